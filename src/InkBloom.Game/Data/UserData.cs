using System.Globalization;
using System.Text.Json;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Data;

/// <summary>
/// Everything the player has achieved, stored as one compact JSON object under
/// <see cref="PrefsKey"/>. <see cref="current"/> is the one shared record of the run: screens and
/// flows change it in place and <see cref="Save"/> writes it back.
/// </summary>
public sealed class UserData
{
    public const string PrefsKey = "user_data";

    /// <summary>Preference key that keeps a record read only in part when the profile folder cannot take a file.</summary>
    public const string BackupPrefsKey = "user_data_backup";

    /// <summary>Start of the name of the file in the profile folder that keeps a record read only in part.</summary>
    public const string BackupFilePrefix = "user_data.corrupt-";

    // Stored fields, in stored order.
    public string name = "Me";
    public int level = 1;
    public int levelEvent = 1;
    public int dayActive;
    public int session;
    public bool rated;
    public string lastActiveTime = "";
    public int currentPencil;
    public int unlockSkinIndex;
    public bool isNotifySkin;
    public List<int> unlockGalleryList = [];
    public List<int> completedGalleryList = [];
    public List<int> stepBeginGallery = [];
    public bool isGalleryMode;
    public int currentLevelGallery;
    public int currentStepGallery;
    public bool isEventMode;
    public List<GalleryData> galleryDatas = [];
    public List<SkinPenData> skinPenDatas = [];
    public List<ThemeData> themeDatas = [];
    public string idCurrentLevelGallery = "santa";
    public string idCurrentPen = "normal";
    public string currentThemes = Themes.Normal;
    public string currentCountry = "";
    public bool isAlreadyDistribution;
    public AdsData adsData = new();
    public TempData tempData = new();

    /// <summary>This start fell on another UTC day than the last save.</summary>
    [NonSerialized]
    public bool isDifferentDayFromLastSession;

    // The run's record, kept by the game session so a second game in the process has its own.
    private sealed class State
    {
        public UserData current = new();
        public bool isLoaded;
        public TimeProvider Clock = TimeProvider.System;
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>The shared record; a blank placeholder until <see cref="Load"/> runs.</summary>
    public static UserData current
    {
        get => S.current;
        set => S.current = value;
    }

    public static bool IsLoaded => S.isLoaded;

    /// <summary>Where "now" comes from for the day count and the save stamp.</summary>
    public static TimeProvider Clock
    {
        get => S.Clock;
        set => S.Clock = value;
    }

    /// <summary>
    /// Loads the stored record (or makes a default one) and counts this start. Does nothing and
    /// returns false when a record is already loaded, unless <paramref name="forceReload"/>.
    /// </summary>
    public static bool Load(bool forceReload)
    {
        var s = S;
        if (s.isLoaded && !forceReload) return false;
        var record = Parse(StoredText());
        if (record is null)
        {
            record = new UserData();
            record.CreateDefaultData();
        }
        s.current = record;
        record.OnAfterDeserialize();
        s.isLoaded = true;
        return true;
    }

    /// <summary>
    /// Stamps the save time and hands the record to the preference store, whose writer puts it on
    /// the disk off the calling thread; nothing before the first load. Cheap enough to call on
    /// every level advance: the record is serialised here, the disk is not waited for.
    /// </summary>
    public static void Save()
    {
        var s = S;
        if (!s.isLoaded || s.current is null) return;
        s.current.OnBeforeSerialize();
        Prefs.SetString(PrefsKey, ToJson(s.current));
        Prefs.SaveInBackground();
    }

    public static string ToJson(UserData record) => JsonRecord.Serialize(record);

    /// <summary>Counts a start: a new UTC day since the last save, and one more session.</summary>
    public void OnAfterDeserialize()
    {
        isDifferentDayFromLastSession = false;
        if (DateTime.TryParse(lastActiveTime, CultureInfo.CurrentCulture, DateTimeStyles.None, out var last))
        {
            if (Clock.GetUtcNow().UtcDateTime.Date != last.Date)
            {
                isDifferentDayFromLastSession = true;
                // Counters stop at the top instead of wrapping to negative.
                if (dayActive < int.MaxValue) dayActive++;
            }
        }
        else if (dayActive == 0)
        {
            dayActive = 1;
        }
        if (session < int.MaxValue) session++;
    }

    public void OnBeforeSerialize()
    {
        // The culture's general form, which the load parses back in the same culture.
        lastActiveTime = Clock.GetUtcNow().UtcDateTime.ToString(CultureInfo.CurrentCulture);
    }

    public void CreateDefaultData() => level = 1;

    public string EncryptData(string data, string key) => data;

    public string DecryptData(string data, string key) => data;

    private const string Head = "Player record under \"" + PrefsKey + "\"";

    // Warnings per load about values left out; the kept copy of the text has them all.
    private const int MaxWarnings = 20;

