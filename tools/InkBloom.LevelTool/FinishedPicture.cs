using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using SkiaSharp;

namespace InkBloom.LevelTool;

/// <summary>
/// A template as the player sees it once won: every area in its right colour by order, the
/// decoration lines, then the outlines, fitted into a square of the canvas.
/// </summary>
public static class FinishedPicture
{
    public static readonly SKColor Paper = SKColor.Parse("#FBF8F1");
    public static readonly SKColor Ink = SKColor.Parse("#2B2B2B");

    /// <summary>The box of everything drawn, in world units.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(LevelTemplateFile file)
    {
        var all = file.Outlines.Concat(file.DecorLines).Concat(file.ColorAreas).Concat(file.ColorAreas.SelectMany(a => a.Contours))
            .SelectMany(TemplateGeometry.Samples).ToList();
        return all.Count > 0 ? CoverageGenerator.Bounds([all]) : (new Vector2(-100), new Vector2(100));
    }

    /// <param name="canvas">The canvas to draw on.</param>
    /// <param name="file">The template.</param>
    /// <param name="box">Where on the canvas, in pixels; the picture keeps its proportions, centred.</param>
    /// <param name="lineWidth">Outline width in pixels; decoration lines are drawn at three quarters of it.</param>
    /// <param name="worldBox">The part of the world to fit; by default the picture's own box.</param>
    public static void Draw(SKCanvas canvas, LevelTemplateFile file, SKRect box, float lineWidth, (Vector2 Min, Vector2 Max)? worldBox = null)
    {
        var (min, max) = worldBox ?? Bounds(file);
        var size = Vector2.Max(max - min, new Vector2(1f));
        float scale = MathF.Min(box.Width / size.X, box.Height / size.Y);
        var offset = new SKPoint(box.MidX - (min.X + max.X) / 2f * scale, box.MidY + (min.Y + max.Y) / 2f * scale);
        SKPoint Px(Vector2 w) => new(offset.X + w.X * scale, offset.Y - w.Y * scale);

        foreach (var area in file.ColorAreas.Select((a, i) => (a, i)).OrderBy(x => x.a.Area?.Order ?? x.a.Decor?.Order ?? -1).ThenBy(x => x.i).Select(x => x.a))
        {
            // A shown-only area in its own colour (translucent ones tint what is under them).
            var color = area.Area is { } rec ? Sk(RightColor(rec)) : area.Decor is { } decor ? Sk(decor.Color) : new SKColor(0xDD, 0xDD, 0xDD);
            using var fill = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
            foreach (var polygon in TemplateGeometry.AreaPolygons(area)) canvas.DrawPath(PathOf(polygon, true, Px), fill);
        }
        using var decorLine = Stroke(lineWidth * 0.75f);
        foreach (var d in file.DecorLines) DrawLine(d, decorLine, 0.75f);
        using var line = Stroke(lineWidth);
        foreach (var o in file.Outlines) DrawLine(o, line, 1f);

        // A line with a look of its own (an imported picture's stroke) in its colour and width; the 2-unit pencil line is lineWidth.
        void DrawLine(SplineFile spline, SKPaint paint, float share)
        {
            using var own = spline.OutlineConfig is { } look && (look.Width is not null || look.Color is not null) ? Stroke(lineWidth * share) : null;
            if (own is not null)
            {
                if (spline.OutlineConfig!.Width is { } w) own.StrokeWidth = lineWidth * w / 2f;
                if (spline.OutlineConfig.Color is { } c) own.Color = Sk(c);
            }
            canvas.DrawPath(PathOf(TemplateGeometry.Samples(spline), false, Px), own ?? paint);
        }
    }

    public static string RightColor(ColorAreaFile rec) => rec.AccurateColorIndex switch
    {
        0 => rec.ColorA,
        1 => rec.ColorB,
        _ => rec.ColorC,
    };

    public static SKColor Sk(string hex)
    {
        var c = Color.TryParseHex(hex, out var v) ? v : Color.Black;
        return new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    private static SKPaint Stroke(float width) => new()
    {
        Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPath PathOf(IReadOnlyList<Vector2> points, bool close, Func<Vector2, SKPoint> px)
    {
        var path = new SKPath();
        if (points.Count == 0) return path;
        path.MoveTo(px(points[0]));
        for (int i = 1; i < points.Count; i++) path.LineTo(px(points[i]));
        if (close) path.Close();
        return path;
    }
}
