using System.Globalization;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>
/// The game's tunable numbers. They start at built-in defaults, every part reads them directly,
/// and one fetch per launch replaces them from the remote configuration service. The values of the
/// last successful fetch are kept in the preference store and restored when the game starts, so a
/// player who is offline keeps them.
/// </summary>
public sealed class RemoteConfigControl : SingletonComponent<RemoteConfigControl>
{
    // The values in force for one run: the built-in ones until a fetch (or its cache) replaces them.
    private sealed class State
    {
        public int interstitialAds_Interval;
        public float taichi_Threshold;
        public string levelRateData = "";
        public int minLevelShowForceAds;
        public int levelShowAdsPlus;
        public string id_Admob_Bidding = "";
        public int levelShowAdsBanner;
        public string startTheme = "";
        public int timeReloadBannerAdmob;
        public int bannerCollapAd_Interval;
        public readonly List<int> rateLevels = [];
        public readonly List<string> idsAdmobBidding = [];

        /// <summary>Keys whose fetched value was out of range or of the wrong kind, reported once a launch.</summary>
        public readonly HashSet<string> reported = new(StringComparer.Ordinal);

        public State() => Defaults();

        // The one place the built-in values are written.
        public void Defaults()
        {
            interstitialAds_Interval = BuiltIn.InterstitialInterval;
            taichi_Threshold = BuiltIn.Threshold;
            levelRateData = BuiltIn.RateData;
            minLevelShowForceAds = BuiltIn.MinLevel;
            levelShowAdsPlus = BuiltIn.AdsPlus;
            id_Admob_Bidding = BuiltIn.Bidding;
            levelShowAdsBanner = BuiltIn.AdsBanner;
            startTheme = BuiltIn.Theme;
            timeReloadBannerAdmob = BuiltIn.ReloadBanner;
            bannerCollapAd_Interval = BuiltIn.CollapsibleInterval;
            rateLevels.Clear();
            idsAdmobBidding.Clear();
            reported.Clear();
        }
    }

    private static State S => GameSession.Current.Get<State>();

    public static int interstitialAds_Interval
    {
        get => S.interstitialAds_Interval;
        set => S.interstitialAds_Interval = value;
    }

    public static float taichi_Threshold
    {
        get => S.taichi_Threshold;
        set => S.taichi_Threshold = value;
    }

    public static string levelRateData
    {
        get => S.levelRateData;
        set => S.levelRateData = value;
    }

    public static int minLevelShowForceAds
    {
        get => S.minLevelShowForceAds;
        set => S.minLevelShowForceAds = value;
    }

    public static int levelShowAdsPlus
    {
        get => S.levelShowAdsPlus;
        set => S.levelShowAdsPlus = value;
    }

    public static string id_Admob_Bidding
    {
        get => S.id_Admob_Bidding;
        set => S.id_Admob_Bidding = value;
    }

    public static int levelShowAdsBanner
    {
        get => S.levelShowAdsBanner;
        set => S.levelShowAdsBanner = value;
    }

    public static string startTheme
    {
        get => S.startTheme;
        set => S.startTheme = value;
    }

    public static int timeReloadBannerAdmob
    {
        get => S.timeReloadBannerAdmob;
        set => S.timeReloadBannerAdmob = value;
    }

    public static int bannerCollapAd_Interval
    {
        get => S.bannerCollapAd_Interval;
        set => S.bannerCollapAd_Interval = value;
    }

    /// <summary>Levels after whose win the rating prompt is offered; empty until a fetch succeeded (or its cache was restored).</summary>
    public static List<int> rateLevels => S.rateLevels;

    public static List<string> idsAdmobBidding => S.idsAdmobBidding;

    /// <summary>What a <see cref="levelRateData"/> that does not read as a list of levels stands for.</summary>
    private static readonly int[] FallbackRateLevels = [3, 8, 15];

    public Action? OnFetchDone;
    public bool isDataFetched;

    private static IRemoteConfigService Service => GameServices.RemoteConfig;

    protected override void Awake()
    {
        if (RegisterSingleton()) RestoreCachedData();
    }