    /// <summary>The stored text; the record found in the wrong place of the preferences; or "" for none.</summary>
    private static string StoredText()
    {
        var store = Prefs.Current;
        var text = store.GetString(PrefsKey, "");
        if (!string.IsNullOrWhiteSpace(text)) return text;
        if (store.TryGetDropped(PrefsKey, out var json) && Unwrap(json) is { } found)
        {
            Log.Warning(Head + " was found outside its place in the preferences file; read it from there.");
            return found;
        }
        if (store.HasKey(PrefsKey)) Log.Warning(Head + " is empty or not a text; started a fresh record.");
        return "";
    }

    /// <summary>The record's text from a JSON value: a string holding it, or the record written as an object.</summary>
    private static string? Unwrap(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind switch
            {
                JsonValueKind.String => document.RootElement.GetString(),
                JsonValueKind.Object => json,
                _ => null,
            };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The stored record with every value that can be read, or null when nothing is stored or the
    /// text holds no record at all. Each value left out or corrected is logged on its own.
    /// </summary>
    private static UserData? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var problems = new List<JsonRecordException>();
        UserData record;
        try
        {
            record = JsonRecord.DeserializeTolerant<UserData>(text, problems);
        }
        catch (JsonRecordException ex)
        {
            KeepAside(text, LogLevel.Error, Head + " could not be read (" + ex.Message + "); ", " and started a fresh record.");
            return null;
        }
        var warnings = problems.Select(p => p.Message + "; left it out and kept the rest.").ToList();
        record.Repair(warnings);
        if (warnings.Count == 0) return record;
        foreach (var warning in warnings.Take(MaxWarnings)) Log.Warning(Head + ": " + warning);
        if (warnings.Count > MaxWarnings) Log.Warning(Head + ": " + (warnings.Count - MaxWarnings) + " more values left out.");
        KeepAside(text, LogLevel.Info, "Player record as it was stored: ", ".");
        return record;
    }

    /// <summary>
    /// Largest count the record keeps (levels, theme positions, impressions): beyond any real play,
    /// and far enough below <see cref="int.MaxValue"/> that one more, or a sum made of it, never wraps.
    /// </summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>Most entries of one list (gallery pictures, pens, themes) a record keeps; the game has a few dozen.</summary>
    public const int MaxRecords = 1000;

    /// <summary>One more of a count, stopping at <see cref="MaxCount"/> instead of wrapping to negative.</summary>
    public static int Next(int count) => count < MaxCount ? count + 1 : count;

    /// <summary>
    /// Values storage may hold that the game cannot use: counts out of their range, more entries
    /// than any list has, theme records of no theme, two records of one theme or pen. Each is put
    /// right on its own with a line saying so; the rest of the record stays as it was.
    /// </summary>
    private void Repair(List<string> warnings)
    {
        level = InRange(warnings, "$.level", level, 1);
        levelEvent = InRange(warnings, "$.levelEvent", levelEvent, 1);
        session = InRange(warnings, "$.session", session, 0);
        dayActive = InRange(warnings, "$.dayActive", dayActive, 0);
        unlockSkinIndex = InRange(warnings, "$.unlockSkinIndex", unlockSkinIndex, 0);
        currentLevelGallery = InRange(warnings, "$.currentLevelGallery", currentLevelGallery, 0);
        currentStepGallery = InRange(warnings, "$.currentStepGallery", currentStepGallery, 0);
        adsData ??= new AdsData();
        adsData.interstitialImpression = InRange(warnings, "$.adsData.interstitialImpression", adsData.interstitialImpression, 0);
        adsData.rewardedImpression = InRange(warnings, "$.adsData.rewardedImpression", adsData.rewardedImpression, 0);
        adsData.bannerAdSuccessImpression = InRange(warnings, "$.adsData.bannerAdSuccessImpression", adsData.bannerAdSuccessImpression, 0);

        Bound(warnings, "$.galleryDatas", galleryDatas);
        Bound(warnings, "$.skinPenDatas", skinPenDatas);
        Bound(warnings, "$.themeDatas", themeDatas);
        Bound(warnings, "$.unlockGalleryList", unlockGalleryList);
        Bound(warnings, "$.completedGalleryList", completedGalleryList);
        Bound(warnings, "$.stepBeginGallery", stepBeginGallery);
        Bound(warnings, "$.adsData.rewardedAdCounters", adsData.rewardedAdCounters);

        for (int i = 0; i < galleryDatas.Count; i++) galleryDatas[i].stepLevel = InRange(warnings, "$.galleryDatas[" + i + "].stepLevel", galleryDatas[i].stepLevel, 0);
        for (int i = 0; i < adsData.rewardedAdCounters.Count; i++)
            adsData.rewardedAdCounters[i].count = InRange(warnings, "$.adsData.rewardedAdCounters[" + i + "].count", adsData.rewardedAdCounters[i].count, 0);
        RepairThemes(warnings);
        RepairPens(warnings);
        // Says so itself.
        GalleryRecords.MergeDuplicates(galleryDatas);
        if (currentCountry.Length > 0 && !IsCountryCode(currentCountry))
        {
            warnings.Add("$.currentCountry: not two letters (" + currentCountry.Length + " characters); the country is asked again.");
            currentCountry = "";
        }
    }

