/*
 * Loads small made-up levels through the play scene and checks what the script and its UI hold
 * once the level is ready. Player fields are set between creating the fixture and WaitForLevel,
 * because the choice of template depends on them. The bounds tests read each Vector4 as minimum x,
 * minimum y, maximum x, maximum y. Test rows leave out the last argument, the screen, which
 * OnEachScreen supplies.
 */
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>Which template a player gets, the theme button, and the camera bounds built per item.</summary>
public sealed class LevelLoadingTests
{
    /// <summary>
    /// Template names carry their sequence and a position counted from 0, so a name shows which
    /// list was used and where: level 2 of the normal sequence is n1. Themes without a list here,
    /// such as Sport, fall back to that sequence.
    /// </summary>
    private static LevelCollection Catalogue() => new()
    {
        levelTemplates = Many("n", 3),
        localizedLevelAmerica = Many("us", 3),
        localizedLevelJapan = Many("jp", 3),
        cuteAnimalsLevels = Many("ca", 6),
        memeLevels = Many("me", 2),
    };

    [Theory]
    [OnEachScreen("Sport", 0, "n1", "Normal", "关卡 2")]
    [OnEachScreen("CuteAnimal", 4, "ca4", "CuteAnimal", "CUTE ANIMAL\n关卡 2")]
    // The theme is matched ignoring case, the label only exactly.
    [OnEachScreen("cuteanimal", 1, "ca1", "cuteanimal", "关卡 2")]
    // A theme whose sequence is empty plays the normal one and goes back to it.
    [OnEachScreen("Christmas", 0, "n1", "Normal", "关卡 2")]
    public void The_theme_picks_the_sequence_and_the_label(string theme, int index, string template, string themeAfter, string label, string screen)
    {
        using var f = new PlaySceneFixture(Catalogue, screen);
        // Makes the theme records first; without one for the theme, the First call below would
        // throw.
        ThemePopup.InitThemeData();
        var player = PlaySceneFixture.Player;
        player.level = 2;
        player.currentThemes = theme;
        // Looked up ignoring case, so "cuteanimal" finds the CuteAnimal record. The index is a
        // position as it stands: 4 gives ca4, whereas level 2 gives n1.
        player.themeDatas.First(t => string.Equals(t.nameTheme, theme, StringComparison.OrdinalIgnoreCase)).index = index;

        f.WaitForLevel();

        Assert.Equal(template, f.Script.levelInstance!.Name);
        Assert.Equal(themeAfter, player.currentThemes);
        Assert.Equal(label, f.Script.playUIController!.textLevel!.Value);
    }

    [Theory]
    [OnEachScreen]
    public void A_player_without_theme_records_gets_them_made_and_starts_the_theme_at_its_first_picture(string screen)
    {
        using var f = new PlaySceneFixture(Catalogue, screen);
        PlaySceneFixture.Player.currentThemes = "Meme";
        f.WaitForLevel();
        // The records are made at index 0, so the first picture of the theme comes.
        Assert.Equal("me0", f.Script.levelInstance!.Name);
        Assert.Equal(Enum.GetValues<ThemeType>().Length, PlaySceneFixture.Player.themeDatas.Count);
    }

    /// <summary>
    /// With no country the theme button comes at level 21 and the not-ready one stands in at 20. US
    /// and uk show neither at 21, although uk plays the worldwide sequence; Jp gets the theme
    /// button.
    /// </summary>
    [Theory]
    [OnEachScreen("US", 21, "us", false, false)]
    [OnEachScreen("uk", 21, "n", false, false)]
    [OnEachScreen("Jp", 21, "jp", true, false)]
    [OnEachScreen("", 21, "n", true, false)]
    [OnEachScreen("", 20, "n", false, true)]
    public void The_country_picks_the_sequence_and_the_level_opens_the_theme_button(string country, int level, string family, bool themeButton, bool notReadyButton, string screen)
    {
        using var f = new PlaySceneFixture(Catalogue, screen);
        var player = PlaySceneFixture.Player;
        player.currentCountry = country;
        player.level = level;

        f.WaitForLevel();

        var name = f.Script.levelInstance!.Name;
        // Level 21 lies past the three templates of a sequence, so only the family is checked, not
        // which picture came. The digit after the prefix keeps a longer family name from passing
        // as "n".
        Assert.True(name.StartsWith(family, StringComparison.Ordinal) && char.IsDigit(name[family.Length]), name);
        var ui = f.Script.playUIController!;
        Assert.Equal(themeButton, ui.buttonTheme!.GameObject.ActiveSelf);
        Assert.Equal(notReadyButton, ui.buttonThemeNotReady!.GameObject.ActiveSelf);
    }

