using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Tests.Level;

/// <summary>Fitting a world box into the free part of the screen, on a bare camera.</summary>
public sealed class CameraMotionTests : IDisposable
{
    private HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Camera of size 100 at the origin. While playing the free rectangle is the full width and
    /// the middle 60 % of the height; the result frame is the middle 80 % × 40 %.
    /// </summary>
    private CameraMotion Rig(int width = 1080, int height = 1920, float max = 300f)
    {
        host = new HeadlessHost(width, height);
        var go = new GameObject("Main Camera");
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = 100f;
        var motion = go.AddComponent<CameraMotion>();
        motion.camera = camera;
        motion.minOrthographicSize = 60f;
        motion.maxOrthographicSize = max;
        motion.maxHorizontalTranslate = 40f;
        motion.maxVerticalTranslate = 40f;
        motion.playStateLowerBoundNormalized = new Vector2(0f, 0.2f);
        motion.playStateUpperBoundNormalized = new Vector2(1f, 0.8f);
        motion.completedStateLowerBoundNormalized = new Vector2(0.1f, 0.3f);
        motion.completedStateUpperBoundNormalized = new Vector2(0.9f, 0.7f);
        return motion;
    }

    // On 1080 × 1920 the free play rectangle is 112.5 × 120 at size 100.
    [Theory]
    [InlineData(225f, 60f, 300f, 200f)]
    [InlineData(225f, 60f, 150f, 150f)]
    [InlineData(50f, 240f, 300f, 200f)]
    [InlineData(1f, 1f, 300f, 60f)]
    public void A_play_fit_sizes_the_camera_to_the_box_within_its_limits(float w, float h, float max, float size)
    {
        var motion = Rig(max: max);
        motion.Fit(new Vector2(10f, 5f), new Vector2(w, h), true, 0f, false);
        Assert.Equal(size, motion.camera!.OrthographicSize, 0.01f);
        // A jump: framed at once, with the box in the middle of the free rectangle.
        motion.GetBoundPoints(out var p1, out var p2);
        Assert.Equal(new Vector2(10f, 5f), (p1 + p2) / 2f);
    }

    [Theory]
    [InlineData(1000f, 0f, 40f, 0f)]
    [InlineData(-1000f, 500f, -40f, 40f)]
    [InlineData(30f, -20f, 30f, -20f)]
    public void One_play_fit_moves_the_camera_by_at_most_the_translate_limits(float x, float y, float movedX, float movedY)
    {
        var motion = Rig();
        motion.Fit(new Vector2(x, y), new Vector2(10f, 10f), true, 0f, false);
        Assert.Equal(new Vector3(movedX, movedY, -10f), motion.Transform.LocalPosition);
    }

    [Fact]
    public void A_timed_fit_moves_and_sizes_over_its_duration()
    {
        var motion = Rig();
        motion.Fit(new Vector2(20f, 0f), new Vector2(225f, 60f), true, 0.5f, false);
        Assert.Equal(100f, motion.camera!.OrthographicSize);
        host.StepSeconds(0.25);
        Assert.InRange(motion.camera.OrthographicSize, 110f, 199f);
        Assert.InRange(motion.Transform.LocalPosition.X, 1f, 19.9f);
        host.StepSeconds(0.27);
        Assert.Equal(200f, motion.camera.OrthographicSize, 0.01f);
        Assert.Equal(20f, motion.Transform.LocalPosition.X, 0.01f);
    }

    // 1536 × 2048 is a squarer screen (ratio 1.33): the result picture gets a fixed camera size.
    // On 1080 × 2400 (ratio 2.22) the camera takes the size the box needs, even below the play minimum:
    // the frame there is 72 × 80 at size 100, and a 36 × 20 box leaning 5° takes 37.6 × 23.1, so it needs 52.2.
    [Theory]
    [InlineData(1536, 2048, 190f)]
    [InlineData(1080, 2400, 52.23f)]
    public void The_result_framing_uses_190_on_squarer_screens_and_the_needed_size_otherwise(int width, int height, float size)
    {
        var motion = Rig(width, height);
        motion.Fit(new Vector2(0f, 0f), new Vector2(36f, 20f), false, 0.5f, false);
        host.StepSeconds(0.55);
        Assert.Equal(size, motion.camera!.OrthographicSize, 0.01f);
        Assert.False(motion.playState);
        // The finished picture is shown off to the side and tilted.
        Assert.Equal(58f, motion.Transform.Position.X, 0.01f);
        Assert.Equal(5f, motion.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(80f, 80f)]
    public void A_direct_framing_moves_and_resizes_only_for_a_size_of_at_least_one(float requested, float size)
    {
        var motion = Rig();
        motion.Fit(new Vector2(12f, -7f), requested);
        host.StepSeconds(0.55);
        Assert.Equal(size, motion.camera!.OrthographicSize, 0.01f);
        Assert.Equal(new Vector3(12f, -7f, -10f), motion.Transform.LocalPosition);
    }
}