    /// <summary>A country as the record keeps it: two ASCII letters.</summary>
    public static bool IsCountryCode(string code) => code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);

    private static int InRange(List<string> warnings, string path, int value, int min)
    {
        if (value < min)
        {
            warnings.Add(path + ": " + value + " is below " + min + "; treated as " + min + ".");
            return min;
        }
        if (value > MaxCount)
        {
            warnings.Add(path + ": " + value + " is above " + MaxCount + "; treated as " + MaxCount + ".");
            return MaxCount;
        }
        return value;
    }

    private static void Bound<T>(List<string> warnings, string path, List<T> list)
    {
        if (list.Count <= MaxRecords) return;
        warnings.Add(path + ": " + list.Count + " entries, more than the " + MaxRecords + " kept; left out the rest.");
        list.RemoveRange(MaxRecords, list.Count - MaxRecords);
        list.TrimExcess();
    }

    /// <summary>One record per theme the game has (names in any letter case); the current theme one of them.</summary>
    private void RepairThemes(List<string> warnings)
    {
        var seen = new Dictionary<string, ThemeData>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < themeDatas.Count; i++)
        {
            var t = themeDatas[i];
            string path = "$.themeDatas[" + i + "]";
            t.index = InRange(warnings, path + ".index", t.index, 0);
            if (!IsThemeName(t.nameTheme, out var type))
            {
                warnings.Add(path + ": \"" + Shown(t.nameTheme) + "\" is not a theme; left it out.");
                themeDatas.RemoveAt(i--);
                continue;
            }
            if (seen.TryGetValue(type.ToString(), out var first))
            {
                warnings.Add(path + ": a second record of theme " + type + "; kept the further position.");
                first.index = Math.Max(first.index, t.index);
                themeDatas.RemoveAt(i--);
                continue;
            }
            seen[type.ToString()] = t;
        }
        if (!IsThemeName(currentThemes, out _))
        {
            warnings.Add("$.currentThemes: \"" + Shown(currentThemes) + "\" is not a theme; treated as " + Themes.Normal + ".");
            currentThemes = Themes.Normal;
        }
    }

    // A theme's own name in any letter case; not a number, which the enum parser would take too.
    private static bool IsThemeName(string? name, out ThemeType type)
        => Enum.TryParse(name, ignoreCase: true, out type) && Enum.IsDefined(type) && string.Equals(type.ToString(), name, StringComparison.OrdinalIgnoreCase);

    /// <summary>One record per pen id; which ids the game has is known only to the pen screen, which drops the others.</summary>
    private void RepairPens(List<string> warnings)
    {
        var seen = new Dictionary<string, SkinPenData>(StringComparer.Ordinal);
        for (int i = 0; i < skinPenDatas.Count; i++)
        {
            var pen = skinPenDatas[i];
            if (string.IsNullOrEmpty(pen.idPen))
            {
                warnings.Add("$.skinPenDatas[" + i + "]: a pen record without an id; left it out.");
                skinPenDatas.RemoveAt(i--);
                continue;
            }
            if (seen.TryGetValue(pen.idPen, out var first))
            {
                warnings.Add("$.skinPenDatas[" + i + "]: a second record of pen \"" + Shown(pen.idPen) + "\"; merged it into the first.");
                first.isUnlocked |= pen.isUnlocked;
                skinPenDatas.RemoveAt(i--);
                continue;
            }
            seen[pen.idPen] = pen;
        }
    }

    /// <summary>Enough of a stored text to recognise it in the log (which escapes it).</summary>
    internal static string Shown(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// Keeps the stored text where a person can find it: a file in the profile folder, or a
    /// preference key when the store has no folder or the file cannot be written.
    /// </summary>
    private static void KeepAside(string text, LogLevel level, string head, string tail)
    {
        var folder = Prefs.Current.Folder;
        if (folder is not null)
        {
            var stamp = Clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, BackupFilePrefix + stamp + ".json");
            for (int n = 1; File.Exists(path); n++) path = Path.Combine(folder, BackupFilePrefix + stamp + "-" + n + ".json");
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(path, text);
                Log.Write(level, head + "kept the stored text in \"" + path + "\"" + tail);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not write \"" + path + "\": " + ex.Message);
            }
        }
        Prefs.SetString(BackupPrefsKey, text);
        Log.Write(level, head + "kept the stored text under \"" + BackupPrefsKey + "\"" + tail);
    }
}
