using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Ads;

/// <summary>
/// How gameplay and screens ask for ads: by placement name alone. The front reads the player's
/// level and the remote values, lets <see cref="AdPacing"/> decide whether the placement asks at
/// all, and hands the request to <see cref="AdsUtility"/>; the mediation paces what gets through.
/// </summary>
public static class AdPlacements
{
    /// <summary>What the policy is told about the run for <paramref name="placement"/>.</summary>
    public static AdPacingInputs Inputs(string placement, int stepOfVisit = 0)
    {
        var player = UserData.current;
        return new AdPacingInputs(placement,
            Level: player?.level ?? 1,
            Session: player?.session ?? 1,
            StepOfVisit: stepOfVisit,
            MinLevelShowForceAds: RemoteConfigControl.minLevelShowForceAds);
    }

    /// <summary>Whether the game asks for the placement's ad now; a placement that does not goes on without one.</summary>
    public static bool Asks(string placement, int stepOfVisit = 0)
    {
        var answer = AdPacing.Ask(Inputs(placement, stepOfVisit));
        if (answer == AdPacingAnswer.UnknownPlacement) Log.Warning($"Ad placement \"{placement}\" is unknown; going on without an ad.");
        return answer == AdPacingAnswer.Show;
    }

    /// <summary>
    /// An interstitial at <paramref name="placement"/>; <paramref name="close"/> runs once, after the
    /// ad or at once without one. <paramref name="stepOfVisit"/> counts the gallery steps played in this visit.
    /// </summary>
    public static void ShowInterstitial(string placement, Action? close = null, int stepOfVisit = 0)
    {
        if (Asks(placement, stepOfVisit)) AdsUtility.ShowInterstitial(placement, close);
        else close?.Invoke();
    }

    /// <summary>A rewarded ad at <paramref name="placement"/>; <paramref name="earned"/> runs only when the reward was earned.</summary>
    public static void ShowRewarded(string placement, Action earned)
    {
        if (Asks(placement)) AdsUtility.ShowRewarded(placement, earned, null);
    }

    /// <summary>The app-open ad at <paramref name="placement"/>; <paramref name="done"/> runs once, after the ad or at once without one.</summary>
    public static void ShowAppOpenAd(string placement, Action done)
    {
        if (Asks(placement)) AdsUtility.ShowAppOpenAd(placement, done);
        else done();
    }

    /// <summary>An app-open ad is on the screen now.</summary>
    public static bool IsAppOpenAdShowing => AdsUtility.IsAppOpenAdShowing;

    public static void SetBannerVisible(bool visible) => AdsUtility.SetBannerVisible(visible);
}
