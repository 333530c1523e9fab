/*
 * Draws a level template into a square texture and wraps it as a sprite. Render stacks shapes in
 * one vector document, back to front: shadow, rim, paper, colour areas, then ink lines, and
 * rasterises it in a single pass. Areas and lines share one world-to-pixel mapping, so they stay
 * aligned. The helpers only turn points into filled subpaths; nothing is kept between calls.
 */
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Svg;

namespace InkBloom.Level;

/// <summary>
/// A level icon made from a template in the game itself (for pictures the player brings): the
/// finished picture with thick lines on a rounded paper tile with a rim and a soft shadow, like
/// the icons of the shipped levels.
/// </summary>
public static class PictureIcon
{
    public const int DefaultSize = 160;

    private static readonly Vector4 Paper = Color.FromHex("#FBF8F1").ToVector4();
    private static readonly Vector4 Rim = Color.FromHex("#E6DFD0").ToVector4();
    private static readonly Vector4 Ink = Color.FromHex("#2B2B2B").ToVector4();

    public static Sprite Sprite(LevelTemplateFile template, int size = DefaultSize)
        => new(Render(template, size)) { Name = (template.Id ?? "picture") + " icon" };

    public static Texture2D Render(LevelTemplateFile template, int size = DefaultSize)
    {
        // The layout is written for a 160-pixel tile and scaled by k: at size 320, k is 2 and the
        // corner radius 34 becomes 68.
        float k = size / 160f;
        var doc = new SvgDocument { ViewBox = new Vector4(0, 0, size, size) };
        doc.Shapes.Add(Shape(RoundRect(6 * k, 8 * k, 154 * k, 156 * k, 34 * k), Ink with { W = 0.18f }));
        doc.Shapes.Add(Shape(RoundRect(6 * k, 4 * k, 154 * k, 152 * k, 34 * k), Rim));
        doc.Shapes.Add(Shape(RoundRect(9 * k, 7 * k, 151 * k, 149 * k, 31 * k), Paper));

        var polygons = template.ColorAreas.Select(TemplateGeometry.AreaPolygons).ToList();
        var lines = template.Outlines.Select(TemplateGeometry.Samples).ToList();
        // Empty point lists are dropped so that they don't reach the bounds; with nothing left,
        // the icon is the bare tile.
        var all = polygons.SelectMany(p => p).Concat(lines.Select(l => l.ToArray())).Where(p => p.Length > 0).ToList();
        if (all.Count > 0)
        {
            var (min, max) = Authoring.CoverageGenerator.Bounds(all);
            var box = new Vector4(26 * k, 22 * k, 134 * k, 134 * k);
            // A flat picture, such as one horizontal line, has no height; the floor of 1 keeps the
            // divisions below finite.
            var extent = Vector2.Max(max - min, new Vector2(1f));
            // The smaller ratio fits both sides: at k = 1 the box is 108 by 112, so a 54 by 28
            // picture gets min(2, 4) = 2 and fills 108 by 56.
            float scale = MathF.Min((box.Z - box.X) / extent.X, (box.W - box.Y) / extent.Y);
            var middle = new Vector2((box.X + box.Z) / 2f, (box.Y + box.W) / 2f);
            var centre = (min + max) / 2f;
            // Y is subtracted because world Y points up while pixel Y points down.
            Vector2 Px(Vector2 w) => new(middle.X + (w.X - centre.X) * scale, middle.Y - (w.Y - centre.Y) * scale);

            // Areas without a record sort as -1, beneath those of order 0 and up; ties keep
            // template order.
            var order = Enumerable.Range(0, template.ColorAreas.Count).OrderBy(i => template.ColorAreas[i].Area?.Order ?? -1).ThenBy(i => i);
            foreach (int i in order)
            {
                var colour = template.ColorAreas[i].Area is { } rec ? Color.FromHex(RightColour(rec)).ToVector4() : new Vector4(0.87f, 0.87f, 0.87f, 1f);
                doc.Shapes.Add(Shape([.. polygons[i].Select(p => Closed([.. p.Select(Px)]))], colour));
            }
            // Applied after the mapping, so lines are 4.5k pixels wide whatever the picture's own
            // scale.
            float half = 2.25f * k;
            foreach (var line in lines) doc.Shapes.Add(Shape(Stroke([.. line.Select(Px)], half), Ink));
        }
        return VectorRaster.Render(doc, _ => true, 1f, "picture icon");
    }

    private static string RightColour(ColorAreaFile a) => a.AccurateColorIndex switch { 0 => a.ColorA, 1 => a.ColorB, _ => a.ColorC };

    private static SvgShape Shape(List<SvgSubpath> subpaths, Vector4 fill)
        => new() { Id = "", Element = "path", Subpaths = subpaths, Fill = fill, Data = [] };

    /// <summary>
    /// Invariant formatting matters: a culture's decimal comma would split one path number into
    /// two.
    /// </summary>
    private static List<SvgSubpath> RoundRect(float x0, float y0, float x1, float y1, float r)
        => SvgPathParser.Parse(FormattableString.Invariant(
            $"M{x0 + r},{y0} H{x1 - r} A{r},{r} 0 0 1 {x1},{y0 + r} V{y1 - r} A{r},{r} 0 0 1 {x1 - r},{y1} H{x0 + r} A{r},{r} 0 0 1 {x0},{y1 - r} V{y0 + r} A{r},{r} 0 0 1 {x0 + r},{y0} Z"));

    private static SvgSubpath Closed(Vector2[] points)
    {
        var sp = new SvgSubpath { Start = points[0], Closed = true };
        // The modulo joins the last point back to the first.
        for (int i = 0; i < points.Length; i++) sp.Segments.Add(CubicSegment.Line(points[i], points[(i + 1) % points.Length]));
        return sp;
    }

    /// <summary>A line of half-width <paramref name="half"/> as filled pieces: one quad per segment and a disc at every bend (they add up under the non-zero rule).</summary>
    private static List<SvgSubpath> Stroke(Vector2[] points, float half)
    {
        var pieces = new List<SvgSubpath>();
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var n = MathUtil.UnitOrZero(b - a);
            // Repeated points give no direction for a quad; their discs still cover the spot.
            if (n == Vector2.Zero) continue;
            var side = new Vector2(-n.Y, n.X) * half;
            pieces.Add(Closed([a + side, b + side, b - side, a - side]));
        }
        // End points get discs too, which rounds the line's ends and turns a single-point line
        // into a dot.
        foreach (var p in points)
        {
            var disc = new Vector2[8];
            // Wound as the quads are, so where they overlap the line stays filled.
            for (int j = 0; j < 8; j++) disc[j] = p + new Vector2(MathF.Cos(-j * MathF.PI / 4f), MathF.Sin(-j * MathF.PI / 4f)) * half;
            pieces.Add(Closed(disc));
        }
        return pieces;
    }
}
