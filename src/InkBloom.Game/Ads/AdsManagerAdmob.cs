/*
 * Loads, shows and replaces one app-open ad at a time, and reports paid impressions for it and for
 * the banner. Start initializes the SDK, whose answer triggers the first app-open load and, two
 * seconds later, the first banner. ShowAppOpenAd either turns the request away and continues the
 * caller at once, or shows the ad and continues the caller from the closed or failed callback,
 * which also loads the next ad. Pausing and resuming the app feeds a minimised-time count to the
 * pacing policy, which decides whether a return asks for an ad. State is changed on the main
 * thread, except the lock set directly in the closed callback.
 */
using System.Collections;
using System.Globalization;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.Ads;

/// <summary>
/// Drives the direct ad network: the app-open ad that greets a player coming back, its lock
/// against showing right after another full-screen ad, the bottom banner, and the revenue
/// reporting both share. The SDK may answer from any thread; its work is done on the main thread.
/// </summary>
public sealed partial class AdsManagerAdmob : SingletonComponent<AdsManagerAdmob>
{
    public const string FirstPlayPlacement = AdPacing.FirstPlayOpen;
    public const string PausePlacement = AdPacing.PauseOpen;

    /// <summary>An app-open ad older than this is not shown.</summary>
    public static readonly TimeSpan AppOpenMaxAge = TimeSpan.FromHours(2);

    public IAppOpenAd? appOpenAd;
    /// <summary>
    /// Starts at the minimum date, so before the first load the age check in ShowAppOpenAd already
    /// turns requests away.
    /// </summary>
    public DateTime appOpenAdLoadTime = DateTime.MinValue;
    public int appOpenRetryAttemp;
    /// <summary>
    /// Set when an app-open ad closes and lifted by UnlockAppOpenAd; while it is set, ShowAppOpenAd
    /// only runs the continuation.
    /// </summary>
    public bool blockAppOpenAd;
    public bool isShowingAppOpenAds;
    /// <summary>
    /// Set after the first Show call at any placement; from then on the first-play placement is
    /// turned away.
    /// </summary>
    public bool isAlreadyShownOpenAd;
    /// <summary>
    /// Marks that the coming pause belongs to an ad; the next resume clears it and shows no
    /// app-open ad.
    /// </summary>
    public bool isAdShowing;
    /// <summary>
    /// Continuation of the ad being shown, held from just before Show until the ad closes or fails.
    /// </summary>
    public Action? OnAppOpenAdClosed;
    /// <summary>The placement of the app-open ad asked for last in this run.</summary>
    public static ref string openAdPosition => ref GameSession.Current.Get<Placement>().openAdPosition;

    private sealed class Placement
    {
        public string openAdPosition = "";
    }

    /// <summary>An app-open load is on its way (a stale ad is replaced only once).</summary>
    public bool isLoadingAppOpenAd;

    private IDirectAdNetworkSdk? sdk;
    /// <summary>
    /// The last ad given handlers; lets Subscribe skip an ad it has already wired.
    /// </summary>
    private IAppOpenAd? subscribedAd;
    private int mainThread;
    private bool listening;

    // Time spent minimised during the current trip to the background.
    private double? minimisedSince;
    private double minimisedSeconds;
    private bool wasMinimised;

    private static AdSettings Settings => AdPlatform.Settings;

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    protected override void Awake()
    {
        // A rejected duplicate leaves before subscribing, and listening stays false so its
        // OnDestroy does not unsubscribe.
        if (!RegisterSingleton()) return;
        // OnMainThread compares against this id, so Awake has to run on the main thread.
        mainThread = Environment.CurrentManagedThreadId;
        Application.Paused += OnApplicationPause;
        listening = true;
    }

