/*
 * Checks how the player record survives being stored, loaded, damaged and mended. A test usually
 * puts raw JSON under UserData.PrefsKey or changes UserData.current, calls Load, then compares the
 * record, the log lines and the text that Save leaves on disk. Stored text has to be in place
 * before Load, because a record already loaded is not read again unless forced. UserData holds the
 * record and its clock in static members, so a second run is played by calling Restart and, where
 * the time matters, assigning the clock again before the next Load.
 */
using System.Globalization;
using InkBloom.Data;
using InkBloom.Engine;

namespace InkBloom.Tests.Data;

public sealed class UserDataTests : ProfileFixture
{
    /// <summary>
    /// The exact text of a record that was loaded with nothing stored and then saved. It is
    /// compared as a whole string, so a renamed, reordered or added field in the record breaks the
    /// test until this text is changed with it. Day and session already stand at 1 because loading
    /// counts the first start.
    /// </summary>
    private const string FreshJson =
        "{\"name\":\"Me\",\"level\":1,\"levelEvent\":1,\"dayActive\":1,\"session\":1,\"rated\":false," +
        "\"lastActiveTime\":\"03/14/2025 09:26:53\",\"currentPencil\":0,\"unlockSkinIndex\":0,\"isNotifySkin\":false," +
        "\"unlockGalleryList\":[],\"completedGalleryList\":[],\"stepBeginGallery\":[],\"isGalleryMode\":false," +
        "\"currentLevelGallery\":0,\"currentStepGallery\":0,\"isEventMode\":false,\"galleryDatas\":[],\"skinPenDatas\":[]," +
        "\"themeDatas\":[],\"idCurrentLevelGallery\":\"santa\",\"idCurrentPen\":\"normal\",\"currentThemes\":\"Normal\"," +
        "\"currentCountry\":\"\",\"isAlreadyDistribution\":false,\"adsData\":{\"interstitialImpression\":0," +
        "\"rewardedImpression\":0,\"bannerAdSuccessImpression\":0,\"rewardedAdCounters\":[]},\"tempData\":{}}";

    /// <summary>
    /// The same instant as lastActiveTime in FreshJson and in the expected text of the round trip;
    /// changing one without the others fails those comparisons.
    /// </summary>
    private readonly ManualClock clock = new(new DateTime(2025, 3, 14, 9, 26, 53));

    /// <summary>
    /// xUnit builds a new instance for each test case, so the fixed clock is in place before any
    /// test body calls Load.
    /// </summary>
    public UserDataTests() => UserData.Clock = clock;

    [Fact]
    public void A_first_start_stores_the_default_record_in_compact_declared_order()
    {
        // Load answers true for having run, not for having found something: nothing is stored yet
        // and the defaults are used.
        Assert.True(UserData.Load(false));
        UserData.Save();

        Assert.Equal(FreshJson, OnDisk().GetString(UserData.PrefsKey));
    }

