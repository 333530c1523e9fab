/*
 * Drives ads end to end against the local network, whose ads appear as an overlay inside a
 * headless window. xUnit builds a new instance for each case, so the constructor's fixture starts
 * afresh each time. A test usually calls Ready to step the host until both full-screen formats
 * have loaded, shows an ad through AdsUtility, steps a frame, then inspects and taps the overlay.
 * The overlay, the ad platform and the user data are reached through statics, so two fixtures must
 * not be alive together.
 */
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Audio;
using InkBloom.Data;
using InkBloom.Engine.UI;
using InkBloom.Platform;
using InkBloom.UI;

namespace InkBloom.Tests.Ads;

/// <summary>Our own ad network drawn in the (headless) window, driven through the facade and both managers.</summary>
public sealed class LocalNetworkTests : IDisposable
{
    private readonly AdsFixture f;

    public LocalNetworkTests() => f = new AdsFixture(Settings(), local: true);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Half-second loads keep the waits short. The change runs last, so a test can override these
    /// defaults as well as add settings.
    /// </summary>
    private static AdSettings Settings(Action<AdSettings>? change = null)
    {
        var s = new AdSettings();
        s.TrySet("ads.inter.loadSeconds", "0.5");
        s.TrySet("ads.reward.loadSeconds", "0.5");
        change?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Looks the overlay up again at each use, so it follows the ad now on screen. It throws when
    /// there is none; tests that expect no ad read AdOverlay.Current directly.
    /// </summary>
    private static AdOverlay Overlay => AdOverlay.Current ?? throw new InvalidOperationException("no ad on screen");

    /// <summary>Past the start delay, with both full-screen ads loaded.</summary>
    private void Ready()
    {
        f.PassStartDelay();
        // The assert makes a load that never arrives fail here, not later as a puzzling missing
        // overlay.
        Assert.True(f.Host.StepUntil(() => AdPlatform.Mediation!.Rewarded.IsReady(f.Settings.RewardedAdUnit)
            && AdPlatform.Mediation.Interstitial.IsReady(f.Settings.InterstitialAdUnit), 600));
    }

    [Theory]
    [InlineData(5.0, false)]
    [InlineData(16.0, true)]
    public void A_rewarded_ad_pays_only_when_its_countdown_has_run_out(double closeAfter, bool paid)
    {
        // Both cases may close the ad; they differ in whether the countdown has ended. Closing at
        // 5 s pays nothing, closing at 16 s pays once.
        Ready();
        int rewards = 0;
        AdsUtility.ShowRewarded("rewarded_skip_level", () => rewards++, null);
        f.Host.Step();
        Assert.Equal(LocalAdKind.Rewarded, Overlay.Kind);
        f.Host.StepSeconds(2.5);
        Assert.False(Overlay.CanClose);
        // The text fits a 15-second countdown rounded up: 12.5 s left reads as 13.
        Assert.StartsWith("Reward in 13", Overlay.countdown!.Value);
        // The 2.5 s already stepped are taken off, so closeAfter counts from the first look at the
        // ad.
        f.Host.StepSeconds(closeAfter - 2.5);
        Assert.True(Overlay.CanClose);
        Assert.Equal(paid, Overlay.RewardEarned);
        f.Tap(Overlay.closeButton!);
        Assert.Null(AdOverlay.Current);
        // The payment comes a quarter of a second after the reward is earned, so the count is only
        // settled after this wait.
        f.Host.StepSeconds(0.3);
        Assert.Equal(paid ? 1 : 0, rewards);
        Assert.False(f.Ads.isRewardedShowing);
        // The impression counts in both cases, even when closing early forfeits the reward.
        Assert.Equal(1, UserData.current.adsData.rewardedImpression);
    }

    [Fact]
    public void An_interstitial_takes_every_touch_turns_the_music_down_and_gives_it_back()
    {
        // A control of the game that lies under the ad.
        var canvas = Canvas.Create("Game");
        var under = UiKit.PillButton("Under", canvas.Transform, "btn_pill_grass", "NEXT", null, UiKit.Center, Vector2.Zero, new Vector2(600f, 300f));
        int pressed = 0;
        under.OnClick.AddListener(() => pressed++);
        var audio = AudioMaster.GetInstance();
        audio.SetVolume(AudioGroup.Music, 1f);
        Ready();
        int closes = 0;
        AdsUtility.ShowInterstitial("next_level", () => closes++);
        f.Host.Step();
        // Unlike the rewarded ad, an interstitial can be closed from its first frame.
        Assert.True(Overlay.CanClose);
        Assert.Equal(0.25f, audio.GetVolume(AudioGroup.Music), 4);
        Assert.Contains(Overlay.GetComponentsInChildren<Text>(), t => t.Value == "Ad");
        f.Tap(under);
        Assert.Equal(0, pressed);
        Assert.Equal(0, closes);

        f.Tap(Overlay.closeButton!);
        // No frame is stepped after the tap: the continuation and the return of the volume happen
        // within it.
        Assert.Equal(1, closes);
        Assert.Equal(1f, audio.GetVolume(AudioGroup.Music), 4);
        // The same tap now lands, which proves that the overlay stopped the earlier one and the
        // button itself works.
        f.Tap(under);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Without_a_fill_nothing_shows_the_caller_goes_on_and_the_loads_are_retried()
    {
        // The first fixture must go before the second starts, because both use the same static ad
        // state. xUnit disposes it again after the test, so AdsFixture.Dispose has to bear a
        // second call.
        f.Dispose();
        using var g = new AdsFixture(Settings(s => s.TrySet("ads.inter.fillRate", "0")), local: true);
        g.PassStartDelay();
        g.Host.StepSeconds(2);
        int closes = 0;
        AdsUtility.ShowInterstitial("next_level", () => closes++);
        // The continuation has run by the time the call returns; no frame was stepped.
        Assert.Equal(1, closes);
        Assert.Null(AdOverlay.Current);
        Assert.Contains(g.AdTracks, t => t["action_name"] == "load_fail" && t["ad_format"] == "inter" && t["network_error_info"] == "No fill");
        Assert.True(g.Ads.interstitialRetryAttempt >= 1);
    }

    [Fact]
    public void Loads_take_the_latency_the_settings_give()
    {
        f.Host.StepSeconds(0.3 + 0.05);
        // Initialized: the rewarded load went out; its answer is half a second away.
        f.Host.StepSeconds(0.2 + 0.4);
        // 0.95 s have passed here and 1.15 s at the next check. With a latency of 0.5 s, the
        // request must have left between 0.45 and 0.65 s.
        Assert.DoesNotContain(f.AdTracks, t => t["action_name"] == "load" && t["ad_format"] == "reward_ads");
        f.Host.StepSeconds(0.2);
        Assert.Contains(f.AdTracks, t => t["action_name"] == "load" && t["ad_format"] == "reward_ads" && t["ad_source"] == "InkBloom House");
    }

    [Fact]
    public void Offline_no_ad_loads_and_every_request_goes_on_at_once()
    {
        // Set before the start delay is stepped through, so the first loads already meet a missing
        // connection.
        f.Net.Online = false;
        f.PassStartDelay();
        f.Host.StepSeconds(5);
        int closes = 0, rewards = 0;
        AdsUtility.ShowInterstitial("next_level", () => closes++);
        AdsUtility.ShowRewarded("rewarded_skip_level", () => rewards++, null);
        // The interstitial's continuation runs although nothing was shown, while the reward is not
        // paid.
        Assert.Equal((1, 0), (closes, rewards));
        Assert.Null(AdOverlay.Current);
        Assert.Contains(f.AdTracks, t => t["action_name"] == "load_fail" && t["network_error_info"] == "No network connection" && t["status_internet"] == "0");
        Assert.DoesNotContain(f.AdTracks, t => t["action_name"] == "request" && t["ad_format"] == "inter");
    }

    [Fact]
    public void Ad_unit_identifiers_and_tokens_never_reach_the_log()
    {
        // Interstitial, rewarded and banner are each put to use, so their identifiers have a
        // chance to leak into the log.
        Ready();
        AdsUtility.ShowInterstitial("next_level", null);
        f.Host.Step();
        f.Tap(Overlay.closeButton!);
        AdsUtility.ShowRewarded("rewarded_skip_level", () => { }, null);
        f.Host.StepSeconds(16);
        f.Tap(Overlay.closeButton!);
        f.Admob.LoadBannerAd(true);
        f.Host.StepSeconds(3);
        var s = f.Settings;
        string[] secrets =
        [
            s.MediationSdkKey, s.InterstitialAdUnit, s.RewardedAdUnit, s.BiddingAppId, s.BiddingInterstitialSlot, s.BiddingRewardedSlot,
            s.AppOpenAdUnit, s.BannerAdUnit, s.AdRevenueToken, .. s.InterstitialMilestoneTokens.Values, .. s.RewardedMilestoneTokens.Values,
            .. s.BannerMilestoneTokens.Values,
        ];
        // Guards against an empty log, with which the search below would pass without checking
        // anything.
        Assert.True(f.LogLines.Lines.Count > 10);
        foreach (var secret in secrets) Assert.DoesNotContain(f.LogLines.Messages, m => m.Contains(secret, StringComparison.Ordinal));
        // They did reach the services they are for.
        Assert.Contains(f.Tokens.Tokens, t => t == s.AdRevenueToken);
        Assert.Contains(f.AdTracks, t => t.GetValueOrDefault("ad_unit_name") == s.RewardedAdUnit);
    }
}
