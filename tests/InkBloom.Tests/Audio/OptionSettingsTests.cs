/*
 * Tests how the option switches are read from and written to Prefs. OptionSettings keeps them in
 * static fields that Initialize fills once per run, Save copies back to Prefs, and Prefs.Save puts
 * on disk. Restart from the fixture stands for a new run, so a test can tell what was stored from
 * what only lived in memory.
 */
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Tests.Data;

namespace InkBloom.Tests.Audio;

public sealed class OptionSettingsTests : ProfileFixture
{
    [Fact]
    public void A_fresh_install_reads_every_switch_as_on()
    {
        OptionSettings.Initialize();

        Assert.True(OptionSettings.initialized);
        Assert.True(OptionSettings.musicEnabled);
        Assert.True(OptionSettings.soundEnabled);
        Assert.True(OptionSettings.vibrateEnabled);
    }

    /// <summary>
    /// The test is for equality with 1, not for non-zero, so 2 and -1 read as off.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_on(int stored, bool on)
    {
        Prefs.SetInt(OptionSettings.MusicKey, stored);
        Prefs.SetInt(OptionSettings.SoundKey, stored);
        Prefs.SetInt(OptionSettings.VibrateKey, stored);

        OptionSettings.Initialize();

        Assert.Equal((on, on, on), (OptionSettings.musicEnabled, OptionSettings.soundEnabled, OptionSettings.vibrateEnabled));
    }

    [Fact]
    public void The_store_is_read_by_the_first_call_of_a_run_only()
    {
        Prefs.SetInt(OptionSettings.SoundKey, 0);
        OptionSettings.Initialize();
        // Initialize does nothing the second time, so this later value goes unseen and the switch
        // stays off.
        Prefs.SetInt(OptionSettings.SoundKey, 1);
        OptionSettings.Initialize();

        Assert.False(OptionSettings.soundEnabled);
    }

    [Fact]
    public void Saved_switches_reach_the_next_run_and_unsaved_ones_do_not()
    {
        OptionSettings.Initialize();
        OptionSettings.musicEnabled = false;
        OptionSettings.vibrateEnabled = false;
        OptionSettings.Save();
        Prefs.Save();
        // Changed after both saves, so the disk still holds 1 for sound and the next run reads it
        // as on.
        OptionSettings.soundEnabled = false;

        var disk = OnDisk();
        Assert.Equal((0, 1, 0), (disk.GetInt("music"), disk.GetInt("sound"), disk.GetInt("vibrate")));

        Restart();
        OptionSettings.Initialize();
        Assert.Equal((false, true, false), (OptionSettings.musicEnabled, OptionSettings.soundEnabled, OptionSettings.vibrateEnabled));
    }

    /// <summary>
    /// Unlike the other switches, a missing key means off here; a null case leaves the key unset.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public void The_colour_aid_is_off_until_the_player_turns_it_on(int? stored, bool on)
    {
        if (stored is int v) Prefs.SetInt(OptionSettings.ColorAidKey, v);

        OptionSettings.Initialize();

        Assert.Equal(on, OptionSettings.colorAidEnabled);
    }

    [Fact]
    public void The_colour_aid_switch_is_saved_with_the_others()
    {
        OptionSettings.Initialize();
        ColorAid.SetEnabled(true);
        OptionSettings.Save();
        Prefs.Save();

        Assert.Equal(1, OnDisk().GetInt(OptionSettings.ColorAidKey));
        Restart();
        OptionSettings.Initialize();
        Assert.True(ColorAid.IsEnabled);
    }
}
