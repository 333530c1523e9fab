namespace InkBloom.Engine.Tests.Raylib;

/// <summary>The window is the desktop host: it drives one run, whatever run the caller is in.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests
{
    private readonly WindowFixture fixture;

    public WindowRunTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    [WindowFact]
    public void The_window_runs_its_frames_in_its_own_run()
    {
        var w = fixture.Prepare();
        Assert.Same(EngineContext.Current, w.Context);
        var lines = new TestLogSink();
        Log.AddSink(lines);
        EngineContext? seen = null;

        using (var other = new EngineContext())
        using (other.Enter())
        {
            w.RunFrame(1.0 / 60.0, () =>
            {
                seen = EngineContext.Current;
                Log.Info("drawn in the window's run");
            });
            // The caller's run has none of the window's devices.
            Assert.IsType<RecordingGraphicsDevice>(Graphics.Device);
        }

        Assert.Same(w.Context, seen);
        Assert.Contains("drawn in the window's run", lines.Messages);
        Assert.Same(w.Graphics, Graphics.Device);
    }
}
