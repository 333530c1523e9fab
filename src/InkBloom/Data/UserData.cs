using System.Globalization;
using System.Text.Json;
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

    /// <summary>The shared record; a blank placeholder until <see cref="Load"/> runs.</summary>
    public static UserData current = new();

    private static bool isLoaded;

    public static bool IsLoaded => isLoaded;

    /// <summary>Where "now" comes from for the day count and the save stamp.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Loads the stored record (or makes a default one) and counts this start. Does nothing and
    /// returns false when a record is already loaded, unless <paramref name="forceReload"/>.
    /// </summary>
    public static bool Load(bool forceReload)
    {
        if (isLoaded && !forceReload) return false;
        var record = Parse(StoredText());
        if (record is null)
        {
            record = new UserData();
            record.CreateDefaultData();
        }
        current = record;
        current.OnAfterDeserialize();
        isLoaded = true;
        return true;
    }

    /// <summary>
    /// Stamps the save time and hands the record to the preference store, whose writer puts it on
    /// the disk off the calling thread; nothing before the first load. Cheap enough to call on
    /// every level advance: the record is serialised here, the disk is not waited for.
    /// </summary>
    public static void Save()
    {
        if (!isLoaded || current is null) return;
        current.OnBeforeSerialize();
        Prefs.SetString(PrefsKey, ToJson(current));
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

    internal static void Reset()
    {
        current = new UserData();
        isLoaded = false;
        Clock = TimeProvider.System;
    }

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

    /// <summary>Numbers counted from 1 (or 0) that storage may hold below that.</summary>
    private void Repair(List<string> warnings)
    {
        if (level < 1)
        {
            warnings.Add("$.level: " + level + " is below 1; treated as 1.");
            level = 1;
        }
        if (levelEvent < 1)
        {
            warnings.Add("$.levelEvent: " + levelEvent + " is below 1; treated as 1.");
            levelEvent = 1;
        }
        for (int i = 0; i < themeDatas.Count; i++)
        {
            if (themeDatas[i].index >= 0) continue;
            warnings.Add("$.themeDatas[" + i + "].index: " + themeDatas[i].index + " is below 0; treated as 0.");
            themeDatas[i].index = 0;
        }
    }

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
