/*
 * Turns a level template into a PNG: the picture on top, one text and swatch row per colour area
 * below. Frame fixes the world box, and both Size and Write derive their pixel dimensions from it,
 * so the size can be learnt without drawing anything. Write paints in layers where later ones
 * cover earlier ones: area fills, decor lines, outlines with their markers, area points, then the
 * rows. Paper and ink colours, bounds, hex parsing and path building come from FinishedPicture,
 * and curve sampling from TemplateGeometry.
 */
using System.Numerics;
using InkBloom.Level;
using SkiaSharp;

namespace InkBloom.LevelTool;

/// <summary>
/// Draws a template on paper: areas in their right colours by order, outlines in the line colour
/// with their start (green) and corners (red), coverage points, start points (ringed), and a
/// swatch row per area with the right colour marked.
/// </summary>
public static class TemplatePreview
{
    private static readonly SKColor Paper = FinishedPicture.Paper;
    private static readonly SKColor Ink = FinishedPicture.Ink;

    public const float MinScale = 0.1f;
    public const float MaxScale = 64f;
    public const int MaxPixels = 8192;

    /// <summary>
    /// Pixels per area row, independent of scale; Size and Write both use it and must agree on the
    /// total height.
    /// </summary>
    private const int RowHeight = 34;

    /// <summary>The world box drawn: the picture and at least −100..100, with a margin.</summary>
    private static (Vector2 Min, Vector2 Max) Frame(LevelTemplateFile file)
    {
        var (min, max) = FinishedPicture.Bounds(file);
        // The box can grow past ±100 but not shrink: a picture spanning -40..120 in X gives
        // -105..125, and a small one gives -105..105, or 210 units.
        return (Vector2.Min(min, new Vector2(-100)) - new Vector2(5), Vector2.Max(max, new Vector2(100)) + new Vector2(5));
    }

    /// <summary>Width and height in pixels of the preview at <paramref name="scale"/> (a template within the bounds).</summary>
    public static (long X, long Y) Size(LevelTemplateFile file, float scale)
    {
        var (min, max) = Frame(file);
        // Repeats the arithmetic in Write, so change both together. A 210 by 210 box at scale 4
        // with 3 areas gives 840 by 840 + 12 + 102 = 954.
        return ((long)MathF.Ceiling((max.X - min.X) * scale), (long)MathF.Ceiling((max.Y - min.Y) * scale) + 12 + RowHeight * file.ColorAreas.Count);
    }

    public static void Write(LevelTemplateFile file, Stream output, float scale)
    {
        var (min, max) = Frame(file);
        int width = (int)MathF.Ceiling((max.X - min.X) * scale);
        int pictureHeight = (int)MathF.Ceiling((max.Y - min.Y) * scale);
        const int rowHeight = RowHeight;
        int height = pictureHeight + 12 + rowHeight * file.ColorAreas.Count;
        // World Y points up and pixel Y down, hence the subtraction from max.Y. With a -105..105
        // box at scale 2, world (0, 100) lands on pixel (210, 10).
        SKPoint Px(Vector2 w) => new((w.X - min.X) * scale, (max.Y - w.Y) * scale);

        using var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Paper);

        // Areas without a record sort as -1, so orders 2, none, 0 are painted as none, 0, 2, and a
        // higher order covers a lower one where they overlap. Ties keep file order.
        foreach (var area in file.ColorAreas.Select((a, i) => (a, i)).OrderBy(x => x.a.Area?.Order ?? -1).ThenBy(x => x.i).Select(x => x.a))
        {
            var color = area.Area is { } rec ? Sk(Pick(rec, rec.AccurateColorIndex)) : new SKColor(0xDD, 0xDD, 0xDD);
            using var fill = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
            foreach (var polygon in TemplateGeometry.AreaPolygons(area)) canvas.DrawPath(PathOf(polygon, true, Px), fill);
        }