    protected override void Start()
    {
        sdk = AdPlatform.Direct;
        // Without a direct SDK nothing is initialized, and both load methods return at once
        // because they check the same field.
        sdk?.Initialize(() => OnMainThreadNextFrame(OnSdkInitialized));
        StartCoroutine(CountDown());
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        Application.Paused -= OnApplicationPause;
        listening = false;
    }

    protected override void Update() => NoteMinimised();

    public static bool CheckInternet() => AdPlatform.CheckInternet();

    /// <summary>The SDK's answers wait for the next frame on the main thread.</summary>
    private static void OnMainThreadNextFrame(Action work) => EngineLoop.Post(work);

    /// <summary>Work the SDK hands over directly: done now on the main thread, else on the next frame there.</summary>
    private void OnMainThread(Action work)
    {
        if (Environment.CurrentManagedThreadId == mainThread) work();
        else EngineLoop.Post(work);
    }

    private void OnSdkInitialized()
    {
        Log.Info("Direct ad network initialized.");
        LoadAppOpenAd();
        StartCoroutine(LoadBannerAdDelay(2f));
    }

    // ---- app-open ad ----

    /// <summary>Seconds before the next load after the n-th failure: 2, 4, then 6 for good.</summary>
    public static float DirectBackOffSeconds(int failures) => Math.Clamp(MathF.Pow(2f, Math.Min(failures, 16)), 1f, 6f);

    public void LoadAppOpenAd()
    {
        if (sdk is null) return;
        isLoadingAppOpenAd = true;
        sdk.LoadAppOpenAd(Settings.AppOpenAdUnit, new AdRequest(), (ad, error) => OnMainThreadNextFrame(() => OnAppOpenAdLoaded(ad, error)));
        AdTrack.Send(ACTION_NAME.request, Ad_Format.open_ads, Ad_Platform.admob);
        AdTrack.Send(ACTION_NAME.show, Ad_Format.open_ads, Ad_Platform.admob, placement: "bottom");
    }

    private void OnAppOpenAdLoaded(IAppOpenAd? ad, AdError? error)
    {
        // Cleared for success and failure alike; left set, it would stop ShowAppOpenAd from ever
        // replacing a stale ad.
        isLoadingAppOpenAd = false;
        if (ad is null)
        {
            int n = ++appOpenRetryAttemp;
            AdTrack.Send(ACTION_NAME.load_fail, Ad_Format.open_ads, Ad_Platform.admob, networkError: error?.Message ?? "unknown error");
            // The delay is two to the power of the failure count, held to 6 s: the third failure
            // gives 8 and so waits 6.
            StartCoroutine(LoadAppOpenAdDelay(DirectBackOffSeconds(n)));
            return;
        }
        // A fresh ad replaces a stale one that was still held.
        if (appOpenAd is not null && !ReferenceEquals(appOpenAd, ad)) DestroyAppOpenAd();
        appOpenAd = ad;
        // Taken when the ad arrives, not when it was requested, so age counts from the moment it
        // could be shown.
        appOpenAdLoadTime = AdPlatform.UtcClock.GetUtcNow().UtcDateTime;
        AdTrack.Send(ACTION_NAME.load, Ad_Format.open_ads, Ad_Platform.admob, internet: false);
    }

    public IEnumerator LoadAppOpenAdDelay(float delayTime)
    {
        yield return new WaitForSecondsRealtime(delayTime);
        LoadAppOpenAd();
    }

    public void DestroyAppOpenAd()
    {
        appOpenAd?.Destroy();
        appOpenAd = null;
    }

    public IEnumerator UnlockAppOpenAd(float delayTime)
    {
        yield return new WaitForSecondsRealtime(delayTime);
        blockAppOpenAd = false;
    }

