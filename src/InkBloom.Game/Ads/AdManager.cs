/*
 * Loads, paces and shows full-screen ads through a mediation SDK and reports what they do and
 * earn. Start configures the header bidder and the SDK, whose Initialized event wires the handlers
 * and begins loading. A show method stores the caller's continuations in the session's State and
 * raises a showing flag; the SDK's callbacks later take the continuations out, lower the flag and
 * load the next ad. Failed loads come back through a back-off coroutine, one per format. AdPacing
 * decides from a shared clock when interstitials may show, and AdAttribution filters the tokens of
 * attribution events.
 */
using System.Collections;
using System.Globalization;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.Ads;

/// <summary>
/// Drives the mediation SDK (interstitial and rewarded ads) with header bidding in front of it:
/// keeps one ad of each kind loaded, paces interstitials, turns the SDK's callbacks into the
/// callers' continuations, and reports every ad action and paid impression.
/// </summary>
public sealed class AdManager : SingletonComponent<AdManager>
{
    public const float StartDelaySeconds = (float)AdPacing.StartDelaySeconds;
    public const float RewardDelaySeconds = 0.25f;

    /// <summary>True when the pace lets an interstitial show now.</summary>
    public bool doneAdsInterval => !isInterstitialShowing && AdPacing.Pace(PaceInputs(AdPacing.NextLevel)) == AdPacingAnswer.Show;

    // The pacing clock, in real time: when the ads started, and the ad that opened the running interval.
    private double? adsStartedAt;
    /// <summary>
    /// Null until a first interval opens; SecondsSinceLastAd is then null too, because subtracting
    /// a null gives null.
    /// </summary>
    private double? lastAdAt;
    /// <summary>
    /// Copied when the interval opens, so a remote change of the interval counts from the next one.
    /// </summary>
    private int lastAdInterval = AdPacing.DefaultInterval;
    // The continuations and placements of the ad on screen, one set a run.
    private sealed class State
    {
        public Action? interstitialAdClosedEvent;
        public Action? interstitialAdSucceededEvent;
        public Action? interstitialAdFailedEvent;
        public Action? rewardedAdSucceededEvent;
        public string forceAdsPosition = "";
        public string rewardAdsPosition = "";
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>
    /// Returns the field by reference, so callers can assign through the property and RunAndClear
    /// can empty the field itself. The same goes for the properties below.
    /// </summary>
    public static ref Action? interstitialAdClosedEvent => ref S.interstitialAdClosedEvent;
    public static ref Action? interstitialAdSucceededEvent => ref S.interstitialAdSucceededEvent;
    public static ref Action? interstitialAdFailedEvent => ref S.interstitialAdFailedEvent;
    public static ref Action? rewardedAdSucceededEvent => ref S.rewardedAdSucceededEvent;
    public static ref string forceAdsPosition => ref S.forceAdsPosition;
    public static ref string rewardAdsPosition => ref S.rewardAdsPosition;

    /// <summary>
    /// Failures in a row, the input of BackOffSeconds. A load skipped while offline counts here as
    /// well; a successful load sets it to 0.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    /// <summary>
    /// While true, loads go through Bid. A bid response clears it; a failed bid leaves it set, so
    /// the next load asks the bidder again.
    /// </summary>
    public bool IsFirstLoadInters = true;
    public bool IsFirstLoadReward = true;
    /// <summary>
    /// Matched whole and case-sensitively against an impression's NetworkName.
    /// </summary>
    public readonly List<string> Network_Admob = ["Google AdMob", "Google AdMob Native", "AdMob Native", "AdMob"];

    /// <summary>A full-screen ad of this manager is on screen (from the show request to its hide or display failure).</summary>
    public bool isInterstitialShowing;
    /// <summary>
    /// Set by ShowRewardedAd and lowered on hide or display failure; while it is set, both show
    /// methods start no other ad.
    /// </summary>
    public bool isRewardedShowing;

    /// <summary>
    /// Null until Start, and afterwards when the platform offers no mediation; the public methods
    /// that use it check for that.
    /// </summary>
    private IMediationSdk? sdk;
    private bool subscribed;
    private Coroutine? interstitialLoadWait;
    private Coroutine? rewardedLoadWait;
    /// <summary>
    /// Set by an offline LoadInterstitial; Update polls the connection only while it is set.
    /// </summary>
    private bool interstitialWaitsForConnection;