        using var decorPaint = new SKPaint { Color = Ink.WithAlpha(150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f * scale, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        foreach (var d in file.DecorLines) canvas.DrawPath(PathOf(TemplateGeometry.Samples(d), false, Px), decorPaint);

        using var line = new SKPaint { Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f * scale, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var startDot = new SKPaint { Color = SKColor.Parse("#2E9E4F"), IsAntialias = true };
        using var cornerDot = new SKPaint { Color = SKColor.Parse("#D8342C"), IsAntialias = true };
        using var label = new SKPaint { Color = SKColor.Parse("#2E9E4F"), IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 4f * scale);
        for (int i = 0; i < file.Outlines.Count; i++)
        {
            var o = file.Outlines[i];
            var samples = TemplateGeometry.Samples(o);
            // An outline without samples has no start to index below. It still uses up its number,
            // so labels keep matching positions in the file, counted from 1.
            if (samples.Count == 0) continue;
            canvas.DrawPath(PathOf(samples, false, Px), line);
            foreach (var k in o.Points.Where(k => k.Mode == 1)) canvas.DrawCircle(Px(k.P), 0.9f * scale, cornerDot);
            bool inverse = o.OutlineConfig?.Inverse == true;
            // An inverse outline starts at its far end, so the dot and number go on the last
            // sample.
            var start = inverse ? samples[^1] : samples[0];
            canvas.DrawCircle(Px(start), 1.4f * scale, startDot);
            canvas.DrawText((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Px(start) + new SKPoint(1.8f * scale, -1.8f * scale), font, label);
        }

        using var pointPaint = new SKPaint { Color = SKColors.Black.WithAlpha(110), IsAntialias = true };
        using var ring = new SKPaint { Color = SKColors.Black, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.6f * scale };
        using var ringFill = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // A second pass over the areas, after all fills and outlines, keeps the points visible on
        // top.
        foreach (var area in file.ColorAreas)
        {
            if (area.Area is not { } rec) continue;
            foreach (var p in rec.Points) canvas.DrawCircle(Px(p), 0.45f * scale, pointPaint);
            // The white disc goes first to blank out what lies beneath, then the ring is stroked
            // over its edge.
            canvas.DrawCircle(Px(rec.StartPoint), 1.6f * scale, ringFill);
            canvas.DrawCircle(Px(rec.StartPoint), 1.6f * scale, ring);
        }

        using var text = new SKPaint { Color = Ink, IsAntialias = true };
        using var small = new SKFont(SKTypeface.Default, 16f);
        using var mark = new SKPaint { Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f };
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var area = file.ColorAreas[i];
            // The 12 extra pixels in the height split into 6 above the first row and 6 below the
            // last.
            float y = pictureHeight + 6 + i * rowHeight;
            canvas.DrawText($"{i}: {area.Name}" + (area.Area is { } r0 ? $" (order {r0.Order}, {r0.Points.Count} points)" : " (not playable)"), 8, y + 21, small, text);
            if (area.Area is not { } rec) continue;
            for (int c = 0; c < 3; c++)
            {
                // Three 38-pixel swatches at a 44-pixel pitch, aligned right: at width 840 they
                // start at 700, 744 and 788.
                var rect = new SKRect(width - 3 * 44 - 8 + c * 44, y + 2, width - 3 * 44 - 8 + c * 44 + 38, y + 30);
                using var sw = new SKPaint { Color = Sk(Pick(rec, c)), IsAntialias = true };
                canvas.DrawRoundRect(rect, 6, 6, sw);
                if (c == rec.AccurateColorIndex) canvas.DrawRoundRect(rect, 6, 6, mark);
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The stream is written from its current position and left open for the caller to close.
        data.SaveTo(output);
    }

    private static string Pick(ColorAreaFile rec, int index) => index switch
    {
        0 => rec.ColorA,
        1 => rec.ColorB,
        _ => rec.ColorC,
    };

    private static SKColor Sk(string hex) => FinishedPicture.Sk(hex);

    private static SKPath PathOf(IReadOnlyList<Vector2> points, bool close, Func<Vector2, SKPoint> px) => FinishedPicture.PathOf(points, close, px);
}