    [Fact]
    public void A_changed_record_is_stored_exactly_and_reads_back_the_same()
    {
        // Load comes first because Save writes nothing before a load. The changes below then touch
        // plain numbers, flags, strings, lists of records and a nested record, so each kind of
        // value passes through the writer.
        UserData.Load(false);
        var data = UserData.current;
        data.level = 12;
        data.levelEvent = 3;
        data.rated = true;
        data.unlockSkinIndex = 2;
        data.isEventMode = true;
        data.galleryDatas.Add(new GalleryData("santa", isLock: false) { stepLevel = 4, isCompleted = true });
        // A null id is stored as an empty string, as the second gallery entry in the expected text
        // shows, so the null itself does not come back after a reload.
        data.galleryDatas.Add(new GalleryData { id = null, isLock = true });
        data.skinPenDatas.Add(new SkinPenData("rainbow", true));
        data.themeDatas.Add(new ThemeData("CuteAnimal", 5));
        data.idCurrentPen = "rainbow";
        data.currentThemes = "CuteAnimal";
        data.currentCountry = "US";
        data.adsData.interstitialImpression = 9;
        data.adsData.AddRewardedAdsCount("rewarded_skip_level", 2);
        UserData.Save();

        const string expected =
            "{\"name\":\"Me\",\"level\":12,\"levelEvent\":3,\"dayActive\":1,\"session\":1,\"rated\":true," +
            "\"lastActiveTime\":\"03/14/2025 09:26:53\",\"currentPencil\":0,\"unlockSkinIndex\":2,\"isNotifySkin\":false," +
            "\"unlockGalleryList\":[],\"completedGalleryList\":[],\"stepBeginGallery\":[],\"isGalleryMode\":false," +
            "\"currentLevelGallery\":0,\"currentStepGallery\":0,\"isEventMode\":true," +
            "\"galleryDatas\":[{\"id\":\"santa\",\"isCompleted\":true,\"isLock\":false,\"stepLevel\":4}," +
            "{\"id\":\"\",\"isCompleted\":false,\"isLock\":true,\"stepLevel\":0}]," +
            "\"skinPenDatas\":[{\"idPen\":\"rainbow\",\"isUnlocked\":true}]," +
            "\"themeDatas\":[{\"nameTheme\":\"CuteAnimal\",\"index\":5}],\"idCurrentLevelGallery\":\"santa\"," +
            "\"idCurrentPen\":\"rainbow\",\"currentThemes\":\"CuteAnimal\",\"currentCountry\":\"US\",\"isAlreadyDistribution\":false," +
            "\"adsData\":{\"interstitialImpression\":9,\"rewardedImpression\":0,\"bannerAdSuccessImpression\":0," +
            "\"rewardedAdCounters\":[{\"id\":\"rewarded_skip_level\",\"count\":2}]},\"tempData\":{}}";
        Assert.Equal(expected, OnDisk().GetString(UserData.PrefsKey));

        // The restart makes the next Load build the record from the stored text. The clock is
        // assigned again so that the second save can carry the same lastActiveTime as the first.
        Restart();
        UserData.Clock = clock;
        Assert.True(UserData.Load(false));
        var back = UserData.current;
        // Without this check the test could pass by looking at the old object still held in
        // memory.
        Assert.NotSame(data, back);
        // Loading counted a new session, from 1 to 2. It is set back to 1 below so that the second
        // save can be compared with the same expected text; any other difference would then be a
        // value lost or altered in the round trip.
        Assert.Equal(2, back.session);
        back.session = 1;
        UserData.Save();
        Assert.Equal(expected, Prefs.GetString(UserData.PrefsKey));
    }

    [Fact]
    public void The_record_loads_once_per_run_unless_forced()
    {
        // Load(false) does its work once and answers true; a further call answers false, keeps the
        // same object and leaves the session count alone. Otherwise a second caller would discard
        // unsaved changes and count a session twice.
        Assert.False(UserData.IsLoaded);
        Assert.True(UserData.Load(false));
        var first = UserData.current;
        Assert.Equal((1, 1, 1, 1), (first.level, first.levelEvent, first.dayActive, first.session));
        Assert.Equal(("normal", "Normal"), (first.idCurrentPen, first.currentThemes));
        Assert.True(UserData.IsLoaded);

        Assert.False(UserData.Load(false));
        Assert.Same(first, UserData.current);
        Assert.Equal(1, first.session);

        // The save puts session 1 into the store. The forced load reads that text into a new
        // object and counts it as another session, which gives 2.
        UserData.Save();
        Assert.True(UserData.Load(true));
        Assert.NotSame(first, UserData.current);
        Assert.Equal(2, UserData.current.session);
    }

    [Fact]
    public void Saving_before_any_load_writes_nothing()
    {
        // UserData.current can be used before any load, but it holds no stored progress then. Save
        // has to ignore it, or a save made too early would overwrite the player's real record with
        // defaults.
        UserData.current.level = 40;
        UserData.Save();

        Assert.False(Prefs.HasKey(UserData.PrefsKey));
        Assert.False(File.Exists(Path.Combine(Folder, PreferenceStore.FileName)));
    }

    [Fact]
    public void Only_a_pause_or_quit_style_save_carries_a_change_to_the_next_run()
    {
        UserData.Load(false);
        UserData.current.level = 5;
        UserData.Save();
        // This change is made after the save and lives only in the object, so the restart drops it
        // and level 5 comes back.
        UserData.current.level = 6;

        Restart();
        UserData.Load(false);

        Assert.Equal(5, UserData.current.level);
    }

