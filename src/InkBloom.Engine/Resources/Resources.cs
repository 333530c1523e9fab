namespace InkBloom.Engine;

/// <summary>
/// Authored pictures by name from the content folder. A name is a path under the content folder
/// ("sprites/ui/next") or under its "sprites" folder ("Avatar"), with or without ".png". Loaded
/// sprites are kept, so asking twice gives the same object. A missing or broken file is logged and
/// gives null (or is left out of a folder), never an exception.
/// </summary>
public static class Resources
{
    /// <summary>Largest picture file read: a 4096 px square PNG is far smaller.</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;

    public const string SpriteFolder = "sprites";

    private static readonly string[] Extensions = [".png"];
    // One run's decoder and the sprites it loaded.
    private sealed class State
    {
        public readonly Dictionary<(string Path, float Ppu), Sprite?> cache = new();
        public IImageDecoder decoder = new PngDecoder();
    }

    private static State S => EngineContext.Current.Get<State>();

    private static Dictionary<(string Path, float Ppu), Sprite?> cache => S.cache;
    private static ref IImageDecoder decoder => ref S.decoder;

    /// <summary>How image files become pixels; the managed PNG reader unless a backend installs its own.</summary>
    public static IImageDecoder Decoder
    {
        get => decoder;
        set
        {
            decoder = value ?? new PngDecoder();
            cache.Clear();
        }
    }

    /// <summary>A picture as a sprite with its pivot at the centre; one world or canvas unit per pixel at the default 100 pixels per unit.</summary>
    public static Sprite? LoadSprite(string name, float pixelsPerUnit = 100f)
        => SpriteFile(name) is { } file ? LoadFile(file, pixelsPerUnit) : null;

    /// <summary>The file of a named picture, or null with a logged error.</summary>
    private static string? SpriteFile(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("Sprite requested with an empty name.");
            return null;
        }
        var file = LocateFile(name);
        if (file is null) Log.Error($"Sprite not found: {name} (content folder {Application.ContentPath})");
        return file;
    }

    /// <summary>Every picture directly in a folder, ordered by file name; each sprite is named after its file.</summary>
    public static Sprite[] LoadAllSprites(string folder, float pixelsPerUnit = 100f)
    {
        var dir = LocateDirectory(folder);
        if (dir is null)
        {
            Log.Warning($"Sprite folder not found: {folder}");
            return [];
        }
        var list = new List<Sprite>();
        foreach (var f in PictureFiles(dir))
        {
            if (LoadFile(f, pixelsPerUnit) is { } s) list.Add(s);
        }
        return [.. list];
    }

    /// <summary>The picture files directly in a folder, ordered by file name.</summary>
    private static string[] PictureFiles(string dir) =>
        [.. Directory.EnumerateFiles(dir)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Loads every picture of a folder into the cache, as <see cref="LoadAllSprites"/> would, a
    /// few at a time: each step stops once it has taken <paramref name="millisecondsPerStep"/>, so
    /// a loading screen can show a frame between steps.
    /// </summary>
    public static IEnumerable<int> Preload(string folder, double millisecondsPerStep, float pixelsPerUnit = 100f)
    {
        var dir = LocateDirectory(folder);
        if (dir is null) yield break;
        var files = PictureFiles(dir);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var f in files)
        {
            LoadFile(f, pixelsPerUnit);
            if (watch.Elapsed.TotalMilliseconds < millisecondsPerStep) continue;
            yield return 0;
            watch.Restart();
        }
    }

    /// <summary>Decodes a picture file into a texture named after the file, or null with a logged error.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        var image = Decode(path);
        if (image is null) return null;
        // The decoded bytes are the texture's own pixels; they become colours only if someone asks for them.
        return FileTexture(path, image.Value.Width, image.Value.Height, image.Value.Rgba);
    }

    /// <summary>A texture named after its file, which decodes the file again whenever its bytes are wanted and gone.</summary>
    private static Texture2D FileTexture(string path, int width, int height, byte[]? rgba)
    {
        var texture = Texture2D.FromRgba(width, height, rgba, () => Decode(path)?.Rgba);
        texture.Name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    /// <summary>
    /// A picture whose file is decoded only when its pixels are first wanted (drawn or read); only
    /// the size is read now. A file without a readable size is logged and gives null; one that
    /// cannot be decoded later shows as transparent, with a logged error.
    /// </summary>
    public static Sprite? LoadSpriteDeferred(string name, float pixelsPerUnit = 100f)
    {
        var file = SpriteFile(name);
        if (file is null) return null;
        var key = (Path.GetFullPath(file), pixelsPerUnit);
        if (cache.TryGetValue(key, out var known)) return known;
        Sprite? sprite = null;
        if (ReadSize(file) is { } size) sprite = new Sprite(FileTexture(file, size.Width, size.Height, null), pixelsPerUnit: pixelsPerUnit);
        cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Lets go of a picture that is not shown any more (the large picture of a popup that closed):
    /// it leaves the cache, its GPU copy is released and a file picture drops its pixels. Asking
    /// for it again reads the file again.
    /// </summary>
    public static void Unload(Sprite? sprite)
    {
        if (sprite is null) return;
        foreach (var pair in cache)
        {
            if (!ReferenceEquals(pair.Value, sprite)) continue;
            cache.Remove(pair.Key);
            break;
        }
        Graphics.Device.Release(sprite.Texture);
        if (sprite.Texture is Texture2D t) t.ReleaseBytes();
    }

    private static DecodedImage? Decode(string path)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxPictureBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read picture {path}: {ex.Message}");
            return null;
        }
        try
        {
            return decoder.Decode(bytes);
        }
        catch (FormatException ex)
        {
            Log.Error($"Cannot decode picture {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The size from a PNG file's header, or null with a logged error.</summary>
    private static (int Width, int Height)? ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(path);
            // A file shorter than the header is simply not a picture.
            head = head[..stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read picture {path}: {ex.Message}");
            return null;
        }
        if (PngDecoder.ReadSize(head) is { } size) return size;
        Log.Error($"Cannot decode picture {path}: not a PNG file with a size in range.");
        return null;
    }

    private static Sprite? LoadFile(string fullPath, float pixelsPerUnit)
    {
        var key = (Path.GetFullPath(fullPath), pixelsPerUnit);
        if (cache.TryGetValue(key, out var known)) return known;
        var texture = LoadTexture(fullPath);
        var sprite = texture is null ? null : new Sprite(texture, pixelsPerUnit: pixelsPerUnit);
        cache[key] = sprite;
        return sprite;
    }

    private static string? LocateFile(string name)
    {
        foreach (var root in Roots())
        {
            foreach (var candidate in Candidates(root, name))
            {
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string root, string name)
    {
        var baseNames = new[] { Path.Combine(root, name), Path.Combine(root, SpriteFolder, name) };
        foreach (var b in baseNames)
        {
            if (Path.HasExtension(b)) yield return b;
            foreach (var ext in Extensions) yield return b + ext;
        }
    }

    private static string? LocateDirectory(string folder)
    {
        foreach (var root in Roots())
        {
            var direct = Path.Combine(root, folder);
            if (Directory.Exists(direct)) return direct;
            var underSprites = Path.Combine(root, SpriteFolder, folder);
            if (Directory.Exists(underSprites)) return underSprites;
        }
        return null;
    }

    /// <summary>The content folder first; for runs from a build folder (tests, tools), the nearest "content" folder above the program.</summary>
    private static IEnumerable<string> Roots()
    {
        yield return Application.ContentPath;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && !SamePath(candidate, Application.ContentPath)) yield return candidate;
        }
    }

    private static bool SamePath(string a, string b)
        => string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
}