    private static AdSettings Settings => AdPlatform.Settings;

    private string InterstitialUnit => Settings.InterstitialAdUnit;

    private string RewardedUnit => Settings.RewardedAdUnit;

    protected override void Awake()
    {
        if (!RegisterSingleton()) return;
        UserData.Load(false);
    }

    protected override void Start()
    {
        sdk = AdPlatform.Mediation;
        if (AdPlatform.HeaderBidding is { } bidding)
        {
            bidding.Initialize(Settings.BiddingAppId);
            bidding.UseMediationAdServer();
        }
        if (sdk is not null)
        {
            // Subscribed before Initialize, so an Initialized raised during that call is not
            // missed. The key likewise goes in first.
            sdk.Initialized += OnSdkInitialized;
            sdk.SetSdkKey(Settings.MediationSdkKey);
            sdk.Initialize();
        }
        WaitAdsStartDelay();
    }

    /// <summary>
    /// Takes this component's handlers off the SDK, so later events do not reach a destroyed
    /// component. With sdk null nothing was subscribed.
    /// </summary>
    protected override void OnDestroy()
    {
        if (sdk is null) return;
        sdk.Initialized -= OnSdkInitialized;
        if (!subscribed) return;
        WireInterstitial(false);
        WireRewarded(false);
        subscribed = false;
    }

    protected override void Update()
    {
        // An interstitial load skipped for want of a connection goes out as soon as there is one.
        if (interstitialWaitsForConnection && CheckInternet())
        {
            interstitialWaitsForConnection = false;
            // Drops the back-off wait before loading, otherwise the same load would be tried a
            // second time when the wait ends.
            StopLoadWait(ref interstitialLoadWait);
            LoadInterstitial();
        }
    }

    public static bool CheckInternet() => AdPlatform.CheckInternet();

    // ---- pacing ----

    /// <summary>Starts the delay that holds interstitials back after the ads start.</summary>
    public void WaitAdsStartDelay() => adsStartedAt = Time.RealtimeSinceStartupAsDouble;

    /// <summary>
    /// Holds interstitials back for one interval from now, unless a wait is already running: an ad
    /// closed within the interval of an earlier one does not push the next one further.
    /// </summary>
    public void WaitEndAdsInterval()
    {
        // An answer other than Show means the clock already holds ads back, so it is left as it
        // is.
        if (AdPacing.Pace(PaceInputs(AdPacing.NextLevel)) != AdPacingAnswer.Show) return;
        lastAdAt = Time.RealtimeSinceStartupAsDouble;
        lastAdInterval = RemoteConfigControl.interstitialAds_Interval;
    }

    private void RestartInterval() => WaitEndAdsInterval();

    /// <summary>The pacing clock as the policy reads it, for <paramref name="placement"/>.</summary>
    public AdPacingInputs PaceInputs(string placement)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        // A start delay that was never begun counts as long past (infinity). Started at 10 and now
        // at 25 gives 15.
        return new AdPacingInputs(placement,
            SecondsSinceStart: adsStartedAt is { } start ? now - start : double.PositiveInfinity,
            SecondsSinceLastAd: now - lastAdAt,
            Interval: lastAdInterval);
    }

    // ---- requests ----

    public void ShowInterstitialAd(Action? ClosedEvent, Action? SucceededEvent, Action? FailedEvent, string position)
    {
        // An empty position keeps the previous placement for the reports; the pace check still
        // gets the value passed in.
        if (!string.IsNullOrEmpty(position)) forceAdsPosition = position;
        BlockAppOpenAd();
        // Another full-screen ad on screen counts as a wait of the interval.
        if (AdPacing.Pace(PaceInputs(position)) == AdPacingAnswer.Show && !isRewardedShowing && !isInterstitialShowing && sdk is { IsInitialized: true })
        {
            if (sdk.Interstitial.IsReady(InterstitialUnit))
            {
                // Stored, and the flag set, before Show, because the SDK may call back while Show
                // is still running.
                interstitialAdClosedEvent = ClosedEvent;
                interstitialAdSucceededEvent = SucceededEvent;
                interstitialAdFailedEvent = FailedEvent;
                isInterstitialShowing = true;
                Showing("Interstitial", forceAdsPosition);
                sdk.Interstitial.Show(InterstitialUnit);
                return;
            }
            // Not ready: FailedEvent runs here and ClosedEvent after it, so the caller can move
            // on. An ad held back by the pace runs ClosedEvent alone.
            NotShown(Ad_Format.inter, forceAdsPosition, "ad_not_ready", FailedEvent);
        }
        ClosedEvent?.Invoke();
    }