    [Theory]
    [OnEachScreen]
    public void Each_outline_bound_covers_the_outlines_so_far_and_colour_bounds_keep_growing(string screen)
    {
        using var f = PlaySceneFixture.Playing(() => Template("ab", [Line(0, 0, 10, 0), Line(20, 5, 30, 5)], [Box(4, -10, 8, -2), Box(40, -30, 50, -20)]), screen);
        f.WaitForLevel();

        var s = f.Script;
        Assert.Equal(2, s.masterOutlineBounds.Count);
        AssertRange(0f, 10f, s.masterOutlineBounds[0].X, s.masterOutlineBounds[0].Z);
        // The second outline spans x 20 to 30 only; the minimum of 0 comes from the first one.
        AssertRange(0f, 30f, s.masterOutlineBounds[1].X, s.masterOutlineBounds[1].Z);
        AssertRange(0f, 5f, s.masterOutlineBounds[1].Y, s.masterOutlineBounds[1].W);
        // The running bound is not restarted for the areas: the first colour bound holds both outlines.
        Assert.Equal(2, s.colorAreaBounds.Count);
        // The first box spans only x 4 to 8, so 0 and 30 can come only from the outlines; the box
        // itself adds the lower edge at -10.
        Assert.True(s.colorAreaBounds[0].X <= 0f && s.colorAreaBounds[0].Z >= 30f, s.colorAreaBounds[0].ToString());
        Assert.Equal(-10f, s.colorAreaBounds[0].Y, 0.01f);
        Assert.Equal(50f, s.colorAreaBounds[1].Z, 0.01f);
        Assert.Equal(-30f, s.colorAreaBounds[1].Y, 0.01f);
    }

    private static void AssertRange(float min, float max, float actualMin, float actualMax)
    {
        Assert.Equal(min, actualMin, 0.01f);
        Assert.Equal(max, actualMax, 0.01f);
    }

    [Theory]
    [OnEachScreen]
    public void A_colour_spline_without_its_record_is_shown_but_not_played_and_still_takes_a_bound(string screen)
    {
        using var f = PlaySceneFixture.Playing(() => Template("skip", [Line(0, 0, 30, 0)], [Box(0, -20, 10, -10), Box(60, -20, 70, -10, right: null), Box(15, -20, 25, -10)]), screen);
        f.WaitForLevel();

        var s = f.Script;
        Assert.Equal(2, s.colorAreaInstances.Count);
        var unused = Assert.Single(s.unusedColorAreaInstances);
        Assert.False(unused.Enabled);
        // Three bounds stand against two playable areas, so a position in colorAreaBounds counts
        // colour splines and does not match one in colorAreaInstances. Here the second playable
        // area has bound 2, and bound 1 belongs to the unused spline reaching x 70.
        Assert.Equal(3, s.colorAreaBounds.Count);
        Assert.Equal(70f, s.colorAreaBounds[1].Z, 0.01f);

        // Both playable areas are played and the level is won; the unused one never asks for paint.
        f.DrawCurrentOutline();
        Assert.True(unused.GameObject.ActiveSelf);
        f.PaintCurrentArea(0);
        // The same call paints the other area, since finishing the first makes the next playable
        // one current.
        f.PaintCurrentArea(0);
        Assert.True(f.Script.playUIController!.levelCompletePanel!.ActiveSelf);
        Assert.Equal(["100 % "], f.Wins);
    }
}
