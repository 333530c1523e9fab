using InkBloom.Core;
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

/// <summary>The ads of the two ad managers: full-screen ads from the mediation, the banner and app-open ads from the direct network.</summary>
public sealed class MediatedAdNetwork : IAdNetwork
{
    private static readonly Action Nothing = static () => { };

    public void ShowInterstitial(string position, Action? closed)
        => AdManager.Instance.ShowInterstitialAd(closed, Nothing, Nothing, position);

    public void ShowRewarded(string position, Action? succeeded, Action? failed)
        => AdManager.Instance.ShowRewardedAd(succeeded, failed, position);

    public void SetBannerVisible(bool visible)
    {
        if (!AdsManagerAdmob.IsInstanceExisting || AdsManagerAdmob.Instance.bannerView is not { } banner) return;
        if (visible) banner.Show();
        else banner.Hide();
    }

    public void ShowAppOpenAd(string position, Action? done)
    {
        if (AdsManagerAdmob.IsInstanceExisting) AdsManagerAdmob.Instance.ShowAppOpenAd(done, position);
        else done?.Invoke();
    }
}

/// <summary>The direct network's app-open ad, for the loading cover's hand-over.</summary>
public sealed class DirectAppOpenAds : IAppOpenAds
{
    public void ShowAppOpenAd(Action done, string position)
    {
        if (AdsManagerAdmob.IsInstanceExisting) AdsManagerAdmob.Instance.ShowAppOpenAd(done, position);
        else done();
    }

    public bool IsShowingAd => AdsManagerAdmob.IsInstanceExisting && AdsManagerAdmob.Instance.isShowingAppOpenAds;
}

/// <summary>Hands named requests to the ads of the run; gameplay and screens reach it through <see cref="AdPlacements"/>, which asks the pacing policy first.</summary>
public static class AdsUtility
{
    // What one run asks its ads through, and what it asked for.
    private sealed class State
    {
        public IAdNetwork Network = new NoAdNetwork();
        public IAppOpenAds AppOpen = new NoAppOpenAds();
        public readonly List<string> RequestLog = [];
    }

    private static State S => GameSession.Current.Get<State>();

    public static IAdNetwork Network { get => S.Network; set => S.Network = value; }

    /// <summary>The app-open ad the loading cover hands over to.</summary>
    public static IAppOpenAds AppOpen { get => S.AppOpen; set => S.AppOpen = value; }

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
    public static List<string> RequestLog => S.RequestLog;

    public static void ShowInterstitial(string position, Action? CloseAction)
    {
        RequestLog.Add(position);
        Log.Info($"Interstitial asked for at \"{position}\" on level {Data.UserData.current.level}.");
        // The network and the guard below may both reach the continuation; it runs once.
        var close = OnceAction.Of(CloseAction);
        Guard(() => Network.ShowInterstitial(position, close), "interstitial", position, close);
    }

    public static void ShowRewarded(string position, Action? SucceedAction, Action? FailAction)
    {
        RequestLog.Add(position);
        // A reward and a failure exclude each other, and neither runs twice.
        var (succeed, fail) = OnceAction.EitherOf(SucceedAction, FailAction);
        Guard(() => Network.ShowRewarded(position, succeed, fail), "rewarded", position, fail);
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

    /// <summary>The app-open ad, for the loading cover to hand over to; <paramref name="actionDone"/> runs once, after the ad or at once without one.</summary>
    public static void ShowAppOpenAd(Action? actionDone, string position)
    {
        RequestLog.Add(position);
        var done = OnceAction.Of(actionDone);
        Guard(() => Network.ShowAppOpenAd(position, done), "app-open", position, done);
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
            try
            {
                fallback?.Invoke();
            }
            catch (Exception inner)
            {
                Log.Exception(inner, $"Continuation of the ad {kind} at \"{position}\"");
            }
        }
    }

    internal static void Reset()
    {
        var s = S;
        s.Network = new NoAdNetwork();
        s.AppOpen = new NoAppOpenAds();
        s.RequestLog.Clear();
    }
}
