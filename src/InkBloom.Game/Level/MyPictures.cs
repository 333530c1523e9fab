using System.Text;
using System.Text.Json;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.Level;

/// <summary>A picture the player brought: its id, a name to show, and where its level is kept.</summary>
public sealed record ImportedPicture(string Id, string Name, string TemplatePath, DateTime Imported);

/// <summary>
/// The player's own pictures: SVG files turned into levels and kept in the profile's "pictures"
/// folder (the level, and a copy of the file it came from), so they can be played again. The
/// same file imported twice is one picture. <see cref="List"/> is what a "My pictures" row shows.
/// Importing touches no scene object and may run off the main thread; <see cref="Build"/> may not.
/// </summary>
public static class MyPictures
{
    public const string FolderName = "pictures";

    /// <summary>Ids of imported pictures start so, apart from every shipped template id.</summary>
    public const string IdPrefix = "my-";

    public static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>Raised on the main thread after a picture was added.</summary>
    public static event Action? Changed
    {
        add => S.changed += value;
        remove => S.changed -= value;
    }

    public sealed class Outcome
    {
        public ImportedPicture? Picture { get; init; }

        public LevelTemplateFile? Template { get; init; }

        /// <summary>For the player: what was imported, or why nothing could be.</summary>
        public required string Message { get; init; }

        public List<string> Skipped { get; } = [];
    }

