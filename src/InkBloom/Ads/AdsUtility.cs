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

/// <summary>The only way gameplay and screens ask for ads: named placements.</summary>
public static class AdsUtility
{
    public static IAdNetwork Network { get; set; } = new NoAdNetwork();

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
        RequestLog.Clear();
    }
}
