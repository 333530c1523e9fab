/*
 * Checks the shipped pictures of a table of theme and sequence pairs in two ways. One theory reads
 * each picture's template from the content folder and looks at its tag and icon; the other lets an
 * AutoPlayer bot play the whole sequence in a headless play scene. Both take their ids from the
 * same catalogue lookup, so the order in the catalogue is also the order in which the wins are
 * expected. Wins arrive through the static Script.LevelWon event, which the play test must leave
 * again when it ends.
 */
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Tests.Level;

/// <summary>
/// The theme pictures and the Halloween event pictures of the shipped content: each is tagged with
/// its theme and the bot wins every one of them, in catalogue order, on the headless host.
/// </summary>
public sealed class ThemePictureTests
{
    private static string Content => LevelCatalogueLoader.DefaultContentFolder;

    public static TheoryData<string, string> Themes => new()
    {
        { "CuteCharacter", "cuteCharacterLevels" },
        { "CuteAnimal", "cuteAnimalsLevels" },
        { "Meme", "memeLevels" },
        { "Halloween", "halloweenLevels" },
        { "Christmas", "christmasLevels" },
        { "Food", "foodLevels" },
        { "Drink", "drinkLevels" },
        { "Fruit", "fruitLevels" },
        { "Tools", "toolsLevels" },
        { "Halloween", "levelHalloweenTemplates" },
    };

    /// <summary>
    /// Single throws when the name matches no sequence or more than one, so a mistyped row fails
    /// instead of checking nothing.
    /// </summary>
    private static List<string> Ids(string sequence)
        => LevelCatalogueLoader.ReadCatalogue(Content).Sequences().Single(s => s.Name == sequence).Ids;

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_picture_of_a_theme_sequence_is_tagged_with_the_theme(string theme, string sequence)
    {
        var ids = Ids(sequence);
        Assert.NotEmpty(ids);
        foreach (var id in ids)
        {
            var file = LevelCatalogueLoader.ReadTemplate(Content, id, out _);
            Assert.NotNull(file);
            Assert.True(file.LevelTypeTheme == theme, $"{id} is tagged {file.LevelTypeTheme}, not {theme}");
            Assert.True(file.Icon is { Length: > 0 } icon && File.Exists(Path.Combine(Content, "sprites", icon + ".png")), $"{id} has no icon picture");
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_bot_wins_every_picture_of_a_theme_sequence(string theme, string sequence)
    {
        var ids = Ids(sequence);
        Assert.NotEmpty(ids);
        using var f = new PlaySceneFixture(() =>
        {
            var c = LevelCatalogueLoader.Load(Content).levelCollection;
            // No level flow plays the event pictures yet: they are played here as the normal sequence.
            if (sequence == "levelHalloweenTemplates") c.levelTemplates = c.levelHalloweenTemplates;
            return c;
        });
        ThemePopup.InitThemeData();
        var player = PlaySceneFixture.Player;
        // The event pictures were put in levelTemplates above, so they are reached as "Normal";
        // the other sequences are reached through their theme name.
        player.currentThemes = sequence == "levelHalloweenTemplates" ? "Normal" : theme;
        // The exception count is not reset here, so the end of the test compares against this
        // starting value.
        int exceptionsBefore = Log.ExceptionCount;

        var won = new List<string>();
        void OnWon(Script s, string accuracy) => won.Add(s.levelInstance!.Name + " " + accuracy);
        Script.LevelWon += OnWon;
        try
        {
            var bot = new GameObject("Bot").AddComponent<AutoPlayer>();
            bot.levelsToPlay = ids.Count;
            // The limit is 5400 steps a picture, 90 seconds at 60 frames a second; a sequence of
            // ten gets 54000 steps in total.
            bool finished = f.Host.StepUntil(() => bot.Finished, 60 * 90 * ids.Count);
            Assert.True(finished, $"the bot got stuck after {string.Join(", ", won)}:\n{f.Problems}");
        }
        finally
        {
            Script.LevelWon -= OnWon;
        }

        // Comparing the whole list catches a missing, repeated or misplaced win as well as an
        // accuracy below 100. The trailing space belongs to the accuracy text.
        Assert.Equal(ids.Select(id => id + " 100 % "), won);
        Assert.Equal(exceptionsBefore, Log.ExceptionCount);
        Assert.DoesNotContain(f.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
