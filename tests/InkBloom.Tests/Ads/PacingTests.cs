/*
 * Checks when ads may show, when rewards are paid and which events go out, with fake ad formats in
 * place of a network. A test initializes mediation through the fixture, asks for an ad through
 * AdsUtility, and raises by hand the callbacks a network would send (loaded, displayed, paid,
 * hidden). Time passes by stepping the host at 60 frames a second. Results are read from the
 * recorded analytics events, tracking rows, tokens and bid requests, and from static state such as
 * UserData.current.
 */
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.Tests.Ads;

/// <summary>When an interstitial may come, and when a reward is paid, on the headless host's clock.</summary>
public sealed class PacingTests : IDisposable
{
    private readonly AdsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Goes up whenever the caller may go on, whether a shown ad was hidden or the request was
    /// skipped. xUnit's new instance for each case starts it at 0.
    /// </summary>
    private int closes;

    private void AskInterstitial(string placement = "next_level") => AdsUtility.ShowInterstitial(placement, () => closes++);

    [Theory]
    [InlineData(9.8, false)]
    [InlineData(10.05, true)]
    public void Interstitials_wait_ten_seconds_of_real_time_after_the_start(double at, bool shown)
    {
        f.InitializeMediation();
        // The game's clock may stand still: the wait is real time.
        Time.TimeScale = 0f;
        // Initialization has already run some frames, so they are taken off to make the time count
        // from the host's start. After 30 frames, 9.8 s leaves 9.3 s to step.
        f.Host.StepSeconds(at - f.Host.FramesRun / 60.0);
        AskInterstitial();
        Assert.Equal(shown ? 1 : 0, f.Shown(f.Mediation.Inter));
        // A shown ad is still open here, so its continuation has not run; a skipped one runs it at
        // once.
        Assert.Equal(shown ? 0 : 1, closes);
        // Held back by the delay is not a failure: nothing is reported.
        Assert.DoesNotContain(f.AdTracks, t => t["action_name"] == "show_fail");
    }

    [Fact]
    public void A_reward_ten_seconds_after_an_interstitial_does_not_push_the_next_one_further_than_the_first_wait()
    {
        f.InitializeMediation();
        f.PassStartDelay();
        AskInterstitial();
        f.Mediation.Inter.RaiseHidden();
        Assert.Equal(1, closes);
        // Another ad is made ready, so that from here only the pacing can hold an interstitial
        // back.
        f.Mediation.Inter.RaiseLoaded();

        f.Host.StepSeconds(10);
        AdsUtility.ShowRewarded("rewarded_skip_level", () => { }, null);
        f.Mediation.Reward.RaiseReward();
        f.Mediation.Reward.RaiseHidden();

        // 29.9 s after the interstitial closed: still within its interval.
        f.Host.StepSeconds(19.9);
        AskInterstitial();
        Assert.Equal(1, f.Shown(f.Mediation.Inter));
        // This second count comes from the skipped request, not from an ad that closed.
        Assert.Equal(2, closes);

        // 30.1 s: the first wait is over, although the reward's wait runs until 40 s.
        f.Host.StepSeconds(0.2);
        AskInterstitial();
        Assert.Equal(2, f.Shown(f.Mediation.Inter));
        // The count stays at 2 because the second interstitial is on screen and not yet hidden.
        Assert.Equal(2, closes);
    }

