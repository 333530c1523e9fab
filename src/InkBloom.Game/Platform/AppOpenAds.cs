namespace InkBloom.Platform;

/// <summary>The app-open ad of the direct ad network, as the loading cover hands over to it.</summary>
public interface IAppOpenAds
{
    /// <summary>Shows the app-open ad when one is ready; <paramref name="done"/> runs exactly once, when it has closed or at once when none shows.</summary>
    void ShowAppOpenAd(Action done, string position);

    /// <summary>An app-open ad is on the screen now.</summary>
    bool IsShowingAd { get; }
}
