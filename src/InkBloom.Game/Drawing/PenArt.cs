using System.Globalization;
using InkBloom.Engine;
using InkBloom.Svg;

namespace InkBloom.Drawing;

/// <summary>The two pictures of a pen: its body, and its tip in white for tinting.</summary>
public sealed class PenLook
{
    public required string idPen;
    public required Sprite body;
    public required Sprite tip;

    /// <summary>The whole pen with its tip in one colour, for pen lists and popups.</summary>
    public required Func<Color, Texture2D> picture;
}

/// <summary>
/// Reads a pen's hand-written SVG from content/pens. The document puts the pen's tip at its
/// origin, with the pen rising along −y; shapes marked data-part="tip" make the tip picture and
/// everything else the body. The root's data-scale gives world units per SVG unit.
/// </summary>
public static class PenArt
{
    /// <summary>Texture pixels per SVG unit: crisp at the largest pencil scale on a 1080-wide window.</summary>
    public const float PixelsPerSvgUnit = 4f;

    public const float DefaultScale = 0.5f;

    /// <summary>A plain pencil used when a pen file is missing or broken.</summary>
    private const string FallbackSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"-9 -90 18 93\" data-scale=\"0.5\">" +
        "<path d=\"M0,1.8 L-8.2,-21.5 L-8.2,-89 L8.2,-89 L8.2,-21.5 Z\" fill=\"#2B2B2B\"/>" +
        "<polygon points=\"-7,-22 7,-22 0,0\" fill=\"#EDCB9C\"/>" +
        "<polygon points=\"-2.55,-8 2.55,-8 0,0\" fill=\"#FFFFFF\" data-part=\"tip\"/>" +
        "<rect x=\"-7\" y=\"-88\" width=\"14\" height=\"66\" fill=\"#B8C0C8\"/></svg>";

    public static string PenFolder => Path.Combine(Application.ContentPath, "pens");

    public static PenLook Load(string idPen)
    {
        var path = Path.Combine(PenFolder, idPen + ".svg");
        SvgDocument? doc = null;
        try
        {
            doc = SvgDocument.Load(path);
        }
        catch (Exception ex)
        {
            Log.Warning($"Pen art \"{path}\" could not be read ({ex.Message}); drawing a plain pencil instead.");
        }
        return FromDocument(idPen, doc ?? SvgDocument.Parse(FallbackSvg));
    }

    public static PenLook FromDocument(string idPen, SvgDocument doc)
    {
        float scale = DefaultScale;
        if (doc.RootData.TryGetValue("scale", out var text)
            && !(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) && scale > 0f && float.IsFinite(scale)))
        {
            Log.Warning($"Pen \"{idPen}\": data-scale \"{text}\" is not a positive number; using {DefaultScale}.");
            scale = DefaultScale;
        }
        static bool IsTip(SvgShape s) => s.Data.TryGetValue("part", out var part) && part == "tip";
        var bodyTex = VectorRaster.Render(doc, s => !IsTip(s), PixelsPerSvgUnit, idPen + "_body");
        var tipTex = VectorRaster.Render(doc, IsTip, PixelsPerSvgUnit, idPen + "_tip");
        // Kept for the whole run, every pen: as bytes, a quarter of the memory of colours.
        bodyTex.Compact();
        tipTex.Compact();
        var vb = doc.ViewBox;
        // The tip is the document origin; sprite pivots count from the bottom-left.
        var pivot = new System.Numerics.Vector2(-vb.X / vb.Z, 1f + vb.Y / vb.W);
        float ppu = PixelsPerSvgUnit / scale;
        return new PenLook
        {
            idPen = idPen,
            body = new Sprite(bodyTex, pivot: pivot, pixelsPerUnit: ppu) { Name = idPen + "_body" },
            tip = new Sprite(tipTex, pivot: pivot, pixelsPerUnit: ppu) { Name = idPen + "_tip" },
            picture = colour => Composite(bodyTex, tipTex, colour, idPen),
        };
    }

    private static Texture2D Composite(Texture2D body, Texture2D tip, Color colour, string idPen)
    {
        var tex = new Texture2D(body.Width, body.Height) { Name = idPen + "_picture" };
        var pixels = tex.Pixels;
        for (int y = 0, i = 0; y < tex.Height; y++)
        {
            for (int x = 0; x < tex.Width; x++, i++) pixels[i] = DrawingArt.Over(body.GetPixel(x, y), tip.GetPixel(x, y) * colour);
        }
        tex.Apply();
        return tex;
    }
}
