using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Ads;

/// <summary>
/// The ad services the managers talk to, installed once at start: the mediation, header-bidding
/// and direct ad network SDKs, the reachability check and the settings. Until something is
/// installed there are no ads and the device counts as online.
/// </summary>
public static class AdPlatform
{
    static AdPlatform()
    {
        EngineRuntime.Resetting += Reset;
    }

    public static AdSettings Settings { get; private set; } = new();

    public static IMediationSdk? Mediation { get; private set; }

    public static IHeaderBiddingSdk? HeaderBidding { get; private set; }

    public static IDirectAdNetworkSdk? Direct { get; private set; }

    public static IConnectivity Connectivity { get; private set; } = AlwaysOnline.Instance;

    /// <summary>Where "now" comes from for the age of a loaded app-open ad.</summary>
    public static TimeProvider UtcClock { get; set; } = TimeProvider.System;

    /// <summary>Ad SDKs are in place: the play scene gets its ad managers.</summary>
    public static bool IsInstalled => Mediation is not null && Direct is not null;

    public static void Install(AdSettings settings, IMediationSdk mediation, IHeaderBiddingSdk headerBidding, IDirectAdNetworkSdk direct, IConnectivity connectivity)
    {
        Settings = settings;
        Mediation = mediation;
        HeaderBidding = headerBidding;
        Direct = direct;
        Connectivity = connectivity;
    }

    /// <summary>Only the reachability check (ads switched off, the connectivity watch still on).</summary>
    public static void InstallConnectivity(IConnectivity connectivity) => Connectivity = connectivity;

    /// <summary>Any kind of network reachability counts as online.</summary>
    public static bool CheckInternet() => Connectivity.Reachability != NetworkReachability.NotReachable;

    /// <summary>The connectivity flag of the ad tracking records.</summary>
    public static string StatusInternet() => CheckInternet() ? "1" : "0";

    public static void Reset()
    {
        Settings = new AdSettings();
        Mediation = null;
        HeaderBidding = null;
        Direct = null;
        Connectivity = AlwaysOnline.Instance;
        UtcClock = TimeProvider.System;
    }

    private sealed class AlwaysOnline : IConnectivity
    {
        public static readonly AlwaysOnline Instance = new();

        public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
