using System.Globalization;
using System.Xml.Linq;
using Svg.Skia;

namespace InkBloom.ArtTool;

/// <summary>
/// The gallery tiles of a gallery picture (an art/pictures SVG whose root carries data-id-gallery):
/// ID.png is the picture finished, in its colours; ID-lines.png is the picture still to paint, its
/// line art over the colours washed out towards the paper, so the tile hints what it will become.
/// </summary>
public static class GalleryTiles
{
    /// <summary>Pixels per picture unit of a tile picture.</summary>
    public const float Scale = 1.4f;

    /// <summary>How much of the paper the washed-out colours are.</summary>
    public const float Wash = 0.72f;

    private const string Paper = "#FBF8F1";

    /// <summary>The picture's gallery id, or null when it is a numbered level's picture.</summary>
    public static string? GalleryId(string svgPath)
    {
        var root = XDocument.Load(svgPath).Root;
        var id = (string?)root?.Attribute("data-id-gallery");
        return string.IsNullOrEmpty(id) ? null : id;
    }

    public static byte[] Finished(string svgPath) => Program.RenderSvg(svgPath, Scale);

    public static byte[] Unfinished(string svgPath)
    {
        var doc = XDocument.Load(svgPath);
        foreach (var element in doc.Descendants())
        {
            if (InDecor(element)) continue;
            var fill = element.Attribute("fill");
            if (fill is null || !TryParse(fill.Value, out var c)) continue;
            fill.Value = Hex(Mix(c, Parse(Paper), Wash));
        }
        using var stream = new MemoryStream();
        doc.Save(stream);
        stream.Position = 0;
        using var svg = new SKSvg();
        var picture = svg.Load(stream) ?? throw new InvalidDataException("not a readable SVG");
        return Program.Render(picture, Scale);
    }

    private static bool InDecor(XElement element)
    {
        for (var e = element; e is not null; e = e.Parent)
        {
            if ((string?)e.Attribute("data-role") == "decor") return true;
        }
        return false;
    }

    private static (float R, float G, float B) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t)
        => (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static (float R, float G, float B) Parse(string hex) => TryParse(hex, out var c) ? c : (1f, 1f, 1f);

    private static bool TryParse(string text, out (float R, float G, float B) color)
    {
        color = default;
        var s = text.Trim();
        if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return false;
        color = (((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private static string Hex((float R, float G, float B) c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return FormattableString.Invariant($"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}");
    }
}
