using System.Text.Json;
using InkBloom.Level;

namespace InkBloom.LevelTool;

/// <summary>
/// The pictures of a content folder in the order the catalogue plays them: the worldwide sequence
/// first, then the others, then files no sequence lists; each with where it is played.
/// </summary>
public sealed class PictureLibrary
{
    /// <summary>One picture: its file (null when it cannot be read) and its places, such as "world 3" or "us 1".</summary>
    public sealed record Picture(string Id, LevelTemplateFile? File, List<string> Places);

    public List<Picture> Pictures { get; } = [];

    public CatalogueFile Catalogue { get; private set; } = new();

    /// <summary>Short names of the sequences for labels.</summary>
    public static string ShortName(string sequence) => sequence switch
    {
        "levelTemplates" => "world",
        "localizedLevelAmerica" => "us",
        "localizedLevelJapan" => "jp",
        "levelGalleryTemplates" => "gallery",
        "levelHalloweenTemplates" => "halloween-event",
        _ => sequence.EndsWith("Levels", StringComparison.Ordinal) ? sequence[..^"Levels".Length] : sequence,
    };

    public static PictureLibrary Read(string contentFolder)
    {
        var library = new PictureLibrary();
        var catalogPath = Path.Combine(contentFolder, LevelCatalogueLoader.CatalogueFileName);
        library.Catalogue = ReadJson(catalogPath, LevelJsonContext.Default.CatalogueFile) ?? new CatalogueFile();
        var byId = new Dictionary<string, Picture>(StringComparer.Ordinal);
        var levels = Path.Combine(contentFolder, LevelCatalogueLoader.LevelsFolderName);

        Picture Get(string id)
        {
            if (byId.TryGetValue(id, out var p)) return p;
            var file = LevelCatalogueLoader.IsValidId(id) ? ReadJson(Path.Combine(levels, id + ".json"), LevelJsonContext.Default.LevelTemplateFile) : null;
            p = new Picture(id, file, []);
            byId[id] = p;
            library.Pictures.Add(p);
            return p;
        }

        foreach (var (name, ids) in library.Catalogue.Sequences())
        {
            for (int i = 0; i < ids.Count; i++) Get(ids[i]).Places.Add($"{ShortName(name)} {i + 1}");
        }
        if (Directory.Exists(levels))
        {
            foreach (var path in Directory.GetFiles(levels, "*.json").Order(StringComparer.Ordinal)) Get(Path.GetFileNameWithoutExtension(path));
        }
        return library;
    }

    /// <summary>The ids of one sequence by its catalogue name, or every listed picture when null.</summary>
    public List<string> Ids(string? sequence)
    {
        if (sequence is null) return [.. Pictures.Where(p => p.Places.Count > 0).Select(p => p.Id)];
        foreach (var (name, ids) in Catalogue.Sequences())
        {
            if (name == sequence || ShortName(name) == sequence) return ids;
        }
        return [];
    }

    public static T? ReadJson<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), info);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Console.Error.WriteLine($"{path}: {ex.Message}");
            return null;
        }
    }
}
