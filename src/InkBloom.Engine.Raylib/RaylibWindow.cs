using System.Diagnostics;
using System.Numerics;
using InkBloom.Engine.Audio;
using InkBloom.Engine.UI;
using Raylib_cs;

namespace InkBloom.Engine.Backends.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "InkBloom";

    /// <summary>An invisible window (tests, benchmarks).</summary>
    public bool Hidden { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>4× multisampling of the window (lines and edges look smooth).</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>
    /// Frames per second to wait for; 0 runs as fast as it can (benchmarks, tests). When the game
    /// changes <see cref="Application.TargetFrameRate"/> later, a capped window follows it.
    /// </summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>Open the sound device (off for tests and benchmarks).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The one window of the process and its devices. The game draws in portrait: when the window is
/// wider than it is tall, the picture and the interface keep a 9 : 16 column in the middle with
/// bars on both sides, and <see cref="Screen"/> is that column. Pointer positions are mapped into
/// it, in pixels from its bottom-left corner.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private const float PortraitAspect = 9f / 16f;

    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
    ];

    private static readonly Key[] HeldKeys = Keys.Select(k => k.Engine).Distinct().ToArray();

    private static RaylibWindow? open;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameStart;
    private bool hadFocus;
    private bool paused;
    private bool disposed;
    private int seenTargetRate;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
    }

    public WindowOptions Options { get; }

    public RaylibGraphicsDevice Graphics { get; private set; } = null!;

    public RaylibUiDrawDevice Ui { get; private set; } = null!;

    public RaylibAudioDevice? Audio { get; private set; }

    /// <summary>Colour of the bars beside the portrait column.</summary>
    public Color LetterboxColor { get; set; } = Color.FromHex("#D9D3C7");

    public static RaylibWindow? Current => open;

    /// <summary>
    /// Opens the window and installs its graphics, interface and audio devices. Check
    /// <see cref="DisplayCheck.IsAvailable(out string)"/> first: without a display this would end the process.
    /// </summary>
    public static RaylibWindow Open(WindowOptions? options = null)
    {
        if (open is not null) throw new InvalidOperationException("The window is already open.");
        options ??= new WindowOptions();
        if (!DisplayCheck.IsAvailable(out var reason)) throw new InvalidOperationException(DisplayCheck.Message(reason));
        var window = new RaylibWindow(options);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.HighDpiWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException(DisplayCheck.Message("the window did not open"));
        RaylibTextures.ContextGeneration++;
        open = window;
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(180, 320);
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, options.FrameCap));
        window.seenTargetRate = Application.TargetFrameRate;
        window.Graphics = new RaylibGraphicsDevice();
        window.Ui = new RaylibUiDrawDevice(window.Graphics);
        Engine.Graphics.Device = window.Graphics;
        UiRenderPass.Device = window.Ui;
        if (options.Audio)
        {
            window.Audio = new RaylibAudioDevice();
            AudioSystem.Device = window.Audio;
        }
        Application.IsHeadless = false;
        int refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        Screen.RefreshRate = refresh > 0 ? refresh : 60;
        window.UpdateViewport();
        Log.Info($"Window {Raylib_cs.Raylib.GetScreenWidth()} x {Raylib_cs.Raylib.GetScreenHeight()}, drawing {Screen.Width} x {Screen.Height} at {Screen.Dpi:0} dpi.");
        return window;
    }

    /// <summary>Window pixels (framebuffer) from the bottom-left where the portrait column sits.</summary>
    public (int X, int Y, int Width, int Height) Viewport => Graphics.ScreenViewport;

    /// <summary>Measures the window, places the portrait column and sets <see cref="Screen"/> to it.</summary>
    public void UpdateViewport()
    {
        int rw = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth());
        int rh = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        var (x, y, w, h) = Letterbox(rw, rh);
        Graphics.ScreenViewport = (x, y, w, h);
        var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
        Screen.Set(w, h, 96f * (scale.X > 0 ? scale.X : 1f));
    }

    /// <summary>The portrait column of a window: all of it unless it is landscape.</summary>
    public static (int X, int Y, int Width, int Height) Letterbox(int width, int height)
    {
        if (width <= height) return (0, 0, width, height);
        int w = Math.Max(1, (int)MathF.Round(height * PortraitAspect));
        return ((width - w) / 2, 0, w, height);
    }

    /// <summary>Maps a window position (raylib's coordinates) into the portrait column, bottom-left origin.</summary>
    public static Vector2 MapPointer(Vector2 windowPosition, Vector2 pixelsPerWindowUnit, int framebufferHeight, (int X, int Y, int Width, int Height) viewport)
    {
        var fb = windowPosition * pixelsPerWindowUnit;
        float top = framebufferHeight - viewport.Y - viewport.Height;
        return new Vector2(fb.X - viewport.X, viewport.Height - (fb.Y - top));
    }

    /// <summary>Feeds this frame's pointer, wheel, keys and typed text into <see cref="Input"/>.</summary>
    public void PumpInput()
    {
        int sw = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        int sh = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        int rw = Raylib_cs.Raylib.GetRenderWidth();
        int rh = Raylib_cs.Raylib.GetRenderHeight();
        var scale = new Vector2((float)rw / sw, (float)rh / sh);
        bool touching = Raylib_cs.Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib_cs.Raylib.GetTouchPosition(0) : Raylib_cs.Raylib.GetMousePosition();
        bool down = touching || Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!Input.PointerDrivenByCode) Input.SetPointer(down, MapPointer(position, scale, rh, Viewport));

        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.AddScroll(wheel);
        // The press queue keeps a tap that was down and up again between two frames.
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            foreach (var (rk, key) in Keys)
            {
                if ((int)rk == k) Input.PressKey(key);
            }
        }
        foreach (var key in HeldKeys) Input.SetKeyHeld(key, false);
        foreach (var (rk, key) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(rk)) Input.PressKey(key);
            if (Raylib_cs.Raylib.IsKeyDown(rk)) Input.SetKeyHeld(key, true);
        }
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c >= 0x20 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) Input.TypeText(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>Minimising or losing focus pauses the game; coming back resumes it.</summary>
    public void WatchFocus()
    {
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        bool minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (focused != Application.IsFocused && (hadFocus || focused)) Application.RaiseFocus(focused);
        hadFocus |= focused;
        // A window that never had focus (no window manager, as under Xvfb) is not "in the background".
        bool shouldPause = minimised || (hadFocus && !focused);
        if (shouldPause != paused)
        {
            paused = shouldPause;
            Log.Info(paused ? "Window in the background: pausing." : "Window back in front: resuming.");
            Application.RaisePause(paused);
        }
    }

    /// <summary>
    /// One frame: input, the engine's frame (which draws through <see cref="EngineLoop.Render"/>),
    /// then <paramref name="beforePresent"/> (for reading the finished picture), then presenting.
    /// </summary>
    public void RunFrame(double? fixedStep = null, Action? beforePresent = null)
    {
        double now = clock.Elapsed.TotalSeconds;
        double dt = fixedStep ?? (lastFrameStart == 0 ? 1.0 / 60.0 : now - lastFrameStart);
        lastFrameStart = now;
        if (Raylib_cs.Raylib.IsWindowResized()) UpdateViewport();
        if (Options.FrameCap > 0 && Application.TargetFrameRate != seenTargetRate)
        {
            seenTargetRate = Application.TargetFrameRate;
            Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, seenTargetRate));
        }
        PumpInput();
        WatchFocus();
        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            ClearBars();
            EngineLoop.Frame(dt);
            Rlgl.DrawRenderBatchActive();
            if (Engine.Graphics.ActiveTarget is not null) Engine.Graphics.SetRenderTarget(null);
            beforePresent?.Invoke();
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    /// <summary>True when the user asked to close the window.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineLoop.Render = null;
        Ui.Dispose();
        Graphics.Dispose();
        // Paint textures and other GL objects die with the context.
        RenderTexture.ResetPool();
        Engine.Graphics.Device = new RecordingGraphicsDevice();
        UiRenderPass.Device = new RecordingUiDrawDevice();
        if (Audio is not null)
        {
            AudioSystem.Device = new SilentAudioDevice();
            Audio.Dispose();
        }
        Raylib_cs.Raylib.CloseWindow();
        RaylibTextures.ContextGeneration++;
        open = null;
    }

    private void ClearBars()
    {
        var v = Viewport;
        if (v.X == 0 && v.Width == Raylib_cs.Raylib.GetRenderWidth()) return;
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        Raylib_cs.Raylib.ClearBackground(RaylibGraphicsDevice.ToRl(LetterboxColor));
    }
}