    /// <summary>
    /// Registers the built-in values as the service's defaults and starts the one fetch of the
    /// launch. Built-in, not the values in force: those may be an earlier fetch's cache, and a key
    /// the server no longer serves must come back to its built-in value.
    /// </summary>
    public void Initialize()
    {
        var defaults = new Dictionary<string, object>
        {
            [nameof(interstitialAds_Interval)] = BuiltIn.InterstitialInterval,
            [nameof(taichi_Threshold)] = BuiltIn.Threshold,
            [nameof(levelRateData)] = BuiltIn.RateData,
            [nameof(minLevelShowForceAds)] = BuiltIn.MinLevel,
            [nameof(levelShowAdsPlus)] = BuiltIn.AdsPlus,
            [nameof(id_Admob_Bidding)] = BuiltIn.Bidding,
            [nameof(levelShowAdsBanner)] = BuiltIn.AdsBanner,
            [nameof(startTheme)] = BuiltIn.Theme,
            [nameof(timeReloadBannerAdmob)] = BuiltIn.ReloadBanner,
            [nameof(bannerCollapAd_Interval)] = BuiltIn.CollapsibleInterval,
        };
        _ = Service.SetDefaultsAsync(defaults);
        Log.Info("RemoteConfig configured and ready!");
        FetchDataAsync();
    }

    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
        // A fetch of an earlier run that ends late finds another run's values in force and changes nothing.
        var run = S;
        Task task;
        try
        {
            task = Service.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception ex)
        {
            task = Task.FromException(ex);
        }
        task.ContinueWith(t => EngineLoop.Post(() =>
        {
            if (ReferenceEquals(run, S) && IsAlive) FetchComplete(t);
        }), TaskScheduler.Default);
    }

    public void FetchComplete(Task task)
    {
        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (task.IsCompleted) Log.Info("Fetch completed successfully!");
        _ = task.Exception;

        var info = Service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString("O", CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                _ = Service.ActivateAsync();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime.ToString("O", CultureInfo.InvariantCulture)));
                RefrectProperties();
                break;
        }
        OnFetchDone?.Invoke();
    }

    /// <summary>Reads every key from the service, derives the lists and caches the values.</summary>
    public void RefrectProperties()
    {
        interstitialAds_Interval = ReadInt(nameof(interstitialAds_Interval), interstitialAds_Interval, BuiltIn.InterstitialInterval, 0, MaxSeconds);
        taichi_Threshold = ReadFloat(nameof(taichi_Threshold), taichi_Threshold, BuiltIn.Threshold, 0f, MaxThreshold);
        levelRateData = ReadText(nameof(levelRateData), levelRateData, MaxListLength);
        minLevelShowForceAds = ReadInt(nameof(minLevelShowForceAds), minLevelShowForceAds, BuiltIn.MinLevel, 0);
        levelShowAdsPlus = ReadInt(nameof(levelShowAdsPlus), levelShowAdsPlus, BuiltIn.AdsPlus, 0);
        id_Admob_Bidding = ReadText(nameof(id_Admob_Bidding), id_Admob_Bidding, MaxListLength);
        levelShowAdsBanner = ReadInt(nameof(levelShowAdsBanner), levelShowAdsBanner, BuiltIn.AdsBanner, 0);
        startTheme = ReadText(nameof(startTheme), startTheme, MaxNameLength);
        timeReloadBannerAdmob = ReadInt(nameof(timeReloadBannerAdmob), timeReloadBannerAdmob, BuiltIn.ReloadBanner, 0, MaxSeconds);
        bannerCollapAd_Interval = ReadInt(nameof(bannerCollapAd_Interval), bannerCollapAd_Interval, BuiltIn.CollapsibleInterval, 0, MaxSeconds);
        ParseData();
        ParseIdAdmobBidding();
        SaveData();
        isDataFetched = true;
    }

    public static void ParseData()
    {
        rateLevels.Clear();
        var parsed = new List<int>();
        foreach (var piece in levelRateData.Split('|'))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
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

    /// <summary>Writes the ten values to the preference store under their key names.</summary>
    public void SaveData()
    {
        Prefs.SetInt(nameof(interstitialAds_Interval), interstitialAds_Interval);
        Prefs.SetFloat(nameof(taichi_Threshold), taichi_Threshold);
        Prefs.SetString(nameof(levelRateData), levelRateData);
        Prefs.SetInt(nameof(minLevelShowForceAds), minLevelShowForceAds);
        Prefs.SetInt(nameof(levelShowAdsPlus), levelShowAdsPlus);
        Prefs.SetString(nameof(id_Admob_Bidding), id_Admob_Bidding);
        Prefs.SetInt(nameof(levelShowAdsBanner), levelShowAdsBanner);
        Prefs.SetString(nameof(startTheme), startTheme);
        Prefs.SetInt(nameof(timeReloadBannerAdmob), timeReloadBannerAdmob);
        Prefs.SetInt(nameof(bannerCollapAd_Interval), bannerCollapAd_Interval);
    }

    /// <summary>Reads the ten values back (each falling back to its current value) and derives the lists.</summary>
    public void LoadCachedData()
    {
        interstitialAds_Interval = Prefs.GetInt(nameof(interstitialAds_Interval), interstitialAds_Interval);
        taichi_Threshold = Prefs.GetFloat(nameof(taichi_Threshold), taichi_Threshold);
        levelRateData = Prefs.GetString(nameof(levelRateData), levelRateData);
        minLevelShowForceAds = Prefs.GetInt(nameof(minLevelShowForceAds), minLevelShowForceAds);
        levelShowAdsPlus = Prefs.GetInt(nameof(levelShowAdsPlus), levelShowAdsPlus);
        id_Admob_Bidding = Prefs.GetString(nameof(id_Admob_Bidding), id_Admob_Bidding);
        levelShowAdsBanner = Prefs.GetInt(nameof(levelShowAdsBanner), levelShowAdsBanner);
        startTheme = Prefs.GetString(nameof(startTheme), startTheme);
        timeReloadBannerAdmob = Prefs.GetInt(nameof(timeReloadBannerAdmob), timeReloadBannerAdmob);
        bannerCollapAd_Interval = Prefs.GetInt(nameof(bannerCollapAd_Interval), bannerCollapAd_Interval);
        ParseData();
        ParseIdAdmobBidding();
    }

    /// <summary>
    /// Restores the cache of an earlier launch. Without one nothing changes: the built-in values
    /// hold and the lists stay empty (no rating prompt before a fetch has ever succeeded).
    /// </summary>
    public bool RestoreCachedData()
    {
        if (!Prefs.HasKey(nameof(levelRateData))) return false;
        LoadCachedData();
        Log.Info($"Remote values of an earlier fetch restored: interstitialAds_Interval {interstitialAds_Interval}, minLevelShowForceAds {minLevelShowForceAds}, rateLevels [{string.Join(", ", rateLevels)}].");
        return true;
    }

    /// <summary>The built-in values, which hold from the start of a run until a fetch succeeds; the lists start empty (tests).</summary>
    internal static void ResetDefaults() => S.Defaults();

    /// <summary>Longest interval a remote value may ask for, in seconds (a day).</summary>
    public const int MaxSeconds = 24 * 3600;

    /// <summary>Largest revenue threshold, in US dollars.</summary>
    public const float MaxThreshold = 1000f;

    /// <summary>Longest list text ("3|8|15", bidding ids) and name text a remote value may be.</summary>
    public const int MaxListLength = 4096;
    public const int MaxNameLength = 64;

    /// <summary>The values the game is built with.</summary>
    private static class BuiltIn
    {
        public const int InterstitialInterval = 30;
        public const float Threshold = 0.01f;
        public const string RateData = "3|8|15";
        public const int MinLevel = 2;
        public const int AdsPlus = 3;
        public const string Bidding = "";
        public const int AdsBanner = 1;
        public const string Theme = "";
        public const int ReloadBanner = 120;
        public const int CollapsibleInterval = 30;
    }

    // A fetched number may not be a number at all: the value in force stays. One that does not fit
    // the field is an operator's slip: clamped it would turn a gate off for good (4294967299 as the
    // lowest level of interstitials), narrowed it would wrap; the built-in value stands instead. One
    // that fits but lies outside what the game can use is clamped. Each is said once.
    private static int ReadInt(string key, int current, int builtIn, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!Service.TryGetLong(key, out long v))
        {
            Report(key, $"Remote value \"{key}\" is not a whole number; keeping {current}.");
            return current;
        }
        if (v is > int.MaxValue or < int.MinValue)
        {
            Report(key, $"Remote value \"{key}\" = {v} does not fit a 32-bit number; using the built-in {builtIn}.");
            return builtIn;
        }
        if (v >= min && v <= max) return (int)v;
        int clamped = (int)Math.Clamp(v, min, max);
        Report(key, $"Remote value \"{key}\" = {v} is outside {min}..{max}; using {clamped}.");
        return clamped;
    }

    private static float ReadFloat(string key, float current, float builtIn, float min = -float.MaxValue, float max = float.MaxValue)
    {
        if (!Service.TryGetDouble(key, out double v))
        {
            Report(key, $"Remote value \"{key}\" is not a number; keeping {current.ToString(CultureInfo.InvariantCulture)}.");
            return current;
        }
        if (Math.Abs(v) > float.MaxValue)
        {
            Report(key, $"Remote value \"{key}\" = {v.ToString(CultureInfo.InvariantCulture)} does not fit a 32-bit float; using the built-in {builtIn.ToString(CultureInfo.InvariantCulture)}.");
            return builtIn;
        }
        if (v >= min && v <= max) return (float)v;
        float clamped = (float)Math.Clamp(v, min, max);
        Report(key, $"Remote value \"{key}\" = {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; using {clamped.ToString(CultureInfo.InvariantCulture)}.");
        return clamped;
    }

    private static string ReadText(string key, string current, int maxLength = int.MaxValue)
    {
        if (!Service.TryGetString(key, out var v))
        {
            Report(key, $"Remote value \"{key}\" is not a text; keeping \"{current}\".");
            return current;
        }
        if (v.Length <= maxLength) return v;
        Report(key, $"Remote value \"{key}\" is {v.Length} characters long, more than {maxLength}; keeping \"{current}\".");
        return current;
    }

    private static void Report(string key, string message)
    {
        if (S.reported.Add(key)) Log.Warning(message);
    }
}
