/*
 * Checks how long the loading cover stays up and what ends it, by stepping a headless engine frame
 * by frame and reading the cover's state between steps. The first class drives a cover alone: a
 * test sets the session number, may swap in a straight curve, calls Play and counts game time,
 * while a held ad stands in for the app-open ad. Its constructor puts the user data, ad source and
 * log into static state, and Dispose resets them. The second class puts a cover into the play
 * scene, where a scene reload starts the replay.
 */
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>An app-open ad the test holds: it is on the screen while the test says so, and answers when the test lets it.</summary>
internal sealed class HeldAppOpen : IAppOpenAds
{
    public Action? Pending { get; private set; }

    public int Requests { get; private set; }

    public bool Showing { get; set; }

    public bool IsShowingAd => Showing;

    public void ShowAppOpenAd(Action done, string position)
    {
        Requests++;
        // The callback is kept and not called, so the cover goes on waiting until the test calls
        // Answer.
        Pending = done;
    }

    public void Answer()
    {
        // The ad leaves the screen before the callback runs, so code run by the callback already
        // sees IsShowingAd as false. With no request made, Pending is null and nothing is invoked.
        Showing = false;
        Pending?.Invoke();
    }
}

/// <summary>The loading cover on its own: its timings on a first and a later session, its hand-over and its give-up, and its replay.</summary>
public sealed class LoadingCoverTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLogSink log = new();
    private readonly LoadingController cover;
    private readonly HeldAppOpen ad = new();

    public LoadingCoverTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        // A fresh player and the held ad are in place before the cover is built, so no state from
        // another test reaches it.
        UserData.current = new UserData();
        AdsUtility.AppOpen = ad;
        cover = LoadingCoverBuilder.Create();
    }

    public void Dispose()
    {
        AdsUtility.Reset();
        Log.RemoveSink(log);
        UserData.current = new UserData();
        Log.ConsoleEnabled = true;
    }

    /// <summary>Game seconds until the cover is gone (at most <paramref name="limit"/>).</summary>
    private double SecondsShown(double limit = 60)
    {
        // Each step counts as a sixtieth of a second. The limit ends the loop at 3600 frames by
        // default, so a cover that never goes yields 60 and fails the comparison instead of
        // hanging the run.
        int frames = 0;
        while (cover.IsShowing && frames < limit * 60)
        {
            host.Step();
            frames++;
        }
        return frames / 60.0;
    }

    /// <summary>
    /// Two linear points placed evenly about the origin make the curve exactly as long as asked,
    /// which gives the timing tests round numbers. Tests call it before Play.
    /// </summary>
    private void UseStraightCurve(float length)
        => cover.spline!.SetLocalPoints([SplineControlPoint.Linear(new Vector2(-length / 2f, 0f)), SplineControlPoint.Linear(new Vector2(length / 2f, 0f))]);

    [Fact]
    public void The_shipped_word_is_one_line_drawn_in_about_five_seconds_with_the_pen_at_its_tip()
    {
        cover.Play(false);
        Assert.InRange(cover.CurveLength, 80f, 120f);
        // Half a second passes before the line starts, then half the drawing time. A 100-unit line
        // at 20 units a second is half drawn after 0.5 + 2.5 = 3 seconds.
        host.StepSeconds(0.5 + cover.CurveLength / LoadingController.DrawSpeed / 2);
        var line = cover.subOutline!;
        Assert.InRange(line.RevealedLength / line.TotalLength, 0.45f, 0.55f);
        Assert.Equal(line.PointAt(line.RevealedLength), cover.penElement!.AnchoredPosition);
        Assert.True(cover.guide!.GameObject.ActiveSelf);
        Assert.True(cover.logo!.Transform.LocalScale.X > 1f);
    }

    /// <summary>
    /// The expected time is 0.5 s of lead, the length divided by 20, and 1 s of rest: 0.5 + 5 + 1 =
    /// 6.5 for 100 units and 0.5 + 2 + 1 = 3.5 for 40.
    /// </summary>
    [Theory]
    [InlineData(100f, 6.5)]
    [InlineData(40f, 3.5)]
    public void With_one_session_the_cover_goes_a_second_after_the_line_at_20_units_a_second_without_an_ad(float length, double seconds)
    {
        UserData.current.session = 1;
        UseStraightCurve(length);
        cover.Play(false);
        Assert.Equal(seconds, SecondsShown(), 1);
        Assert.Equal(0, ad.Requests);
        Assert.Equal(length, cover.DrawnLength, 2);
    }

    [Fact]
    public void From_the_second_session_the_cover_waits_for_the_app_open_ad_and_goes_when_it_answers()
    {
        UserData.current.session = 2;
        UseStraightCurve(40f);
        cover.Play(false);
        // A 40-unit cover would go at 3.5 s without an ad, so at 3.6 s the request has just been
        // made.
        host.StepSeconds(3.6);
        Assert.Equal(1, ad.Requests);
        Assert.Equal(LoadingController.AppOpenPlacement, AdsUtility.RequestLog[^1]);
        // An ad on the screen may take as long as it likes.
        ad.Showing = true;
        // Twenty seconds is far beyond the eight-second limit, so the cover can only still be up
        // because the ad on the screen holds it.
        host.StepSeconds(20);
        Assert.True(cover.IsShowing);
        ad.Answer();
        host.Step();
        Assert.False(cover.IsShowing);
        // This tells an answered wait from one that ran out, since the cover is gone in both
        // cases.
        Assert.False(cover.GaveUpOnAppOpen);
    }

    [Fact]
    public void An_answer_that_never_comes_is_given_up_after_eight_seconds_without_an_ad_on_the_screen()
    {
        UserData.current.session = 3;
        UseStraightCurve(40f);
        cover.Play(false);
        host.StepSeconds(3.6);
        Assert.Equal(1, ad.Requests);
        // The wait starts at about 3.5 s. This step brings it to about 7.9 s, just short of the
        // limit, and the next 0.3 s takes it to about 8.2 s.
        host.StepSeconds(7.8);
        Assert.True(cover.IsShowing);
        host.StepSeconds(0.3);
        Assert.False(cover.IsShowing);
        Assert.True(cover.GaveUpOnAppOpen);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no answer from the app-open ad after 8 s", StringComparison.Ordinal));
        // A late answer changes nothing.
        ad.Answer();
        host.Step();
        Assert.False(cover.IsShowing);
    }

    [Fact]
    public void Time_with_an_ad_on_the_screen_does_not_count_towards_giving_up()
    {
        UserData.current.session = 2;
        UseStraightCurve(40f);
        cover.Play(false);
        // About 5.1 s of the wait are used up before the ad appears, and the 30 s that follow must
        // add nothing.
        host.StepSeconds(3.6 + 5);
        ad.Showing = true;
        host.StepSeconds(30);
        // The ad went without a word: the wait goes on from five seconds.
        ad.Showing = false;
        // The wait now stands at about 7.9 s, and 0.4 s more carries it past eight. Had the count
        // restarted when the ad went, the cover would still be up at the end.
        host.StepSeconds(2.8);
        Assert.True(cover.IsShowing);
        host.StepSeconds(0.4);
        Assert.False(cover.IsShowing);
    }

    [Fact]
    public void A_replay_shows_only_the_blooms_for_a_second_and_a_half_with_no_line_and_no_guide()
    {
        // A first showing in session 5 would ask for an ad, so the zero requests below come from
        // the replay and not from a low session number.
        UserData.current.session = 5;
        cover.Play(true);
        Assert.False(cover.guide!.GameObject.ActiveSelf);
        Assert.False(cover.penElement!.GameObject.ActiveSelf);
        Assert.Equal(1.5, SecondsShown(), 1);
        Assert.Equal(0f, cover.DrawnLength);
        Assert.Equal(0f, cover.subOutline!.RevealedLength);
        Assert.Equal(0, ad.Requests);
    }

    [Fact]
    public void A_missing_curve_is_logged_and_a_plain_wave_is_drawn_instead()
    {
        // The path leads to no file, so the reader has to fall back: it returns three knots and a
        // usable width and logs a warning instead of throwing.
        var knots = LoadingCoverBuilder.ReadCurve(Path.Combine(Path.GetTempPath(), "no-such-curve.svg"), out var width);
        Assert.Equal(3, knots.Count);
        Assert.True(width > 0f);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Loading cover curve", StringComparison.Ordinal));
    }
}

