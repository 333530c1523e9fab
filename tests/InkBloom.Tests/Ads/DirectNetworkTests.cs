/*
 * Checks the direct ad network's rules against a fake network whose ads are answered by hand. A
 * test initialises the network, fills or fails a load, raises the ad's events and steps the host,
 * because several of those events take effect only on the next frame. Timers run on stepped time,
 * while the age of an ad is read from a clock the test sets itself. The requests in a test share
 * one counter of callers that were let go on.
 */
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Tests.Ads;

/// <summary>App-open ads, their lock and age, the banner and its collapsible form, on the fixed clock.</summary>
public sealed class DirectNetworkTests : IDisposable
{
    private readonly AdsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Counts every continuation run through AskAppOpen. The test framework makes a new instance
    /// for each test, so it starts at zero.
    /// </summary>
    private int done;

    private void AskAppOpen(string placement = AdsManagerAdmob.FirstPlayPlacement) => AdsUtility.ShowAppOpenAd(() => done++, placement);

    [Fact]
    public void The_app_open_ad_waits_for_its_close_before_the_caller_goes_on_and_a_second_first_play_request_goes_on_at_once()
    {
        f.InitializeDirect();
        var ad = f.LoadAppOpen();
        AskAppOpen();
        // The ad is on screen now, so the caller has to be held back until it closes.
        Assert.Equal(1, ad.Shows);
        Assert.Equal(0, done);
        ad.RaiseOpened();
        ad.RaiseClosed();
        Assert.True(f.Admob.blockAppOpenAd);
        // Closing sets the block at once, but the continuation waits for the next frame, so the
        // count moves only after the step.
        Assert.Equal(0, done);
        f.Host.Step();
        Assert.Equal(1, done);
        Assert.True(ad.Destroyed);
        // Initialisation sent the first load and the close sent the second, so a replacement is
        // already on its way.
        Assert.Equal(2, f.Direct.AppOpenLoads.Count);

        // Six seconds outlast the five-second lock, so the refusal below comes from the placement
        // having been used and not from the lock.
        f.Host.StepSeconds(6);
        var next = f.LoadAppOpen();
        AskAppOpen();
        Assert.Equal(0, next.Shows);
        // No step lies between the request and this check: a refused caller goes on inside the
        // call itself.
        Assert.Equal(2, done);
    }

    [Fact]
    public void Without_a_loaded_ad_the_caller_goes_on_at_once_and_nothing_is_reported()
    {
        f.InitializeDirect();
        AskAppOpen();
        Assert.Equal(1, done);
        Assert.DoesNotContain("InterstitialNotReady", f.EventNames);
    }

    [Fact]
    public void Any_interstitial_or_rewarded_request_locks_the_app_open_ad_until_five_seconds_after_its_ad_was_hidden()
    {
        f.InitializeDirect();
        f.InitializeMediation();
        var ad = f.LoadAppOpen();
        f.PassStartDelay();
        AdsUtility.ShowInterstitial("next_level", null);
        // The interstitial is still on screen. The pause placement is used because the first-play
        // one is limited to a single showing.
        AskAppOpen(AdsManagerAdmob.PausePlacement);
        Assert.Equal(0, ad.Shows);
        f.Mediation.Inter.RaiseHidden();
        // The lock counts from the hiding and not from the request: 4.9 s is still locked, and 0.2
        // s more makes 5.1 s, which is free.
        f.Host.StepSeconds(4.9);
        AskAppOpen(AdsManagerAdmob.PausePlacement);
        Assert.Equal(0, ad.Shows);
        f.Host.StepSeconds(0.2);
        AskAppOpen(AdsManagerAdmob.PausePlacement);
        Assert.Equal(1, ad.Shows);
        // Only the two refused requests have gone on; the third caller is still waiting for its ad
        // to close.
        Assert.Equal(2, done);
    }

    [Theory]
    [InlineData(119, true)]
    [InlineData(121, false)]
    public void An_app_open_ad_two_hours_old_is_not_shown_and_a_new_one_is_loaded(int minutesOld, bool shown)
    {
        f.InitializeDirect();
        var ad = f.LoadAppOpen();
        // Only the clock moves and no frame is stepped, so the age is judged when the ad is asked
        // for and not by a timer.
        f.Clock.UtcNow = AdsFixture.Start.AddMinutes(minutesOld);
        // Taken after the first load, so that the request's own replacement load shows up as
        // exactly one more.
        int loads = f.Direct.AppOpenLoads.Count;
        AskAppOpen();
        Assert.Equal(shown ? 1 : 0, ad.Shows);
        // A caller whose ad is too old is not kept waiting for the new one: it goes on at once,
        // while a shown ad holds it.
        Assert.Equal(shown ? 0 : 1, done);
        Assert.Equal(!shown, ad.Destroyed);
        Assert.Equal(loads + (shown ? 0 : 1), f.Direct.AppOpenLoads.Count);
        // In the 119-minute case the ad is still on screen, so nothing more can be asked for.
        if (shown) return;
        // The replacement is shown the next time.
        var fresh = f.LoadAppOpen();
        AskAppOpen(AdsManagerAdmob.PausePlacement);
        Assert.Equal(1, fresh.Shows);
    }

