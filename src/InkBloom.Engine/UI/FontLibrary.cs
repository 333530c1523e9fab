using System.Collections.Concurrent;

namespace InkBloom.Engine.UI;

/// <summary>
/// Fonts by name from the content folder. The default face is the bundled rounded Latin font
/// falling back, glyph by glyph, to the CJK subset.
/// </summary>
public static class FontLibrary
{
    public const string LatinFile = "fonts/InkBloomRound-Bold.ttf";
    public const string CjkFile = "fonts/InkBloomCJK-Bold.ttf";

    // Font files do not change while the game runs, and a parsed face is never changed after its
    // parse (a run's default face is a copy of its own, with its fallback), so every run shares them.
    [ProcessWide("parsed font files keyed by their full path; a parsed face is never changed")]
    private static readonly ConcurrentDictionary<string, Font> parsed = new(StringComparer.Ordinal);

    // One run's default face and what it could not find or read (tried again by the next run).
    private sealed class State
    {
        public readonly HashSet<string> missing = new(StringComparer.Ordinal);
        public readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
        public Font? defaultFont;
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>The face text uses when none is set.</summary>
    public static Font Default
    {
        get => S.defaultFont ??= LoadDefault();
        set => S.defaultFont = value;
    }

    /// <summary>A font file under the content folder (for example "fonts/Other.ttf"), or null with a logged error.</summary>
    public static Font? Load(string relativePath)
    {
        var s = S;
        var missing = s.missing;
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
        if (parsed.TryGetValue(path, out var known)) return known;
        if (s.unreadable.Contains(path)) return null;
        try
        {
            return parsed.GetOrAdd(path, static p => Font.Load(p));
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or OverflowException)
        {
            Log.Error($"Cannot read font {path}: {ex.Message}");
            s.unreadable.Add(path);
            return null;
        }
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
        // The shared face stays as parsed; this run's copy carries the fallback.
        if (cjk is not null && !ReferenceEquals(latin, cjk) && latin.Fallback is null) latin = latin.WithFallback(cjk);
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
}
