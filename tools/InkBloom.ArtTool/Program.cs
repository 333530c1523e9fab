using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace InkBloom.ArtTool;

/// <summary>
/// Renders the interface art: every SVG under art/ui, art/icons, art/avatars, art/praise and
/// art/decor (decoration pictures of the levels) becomes a PNG under content/sprites (avatars go
/// to the "Avatar" folder the game reads), and the
/// praise words listed in art/praise/words.json are lettered with the bundled font.
///
///   dotnet run --project tools/InkBloom.ArtTool -- [--root DIR] [--check]
///
/// --check renders into memory and reports files whose PNG is missing or older than its source,
/// without writing anything (exit code 1 when any is out of date).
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
    ];

    public static int Main(string[] args)
    {
        string root = FindRoot(Directory.GetCurrentDirectory());
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length:
                    root = Path.GetFullPath(args[++i]);
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    Console.Error.WriteLine("Unknown argument: " + args[i]);
                    Console.Error.WriteLine("Usage: InkBloom.ArtTool [--root DIR] [--check]");
                    return 2;
            }
        }

        int written = 0, stale = 0, failed = 0;
        foreach (var (art, sprites, scale) in Folders)
        {
            var src = Path.Combine(root, "art", art);
            if (!Directory.Exists(src)) continue;
            var dst = Path.Combine(root, "content", "sprites", sprites);
            foreach (var svgPath in Directory.EnumerateFiles(src, "*.svg").Order(StringComparer.Ordinal))
            {
                var png = Path.Combine(dst, Path.GetFileNameWithoutExtension(svgPath) + ".png");
                try
                {
                    var bytes = RenderSvg(svgPath, scale);
                    if (Report(png, bytes, check, ref written, ref stale)) continue;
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
                    Report(png, Lettering.Render(word, font), check, ref written, ref stale);
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine($"{word.File}: {ex.Message}");
                    failed++;
                }
            }
        }

        Console.WriteLine(check
            ? $"{stale} out of date, {failed} failed"
            : $"{written} written, {failed} failed");
        return failed > 0 || (check && stale > 0) ? 1 : 0;
    }

    /// <summary>Writes the PNG when its pixels changed; returns true when it was already up to date.</summary>
    private static bool Report(string png, byte[] bytes, bool check, ref int written, ref int stale)
    {
        if (File.Exists(png) && SamePixels(File.ReadAllBytes(png), bytes)) return true;
        if (check)
        {
            Console.WriteLine("out of date: " + png);
            stale++;
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, bytes);
        Console.WriteLine("wrote " + png);
        written++;
        return false;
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
        var picture = svg.Load(path) ?? throw new InvalidDataException("not a readable SVG");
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
