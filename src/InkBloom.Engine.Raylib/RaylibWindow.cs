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

    /// <summary>
    /// 4× multisampling of the window. Off by default: lines smooth their own edges, and with
    /// software GL multisampling costs about half the frame of a full-size window.
    /// </summary>
    public bool Antialias { get; init; }

    /// <summary>
    /// Frames per second to wait for; 0 runs as fast as it can (benchmarks, tests). When the game
    /// changes <see cref="Application.TargetFrameRate"/> later, a capped window follows it.
    /// </summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>Open the sound device (off for tests and benchmarks).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where to put the window's top-left corner on the desktop (kept on a monitor); the desktop's choice when null.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    /// <summary>Open full screen (borderless, the size of the monitor).</summary>
    public bool Fullscreen { get; init; }
}

/// <summary>
/// The one window of the process and its devices. The game draws in portrait: when the window is
/// wider than it is tall, the picture and the interface keep a 9 : 16 column in the middle with
/// bars on both sides, and <see cref="Screen"/> is that column. Pointer positions are mapped into
/// it, in pixels from its bottom-left corner.
/// </summary>
public sealed class RaylibWindow : IDisposable, IDesktopWindow
{
    private const float PortraitAspect = 9f / 16f;

    /// <summary>The smallest window: the whole portrait column still fits, every control on it.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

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
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.F11, Key.F11),
    ];

    private static readonly Key[] HeldKeys = Keys.Select(k => k.Engine).Distinct().ToArray();

    [ProcessWide("raylib drives one window, with one GL context, per process: this is it while it is open")]
    private static RaylibWindow? open;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameStart;
    private bool hadFocus;
    private bool paused;
    private bool disposed;
    private int seenTargetRate;
    private WindowPlacement windowed;
    private RawButtonWatch? buttons;
    private bool buttonDown;
    private int buttonDisagreeFrames;
    private readonly List<bool> buttonEvents = [];

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
    }

    public WindowOptions Options { get; }

    /// <summary>
    /// The run this window drives: the one current when it opened (so what was set up before it,
    /// the log file, the profile, carries on). Its frames run in it; closing the window disposes it.
    /// </summary>
    public EngineContext Context { get; private set; } = null!;

    /// <summary>Makes this window's run current until the scope is disposed.</summary>
    public EngineContext.Scope Enter() => Context.Enter();

    /// <summary>
    /// Makes the current run this window's and installs the window's devices in it: a window kept
    /// open from one run to the next (the one GL context of a test process) takes each new run.
    /// </summary>
    public void Adopt()
    {
        Context = EngineContext.Current;
        InstallDevices();
    }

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
        // Our own connection first, held through the check and the window's own connection: an X
        // server that resets when its last client leaves would otherwise refuse the window in between.
        var buttons = RawButtonWatch.Open();
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            buttons?.Dispose();
            throw new InvalidOperationException(DisplayCheck.Message(reason));
        }
        var window = new RaylibWindow(options) { buttons = buttons, Context = EngineContext.Current };
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib would block in its event wait while the window is minimised; the frame loop keeps
        // running instead (slowly, game time standing still) so queued work and the close button still get through.
        var flags = ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        // A remembered size from a larger screen (or a damaged window.json) must not reach X: a window
        // past its limits ends the process, and a huge one takes gigabytes of framebuffer.
        var (width, height) = FitToScreen(options.Width, options.Height, DisplayCheck.ScreenSize);
        if ((width, height) != (options.Width, options.Height))
            Log.Warning($"A window of {options.Width} x {options.Height} does not fit the screen; opening it at {width} x {height}.");
        Raylib_cs.Raylib.InitWindow(width, height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            buttons?.Dispose();
            throw new InvalidOperationException(DisplayCheck.Message("the window did not open"));
        }
        RaylibTextures.NewContext();
        GlCalls.Load();
        SystemInfo.GraphicsDeviceName = GlInfo.Renderer();
        open = window;
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, options.FrameCap));
        if (options.X is int x && options.Y is int y) window.PlaceOnMonitor(x, y);
        window.windowed = window.MeasurePlacement();
        if (options.Fullscreen) window.ToggleFullscreen();
        window.Graphics = new RaylibGraphicsDevice { Multisampled = options.Antialias };
        window.Ui = new RaylibUiDrawDevice(window.Graphics);
        if (options.Audio) window.Audio = new RaylibAudioDevice();
        window.InstallDevices();
        Log.Info($"Window {Raylib_cs.Raylib.GetScreenWidth()} x {Raylib_cs.Raylib.GetScreenHeight()}, drawing {Screen.Width} x {Screen.Height} at {Screen.Dpi:0} dpi{(options.Antialias ? ", 4x multisampling" : "")}.");
        return window;
    }

    /// <summary>Puts the window's devices into the current run: what draws, sounds and reads pictures.</summary>
    private void InstallDevices()
    {
        // raylib's native PNG reader is several times faster than the managed one, on the same bytes.
        if (Resources.Decoder is not RaylibImageDecoder) Resources.Decoder = new RaylibImageDecoder();
        DesktopWindow.Current = this;
        seenTargetRate = Application.TargetFrameRate;
        Engine.Graphics.Device = Graphics;
        UiRenderPass.Device = Ui;
        if (Audio is not null) AudioSystem.Device = Audio;
        Application.IsHeadless = false;
        int refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        Screen.RefreshRate = refresh > 0 ? refresh : 60;
        UpdateViewport();
    }

    public WindowPlacement Placement => windowed;

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib_cs.Raylib.IsWindowFullscreen();

    public bool IsMinimised => Raylib_cs.Raylib.IsWindowMinimized();

    public bool IsFocused => Raylib_cs.Raylib.IsWindowFocused();

    /// <summary>The window's size in window units, and its framebuffer in pixels.</summary>
    public (int Width, int Height) Size => (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    public (int Width, int Height) FramebufferSize => (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    /// <summary>Asks for a new size; a window manager may keep it to the smallest size, without one it is taken as asked.</summary>
    public void Resize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    /// <summary>Asks the window manager to minimise the window (without one nothing happens).</summary>
    public void Minimise() => Raylib_cs.Raylib.MinimizeWindow();

    public void Restore() => Raylib_cs.Raylib.RestoreWindow();

    public void Focus() => Raylib_cs.Raylib.SetWindowFocused();

    /// <summary>Borderless full screen and back; the portrait column stays centred between bars.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) windowed = MeasurePlacement();
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        if (!IsFullscreen && windowed.Width > 0)
        {
            Raylib_cs.Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib_cs.Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
        UpdateViewport();
        Log.Info(IsFullscreen ? "Full screen." : $"Windowed {windowed.Width} x {windowed.Height} at {windowed.X}, {windowed.Y}.");
    }

    private WindowPlacement MeasurePlacement()
    {
        var p = Raylib_cs.Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    /// <summary>Moves the window to (x, y), or as near as keeps its top-left part on the monitor it opened on.</summary>
    private void PlaceOnMonitor(int x, int y)
    {
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        var origin = Raylib_cs.Raylib.GetMonitorPosition(m);
        var (px, py) = KeepOnMonitor(x, y, Raylib_cs.Raylib.GetScreenWidth(), ((int)origin.X, (int)origin.Y, Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m)));
        Raylib_cs.Raylib.SetWindowPosition(px, py);
    }

    /// <summary>Largest side of a window when the screen's size is not known.</summary>
    public const int MaxSide = 8192;

    /// <summary>A window size kept between the smallest window and the screen (or <see cref="MaxSide"/> when the screen is not known).</summary>
    public static (int Width, int Height) FitToScreen(int width, int height, (int Width, int Height)? screen)
    {
        int maxW = Math.Max(MinWidth, Math.Min(MaxSide, screen?.Width ?? MaxSide));
        int maxH = Math.Max(MinHeight, Math.Min(MaxSide, screen?.Height ?? MaxSide));
        return (Math.Clamp(width, MinWidth, maxW), Math.Clamp(height, MinHeight, maxH));
    }

    /// <summary>A remembered position on a monitor that may have changed since: at least a grip's worth of the title bar stays on it.</summary>
    public static (int X, int Y) KeepOnMonitor(int x, int y, int width, (int X, int Y, int Width, int Height) monitor)
    {
        const int grip = 80;
        if (monitor.Width <= 0 || monitor.Height <= 0) return (x, y);
        int minX = monitor.X - Math.Max(0, width - grip), maxX = monitor.X + monitor.Width - grip;
        int minY = monitor.Y, maxY = monitor.Y + monitor.Height - grip;
        return (Math.Clamp(x, minX, Math.Max(minX, maxX)), Math.Clamp(y, minY, Math.Max(minY, maxY)));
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
        var at = MapPointer(position, scale, rh, Viewport);
        // GLFW on X11 hands a touchscreen over as a mouse too: the window knows only the mouse.
        ReportButton(down, at);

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
        if (Raylib_cs.Raylib.IsFileDropped()) Input.DropFiles(DroppedFiles());
    }

    /// <summary>
    /// Queues every press and release since the last frame. The raw button events say what
    /// happened in between; raylib's state, read once a frame, has the last word only when the
    /// two have disagreed for two frames with no event in between (an event the watch could not
    /// see), since the events may run a moment ahead of raylib's reading.
    /// </summary>
    private void ReportButton(bool rayDown, System.Numerics.Vector2 at)
    {
        // A bot's finger stands in for the mouse; the watch is still read so nothing piles up.
        bool report = !Input.PointerDrivenByCode;
        if (buttons is null)
        {
            if (report) Input.SetPointer(rayDown, at, PointerKind.Mouse);
            return;
        }
        buttonEvents.Clear();
        buttons.Drain(buttonEvents, Raylib_cs.Raylib.IsCursorOnScreen());
        bool any = buttonEvents.Count > 0;
        foreach (bool pressed in buttonEvents)
        {
            buttonDown = pressed;
            if (report) Input.SetPointer(pressed, at, PointerKind.Mouse);
        }
        buttonDisagreeFrames = any || rayDown == buttonDown ? 0 : buttonDisagreeFrames + 1;
        if (buttonDisagreeFrames >= 2)
        {
            buttonDown = rayDown;
            buttonDisagreeFrames = 0;
        }
        if (report) Input.SetPointer(buttonDown, at, PointerKind.Mouse);
    }

    private static unsafe List<string> DroppedFiles()
    {
        var list = Raylib_cs.Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadDroppedFiles(list);
        }
        return paths;
    }

    /// <summary>Minimising or losing focus pauses the game; coming back resumes it.</summary>
    public void WatchFocus()
    {
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        bool minimised = Raylib_cs.Raylib.IsWindowMinimized();
        Application.IsMinimised = minimised;
        if (!minimised && !IsFullscreen) windowed = MeasurePlacement();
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
        using var scope = Context.Enter();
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
            Graphics.EndBatch();
            if (Engine.Graphics.ActiveTarget is not null) Engine.Graphics.SetRenderTarget(null);
            beforePresent?.Invoke();
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing();
        }
        if (!presentedOnce)
        {
            presentedOnce = true;
            LogFirstFrame();
        }
        // Nothing moves while minimised; the loop only keeps listening for the window to come back.
        if (Application.IsMinimised) Raylib_cs.Raylib.WaitTime(0.05);
    }

    private bool presentedOnce;

    /// <summary>The first frame has been handed to the screen: how long the player looked at nothing.</summary>
    private static void LogFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Log.Info(FormattableString.Invariant($"{FirstFrameLine} {ms:0} ms"));
    }

    /// <summary>The log line of the first frame presented, followed by the milliseconds since the process started.</summary>
    public const string FirstFrameLine = "First frame on screen after";

    /// <summary>True when the user asked to close the window.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (Context.Enter())
        {
            EngineLoop.Render = null;
            if (ReferenceEquals(DesktopWindow.Current, this)) DesktopWindow.Current = null;
            Application.IsMinimised = false;
            // Paint textures and other GL objects die with the context.
            RenderTexture.ResetPool();
        }
        // The run goes with its window, letting go of what it holds while the devices still work.
        Context.Dispose();
        Ui.Dispose();
        Graphics.Dispose();
        Audio?.Dispose();
        buttons?.Dispose();
        buttons = null;
        Raylib_cs.Raylib.CloseWindow();
        RaylibTextures.ContextClosed();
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
