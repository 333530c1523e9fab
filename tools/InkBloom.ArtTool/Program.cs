using System.Text.Json;
using InkBloom.Audio;
using InkBloom.Engine.Audio;
using SkiaSharp;
using Svg.Skia;

namespace InkBloom.ArtTool;

/// <summary>
/// Remakes the generated content. Every SVG under art/ui, art/icons, art/avatars, art/praise,
/// art/decor (decoration pictures of the levels) and art/ads (the house ads) becomes a PNG under content/sprites (avatars go to
/// the "Avatar" folder the game reads), every gallery picture of art/pictures its two tiles under
/// content/sprites/gallery (see <see cref="GalleryTiles"/>), the praise words listed in art/praise/words.json are
/// lettered with the bundled font, every pen of content/pens gets its list tile and its large
/// picture under content/sprites/pens (<see cref="PenPictures"/>), and every sound of <see cref="SoundLibrary"/> is rendered to
/// content/sounds/NAME.wav.
///
///   dotnet run --project tools/InkBloom.ArtTool -- [--root DIR] [--check]
///
/// A file is rewritten only when its pixels or samples changed. --check renders into memory and
/// lists the files that are missing or differ from what their source makes, without writing
/// anything (exit code 1 when any does). --music DIR writes the music tracks (made at start-up, not
/// stored) as WAVs with a spectrogram each into DIR and prints their loudness, nothing else.
/// </summary>
public static class Program
{
    /// <summary>Art folder → sprite folder and pixels per SVG unit.</summary>
    private static readonly (string Art, string Sprites, float Scale)[] Folders =
    [
        ("ui", "ui", 1f),
        ("icons", "icons", 1f),
        ("avatars", "Avatar", 1f),
        ("praise", "praise", 1f),
        ("decor", "decor", 1f),
        ("themes", "themes", 1f),
        ("loading", "loading", 1f),
        ("ads", "ads", 1f),
    ];

    /// <summary>Only these pictures of art/ads are also drawn small for the banner.</summary>
    private static readonly string[] BannerPictures = [.. InkBloom.Ads.HouseAds.All.Select(a => a.Picture)];