    /// <summary>
    /// The continuation runs on each path: at once when the ad is blocked, too old, a repeated
    /// first play or not ready, otherwise after it closes or fails to show. The position is
    /// recorded even when no ad appears.
    /// </summary>
    public void ShowAppOpenAd(Action? actionDone, string position)
    {
        openAdPosition = position;
        bool repeatedFirstPlay = position == FirstPlayPlacement && isAlreadyShownOpenAd;
        if (blockAppOpenAd || isShowingAppOpenAds)
        {
            actionDone?.Invoke();
            return;
        }
        // Exactly two hours already counts as stale: an ad loaded at 10:00 is refused from 12:00
        // on.
        bool stale = AdPlatform.UtcClock.GetUtcNow().UtcDateTime - appOpenAdLoadTime >= AppOpenMaxAge;
        if (stale || repeatedFirstPlay)
        {
            // The caller goes on before any reload starts, so it never waits for the network. A
            // repeated first play with a fresh ad keeps that ad for a later placement.
            actionDone?.Invoke();
            // A stale ad would be turned away for good: replace it.
            if (stale && appOpenAd is not null && !isLoadingAppOpenAd)
            {
                Log.Info("App-open ad too old to show; loading a new one.");
                DestroyAppOpenAd();
                LoadAppOpenAd();
            }
            return;
        }
        if (appOpenAd is null || !appOpenAd.CanShowAd())
        {
            actionDone?.Invoke();
            LogEventAnalytics(CheckInternet() ? "OpenAdNotReady_InternetReady" : "OpenAdNotReady_InternetNotReady");
            LogEventAnalytics("InterstitialNotReady");
            return;
        }
        // Stored and subscribed before Show, so a callback raised during the call already finds
        // its handlers and continuation.
        OnAppOpenAdClosed = actionDone;
        Subscribe(appOpenAd);
        Log.Info($"App-open ad at \"{position}\".");
        appOpenAd.Show();
        isAlreadyShownOpenAd = true;
    }

    private void Subscribe(IAppOpenAd ad)
    {
        // A second Show of the same ad would otherwise add the handlers twice and double its click
        // and revenue reports.
        if (ReferenceEquals(subscribedAd, ad)) return;
        subscribedAd = ad;
        ad.FullScreenContentOpened += () => OnMainThreadNextFrame(() =>
        {
            isShowingAppOpenAds = true;
            UpdateBannerAdVisibility();
        });
        ad.FullScreenContentClosed += () =>
        {
            // Set here and not in the queued work, because a resume event may arrive before the
            // next frame and would otherwise ask for another ad.
            blockAppOpenAd = true;
            OnMainThreadNextFrame(() =>
            {
                DestroyAppOpenAd();
                isShowingAppOpenAds = false;
                LoadAppOpenAd();
                // The lock outlasts the close by five seconds, covering a resume that comes late.
                StartCoroutine(UnlockAppOpenAd(5f));
                UpdateBannerAdVisibility();
                // Runs last, when the closed ad is gone and the showing flag is down, so the
                // continuation sees settled state.
                RunAndClearAppOpenClosed();
            });
        };
        ad.FullScreenContentFailed += error => OnMainThreadNextFrame(() =>
        {
            Log.Warning("App-open ad failed to show: " + error.Message);
            DestroyAppOpenAd();
            // Opened may have come first: the ad is not on screen any more.
            isShowingAppOpenAds = false;
            LoadAppOpenAd();
            RunAndClearAppOpenClosed();
        });
        ad.Clicked += () => OnMainThread(() => AdTrack.Send(ACTION_NAME.click, Ad_Format.open_ads, Ad_Platform.admob));
        ad.Paid += value => OnMainThread(() => ImpressionSuccessEvent(value, "Open_Ad", Settings.AppOpenAdUnit));
    }

    private void RunAndClearAppOpenClosed()
    {
        var done = OnAppOpenAdClosed;
        // Emptied before the call, so a continuation that shows another ad can store its own
        // without having it wiped here.
        OnAppOpenAdClosed = null;
        done?.Invoke();
    }

    // ---- pause and resume ----

