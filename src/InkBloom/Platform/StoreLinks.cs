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

    /// <summary>The store's public web address; the app's page is under "/store/apps/details".</summary>
    public static string StoreWebAddress { get; set; } = "https://inkbloom.example";

    /// <summary>The page with the privacy options.</summary>
    public static string PrivacyWebAddress { get; set; } = "https://inkbloom.example/privacy";

    public static IStorePage StorePage { get; set; } = new DesktopStorePage();

    /// <summary>Makes a review client for one review attempt.</summary>
    public static Func<IInAppReview> ReviewClient { get; set; } = static () => new DesktopInAppReview();

    /// <summary>The store app's address of this game.</summary>
    public static string MarketUri => MarketPrefix + Application.Identifier;

    /// <summary>The store's web page of this game.</summary>
    public static string StorePageAddress(string packageId) =>
        StoreWebAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(packageId);

    public static void OpenPrivacyPage() => Application.OpenUrl(PrivacyWebAddress);

    internal static void Reset()
    {
        StoreWebAddress = "https://inkbloom.example";
        PrivacyWebAddress = "https://inkbloom.example/privacy";
        StorePage = new DesktopStorePage();
        ReviewClient = static () => new DesktopInAppReview();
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
