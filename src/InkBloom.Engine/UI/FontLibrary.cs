namespace InkBloom.Engine.UI;

/// <summary>
/// Fonts by name from the content folder. The default face is the bundled rounded Latin font
/// falling back, glyph by glyph, to the CJK subset.
/// </summary>
public static class FontLibrary
{
    public const string LatinFile = "fonts/InkBloomRound-Bold.ttf";
    public const string CjkFile = "fonts/InkBloomCJK-Bold.ttf";

    private static readonly Dictionary<string, Font?> cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private static Font? defaultFont;

    static FontLibrary()
    {
        UiState.Touch();
    }

    /// <summary>The face text uses when none is set.</summary>
    public static Font Default
    {
        get => defaultFont ??= LoadDefault();
        set => defaultFont = value;
    }

    /// <summary>A font file under the content folder (for example "fonts/Other.ttf"), or null with a logged error.</summary>
    public static Font? Load(string relativePath)
    {
        if (missing.Contains(relativePath)) return null;
        var path = Locate(relativePath);
        if (path is null)
        {
            Log.Error($"Font not found: {relativePath} (content folder {Application.ContentPath})");
            missing.Add(relativePath);
            return null;
        }
        // Keyed by the file found, not the name asked for: another content folder has its own faces,
        // and a face whose folder has gone must not be handed on to be rasterised later.
        path = Path.GetFullPath(path);
        if (cache.TryGetValue(path, out var known)) return known;
        Font? font = null;
        try
        {
            font = Font.Load(path);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or OverflowException)
        {
            Log.Error($"Cannot read font {path}: {ex.Message}");
        }
        cache[path] = font;
        return font;
    }

    private static Font LoadDefault()
    {
        var latin = Load(LatinFile);
        var cjk = Load(CjkFile);
        if (latin is null)
        {
            Log.Warning("Text uses placeholder metrics: the bundled font is missing.");
            latin = Font.CreatePlaceholder();
        }
        if (cjk is not null && !ReferenceEquals(latin, cjk)) latin.Fallback ??= cjk;
        return latin;
    }

    /// <summary>
    /// The content folder first; then, for runs from a build folder (tests, tools), the nearest
    /// "content" folder above the program.
    /// </summary>
    internal static string? Locate(string relativePath)
    {
        var direct = Path.Combine(Application.ContentPath, relativePath);
        if (File.Exists(direct)) return direct;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", relativePath);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static void ResetStatic()
    {
        // Font files do not change while the game runs: keep the parsed faces, retry the missing ones.
        defaultFont = null;
        missing.Clear();
        foreach (var key in cache.Where(kv => kv.Value is null || !File.Exists(kv.Key)).Select(kv => kv.Key).ToList()) cache.Remove(key);
    }
}
