using InkBloom.Core;

namespace InkBloom.Services;

/// <summary>
/// The game's tunable numbers. They start at built-in defaults and every part reads them directly.
/// </summary>
public sealed class RemoteConfigControl : SingletonComponent<RemoteConfigControl>
{
    // Set by ResetDefaults, the one place the built-in values are written.
    public static int interstitialAds_Interval;
    public static float taichi_Threshold;
    public static string levelRateData = "";
    public static int minLevelShowForceAds;
    public static int levelShowAdsPlus;
    public static string id_Admob_Bidding = "";
    public static int levelShowAdsBanner;
    public static string startTheme = "";
    public static int timeReloadBannerAdmob;
    public static int bannerCollapAd_Interval;

    /// <summary>Levels after whose win the rating prompt is offered; empty until a fetch succeeded.</summary>
    public static readonly List<int> rateLevels = [];

    public static readonly List<string> idsAdmobBidding = [];

    /// <summary>What a <see cref="levelRateData"/> that does not read as a list of levels stands for.</summary>
    private static readonly int[] FallbackRateLevels = [3, 8, 15];

    public Action? OnFetchDone;
    public bool isDataFetched;

    static RemoteConfigControl() => ResetDefaults();

    public static void ParseData()
    {
        rateLevels.Clear();
        var parsed = new List<int>();
        foreach (var piece in levelRateData.Split('|'))
        {
            if (!int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                rateLevels.AddRange(FallbackRateLevels);
                return;
            }
            parsed.Add(v);
        }
        rateLevels.AddRange(parsed);
    }

    public static void ParseIdAdmobBidding()
    {
        idsAdmobBidding.Clear();
        if (string.IsNullOrEmpty(id_Admob_Bidding)) return;
        idsAdmobBidding.AddRange(id_Admob_Bidding.Replace(" ", "", StringComparison.Ordinal).Split('|'));
    }

    /// <summary>The built-in values, which hold from program start until a fetch succeeds; the lists start empty.</summary>
    internal static void ResetDefaults()
    {
        interstitialAds_Interval = 30;
        taichi_Threshold = 0.01f;
        levelRateData = "3|8|15";
        minLevelShowForceAds = 2;
        levelShowAdsPlus = 3;
        id_Admob_Bidding = "";
        levelShowAdsBanner = 1;
        startTheme = "";
        timeReloadBannerAdmob = 120;
        bannerCollapAd_Interval = 30;
        rateLevels.Clear();
        idsAdmobBidding.Clear();
    }
}