    [Fact]
    public void A_display_failure_after_the_ad_opened_leaves_no_showing_flag_behind()
    {
        f.InitializeDirect();
        var ad = f.LoadAppOpen();
        AskAppOpen();
        ad.RaiseOpened();
        f.Host.Step();
        Assert.True(f.Admob.isShowingAppOpenAds);
        // The failure comes after the opening, so the flag is already set and has to be cleared on
        // this path as well as on closing. The caller must be released here too, or it would wait
        // for a close that never comes.
        ad.RaiseFailed();
        f.Host.Step();
        Assert.False(f.Admob.isShowingAppOpenAds);
        Assert.Equal(1, done);
        var next = f.LoadAppOpen();
        AskAppOpen(AdsManagerAdmob.PausePlacement);
        Assert.Equal(1, next.Shows);
    }

    [Fact]
    public void App_open_load_errors_wait_2_4_6_and_then_6_seconds()
    {
        f.InitializeDirect();
        // Initialisation has sent the first load, and each round fails the newest one. The wait
        // grows by 2 s a failure and stops growing at 6 s, which the repeated last value proves.
        foreach (var wait in new[] { 2.0, 4.0, 6.0, 6.0 })
        {
            int loads = f.Direct.AppOpenLoads.Count;
            f.Direct.AnswerAppOpen(fill: false);
            // The failure is taken up on this frame, and the wait starts from there.
            f.Host.Step();
            // Looks 0.05 s before the retry is due and again 0.05 s after it, which pins the wait
            // from both sides.
            f.Host.StepSeconds(wait - 0.05);
            Assert.Equal(loads, f.Direct.AppOpenLoads.Count);
            f.Host.StepSeconds(0.1);
            Assert.Equal(loads + 1, f.Direct.AppOpenLoads.Count);
        }
        Assert.Equal(4, f.AdTracks.Count(t => t["action_name"] == "load_fail" && t["ad_format"] == "open_ads"));
    }

    /// <summary>
    /// The values are the seconds away, whether only the focus was lost, whether an ad is expected,
    /// and the least stay in the setting. With a least stay of 0 one second is enough; with 30, a
    /// stay of 29 s gives nothing and 31 s gives the ad.
    /// </summary>
    [Theory]
    [InlineData(31, false, true, 0)]
    [InlineData(1, false, true, 0)]
    [InlineData(60, true, false, 0)]
    // An operator may ask for a longer stay in the background.
    [InlineData(29, false, false, 30)]
    [InlineData(31, false, true, 30)]
    public void The_resume_ad_comes_after_the_window_was_minimised_and_not_after_another_window_was_in_front(double seconds, bool focusOnly, bool shown, float least)
    {
        f.Settings.ResumeAdAfterMinimisedSeconds = least;
        f.InitializeDirect();
        var ad = f.LoadAppOpen();
        if (focusOnly)
        {
            // A pause without minimising is what another window in front looks like; even 60 s of
            // it must not bring an ad.
            f.Host.Pause(true);
            f.Host.StepSeconds(seconds);
            f.Host.Pause(false);
        }
        else
        {
            f.Host.Minimise(true);
            f.Host.StepSeconds(seconds);
            f.Host.Minimise(false);
        }
        Assert.Equal(shown ? 1 : 0, ad.Shows);
        Assert.Equal(shown ? AdsManagerAdmob.PausePlacement : "", AdsManagerAdmob.openAdPosition);
    }

