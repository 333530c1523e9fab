/*
 * Opens the theme screen in a play scene and checks what choosing a theme stores, which tiles
 * refuse a choice, how theme records are filled in, and how the screen closes. The catalogue has
 * normal and fruit pictures only, so Fruit is the theme that can be chosen and others stand for
 * the unavailable case. Results are read from the player's data, from the saved "user_data" text
 * and from f.Reloads, which counts the scene reloads.
 */
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>The theme screen in the real play scene, opened from the play screen's theme button.</summary>
public sealed class ThemeScreenTests
{
    /// <summary>Normal pictures, and a fruit sequence: the only theme here with pictures of its own.</summary>
    private static LevelCollection Catalogue() => new() { levelTemplates = Many("n", 3), fruitLevels = Many("fruit", 2) };

    /// <summary>
    /// The theme button shows only past level 20, so the scene starts at 25; the level label
    /// checked after a reload carries the same number.
    /// </summary>
    private static PlaySceneFixture Scene(string screen) => PlaySceneFixture.Started(Catalogue, screen, level: 25);

    private static ThemePopup OpenThemes(PlaySceneFixture f)
    {
        var themes = f.Script.themePopup!;
        f.TapOpen(f.Script.playUIController!.buttonTheme!, () => themes.canClose);
        return themes;
    }

    /// <summary>
    /// Single throws unless exactly one tile has the theme, so a missing or doubled tile fails
    /// here.
    /// </summary>
    private static ThemeItemFrame Tile(ThemePopup themes, ThemeType theme) => themes.themeItemFrame.Single(t => t.themeType == theme);

    [Theory]
    [OnEachScreen]
    public void Choosing_a_theme_stores_it_and_reloads_into_its_pictures(string screen)
    {
        using var f = Scene(screen);
        var themes = OpenThemes(f);
        Assert.Equal(Enum.GetValues<ThemeType>().Length, themes.themeItemFrame.Count);
        // The tiles carry no mark of the theme being played: every tile looks as its theme's state says.
        Assert.All(themes.themeItemFrame, t => Assert.Null(t.Transform.Find("Selected")));
        f.Tap(Tile(themes, ThemeType.Fruit).button!);
        Assert.Equal(1, f.Reloads);
        Assert.Equal("Fruit", PlaySceneFixture.Player.currentThemes);
        Assert.Contains("\"currentThemes\":\"Fruit\"", Prefs.GetString("user_data"));
        f.WaitForLevel();
        // The picture is the first of the fruit sequence although the player is at level 25: a
        // theme keeps its own place, while the label goes on showing the player's level.
        Assert.StartsWith("fruit0", f.Script.levelInstance!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal("FRUIT\n" + PlayUIController.LevelLabelPrefix + "25", f.Script.playUIController!.textLevel!.Value);
    }

    [Theory]
    [OnEachScreen(ThemeType.Sport)]
    [OnEachScreen(ThemeType.Animal)]
    [OnEachScreen(ThemeType.Love)]
    // A theme with a sequence, but no pictures in this catalogue.
    [OnEachScreen(ThemeType.Christmas)]
    public void A_theme_without_pictures_shows_as_not_yet_available_and_cannot_be_chosen(ThemeType theme, string screen)
    {
        using var f = Scene(screen);
        var themes = OpenThemes(f);
        var tile = Tile(themes, theme);
        Assert.True(tile.notAvailable!.ActiveSelf);
        Assert.False(tile.button!.IsInteractable());
        // Press goes through the disabled button, and OnClickButton calls the tile's handler
        // directly, so the handler has to refuse by itself too. Two frames then give a wrongly
        // started reload time to be counted.
        tile.button.Press();
        tile.OnClickButton();
        f.Host.Step(2);
        Assert.Equal(0, f.Reloads);
        Assert.Equal("Normal", PlaySceneFixture.Player.currentThemes);
        Assert.False(Tile(themes, ThemeType.Fruit).notAvailable!.ActiveSelf);
    }

    [Fact]
    public void Choosing_the_theme_already_played_still_stores_and_reloads()
    {
        using var f = Scene(ScreenGeometry.PhoneName);
        PlaySceneFixture.Player.currentThemes = "Fruit";
        var themes = OpenThemes(f);
        // Cleared after the screen is open, because opening can add theme records and save them.
        // Whatever is found in the text afterwards was written by the tap.
        Prefs.SetString("user_data", "");
        f.Tap(Tile(themes, ThemeType.Fruit).button!);
        Assert.Equal(1, f.Reloads);
        Assert.Contains("\"currentThemes\":\"Fruit\"", Prefs.GetString("user_data"));
    }

    [Fact]
    public void A_record_named_in_other_letters_counts_and_no_second_one_is_added()
    {
        using var f = Scene(ScreenGeometry.PhoneName);
        var player = PlaySceneFixture.Player;
        player.themeDatas.Clear();
        player.themeDatas.Add(new ThemeData { nameTheme = "halloween", index = 4 });
        // Opening the screen adds a record for each theme that lacks one. Names are matched
        // without regard to case, so "halloween" with index 4 stays as it is and the added ones,
        // such as Food, start at 0.
        OpenThemes(f);
        Assert.Equal(Enum.GetValues<ThemeType>().Length, player.themeDatas.Count);
        var halloween = Assert.Single(player.themeDatas, t => string.Equals(t.nameTheme, "Halloween", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("halloween", halloween.nameTheme);
        Assert.Equal(4, halloween.index);
        Assert.Equal(0, player.themeDatas.Single(t => t.nameTheme == "Food").index);
    }

    [Fact]
    public void Nothing_is_saved_when_every_theme_has_its_record()
    {
        using var f = Scene(ScreenGeometry.PhoneName);
        // The first call adds and saves whatever is missing, so the second has nothing to add. Any
        // save by it would overwrite the marker text.
        ThemePopup.InitThemeData();
        Prefs.SetString("user_data", "untouched");
        ThemePopup.InitThemeData();
        Assert.Equal("untouched", Prefs.GetString("user_data"));
    }

    [Fact]
    public void Close_true_while_opening_hides_at_once_and_a_later_close_false_is_ignored()
    {
        using var f = Scene(ScreenGeometry.PhoneName);
        var themes = f.Script.themePopup!;
        themes.Show();
        // Stops partway through the opening, before canClose is set.
        f.Host.StepSeconds(0.2);
        // Still opening: an ordinary close does nothing.
        themes.Close(false);
        Assert.True(themes.IsShown);
        themes.Close(true);
        Assert.False(themes.IsShown);
        // Waits past the time the opening would have taken: a sequence still running after the
        // forced close would set canClose and let the next close act on a hidden screen.
        f.Host.StepSeconds(1);
        Assert.False(themes.canClose);
        themes.Close(false);
        Assert.False(themes.IsShown);
        Assert.Equal(0, PopupStack.Count);
    }

    [Theory]
    [OnEachScreen]
    public void The_close_button_and_escape_each_close_the_theme_screen_after_its_fade(string screen)
    {
        using var f = Scene(screen);
        var themes = OpenThemes(f);
        f.Tap(themes.parts!.Close);
        f.Host.StepSeconds(0.3);
        Assert.False(themes.IsShown);
        // Opening again between the two ways out also shows that a closed screen can be used
        // again. Neither way may cause a reload.
        OpenThemes(f);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.3);
        Assert.False(themes.IsShown);
        Assert.Equal(0, f.Reloads);
    }
}
