/*
 * Keeps one bottom banner alive through the direct ad SDK. A load destroys the banner in place,
 * builds a new one, wires its callbacks and sends the request; a failure queues another load after
 * a growing delay, with no limit on attempts. Callbacks are moved to the main thread, and the load
 * and failure handlers first check that their view is still the one in bannerView. The SDK handle,
 * the thread helpers, the back-off and the revenue reporting are shared with the app-open code of
 * the same class.
 */
using System.Collections;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.Ads;

/// <summary>The bottom banner: replaced by each load, collapsible on a win at most once per interval.</summary>
public sealed partial class AdsManagerAdmob
{
    public IBannerView? bannerView;
    public int bannerRetryAttempt;
    /// <summary>
    /// The wanted visibility, not what the SDK shows; a change takes effect at the next
    /// UpdateBannerAdVisibility, which also runs after each successful load.
    /// </summary>
    public bool isShowingBannerAd = true;
    public bool doneBannerCollapAdInterval = true;
    public bool isBlockColabsible;
    public float timer = 5f;

    public void LoadBannerAd(bool showCollap)
    {
        if (sdk is null) return;
        // Clears bannerView as well, so a late answer from the old view fails the reference check
        // in its handler.
        DestroyBannerAd();
        var size = sdk.PortraitAnchoredAdaptiveBannerSize(Screen.Width);
        var view = sdk.CreateBottomBanner(Settings.BannerAdUnit, size);
        bannerView = view;
        // Handlers capture this view rather than read the field, which may hold another banner by
        // the time the SDK answers.
        view.Loaded += () => OnMainThreadNextFrame(() => OnBannerLoaded(view));
        view.LoadFailed += error => OnMainThreadNextFrame(() => OnBannerLoadFailed(view, error));
        view.FullScreenContentOpened += () => OnMainThread(() => LogEventAnalytics("OnBannerAdOpened"));
        view.FullScreenContentClosed += () => OnMainThread(OnBannerFullScreenClosed);
        view.Paid += value => OnMainThread(() => OnBannerPaid(value));
        view.Clicked += () => OnMainThread(OnBannerClicked);
        var request = new AdRequest();
        // Either flag is enough. With an interval of 30 s, a collapsible request at 0 s makes one
        // at 10 s an ordinary banner, unless isBlockColabsible is set; at 30 s the coroutine opens
        // the gate again.
        if (showCollap && (doneBannerCollapAdInterval || isBlockColabsible))
        {
            request.Extras["collapsible"] = "bottom";
            Log.Info($"Collapsible banner asked for ({Time.RealtimeSinceStartup.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s real time).");
            doneBannerCollapAdInterval = false;
            StartCoroutine(WaitEndBannerAdsInterval());
        }
        view.Load(request);
        AdTrack.Send(ACTION_NAME.request, Ad_Format.banner, Ad_Platform.admob);
    }

    public void LoadBannerAdNoneDelay() => LoadBannerAd(false);

    public IEnumerator LoadBannerAdDelay(float delayTime)
    {
        yield return new WaitForSecondsRealtime(delayTime);
        LoadBannerAd(false);
    }

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void UpdateBannerAdVisibility()
    {
        if (bannerView is null) return;
        if (isShowingBannerAd) bannerView.Show();
        else bannerView.Hide();
    }

    public IEnumerator WaitEndBannerAdsInterval()
    {
        float seconds = RemoteConfigControl.bannerCollapAd_Interval;
        yield return new WaitForSecondsRealtime(seconds);
        doneBannerCollapAdInterval = true;
    }

    public IEnumerator CountDown()
    {
        while (true)
        {
            if (timer <= 0f)
            {
                isBlockColabsible = false;
                yield break;
            }
            timer -= Time.DeltaTime;
            yield return null;
        }
    }

    private void OnBannerLoaded(IBannerView view)
    {
        // Only the banner in place reports; one replaced before it answered is gone.
        if (!ReferenceEquals(view, bannerView)) return;
        UpdateBannerAdVisibility();
        LogEventAnalytics("OnBannerAdLoaded");
        AdTrack.Send(ACTION_NAME.load, Ad_Format.banner, Ad_Platform.admob);
        AdTrack.Send(ACTION_NAME.show, Ad_Format.banner, Ad_Platform.admob, placement: "bottom");
    }

    private void OnBannerLoadFailed(IBannerView view, AdError error)
    {
        // A replaced banner must not start a retry, since that load would destroy the banner now
        // in place.
        if (!ReferenceEquals(view, bannerView)) return;
        int n = ++bannerRetryAttempt;
        StartCoroutine(LoadBannerAdDelay(DirectBackOffSeconds(n)));
        AdTrack.Send(ACTION_NAME.load_fail, Ad_Format.banner, Ad_Platform.admob, networkError: error.Message);
    }

    private void OnBannerFullScreenClosed()
    {
        LoadBannerAd(false);
        LogEventAnalytics("OnBannerAdClosed");
        isBlockColabsible = true;
        StartCoroutine(CountDown());
    }

    private void OnBannerPaid(AdValue value)
    {
        ImpressionSuccessEvent(value, "Banner", Settings.BannerAdUnit);
        // The new count is stored and saved before the milestone lookup, so the lookup sees the
        // number that includes this impression.
        int n = UserData.current.adsData.bannerAdSuccessImpression = UserData.Next(UserData.current.adsData.bannerAdSuccessImpression);
        UserData.Save();
        TrackAttributionEventBannerAdsSuccess(n);
    }

    private void OnBannerClicked()
    {
        // A click can take the player out of the app; OnApplicationPause uses this flag up on
        // return and skips the app-open ad for that one resume.
        isAdShowing = true;
        AdTrack.Send(ACTION_NAME.click, Ad_Format.banner, Ad_Platform.admob);
    }

    public static void TrackAttributionEventBannerAdsSuccess(int impression)
    {
        // Only an exact count matches: with tokens for 10 and 20, impression 11 sends nothing.
        if (Settings.BannerMilestoneTokens.TryGetValue(impression, out var token)) AdAttribution.Send(token);
    }
}