    /// <summary>
    /// Calendar dates are compared, not elapsed hours. One second across midnight adds a day, while
    /// almost 24 hours within one date add none. Five days away still add only 1, and so does a
    /// clock that went back a day, because the date merely has to differ.
    /// </summary>
    [Theory]
    [InlineData("2025-03-14T00:00:01", "2025-03-14T23:59:59", 0)]
    [InlineData("2025-03-14T23:59:59", "2025-03-15T00:00:00", 1)]
    [InlineData("2025-03-14T12:00:00", "2025-03-19T08:00:00", 1)]
    [InlineData("2024-12-31T23:30:00", "2025-01-01T00:10:00", 1)]
    [InlineData("2025-03-14T12:00:00", "2025-03-13T12:00:00", 1)]
    public void A_start_on_another_utc_day_than_the_last_save_counts_one_day(string savedAt, string startedAt, int added)
    {
        clock.UtcNow = DateTime.Parse(savedAt, System.Globalization.CultureInfo.InvariantCulture);
        UserData.Load(false);
        // Set after the load so that the count the load itself made does not matter: the next
        // start reads 4 and gives 4 or 5.
        UserData.current.dayActive = 4;
        UserData.Save();

        Restart();
        UserData.Clock = clock;
        // The clock has to move before Load, which is where the stored date is compared with the
        // current one.
        clock.UtcNow = DateTime.Parse(startedAt, System.Globalization.CultureInfo.InvariantCulture);
        UserData.Load(false);

        Assert.Equal(4 + added, UserData.current.dayActive);
        Assert.Equal(added == 1, UserData.current.isDifferentDayFromLastSession);
        Assert.Equal(2, UserData.current.session);
    }

    /// <summary>
    /// With no readable date there is nothing to compare, so no day is added and the start is not
    /// marked as a different day. A count of 0 is raised to 1, since the player is active today,
    /// while 3 and 7 stay as they are. The last case looks like a date but has month 14 and hour
    /// 99.
    /// </summary>
    [Theory]
    [InlineData("", 0, 1)]
    [InlineData("not a date", 0, 1)]
    [InlineData("not a date", 3, 3)]
    [InlineData("2025-14-14 99:00", 7, 7)]
    public void An_unreadable_save_time_only_lifts_a_zero_day_count(string lastActiveTime, int dayActive, int expected)
    {
        // The text is written by hand because Save would store a valid time. The session still
        // goes from 4 to 5, so a bad date does not stop the rest of the load.
        Prefs.SetString(UserData.PrefsKey,
            "{\"level\":8,\"dayActive\":" + dayActive + ",\"session\":4,\"lastActiveTime\":\"" + lastActiveTime + "\"}");

        UserData.Load(false);

        Assert.Equal(expected, UserData.current.dayActive);
        Assert.False(UserData.current.isDifferentDayFromLastSession);
        Assert.Equal(5, UserData.current.session);
        Assert.Equal(8, UserData.current.level);
    }

    [Fact]
    public void Missing_keys_keep_their_defaults_and_unknown_keys_are_ignored()
    {
        // The unknown key holds nested lists, an object and a null, and a known key follows it.
        // Reading idCurrentPen as gold shows that the whole unknown value was skipped and reading
        // went on at the right place.
        Prefs.SetString(UserData.PrefsKey, "{\"level\":3,\"futureFeature\":{\"deep\":[1,2,{\"x\":null}]},\"idCurrentPen\":\"gold\"}");

        UserData.Load(false);

        var data = UserData.current;
        Assert.Equal(3, data.level);
        Assert.Equal("gold", data.idCurrentPen);
        Assert.Equal("Me", data.name);
        Assert.Equal("santa", data.idCurrentLevelGallery);
        Assert.NotNull(data.adsData);
        Assert.Empty(data.adsData.rewardedAdCounters);
        Assert.Equal("{}", JsonRecord.Serialize(data.tempData));
        // Missing and unknown keys are normal when the stored text comes from another version of
        // the game, so they must not raise a warning or an error.
        Assert.Equal(0, LogLines.Lines.Count(l => l.Level != LogLevel.Info));
    }

