using System.Text.Json;
using InkBloom.Level;

namespace InkBloom.Tests.Level;

/// <summary>
/// The pictures the catalogue plays as levels, for the bot to finish on the headless host: one in
/// ten in the tests, every one in the benchmark (library-play).
/// </summary>
internal static class LibraryPlay
{
    /// <summary>The templates of every sequence but the gallery's, once each in catalogue order; with <paramref name="every"/> above 1, one in that many of them.</summary>
    public static List<string> Ids(string content, int every = 1)
    {
        var catalogue = JsonSerializer.Deserialize(File.ReadAllBytes(Path.Combine(content, LevelCatalogueLoader.CatalogueFileName)), LevelJsonContext.Default.CatalogueFile)!;
        var ids = catalogue.Sequences().Where(s => !CatalogueFile.IsGallerySequence(s.Name)).SelectMany(s => s.Ids).Distinct(StringComparer.Ordinal).ToList();
        return every <= 1 ? ids : [.. ids.Where((_, i) => i % every == 0)];
    }
}
