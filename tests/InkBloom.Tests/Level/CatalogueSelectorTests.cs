/*
 * Checks that each picker in LevelCollection turns a 1-based level number into a template from its
 * own array, and what it does past the end. The normal family then picks at random but leaves out
 * the first and last template, while the theme family may pick any. The constructor resets the
 * engine runtime and seeds the random source, and Dispose resets the runtime again. Templates
 * names each controller with a prefix and its index, so an expected name such as "us0" tells both
 * the array and the position that was read.
 */
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Tests.Level;

public sealed class CatalogueSelectorTests : IDisposable
{
    public CatalogueSelectorTests()
    {
        EngineRuntime.Reset();
        // The fixed seed makes the random picks the same on each run, so a loop that needs every
        // index to turn up does not pass or fail by luck.
        Rng.Seed(1234);
    }

    public void Dispose() => EngineRuntime.Reset();

    private static LevelController[] Templates(int count, string prefix = "t")
        => Enumerable.Range(0, count).Select(i =>
        {
            var c = new GameObject($"{prefix}{i}").AddComponent<LevelController>();
            c.idGallery = $"{prefix}{i}";
            return c;
        }).ToArray();

    [Fact]
    public void Normal_family_past_the_end_never_gives_the_first_or_the_last_and_reaches_all_others()
    {
        var all = Templates(50);
        var c = new LevelCollection { levelTemplates = all };
        // Level 50 is the last one in range and reads index 49. That number still reaches the last
        // template, which the random picks past the end leave out.
        Assert.Same(all[49], c.GetLevelTemplate(50, false));
        var seen = new HashSet<int>();
        // 51 + i % 7 gives levels 51 to 57, all past the end. 5,000 draws over 48 candidates come
        // to about 104 each if spread evenly, so a missing index points to the rule and not to
        // chance.
        for (int i = 0; i < 5000; i++) seen.Add(Array.IndexOf(all, c.GetLevelTemplate(51 + i % 7, false)));
        Assert.DoesNotContain(0, seen);
        Assert.DoesNotContain(49, seen);
        Assert.Equal(Enumerable.Range(1, 48), seen.Order());
    }

    [Fact]
    public void Theme_family_past_the_end_reaches_every_template_first_and_last_included()
    {
        var all = Templates(12);
        var c = new LevelCollection { christmasLevels = all };
        var seen = new HashSet<int>();
        // Level 13 is the first number past 12 templates, and 3,000 draws leave about 250 for each
        // of them.
        for (int i = 0; i < 3000; i++) seen.Add(Array.IndexOf(all, c.GetChristmasLevelsTemplate(13)));
        Assert.Equal(Enumerable.Range(0, 12), seen.Order());
    }

    [Fact]
    public void Every_selector_reads_its_own_array_with_its_own_rule()
    {
        var c = new LevelCollection
        {
            levelTemplates = Templates(3, "n"), localizedLevelAmerica = Templates(3, "us"), localizedLevelJapan = Templates(3, "jp"),
            cuteCharacterLevels = Templates(2, "cc"), cuteAnimalsLevels = Templates(2, "ca"), memeLevels = Templates(2, "me"),
            halloweenLevels = Templates(2, "ha"), christmasLevels = Templates(2, "ch"), foodLevels = Templates(2, "fo"),
            drinkLevels = Templates(2, "dr"), fruitLevels = Templates(2, "fr"), toolsLevels = Templates(2, "to"),
            levelGalleryTemplates = Templates(2, "ga"), levelHalloweenTemplates = Templates(4, "hw"),
        };
        Assert.Equal("n1", c.GetLevelTemplate(2, false)!.Name);
        // The same level number 2 gives "n1" with false and "ga1" with true: the flag chooses the
        // array.
        Assert.Equal("ga1", c.GetLevelTemplate(2, true)!.Name);
        Assert.Equal("us0", c.GetlocalizedLevelUSTemplate(1)!.Name);
        Assert.Equal("jp2", c.GetlocalizedLevelJapanTemplate(3)!.Name);
        Assert.Equal("cc1", c.GetCuteCharacterLevelsTemplate(2)!.Name);
        Assert.Equal("ca0", c.GetCuteAnimalsLevelsTemplate(1)!.Name);
        Assert.Equal("me1", c.GetMemeLevelsTemplate(2)!.Name);
        Assert.Equal("ha0", c.GetHalloweenLevelsTemplate(1)!.Name);
        Assert.Equal("ch1", c.GetChristmasLevelsTemplate(2)!.Name);
        Assert.Equal("fo0", c.GetFoodLevelsTemplate(1)!.Name);
        Assert.Equal("dr1", c.GetDrinkLevelsTemplate(2)!.Name);
        Assert.Equal("fr0", c.GetFruitLevelsTemplate(1)!.Name);
        Assert.Equal("to1", c.GetToolLevelsTemplate(2)!.Name);
        Assert.Equal("hw3", c.GetLevelHalloween(4)!.Name);
        Assert.Equal(4, c.GetNumberLevelHalloween());
        // Normal family past the end of four Halloween templates: only the two middle ones.
        for (int i = 0; i < 200; i++) Assert.Contains(c.GetLevelHalloween(9)!.Name, new[] { "hw1", "hw2" });
    }

