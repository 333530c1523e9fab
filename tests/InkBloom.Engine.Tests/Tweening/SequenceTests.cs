/*
 * Runs sequences of tweens on the headless host and checks where the animated values and callbacks
 * stand after a counted number of frames. The host advances 60 frames per second, so 15 frames are
 * a quarter of a second. Two float fields are driven by linear tweens, which makes each expected
 * value a plain proportion of elapsed time. The fixture supplies the host and the captured log
 * that two of the tests read.
 */
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine.Tests.Tweening;

public class SequenceTests : TweenFixture
{
    /// <summary>
    /// Animated through closures. The test framework creates a new instance per test, so both start
    /// at 0.
    /// </summary>
    private float a;
    private float b;

    /// <summary>
    /// Linear is set explicitly because the default ease is not linear and would bend the halfway
    /// values.
    /// </summary>
    private Tweener A(float end, float duration) => Tween.To(() => a, v => a = v, end, duration).SetEase(Ease.Linear);

    private Tweener B(float end, float duration) => Tween.To(() => b, v => b = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Items_play_in_order_and_appended_moves_chain()
    {
        var events = new List<string>();
        var s = Tween.Sequence()
            .Append(A(5f, 0.5f))
            .Join(B(1f, 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => events.Add("callback"))
            .Append(A(10f, 0.5f).OnStart(() => events.Add("second move")))
            .OnComplete(() => events.Add("done"));
        // The joined tween overlaps the first move and adds nothing: 0.5 + 0.25 + 0 for the
        // callback + 0.5 = 1.25.
        Assert.Equal(1.25f, s.Duration, 4);

        host.Step(15);
        Assert.Equal(2.5f, a, 3);
        Assert.Equal(0.5f, b, 3);
        host.Step(21); // 0.6 s: both first moves done, inside the interval
        Assert.Equal(5f, a);
        Assert.Equal(1f, b);
        Assert.Empty(events);
        // The second move begins at 0.75 s, so it has run 0.1 of its 0.5 s: 5 + 5 × 0.2 = 6.
        host.Step(15); // 0.85 s
        Assert.Equal(["callback", "second move"], events);
        Assert.Equal(6f, a, 3); // the second move starts from where the first ended
        host.Step(24);
        Assert.Equal(10f, a);
        Assert.Equal(["callback", "second move", "done"], events);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Insert_places_a_tween_at_a_time_whatever_was_added_before()
    {
        var s = Tween.Sequence().Append(A(1f, 1f)).Insert(0.25f, B(1f, 0.5f));
        // The inserted tween covers 0.25 to 0.75 s, inside the first one, so the length stays 1.
        Assert.Equal(1f, s.Duration);
        host.Step(15);
        Assert.Equal(0f, b, 4);
        // At 0.5 s the inserted tween is 0.25 s into its 0.5 s, which is halfway.
        host.Step(15);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(0.5f, a, 3);
    }

    [Fact]
    public void An_endless_sequence_restarts_from_the_beginning_every_loop()
    {
        int callbacks = 0, completed = 0;
        a = 1f;
        // Like the badge flicker: down, up, one callback per pass.
        var s = Tween.Sequence()
            .Append(A(0.1f, 0.25f))
            .Append(A(1f, 0.25f))
            .AppendCallback(() => callbacks++)
            .SetLoops(-1)
            .OnComplete(() => completed++);
        host.Step(60 * 10 + 15); // twenty passes and a quarter of the next
        Assert.True(s.IsActive());
        Assert.Equal(20, s.CompletedLoops);
        Assert.Equal(20, callbacks);
        Assert.Equal(0.1f, a, 3); // at the bottom of the first fade of pass 21
        // These frames finish pass 21, so the fade up ends at 1 and the callback runs once more.
        // An endless sequence must not report completion.
        host.Step(15);
        Assert.Equal(1f, a, 3);
        Assert.Equal(21, callbacks);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        var s = Tween.Sequence().Append(A(1f, 0.5f)).Append(B(1f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        host.Step(60);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b, 3);
        // Frame 75 is 0.25 s into the way back. Only the second tween has been rewound, by half,
        // while the first still holds its end value.
        host.Step(15); // going back: the last tween rewinds first
        Assert.Equal(1f, a);
        Assert.Equal(0.5f, b, 3);
        host.Step(45);
        Assert.Equal(0f, a);
        Assert.Equal(0f, b);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void A_sequence_delay_is_waited_once()
    {
        int callbacks = 0;
        // The callback sits at time 0 of each pass, so it marks the moment a pass begins.
        Tween.Sequence().AppendCallback(() => callbacks++).AppendInterval(0.5f).SetLoops(-1).SetDelay(1f);
        host.Step(59);
        Assert.Equal(0, callbacks);
        host.Step(1);
        Assert.Equal(1, callbacks);
        // Passes begin at 1, 1.5 and 2 s. The one at 2 s begins on the very last of these frames,
        // which gives three calls.
        host.Step(60); // two more half-second passes, no second delay
        Assert.Equal(3, callbacks);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_where_they_are()
    {
        int completed = 0, innerKilled = 0;
        var inner = A(10f, 1f).OnKill(() => innerKilled++);
        var s = Tween.Sequence().Append(inner).OnComplete(() => completed++);
        host.Step(30);
        inner.Kill(); // only the sequence controls it
        Assert.True(inner.IsActive());
        // Killing the owner also ends the inner tween and runs its OnKill once. The value stays at
        // 5, where frame 30 left it.
        s.Kill();
        host.Step(60);
        Assert.Equal(5f, a, 3);
        Assert.False(inner.IsActive());
        Assert.Equal(1, innerKilled);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_plays_the_sequence_to_its_end()
    {
        var events = new List<string>();
        var s = Tween.Sequence().Append(A(5f, 1f)).AppendCallback(() => events.Add("callback")).Append(A(7f, 1f))
            .OnComplete(() => events.Add("done"));
        host.Step(10);
        // Only 10 frames have run, so the kill has to pass through both moves and the callback
        // between them, in order, before OnComplete.
        s.Kill(complete: true);
        Assert.Equal(7f, a);
        Assert.Equal(["callback", "done"], events);
    }

    [Fact]
    public void A_tween_that_has_already_played_is_not_added()
    {
        var started = A(1f, 1f);
        // One frame is enough for the tween to count as started. The sequence then refuses it,
        // stays empty and logs the reason.
        host.Step(1);
        var s = Tween.Sequence().Append(started);
        Assert.Equal(0, s.ItemCount);
        Assert.False(started.IsInSequence);
        Assert.True(log.Contains("already started"));
    }

    [Fact]
    public void A_sequence_animating_a_destroyed_object_is_killed_quietly()
    {
        var go = new GameObject("badge");
        // The loops are endless, so the sequence can only become inactive here by being killed for
        // its lost target.
        var s = Tween.Sequence().Append(go.Transform.DOScale(2f, 0.5f)).Append(go.Transform.DOScale(1f, 0.5f)).SetLoops(-1);
        host.Step(20);
        EngineObject.DestroyImmediate(go);
        host.Step(40);
        Assert.False(s.IsActive());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
