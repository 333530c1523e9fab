using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Services;

namespace InkBloom.Tests.Ads;

/// <summary>The pacing policy's table, and the front and the mediation asking it.</summary>
public sealed class AdPacingTests
{
    // placement, level, seconds since the ads started (-1: not started), seconds since the last ad (-1: none yet),
    // interval, minLevelShowForceAds, gallery step of the visit, session → answer
    [Theory]
    // Next level: from the first ad level on, every tenth level without.
    [InlineData("next_level", 1, 60, -1, 30, 2, 0, 1, AdPacingAnswer.BelowFirstLevel)]
    [InlineData("next_level", 2, 60, -1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 4, 60, -1, 30, 5, 0, 1, AdPacingAnswer.BelowFirstLevel)]
    [InlineData("next_level", 5, 60, -1, 30, 5, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 10, 60, -1, 30, 2, 0, 1, AdPacingAnswer.TenthLevel)]
    [InlineData("next_level", 30, 60, -1, 30, 5, 0, 1, AdPacingAnswer.TenthLevel)]
    [InlineData("next_level", 31, 60, -1, 30, 5, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 8, 60, -1, 30, 10, 0, 1, AdPacingAnswer.BelowFirstLevel)]
    // The start delay: ten seconds, the boundary itself lets the ad through.
    [InlineData("next_level", 3, 9.99, -1, 30, 2, 0, 1, AdPacingAnswer.StartDelay)]
    [InlineData("next_level", 3, 10, -1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 3, 0, -1, 30, 2, 0, 1, AdPacingAnswer.StartDelay)]
    [InlineData("next_level", 3, -1, -1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    // The interval after the last ad, to the second.
    [InlineData("next_level", 3, 100, 29.99, 30, 2, 0, 1, AdPacingAnswer.Interval)]
    [InlineData("next_level", 3, 100, 30, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 3, 100, 0, 30, 2, 0, 1, AdPacingAnswer.Interval)]
    [InlineData("next_level", 3, 100, 59, 60, 2, 0, 1, AdPacingAnswer.Interval)]
    [InlineData("next_level", 3, 100, 5, 0, 2, 0, 1, AdPacingAnswer.Show)]
    // The level gate comes before the pace.
    [InlineData("next_level", 1, 5, 1, 30, 2, 0, 1, AdPacingAnswer.BelowFirstLevel)]
    [InlineData("next_level", 20, 5, 1, 30, 2, 0, 1, AdPacingAnswer.TenthLevel)]
    // Remote values out of range: a negative interval is none, a negative first level gates nothing.
    [InlineData("next_level", 3, 100, 0, -5, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 1, 100, -1, 30, -3, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 0, 100, -1, 30, -3, 0, 1, AdPacingAnswer.TenthLevel)]
    [InlineData("replay_level", 1, 100, -1, 30, 0, 0, 1, AdPacingAnswer.Show)]
    [InlineData("next_level", 3, 100, 86399, 86400, 2, 0, 1, AdPacingAnswer.Interval)]
    // Replay and back: from the first ad level on, tenth levels included.
    [InlineData("replay_level", 1, 60, -1, 30, 2, 0, 1, AdPacingAnswer.BelowFirstLevel)]
    [InlineData("replay_level", 2, 60, -1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("replay_level", 10, 60, -1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("replay_level", 10, 60, 10, 30, 2, 0, 1, AdPacingAnswer.Interval)]
    [InlineData("back_stage", 1, 60, -1, 30, 2, 0, 1, AdPacingAnswer.BelowFirstLevel)]
    [InlineData("back_stage", 20, 60, -1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("back_stage", 20, 9, -1, 30, 2, 0, 1, AdPacingAnswer.StartDelay)]
    // Gallery steps: from the tenth step of a visit on, whatever the level; then the pace.
    [InlineData("draw_gallery_color_done", 1, 60, -1, 30, 2, 8, 1, AdPacingAnswer.EarlyInVisit)]
    [InlineData("draw_gallery_color_done", 1, 60, -1, 30, 2, 9, 1, AdPacingAnswer.Show)]
    [InlineData("draw_gallery_color_done", 1, 60, 12, 30, 2, 11, 1, AdPacingAnswer.Interval)]
    [InlineData("draw_gallery_color_done", 1, 60, -1, 30, 2, -4, 1, AdPacingAnswer.EarlyInVisit)]
    // The gallery's done button: no gate but the pace.
    [InlineData("Done_Level_Gallery", 1, 60, -1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("Done_Level_Gallery", 1, 60, 3, 30, 2, 0, 1, AdPacingAnswer.Interval)]
    // Rewarded ads are never paced nor gated by level.
    [InlineData("rewarded_skip_level", 1, 0, 0, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("unlock_rewarded_gallery", 1, 0, 0, 30, 2, 0, 1, AdPacingAnswer.Show)]
    [InlineData("rewarded_unlock_skin_pen", 10, 3, 1, 30, 2, 0, 1, AdPacingAnswer.Show)]
    // App-open: the first session opens without one, and not paced as interstitials are.
    [InlineData("first_play_open_ad", 5, 0, 0, 30, 2, 0, 1, AdPacingAnswer.FirstSession)]
    [InlineData("first_play_open_ad", 5, 0, 0, 30, 2, 0, 2, AdPacingAnswer.Show)]
    [InlineData("first_play_open_ad", 5, 0, 0, 30, 2, 0, 0, AdPacingAnswer.FirstSession)]
    // A name the game does not have.
    [InlineData("next-level", 5, 60, -1, 30, 2, 0, 1, AdPacingAnswer.UnknownPlacement)]
    [InlineData("", 5, 60, -1, 30, 2, 0, 1, AdPacingAnswer.UnknownPlacement)]
    public void Decides_every_placement(string placement, int level, double sinceStart, double sinceLastAd, int interval, int minLevel,
        int stepOfVisit, int session, AdPacingAnswer expected)
    {
        var inputs = new AdPacingInputs(placement, level, session, stepOfVisit,
            SecondsSinceStart: sinceStart < 0 ? double.PositiveInfinity : sinceStart,
            SecondsSinceLastAd: sinceLastAd < 0 ? null : sinceLastAd,
            Interval: interval,
            MinLevelShowForceAds: minLevel);
        Assert.Equal(expected, AdPacing.Decide(inputs));
    }

    // minimised seconds (-1: not minimised), least seconds away → answer
    [Theory]
    [InlineData(-1, 0, AdPacingAnswer.ShortAbsence)]
    [InlineData(0, 0, AdPacingAnswer.Show)]
    [InlineData(4.9, 5, AdPacingAnswer.ShortAbsence)]
    [InlineData(5, 5, AdPacingAnswer.Show)]
    [InlineData(600, 5, AdPacingAnswer.Show)]
    public void The_resume_ad_needs_the_window_minimised_long_enough(double away, double least, AdPacingAnswer expected)
    {
        var inputs = new AdPacingInputs("pause_open_ad", SecondsSinceStart: 0, SecondsSinceLastAd: 0,
            SecondsAway: away < 0 ? null : away, ResumeAfterAwaySeconds: least);
        Assert.Equal(expected, AdPacing.Decide(inputs));
    }

    [Fact]
    public void A_clock_not_read_holds_interstitials_back()
        => Assert.Equal(AdPacingAnswer.StartDelay, AdPacing.Decide(new AdPacingInputs("next_level", 3, SecondsSinceStart: double.NaN)));

    [Fact]
    public void The_table_knows_every_placement_the_game_names()
    {
        string[] named =
        [
            AdPacing.NextLevel, AdPacing.ReplayLevel, AdPacing.BackStage, AdPacing.GalleryStepDone, AdPacing.GalleryDone,
            AdPacing.SkipLevel, AdPacing.UnlockGallery, AdPacing.UnlockPen, AdPacing.FirstPlayOpen, AdPacing.PauseOpen,
            InkBloom.UI.LoadingController.AppOpenPlacement, InkBloom.UI.GalleryItemFrame.UnlockPlacement, InkBloom.UI.PencilSkin.RewardedPlacement,
            InkBloom.UI.UnlockPenPopup.RewardedPlacement, InkBloom.Level.GalleryPlay.StepInterstitialPlacement, AdsManagerAdmob.FirstPlayPlacement,
            AdsManagerAdmob.PausePlacement,
        ];
        Assert.All(named, n => Assert.True(AdPacing.IsKnown(n), n));
        Assert.Equal(
            ["Done_Level_Gallery", "back_stage", "draw_gallery_color_done", "first_play_open_ad", "next_level", "pause_open_ad", "replay_level",
                "rewarded_skip_level", "rewarded_unlock_skin_pen", "unlock_rewarded_gallery"],
            AdPacing.AllPlacements.Order(StringComparer.Ordinal));
    }
}

/// <summary>The front and the mediation's clock asking the policy, in a run.</summary>
public sealed class AdPacingInPlayTests : IDisposable
{
    private readonly AdsFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("next_level", 1, 0, false)]
    [InlineData("next_level", 2, 0, true)]
    [InlineData("next_level", 10, 0, false)]
    [InlineData("replay_level", 10, 0, true)]
    [InlineData("back_stage", 1, 0, false)]
    [InlineData("draw_gallery_color_done", 1, 8, false)]
    [InlineData("draw_gallery_color_done", 1, 9, true)]
    [InlineData("Done_Level_Gallery", 1, 0, true)]
    [InlineData("no_such_place", 5, 0, false)]
    public void A_gated_placement_goes_on_at_once_without_a_request(string placement, int level, int step, bool requested)
    {
        UserData.current.level = level;
        RemoteConfigControl.minLevelShowForceAds = 2;
        int closes = 0;
        AdPlacements.ShowInterstitial(placement, () => closes++, step);
        Assert.Equal(1, closes);
        Assert.Equal(requested ? [placement] : [], AdsUtility.RequestLog);
        if (placement == "no_such_place") Assert.Contains(f.LogLines.Messages, l => l.Contains("\"no_such_place\" is unknown"));
    }

    [Fact]
    public void A_new_interval_is_not_cut_short_by_an_older_wait()
    {
        f.InitializeMediation();
        f.PassStartDelay();
        int closes = 0;
        void Ask() => AdsUtility.ShowInterstitial("next_level", () => closes++);

        Ask();
        f.Mediation.Inter.RaiseHidden();
        f.Mediation.Inter.RaiseLoaded();
        // A reward within the first interval does not start a wait of its own.
        f.Host.StepSeconds(25);
        AdsUtility.ShowRewarded("rewarded_skip_level", () => { }, null);
        f.Mediation.Reward.RaiseReward();
        f.Mediation.Reward.RaiseHidden();

        f.Host.StepSeconds(15);
        Ask();
        Assert.Equal(2, f.Shown(f.Mediation.Inter));
        f.Mediation.Inter.RaiseHidden();
        f.Mediation.Inter.RaiseLoaded();

        // 16 s after the second ad closed (and past where the reward's wait would have ended): held.
        f.Host.StepSeconds(16);
        Ask();
        Assert.Equal(2, f.Shown(f.Mediation.Inter));
        Assert.False(f.Ads.doneAdsInterval);
        f.Host.StepSeconds(14.1);
        Ask();
        Assert.Equal(3, f.Shown(f.Mediation.Inter));
    }

    [Fact]
    public void The_interval_is_the_one_read_when_it_started()
    {
        f.InitializeMediation();
        f.PassStartDelay();
        RemoteConfigControl.interstitialAds_Interval = 5;
        AdsUtility.ShowInterstitial("next_level", null);
        f.Mediation.Inter.RaiseHidden();
        f.Mediation.Inter.RaiseLoaded();
        RemoteConfigControl.interstitialAds_Interval = 60;
        f.Host.StepSeconds(5.1);
        AdsUtility.ShowInterstitial("next_level", null);
        Assert.Equal(2, f.Shown(f.Mediation.Inter));
    }
}