    [Fact]
    public void Null_records_and_list_entries_are_replaced_with_a_warning()
    {
        // Null is handled by kind: a null record becomes a new one, a null list becomes an empty
        // list, and a null entry is dropped from its list, leaving only the cat. Code that walks
        // these members can then do so without null checks.
        Prefs.SetString(UserData.PrefsKey, "{\"level\":2,\"adsData\":null,\"tempData\":null,\"galleryDatas\":[null,{\"id\":\"cat\"}],\"skinPenDatas\":null}");

        UserData.Load(false);

        var data = UserData.current;
        Assert.Equal(2, data.level);
        Assert.NotNull(data.adsData);
        Assert.NotNull(data.tempData);
        Assert.Equal("cat", Assert.Single(data.galleryDatas).id);
        Assert.Empty(data.skinPenDatas);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"user_data\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cut off text and plain text are not JSON at all. The list, the null and the quoted string
    /// are valid JSON but not an object, so no field can be read from them either. The last case
    /// holds a whole record inside a string and is still not unwrapped.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":9,")]
    [InlineData("level=9")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("\"{\\\"level\\\":9}\"")]
    public void An_unreadable_record_is_kept_in_the_profile_folder_and_replaced_by_a_fresh_one(string stored)
    {
        Prefs.SetString(UserData.PrefsKey, stored);

        Assert.True(UserData.Load(false));

        var data = UserData.current;
        Assert.Equal((1, 1, 1), (data.level, data.session, data.dayActive));
        // The backup must hold the stored text unchanged, and the one error line must name the
        // file, so that the lost progress can be found again.
        var backup = Assert.Single(Directory.GetFiles(Folder, UserData.BackupFilePrefix + "*"));
        Assert.Equal(stored, File.ReadAllText(backup));
        var line = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Player record under \"user_data\" could not be read (", line.Message, StringComparison.Ordinal);
        Assert.Contains(backup, line.Message, StringComparison.Ordinal);

        // The save replaces the damaged text with the fresh record. The backup is read once more
        // because it is then the only copy of the old text.
        UserData.Save();
        Assert.Equal(1, JsonRecord.Deserialize<UserData>(OnDisk().GetString(UserData.PrefsKey)).level);
        Assert.Equal(stored, File.ReadAllText(backup));
    }

    /// <summary>
    /// A record with some progress that the theories below damage in one place. Replace changes
    /// every match, so a fragment used as a find argument should occur here only once.
    /// </summary>
    private const string Progress =
        "{\"name\":\"Ann\",\"level\":12,\"levelEvent\":3,\"dayActive\":4,\"session\":9,\"rated\":true," +
        "\"lastActiveTime\":\"03/14/2025 09:26:53\",\"unlockSkinIndex\":1,\"unlockGalleryList\":[1,2]," +
        "\"galleryDatas\":[{\"id\":\"santa\",\"isCompleted\":true,\"isLock\":false,\"stepLevel\":4},{\"id\":\"cat\",\"isCompleted\":false,\"isLock\":true,\"stepLevel\":2}]," +
        "\"skinPenDatas\":[{\"idPen\":\"gold\",\"isUnlocked\":true}],\"themeDatas\":[{\"nameTheme\":\"Normal\",\"index\":11},{\"nameTheme\":\"Food\",\"index\":2}]," +
        "\"idCurrentPen\":\"gold\",\"currentThemes\":\"Food\",\"adsData\":{\"interstitialImpression\":5,\"rewardedImpression\":1," +
        "\"bannerAdSuccessImpression\":0,\"rewardedAdCounters\":[{\"id\":\"rewarded_skip_level\",\"count\":2}]},\"tempData\":{}}";

