/*
 * Implements the ad and connectivity interfaces with objects that record what the game asks for
 * and answer when a test says so. Calls from the game land in lists, counters and flags, and the
 * Raise, Answer and Complete methods send events back through the same interfaces. Apart from the
 * header bidder, which can answer inside its own load call, nothing replies by itself. Callbacks
 * run synchronously on the calling thread, so a test can also deliver them from a worker thread.
 * The fakes do not enforce a sensible order of events, which lets tests send late or stray ones.
 */
using InkBloom.Platform;

namespace InkBloom.Tests.Ads;

/// <summary>A mediation SDK the test drives by hand: it answers nothing until told to.</summary>
internal sealed class FakeMediation : IMediationSdk
{
    public event Action? Initialized;

    public bool IsInitialized { get; set; }

    public string? Key { get; private set; }

    public int Initializations { get; private set; }

    public FakeFormat Inter { get; } = new();

    public FakeFormat Reward { get; } = new();

    public IMediationFormat Interstitial => Inter;

    public IMediationRewardedFormat Rewarded => Reward;

    public void SetSdkKey(string key) => Key = key;

    /// <summary>
    /// Only counts the call. The SDK stays uninitialised until CompleteInitialization, so a test
    /// can look at the state in between.
    /// </summary>
    public void Initialize() => Initializations++;

    public void CompleteInitialization()
    {
        // Set before the event so that a handler asking IsInitialized already sees true.
        IsInitialized = true;
        Initialized?.Invoke();
    }
}

/// <summary>
/// One class serves both interstitial and rewarded ads. Through the Interstitial property the game
/// sees only the plain format interface, while tests reach the Raise methods through Inter and
/// Reward.
/// </summary>
internal sealed class FakeFormat : IMediationRewardedFormat
{
    public event Action<string, MediationAdInfo>? Loaded;
    public event Action<string, MediationError>? LoadFailed;
    public event Action<string, MediationError, MediationAdInfo>? DisplayFailed;
    public event Action<string, MediationAdInfo>? Displayed;
    public event Action<string, MediationAdInfo>? Clicked;
    public event Action<string, MediationAdInfo>? Hidden;
    public event Action<string, MediationAdInfo>? RevenuePaid;
    public event Action<string, MediationAdInfo>? RewardReceived;

    public bool Ready { get; set; }

    public List<string> Loads { get; } = [];

    public List<string> Shows { get; } = [];

    public Dictionary<string, object> Extras { get; } = [];

    /// <summary>
    /// Every field has a fixed value unless a test names it, and the format text stays the same
    /// even when a rewarded ad sends the info.
    /// </summary>
    public static MediationAdInfo Info(string network = "AppLovin", string networkPlacement = "p-1", double revenue = 0.01)
        => new("unit", "INTER", network, networkPlacement, "", revenue);

    /// <summary>
    /// The ad unit is not part of the key, so a later value for the same key replaces the earlier
    /// one whatever unit it was meant for.
    /// </summary>
    public void SetLocalExtraParameter(string adUnitId, string key, object value) => Extras[key] = value;

    public void Load(string adUnitId) => Loads.Add(adUnitId);

    public bool IsReady(string adUnitId) => Ready;

    public void Show(string adUnitId)
    {
        Shows.Add(adUnitId);
        // A load is good for one show. A test that wants a second ad must call RaiseLoaded again
        // first.
        Ready = false;
    }

    public void RaiseLoaded(MediationAdInfo? info = null)
    {
        // Readiness comes before the event, so a handler that shows the ad straight away finds it
        // ready.
        Ready = true;
        Loaded?.Invoke("unit", info ?? Info());
    }

    /// <summary>
    /// Sends two different texts, for example "No fill" and "mediated No fill", so a test can tell
    /// which one was reported. Ready is left as it was.
    /// </summary>
    public void RaiseLoadFailed(string message = "No fill") => LoadFailed?.Invoke("unit", new MediationError(message, "mediated " + message));

    public void RaiseDisplayed(MediationAdInfo? info = null) => Displayed?.Invoke("unit", info ?? Info());

    public void RaiseDisplayFailed() => DisplayFailed?.Invoke("unit", new MediationError("display", "mediated display"), Info());

    public void RaiseHidden() => Hidden?.Invoke("unit", Info());

    public void RaiseClicked() => Clicked?.Invoke("unit", Info());

    public void RaiseReward() => RewardReceived?.Invoke("unit", Info());

    public void RaisePaid(MediationAdInfo info) => RevenuePaid?.Invoke("unit", info);
}

/// <summary>A header bidder whose answers the test gives.</summary>
internal sealed class FakeBidding : IHeaderBiddingSdk
{
    public List<FakeBid> Requests { get; } = [];

    /// <summary>Answer every bid at once: true with a response, false with an error, null not at all.</summary>
    public bool? AnswerAtOnce { get; set; } = true;

