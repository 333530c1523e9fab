using InkBloom.Engine;

namespace InkBloom.Platform;

/// <summary>
/// Where the rating prompts send the player on the desktop, and which review service and store
/// opener they use. The addresses are settings; tests replace the opener
/// (<see cref="Application.UrlOpener"/>) or the services themselves.
/// </summary>
public static class StoreLinks
{
    public const string MarketPrefix = "market://details?id=";

    // Kept by the game session: the addresses come from the run's settings.
    private sealed class State
    {
        public string StoreWebAddress = "";
        public string PrivacyWebAddress = "";
        public IStorePage StorePage = null!;
        public Func<IInAppReview> ReviewClient = null!;

        public State() => Defaults();

        public void Defaults()
        {
            StoreWebAddress = "https://inkbloom.example";
            PrivacyWebAddress = "https://inkbloom.example/privacy";
            StorePage = new DesktopStorePage();
            ReviewClient = static () => new DesktopInAppReview();
        }
    }

    private static State S => Core.GameSession.Current.Get<State>();

    /// <summary>The store's public web address; the app's page is under "/store/apps/details".</summary>
    public static string StoreWebAddress
    {
        get => S.StoreWebAddress;
        set => S.StoreWebAddress = value;
    }

    /// <summary>The page with the privacy options.</summary>
    public static string PrivacyWebAddress
    {
        get => S.PrivacyWebAddress;
        set => S.PrivacyWebAddress = value;
    }

    public static IStorePage StorePage
    {
        get => S.StorePage;
        set => S.StorePage = value;
    }

    /// <summary>Makes a review client for one review attempt.</summary>
    public static Func<IInAppReview> ReviewClient
    {
        get => S.ReviewClient;
        set => S.ReviewClient = value;
    }

    /// <summary>The store app's address of this game.</summary>
    public static string MarketUri => MarketPrefix + Application.Identifier;

    /// <summary>The store's web page of this game.</summary>
    public static string StorePageAddress(string packageId) =>
        StoreWebAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(packageId);

    public static void OpenPrivacyPage() => Application.OpenUrl(PrivacyWebAddress);

    /// <summary>The addresses and services a run starts with, in place (tests).</summary>
    internal static void Reset()
    {
        S.Defaults();
    }
}

/// <summary>The desktop has no store app: a store address opens the store's web page in the browser.</summary>
public sealed class DesktopStorePage : IStorePage
{
    public void Open(string address)
    {
        if (address.StartsWith(StoreLinks.MarketPrefix, StringComparison.Ordinal))
        {
            Application.OpenUrl(StoreLinks.StorePageAddress(address[StoreLinks.MarketPrefix.Length..]));
            return;
        }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            Application.OpenUrl(address);
            return;
        }
        Log.Warning("Store page: not a store or web address: " + Redact.Address(address));
    }
}

/// <summary>
/// The desktop's review flow: asking always succeeds, and launching it opens the game's store page
/// in the browser, where a review is written.
/// </summary>
public sealed class DesktopInAppReview : IInAppReview
{
    public void RequestReviewFlow(Action<ReviewFlowInfo?, ReviewError?> done) => done(new ReviewFlowInfo(Application.Identifier), null);

    public void LaunchReviewFlow(ReviewFlowInfo info, Action<ReviewError?> done)
    {
        Application.OpenUrl(StoreLinks.StorePageAddress(info.Token as string ?? Application.Identifier));
        done(null);
    }
}
