using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Ads;

/// <summary>
/// Until an ad network is installed there is never an ad: interstitials continue at once and
/// rewarded requests report that nothing was ready.
/// </summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public void ShowInterstitial(string position, Action? closed) => closed?.Invoke();

    public void ShowRewarded(string position, Action? succeeded, Action? failed) => failed?.Invoke();

    public void SetBannerVisible(bool visible)
    {
    }
}

/// <summary>Until the direct network is installed there is no app-open ad: the hand-over goes on at once.</summary>
public sealed class NoAppOpenAds : IAppOpenAds
{
    public void ShowAppOpenAd(Action done, string position) => done();

    public bool IsShowingAd => false;
}

/// <summary>The only way gameplay and screens ask for ads: named placements.</summary>
public static class AdsUtility
{
    public static IAdNetwork Network { get; set; } = new NoAdNetwork();

    /// <summary>The app-open ad the loading cover hands over to.</summary>
    public static IAppOpenAds AppOpen { get; set; } = new NoAppOpenAds();

    /// <summary>An app-open ad is on the screen now.</summary>
    public static bool IsAppOpenAdShowing
    {
        get
        {
            try
            {
                return AppOpen.IsShowingAd;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "App-open ad state");
                return false;
            }
        }
    }

    /// <summary>Shows the app-open ad at <paramref name="position"/>; <paramref name="done"/> runs once it closed, or at once when none shows.</summary>
    public static void ShowAppOpenAd(string position, Action done)
    {
        RequestLog.Add(position);
        Guard(() => AppOpen.ShowAppOpenAd(done, position), "app-open", position, done);
    }

    /// <summary>Placements asked for, in order (the run report and tests read them).</summary>
    public static List<string> RequestLog { get; } = [];

    public static void ShowInterstitial(string position, Action? CloseAction)
    {
        RequestLog.Add(position);
        Log.Info($"Interstitial asked for at \"{position}\" on level {Data.UserData.current.level}.");
        Guard(() => Network.ShowInterstitial(position, CloseAction), "interstitial", position, CloseAction);
    }

    public static void ShowRewarded(string position, Action? SucceedAction, Action? FailAction)
    {
        RequestLog.Add(position);
        Guard(() => Network.ShowRewarded(position, SucceedAction, FailAction), "rewarded", position, FailAction);
    }

    public static void SetBannerVisible(bool flag)
    {
        try
        {
            Network.SetBannerVisible(flag);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Banner");
        }
    }

    // A broken network must not strand the caller: the continuation still runs.
    private static void Guard(Action call, string kind, string position, Action? fallback)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Ad {kind} at \"{position}\"");
            fallback?.Invoke();
        }
    }

    internal static void Reset()
    {
        Network = new NoAdNetwork();
        AppOpen = new NoAppOpenAds();
        RequestLog.Clear();
    }
}
