using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Ads;

/// <summary>How one ad format behaves on the local ad network.</summary>
public sealed class AdFormatKnobs
{
    /// <summary>Seconds from a load request to its outcome.</summary>
    public float LoadSeconds = 1f;

    /// <summary>Share of loads that find an ad, 0..1 (the rest end in "No fill").</summary>
    public float FillRate = 1f;

    /// <summary>Share of loads that fail with a network error, 0..1.</summary>
    public float LoadFailureRate;

    /// <summary>Share of shows that fail to display, 0..1.</summary>
    public float DisplayFailureRate;

    /// <summary>What one impression pays, in US dollars.</summary>
    public double Revenue;
}

/// <summary>
/// Everything the ads are configured by: the identifiers and tokens of the ad and attribution
/// services, and the knobs of the local ad network. Each value has a flat key ("ads.inter.fillRate"),
/// so the same table can be fed from a file, the command line or remote configuration. Values are
/// never written to the log: identifiers and tokens are kept out of it.
/// </summary>
public sealed partial class AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Largest ads.json read: every key set takes under 4 KB.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public bool Enabled = true;

    // Service identifiers, in the forms the services expect.
    public string MediationSdkKey = "AbeuEchsVEoR7TJYHSDATOCN1D61-k7U4O5Zi-czrwcK_tmoYgj7LZDwTkENNvOX8R4jI8so_XWbHlKif5hGu_";
    public string InterstitialAdUnit = "ff11f2e7e8201acd";
    public string RewardedAdUnit = "b19e90dc0bc0487f";
    public string BiddingAppId = "532b1a4f-54bc-4d87-8338-0275fc7b7be8";
    public string BiddingInterstitialSlot = "963ee154-af35-4039-be6b-deb6e9ba9e01";
    public string BiddingRewardedSlot = "00a6af42-5196-4f0a-bdef-22f65097cce9";
    public string AppOpenAdUnit = "ca-app-pub-9535028196525155/7989791690";
    public string BannerAdUnit = "ca-app-pub-9535028196525155/8792579960";

    /// <summary>Attribution token of every paid impression.</summary>
    public string AdRevenueToken = "rvirwl";

    /// <summary>Attribution tokens of the interstitial, rewarded and paid-banner milestones, by count.</summary>
    public readonly SortedDictionary<int, string> InterstitialMilestoneTokens = new() { [5] = "d3ngeq", [8] = "ne28ko", [10] = "ukdx0o", [12] = "0kxj6l", [16] = "4433k1" };
    public readonly SortedDictionary<int, string> RewardedMilestoneTokens = new() { [1] = "e1r2pb", [2] = "2vzkca", [3] = "32bv23", [4] = "qy32z6", [5] = "hku24v" };
    public readonly SortedDictionary<int, string> BannerMilestoneTokens = new() { [15] = "37fnok", [20] = "96zgzv", [25] = "u2qlr0", [30] = "htorkq", [35] = "sj26pj" };

    // The local ad network.
    public bool ForceOffline;
    public int Seed = 1;
    public float SdkInitSeconds = 0.3f;
    public float BidSeconds = 0.2f;
    public float BidFailureRate;
    public string NetworkName = "InkBloom House";
    public string NetworkPlacement = "house-fullscreen";
    public AdValuePrecision Precision = AdValuePrecision.Estimated;
    public readonly AdFormatKnobs Interstitial = new() { Revenue = 0.012 };
    public readonly AdFormatKnobs Rewarded = new() { Revenue = 0.021 };
    public readonly AdFormatKnobs AppOpen = new() { LoadSeconds = 0.6f, Revenue = 0.008 };
    public readonly AdFormatKnobs Banner = new() { Revenue = 0.0006 };

    /// <summary>How long an interstitial and an app-open ad run (their countdown); a rewarded ad runs until it pays.</summary>
    public float InterstitialSeconds = 5f;
    public float AppOpenSeconds = 5f;
    public float RewardedSeconds = 15f;

    /// <summary>A rewarded ad offers its close control only after this.</summary>
    public float RewardedCloseDelay = 3f;

    /// <summary>Music volume while a full-screen ad shows, as a share of what it was.</summary>
    public float MusicDuck = 0.25f;

    /// <summary>Banner strip heights in canvas units, and how long the collapsible form stays open by itself.</summary>
    public float BannerHeight = 120f;
    public float ExpandedBannerHeight = 190f;
    public float ExpandedBannerSeconds = 12f;

    /// <summary>The resume app-open ad needs the window to have been minimised, and at least this long (none by default).</summary>
    public float ResumeAdAfterMinimisedSeconds;

    /// <summary>How long the bot looks at an ad before it closes it.</summary>
    public float BotLookSeconds = 1.5f;

    private static readonly Regex Hex16 = HexUnit();
    private static readonly Regex Uuid = UuidForm();
    private static readonly Regex DirectUnit = DirectUnitForm();
    private static readonly Regex Token = TokenForm();
    private static readonly Regex SdkKey = SdkKeyForm();

    /// <summary>Every key with how it is read and written; the order is the order of a written file.</summary>
    private static readonly ImmutableArray<Entry> Entries = [.. BuildEntries()];

    /// <summary>The keys this table understands.</summary>
    public static IEnumerable<string> Keys => Entries.Select(e => e.Key);

    /// <summary>Whether a command-line "KEY=VALUE" names one of the ad settings.</summary>
    public static bool IsOverride(string text, out string key, out string value)
    {
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        key = eq < 0 ? text.Trim() : text[..eq].Trim();
        value = eq < 0 ? "" : text[(eq + 1)..];
        string name = key;
        return eq > 0 && Entries.Any(e => string.Equals(e.Key, name, StringComparison.Ordinal));
    }

    /// <summary>Sets one value from its text; false (and a log line naming the key, not the value) when it is not one.</summary>
    public bool TrySet(string key, string text)
    {
        var entry = Entries.FirstOrDefault(e => string.Equals(e.Key, key, StringComparison.Ordinal));
        if (entry is null)
        {
            Log.Warning($"Unknown ad setting \"{key}\" ignored.");
            return false;
        }
        if (entry.Set(this, text.Trim()) is { } problem)
        {
            Log.Warning($"Ad setting \"{key}\" ignored: {problem}; keeping the default.");
            return false;
        }
        return true;
    }

    /// <summary>The value of a key as text (tests; a settings file writer).</summary>
    public string? Get(string key) => Entries.FirstOrDefault(e => e.Key == key)?.Get(this);

    /// <summary>
    /// The defaults, changed by "ads.json" of <paramref name="folder"/> when it exists: one JSON
    /// object of keys and values. A file that cannot be read keeps the defaults.
    /// </summary>
    public static AdSettings Load(string folder)
    {
        var settings = new AdSettings();
        var path = Path.Combine(folder, FileName);
        var read = BoundedFile.ReadText(path, MaxFileBytes, out var content);
        if (read.Outcome == FileReadOutcome.Missing) return settings;
        if (!read.IsRead)
        {
            Log.Warning($"Could not read {FileName}: it {read.Problem}; using the ad defaults.");
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(content);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{FileName} does not hold an object of settings; using the ad defaults.");
                return settings;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var twice = doc.RootElement.EnumerateObject().Select(p => p.Name).Where(n => !seen.Add(n)).ToHashSet(StringComparer.Ordinal);
            foreach (var name in twice) Log.Warning($"Ad setting \"{name}\" is given more than once in {FileName}; none of its values is used, keeping the default.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (twice.Contains(p.Name)) continue;
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null) Log.Warning($"Ad setting \"{p.Name}\" ignored: not a text, number or switch.");
                else settings.TrySet(p.Name, text);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Could not read {FileName}: {ex.GetType().Name}; using the ad defaults.");
        }
        return settings;
    }

    public AdFormatKnobs KnobsOf(LocalAdKind kind) => kind switch
    {
        LocalAdKind.Interstitial => Interstitial,
        LocalAdKind.Rewarded => Rewarded,
        LocalAdKind.AppOpen => AppOpen,
        _ => Banner,
    };

    private sealed record Entry(string Key, Func<AdSettings, string> Get, Func<AdSettings, string, string?> Set);

    private static List<Entry> BuildEntries()
    {
        var list = new List<Entry>
        {
            Switch("ads.enabled", s => s.Enabled, (s, v) => s.Enabled = v),
            Text("ads.mediation.sdkKey", SdkKey, "86 letters, digits, '-' or '_'", s => s.MediationSdkKey, (s, v) => s.MediationSdkKey = v),
            Text("ads.mediation.interstitialUnit", Hex16, "16 hexadecimal digits", s => s.InterstitialAdUnit, (s, v) => s.InterstitialAdUnit = v),
            Text("ads.mediation.rewardedUnit", Hex16, "16 hexadecimal digits", s => s.RewardedAdUnit, (s, v) => s.RewardedAdUnit = v),
            Text("ads.bidding.appId", Uuid, "a UUID", s => s.BiddingAppId, (s, v) => s.BiddingAppId = v),
            Text("ads.bidding.interstitialSlot", Uuid, "a UUID", s => s.BiddingInterstitialSlot, (s, v) => s.BiddingInterstitialSlot = v),
            Text("ads.bidding.rewardedSlot", Uuid, "a UUID", s => s.BiddingRewardedSlot, (s, v) => s.BiddingRewardedSlot = v),
            Text("ads.direct.appOpenUnit", DirectUnit, "\"ca-app-pub-\", 16 digits, '/', 10 digits", s => s.AppOpenAdUnit, (s, v) => s.AppOpenAdUnit = v),
            Text("ads.direct.bannerUnit", DirectUnit, "\"ca-app-pub-\", 16 digits, '/', 10 digits", s => s.BannerAdUnit, (s, v) => s.BannerAdUnit = v),
            Text("ads.attribution.revenueToken", Token, "6 letters or digits", s => s.AdRevenueToken, (s, v) => s.AdRevenueToken = v),
        };
        foreach (var n in new[] { 5, 8, 10, 12, 16 }) list.Add(MilestoneToken("ads.attribution.interstitial" + n, s => s.InterstitialMilestoneTokens, n));
        foreach (var n in new[] { 1, 2, 3, 4, 5 }) list.Add(MilestoneToken("ads.attribution.rewarded" + n, s => s.RewardedMilestoneTokens, n));
        foreach (var n in new[] { 15, 20, 25, 30, 35 }) list.Add(MilestoneToken("ads.attribution.banner" + n, s => s.BannerMilestoneTokens, n));
        list.AddRange(
        [
            Switch("ads.network.offline", s => s.ForceOffline, (s, v) => s.ForceOffline = v),
            Number("ads.network.seed", 0, int.MaxValue, s => s.Seed, (s, v) => s.Seed = (int)v),
            Number("ads.network.initSeconds", 0, 60, s => s.SdkInitSeconds, (s, v) => s.SdkInitSeconds = (float)v),
            Number("ads.network.bidSeconds", 0, 60, s => s.BidSeconds, (s, v) => s.BidSeconds = (float)v),
            Number("ads.network.bidFailureRate", 0, 1, s => s.BidFailureRate, (s, v) => s.BidFailureRate = (float)v),
            Plain("ads.network.name", s => s.NetworkName, (s, v) => s.NetworkName = v),
            Plain("ads.network.placement", s => s.NetworkPlacement, (s, v) => s.NetworkPlacement = v),
            new("ads.revenue.precision", s => s.Precision.ToString(), (s, v) =>
            {
                if (!Enum.TryParse<AdValuePrecision>(v, ignoreCase: false, out var p) || !Enum.IsDefined(p)) return "not one of " + string.Join(", ", Enum.GetNames<AdValuePrecision>());
                s.Precision = p;
                return null;
            }),
        ]);
        foreach (var (name, kind) in new[] { ("inter", LocalAdKind.Interstitial), ("reward", LocalAdKind.Rewarded), ("appOpen", LocalAdKind.AppOpen), ("banner", LocalAdKind.Banner) })
        {
            string k = "ads." + name + ".";
            list.Add(Number(k + "loadSeconds", 0, 600, s => s.KnobsOf(kind).LoadSeconds, (s, v) => s.KnobsOf(kind).LoadSeconds = (float)v));
            list.Add(Number(k + "fillRate", 0, 1, s => s.KnobsOf(kind).FillRate, (s, v) => s.KnobsOf(kind).FillRate = (float)v));
            list.Add(Number(k + "loadFailureRate", 0, 1, s => s.KnobsOf(kind).LoadFailureRate, (s, v) => s.KnobsOf(kind).LoadFailureRate = (float)v));
            list.Add(Number(k + "displayFailureRate", 0, 1, s => s.KnobsOf(kind).DisplayFailureRate, (s, v) => s.KnobsOf(kind).DisplayFailureRate = (float)v));
            list.Add(Number(k + "revenue", 0, 100, s => s.KnobsOf(kind).Revenue, (s, v) => s.KnobsOf(kind).Revenue = v));
        }
        list.AddRange(
        [
            Number("ads.inter.seconds", 0, 120, s => s.InterstitialSeconds, (s, v) => s.InterstitialSeconds = (float)v),
            Number("ads.appOpen.seconds", 0, 120, s => s.AppOpenSeconds, (s, v) => s.AppOpenSeconds = (float)v),
            Number("ads.reward.seconds", 0.1, 300, s => s.RewardedSeconds, (s, v) => s.RewardedSeconds = (float)v),
            Number("ads.reward.closeDelay", 0, 300, s => s.RewardedCloseDelay, (s, v) => s.RewardedCloseDelay = (float)v),
            Number("ads.musicDuck", 0, 1, s => s.MusicDuck, (s, v) => s.MusicDuck = (float)v),
            Number("ads.banner.height", 40, 400, s => s.BannerHeight, (s, v) => s.BannerHeight = (float)v),
            Number("ads.banner.expandedHeight", 40, 900, s => s.ExpandedBannerHeight, (s, v) => s.ExpandedBannerHeight = (float)v),
            Number("ads.banner.expandedSeconds", 0, 600, s => s.ExpandedBannerSeconds, (s, v) => s.ExpandedBannerSeconds = (float)v),
            Number("ads.appOpen.resumeAfterMinimisedSeconds", 0, 86400, s => s.ResumeAdAfterMinimisedSeconds, (s, v) => s.ResumeAdAfterMinimisedSeconds = (float)v),
            Number("ads.bot.lookSeconds", 0, 120, s => s.BotLookSeconds, (s, v) => s.BotLookSeconds = (float)v),
        ]);
        return list;
    }

    private static Entry Plain(string key, Func<AdSettings, string> get, Action<AdSettings, string> set)
        => new(key, get, (s, v) =>
        {
            if (v.Length == 0) return "empty";
            set(s, v);
            return null;
        });

    private static Entry Text(string key, Regex form, string formText, Func<AdSettings, string> get, Action<AdSettings, string> set)
        => new(key, get, (s, v) =>
        {
            if (!form.IsMatch(v)) return "not in the form " + formText;
            set(s, v);
            return null;
        });

    private static Entry MilestoneToken(string key, Func<AdSettings, SortedDictionary<int, string>> table, int milestone)
        => Text(key, Token, "6 letters or digits", s => table(s)[milestone], (s, v) => table(s)[milestone] = v);

    private static Entry Switch(string key, Func<AdSettings, bool> get, Action<AdSettings, bool> set)
        => new(key, s => get(s) ? "true" : "false", (s, v) =>
        {
            if (!bool.TryParse(v, out var b)) return "not true or false";
            set(s, b);
            return null;
        });

    private static Entry Number(string key, double min, double max, Func<AdSettings, double> get, Action<AdSettings, double> set)
        => new(key, s => get(s).ToString("R", CultureInfo.InvariantCulture), (s, v) =>
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return "not a number";
            if (d < min || d > max) return $"outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            set(s, d);
            return null;
        });

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex HexUnit();

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex UuidForm();

    [GeneratedRegex("^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    private static partial Regex DirectUnitForm();

    [GeneratedRegex("^[a-z0-9]{6}$")]
    private static partial Regex TokenForm();

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKeyForm();
}
