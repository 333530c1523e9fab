/*
 * Plays short clips on objects of a headless host and checks the transform and colour they leave
 * behind. A test adds a clip to the component's list, calls Play with or without a name, and steps
 * the host to move the clip on. Rotation is added to the angle the object had before the clip,
 * while scale and alpha take the curve's value.
 */
using InkBloom.Engine.Animation;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine.Tests.Particles;

public sealed class SimpleAnimationTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Each call builds a new clip of 0.5 s. Scale overshoots to 1.2 halfway, alpha holds at 1 from
    /// 0.1 to 0.4 s, and rotation climbs evenly to 20 degrees.
    /// </summary>
    private static AnimationClip Pop() => new()
    {
        name = "pop",
        scale = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1.2f), new Keyframe(0.5f, 1f)),
        alpha = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.4f, 1f), new Keyframe(0.5f, 0f)),
        rotationZ = AnimationCurve.Linear(0f, 0f, 0.5f, 20f),
    };

    [Fact]
    public void A_clip_drives_scale_alpha_and_rotation_and_stops_on_its_last_frame()
    {
        var go = new GameObject("word");
        var sr = go.AddComponent<SpriteRenderer>();
        go.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 10f);
        var anim = go.AddComponent<SimpleAnimation>();
        anim.clips.Add(Pop());
        Assert.True(anim.Play());
        // No step has run yet, so Play itself must apply the first frame.
        Assert.Equal(0f, go.Transform.LocalScale.X, 3);
        host.StepSeconds(0.25);
        Assert.Equal(1.2f, go.Transform.LocalScale.X, 2);
        Assert.Equal(1f, sr.Color.A, 2);
        // Halfway the curve gives 10 degrees, on top of the 10 the object started with. At the end
        // it is 10 + 20 = 30.
        Assert.Equal(20f, go.Transform.LocalEulerAngles.Z, 1);
        host.StepSeconds(0.5);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, go.Transform.LocalScale.Y, 3);
        Assert.Equal(0f, sr.Color.A, 3);
        Assert.Equal(30f, go.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Playing_again_restarts_from_the_rotation_the_object_had_before_the_clip()
    {
        var go = new GameObject("word");
        var anim = go.AddComponent<SimpleAnimation>();
        anim.clips.Add(Pop());
        anim.Play();
        host.StepSeconds(0.25);
        // The object is now turned by 10 degrees. Had the second Play taken that as its base, the
        // clip would end at 30 instead of 20.
        anim.Play();
        host.StepSeconds(0.5);
        Assert.Equal(20f, go.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_looping_clip_wraps_and_an_unknown_clip_is_refused()
    {
        var go = new GameObject("bob");
        var anim = go.AddComponent<SimpleAnimation>();
        anim.clips.Add(new AnimationClip { name = "bob", loop = true, positionY = AnimationCurve.Linear(0f, 0f, 1f, 10f) });
        var log = new TestLogSink();
        Log.AddSink(log);
        try
        {
            Assert.False(anim.Play("missing"));
            Assert.True(log.Contains("Animation clip \"missing\" not found"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        anim.Play("bob");
        host.StepSeconds(1.5);
        Assert.True(anim.IsPlaying);
        // 1.5 s into a one-second loop is 0.5 s, where the curve gives 5.
        Assert.InRange(go.Transform.LocalPosition.Y, 4.5f, 5.5f);
    }
}