    public void Initialize(string applicationId)
    {
    }

    public void UseMediationAdServer()
    {
    }

    public IBidRequest CreateVideoBidRequest(int width, int height, string slotId, Action<BidResponse> succeeded, Action<BidError> failed)
    {
        // The request is recorded when it is created, before any load, and the requested size is
        // ignored.
        var bid = new FakeBid(this, slotId, succeeded, failed);
        Requests.Add(bid);
        return bid;
    }

    internal sealed class FakeBid(FakeBidding owner, string slot, Action<BidResponse> succeeded, Action<BidError> failed) : IBidRequest
    {
        public string Slot => slot;

        public bool Disposed { get; private set; }

        public void Load()
        {
            // The setting is read from the owner at load time, so changing it after the request
            // was created still counts. The answer arrives before Load returns, and with null
            // neither callback runs.
            if (owner.AnswerAtOnce == true) succeeded(new BidResponse("bid"));
            else if (owner.AnswerAtOnce == false) failed(new BidError("no bid"));
        }

        public void Dispose() => Disposed = true;
    }
}

/// <summary>A direct ad network the test drives: loads wait until the test answers them.</summary>
internal sealed class FakeDirect : IDirectAdNetworkSdk
{
    private Action? initialized;

    /// <summary>
    /// Holds the callback of each load request, so its count is the number of loads asked for.
    /// Answering one does not remove it.
    /// </summary>
    public List<Action<IAppOpenAd?, AdError?>> AppOpenLoads { get; } = [];

    public List<FakeBanner> Banners { get; } = [];

    /// <summary>
    /// Keeps the callback instead of running it. A second call would replace the first callback.
    /// </summary>
    public void Initialize(Action done) => initialized = done;

    public void CompleteInitialization() => initialized?.Invoke();

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> done) => AppOpenLoads.Add(done);

    /// <summary>Answers the latest app-open load.</summary>
    public FakeAppOpenAd? AnswerAppOpen(bool fill)
    {
        var ad = fill ? new FakeAppOpenAd() : null;
        // Exactly one of the two arguments is non-null. With no load requested yet the index
        // throws, which makes a test that answers too early fail loudly.
        AppOpenLoads[^1](ad, fill ? null : new AdError("No fill"));
        return ad;
    }

    public AdSize PortraitAnchoredAdaptiveBannerSize(int width) => new(width, 60);

    public IBannerView CreateBottomBanner(string adUnitId, AdSize size)
    {
        var banner = new FakeBanner();
        Banners.Add(banner);
        return banner;
    }
}

internal sealed class FakeAppOpenAd : IAppOpenAd
{
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Showing does not use the ad up; only Destroy makes it unshowable. A repeated show would
    /// therefore appear in Shows.
    /// </summary>
    public bool CanShowAd() => !Destroyed;

    public void Show() => Shows++;

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Opening also records the impression, in that order, so a test gets both from one call.
    /// </summary>
    public void RaiseOpened()
    {
        FullScreenContentOpened?.Invoke();
        ImpressionRecorded?.Invoke();
    }

    public void RaiseClosed() => FullScreenContentClosed?.Invoke();

    public void RaiseFailed() => FullScreenContentFailed?.Invoke(new AdError("display"));

    public void RaiseClicked() => Clicked?.Invoke();

    public void RaisePaid(long micros) => Paid?.Invoke(new AdValue(micros, AdValuePrecision.Precise));
}

internal sealed class FakeBanner : IBannerView
{
    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdValue>? Paid;
    public event Action? Clicked;

    public AdRequest? Request { get; private set; }

    /// <summary>
    /// A new banner counts as visible until Hide is called.
    /// </summary>
    public bool Visible { get; private set; } = true;

    public bool Destroyed { get; private set; }

    /// <summary>
    /// False before any load and when the extra is missing, since both give null, which does not
    /// equal "bottom".
    /// </summary>
    public bool Collapsible => Request?.Extras.GetValueOrDefault("collapsible") == "bottom";

    public void Load(AdRequest request) => Request = request;

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void Destroy() => Destroyed = true;

    public void RaiseLoaded() => Loaded?.Invoke();

    public void RaiseLoadFailed() => LoadFailed?.Invoke(new AdError("No fill"));

    /// <summary>
    /// Banners report estimated values and app-open ads precise ones, so tests can check that the
    /// precision is passed through.
    /// </summary>
    public void RaisePaid(long micros) => Paid?.Invoke(new AdValue(micros, AdValuePrecision.Estimated));

    public void RaiseClicked() => Clicked?.Invoke();

    public void RaiseOpened() => FullScreenContentOpened?.Invoke();

    public void RaiseClosed() => FullScreenContentClosed?.Invoke();
}

internal sealed class FakeConnectivity : IConnectivity
{
    public bool Online { get; set; } = true;

    public NetworkReachability Reachability => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}
