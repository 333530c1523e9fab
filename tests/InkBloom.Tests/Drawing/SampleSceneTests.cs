/*
 * Checks DrawingSampleScene directly: one test builds the outline sample and reads the line, the
 * pencil and the camera after time has passed on a headless host, the other builds by name and
 * watches the log.
 */
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Scenes.Samples;

namespace InkBloom.Tests.Drawing;

public class SampleSceneTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void The_outline_sample_is_drawn_to_its_share_with_the_pencil_resting_on_the_head()
    {
        // With a share of 0.62, a 100 unit outline must show 62 units, compared after rounding to
        // one decimal.
        var (outline, pencil) = DrawingSampleScene.BuildOutline(0.62f);
        host.StepSeconds(0.4);
        Assert.Equal(0.62f * outline.totalLength, outline.GetDrawLength(), 1);
        Assert.False(outline.IsCompleted());
        Assert.True(pencil.contactPaper);
        Assert.True(System.Numerics.Vector2.Distance(outline.GetCurrentPosition(), pencil.GetPosition()) < 1e-3f);
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void An_unknown_sample_is_refused_with_a_log_line()
    {
        var log = new TestLogSink();
        // Log is static, so the sink must come off in the finally even when an assertion throws.
        Log.AddSink(log);
        try
        {
            Assert.False(DrawingSampleScene.Build("nothing"));
            Assert.True(log.Contains("nothing"));
            Assert.True(DrawingSampleScene.Build("pens"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