    [Fact]
    public void The_reward_is_paid_a_quarter_second_of_real_time_after_it_was_earned()
    {
        f.InitializeMediation();
        int paid = 0;
        AdsUtility.ShowRewarded("rewarded_skip_level", () => paid++, null);
        // With game time stopped, only a real-time wait can still end.
        Time.TimeScale = 0f;
        f.Mediation.Reward.RaiseReward();
        // 14 frames are 0.233 s, just short of the quarter second; two more make 0.267 s. The ad
        // is never hidden, so payment does not depend on its closing.
        f.Host.Step(14);
        Assert.Equal(0, paid);
        f.Host.Step(2);
        Assert.Equal(1, paid);
        // A further second shows that the reward is not paid twice.
        f.Host.StepSeconds(1);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void An_interstitial_without_a_close_continuation_shows_or_skips_without_one()
    {
        f.InitializeMediation();
        // Still within the start delay, so this request takes the skip path with a null
        // continuation; the one after the delay takes the show and hide path.
        AdsUtility.ShowInterstitial("draw_gallery_color_done", null);
        f.PassStartDelay();
        AdsUtility.ShowInterstitial("draw_gallery_color_done", null);
        f.Mediation.Inter.RaiseHidden();
        Assert.Equal(1, f.Shown(f.Mediation.Inter));
        Assert.Equal("draw_gallery_color_done", AdManager.forceAdsPosition);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_reported_and_the_caller_goes_on()
    {
        // With loadBoth false no ad is ready. The start delay is then passed, so the missing ad is
        // the reason for the skip, and unlike a pacing skip it is reported.
        f.InitializeMediation(loadBoth: false);
        f.PassStartDelay();
        AskInterstitial("replay_level");
        Assert.Equal(1, closes);
        var fail = Assert.Single(f.AdTracks, t => t["action_name"] == "show_fail");
        Assert.Equal("inter", fail["ad_format"]);
        Assert.Equal("replay_level", fail["placement"]);
        Assert.Equal("ad_not_ready", fail["network_error_info"]);
    }

    [Theory]
    [InlineData(10, true, "ukdx0o")]
    [InlineData(11, false, null)]
    [InlineData(12, true, "0kxj6l")]
    [InlineData(13, false, null)]
    [InlineData(16, true, "4433k1")]
    [InlineData(17, false, null)]
    public void Interstitial_milestones(int impression, bool milestoneEvent, string? token)
    {
        f.InitializeMediation(loadBoth: false);
        // Seeded one below the case's number, because the displayed callback adds one: 11 becomes
        // 12, and the event is fs_forced_ads_12.
        UserData.current.adsData.interstitialImpression = impression - 1;
        f.Mediation.Inter.RaiseDisplayed();
        Assert.Equal(impression, UserData.current.adsData.interstitialImpression);
        Assert.Equal(milestoneEvent, f.EventNames.Contains("fs_forced_ads_" + impression));
        // Compares the whole list, so a milestone sends exactly one token and the other
        // impressions send none.
        Assert.Equal(token is null ? [] : [token], f.Tokens.Tokens);
    }

    [Theory]
    [InlineData(1, "e1r2pb")]
    [InlineData(5, "hku24v")]
    [InlineData(6, null)]
    public void Rewarded_milestones_stop_after_the_fifth(int impression, string? token)
    {
        f.InitializeMediation(loadBoth: false);
        // The displayed callback brings the count to the case's number; the sixth impression gets
        // neither event nor token.
        UserData.current.adsData.rewardedImpression = impression - 1;
        f.Mediation.Reward.RaiseDisplayed();
        Assert.Equal(token is not null, f.EventNames.Contains("fs_rewarded_ads_" + impression));
        Assert.Equal(token is null ? [] : [token], f.Tokens.Tokens);
    }

    [Fact]
    public void The_threshold_event_comes_with_the_third_impression_of_0_4_at_threshold_1()
    {
        f.InitializeMediation(loadBoth: false);
        RemoteConfigControl.taichi_Threshold = 1f;
        // Two payments add up to 0.8, below the threshold of 1; the third reaches 1.2 and sends
        // the event with the whole sum, not just the excess.
        var info = FakeFormat.Info(revenue: 0.4);
        f.Mediation.Inter.RaisePaid(info);
        f.Mediation.Inter.RaisePaid(info);
        Assert.DoesNotContain("ad_revenue_with_threshold", f.EventNames);
        f.Mediation.Inter.RaisePaid(info);
        var threshold = Assert.Single(f.Analytics.Events, e => e.Name == "ad_revenue_with_threshold");
        Assert.Equal(["currency", "value"], threshold.Parameters.Select(p => p.Name));
        Assert.Equal("usd", threshold.Parameters[0].Value);
        Assert.Equal(1.2, (double)threshold.Parameters[1].Value, 5);
        // The running sum starts again at 0 while the total keeps 1.2. The default of -1 tells a
        // stored zero from a missing key.
        Assert.Equal(0f, Prefs.GetFloat("TaichiTroasCache", -1f));
        Assert.Equal(1.2f, Prefs.GetFloat("Total_Revenue"), 5);
    }

    [Theory]
    [InlineData("AdMob", false, false)]
    [InlineData("AdMob", true, true)]
    [InlineData("Google AdMob Native", false, false)]
    [InlineData("InkBloom House", false, true)]
    public void Ad_impression_goes_out_for_other_networks_and_for_listed_bidding_placements(string network, bool placementListed, bool adImpression)
    {
        f.InitializeMediation(loadBoth: false);
        // The placement paid below is p-1. Listing it lets an AdMob impression through; the other
        // network needs no listing.
        if (placementListed)
        {
            RemoteConfigControl.id_Admob_Bidding = "x-9 | p-1";
            RemoteConfigControl.ParseIdAdmobBidding();
        }
        f.Mediation.Inter.RaisePaid(FakeFormat.Info(network, "p-1", 0.002));
        string[] paid = ["paid_ad_impression", "custom_paid_ad_impression", "paid_ad_impression_120"];
        // The order counts: ad_impression, when it is sent, follows the three paid events.
        Assert.Equal(adImpression ? [.. paid, "ad_impression"] : paid, f.EventNames.Where(n => n.Contains("impression")));
        var custom = f.Analytics.Events.Single(e => e.Name == "custom_paid_ad_impression");
        // The factor is the float 0.8 widened to double. At 15 decimals the check tells it from
        // the double 0.8, as the products differ by about 2.4e-11.
        Assert.Equal(0.002 * 0.800000011920929, (double)custom.Parameters[^1].Value, 15);
        Assert.True(f.LogLines.Contains(adImpression ? "ad_impression: Non Admob" : "ad_impression: Admob"));
    }

    [Fact]
    public void Three_interstitial_load_failures_wait_2_4_and_8_seconds_of_game_time()
    {
        f.Mediation.CompleteInitialization();
        f.Host.StepSeconds(1.05);
        Assert.Contains(f.Bidding.Requests, r => r.Slot == f.Settings.BiddingInterstitialSlot);
        int loads = f.Mediation.Inter.Loads.Count;
        foreach (var wait in new[] { 2.0, 4.0, 8.0 })
        {
            f.Mediation.Inter.RaiseLoadFailed();
            // Checks just before and just after each wait: for 2 s there is no load at 1.95 s and
            // one at 2.05 s.
            f.Host.StepSeconds(wait - 0.05);
            Assert.Equal(loads, f.Mediation.Inter.Loads.Count);
            f.Host.StepSeconds(0.1);
            // Exactly one more load per failure; the raised count is the baseline for the next,
            // longer wait.
            Assert.Equal(++loads, f.Mediation.Inter.Loads.Count);
        }
        f.Mediation.Inter.RaiseLoaded();
        Assert.Equal(0, f.Ads.interstitialRetryAttempt);
    }

    [Fact]
    public void A_failed_rewarded_bid_still_loads_the_ad_and_bids_again_next_time()
    {
        f.Bidding.AnswerAtOnce = false;
        f.InitializeMediation(loadBoth: false);
        Assert.Single(f.Mediation.Reward.Loads);
        // The bid's error is handed to the ad format as an extra, and the load goes ahead without
        // a bid.
        Assert.IsType<BidError>(f.Mediation.Reward.Extras["amazon_ad_error"]);
        var bid = f.Analytics.Events.Single(e => e.Name == "request_amazon_reward");
        Assert.Equal(["result=failed", "error_message=no bid"], bid.Parameters.Select(p => p.Name + "=" + p.Value));
        // Still true after the failure, which is what makes the next load ask for a bid again.
        Assert.True(f.Ads.IsFirstLoadReward);
        Assert.True(f.Bidding.Requests[0].Disposed);
    }

    [Fact]
    public void Empty_and_NONE_texts_are_left_out_of_the_tracking_event()
    {
        // With internet false the status_internet parameter is left out, not sent as 0. The second
        // call uses the default and sends 1, while its source NONE is dropped.
        AdTrack.Send(ACTION_NAME.load, Ad_Format.banner, Ad_Platform.admob, internet: false);
        AdTrack.Send(ACTION_NAME.click, Ad_Format.inter, Ad_Platform.AppLovin, source: "NONE", placement: "next_level", unit: "u1");
        var events = f.Analytics.Events.Where(e => e.Name == "ad_track").ToList();
        Assert.Equal(["action_name", "ad_format", "ad_platform"], events[0].Parameters.Select(p => p.Name));
        Assert.Equal(["load", "banner", "admob"], events[0].Parameters.Select(p => p.Value.ToString()));
        Assert.Equal(["action_name", "ad_format", "ad_platform", "placement", "status_internet", "ad_unit_name"], events[1].Parameters.Select(p => p.Name));
        Assert.Equal(["click", "inter", "AppLovin", "next_level", "1", "u1"], events[1].Parameters.Select(p => p.Value.ToString()));
    }
}
