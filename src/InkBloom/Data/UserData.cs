using System.Globalization;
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

    /// <summary>Preference key that keeps an unreadable record when the profile folder cannot take a file.</summary>
    public const string BackupPrefsKey = "user_data_backup";

    /// <summary>Start of the name of the file in the profile folder that keeps an unreadable record.</summary>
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

    static UserData()
    {
        // A fresh engine run starts without a loaded record, like a fresh app start.
        EngineRuntime.Resetting += Reset;
    }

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
        var record = Parse(Prefs.GetString(PrefsKey, ""));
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

    /// <summary>Stamps the save time and writes the record to the disk; nothing before the first load.</summary>
    public static void Save()
    {
        if (!isLoaded || current is null) return;
        current.OnBeforeSerialize();
        Prefs.SetString(PrefsKey, ToJson(current));
        Prefs.Save();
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
                dayActive++;
            }
        }
        else if (dayActive == 0)
        {
            dayActive = 1;
        }
        session++;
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

    /// <summary>The stored record, or null when nothing is stored or the text cannot be read.</summary>
    private static UserData? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        UserData record;
        try
        {
            record = JsonRecord.Deserialize<UserData>(text);
        }
        catch (JsonRecordException ex)
        {
            KeepAside(text, ex.Message);
            return null;
        }
        if (record.Repair()) Log.Warning("Player record under \"" + PrefsKey + "\" had empty entries; they were replaced by defaults.");
        return record;
    }

    /// <summary>Fills in nested records written as null and drops null list entries; true when anything changed.</summary>
    private bool Repair()
    {
        bool changed = false;
        if (adsData is null)
        {
            adsData = new AdsData();
            changed = true;
        }
        if (tempData is null)
        {
            tempData = new TempData();
            changed = true;
        }
        changed |= galleryDatas.RemoveAll(static g => g is null) > 0;
        changed |= skinPenDatas.RemoveAll(static s => s is null) > 0;
        changed |= themeDatas.RemoveAll(static t => t is null) > 0;
        changed |= adsData.rewardedAdCounters.RemoveAll(static c => c is null) > 0;
        return changed;
    }

    /// <summary>
    /// Keeps an unreadable record where a person can find it: a file in the profile folder, or a
    /// preference key when the store has no folder or the file cannot be written.
    /// </summary>
    private static void KeepAside(string text, string problem)
    {
        var head = "Player record under \"" + PrefsKey + "\" could not be read (" + problem + "); ";
        var tail = " and started a fresh record.";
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
                Log.Error(head + "kept the stored text in \"" + path + "\"" + tail);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not write \"" + path + "\": " + ex.Message);
            }
        }
        Prefs.SetString(BackupPrefsKey, text);
        Log.Error(head + "kept the stored text under \"" + BackupPrefsKey + "\"" + tail);
    }
}