/// <summary>The cover with the play scene: a reload replays it, and the level waits for it.</summary>
public sealed class LoadingCoverSceneTests
{
    [Fact]
    public void A_scene_reload_replays_the_cover_for_a_second_and_a_half_and_the_level_waits_for_it()
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 3) });
        // The test never calls Play itself, so a cover seen after the reload was started by the
        // scene.
        var cover = LoadingCoverBuilder.Create();
        f.WaitForLevel();
        // The first controller found the cover down and replayed it too.
        f.Host.StepSeconds(0.6);
        Assert.False(cover.IsShowing);
        f.ReloadScene();
        f.Host.Step();
        Assert.True(cover.IsShowing);
        f.WaitForLevel();
        // The level is loaded by now, yet drawing stays off; canDraw is expected only after the
        // cover has gone.
        Assert.False(f.Script.canDraw);
        f.Host.StepSeconds(0.6);
        Assert.False(cover.IsShowing);
        Assert.True(f.Host.StepUntil(() => f.Script.canDraw, 120));
    }

    [Fact]
    public void The_cover_takes_every_touch_while_it_is_up()
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 3) });
        var cover = LoadingCoverBuilder.Create();
        cover.Play(false);
        f.Host.Step();
        // The point lies on a real button, which would be a target for the touch if the cover did
        // not lie above it.
        var pen = f.Script.playUIController!.buttonPen!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.Same(cover.cover, EventSystem.RaycastTop(pen)!.Value.GameObject);
    }
}
