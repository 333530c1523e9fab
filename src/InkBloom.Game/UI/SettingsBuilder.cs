/*
 * Builds the settings card and the developer panel, and connects them to a SettingsUIController
 * placed on the popup group itself. Row makes a pair of overlapping switch pictures for each
 * setting; tapping one calls the controller, which stores the value and swaps the pictures. Build
 * fills the controller's fields while the group is inactive, before Awake and Start use them. The
 * controls that the scene needs go back to the caller in a SettingsScreen.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>What the settings layout hands the scene: the card, and the developer panel's level chooser.</summary>
public sealed record SettingsScreen(SettingsUIController Settings, InputField LevelInput, Button ChooseLevel, Button RateUs, Button Privacy);

/// <summary>
/// Lays out the settings card: music, sound, vibration, colour aid and track-pad rows with pill switches, the privacy
/// options, rate us, and the small grey version line at the bottom; under it the hidden
/// developer panel with the level input.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>
    /// With its centre at y 150, the card ends at 150 - 640 = -490, and the developer panel begins
    /// at -660 + 150 = -510. Adding more than 40 to the height makes them overlap unless the panel
    /// moves too.
    /// </summary>
    public static readonly Vector2 CardSize = new(860f, 1280f);

    /// <summary>
    /// The rate and level buttons get no listener here; the caller attaches their actions through
    /// the returned record.
    /// </summary>
    public static SettingsScreen Build(Transform canvasRoot)
    {
        var (group, card) = UiKit.Popup("Settings", canvasRoot, CardSize, new Vector2(0f, 150f), "SETTINGS");
        // The card is the screen: hiding it resets the tap count.
        group.GameObject.SetActive(false);
        // Added after the group is hidden, so Awake waits for the first showing and then finds
        // screenElement set; it takes the card's resting position from it.
        var settings = group.GameObject.AddComponent<SettingsUIController>();
        settings.screenGroup = group;
        settings.screenElement = card;

        (settings.enabledMusicButton, settings.disabledMusicButton) = Row("Music", card.Transform, 440f, "btn_round_sky", "icon_music", "MUSIC",
            () => settings.SetMusicEnabled(false), () => settings.SetMusicEnabled(true));
        (settings.enabledSoundButton, settings.disabledSoundButton) = Row("Sound", card.Transform, 296f, "btn_round_sun", "icon_sound", "SOUND",
            () => settings.SetSoundEnabled(false), () => settings.SetSoundEnabled(true));
        (settings.enabledVibrationButton, settings.disabledVibrationButton) = Row("Vibration", card.Transform, 152f, "btn_round_grass", "icon_vibrate", "VIBRATION",
            () => settings.SetVibrationEnabled(false), () => settings.SetVibrationEnabled(true));
        (settings.enabledColorAidButton, settings.disabledColorAidButton) = Row("ColorAid", card.Transform, 8f, "btn_round_berry", "icon_color_aid", "COLOUR AID",
            () => settings.SetColorAidEnabled(false), () => settings.SetColorAidEnabled(true));
        (settings.enabledTrackPadButton, settings.disabledTrackPadButton) = Row("TrackPad", card.Transform, -136f, "btn_round_tangerine", "icon_pen", "TRACK PAD",
            () => settings.SetTrackPadEnabled(false), () => settings.SetTrackPadEnabled(true));

        var privacy = UiKit.PillButton("Privacy", card.Transform, "btn_pill_berry", "PRIVACY OPTIONS", null, UiKit.Center, new Vector2(0f, -300f), new Vector2(600f, 116f));
        // Runs the controller's OnPrivacyOptions when one is set, and otherwise opens the privacy
        // page.
        privacy.OnClick.AddListener(settings.OpenPrivacyOptions);
        var rate = UiKit.PillButton("RateUs", card.Transform, "btn_pill_tangerine", "RATE US", "icon_star", UiKit.Center, new Vector2(0f, -440f), new Vector2(600f, 116f));

        // The version line is also the control whose taps open the developer panel.
        var version = UiKit.Node("Version", card.Transform, UiKit.Bottom, new Vector2(0f, 64f), new Vector2(760f, 64f), UiKit.Center);
        // A transparent surface that takes raycasts, so the whole 760 by 64 strip catches taps and
        // not just the letters.
        UiKit.Solid(version, Color.Clear, raycast: true);
        // No listener is added here because the controller's Start adds OnClick; a second one
        // would count each tap twice and open the panel after five.
        settings.button = version.GameObject.AddComponent<Button>();
        settings.button.PressedScale = 1f;
        settings.textInfo = UiKit.Label("Text", version.Transform, "", 30f, UiKit.WarmGrey, UiKit.Center, Vector2.Zero, new Vector2(760f, 60f));
        // Start fills this label with the version and the graphics device name, whose length
        // varies by machine, so the text may shrink from 30 down to 18 to fit.
        settings.textInfo.ResizeTextForBestFit = true;
        settings.textInfo.ResizeTextMinSize = 18;
        settings.textInfo.ResizeTextMaxSize = 30;

        var close = UiKit.RoundButton("Close", card.Transform, "btn_round_stone", "icon_close", UiKit.TopRight, new Vector2(-20f, -20f), 96f);
        // Has no effect until the fade-in is over, because TryClose refuses while canClose is
        // false.
        close.OnClick.AddListener(settings.Close);

        // The developer panel: a card of its own under the settings card, hidden until ten taps.
        var cheat = UiKit.Node("Developer", group.Transform, UiKit.Center, new Vector2(0f, -660f), new Vector2(760f, 300f), UiKit.Center);
        UiKit.Sliced(cheat, "panel", UiKit.PanelBorder);
        UiKit.Label("Title", cheat.Transform, "DEVELOPER", 40f, UiKit.WarmGrey, UiKit.Top, new Vector2(0f, -60f), new Vector2(600f, 60f));
        var go = UiKit.PillButton("ChooseLevel", cheat.Transform, "btn_pill_grass", "GO", "icon_next", UiKit.Bottom, new Vector2(190f, 100f), new Vector2(240f, 110f));
        // The panel is a child of the group, not of the card, so the card's slide does not move
        // it.
        settings.cheatObject = cheat.GameObject;
        cheat.GameObject.SetActive(false);

        var field = UiKit.Node("LevelInput", cheat.Transform, UiKit.Bottom, new Vector2(-120f, 100f), new Vector2(340f, 110f), UiKit.Center);
        UiKit.Sliced(field, "input_field", new Vector4(30f, 30f, 30f, 30f));
        var input = field.GameObject.AddComponent<InputField>();
        input.ContentType = InputContentType.IntegerNumber;
        // Six characters keep the number at 999999 or below, well inside the range of an int.
        input.CharacterLimit = 6;
        input.TextComponent = UiKit.Label("Text", field.Transform, "", 48f, UiKit.Ink, UiKit.Center, Vector2.Zero, new Vector2(300f, 90f));
        input.Placeholder = UiKit.Label("Placeholder", field.Transform, "LEVEL", 40f, Color.FromHex("#C9C0B0"), UiKit.Center, Vector2.Zero, new Vector2(300f, 90f));
        settings.inputlevel = field.GameObject;
        // Hidden by its own flag as well as by the panel's, so showing the panel is not enough;
        // OnClick activates both on the tenth tap.
        field.GameObject.SetActive(false);

        return new SettingsScreen(settings, input, go, rate, privacy);
    }

    /// <summary>One switch row: a round icon, the name, and the switch drawn on and drawn off (exactly one shows).</summary>
    private static (GameObject On, GameObject Off) Row(string name, Transform card, float y, string face, string icon, string label, Action turnOff, Action turnOn)
    {
        // Callers place the rows 144 apart (440, 296, 152, 8, -136); at 130 high that leaves a gap
        // of 14.
        var row = UiKit.Node(name, card, UiKit.Center, new Vector2(0f, y), new Vector2(760f, 130f), UiKit.Center);
        var badge = UiKit.Picture("Icon", row.Transform, face, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(112f, 118f));
        UiKit.Picture("Glyph", badge.Transform, icon, UiKit.Center, new Vector2(0f, 4f), new Vector2(64f, 64f));
        UiKit.Label("Label", row.Transform, label, 48f, UiKit.Ink, new Vector2(0f, 0.5f), new Vector2(340f, 0f), new Vector2(360f, 80f), TextAnchor.MiddleLeft);
        // The action is the opposite of the picture: tapping Music's "On" calls
        // SetMusicEnabled(false), which hides "On" and shows "Off". Both start active, and the
        // controller's Start hides one by applying the stored value.
        var on = Switch("On", row.Transform, "switch_on", turnOff);
        var off = Switch("Off", row.Transform, "switch_off", turnOn);
        return (on, off);
    }

    private static GameObject Switch(string name, Transform row, string sprite, Action onTap)
    {
        // Both pictures of a row get the same place and size, so the switch seems to flip where it
        // stands. The anchor is the row's right edge, which keeps the switch there if the row's
        // width changes.
        var image = UiKit.Picture(name, row, sprite, new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(210f, 118f), raycast: true);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onTap);
        return image.GameObject;
    }
}
