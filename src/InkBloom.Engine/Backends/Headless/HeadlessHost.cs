using System.Numerics;

namespace InkBloom.Engine.Backends.Headless;

/// <summary>
/// Runs the game with no window on a fixed 60 Hz clock. Tests drive it: inject a finger, step
/// frames, look at what the game did.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(int width = 1080, int height = 1920, float dpi = 440f, bool resetEngine = true)
    {
        if (resetEngine)
        {
            EngineRuntime.StartFresh();
            Application.UseScratchProfileByDefault();
        }
        Context = EngineContext.Current;
        Context.HasHost = true;
        Application.IsHeadless = true;
        Screen.Set(width, height, dpi);
    }

    /// <summary>The run this host drives; disposed with the host.</summary>
    public EngineContext Context { get; }

    /// <summary>Makes this host's run current until the scope is disposed (for stepping two hosts in turns).</summary>
    public EngineContext.Scope Enter() => Context.Enter();

    public int FramesRun { get; private set; }

    /// <summary>Called after each frame (e.g. a bot deciding its next move).</summary>
    public Action? AfterFrame { get; set; }

    public void Step(int frames = 1)
    {
        using var scope = Context.Enter();
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.Frame(FrameSeconds);
            FramesRun++;
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, for work the game hands to other threads: each frame also
    /// gives them a little real time, so a busy machine slows the wait instead of failing it.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < realTimeLimit)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Finger down at a pixel position (bottom-left origin).</summary>
    public void TouchDown(Vector2 pixel) => Input.SetPointer(true, pixel);

    public void TouchMove(Vector2 pixel) => Input.SetPointer(true, pixel);

    public void TouchUp() => Input.SetPointer(false, Input.ReportedPosition);

    /// <summary>The left mouse button down at a pixel position, as the window reports a mouse.</summary>
    public void MouseDown(Vector2 pixel) => Input.SetPointer(true, pixel, PointerKind.Mouse);

    /// <summary>The mouse moved, with the button held or not.</summary>
    public void MouseMove(Vector2 pixel, bool held = true) => Input.SetPointer(held, pixel, PointerKind.Mouse);

    public void MouseUp() => Input.SetPointer(false, Input.ReportedPosition, PointerKind.Mouse);

    public void PressKey(Key key) => Input.PressKey(key);

    public void Resize(int width, int height) => Screen.Set(width, height, Screen.Dpi);

    public void Pause(bool paused) => Application.RaisePause(paused);

    /// <summary>Minimises the window (which also sends the game to the background) or brings it back.</summary>
    public void Minimise(bool minimised)
    {
        Application.IsMinimised = minimised;
        Application.RaisePause(minimised);
    }

    public void Quit() => Application.RaiseQuit();

    /// <summary>
    /// Draws every frame with the software rasteriser (the world and the interface pass), so a test
    /// can read the screen's pixels; without this the host draws nothing.
    /// </summary>
    public CpuGraphicsDevice UseCpuRenderer()
    {
        var device = new CpuGraphicsDevice();
        Graphics.Device = device;
        EngineLoop.Render = FrameRender.Draw;
        return device;
    }

    /// <summary>Drops the run this host owned, so the next host or test starts clean.</summary>
    public void Dispose()
    {
        using (Context.Enter()) EngineRuntime.Reset();
        Context.Dispose();
    }
}
