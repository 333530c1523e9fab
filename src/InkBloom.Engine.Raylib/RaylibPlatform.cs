namespace InkBloom.Engine.Backends.Raylib;

/// <summary>Runs the game in a window until it is closed (or a screenshot has been taken).</summary>
public static class RaylibPlatform
{
    /// <summary>
    /// Opens the window, calls <paramref name="onReady"/> to build the first scene, then runs
    /// frames. With <paramref name="screenshotPath"/> the clock steps exactly 1/60 s per frame, and
    /// after <paramref name="screenshotAt"/> seconds of game time the window is written as a PNG
    /// and the run ends. Returns the process exit code: 0, or 1 when there is no display or the
    /// screenshot could not be written. <paramref name="whenClosed"/> runs after the last frame, still
    /// in the window's run (which ends with the window), for what the game reports or saves at the end.
    /// </summary>
    public static int Run(WindowOptions? options, Action? onReady, string? screenshotPath = null, double screenshotAt = 0, Action? whenClosed = null)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Log.Error(DisplayCheck.Message(reason));
            return 1;
        }
        int exitCode = 0;
        using var window = RaylibWindow.Open(options);
        EngineLoop.Render = FrameRender.Draw;
        try
        {
            onReady?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Building the first scene");
        }
        bool shooting = screenshotPath is not null;
        // A game whose clock is stopped (time scale 0) must not keep the run going forever.
        long frameBudget = (long)(Math.Max(0, screenshotAt) * 60.0 * 4) + 600;
        long frames = 0;
        bool done = false;
        while (!done)
        {
            if (Closing(window)) break;
            window.RunFrame(shooting ? 1.0 / 60.0 : null, () =>
            {
                if (!shooting) return;
                bool due = Time.TimeSinceStart >= screenshotAt - 1e-4;
                if (!due && frames + 1 < frameBudget) return;
                if (!due) Log.Warning($"Game time stood at {Time.TimeSinceStart:0.00} s after {frames + 1} frames; taking the screenshot now.");
                if (window.Graphics.SaveWindow(screenshotPath!)) Log.Info($"Screenshot {screenshotPath} at {Time.TimeSinceStart:0.00} s game time.");
                else exitCode = 1;
                done = true;
            });
            frames++;
        }
        Application.RaiseQuit();
        whenClosed?.Invoke();
        return exitCode;
    }

    /// <summary>
    /// True, once the game has been told it quits, when the window was asked to close (its close
    /// button) or the game asked to quit; the frame loop then ends.
    /// </summary>
    public static bool Closing(RaylibWindow window)
    {
        if (!window.CloseRequested && !Application.QuitRequested) return false;
        Application.RaiseQuit();
        return true;
    }
}