    [Fact]
    public void A_resume_after_a_banner_click_shows_no_ad_but_the_next_one_may()
    {
        f.InitializeDirect();
        var ad = f.LoadAppOpen();
        f.Admob.LoadBannerAd(false);
        // A click on the banner sends the player out of the game, so the return that follows is
        // the ad's doing and is let off once.
        f.Direct.Banners[^1].RaiseClicked();
        f.Host.Minimise(true);
        f.Host.StepSeconds(40);
        f.Host.Minimise(false);
        Assert.Equal(0, ad.Shows);
        Assert.False(f.Admob.isAdShowing);
        // The click was used up by the first return, so the same 40 s away now brings the ad.
        f.Host.Minimise(true);
        f.Host.StepSeconds(40);
        f.Host.Minimise(false);
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void Wins_ask_for_a_collapsible_banner_at_most_once_per_interval()
    {
        f.InitializeDirect();
        // Past the start-up countdown that also allows a collapsible request.
        f.Host.StepSeconds(6);
        // The request at the start is collapsible, the one 10 s later is plain, and the one 31 s
        // after the start is collapsible again.
        f.Admob.LoadBannerAd(true);
        var first = f.Direct.Banners[^1];
        f.Host.StepSeconds(10);
        f.Admob.LoadBannerAd(true);
        var second = f.Direct.Banners[^1];
        f.Host.StepSeconds(21);
        f.Admob.LoadBannerAd(true);
        var third = f.Direct.Banners[^1];
        Assert.Equal([true, false, true], new[] { first, second, third }.Select(b => b.Collapsible));
        // Each load replaced the banner before it.
        Assert.True(first.Destroyed && second.Destroyed && !third.Destroyed);
    }

    [Fact]
    public void A_banner_loaded_while_hidden_by_the_game_shows_again_and_pays_its_milestones()
    {
        f.InitializeDirect();
        f.Admob.LoadBannerAd(false);
        var banner = f.Direct.Banners[^1];
        AdsUtility.SetBannerVisible(false);
        Assert.False(banner.Visible);
        // The game hid the banner before its load was answered, and the load event makes it
        // visible again on the next frame.
        banner.RaiseLoaded();
        f.Host.Step();
        Assert.True(banner.Visible);
        Assert.Contains("OnBannerAdLoaded", f.EventNames);

        // Each paid event adds one to the count: 13 becomes 14 and sends no milestone token, then
        // 14 becomes 15 and sends one. The ordinary revenue token is filtered out of these checks.
        UserData.current.adsData.bannerAdSuccessImpression = 13;
        banner.RaisePaid(600);
        Assert.DoesNotContain(f.Tokens.Tokens, t => t != f.Settings.AdRevenueToken);
        banner.RaisePaid(600);
        Assert.Equal(["37fnok"], f.Tokens.Tokens.Where(t => t != f.Settings.AdRevenueToken));
        // The next payment makes 36, which is no milestone, so the list of tokens stays as it was.
        UserData.current.adsData.bannerAdSuccessImpression = 35;
        banner.RaisePaid(600);
        Assert.Equal(["37fnok"], f.Tokens.Tokens.Where(t => t != f.Settings.AdRevenueToken));
        var paid = f.Analytics.Events.Last(e => e.Name == "paid_ad_impression");
        Assert.Equal(["currency", "value", "ad_platform", "ad_format", "precision", "ad_unit_name"], paid.Parameters.Select(p => p.Name));
        Assert.Equal("Banner", paid.Parameters[3].Value);
        Assert.Equal("Estimated", paid.Parameters[4].Value);
    }

    [Fact]
    public void Banner_load_errors_retry_after_2_4_and_then_6_seconds()
    {
        f.InitializeDirect();
        // By now the first banner has been asked for by itself; the loop needs it, since it fails
        // the newest banner in the list.
        f.Host.StepSeconds(2.1);
        foreach (var wait in new[] { 2.0, 4.0, 6.0 })
        {
            int banners = f.Direct.Banners.Count;
            f.Direct.Banners[^1].RaiseLoadFailed();
            f.Host.Step();
            f.Host.StepSeconds(wait - 0.05);
            Assert.Equal(banners, f.Direct.Banners.Count);
            f.Host.StepSeconds(0.1);
            Assert.Equal(banners + 1, f.Direct.Banners.Count);
        }
    }

    [Fact]
    public void Direct_network_revenue_carries_this_impression_and_its_precision_to_the_threshold_event()
    {
        // Set below the single payment that follows, so that one impression is enough to send the
        // threshold event.
        RemoteConfigControl.taichi_Threshold = 0.001f;
        f.InitializeDirect();
        var ad = f.LoadAppOpen();
        AskAppOpen();
        // The amount is in millionths of the currency: 1500 is 0.0015, above the threshold of
        // 0.001.
        ad.RaisePaid(1500);
        var threshold = Assert.Single(f.Analytics.Events, e => e.Name == "ad_revenue_with_threshold");
        Assert.Equal(0.0015, (double)threshold.Parameters[1].Value, 6);
        Assert.Equal("Precise", threshold.Parameters[4].Value);
        Assert.Equal("Open_Ad", threshold.Parameters[3].Value);
        var revenue = Assert.Single(f.Tokens.Revenues);
        Assert.Equal(("admob_sdk", "usd", (string?)null), (revenue.Source, revenue.Currency, revenue.Network));
        // The sum saved up towards the threshold is back at zero after the event. The default of
        // -1 tells a stored zero from a value that was never written.
        Assert.Equal(0f, Prefs.GetFloat("TaichiTroasCache", -1f));
    }
}