    public static int Main(string[] args)
    {
        string root = FindRoot(Directory.GetCurrentDirectory());
        bool check = false;
        string? music = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--music" when i + 1 < args.Length:
                    music = Path.GetFullPath(args[++i]);
                    break;
                case "--root" when i + 1 < args.Length:
                    root = Path.GetFullPath(args[++i]);
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    Console.Error.WriteLine("Unknown argument: " + args[i]);
                    Console.Error.WriteLine("Usage: InkBloom.ArtTool [--root DIR] [--check] | --music DIR");
                    return 2;
            }
        }
        if (music is not null) return MusicReport.Write(music, Console.Out);

        int written = 0, stale = 0, failed = 0;
        var sprites = new List<(string Svg, string Png, float Scale)>();
        foreach (var (art, folder, scale) in Folders)
        {
            var src = Path.Combine(root, "art", art);
            if (!Directory.Exists(src)) continue;
            var dst = Path.Combine(root, "content", "sprites", folder);
            foreach (var svgPath in Directory.EnumerateFiles(src, "*.svg").Order(StringComparer.Ordinal))
                sprites.Add((svgPath, Path.Combine(dst, Path.GetFileNameWithoutExtension(svgPath) + ".png"), scale));
        }
        foreach (var name in BannerPictures)
            sprites.Add((Path.Combine(root, "art", "ads", name + ".svg"), Path.Combine(root, "content", "sprites", "ads", InkBloom.Ads.HouseAds.BannerFolder, name + ".png"), InkBloom.Ads.HouseAds.BannerScale));
        foreach (var (svgPath, png, scale) in sprites)
        {
            try
            {
                Report(png, RenderSvg(svgPath, scale), SamePixels, check, ref written, ref stale);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"{svgPath}: {ex.Message}");
                failed++;
            }
        }

        var pictures = Path.Combine(root, "art", "pictures");
        if (Directory.Exists(pictures))
        {
            var tiles = Path.Combine(root, "content", "sprites", "gallery");
            foreach (var svgPath in Directory.EnumerateFiles(pictures, "*.svg").Order(StringComparer.Ordinal))
            {
                try
                {
                    // Tiles are named by the gallery id, which the gallery file refers to.
                    if (GalleryTiles.GalleryId(svgPath) is not { } name) continue;
                    Report(Path.Combine(tiles, name + ".png"), GalleryTiles.Finished(svgPath), SamePixels, check, ref written, ref stale);
                    Report(Path.Combine(tiles, name + "-lines.png"), GalleryTiles.Unfinished(svgPath), SamePixels, check, ref written, ref stale);
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine($"{svgPath}: {ex.Message}");
                    failed++;
                }
            }
        }

        var words = Path.Combine(root, "art", "praise", "words.json");
        if (File.Exists(words))
        {
            var font = Path.Combine(root, "content", "fonts", "InkBloomRound-Bold.ttf");
            foreach (var word in ReadWords(words))
            {
                var png = Path.Combine(root, "content", "sprites", "praise", word.File + ".png");
                try
                {
                    Report(png, Lettering.Render(word, font), SamePixels, check, ref written, ref stale);
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine($"{word.File}: {ex.Message}");
                    failed++;
                }
            }
        }

        var pens = Path.Combine(root, "content", "pens");
        if (Directory.Exists(pens))
        {
            foreach (var svgPath in Directory.EnumerateFiles(pens, "*.svg").Order(StringComparer.Ordinal))
            {
                var id = Path.GetFileNameWithoutExtension(svgPath);
                try
                {
                    var text = File.ReadAllText(svgPath);
                    foreach (var (suffix, pixels) in PenPictures.Sizes)
                    {
                        var png = Path.Combine(root, "content", "sprites", "pens", id + suffix + ".png");
                        Report(png, RenderSvgText(PenPictures.Leaning(text, pixels)), SamePixels, check, ref written, ref stale);
                    }
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine($"{svgPath}: {ex.Message}");
                    failed++;
                }
            }
        }

        var sounds = Path.Combine(root, "content", "sounds");
        foreach (var name in SoundLibrary.Names)
        {
            var wav = Path.Combine(sounds, name + ".wav");
            Report(wav, SoundLibrary.Generate(name).ToWav(), SameSound, check, ref written, ref stale);
        }

        Console.WriteLine(check
            ? $"{stale} out of date, {failed} failed"
            : $"{written} written, {failed} failed");
        return failed > 0 || (check && stale > 0) ? 1 : 0;
    }

    /// <summary>Writes the file when what it holds changed (or, with <paramref name="check"/>, counts it).</summary>
    private static void Report(string path, byte[] bytes, Func<byte[], byte[], bool> same, bool check, ref int written, ref int stale)
    {
        if (File.Exists(path) && same(File.ReadAllBytes(path), bytes)) return;
        if (check)
        {
            Console.WriteLine("out of date: " + path);
            stale++;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine("wrote " + path);
        written++;
    }

    /// <summary>
    /// Equal bytes, or equal length and samples within one 16-bit step: another maths library may
    /// round a sine differently in the last bit, which is no reason to rewrite a file.
    /// </summary>
    private static bool SameSound(byte[] a, byte[] b)
    {
        if (a.AsSpan().SequenceEqual(b)) return true;
        AudioClip ca, cb;
        try
        {
            ca = AudioClip.FromWav("a", a);
            cb = AudioClip.FromWav("b", b);
        }
        catch (FormatException)
        {
            return false;
        }
        if (ca.Channels != cb.Channels || ca.Frequency != cb.Frequency || ca.Data.Length != cb.Data.Length) return false;
        for (int i = 0; i < ca.Data.Length; i++)
        {
            if (MathF.Abs(ca.Data[i] - cb.Data[i]) > 1.5f / 32768f) return false;
        }
        return true;
    }

    private static bool SamePixels(byte[] a, byte[] b)
    {
        if (a.AsSpan().SequenceEqual(b)) return true;
        using var ba = SKBitmap.Decode(a);
        using var bb = SKBitmap.Decode(b);
        if (ba is null || bb is null || ba.Width != bb.Width || ba.Height != bb.Height) return false;
        return ba.GetPixelSpan().SequenceEqual(bb.GetPixelSpan());
    }

    public static byte[] RenderSvg(string path, float scale)
    {
        using var svg = new SKSvg();
        return Render(svg.Load(path), scale);
    }

    /// <summary>An SVG document given as text, at one pixel per unit.</summary>
    public static byte[] RenderSvgText(string text)
    {
        using var svg = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text));
        return Render(svg.Load(stream), 1f);
    }

    // The picture belongs to the caller's SKSvg, which stays alive until this returns.
    public static byte[] Render(SKPicture? loaded, float scale)
    {
        var picture = loaded ?? throw new InvalidDataException("not a readable SVG");
        var bounds = picture.CullRect;
        int w = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale));
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        return Encode(bitmap);
    }

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static List<Word> ReadWords(string path)
    {
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };
        return JsonSerializer.Deserialize<List<Word>>(File.ReadAllText(path), options) ?? [];
    }

    private static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "InkBloom.slnx"))) return dir.FullName;
        }
        return start;
    }
}

/// <summary>One praise word picture: its text, its colours and how much it tilts.</summary>
public sealed class Word
{
    public string File { get; set; } = "";
    public string Text { get; set; } = "";
    public string Fill { get; set; } = "#FFD45C";
    public string Shade { get; set; } = "#FFA14A";
    public float Size { get; set; } = 120f;
    public float Arc { get; set; } = 0.06f;
}
