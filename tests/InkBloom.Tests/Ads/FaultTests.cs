/*
 * Plays out the awkward orders in which ad events can arrive: overlapping requests, late or
 * repeated rewards, a network that throws, a screen already destroyed, a lost connection and
 * callbacks from another thread. Most tests raise the fake network's events by hand and count how
 * often each caller's continuation ran. A reward is paid a quarter of a second after it is
 * reported, so the tests step past that delay before they count.
 */
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Tests.Ads;

/// <summary>The ways an ad could pay the wrong caller, pay twice, strand a caller or lose a count.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly AdsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_second_rewarded_request_while_one_shows_is_refused_and_each_reward_is_paid_once_to_its_own_caller()
    {
        f.InitializeMediation();
        int first = 0, second = 0, secondFailed = 0, third = 0;
        AdsUtility.ShowRewarded("unlock_rewarded_gallery", () => first++, null);
        AdsUtility.ShowRewarded("rewarded_skip_level", () => second++, () => secondFailed++);
        // The second request never reached the network. Its failure callback ran at once, so that
        // caller is not left waiting.
        Assert.Single(f.Mediation.Reward.Shows);
        Assert.Equal(1, secondFailed);
        Assert.Contains(f.AdTracks, t => t["action_name"] == "show_fail" && t["network_error_info"] == "ad_showing");

        f.Mediation.Reward.RaiseReward();
        f.Mediation.Reward.RaiseHidden();
        // Half a second is twice the payment delay, so a payment to the wrong caller or a second
        // one would have shown by now.
        f.Host.StepSeconds(0.5);
        Assert.Equal((1, 0), (first, second));

        // A stray reward callback has nobody left to pay.
        f.Mediation.Reward.RaiseReward();
        f.Host.StepSeconds(0.5);
        Assert.Equal((1, 0), (first, second));

        // The first ad was used up, so another has to be loaded before the third request can show.
        f.Mediation.Reward.RaiseLoaded();
        AdsUtility.ShowRewarded("rewarded_unlock_skin_pen", () => third++, null);
        // The ad is not hidden here: the report alone is enough to pay.
        f.Mediation.Reward.RaiseReward();
        f.Host.StepSeconds(0.5);
        Assert.Equal((1, 0, 1), (first, second, third));
    }

    [Fact]
    public void An_interstitial_asked_for_while_a_rewarded_ad_shows_never_reaches_the_network_and_the_caller_goes_on()
    {
        f.InitializeMediation();
        // Interstitials are held back for a while after the start. Without this wait the refusal
        // below could come from that delay instead of the rewarded ad.
        f.Host.StepSeconds(AdManager.StartDelaySeconds + 0.1);
        int closed = 0;
        AdsUtility.ShowRewarded("rewarded_skip_level", null, null);
        AdsUtility.ShowInterstitial("next_level", () => closed++);
        // Two full-screen ads never stand on each other.
        Assert.Equal(0, f.Shown(f.Mediation.Inter));
        Assert.Equal(1, closed);
        // Hiding the rewarded ad frees the screen at once, so the same request goes through
        // without a step.
        f.Mediation.Reward.RaiseHidden();
        AdsUtility.ShowInterstitial("next_level", () => closed++);
        Assert.Equal(1, f.Shown(f.Mediation.Inter));
    }

    [Fact]
    public void A_reward_the_network_reports_after_the_ad_was_hidden_is_still_paid_once()
    {
        f.InitializeMediation();
        int paid = 0;
        AdsUtility.ShowRewarded("rewarded_skip_level", () => paid++, null);
        // Hidden first, rewarded later: hiding must not drop the caller, or the late report would
        // have nobody to pay.
        f.Mediation.Reward.RaiseHidden();
        f.Host.StepSeconds(0.5);
        Assert.Equal(0, paid);
        f.Mediation.Reward.RaiseReward();
        f.Host.StepSeconds(0.2);
        // Paid 0.25 s of real time after the report, as any reward.
        Assert.Equal(0, paid);
        f.Host.StepSeconds(0.1);
        Assert.Equal(1, paid);
        // The first payment used up the caller, so a repeated report finds none.
        f.Mediation.Reward.RaiseReward();
        f.Host.StepSeconds(0.5);
        Assert.Equal(1, paid);
    }

    /// <summary>A network that reaches the continuation and then fails anyway.</summary>
    private sealed class ThrowingNetwork : IAdNetwork
    {
        /// <summary>
        /// The continuation runs before the exception leaves, so a guard that answers every
        /// exception by running the continuation would run it twice.
        /// </summary>
        public void ShowInterstitial(string position, Action? closed)
        {
            closed?.Invoke();
            throw new InvalidOperationException("broken after closing");
        }

        public void ShowRewarded(string position, Action? succeeded, Action? failed)
        {
            succeeded?.Invoke();
            throw new InvalidOperationException("broken after paying");
        }

        public void SetBannerVisible(bool visible)
        {
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_guard_of_a_broken_network_never_runs_a_continuation_a_second_time(bool continuationThrows)
    {
        AdsUtility.Network = new ThrowingNetwork();
        // The log counts exceptions for the whole process, so only the difference from here is
        // compared.
        int exceptions = Log.ExceptionCount;
        int closes = 0, rewards = 0, fails = 0;
        AdsUtility.ShowInterstitial("next_level", () =>
        {
            closes++;
            if (continuationThrows) throw new InvalidOperationException("the level would not load");
        });
        AdsUtility.ShowRewarded("rewarded_skip_level", () => rewards++, () => fails++);
        // The failure count stays at zero although the rewarded call threw: the caller was already
        // paid and must not hear of a failure as well.
        Assert.Equal((1, 1, 0), (closes, rewards, fails));
        // One for each call in both cases. When the continuation throws, its exception leaves the
        // network's method before that method reaches its own throw.
        Assert.Equal(2, Log.ExceptionCount - exceptions);
    }

    /// <summary>Stands for a screen that asked for a reward.</summary>
    private sealed class Asker : Component
    {
        public int paid;

        public void Pay() => paid++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reward_whose_screen_is_gone_when_it_arrives_is_not_paid(bool throughLambda)
    {
        f.InitializeMediation();
        int exceptions = Log.ExceptionCount;
        var asker = new GameObject("Gallery tile").AddComponent<Asker>();
        // The two forms hide the screen differently: a method group's target is the component
        // itself, while a lambda's target is an object that holds the captured variable. The check
        // for a destroyed screen has to work through both.
        if (throughLambda) AdsUtility.ShowRewarded("unlock_rewarded_gallery", () => asker.Pay(), null);
        else AdsUtility.ShowRewarded("unlock_rewarded_gallery", asker.Pay, null);
        // The reward is now reported but still inside its quarter-second delay, which is the gap
        // the destruction below falls into.
        f.Mediation.Reward.RaiseReward();
        // The scene reloads within the quarter second: the screen goes with it.
        EngineObject.Destroy(asker.GameObject);
        f.Host.StepSeconds(0.5);
        Assert.False(asker.IsAlive);
        Assert.Equal(0, asker.paid);
        // The lost payment leaves a line in the log, but it is an expected case and not an
        // exception.
        Assert.True(f.LogLines.Contains("Reward not paid"));
        Assert.Equal(exceptions, Log.ExceptionCount);
    }

    [Fact]
    public void Offline_at_the_first_interstitial_load_it_is_retried_on_the_back_off_and_when_the_connection_returns()
    {
        // The connection has to be down before initialisation completes, so that the very first
        // load meets it.
        f.Net.Online = false;
        f.Mediation.CompleteInitialization();
        f.Host.StepSeconds(1.05);
        Assert.Empty(f.Mediation.Inter.Loads);
        // A load that was skipped for lack of a connection counts as a failed attempt, which is
        // what starts the back-off.
        Assert.Equal(1, f.Ads.interstitialRetryAttempt);
        // Still offline after the 2 s back-off: counted again, nothing sent.
        f.Host.StepSeconds(2.05);
        Assert.Equal(2, f.Ads.interstitialRetryAttempt);
        Assert.Empty(f.Mediation.Inter.Loads);
        // The request event stands for loads that were really sent, so the two skipped ones must
        // not report it.
        Assert.DoesNotContain(f.AdTracks, t => t["action_name"] == "request" && t["ad_format"] == "inter");

        f.Net.Online = true;
        // Two frames are far shorter than any back-off, so it is the returning connection that
        // starts this load and not the timer.
        f.Host.Step(2);
        Assert.Single(f.Mediation.Inter.Loads);
        Assert.Contains(f.AdTracks, t => t["action_name"] == "request" && t["ad_format"] == "inter" && t["status_internet"] == "1");
        // The pending retry was dropped: no second load behind the first.
        f.Host.StepSeconds(5);
        Assert.Single(f.Mediation.Inter.Loads);
    }

    /// <summary>
    /// Each name serves twice: it picks the event to raise in the switch and is the key looked for
    /// in the stored record.
    /// </summary>
    public static TheoryData<string> Counters => ["interstitialImpression", "rewardedImpression", "bannerAdSuccessImpression"];

    [Theory]
    [MemberData(nameof(Counters))]
    public void Impression_counters_reach_storage_as_soon_as_they_go_up(string counter)
    {
        f.InitializeMediation(loadBoth: false);
        f.InitializeDirect();
        switch (counter)
        {
            case "interstitialImpression":
                // Full-screen ads are counted when they are displayed, the banner in the last case
                // only when its impression is paid.
                f.Mediation.Inter.RaiseDisplayed();
                break;
            case "rewardedImpression":
                f.Mediation.Reward.RaiseDisplayed();
                break;
            default:
                f.Admob.LoadBannerAd(false);
                f.Direct.Banners[^1].RaisePaid(500);
                break;
        }
        // No pause and no quit came: the stored record already holds the count.
        var stored = Prefs.GetString(UserData.PrefsKey, "");
        Assert.Contains($"\"{counter}\":1", stored);
    }

    [Fact]
    public void Events_the_direct_network_sends_from_another_thread_are_handled_on_the_main_thread()
    {
        var worker = new Thread(() => f.Direct.CompleteInitialization());
        worker.Start();
        // Once the thread has been joined its callback has surely run, so the empty list below
        // means the work was queued and not merely late.
        worker.Join();
        Assert.Empty(f.Direct.AppOpenLoads);
        f.Host.Step();
        Assert.Single(f.Direct.AppOpenLoads);

        var load = new Thread(() => f.Direct.AnswerAppOpen(fill: true));
        load.Start();
        load.Join();
        // The answer came from the other thread, but the field changes only when the main thread
        // steps.
        Assert.Null(f.Admob.appOpenAd);
        f.Host.Step();
        Assert.NotNull(f.Admob.appOpenAd);
    }
}
