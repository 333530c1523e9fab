/*
 * Checks the shipped gallery data: the records that list the pictures, the level templates behind
 * them and the image files they name. The records and the catalogue are read from the content
 * folder beside the test binaries, and the two are joined by gallery id. The first test looks at
 * the set as a whole, the second at each picture in turn.
 */
using System.Text.Json;
using InkBloom.Level;

namespace InkBloom.Tests.Level;

/// <summary>The gallery pictures of the repository, as the gallery screen and the steps rely on them.</summary>
public sealed class GalleryContentTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static GalleryPensFile Records() => JsonSerializer.Deserialize(File.ReadAllBytes(Path.Combine(Content, LevelCatalogueLoader.GalleryPensFileName)), LevelJsonContext.Default.GalleryPensFile)!;

    /// <summary>
    /// Gives one theory case per gallery id, so a failure names the picture at fault.
    /// </summary>
    public static TheoryData<string> Items()
    {
        var data = new TheoryData<string>();
        var file = Records();
        foreach (var item in file.GalleryItems) data.Add(item.IdGallery);
        return data;
    }

    [Fact]
    public void There_are_at_least_six_pictures_with_locks_by_level_and_by_ad()
    {
        var file = Records();
        Assert.True(file.GalleryItems.Count >= 6);
        Assert.Contains(file.GalleryItems, i => i.IsLockByAds);
        // A level lock counts here only with a threshold above 1.
        Assert.Contains(file.GalleryItems, i => i.IsLockByLevel && i.LevelCompleteToUnlockl > 1);
        Assert.Contains(file.GalleryItems, i => !i.IsLockByAds && !i.IsLockByLevel);
        // The catalogue's gallery templates carry the gallery's ids, in the same order.
        var catalogue = LevelCatalogueLoader.ReadCatalogue(Content);
        // Compares the ids as sequences, so order matters. A template that cannot be read gives a
        // null id and fails the comparison.
        Assert.Equal(file.GalleryItems.Select(i => i.IdGallery), catalogue.LevelGalleryTemplates.Select(t => LevelCatalogueLoader.ReadTemplate(Content, t, out _)?.IdGallery));
    }

    /// <summary>The gallery template whose gallery id is <paramref name="id"/> (template ids are their own names).</summary>
    private static LevelTemplateFile? TemplateOf(string id)
        => LevelCatalogueLoader.ReadCatalogue(Content).LevelGalleryTemplates
            .Select(t => LevelCatalogueLoader.ReadTemplate(Content, t, out _))
            .FirstOrDefault(t => t?.IdGallery == id);

    [Theory]
    [MemberData(nameof(Items))]
    public void A_picture_has_10_to_20_framed_steps_painted_in_their_first_colour_and_its_tile_counts_them(string id)
    {
        var file = Records();
        // Single throws if two records share an id.
        var item = file.GalleryItems.Single(i => i.IdGallery == id);
        var template = TemplateOf(id);
        Assert.NotNull(template);
        // Shapes without an area record are not playable steps, so they are left out of the count
        // and of the checks on steps.
        var steps = template.ColorAreas.Where(a => a.Area is not null).ToList();
        // The bounds are inclusive. A picture of 12 steps passes, and its record must then state a
        // TotalStep of 11.
        Assert.InRange(steps.Count, 10, 20);
        Assert.All(steps, s => Assert.Equal(0, s.Area!.AccurateColorIndex));
        Assert.All(steps, s => Assert.True(s.Gallery is { TargetOrthographicSize: > 0 }, s.Name + " has no framing"));
        // The tile's percent reads the steps done over totalStep + 1.
        Assert.Equal(steps.Count - 1, item.TotalStep);
        // A gallery picture carries its line work as decor lines and must have no outlines.
        Assert.Empty(template.Outlines);
        Assert.NotEmpty(template.DecorLines);
        Assert.True(File.Exists(Path.Combine(Content, item.MainPicture!)));
        Assert.True(File.Exists(Path.Combine(Content, item.CompletedPicture!)));
    }
}