    /// <summary>
    /// Rewarded ads are not paced. A request that cannot be shown now calls failedEvent before
    /// returning.
    /// </summary>
    public void ShowRewardedAd(Action? succeededEvent, Action? failedEvent, string position)
    {
        if (!string.IsNullOrEmpty(position)) rewardAdsPosition = position;
        BlockAppOpenAd();
        if (isRewardedShowing || isInterstitialShowing)
        {
            // One rewarded request at a time: a second one must not take over the first one's reward.
            Log.Warning($"Rewarded ad at \"{rewardAdsPosition}\" refused: another ad is on screen.");
            NotShown(Ad_Format.reward_ads, rewardAdsPosition, "ad_showing", failedEvent);
            return;
        }
        if (sdk is { IsInitialized: true } && sdk.Rewarded.IsReady(RewardedUnit))
        {
            rewardedAdSucceededEvent = succeededEvent;
            isRewardedShowing = true;
            Showing("Rewarded ad", rewardAdsPosition);
            sdk.Rewarded.Show(RewardedUnit);
            return;
        }
        NotShown(Ad_Format.reward_ads, rewardAdsPosition, "ad_not_ready", failedEvent);
    }

    private static void Showing(string what, string position)
        => Log.Info($"{what} at \"{position}\" ({Time.RealtimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture)} s real time).");

    private static void NotShown(Ad_Format format, string position, string why, Action? failed)
    {
        // Reported before the continuation runs, so an exception there does not lose the event.
        AdTrack.Send(ACTION_NAME.show_fail, format, Ad_Platform.AppLovin, placement: position, networkError: why);
        failed?.Invoke();
    }

    private static void BlockAppOpenAd()
    {
        // Checked first, so that asking to block does not touch Instance when there is none.
        if (AdsManagerAdmob.IsInstanceExisting) AdsManagerAdmob.Instance.blockAppOpenAd = true;
    }

    /// <summary>Takes a stored continuation out of its field and runs it, so it can never run again.</summary>
    private static void RunAndClear(ref Action? field)
    {
        // Emptied before the call: a continuation that requests another ad stores a new one in the
        // same field, and clearing afterwards would wipe it.
        var action = field;
        field = null;
        action?.Invoke();
    }

    // ---- start-up and loading ----