    [Fact]
    public void Two_loads_of_the_same_past_the_end_level_may_differ()
    {
        var c = new LevelCollection { levelTemplates = Templates(10) };
        // Ten templates leave indexes 1 to 8 to draw from, so 50 draws that all agree would mean
        // the pick is not random.
        var picks = Enumerable.Range(0, 50).Select(_ => c.GetLevelTemplate(30, false)).Distinct().Count();
        Assert.True(picks > 1);
    }

    [Theory]
    [InlineData(2, 5, 1)] // two templates: always the second
    [InlineData(1, 5, 0)] // one template: that one
    [InlineData(4, 0, 0)] // level 0 reads as level 1
    [InlineData(4, -3, 0)]
    public void Short_normal_arrays_and_low_levels_stay_in_range(int count, int level, int expected)
    {
        var all = Templates(count);
        // The rule is called directly and 50 times over, because a random pick could hit the
        // expected index once by chance.
        for (int i = 0; i < 50; i++) Assert.Same(all[expected], LevelCollection.NormalFamily(all, level));
    }

    [Fact]
    public void Empty_sequences_give_none_so_the_caller_falls_back()
    {
        // No array is set here, so each lookup has nothing to read and must give null instead of
        // throwing.
        var c = new LevelCollection();
        Assert.Null(c.GetLevelTemplate(1, false));
        Assert.Null(c.GetLevelTemplate(1, true));
        Assert.Null(c.GetFoodLevelsTemplate(3));
        Assert.Null(c.GetlocalizedLevelUSTemplate(7));
        Assert.Null(c.GetLevelGalleyTemplate("x"));
        Assert.Null(c.GetImagePen(0));
    }

    [Fact]
    public void Gallery_lookups_fall_back_as_designed()
    {
        var gallery = Templates(3, "g");
        var c = new LevelCollection { levelGalleryTemplates = gallery };
        Assert.Same(gallery[2], c.GetLevelGalleyTemplate("g2"));
        Assert.Same(gallery[0], c.GetLevelGalleyTemplate("G2")); // ordinal: case matters
        Assert.Same(gallery[0], c.GetLevelGalleyTemplate("nope"));
        Assert.Null(c.GetLevelTemplate(4, true)); // no wrap for gallery numbers

        var ui = new LevelGalleryUICollection { galleryItems = [new GalleryItem { idGallery = "a" }, new GalleryItem { idGallery = "b" }] };
        Assert.Same(ui.galleryItems[1], ui.GetGalleryItemTemplate("b"));
        // A miss gives null here, unlike GetLevelGalleyTemplate above, which answers a miss with
        // the first template.
        Assert.Null(ui.GetGalleryItemTemplate("c"));
    }

    [Fact]
    public void Enumerations_keep_their_values()
    {
        Assert.Equal(2, (int)DrawMode.Gallery);
        Assert.Equal(12, (int)ThemeType.Love);
        Assert.Equal(7, (int)ThemeType.CuteAnimal);
        Assert.Equal(Enum.GetNames<ThemeType>(), Enum.GetNames<LevelTypeTheme>());
        // Together with the names compared above, this ties the two enums member by member, so a
        // number cast from one to the other keeps its name.
        Assert.Equal(Enum.GetValues<ThemeType>().Select(v => (int)v), Enum.GetValues<LevelTypeTheme>().Select(v => (int)v));
        Assert.Equal(7, (int)LevelCountry.Japan);
        Assert.Equal(1, (int)LevelCountry.UnitedState);
        Assert.Equal(5, (int)ThemeDistribution.ThemeEaster);
    }
}
