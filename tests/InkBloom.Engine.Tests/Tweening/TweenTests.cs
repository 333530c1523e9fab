/*
 * Plays tweens on a headless host, one frame at a time, and compares the values, callbacks and
 * handles they leave with hand-computed numbers. A test starts its tweens, calls host.Step(n),
 * where 60 frames make one second, and then asserts; nothing moves between steps except what
 * Complete, Kill or From does at once. Many tests drive the field x, others drive locals,
 * transforms, a sprite, a camera or a material. Midway values are compared to a few decimals
 * because frame times add up with rounding, while final values are mostly compared exactly, since
 * a finished tween must land on its end.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine.Tests.Tweening;

public class TweenTests : TweenFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, each data row included, so x starts at 0
    /// every time.
    /// </summary>
    private float x;

    /// <summary>
    /// The tween reaches x only through these two closures, so a test can also move x itself and
    /// see when the tween reads it.
    /// </summary>
    private Tweener TweenX(float end = 10f, float duration = 1f) => Tween.To(() => x, v => x = v, end, duration);

    // A 1 s tween from 0 to 10 seen at a quarter, half and three quarters of its time (60 frames per second).
    [Theory]
    [InlineData(Ease.Linear, 2.5f, 5f, 7.5f)]
    [InlineData(Ease.InQuad, 0.625f, 2.5f, 5.625f)]
    [InlineData(Ease.OutQuad, 4.375f, 7.5f, 9.375f)]
    [InlineData(Ease.InOutQuad, 1.25f, 5f, 8.75f)]
    [InlineData(Ease.InCubic, 0.15625f, 1.25f, 4.21875f)]
    [InlineData(Ease.OutCubic, 5.78125f, 8.75f, 9.84375f)]
    [InlineData(Ease.OutSine, 3.826834f, 7.071068f, 9.238795f)]
    [InlineData(Ease.InOutSine, 1.464466f, 5f, 8.535534f)]
    [InlineData(Ease.OutBounce, 4.7265625f, 7.65625f, 9.7265625f)]
    public void Eases_give_known_values_at_known_frames(Ease ease, float quarter, float half, float threeQuarters)
    {
        // Fifteen frames are a quarter of the duration: InQuad gives 10 × 0.25² = 0.625, OutBounce
        // 10 × 7.5625 × 0.25² = 4.7265625.
        TweenX().SetEase(ease);
        host.Step(15);
        Assert.Equal(quarter, x, 3);
        host.Step(15);
        Assert.Equal(half, x, 3);
        host.Step(15);
        Assert.Equal(threeQuarters, x, 3);
        host.Step(15);
        // Exact on purpose: the last frame has to write the end value itself, not an eased value
        // close to it.
        Assert.Equal(10f, x);
    }

    [Theory]
    [InlineData(Ease.OutBack, 10.876975f)]
    [InlineData(Ease.InBack, -0.876975f)]
    [InlineData(Ease.OutElastic, 10.15625f)]
    public void Overshooting_eases_leave_the_range_midway(Ease ease, float half)
    {
        // At half time OutBack is already past the end by 0.0877 of the range, so 10.877, and
        // InBack is as far below the start. A clamp of the eased fraction to 0..1 would break
        // these rows.
        TweenX().SetEase(ease);
        host.Step(30);
        Assert.Equal(half, x, 3);
        host.Step(30);
        Assert.Equal(10f, x);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        // No ease is set here. OutQuad at half time gives 10 × (1 - 0.5²) = 7.5, where Linear
        // would give 5 and InQuad 2.5.
        TweenX();
        host.Step(30);
        Assert.Equal(7.5f, x, 3);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        // Half a second is 30 frames, which the steps of 10 and 20 use up exactly. A start value
        // captured at creation would be 0 and would give 5 halfway instead of 7.
        TweenX().SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(10);
        x = 4f; // moved by someone else during the delay
        host.Step(20);
        Assert.Equal(4f, x, 4);
        host.Step(30);
        Assert.Equal(7f, x, 3); // halfway from 4 to 10
        host.Step(30);
        Assert.Equal(10f, x);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_leaves_the_value_or_completes_it(bool complete, float expected, int completions)
    {
        int completed = 0, killed = 0;
        // OnKill is expected once in both rows: a kill with completion runs OnComplete and OnKill,
        // a plain kill only OnKill.
        var t = TweenX().SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        host.Step(30);
        t.Kill(complete);
        Assert.Equal(expected, x, 3);
        Assert.False(t.IsActive());
        // A full second more than covers the remaining half, so a tween still running would show
        // up as a changed x.
        host.Step(60);
        Assert.Equal(expected, x, 3);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
        t.Kill(true); // a dead handle stays dead and quiet
        Assert.Equal(completions, completed);
    }

    [Fact]
    public void Complete_jumps_to_the_end_of_the_last_loop()
    {
        int completed = 0;
        // Complete has to skip the five-second delay and all three loops in one call. Because x
        // changes to 1 after the tween is made, a start read at creation would end at 0 + 3 × 10 =
        // 30 instead of 28.
        var t = TweenX().SetLoops(3, LoopType.Incremental).SetDelay(5f).OnComplete(() => completed++);
        x = 1f;
        t.Complete();
        Assert.Equal(28f, x); // start read at once: 1 + 3 × 9
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_of_a_target_kills_only_that_targets_tweens()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        // The DO shortcuts register the transform as the tween's target, which is what
        // Tween.Kill(a) matches on. The plain Tween.To below has no target and must survive.
        a.DOMoveX(5f, 1f);
        a.DOScale(2f, 1f);
        b.DOMoveX(5f, 1f);
        float free = 0f;
        Tween.To(() => free, v => free = v, 1f, 1f);
        host.Step(10);

        Assert.Equal(2, Tween.Kill(a));
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        // Taken after the kill at frame 10. The next 60 frames bring the total to 70, enough for
        // the two surviving one-second tweens to finish while a stays put.
        var aPos = a.Position.X;
        var aScale = a.LocalScale;
        host.Step(60);

        Assert.Equal(aPos, a.Position.X);
        Assert.Equal(aScale, a.LocalScale);
        Assert.Equal(5f, b.Position.X);
        Assert.Equal(1f, free);
    }

    [Fact]
    public void A_yoyo_goes_up_comes_back_and_counts_its_loops()
    {
        float peak = 0f;
        int steps = 0, completed = 0;
        // Two yoyo loops are one way up and one way back, 120 frames in all. The step callback is
        // due at the end of each loop, the last one included, so it runs twice while OnComplete
        // runs once.
        var t = TweenX().SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => peak = MathF.Max(peak, x)).OnStepComplete(() => steps++).OnComplete(() => completed++);
        host.Step(30);
        Assert.Equal(5f, x, 3);
        host.Step(30);
        Assert.Equal(10f, x, 3);
        // Frame 60 is the turning point: the first loop already counts as completed while x still
        // stands at the top.
        Assert.Equal(1, t.CompletedLoops);
        host.Step(30);
        Assert.Equal(5f, x, 3); // on the way back
        Assert.True(t.IsActive());
        host.Step(30);
        Assert.Equal(0f, x);
        Assert.Equal(10f, peak, 3);
        Assert.Equal(2, steps);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_end_where_their_type_says(LoopType type, int loops, float end)
    {
        var t = TweenX().SetLoops(loops, type);
        // Stops a quarter second short of the end, at frame 105 for two loops and 165 for three,
        // to show that the tween stays alive into its last loop. An even yoyo count ends at the
        // start, an odd one at the end value, and three incremental loops add up to 3 × 10.
        host.Step(60 * loops - 15);
        Assert.True(t.IsActive());
        host.Step(15);
        Assert.Equal(end, x);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void An_endless_loop_keeps_going()
    {
        int completed = 0, steps = 0;
        // A loop count of -1 means no last loop, so OnComplete has no moment to run and must stay
        // at 0 throughout.
        var t = TweenX(10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        host.Step(600 + 15); // ten seconds = twenty half-second loops, then a quarter second more
        Assert.True(t.IsActive());
        Assert.True(t.IsPlaying);
        Assert.Equal(20, t.CompletedLoops);
        Assert.Equal(20, steps);
        // Twenty finished loops is an even number, so the current one runs upwards; 15 of its 30
        // frames give 5. Only two decimals are asked for after 615 frames of summed time.
        Assert.Equal(5f, x, 2); // halfway up again
        Assert.Equal(0, completed);

        t.Complete(); // an endless tween has no end
        Assert.True(t.IsActive());
        // With no end to jump to, the completing kill just ends the tween, again without
        // OnComplete.
        t.Kill(complete: true);
        Assert.False(t.IsActive());
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_real_time_tween_runs_while_game_time_is_stopped()
    {
        float game = 0f, real = 0f;
        Tween.To(() => game, v => game = v, 10f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time; the other one follows Time.TimeScale.
        Tween.To(() => real, v => real = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(0f, game);
        Assert.Equal(5f, real, 3);
        // At double speed 15 frames are a quarter second of real time but half a second of game
        // time, so game goes from 0 to 5 and real from 5 to 7.5.
        Time.TimeScale = 2f;
        host.Step(15);
        Assert.Equal(5f, game, 3);
        Assert.Equal(7.5f, real, 3);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes_it()
    {
        var t = TweenX().SetEase(Ease.Linear);
        host.Step(15);
        t.Pause();
        Assert.False(t.IsPlaying);
        // Paused frames must not count towards the tween's time: 15 frames before and 15 after
        // give 5, as if the pause had not been there.
        host.Step(30);
        Assert.Equal(2.5f, x, 3);
        t.Play();
        host.Step(15);
        Assert.Equal(5f, x, 3);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_tweens_back_to_the_current_one()
    {
        x = 3f;
        TweenX(10f).SetEase(Ease.Linear).From();
        // From writes its value at once, before any frame. The value x held, 3, becomes the end,
        // so halfway lies at (10 + 3) / 2 = 6.5.
        Assert.Equal(10f, x);
        host.Step(30);
        Assert.Equal(6.5f, x, 3);
        host.Step(30);
        Assert.Equal(3f, x);
    }

    [Fact]
    public void Relative_end_values_are_offsets_from_the_start()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(2f, 1f, 0f);
        t.DOMoveX(3f, 0.5f).SetRelative();
        host.Step(30);
        // The end is 2 + 3 = 5, and y must stay at 1 because DOMoveX drives one axis only.
        Assert.Equal(new Vector3(5f, 1f, 0f), t.Position);

        x = 1f;
        // From writes at once, so the relative flag is set before it: x jumps to 1 + 2 = 3 and
        // then returns to 1.
        TweenX(2f).SetRelative().From();
        Assert.Equal(3f, x);
        host.Step(60);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void An_authored_curve_eases_over_its_own_time_span()
    {
        // Flat-tangent S from 0 to 1 authored over 0..2 s; the tween reads it across its whole span.
        TweenX().SetEase(AnimationCurve.EaseInOut(0f, 0f, 2f, 1f));
        // A quarter of the tween is read at 0.5 s of the 2 s curve, where 3 × 0.25² - 2 × 0.25³ =
        // 0.15625. Reading the curve at 0.25 s would give about 0.43 instead of 1.5625.
        host.Step(15);
        Assert.Equal(1.5625f, x, 3);
        host.Step(45);
        Assert.Equal(10f, x);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_killed_quietly()
    {
        var go = new GameObject("gone");
        int completed = 0;
        var t = go.Transform.DOMoveX(5f, 1f).OnComplete(() => completed++);
        host.Step(10);
        EngineObject.Destroy(go);
        // Two frames let the destroy take effect and the tween notice it. The 60 frames after that
        // would reach its end, so a completion there would be caught.
        host.Step(2);
        Assert.False(t.IsActive());
        Assert.False(Tween.IsTweening(go.Transform));
        host.Step(60);
        Assert.Equal(0, completed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_carry_on()
    {
        float y = 0f;
        int killed = 0;
        // The update callback throws on every frame, yet x must still reach 10, and the throw in
        // OnComplete must not keep OnKill from running.
        var bad = TweenX().SetEase(Ease.Linear)
            .OnUpdate(() => throw new InvalidOperationException("update boom"))
            .OnComplete(() => throw new InvalidOperationException("complete boom"))
            .OnKill(() => killed++);
        var good = Tween.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear);
        host.Step(60);
        Assert.Equal(10f, x);
        Assert.Equal(10f, y);
        Assert.False(bad.IsActive());
        Assert.False(good.IsActive());
        Assert.Equal(1, killed);
        Assert.Contains(Errors, m => m.Contains("update boom"));
        Assert.Contains(Errors, m => m.Contains("complete boom"));
    }

    [Fact]
    public void A_throwing_setter_drops_only_its_own_tween()
    {
        float y = 0f;
        // Unlike a throwing callback, a throwing setter ends the tween. A single logged error over
        // 60 frames shows that it was dropped at the first throw and not tried again.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter boom"), 1f, 1f);
        Tween.To(() => y, v => y = v, 10f, 1f);
        host.Step(60);
        Assert.False(bad.IsActive());
        Assert.Equal(10f, y);
        Assert.Single(Errors, m => m.Contains("setter boom"));
    }

    [Fact]
    public void Tweens_started_and_killed_from_callbacks_are_safe()
    {
        var t = new GameObject("t").Transform;
        var chain = new List<string>();
        t.DOMoveX(1f, 0.5f).OnComplete(() =>
        {
            chain.Add("first");
            Tween.Kill(t); // nothing else of t is alive; the tween started next must survive
            t.DOMoveX(2f, 0.5f).OnComplete(() => chain.Add("second"));
        });
        host.Step(30);
        Assert.Equal(["first"], chain);
        // The first tween is done, so this can only be the one its callback started after the
        // kill.
        Assert.True(Tween.IsTweening(t));
        // The second tween is born inside a frame's callbacks; the 31st frame leaves room for it
        // to move only from the next frame on.
        host.Step(31);
        Assert.Equal(["first", "second"], chain);
        Assert.Equal(2f, t.Position.X);
    }

    [Fact]
    public void A_tween_killed_by_its_own_update_on_the_last_frame_does_not_complete()
    {
        int completed = 0, steps = 0;
        // Declared before it is assigned so that the callback can capture the variable and kill
        // the very tween it belongs to.
        Tweener? t = null;
        t = TweenX().OnUpdate(() =>
        {
            // OutQuad does not reach 10 before the end, so this fires on the last frame only. The
            // setter has run by then, hence x stays at 10, but the step and complete callbacks
            // come after the update and must be dropped.
            if (x >= 10f) t!.Kill();
        }).OnStepComplete(() => steps++).OnComplete(() => completed++);
        host.Step(60);
        Assert.Equal(10f, x);
        Assert.False(t.IsActive());
        Assert.Equal(0, steps);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void An_engine_reset_ends_every_tween_without_callbacks()
    {
        int calls = 0;
        var t = TweenX().OnComplete(() => calls++).OnKill(() => calls++);
        float y = 0f;
        var inner = Tween.To(() => y, v => y = v, 1f, 5f);
        // All three callbacks share one counter, so a single OnKill or OnComplete raised by the
        // reset would fail the test.
        var s = Tween.Sequence().Append(inner).OnKill(() => calls++);
        host.Step(10);
        float held = x;
        // A reset ends the run the tweens belong to; the host after it drives a fresh one.
        EngineRuntime.Reset();
        var next = new HeadlessHost();
        // Two seconds are well past the end of the one-second tween, so x would leave its held
        // value if the new host still drove it.
        next.Step(120);
        Assert.False(t.IsActive());
        Assert.False(s.IsActive());
        Assert.False(inner.IsActive());
        Assert.Equal(held, x);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Rotations_take_the_shortest_way()
    {
        var euler = new GameObject("euler").Transform;
        var quat = new GameObject("quat").Transform;
        euler.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        quat.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        euler.DOLocalRotate(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        quat.DORotateQuaternion(MathUtil.FromZDegrees(10f), 1f).SetEase(Ease.Linear);
        host.Step(30);
        // From 350° to 10° is 20° through zero, so halfway is 0°; the long way round would stand
        // at 180°. DeltaAngle is used because the angle may read as just under 360.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, euler.LocalEulerAngles.Z), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, quat.LocalEulerAngles.Z), 2);
        host.Step(30);
        Assert.Equal(10f, euler.LocalEulerAngles.Z, 3);
        Assert.Equal(10f, quat.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Shortcuts_drive_sprites_materials_and_cameras_and_target_them()
    {
        var go = new GameObject("view");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var camera = go.AddComponent<Camera>();
        var material = new Material("sprite");
        material.SetFloat("_Alpha", 0f);

        sprite.DOFade(0f, 1f);
        camera.DOOrthoSize(10f, 1f);
        // Endless, so that one tween of the material is still alive once the colour tween beside
        // it has finished; this is why the kill below returns 1 and not 2.
        material.DOFloat(1f, "_Alpha", 1f).SetLoops(-1, LoopType.Yoyo);
        material.DOColor(new Color(1f, 1f, 1f, 0f), 1f);
        host.Step(60);

        // The fade may touch only alpha: red, green and blue keep the values set above.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), sprite.Color);
        Assert.Equal(10f, camera.OrthographicSize);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), material.Color);
        Assert.True(Tween.IsTweening(material)); // the endless yoyo
        Assert.Equal(1, Tween.Kill(material));
        Assert.False(Tween.IsTweening(sprite));
    }
}
