using InkBloom.Core;
using InkBloom.Platform;

namespace InkBloom.Ads;

/// <summary>
/// The ad services the managers talk to, installed once at start: the mediation, header-bidding
/// and direct ad network SDKs, the reachability check and the settings. Until something is
/// installed there are no ads and the device counts as online.
/// </summary>
public static class AdPlatform
{
    // The services installed for one run; a new run starts with none.
    private sealed class State
    {
        public AdSettings Settings = new();
        public IMediationSdk? Mediation;
        public IHeaderBiddingSdk? HeaderBidding;
        public IDirectAdNetworkSdk? Direct;
        public IConnectivity Connectivity = AlwaysOnline.Instance;
        public TimeProvider UtcClock = TimeProvider.System;
    }

    private sealed class Holder
    {
        public State Now = new();
    }

    private static State S => GameSession.Current.Get<Holder>().Now;

    public static AdSettings Settings { get => S.Settings; private set => S.Settings = value; }

    public static IMediationSdk? Mediation { get => S.Mediation; private set => S.Mediation = value; }

    public static IHeaderBiddingSdk? HeaderBidding { get => S.HeaderBidding; private set => S.HeaderBidding = value; }

    public static IDirectAdNetworkSdk? Direct { get => S.Direct; private set => S.Direct = value; }

    public static IConnectivity Connectivity { get => S.Connectivity; private set => S.Connectivity = value; }

    /// <summary>Where "now" comes from for the age of a loaded app-open ad.</summary>
    public static TimeProvider UtcClock { get => S.UtcClock; set => S.UtcClock = value; }

    /// <summary>Ad SDKs are in place: the play scene gets its ad managers.</summary>
    public static bool IsInstalled => Mediation is not null && Direct is not null;

    public static void Install(AdSettings settings, IMediationSdk mediation, IHeaderBiddingSdk headerBidding, IDirectAdNetworkSdk direct, IConnectivity connectivity)
    {
        var s = S;
        s.Settings = settings;
        s.Mediation = mediation;
        s.HeaderBidding = headerBidding;
        s.Direct = direct;
        s.Connectivity = connectivity;
    }

    /// <summary>Only the reachability check (ads switched off, the connectivity watch still on).</summary>
    public static void InstallConnectivity(IConnectivity connectivity) => Connectivity = connectivity;

    /// <summary>Any kind of network reachability counts as online.</summary>
    public static bool CheckInternet() => Connectivity.Reachability != NetworkReachability.NotReachable;

    /// <summary>The connectivity flag of the ad tracking records.</summary>
    public static string StatusInternet() => CheckInternet() ? "1" : "0";

    /// <summary>Takes the installed services away again (ads switched off for the rest of the run).</summary>
    public static void Reset() => GameSession.Current.Get<Holder>().Now = new State();

    private sealed class AlwaysOnline : IConnectivity
    {
        public static readonly AlwaysOnline Instance = new();

        public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
