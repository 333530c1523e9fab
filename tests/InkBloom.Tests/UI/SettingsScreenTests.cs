/*
 * Drives the settings card by taps and keys as a player would, and checks the switches, the
 * version line, the hidden developer panel and the level input. Scene starts a play scene and
 * OpenSettings brings the card up. Tests of stored switches call Prefs.Open on a temp folder
 * before tapping, then read that folder through a separately opened PreferenceStore, so they see
 * what was written and not what is held in memory. Dispose restores the static device name and
 * removes the folder.
 */
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>The settings card in the real play scene, opened from the play screen's settings button.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the directory. A test that never opens Prefs on it leaves
    /// nothing to delete, and the DirectoryNotFoundException that follows is an IOException, which
    /// Dispose swallows.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// GraphicsDeviceName is static and outlives a test, so the value found at the start is kept
    /// and put back in Dispose.
    /// </summary>
    private readonly string previousDevice = SystemInfo.GraphicsDeviceName;

    public void Dispose()
    {
        SystemInfo.GraphicsDeviceName = previousDevice;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Nothing was written, or a leftover temp folder: harmless.
        }
    }

    /// <summary>
    /// Twelve levels, so that the level 7 typed in the developer input exists in the collection.
    /// </summary>
    private static PlaySceneFixture Scene(string screen) => PlaySceneFixture.Started(() => new LevelCollection { levelTemplates = Many("n", 12) }, screen);

    /// <summary>
    /// The condition given to TapOpen is canClose and not IsShown, because a card can be shown
    /// before it is ready to be closed again.
    /// </summary>
    private static SettingsUIController OpenSettings(PlaySceneFixture f)
    {
        var settings = f.Script.settings!;
        f.TapOpen(f.Script.playUIController!.buttonSettings!, () => settings.canClose);
        return settings;
    }

    /// <summary>Exactly one face of a switch shows: its on face when <paramref name="flag"/> is set.</summary>
    private static void AssertDrawn(GameObject on, GameObject off, bool flag) => Assert.Equal((flag, !flag), (on.ActiveSelf, off.ActiveSelf));

    private static void TapVersion(PlaySceneFixture f, SettingsUIController settings, int times)
    {
        for (int i = 0; i < times; i++) f.Tap(settings.button!);
    }

    [Theory]
    [OnEachScreen]
    public void A_switch_turned_off_is_drawn_off_silences_its_group_and_is_on_the_disk_at_once(string screen)
    {
        using var f = Scene(screen);
        Prefs.Open(folder);
        var settings = OpenSettings(f);
        AssertDrawn(settings.enabledMusicButton!, settings.disabledMusicButton!, true);

        // A tap goes to the face that is showing: the enabled face turns the switch off, the
        // disabled face turns it on. The two swap after each tap, so the next tap on the same
        // switch needs the other object.
        f.Tap(settings.enabledMusicButton!.GetComponent<Button>()!);
        Assert.False(OptionSettings.musicEnabled);
        AssertDrawn(settings.enabledMusicButton, settings.disabledMusicButton!, false);
        Assert.Equal(0f, AudioMaster.GetInstance().GetVolume(AudioGroup.Music));
        // The other group must keep its full volume, which shows that the music switch does not
        // mute everything.
        Assert.Equal(1f, AudioMaster.GetInstance().GetVolume(AudioGroup.Effect));
        // No pause and no quit came: a game killed now keeps the switch.
        Assert.Equal(0, PreferenceStore.Open(folder).GetInt(OptionSettings.MusicKey, 1));

        f.Tap(settings.enabledSoundButton!.GetComponent<Button>()!);
        f.Tap(settings.enabledVibrationButton!.GetComponent<Button>()!);
        // The store is opened again to read what is on the disk by now. The fallback 1 is the
        // opposite of the expected 0, so a key that was never written fails the check instead of
        // passing by default.
        var disk = PreferenceStore.Open(folder);
        Assert.Equal((0, 0), (disk.GetInt(OptionSettings.SoundKey, 1), disk.GetInt(OptionSettings.VibrateKey, 1)));
        Assert.Equal(0f, AudioMaster.GetInstance().GetVolume(AudioGroup.Effect));
        Assert.False(OptionSettings.vibrateEnabled);

        f.Tap(settings.disabledMusicButton!.GetComponent<Button>()!);
        Assert.True(OptionSettings.musicEnabled);
        // The fallback is turned round as well: 1 is expected now, so a missing key would give 0
        // and fail.
        Assert.Equal(1, PreferenceStore.Open(folder).GetInt(OptionSettings.MusicKey, 0));
    }

    /// <summary>
    /// Unlike music, sound and vibration, this switch starts off, so the first tap goes to the
    /// disabled face.
    /// </summary>
    [Theory]
    [OnEachScreen]
    public void The_colour_aid_switch_turns_the_symbols_on_at_once_and_is_on_the_disk(string screen)
    {
        using var f = Scene(screen);
        Prefs.Open(folder);
        var settings = OpenSettings(f);
        AssertDrawn(settings.enabledColorAidButton!, settings.disabledColorAidButton!, false);

        f.Tap(settings.disabledColorAidButton!.GetComponent<Button>()!);

        Assert.True(ColorAid.IsEnabled);
        AssertDrawn(settings.enabledColorAidButton!, settings.disabledColorAidButton, true);
        Assert.Equal(1, PreferenceStore.Open(folder).GetInt(OptionSettings.ColorAidKey, 0));

        f.Tap(settings.enabledColorAidButton!.GetComponent<Button>()!);
        Assert.False(ColorAid.IsEnabled);
        Assert.Equal(0, PreferenceStore.Open(folder).GetInt(OptionSettings.ColorAidKey, 1));
    }

    /// <summary>
    /// The folder is new and holds no stored value, so the first checks see the default. The two
    /// taps then store 1 and 0, each read with the opposite fallback.
    /// </summary>
    [Theory]
    [OnEachScreen]
    public void The_track_pad_switch_is_off_on_a_fresh_install_and_on_the_disk_at_once(string screen)
    {
        using var f = Scene(screen);
        Prefs.Open(folder);
        var settings = OpenSettings(f);
        Assert.False(OptionSettings.trackPadEnabled);
        AssertDrawn(settings.enabledTrackPadButton!, settings.disabledTrackPadButton!, false);

        f.Tap(settings.disabledTrackPadButton!.GetComponent<Button>()!);
        Assert.True(OptionSettings.trackPadEnabled);
        AssertDrawn(settings.enabledTrackPadButton!, settings.disabledTrackPadButton, true);
        Assert.Equal(1, PreferenceStore.Open(folder).GetInt(OptionSettings.TrackPadKey, 0));

        f.Tap(settings.enabledTrackPadButton!.GetComponent<Button>()!);
        Assert.False(OptionSettings.trackPadEnabled);
        Assert.Equal(0, PreferenceStore.Open(folder).GetInt(OptionSettings.TrackPadKey, 1));
    }

    [Fact]
    public void The_version_line_is_v_the_version_a_dash_and_the_graphics_device()
    {
        using var f = Scene(ScreenGeometry.PhoneName);
        // The run the scene started on is the one whose window names its device.
        SystemInfo.GraphicsDeviceName = "Test GPU 9000";
        // The name changes after the scene has started but before the card opens, so a line
        // composed at scene start would still show the old device.
        var settings = OpenSettings(f);
        Assert.Equal("v" + Application.Version + "-Test GPU 9000", settings.textInfo!.Value);
    }

    [Theory]
    [OnEachScreen]
    public void Ten_taps_on_the_version_show_the_developer_panel_and_hiding_the_card_starts_the_count_again(string screen)
    {
        using var f = Scene(screen);
        var settings = OpenSettings(f);
        // Nine taps are one short of the panel, and the tenth shows both the cheat object and the
        // level input.
        TapVersion(f, settings, 9);
        Assert.False(settings.cheatObject!.ActiveSelf);
        Assert.False(settings.inputlevel!.ActiveSelf);
        TapVersion(f, settings, 1);
        Assert.True(settings.cheatObject.ActiveSelf);
        Assert.True(settings.inputlevel.ActiveSelf);

        f.Tap(settings.screenGroup!.GetComponentsInChildren<Button>().Single(b => b.Name == "Close"));
        // The card fades out before it hides, so time has to pass before IsShown is read.
        f.Host.StepSeconds(0.3);
        Assert.False(settings.IsShown);
        Assert.Equal(0, settings.clickCount);
        OpenSettings(f);
        // Nine more taps must give 9. Had hiding the card kept the earlier ten, the count would be
        // 19.
        TapVersion(f, settings, 9);
        Assert.Equal(9, settings.clickCount);
    }

    [Theory]
    [OnEachScreen]
    public void The_developer_level_input_plays_the_chosen_level(string screen)
    {
        using var f = Scene(screen);
        // Both values are set away from what choosing a level leaves behind, 0 and "Normal", so
        // the checks below prove a reset and not a starting value.
        PlaySceneFixture.Player.unlockSkinIndex = 1;
        PlaySceneFixture.Player.currentThemes = "Fruit";
        var settings = OpenSettings(f);
        TapVersion(f, settings, 10);
        var field = f.Script.chooseLevelInput!;
        // The field must have the focus before text is typed, and the Step after TypeText lets it
        // take the characters in.
        f.Tap(field);
        Assert.True(field.IsFocused);
        Input.TypeText("7");
        f.Host.Step();
        f.Tap(settings.cheatObject!.GetComponentsInChildren<Button>().Single(b => b.Name == "ChooseLevel"));
        Assert.Equal(7, PlaySceneFixture.Player.level);
        Assert.Equal(0, PlaySceneFixture.Player.unlockSkinIndex);
        Assert.Equal("Normal", PlaySceneFixture.Player.currentThemes);
        Assert.Equal("", field.Text);
        f.Host.Step();
        Assert.Equal(PlayUIController.LevelLabelPrefix + "7", f.Script.playUIController!.textLevel!.Value);
    }

    /// <summary>
    /// Follows the keyboard focus through two stacked popups: the level input holds it, loses it to
    /// the rating popup, and cannot take it back while that popup is on top.
    /// </summary>
    [Fact]
    public void A_popup_over_the_settings_takes_the_keyboard_from_its_level_input()
    {
        using var f = Scene(ScreenGeometry.PhoneName);
        var settings = OpenSettings(f);
        TapVersion(f, settings, 10);
        var field = f.Script.chooseLevelInput!;
        f.Tap(field);
        Input.TypeText("1");
        f.Host.Step();
        Assert.Equal("1", field.Text);

        f.Tap(settings.screenGroup!.GetComponentsInChildren<Button>().Single(b => b.Name == "RateUs"));
        Assert.False(field.IsFocused);
        // With no focus on the field these characters must go nowhere; a field still listening
        // would read "123".
        Input.TypeText("23");
        f.Host.Step();
        Assert.Equal("1", field.Text);
        // Giving the field the keyboard by hand does not work either while the popup is on top.
        field.ActivateInputField();
        Assert.False(field.IsFocused);

        // Escape closes the rating popup, then the settings card.
        f.Host.PressKey(Key.Escape);
        // One frame handles the first Escape, and the settings must still be up afterwards: a key
        // press closes the top popup only, not the whole stack.
        f.Host.Step();
        Assert.True(settings.IsShown);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.3);
        Assert.False(settings.IsShown);
        Assert.Equal(1, PlaySceneFixture.Player.level);
    }
}
