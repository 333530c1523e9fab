/*
 * Checks the pop-in and pop-out animations of `LineMark` and `EndLineMark` by stepping a headless
 * host through time and reading scale, alpha and active state between steps. Most tests start from
 * `Mark`, an inactive object with linear curves, so that progress is easy to predict. Calls to
 * `Show` and `Hide` set the starting state at once, and the rest happens only as the host
 * advances. Several tests interrupt one animation with another, then step past the point where the
 * first would have ended, to prove that it was cancelled.
 */
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Tweening;

namespace InkBloom.Tests.Drawing;

public class LineMarkTests
{
    private readonly HeadlessHost host = new();

    private static LineMark Mark()
    {
        var go = new GameObject("mark");
        var sprite = go.AddComponent<SpriteRenderer>();
        var mark = go.AddComponent<LineMark>();
        mark.spriteRendererIn = sprite;
        mark.showScaleCurve = AnimationCurve.Linear(0, 0, 1, 1);
        // The hide curve also rises from 0 to 1, although the mark ends at scale zero.
        mark.hideScaleCurve = AnimationCurve.Linear(0, 0, 1, 1);
        go.SetActive(false);
        return mark;
    }

    private static float Alpha(LineMark m) => m.spriteRendererIn!.Color.A;

    /// <summary>
    /// `Mark` sets no durations, so the time steps in the other tests rest on these defaults and
    /// must change with them.
    /// </summary>
    [Fact]
    public void Durations_default_to_one_second()
    {
        var m = new GameObject("m").AddComponent<LineMark>();
        Assert.Equal(1f, m.showScaleDuration);
        Assert.Equal(1f, m.fadeInDuration);
        Assert.Equal(1f, m.hideScaleDuration);
        Assert.Equal(1f, m.fadeOutDuration);
        var e = new GameObject("e").AddComponent<EndLineMark>();
        Assert.Equal(1f, e.showScaleDuration);
        Assert.Equal(1f, e.fadeOutDuration);
    }

    [Fact]
    public void Show_pops_in_from_nothing_after_the_delay()
    {
        var m = Mark();
        m.Show(0.5f);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, m.Transform.LocalScale);
        Assert.Equal(0f, Alpha(m));
        Assert.Equal(Color.White.WithAlpha(0f), m.spriteRendererIn!.Color);

        // Still inside the delay of 0.5, so nothing may have moved.
        host.StepSeconds(0.4);
        Assert.Equal(Vector3.Zero, m.Transform.LocalScale);
        Assert.Equal(0f, Alpha(m));

        // One second in total is half a second into the animation, where the linear curve gives
        // about 0.5. The range for alpha is wider and only shows that the fade is under way.
        host.StepSeconds(0.6);
        Assert.InRange(m.Transform.LocalScale.X, 0.3f, 0.7f);
        Assert.InRange(Alpha(m), 0.05f, 0.95f);

        host.StepSeconds(0.6);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        Assert.Equal(1f, Alpha(m));
    }

    /// <summary>
    /// The pop-out begins from full size however far the show had come, here 0.3 of the way.
    /// </summary>
    [Fact]
    public void Hide_while_appearing_snaps_to_shown_then_pops_out_and_deactivates()
    {
        var m = Mark();
        m.Show(0f);
        host.StepSeconds(0.3);
        m.Hide(false);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        Assert.Equal(Color.White, m.spriteRendererIn!.Color);

        host.StepSeconds(0.5);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.InRange(m.Transform.LocalScale.X, 0.01f, 0.99f);

        // That makes 1.1 seconds since `Hide`, just past its duration, and only now does the
        // object become inactive.
        host.StepSeconds(0.6);
        Assert.False(m.GameObject.ActiveSelf);
        Assert.Equal(0f, Alpha(m));
        Assert.Equal(Vector3.Zero, m.Transform.LocalScale);
    }

    [Fact]
    public void Show_during_a_pop_out_cancels_the_deactivation_and_starts_again_from_nothing()
    {
        var m = Mark();
        m.Show(0f);
        host.StepSeconds(1.1);
        m.Hide(false);
        host.StepSeconds(0.5);
        m.Show(0f);
        Assert.Equal(Vector3.Zero, m.Transform.LocalScale);
        Assert.Equal(0f, Alpha(m));

        // Two seconds cover both the moment when the old pop-out would have deactivated the mark,
        // half a second on, and the end of the new show.
        host.StepSeconds(2);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        Assert.Equal(1f, Alpha(m));
    }

    [Fact]
    public void Hide_instantly_leaves_the_mark_active_but_invisible_and_stops_a_running_show()
    {
        var m = Mark();
        m.Show(0f);
        host.StepSeconds(0.3);
        m.Hide(true);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, m.Transform.LocalScale);
        Assert.Equal(0f, Alpha(m));
        // The interrupted show had 0.7 seconds left, so a tween still running would have made the
        // mark visible by now.
        host.StepSeconds(1.5);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, m.Transform.LocalScale);
        Assert.Equal(0f, Alpha(m));
    }

    /// <summary>
    /// A linear curve would read 0.4 and 0.6 at the two sampled times, so 0 and 1 can only come
    /// from the curve set here.
    /// </summary>
    [Fact]
    public void The_authored_curve_shapes_the_scale()
    {
        var m = Mark();
        // Holds at zero for the first half, then jumps to full size.
        m.showScaleCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 0, 0, 0), new Keyframe(0.5001f, 1, 0, 0), new Keyframe(1, 1, 0, 0));
        m.Show(0f);
        host.StepSeconds(0.4);
        Assert.Equal(0f, m.Transform.LocalScale.X, 3);
        host.StepSeconds(0.2);
        Assert.Equal(1f, m.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_authored_marks_pop_in_springily_and_settle_at_full_size()
    {
        var m = DrawingTemplates.CreateLineMark(null, "start", DrawingTemplates.StartMarkColor);
        Assert.False(m.GameObject.ActiveSelf);
        m.Show(0f);
        float peak = 0f;
        // The overshoot lasts only a moment, so the scale is sampled at each step to catch its
        // highest value.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            peak = MathF.Max(peak, m.Transform.LocalScale.X);
        }
        Assert.True(peak > 1.05f, $"peak {peak}");
        Assert.Equal(1f, m.Transform.LocalScale.X, 3);
        Assert.NotNull(m.spriteRendererIn!.Sprite);
        Assert.Equal(DrawingTemplates.MarkSize, m.spriteRendererIn.Sprite!.WorldSize.X, 3);
    }

    /// <summary>
    /// Unlike `LineMark`, `Hide` here takes a delay in seconds rather than a flag.
    /// </summary>
    [Fact]
    public void End_line_mark_shows_without_resetting_and_hides_after_its_delay()
    {
        var go = new GameObject("end");
        var sprite = go.AddComponent<SpriteRenderer>();
        var e = go.AddComponent<EndLineMark>();
        e.spriteRendererIn = sprite;
        go.SetActive(false);
        go.Transform.LocalScale = new Vector3(0.5f);

        e.Show(0f);
        Assert.True(go.ActiveSelf);
        // No reset: it grows from where it was.
        Assert.Equal(0.5f, go.Transform.LocalScale.X);
        host.StepSeconds(1.1);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);

        e.Hide(0.5f);
        // At 0.4 the delay still holds the mark at full size. The next step brings the time to
        // 1.6, past the delay of 0.5 plus the one-second animation.
        host.StepSeconds(0.4);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        host.StepSeconds(1.2);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0f, sprite.Color.A, 3);
    }
}