    private void OnSdkInitialized()
    {
        Log.Info("Mediation SDK initialized.");
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    public void InitializeInterstitialAds()
    {
        if (sdk is null) return;
        WireInterstitial(true);
        subscribed = true;
        // Waits a second while InitializeRewardedAds loads at once, so the two first loads do not
        // start together.
        ScheduleLoad(ref interstitialLoadWait, 1f, LoadInterstitial);
    }

    public void InitializeRewardedAds()
    {
        if (sdk is null) return;
        WireRewarded(true);
        subscribed = true;
        LoadRewardedAd();
    }

    /// <summary>
    /// Callers must have checked sdk for null. Method groups of the same instance compare equal, so
    /// the off call removes what the on call added.
    /// </summary>
    private void WireInterstitial(bool on)
        => Wire(sdk!.Interstitial, on, OnInterstitialLoaded, OnInterstitialLoadFailed, OnInterstitialDisplayFailed, OnInterstitialDisplayed,
            OnInterstitialClicked, OnInterstitialHidden);

    private void WireRewarded(bool on)
    {
        var reward = sdk!.Rewarded;
        Wire(reward, on, OnRewardedLoaded, OnRewardedLoadFailed, OnRewardedDisplayFailed, OnRewardedDisplayed, OnRewardedClicked, OnRewardedHidden);
        if (on) reward.RewardReceived += OnRewardReceived;
        else reward.RewardReceived -= OnRewardReceived;
    }

    /// <summary>Subscribes (or unsubscribes) one format's handlers; both formats report revenue the same way.</summary>
    private void Wire(IMediationFormat format, bool on, Action<string, MediationAdInfo> loaded, Action<string, MediationError> loadFailed,
        Action<string, MediationError, MediationAdInfo> displayFailed, Action<string, MediationAdInfo> displayed, Action<string, MediationAdInfo> clicked,
        Action<string, MediationAdInfo> hidden)
    {
        if (on)
        {
            // Keep both branches in step: an event added here and not removed below would go on
            // calling this component after it is destroyed.
            format.Loaded += loaded;
            format.LoadFailed += loadFailed;
            format.DisplayFailed += displayFailed;
            format.Displayed += displayed;
            format.Clicked += clicked;
            format.Hidden += hidden;
            format.RevenuePaid += OnRevenuePaid;
        }
        else
        {
            format.Loaded -= loaded;
            format.LoadFailed -= loadFailed;
            format.DisplayFailed -= displayFailed;
            format.Displayed -= displayed;
            format.Clicked -= clicked;
            format.Hidden -= hidden;
            format.RevenuePaid -= OnRevenuePaid;
        }
    }

    public void LoadInterstitial()
    {
        if (sdk is null) return;
        if (!CheckInternet())
        {
            // Offline: try again on the back-off, and at once when the connection returns.
            interstitialWaitsForConnection = true;
            // Shares the counter with load failures: the first skip waits 2 seconds, the next 4.
            interstitialRetryAttempt++;
            ScheduleLoad(ref interstitialLoadWait, BackOffSeconds(interstitialRetryAttempt), LoadInterstitial);
            return;
        }
        // Nothing is requested while an ad is ready, so an extra call does no work.
        if (!sdk.IsInitialized || sdk.Interstitial.IsReady(InterstitialUnit)) return;
        if (IsFirstLoadInters) Bid(Settings.BiddingInterstitialSlot, InterstitialUnit, sdk.Interstitial, isInterstitial: true);
        else sdk.Interstitial.Load(InterstitialUnit);
        // Counts the request as it goes out, whatever the bid or the load answers later.
        AdTrack.Send(ACTION_NAME.request, Ad_Format.inter, Ad_Platform.AppLovin);
    }

    /// <summary>
    /// No connection check here; a load that fails returns through OnRewardedLoadFailed and its
    /// back-off.
    /// </summary>
    public void LoadRewardedAd()
    {
        if (sdk is not { IsInitialized: true }) return;
        if (IsFirstLoadReward) Bid(Settings.BiddingRewardedSlot, RewardedUnit, sdk.Rewarded, isInterstitial: false);
        else sdk.Rewarded.Load(RewardedUnit);
        AdTrack.Send(ACTION_NAME.request, Ad_Format.reward_ads, Ad_Platform.AppLovin);
    }

    /// <summary>Asks the header bidder first; either way the mediation loads, with the bid or its error attached.</summary>
    private void Bid(string slot, string unit, IMediationFormat format, bool isInterstitial)
    {
        // Without a bidder the mediation loads directly, and the first-load flags stay true.
        if (AdPlatform.HeaderBidding is not { } bidding)
        {
            format.Load(unit);
            return;
        }
        string eventName = isInterstitial ? "request_amazon_inter" : "request_amazon_reward";
        // Declared before it is assigned so that the callbacks can capture it; the ?. in them
        // covers a callback that runs before the assignment.
        IBidRequest? request = null;
        request = bidding.CreateVideoBidRequest(320, 480, slot,
            response =>
            {
                if (isInterstitial) IsFirstLoadInters = false;
                else IsFirstLoadReward = false;
                // The response has to be attached before Load for that load to carry it.
                format.SetLocalExtraParameter(unit, "amazon_ad_response", response);
                format.Load(unit);
                request?.Dispose();
                LogDirect(eventName, [("result", "success")]);
            },
            error =>
            {
                format.SetLocalExtraParameter(unit, "amazon_ad_error", error);
                format.Load(unit);
                LogDirect(eventName, [("result", "failed"), ("error_message", error.Message)]);
                request?.Dispose();
            });
        request.Load();
    }

    /// <summary>Seconds before the next load after the n-th failure in a row: 2, 4, 8, ... 64.</summary>
    public static float BackOffSeconds(int failures) => MathF.Pow(2f, Math.Min(6, failures));

    /// <summary>One pending load per format: a newer schedule replaces an older one.</summary>
    private void ScheduleLoad(ref Coroutine? slot, float seconds, Action load)
    {
        StopLoadWait(ref slot);
        slot = StartCoroutine(LoadAfter(seconds, load));
    }

    private void StopLoadWait(ref Coroutine? slot)
    {
        if (slot is { IsRunning: true }) StopCoroutine(slot);
        slot = null;
    }

    /// <summary>
    /// load is the last step, so when it schedules again and thereby stops this very coroutine, no
    /// work is lost.
    /// </summary>
    private static IEnumerator LoadAfter(float seconds, Action load)
    {
        yield return new WaitForSeconds(seconds);
        load();
    }

    // ---- interstitial callbacks ----

    private void OnInterstitialLoaded(string unit, MediationAdInfo info) => Loaded(ref interstitialRetryAttempt, Ad_Format.inter, unit, info);

    private void OnInterstitialLoadFailed(string unit, MediationError error)
        => LoadFailed(ref interstitialRetryAttempt, ref interstitialLoadWait, LoadInterstitial, Ad_Format.inter, error);

    /// <summary>A format loaded: its failures start counting from zero again.</summary>
    private static void Loaded(ref int attempts, Ad_Format format, string unit, MediationAdInfo info)
    {
        attempts = 0;
        AdTrack.Send(ACTION_NAME.load, format, Ad_Platform.AppLovin, source: info.NetworkName, unit: unit);
    }

    /// <summary>A format failed to load: it tries again on the back-off.</summary>
    private void LoadFailed(ref int attempts, ref Coroutine? wait, Action load, Ad_Format format, MediationError error)
    {
        // Raised before the wait is computed: the first failure waits 2 seconds, the sixth and
        // later ones 64.
        attempts++;
        ScheduleLoad(ref wait, BackOffSeconds(attempts), load);
        AdTrack.Send(ACTION_NAME.load_fail, format, Ad_Platform.AppLovin, mediationError: error.MediatedNetworkErrorMessage, networkError: error.Message);
    }

    private void OnInterstitialDisplayed(string unit, MediationAdInfo info)
    {
        AdTrack.Send(ACTION_NAME.show, Ad_Format.inter, Ad_Platform.AppLovin, source: info.NetworkName, placement: forceAdsPosition, unit: unit);
        // Success runs when the ad appears; the closed continuation stays stored until the hide.
        RunAndClear(ref interstitialAdSucceededEvent);
        int n = UserData.current.adsData.interstitialImpression = UserData.Next(UserData.current.adsData.interstitialImpression);
        // Counted milestones must survive a crash, or they would be sent again.
        UserData.Save();
        // Sent for impressions 1 to 10, 12 and 16; the 11th, for example, does not send it.
        if (n <= 10 || n == 12 || n == 16) AppEventTracker.PushEvent_Feature_ForceAds(n);
        TrackAttributionEventForceAds(n);
    }

    private void OnInterstitialDisplayFailed(string unit, MediationError error, MediationAdInfo info)
    {
        // Lowered first, so a continuation below may ask for an ad again without being refused for
        // this one.
        isInterstitialShowing = false;
        AdTrack.Send(ACTION_NAME.show_fail, Ad_Format.inter, Ad_Platform.AppLovin, source: info.NetworkName, placement: forceAdsPosition, unit: unit,
            mediationError: error.MediatedNetworkErrorMessage, networkError: error.Message);
        // Failed, then closed: the same order as for an ad that was not ready.
        RunAndClear(ref interstitialAdFailedEvent);
        RunAndClear(ref interstitialAdClosedEvent);
        RestartInterval();
        LoadInterstitial();
    }

    private void OnInterstitialHidden(string unit, MediationAdInfo info)
    {
        isInterstitialShowing = false;
        UnlockAppOpenAdSoon();
        // Runs before the closed continuation, so a request made there already sees the updated
        // pacing clock.
        RestartInterval();
        LoadInterstitial();
        RunAndClear(ref interstitialAdClosedEvent);
    }

    private void OnInterstitialClicked(string unit, MediationAdInfo info)
        => AdTrack.Send(ACTION_NAME.click, Ad_Format.inter, Ad_Platform.AppLovin, source: info.NetworkName, placement: forceAdsPosition, unit: unit);

    // ---- rewarded callbacks ----

    private void OnRewardedLoaded(string unit, MediationAdInfo info) => Loaded(ref rewardedRetryAttempt, Ad_Format.reward_ads, unit, info);

    private void OnRewardedLoadFailed(string unit, MediationError error)
        => LoadFailed(ref rewardedRetryAttempt, ref rewardedLoadWait, LoadRewardedAd, Ad_Format.reward_ads, error);

    private void OnRewardedDisplayFailed(string unit, MediationError error, MediationAdInfo info)
    {
        isRewardedShowing = false;
        // The ad did not display, so the stored reward is dropped and a late report would pay
        // nothing.
        rewardedAdSucceededEvent = null;
        AdTrack.Send(ACTION_NAME.show_fail, Ad_Format.reward_ads, Ad_Platform.AppLovin, source: info.NetworkName, placement: rewardAdsPosition, unit: unit,
            mediationError: error.MediatedNetworkErrorMessage, networkError: error.Message);
        LoadRewardedAd();
    }

    private void OnRewardedDisplayed(string unit, MediationAdInfo info)
    {
        int n = UserData.current.adsData.rewardedImpression = UserData.Next(UserData.current.adsData.rewardedImpression);
        UserData.Save();
        if (n <= 5) AppEventTracker.PushEvent_Feature_RewardedAds(n);
        AdTrack.Send(ACTION_NAME.show, Ad_Format.reward_ads, Ad_Platform.AppLovin, source: info.NetworkName, placement: rewardAdsPosition, unit: unit);
        if (n <= 5) TrackAttributionEventRewardedAds(n);
    }

    private void OnRewardedClicked(string unit, MediationAdInfo info)
        => AdTrack.Send(ACTION_NAME.show, Ad_Format.reward_ads, Ad_Platform.AppLovin, source: info.NetworkName, placement: rewardAdsPosition, unit: unit);

    private void OnRewardedHidden(string unit, MediationAdInfo info)
    {
        isRewardedShowing = false;
        // The reward stays stored: a network may report it after the hide, and it is paid then.
        UnlockAppOpenAdSoon();
        Log.Info("Rewarded ad hidden.");
        LoadRewardedAd();
    }

    private void OnRewardReceived(string unit, MediationAdInfo info)
    {
        // Moved out of the field at once, so a second report finds null and pays nothing, and a
        // new request can store its own reward during the delay.
        var reward = rewardedAdSucceededEvent;
        rewardedAdSucceededEvent = null;
        StartCoroutine(PayReward(reward));
        // A rewarded ad can open an interval too, which holds interstitials back.
        RestartInterval();
    }

    private static IEnumerator PayReward(Action? reward)
    {
        yield return new WaitForSecondsRealtime(RewardDelaySeconds);
        if (reward is null) yield break;
        // Checked after the wait, because the asking screen can disappear during it.
        if (ContinuationTarget.IsGone(reward))
        {
            Log.Info("Reward not paid: the screen that asked for it is gone.");
            yield break;
        }
        reward();
    }

    private void UnlockAppOpenAdSoon()
    {
        // A failure here is only logged, so the hide handler goes on to load the next ad.
        try
        {
            StartCoroutine(AdsManagerAdmob.Instance.UnlockAppOpenAd(5f));
        }
        catch (Exception ex)
        {
            Log.Warning("Could not schedule the app-open unlock: " + ex.Message);
        }
    }

    // ---- revenue ----

    private void OnRevenuePaid(string unit, MediationAdInfo info) => ImpressionSuccessEvent(info, "");

    public void ImpressionSuccessEvent(MediationAdInfo? adInfo, string format)
    {
        if (adInfo is null) return;
        float revenue = (float)adInfo.Revenue;
        // Adds up small impressions across runs until they reach the threshold. With a threshold
        // of 0.01, a cache of 0.008 and a revenue of 0.003 send 0.011 and restart at 0; the excess
        // is not carried over.
        float cache = Prefs.GetFloat(RevenueKeys.TaichiTroasCache, 0f) + revenue;
        if (cache >= RemoteConfigControl.taichi_Threshold)
        {
            LogDirect("ad_revenue_with_threshold", [("currency", "usd"), ("value", (double)cache)]);
            cache = 0f;
        }
        Prefs.SetFloat(RevenueKeys.TaichiTroasCache, cache);
        Prefs.SetFloat(RevenueKeys.TotalRevenue, Prefs.GetFloat(RevenueKeys.TotalRevenue, 0f) + revenue);

        LogDirect("paid_ad_impression", ImpressionParameters(adInfo, adInfo.Revenue));
        // The same impression at 80 percent of its revenue, and then at 120: 0.01 is sent as 0.008
        // and 0.012.
        LogDirect("custom_paid_ad_impression", ImpressionParameters(adInfo, adInfo.Revenue * 0.8f));
        LogDirect("paid_ad_impression_120", ImpressionParameters(adInfo, adInfo.Revenue * 1.2f));
        // An impression from a network listed in Network_Admob is left out unless its placement is
        // in idsAdmobBidding; the three events above go out in both cases.
        if (!Network_Admob.Contains(adInfo.NetworkName) || RemoteConfigControl.idsAdmobBidding.Contains(adInfo.NetworkPlacement))
        {
            Log.Info("ad_impression: Non Admob");
            LogDirect("ad_impression", ImpressionParameters(adInfo, adInfo.Revenue));
        }
        else
        {
            Log.Info("ad_impression: Admob");
        }
        Log.Info("NetworkName: " + adInfo.NetworkName);
        Log.Info("NetworkPlacement: " + adInfo.NetworkPlacement);
        // The unscaled revenue goes to attribution twice: as ad revenue with its source, and as an
        // event under the revenue token.
        Attribution.Service.TrackAdRevenue(new AdRevenue("applovin_max_sdk", adInfo.Revenue, "USD", adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.Placement));
        AdAttribution.Send(Settings.AdRevenueToken, adInfo.Revenue, "USD");
    }

    /// <summary>
    /// value is passed apart from info so that callers can scale it.
    /// </summary>
    private static (string, object)[] ImpressionParameters(MediationAdInfo info, double value)
        =>
        [
            ("ad_platform", "Applovin"),
            ("ad_unit", info.AdUnitIdentifier),
            ("ad_format", info.AdFormat),
            ("ad_network", info.NetworkName),
            ("currency", "usd"),
            ("value", value),
        ];

    internal static void LogDirect(string name, (string, object)[] parameters) => TrackerController.Service.LogEvent(name, parameters);

    public static void TrackAttributionEventForceAds(int impression)
    {
        // The table decides which counts are milestones; a count without an entry sends nothing.
        if (Settings.InterstitialMilestoneTokens.TryGetValue(impression, out var token)) AdAttribution.Send(token);
    }

    public static void TrackAttributionEventRewardedAds(int impression)
    {
        if (Settings.RewardedMilestoneTokens.TryGetValue(impression, out var token)) AdAttribution.Send(token);
    }
}

/// <summary>Preference keys of the revenue bookkeeping shared by both ad managers.</summary>
public static class RevenueKeys
{
    /// <summary>
    /// These texts name stored values: after a change the sums would start again from 0, the
    /// default given to GetFloat.
    /// </summary>
    public const string TaichiTroasCache = "TaichiTroasCache";
    public const string TotalRevenue = "Total_Revenue";
}

/// <summary>Attribution events of the ads: tokens are checked, and never written to the log.</summary>
public static class AdAttribution
{
    public static void Send(string token)
    {
        if (IsToken(token)) Attribution.Service.TrackEvent(token);
    }

    public static void Send(string token, double revenue, string currency)
    {
        if (IsToken(token)) Attribution.Service.TrackEvent(token, revenue, currency);
    }

    private static bool IsToken(string token)
    {
        // Checks the length alone, and token must not be null. A 5-character token logs a warning
        // and its event is dropped, while the caller goes on.
        if (token.Length == 6) return true;
        Log.Warning($"An ad attribution token is {token.Length} characters long instead of 6; event not sent.");
        return false;
    }
}
