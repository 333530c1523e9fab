namespace InkBloom.Platform;

/// <summary>What the ad facade needs of the ads behind it: full-screen ads by placement and the banner.</summary>
public interface IAdNetwork
{
    /// <summary>Shows an interstitial if one is ready; <paramref name="closed"/> runs exactly once either way.</summary>
    void ShowInterstitial(string position, Action? closed);

    /// <summary>Shows a rewarded ad; <paramref name="succeeded"/> runs only when the reward was earned, <paramref name="failed"/> only when none was ready.</summary>
    void ShowRewarded(string position, Action? succeeded, Action? failed);

    void SetBannerVisible(bool visible);

    /// <summary>Shows the app-open ad if one may be shown; <paramref name="done"/> runs exactly once either way.</summary>
    void ShowAppOpenAd(string position, Action? done) => done?.Invoke();
}

/// <summary>What an ad callback of the mediation SDK reports about the ad.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, string Placement, double Revenue);

/// <summary>Why the mediation SDK could not load or show an ad.</summary>
public sealed record MediationError(string Message, string MediatedNetworkErrorMessage);

/// <summary>One ad format of the mediation SDK (interstitial or rewarded): loading, showing and its callbacks, each with the ad unit.</summary>
public interface IMediationFormat
{
    event Action<string, MediationAdInfo> Loaded;

    event Action<string, MediationError> LoadFailed;

    event Action<string, MediationError, MediationAdInfo> DisplayFailed;

    event Action<string, MediationAdInfo> Displayed;

    event Action<string, MediationAdInfo> Clicked;

    event Action<string, MediationAdInfo> Hidden;

    event Action<string, MediationAdInfo> RevenuePaid;

    /// <summary>Attaches a value to the next load of the ad unit (the header-bidding outcome).</summary>
    void SetLocalExtraParameter(string adUnitId, string key, object value);

    void Load(string adUnitId);

    bool IsReady(string adUnitId);

    void Show(string adUnitId);
}

/// <summary>The rewarded format also reports the reward.</summary>
public interface IMediationRewardedFormat : IMediationFormat
{
    event Action<string, MediationAdInfo> RewardReceived;
}

/// <summary>The ad mediation SDK that serves interstitial and rewarded ads.</summary>
public interface IMediationSdk
{
    event Action Initialized;

    void SetSdkKey(string key);

    void Initialize();

    bool IsInitialized { get; }

    IMediationFormat Interstitial { get; }

    IMediationRewardedFormat Rewarded { get; }
}

/// <summary>A header-bidding answer, handed to the mediation SDK as it came.</summary>
public sealed record BidResponse(object Payload);

public sealed record BidError(string Message);

/// <summary>One video bid request; disposed once its outcome arrived.</summary>
public interface IBidRequest : IDisposable
{
    void Load();
}

/// <summary>The header-bidding SDK that bids into the mediation SDK's auctions.</summary>
public interface IHeaderBiddingSdk
{
    void Initialize(string applicationId);

    /// <summary>Declares the mediation SDK as the ad server the bids go to.</summary>
    void UseMediationAdServer();

    IBidRequest CreateVideoBidRequest(int width, int height, string slotId, Action<BidResponse> succeeded, Action<BidError> failed);
}

/// <summary>How sure the network is of a paid amount.</summary>
public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>A paid impression of the direct ad network: the amount in millionths of the currency unit.</summary>
public readonly record struct AdValue(long ValueMicros, AdValuePrecision Precision);

public sealed record AdError(string Message);

/// <summary>What is asked for with one load: key-value extras such as "collapsible" = "bottom".</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

public readonly record struct AdSize(int Width, int Height);

/// <summary>A loaded app-open ad of the direct ad network.</summary>
public interface IAppOpenAd
{
    event Action FullScreenContentOpened;

    event Action FullScreenContentClosed;

    event Action<AdError> FullScreenContentFailed;

    event Action ImpressionRecorded;

    event Action Clicked;

    event Action<AdValue> Paid;

    bool CanShowAd();

    void Show();

    void Destroy();
}

/// <summary>A banner view of the direct ad network, anchored at the bottom of the screen.</summary>
public interface IBannerView
{
    event Action Loaded;

    event Action<AdError> LoadFailed;

    event Action FullScreenContentOpened;

    event Action FullScreenContentClosed;

    event Action<AdValue> Paid;

    event Action Clicked;

    void Load(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}

/// <summary>The direct ad network SDK that serves app-open ads and the banner.</summary>
public interface IDirectAdNetworkSdk
{
    /// <summary>Starts the SDK; <paramref name="done"/> may run on any thread.</summary>
    void Initialize(Action done);

    /// <summary>Loads a portrait app-open ad; <paramref name="done"/> gets the ad or the load error, on any thread.</summary>
    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> done);

    /// <summary>The anchored adaptive banner size for a portrait screen <paramref name="width"/> wide.</summary>
    AdSize PortraitAnchoredAdaptiveBannerSize(int width);

    /// <summary>A new banner view at the bottom of the screen.</summary>
    IBannerView CreateBottomBanner(string adUnitId, AdSize size);
}