    /// <summary>Reads an SVG, makes its level and keeps both in the profile. Never throws for a bad file.</summary>
    public static Outcome Import(string svgPath)
    {
        string name = Path.GetFileNameWithoutExtension(svgPath);
        if (!string.Equals(Path.GetExtension(svgPath), ".svg", StringComparison.OrdinalIgnoreCase))
        {
            return new Outcome { Message = $"Only SVG pictures can be played; {Path.GetFileName(svgPath)} is not one." };
        }
        var read = BoundedFile.Read(svgPath, SvgInputGuard.MaxFileBytes, SvgInputGuard.ReadTimeLimit);
        if (read.Outcome == FileReadOutcome.TooLarge) return new Outcome { Message = $"{name} is too large to be a picture: it {read.Problem}." };
        if (!read.IsRead) return new Outcome { Message = $"{name} could not be opened: it {read.Problem}." };
        var bytes = read.Bytes;
        string id = IdFor(name, bytes);
        var result = PlainPictureImporter.Import(SvgInputGuard.Decode(bytes), id);
        if (result.Template is not { } template)
        {
            var refused = new Outcome { Message = result.Refusal ?? "This picture cannot be played." };
            refused.Skipped.AddRange(result.Skipped);
            return refused;
        }
        var picture = new ImportedPicture(id, NameOf(id), Path.Combine(Folder, id + ".json"), DateTime.UtcNow);
        try
        {
            Directory.CreateDirectory(Folder);
            var json = JsonSerializer.Serialize(template, LevelJsonContext.Default.LevelTemplateFile);
            WriteWhole(picture.TemplatePath, Encoding.UTF8.GetBytes(json));
            WriteWhole(Path.Combine(Folder, id + ".svg"), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Played all the same; only keeping it for later failed.
            Log.Warning($"My pictures: {id} could not be kept in {Folder}: {ex.Message}");
        }
        var outcome = new Outcome { Picture = picture, Template = template, Message = ImportMessage(picture.Name, template) };
        outcome.Skipped.AddRange(result.Skipped);
        return outcome;
    }

    /// <summary>What an import says: the lines to trace and the areas to colour (the shapes only shown are not counted).</summary>
    public static string ImportMessage(string name, LevelTemplateFile template)
    {
        int areas = template.ColorAreas.Count(a => a.Area is not null);
        return $"{name}: {PlainPictureImporter.Plural(template.Outlines.Count, "line")} to trace, {PlainPictureImporter.Plural(areas, "area")} to colour.";
    }

    /// <summary>The kept pictures, newest first.</summary>
    public static IReadOnlyList<ImportedPicture> List()
    {
        if (!Directory.Exists(Folder)) return [];
        var list = new List<ImportedPicture>();
        foreach (var path in Directory.EnumerateFiles(Folder, IdPrefix + "*.json"))
        {
            string id = Path.GetFileNameWithoutExtension(path);
            if (LevelCatalogueLoader.IsValidId(id)) list.Add(new ImportedPicture(id, NameOf(id), path, File.GetLastWriteTimeUtc(path)));
        }
        return [.. list.OrderByDescending(p => p.Imported).ThenBy(p => p.Id, StringComparer.Ordinal)];
    }

    /// <summary>A kept picture's level read back and checked as the start-up load checks a template; null (logged) when it cannot be played.</summary>
    public static LevelTemplateFile? Read(ImportedPicture picture)
    {
        var file = LevelCatalogueLoader.ReadFile(picture.TemplatePath, LevelJsonContext.Default.LevelTemplateFile, LevelFileNulls.Sweep, out var error, out _);
        if (file is null)
        {
            Log.Error($"My pictures: {picture.Id}: {error}");
            return null;
        }
        return LevelCatalogueLoader.CheckTemplate(file, picture.Id, picture.Id + ".json");
    }

    // The levels and icons made in this run (its objects and textures), and who listens for new pictures.
    private sealed class State
    {
        public readonly Dictionary<string, LevelController> built = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Sprite?> icons = new(StringComparer.Ordinal);
        public Action? changed;
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>
    /// The picture's icon, made once: an id carries a hash of the file, so one id is one drawing.
    /// Null when its level can no longer be read.
    /// </summary>
    public static Sprite? Icon(ImportedPicture picture)
    {
        var icons = S.icons;
        if (icons.TryGetValue(picture.Id, out var known)) return known;
        if (Read(picture) is { } template) return IconOf(template, picture.Id);
        icons[picture.Id] = null;
        return null;
    }

    private static Sprite IconOf(LevelTemplateFile template, string id)
    {
        var icons = S.icons;
        if (icons.TryGetValue(id, out var known) && known is not null) return known;
        var icon = PictureIcon.Sprite(template);
        icons[id] = icon;
        return icon;
    }

    /// <summary>The level's template object (main thread), made once per picture; it outlives scene reloads.</summary>
    public static LevelController Build(LevelTemplateFile template, string id)
    {
        var built = S.built;
        if (built.TryGetValue(id, out var known) && known.IsAlive) return known;
        var level = LevelTemplateBuilder.Build(template, id, null);
        level.icon = IconOf(template, id);
        EngineObject.DontDestroyOnLoad(level.GameObject);
        built[id] = level;
        return level;
    }

    /// <summary>Tells the listeners (a gallery row) that a picture was added; main thread.</summary>
    public static void RaiseChanged() => S.changed?.Invoke();

    /// <summary>"my-" + the file's name in letters, digits and dashes + 8 hex digits of its bytes.</summary>
    public static string IdFor(string name, ReadOnlySpan<byte> bytes)
    {
        var slug = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) slug.Append(c);
            else if (slug.Length > 0 && slug[^1] != '-') slug.Append('-');
            if (slug.Length >= 40) break;
        }
        string s = slug.ToString().Trim('-');
        uint h = 2166136261;
        foreach (byte b in bytes) h = (h ^ b) * 16777619;
        return $"{IdPrefix}{(s.Length > 0 ? s + "-" : "")}{h:x8}";
    }

    /// <summary>The name shown for an id: its words in capitals, without the prefix and the hash.</summary>
    public static string NameOf(string id)
    {
        string s = id.StartsWith(IdPrefix, StringComparison.Ordinal) ? id[IdPrefix.Length..] : id;
        int dash = s.LastIndexOf('-');
        s = dash >= 0 ? s[..dash] : "";
        return s.Length > 0 ? s.Replace('-', ' ').ToUpperInvariant() : "MY PICTURE";
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
