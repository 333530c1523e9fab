using InkBloom.Core;

namespace InkBloom.Services;

/// <summary>
/// The game's tunable numbers. They start at built-in defaults and every part reads them directly.
/// </summary>
public sealed class RemoteConfigControl : SingletonComponent<RemoteConfigControl>
{
    public static int interstitialAds_Interval = 30;
    public static float taichi_Threshold = 0.01f;
    public static string levelRateData = "3|8|15";
    public static int minLevelShowForceAds = 2;
    public static int levelShowAdsPlus = 3;
    public static string id_Admob_Bidding = "";
    public static int levelShowAdsBanner = 1;
    public static string startTheme = "";
    public static int timeReloadBannerAdmob = 120;
    public static int bannerCollapAd_Interval = 30;

    /// <summary>Levels after whose win the rating prompt is offered; empty until a fetch succeeded.</summary>
    public static readonly List<int> rateLevels = [];

    public static readonly List<string> idsAdmobBidding = [];

    public Action? OnFetchDone;
    public bool isDataFetched;

    public static void ParseData()
    {
        rateLevels.Clear();
        var parsed = new List<int>();
        foreach (var piece in levelRateData.Split('|'))
        {
            if (!int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                rateLevels.AddRange([3, 8, 15]);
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

    /// <summary>Back to the program-start values (tests).</summary>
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
