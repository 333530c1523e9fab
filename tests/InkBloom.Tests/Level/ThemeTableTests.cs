/*
 * Loads the play scene once per theme on a made-up catalogue and reads from the built picture's
 * name which sequence was used. Themes that have a sequence must keep their name in the player's
 * data, while the others must end up on the normal pictures with the player's theme set back to
 * normal.
 */
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>Every theme of the theme table plays its own catalogue sequence.</summary>
public sealed class ThemeTableTests
{
    // Each sequence gets pictures named after its array, so a theme wired to the wrong array shows.
    private static LevelCollection Catalogue() => new()
    {
        levelTemplates = Many("normal", 2),
        christmasLevels = Many("christmas", 2),
        memeLevels = Many("meme", 2),
        cuteAnimalsLevels = Many("cuteAnimals", 2),
        cuteCharacterLevels = Many("cuteCharacter", 2),
        foodLevels = Many("food", 2),
        fruitLevels = Many("fruit", 2),
        halloweenLevels = Many("halloween", 2),
        drinkLevels = Many("drink", 2),
        toolsLevels = Many("tools", 2),
    };

    [Theory]
    [InlineData(ThemeType.Christmas, "christmas1")]
    [InlineData(ThemeType.Meme, "meme1")]
    [InlineData(ThemeType.CuteAnimal, "cuteAnimals1")]
    [InlineData(ThemeType.CuteCharacter, "cuteCharacter1")]
    [InlineData(ThemeType.Food, "food1")]
    [InlineData(ThemeType.Fruit, "fruit1")]
    [InlineData(ThemeType.Halloween, "halloween1")]
    [InlineData(ThemeType.Drink, "drink1")]
    [InlineData(ThemeType.Tools, "tools1")]
    [InlineData(ThemeType.Animal, "normal1")]
    [InlineData(ThemeType.Sport, "normal1")]
    [InlineData(ThemeType.Love, "normal1")]
    public void A_theme_plays_its_own_sequence_and_one_without_plays_the_normal_pictures(ThemeType theme, string picture)
    {
        using var f = new PlaySceneFixture(Catalogue);
        ThemePopup.InitThemeData();
        var player = PlaySceneFixture.Player;
        // Both counters point at a picture whose name ends in 1: level 2 in the normal sequence,
        // index 1 in a theme's own. The expected names therefore differ just by prefix.
        player.level = 2;
        player.currentThemes = theme.ToString();
        // First throws if InitThemeData made no entry for the theme, so that call has to come
        // before this line.
        player.themeDatas.First(t => t.nameTheme == theme.ToString()).index = 1;

        f.WaitForLevel();

        Assert.Equal(picture, f.Script.levelInstance!.Name);
        bool hasSequence = Themes.Sequences.Any(s => s.Theme == theme);
        Assert.Equal(hasSequence ? theme.ToString() : Themes.Normal, player.currentThemes);
    }
}
