/*
 * Checks how the start-up object loads the player record and option switches, applies the switches
 * to the audio mixer, and writes everything back on pause or quit. The fixture opens the
 * preference store on a temp folder, and each test puts its stored values there before it creates
 * the object, since loading happens during creation. Saving is driven through the host's pause and
 * quit and then verified by reopening the store from the disk. Restart stands for a new app run on
 * the same folder.
 */
using InkBloom.Audio;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Tests.Audio;

namespace InkBloom.Tests.Data;

public sealed class SerializeEventHandlerTests : ProfileFixture
{
    /// <summary>
    /// AddComponent wakes the component at once, so the loading is over when this returns.
    /// </summary>
    private static SerializeEventHandler StartUpObject() => new GameObject("SerializeData").AddComponent<SerializeEventHandler>();

    /// <summary>
    /// Reads a mixer group's volume in decibels; an unknown parameter fails the test instead of
    /// passing as 0.
    /// </summary>
    private static float Db(string parameter)
    {
        Assert.True(AudioMaster.GetInstance().audioMixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Gives the level in the saved record, or -1 when no record was written, so a missing save
    /// differs from any stored level. OnDisk flushes the background save first.
    /// </summary>
    private int LevelOnDisk()
    {
        var text = OnDisk().GetString(UserData.PrefsKey);
        return text.Length == 0 ? -1 : JsonRecord.Deserialize<UserData>(text).level;
    }

    [Fact]
    public void Creation_loads_the_record_and_the_switches_before_the_first_frame()
    {
        // Only this switch is stored; music and sound have no entry and must come up on, at 0 dB.
        Prefs.SetInt(OptionSettings.VibrateKey, 0);

        var handler = StartUpObject();

        Assert.True(UserData.IsLoaded);
        Assert.Same(UserData.current, handler.userData);
        Assert.Equal(1, UserData.current.session);
        Assert.True(OptionSettings.initialized);
        Assert.False(OptionSettings.vibrateEnabled);
        Assert.Equal((0f, 0f), (Db("MusicVolume"), Db("EffectVolume")));
    }

    /// <summary>
    /// A stored 0 mutes its group to -80 dB and a 1 leaves it at 0 dB, each without touching the
    /// other: music 0 with sound 1 gives -80 and 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -80f, 0f)]
    [InlineData(1, 0, 0f, -80f)]
    [InlineData(0, 0, -80f, -80f)]
    public void Stored_switches_set_the_groups_from_the_first_frame_on(int music, int sound, float musicDb, float effectDb)
    {
        Prefs.SetInt(OptionSettings.MusicKey, music);
        Prefs.SetInt(OptionSettings.SoundKey, sound);

        StartUpObject();
        Assert.Equal((musicDb, effectDb), (Db("MusicVolume"), Db("EffectVolume")));
        // Read again after a frame, so a first update that put the volumes back would show.
        Host.Step();
        Assert.Equal((musicDb, effectDb), (Db("MusicVolume"), Db("EffectVolume")));
        Assert.Equal(0f, Db("MasterVolume"));
    }

    [Theory]
    [InlineData("0.5")]
    [InlineData("\"0\"")]
    [InlineData("[0]")]
    public void A_switch_stored_as_a_bad_value_reads_as_on_and_the_rest_of_the_file_is_kept(string music)
    {
        // Written by hand because SetInt can only store whole numbers. The valid neighbours, two
        // switches at 0 and level 7, show that one bad entry does not cost the rest.
        File.WriteAllText(Path.Combine(Folder, PreferenceStore.FileName),
            "{\"int\":{\"music\":" + music + ",\"sound\":0,\"vibrate\":0},\"string\":{\"user_data\":\"{\\\"level\\\":7}\"}}");
        // The fixture opened the store before this file existed, so it has to be opened again to
        // read it.
        Restart();

        StartUpObject();

        Assert.Equal((true, false, false), (OptionSettings.musicEnabled, OptionSettings.soundEnabled, OptionSettings.vibrateEnabled));
        Assert.Equal((0f, -80f), (Db("MusicVolume"), Db("EffectVolume")));
        Assert.Equal(7, UserData.current.level);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"music\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_reload_keeps_one_start_up_object_and_logs_the_duplicate_once()
    {
        SceneManager.Register("play", () => StartUpObject());
        SceneManager.LoadScene("play");
        var first = EngineObject.FindFirstObjectByType<SerializeEventHandler>();

        SceneManager.ReloadActiveScene();
        Host.Step();
        SceneManager.ReloadActiveScene();
        Host.Step();

        Assert.Same(first, Assert.Single(EngineObject.FindObjectsByType<SerializeEventHandler>()));
        // Two reloads each build one extra copy, so the message comes twice, once per duplicate.
        Assert.Equal(2, LogLines.Messages.Count(m => m == "Duplicate Singleton: Destroy SerializeData"));
        // Still 1, so the discarded copies did not count another session.
        Assert.Equal(1, UserData.current.session);

        // Only the surviving copy listens: one pause, one save.
        UserData.current.level = 3;
        Host.Pause(true);
        Assert.Equal(3, LevelOnDisk());
    }

    [Fact]
    public void Going_to_the_background_writes_the_new_level_and_the_switches()
    {
        var handler = StartUpObject();
        UserData.current.level = 2;
        OptionSettings.soundEnabled = false;

        Host.Pause(true);

        Assert.True(handler.saveData);
        Assert.Equal(2, LevelOnDisk());
        // The fallback is 1, so a 0 can only come from the disk.
        Assert.Equal(0, OnDisk().GetInt(OptionSettings.SoundKey, 1));
    }

    [Fact]
    public void Quitting_writes_the_record_and_resuming_or_being_killed_does_not()
    {
        StartUpObject();
        UserData.current.level = 4;
        // Resuming and then playing ten frames must store nothing, which the -1 below shows.
        Host.Pause(false);
        Host.Step(10);
        Assert.Equal(-1, LevelOnDisk());

        Host.Quit();
        Assert.Equal(4, LevelOnDisk());

        // This change is never followed by a pause or quit, so the restart loses it as a kill
        // would: level 4 comes back, and the saved session 1 becomes 2.
        UserData.current.level = 5;
        Restart();
        StartUpObject();
        Assert.Equal(4, UserData.current.level);
        Assert.Equal(2, UserData.current.session);
    }

    [Fact]
    public void Pausing_stops_a_running_vibration()
    {
        var vibrator = new RecordingHaptics();
        // Set before Initialize, so the recorder also sees the init call; the cancel at the end of
        // the list comes from the pause.
        Haptics.Device = vibrator;
        StartUpObject();
        Haptics.Initialize();
        Haptics.Vibrate();

        Host.Pause(true);

        Assert.Equal(["init", "pulse 50", "cancel"], vibrator.Calls);
    }

    [Fact]
    public void A_destroyed_start_up_object_stops_saving()
    {
        var handler = StartUpObject();
        EngineObject.DestroyImmediate(handler.GameObject);
        // Changed only in memory, so a handler still listening would write 9 on the pause instead
        // of leaving no record.
        UserData.current.level = 9;

        Host.Pause(true);

        Assert.Equal(-1, LevelOnDisk());
    }
}