    [Theory]
    [InlineData("\"session\":9", "\"session\":\"x\"", "$.session")]
    [InlineData("\"tempData\":{}", "\"tempData\":[]", "$.tempData")]
    [InlineData("\"rated\":true", "\"rated\":\"yes\"", "$.rated")]
    [InlineData("\"name\":\"Ann\"", "\"name\":[\"Ann\"]", "$.name")]
    [InlineData("\"lastActiveTime\":\"03/14/2025 09:26:53\"", "\"lastActiveTime\":17", "$.lastActiveTime")]
    [InlineData("\"unlockGalleryList\":[1,2]", "\"unlockGalleryList\":[1,\"x\",2]", "$.unlockGalleryList[1]")]
    [InlineData("\"interstitialImpression\":5", "\"interstitialImpression\":5e40", "$.adsData.interstitialImpression")]
    [InlineData("\"stepLevel\":2", "\"stepLevel\":\"two\"", "$.galleryDatas[1].stepLevel")]
    [InlineData("\"skinPenDatas\":[", "\"skinPenDatas\":[7,", "$.skinPenDatas[0]")]
    [InlineData("\"themeDatas\":[", "\"themeDatas\":[null,", "$.themeDatas[0]")]
    [InlineData("\"rewardedAdCounters\":[", "\"rewardedAdCounters\":[[],", "$.adsData.rewardedAdCounters[0]")]
    [InlineData("\"tempData\":{}", "\"tempData\":{},\"adsData\":null", "$.adsData")]
    public void One_bad_value_is_defaulted_alone_and_the_progress_survives(string find, string replace, string path)
    {
        // Replace returns the text unchanged when it finds nothing. Without this guard an edit to
        // Progress could leave a case testing an undamaged record.
        Assert.Contains(find, Progress, StringComparison.Ordinal);
        var stored = Progress.Replace(find, replace, StringComparison.Ordinal);
        Prefs.SetString(UserData.PrefsKey, stored);

        UserData.Load(false);

        var data = UserData.current;
        // None of the cases touches the values checked from here on, so they must come through
        // whole. An entry of the wrong kind put at the front of a list, such as the 7 among the
        // pens, is dropped and the real entries remain.
        Assert.Equal((12, 3), (data.level, data.levelEvent));
        Assert.Equal(["santa", "cat"], data.galleryDatas.Select(g => g.id));
        Assert.Equal((true, 4), (data.galleryDatas[0].isCompleted, data.galleryDatas[0].stepLevel));
        Assert.Equal(("gold", true), (Assert.Single(data.skinPenDatas).idPen, data.skinPenDatas[0].isUnlocked));
        Assert.Equal([("Normal", 11), ("Food", 2)], data.themeDatas.Select(t => (t.nameTheme, t.index)));
        Assert.Equal(("gold", "Food"), (data.idCurrentPen, data.currentThemes));
        Assert.NotNull(data.tempData);
        Assert.NotNull(data.adsData);
        Assert.DoesNotContain(data.adsData.rewardedAdCounters, c => c is null);
        // The colon ends the path, so a warning about $.galleryDatas[1].stepLevel is not taken for
        // one about $.galleryDatas[1]. Indexes count positions in the stored list, before bad
        // entries are dropped.
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path + ":", StringComparison.Ordinal));
        Assert.StartsWith("Player record under \"user_data\": ", warning.Message, StringComparison.Ordinal);
        // An error line is kept for a record that could not be read at all; here only a value was
        // lost.
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
        // The stored text as it was is kept beside the profile.
        Assert.Equal(stored, File.ReadAllText(Assert.Single(Directory.GetFiles(Folder, UserData.BackupFilePrefix + "*"))));

        // Saving writes the mended record, so the next load finds nothing wrong and the folder
        // still holds one backup. A second one would mean that the bad value had been written
        // back.
        UserData.Save();
        Restart();
        UserData.Load(false);
        Assert.Equal(12, UserData.current.level);
        Assert.Single(Directory.GetFiles(Folder, UserData.BackupFilePrefix + "*"));
    }

    /// <summary>
    /// Stands in the attribute for a text of 200,000 records. Attribute arguments must be
    /// constants, so the test builds the real text when it sees this marker.
    /// </summary>
    private const string ManyGalleryRecords = "many gallery records";

    /// <summary>A value no play can reach or the game does not have, what the record reads instead, and the path its one warning names.</summary>
    [Theory]
    [InlineData("\"level\":12", "\"level\":2147483647", "$.level", "level", "1000000000")]
    [InlineData("\"levelEvent\":3", "\"levelEvent\":2147483647", "$.levelEvent", "levelEvent", "1000000000")]
    [InlineData("\"index\":2}", "\"index\":2147483647}", "$.themeDatas[1].index", "themes", "Normal 11, Food 1000000000")]
    [InlineData("\"themeDatas\":[", "\"themeDatas\":[{\"nameTheme\":\"Nowhere\",\"index\":1},", "$.themeDatas[0]", "themes", "Normal 11, Food 2")]
    [InlineData("\"themeDatas\":[", "\"themeDatas\":[{\"nameTheme\":\"food\",\"index\":5},", "$.themeDatas[2]", "themes", "food 5, Normal 11")]
    [InlineData("\"currentThemes\":\"Food\"", "\"currentThemes\":\"Nowhere\"", "$.currentThemes", "current theme", "Normal")]
    [InlineData("\"skinPenDatas\":[", "\"skinPenDatas\":[{\"idPen\":\"gold\",\"isUnlocked\":false},", "$.skinPenDatas[1]", "pens", "gold True")]
    [InlineData("\"tempData\":{}", "\"tempData\":{},\"currentCountry\":\"vn\\n[error] forged\"", "$.currentCountry", "country", "")]
    [InlineData("\"interstitialImpression\":5", "\"interstitialImpression\":2147483647", "$.adsData.interstitialImpression", "impressions", "1000000000")]
    [InlineData("\"stepLevel\":2}]", ManyGalleryRecords, "$.galleryDatas", "gallery", "1000 santa cat")]
    public void A_stored_value_the_game_cannot_use_is_mended_alone_with_one_warning(string find, string replace, string path, string what, string expected)
    {
        // Numbers that are too large are cut to 1000000000. Two themes whose names differ only in
        // case become one: food 5 at index 0 stays, and the warning names Food 2 at index 2. Two
        // entries for the gold pen also become one, unlocked because one of them was. An unknown
        // current theme falls back to Normal, and a country with a line break in it becomes empty.
        Assert.Contains(find, Progress, StringComparison.Ordinal);
        // 200,000 records of pictures after the two real ones.
        if (replace == ManyGalleryRecords)
            replace = "\"stepLevel\":2}" + string.Concat(Enumerable.Range(0, 200_000).Select(i => ",{\"id\":\"g" + i + "\",\"isCompleted\":false,\"isLock\":false,\"stepLevel\":0}")) + "]";
        Prefs.SetString(UserData.PrefsKey, Progress.Replace(find, replace, StringComparison.Ordinal));

        UserData.Load(false);

        var data = UserData.current;
        // Turns the member a case is about into text, so that one theory can compare numbers,
        // lists and strings. The last arm serves the gallery case: 200,002 stored entries are cut
        // to 1000, and the first two show that the cut is made at the end.
        string actual = what switch
        {
            "level" => data.level.ToString(CultureInfo.InvariantCulture),
            "levelEvent" => data.levelEvent.ToString(CultureInfo.InvariantCulture),
            "themes" => string.Join(", ", data.themeDatas.Select(t => t.nameTheme + " " + t.index)),
            "current theme" => data.currentThemes,
            "pens" => string.Join(", ", data.skinPenDatas.Select(p => p.idPen + " " + p.isUnlocked)),
            "country" => data.currentCountry,
            "impressions" => data.adsData.interstitialImpression.ToString(CultureInfo.InvariantCulture),
            _ => data.galleryDatas.Count + " " + string.Join(" ", data.galleryDatas.Take(2).Select(g => g.id)),
        };
        Assert.Equal(expected, actual);
        // One line per path, however much was mended: the gallery case drops 199,002 entries and
        // still warns once. The length limit keeps a huge or hostile value from filling the log.
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path + ":", StringComparison.Ordinal));
        Assert.InRange(warning.Message.Length, 1, 300);
        // The rest of the record is as it was.
        if (what != "level") Assert.Equal(12, data.level);
        Assert.Equal("gold", data.idCurrentPen);
        Assert.Equal("Ann", data.name);
    }

    [Theory]
    [InlineData("\"level\":12", "\"level\":0", 1, 3, 11)]
    [InlineData("\"level\":12", "\"level\":-7", 1, 3, 11)]
    [InlineData("\"level\":12", "\"level\":-2147483648", 1, 3, 11)]
    [InlineData("\"level\":12", "\"level\":\"nine\"", 1, 3, 11)]
    [InlineData("\"level\":12", "\"level\":99999999999", 1, 3, 11)]
    [InlineData("\"levelEvent\":3", "\"levelEvent\":0", 12, 1, 11)]
    [InlineData("\"index\":11", "\"index\":-4", 12, 3, 0)]
    public void A_level_below_one_or_unreadable_starts_at_one_and_keeps_the_rest(string find, string replace, int level, int levelEvent, int themeIndex)
    {
        // Levels start at 1 and theme indexes at 0, so -7 becomes 1 for a level while -4 becomes 0
        // for an index. Text and 99999999999, which does not fit an int, also give 1. The other
        // two numbers keep their stored values, which shows that the mending stays with the one
        // field.
        Prefs.SetString(UserData.PrefsKey, Progress.Replace(find, replace, StringComparison.Ordinal));

        UserData.Load(false);

        var data = UserData.current;
        Assert.Equal((level, levelEvent, themeIndex), (data.level, data.levelEvent, data.themeDatas[0].index));
        Assert.Equal(["santa", "cat"], data.galleryDatas.Select(g => g.id));
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// A label, the whole preference file, and the level expected after loading. Level 6 means the
    /// record was found in the wrong place or shape and still used, for instance as an object
    /// instead of text; level 1 means there was nothing to read and a fresh record was made.
    /// </summary>
    public static TheoryData<string, string, int> PreferenceFiles => new()
    {
        { "empty text", "{\"string\":{\"user_data\":\"\"}}", 1 },
        { "blank text", "{\"string\":{\"user_data\":\" \\n \"}}", 1 },
        { "a number in the int section", "{\"int\":{\"user_data\":5}}", 1 },
        { "an object in the string section", "{\"string\":{\"user_data\":{\"level\":6,\"idCurrentPen\":\"gold\"}}}", 6 },
        { "outside any section", "{\"int\":{},\"user_data\":\"{\\\"level\\\":6,\\\"idCurrentPen\\\":\\\"gold\\\"}\"}", 6 },
        { "in an unknown section", "{\"strings\":{\"user_data\":\"{\\\"level\\\":6,\\\"idCurrentPen\\\":\\\"gold\\\"}\"}}", 6 },
    };

    [Theory]
    [MemberData(nameof(PreferenceFiles))]
    public void An_empty_or_misplaced_record_is_logged_and_read_from_where_it_was_found(string name, string file, int level)
    {
        // The file is written before the restart so that the preferences are opened from it, not
        // from what the store already holds in memory.
        File.WriteAllText(Path.Combine(Folder, PreferenceStore.FileName), file);
        Restart();

        UserData.Load(false);

        // Assert.True is used for its message, which names the failing row.
        Assert.True(UserData.current.level == level, name + ": level " + UserData.current.level);
        if (level > 1) Assert.Equal("gold", UserData.current.idCurrentPen);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Player record under \"user_data\"", StringComparison.Ordinal));
        // After a save the record can be read as text under its usual key, so a misplaced record
        // is moved to its proper place.
        UserData.Save();
        Assert.Equal(level, JsonRecord.Deserialize<UserData>(OnDisk().GetString(UserData.PrefsKey)).level);
    }

    [Fact]
    public void Two_damaged_records_in_the_same_instant_keep_two_backups()
    {
        Prefs.SetString(UserData.PrefsKey, "{broken one");
        UserData.Load(false);
        Prefs.SetString(UserData.PrefsKey, "{broken two");
        // The load is forced because the first one already counts as done. The clock has not moved
        // in between, so a backup name made from the time alone would repeat and the second text
        // would replace the first.
        UserData.Load(true);

        // GetFiles promises no order, so the texts are sorted before they are compared.
        var texts = Directory.GetFiles(Folder, UserData.BackupFilePrefix + "*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{broken one", "{broken two"], texts);
    }

    [Fact]
    public void Without_a_profile_folder_the_unreadable_record_is_kept_under_its_own_key()
    {
        // After the reset the preferences have no profile folder, so a backup file has nowhere to
        // go. The damaged text is kept under a second preference key, and the error line names
        // that key instead of a file.
        Prefs.Reset();
        Prefs.SetString(UserData.PrefsKey, "{{{");

        UserData.Load(false);

        Assert.Equal("{{{", Prefs.GetString(UserData.BackupPrefsKey));
        Assert.Equal(1, UserData.current.level);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"user_data_backup\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Rewarded_counters_add_up_per_placement_by_exact_name()
    {
        var ads = new AdsData();
        // The second call adds to the first, 2 + 2 = 4, and the capital A gets a counter of its
        // own. Unlike theme names, placement names are compared with case.
        ads.AddRewardedAdsCount("a", 2);
        ads.AddRewardedAdsCount("a", 2);
        ads.AddRewardedAdsCount("A", 1);

        Assert.Equal(4, ads.GetRewardedAdsCount("a"));
        Assert.Equal(1, ads.GetRewardedAdsCount("A"));
        Assert.Equal(0, ads.GetRewardedAdsCount("b"));

        ads.RemoveRewardedAdsCount("a");
        // Removing a name that has no counter does nothing and does not throw. A removed counter
        // then reads as 0, the same as one that never existed.
        ads.RemoveRewardedAdsCount("missing");
        Assert.Equal(0, ads.GetRewardedAdsCount("a"));
        Assert.Equal("A", Assert.Single(ads.rewardedAdCounters).id);
    }
}