    private void NoteMinimised()
    {
        // Called each frame and at both ends of a pause. The first minimised call stores the start
        // and later ones keep it; the first call after restoring adds the span, so minimised at
        // 100 s and restored at 112 s adds 12.
        if (Application.IsMinimised)
        {
            minimisedSince ??= Now;
            wasMinimised = true;
        }
        else if (minimisedSince is double since)
        {
            minimisedSeconds += Now - since;
            minimisedSince = null;
        }
    }

    private void OnApplicationPause(bool paused)
    {
        Log.Info("App paused: " + (paused ? "true" : "false"));
        if (paused)
        {
            // Each trip starts from zero; the call that follows the resets opens a span at once if
            // the window is already minimised.
            minimisedSeconds = 0;
            minimisedSince = null;
            wasMinimised = false;
            NoteMinimised();
            return;
        }
        // Closes an open span first, since frames may not have run while paused and the total is
        // read below.
        NoteMinimised();
        if (isAdShowing)
        {
            isAdShowing = false;
            return;
        }
        // Time away is passed as null when the window was never minimised, which keeps such a
        // pause distinct from a minimised trip of zero seconds.
        var resume = new AdPacingInputs(PausePlacement, SecondsAway: wasMinimised ? minimisedSeconds : null,
            ResumeAfterAwaySeconds: Settings.ResumeAdAfterMinimisedSeconds);
        if (AdPacing.Ask(resume) != AdPacingAnswer.Show)
        {
            Log.Info($"Back after {minimisedSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s minimised: no app-open ad.");
            return;
        }
        // Nothing waits on an ad shown at resume, so its continuation is empty.
        ShowAppOpenAd(static () => { }, PausePlacement);
    }

    // ---- revenue ----

    public void ImpressionSuccessEvent(AdValue? adValue, string placement, string ad_unit_id)
    {
        // Without a value nothing is added to the totals and no event goes out.
        if (adValue is not { } value) return;
        // Micros are millionths of the currency unit: 2500 becomes 0.0025.
        float revenue = value.ValueMicros / 1_000_000f;
        Log.Info("revenue: " + revenue.ToString(CultureInfo.InvariantCulture));
        Prefs.SetFloat(RevenueKeys.TotalRevenue, Prefs.GetFloat(RevenueKeys.TotalRevenue, 0f) + revenue);
        float cache = Prefs.GetFloat(RevenueKeys.TaichiTroasCache, 0f) + revenue;
        (string, object)[] parameters =
        [
            ("currency", "usd"),
            ("value", (double)revenue),
            ("ad_platform", "admob"),
            ("ad_format", placement),
            ("precision", value.Precision.ToString()),
            ("ad_unit_name", ad_unit_id),
        ];
        // The cache gathers revenue across impressions and runs. With a threshold of 0.01, a
        // stored 0.009 plus 0.0025 gives 0.0115, which sends the event and restarts from zero; the
        // 0.0015 excess is not carried over.
        if (cache >= RemoteConfigControl.taichi_Threshold)
        {
            AdManager.LogDirect("ad_revenue_with_threshold", parameters);
            cache = 0f;
        }
        // Written on both paths, so either the grown sum or the reset reaches the preferences.
        Prefs.SetFloat(RevenueKeys.TaichiTroasCache, cache);
        AdManager.LogDirect("paid_ad_impression", parameters);
        Attribution.Service.TrackAdRevenue(new AdRevenue("admob_sdk", revenue, "usd", null, ad_unit_id, placement));
        Log.Info($"Paid {placement} impression: {revenue.ToString(CultureInfo.InvariantCulture)} usd.");
        Log.Info("Total revenue: " + Prefs.GetFloat(RevenueKeys.TotalRevenue, 0f).ToString(CultureInfo.InvariantCulture));
        AdAttribution.Send(Settings.AdRevenueToken, revenue, "usd");
    }

    public static void LogEventAnalytics(string eventName) => Tracker.LogEventML(eventName);
}
