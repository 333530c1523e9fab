using System.Globalization;
using System.Text.RegularExpressions;

namespace InkBloom.ArtTool;

/// <summary>
/// The pictures of a pen for the pen screen and the unlock popup, made from the pen's own SVG:
/// the pen leaning right as in the hand, its tip in ink, centred in a square.
/// </summary>
public static partial class PenPictures
{
    /// <summary>File suffix and square size in pixels: the list tile and the large picture.</summary>
    public static readonly (string Suffix, int Pixels)[] Sizes = [("_tile", 240), ("_full", 720)];

    public const float LeanDegrees = 35f;

    private const string Ink = "#2B2B2B";
    private const string InkShade = "#4A4A4A";

    /// <summary>An SVG document of <paramref name="pixels"/> square showing the pen of <paramref name="penSvg"/>.</summary>
    public static string Leaning(string penSvg, int pixels)
    {
        var root = RootTag().Match(penSvg);
        if (!root.Success) throw new InvalidDataException("no <svg> root");
        var viewBox = ViewBox().Match(root.Value);
        if (!viewBox.Success) throw new InvalidDataException("the pen has no viewBox");
        var v = viewBox.Groups[1].Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries)
            .Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        int end = penSvg.LastIndexOf("</svg>", StringComparison.Ordinal);
        var inner = penSvg[(root.Index + root.Length)..end];
        inner = TipShape().Replace(inner, m => m.Value.Replace("#FFFFFF", Ink, StringComparison.OrdinalIgnoreCase)
            .Replace("#D4D4D4", InkShade, StringComparison.OrdinalIgnoreCase).Replace("#DCDCDC", InkShade, StringComparison.OrdinalIgnoreCase));
        float centreY = v[1] + v[3] / 2f;
        // The pen's length, leaning, fits the square with a margin for the rim.
        float length = MathF.Max(v[3], v[2]);
        float half = length * 0.62f;
        string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{pixels}\" height=\"{pixels}\" viewBox=\"{F(-half)} {F(-half)} {F(2 * half)} {F(2 * half)}\">"
            + $"<g transform=\"rotate({F(LeanDegrees)}) translate(0 {F(-centreY)})\">{inner}</g></svg>";
    }

    [GeneratedRegex("<svg\\b[^>]*>")]
    private static partial Regex RootTag();

    [GeneratedRegex("viewBox=\"([^\"]+)\"")]
    private static partial Regex ViewBox();

    [GeneratedRegex("<[^>]*data-part=\"tip\"[^>]*>")]
    private static partial Regex TipShape();
}
