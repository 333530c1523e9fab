using System.Globalization;
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Svg;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Turns a hand-drawn SVG picture into a level template.
/// <list type="bullet">
/// <item>World position of SVG point (x, y) is (x − cx, cy − y), (cx, cy) the centre of the
/// viewBox: the picture is centred on the origin and y points up. One SVG unit is one world unit.</item>
/// <item>Stroked paths without fill are outlines in document order, one per subpath; a cusp
/// (tangents turning more than <see cref="CornerAngle"/>°) becomes a corner; data-inverse="true"
/// makes the pencil draw it backwards; data-dot-spacing="4" spaces its guide dots 4 units apart
/// instead of the shared 8, for an outline with small features.</item>
/// <item>Filled shapes are colour areas in document order; each closed subpath is one contour,
/// wound clockwise. The fill is the right colour; data-distractors="#a #b" gives the two wrong
/// ones, data-right-index their place, data-order the drawing order, data-playable="false" leaves
/// the area unplayable.</item>
/// <item>Stroked paths inside a group with data-role="decor" are decoration lines; &lt;image&gt;
/// elements are decoration pictures (href relative to content/).</item>
/// <item>On &lt;svg&gt;: data-slogan, data-theme, data-country, data-id-gallery, data-icon,
/// data-use-color-bound (default true).</item>
/// </list>
/// </summary>
public static class PictureImporter
{
    public const float CornerAngle = 12f;

    public sealed class Result
    {
        public required LevelTemplateFile Template { get; init; }

        public List<string> Warnings { get; } = [];

        /// <summary>Why the picture cannot become a template; when there are any, areas have no coverage points.</summary>
        public List<LevelProblem> Problems { get; } = [];
    }

    public static Result Import(SvgDocument doc, string id)
    {
        var vb = doc.ViewBox;
        float cx = vb.X + vb.Z / 2f, cy = vb.Y + vb.W / 2f;
        var toWorld = new Matrix3x2(1, 0, 0, -1, -cx, cy);
        string Root(string key, string fallback) => doc.RootData.TryGetValue(key, out var v) ? v : fallback;

        var file = new LevelTemplateFile
        {
            Id = id,
            LevelTypeTheme = Root("theme", nameof(ThemeType.Normal)),
            LevelCountry = Root("country", "None"),
            Slogan = Root("slogan", ""),
            IdGallery = Root("id-gallery", ""),
            Icon = doc.RootData.TryGetValue("icon", out var icon) ? icon : null,
            UseColorBound = !string.Equals(Root("use-color-bound", "true"), "false", StringComparison.OrdinalIgnoreCase),
        };
        var result = new Result { Template = file };
        result.Warnings.AddRange(doc.Warnings);
        bool gallery = file.IdGallery.Length > 0;
        var framed = new List<(ColorSplineFile Area, SvgShape Shape)>();

        foreach (var shape in doc.Shapes)
        {
            string label = shape.Id.Length > 0 ? $"<{shape.Element} id=\"{shape.Id}\">" : $"<{shape.Element}>";
            if (shape.ImageHref is not null)
            {
                var r = shape.ImageRect;
                var centre = Vector2.Transform(new Vector2(r.X + r.Z / 2f, r.Y + r.W / 2f), toWorld);
                file.DecorSprites.Add(new DecorSpriteFile
                {
                    Name = NameOr(shape.Id, $"sprite_{file.DecorSprites.Count}"), Image = shape.ImageHref, Position = centre,
                    Size = new Vector2(r.Z, r.W), SortingOrder = Int(shape.Data, "sorting-order", 0),
                });
                continue;
            }
            var subpaths = shape.Subpaths.Select(p => p.Transformed(toWorld)).ToList();
            if (shape.InDecor)
            {
                if (!shape.Stroked || shape.Fill is not null)
                {
                    result.Warnings.Add($"{label} in the decoration group is not a stroked path without fill; skipped");
                    continue;
                }
                foreach (var sp in subpaths)
                {
                    file.DecorLines.Add(new SplineFile { Name = Indexed(shape.Id, "decor", file.DecorLines.Count), Closed = sp.Closed, Points = Knots(sp) });
                }
            }
            else if (shape.Fill is { } fill)
            {
                if (AddArea(file, shape, subpaths, fill, id, result.Warnings, label) is { } area && gallery) framed.Add((area, shape));
            }
            else if (shape.Stroked)
            {
                bool inverse = Bool(shape.Data, "inverse");
                float? spacing = shape.Data.ContainsKey("dot-spacing") ? Float(shape.Data, "dot-spacing") : null;
                foreach (var sp in subpaths)
                {
                    file.Outlines.Add(new SplineFile
                    {
                        Name = Indexed(shape.Id, "outline", file.Outlines.Count), Closed = sp.Closed, Points = Knots(sp),
                        OutlineConfig = inverse || spacing is not null ? new OutlineConfigFile { Inverse = inverse, DotSpacing = spacing } : null,
                    });
                }
            }
            else
            {
                result.Warnings.Add($"{label} has neither fill nor stroke; skipped");
            }
        }

        // Nothing is sampled before the picture is known to fit the bounds of a template.
        result.Problems.AddRange(LevelTemplateChecks.Bounds(file));
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var (min, max) = KnotBox(file.ColorAreas[i]);
            if (!(CoverageGenerator.RasterCells(min, max) <= CoverageGenerator.MaxRasterCells))
            {
                result.Problems.Add(new LevelProblem($"colorAreas[{i}] \"{file.ColorAreas[i].Name}\"", FormattableString.Invariant(
                    $"{max.X - min.X:0} x {max.Y - min.Y:0} units is more than coverage points can cover (a box of at most {CoverageGenerator.MaxRasterCells} square units)")));
            }
        }
        if (result.Problems.Count > 0) return result;

        foreach (var area in file.ColorAreas)
        {
            area.Points = Clockwise(area.Points);
            foreach (var c in area.Contours) c.Points = Clockwise(c.Points);
        }
        foreach (var (area, shape) in framed) area.Gallery = Framing(shape, TemplateGeometry.AreaPolygons(area), toWorld);
        PlaceCoveragePoints(file);
        return result;
    }

    internal static List<KnotFile> Clockwise(List<KnotFile> knots)
        => PolygonGeometry.SignedArea(TemplateGeometry.Polygon(new SplineFile { Closed = true, Points = knots })) > 0f ? Reverse(knots) : knots;

    /// <summary>A box holding every sample of the area: the curves stay inside their control points.</summary>
    private static (Vector2 Min, Vector2 Max) KnotBox(ColorSplineFile area)
        => CoverageGenerator.Bounds([.. area.Contours.Prepend(area).Select(s => s.Points.SelectMany(k => new[] { k.P, k.P + k.In, k.P + k.Out }).ToArray())]);

    /// <summary>Coverage and start points of every playable area, leaving out what areas of a higher order hide.</summary>
    internal static void PlaceCoveragePoints(LevelTemplateFile file)
    {
        var polygons = file.ColorAreas.Select(TemplateGeometry.AreaPolygons).ToList();
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            if (file.ColorAreas[i].Area is not { } rec) continue;
            var hidden = new List<Vector2[]>();
            for (int k = 0; k < file.ColorAreas.Count; k++)
            {
                if (k != i && HidingOrder(file.ColorAreas[k]) > rec.Order) hidden.AddRange(polygons[k]);
            }
            var points = CoverageGenerator.Generate(polygons[i], hidden);
            rec.Points = points.Select(Round).ToList();
            rec.StartPoint = Round(CoverageGenerator.ChooseStart(polygons[i], points, hidden));
        }
    }

    /// <summary>Where an area sits in the drawing order for what it hides; a translucent decoration hides nothing.</summary>
    private static int HidingOrder(ColorSplineFile a)
        => a.Area?.Order ?? (a.Decor is { Hides: true } d ? d.Order : int.MinValue);

    private static ColorSplineFile? AddArea(LevelTemplateFile file, SvgShape shape, List<SvgSubpath> subpaths, Vector4 fill, string id, List<string> warnings, string label)
    {
        int index = file.ColorAreas.Count;
        var contours = new List<SplineFile>();
        foreach (var sp in subpaths)
        {
            if (!sp.Closed)
            {
                warnings.Add($"{label}: an open subpath is closed for its area");
                if (Vector2.DistanceSquared(sp.Segments[^1].P3, sp.Start) > 1e-8f) sp.Segments.Add(CubicSegment.Line(sp.Segments[^1].P3, sp.Start));
                sp.Closed = true;
            }
            contours.Add(new SplineFile { Closed = true, Points = Knots(sp) });
        }
        if (contours.Count == 0)
        {
            warnings.Add($"{label} has no geometry; skipped");
            return null;
        }
        var main = new ColorSplineFile { Name = NameOr(shape.Id, $"area_{index}"), Closed = true, Points = contours[0].Points };
        for (int k = 1; k < contours.Count; k++)
        {
            contours[k].Name = $"contour_{k}";
            main.Contours.Add(contours[k]);
        }

        if (!string.Equals(shape.Data.GetValueOrDefault("playable"), "false", StringComparison.OrdinalIgnoreCase))
        {
            Vector4 d1, d2;
            if (shape.Data.TryGetValue("distractors", out var given))
            {
                var parts = given.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new FormatException($"{label}: data-distractors needs two colours");
                d1 = SvgDocument.ParseColor(parts[0]);
                d2 = SvgDocument.ParseColor(parts[1]);
            }
            else
            {
                (d1, d2) = DistractorColors.Choose(fill);
            }
            int right = shape.Data.ContainsKey("right-index") ? Int(shape.Data, "right-index", 0) : RightIndex(id, index);
            main.Area = AreaRecord(fill, d1, d2, right, Int(shape.Data, "order", index));
        }
        file.ColorAreas.Add(main);
        return main.Area is null ? null : main;
    }

    /// <summary>Where the right colour sits among the three: the same for the same picture and area every time.</summary>
    internal static int RightIndex(string id, int index) => (int)(Fnv($"{id}/{index}") % 3);

    /// <summary>The area record offering <paramref name="fill"/> at <paramref name="right"/> and the two wrong colours around it.</summary>
    internal static ColorAreaFile AreaRecord(Vector4 fill, Vector4 d1, Vector4 d2, int right, int order)
    {
        var colors = new Vector4[3];
        colors[Math.Clamp(right, 0, 2)] = fill;
        int next = 0;
        foreach (var d in new[] { d1, d2 })
        {
            while (next == right) next++;
            colors[next++] = d;
        }
        return new ColorAreaFile
        {
            Order = order,
            ColorA = Hex(colors[0]), ColorB = Hex(colors[1]), ColorC = Hex(colors[2]),
            AccurateColorIndex = right,
        };
    }

    /// <summary>Camera framing of a gallery step: given by data-camera-size / data-camera-center, or fitted to the area on a portrait screen.</summary>
    private static GalleryAreaFile Framing(SvgShape shape, List<Vector2[]> polygons, Matrix3x2 toWorld)
    {
        var (min, max) = CoverageGenerator.Bounds(polygons);
        var centre = (min + max) / 2f;
        var size = max - min;
        const float aspect = 1080f / 1920f;
        int fit = (int)MathF.Ceiling(MathF.Max(size.Y / 2f, size.X / 2f / aspect) * 1.3f);
        var result = new GalleryAreaFile { TargetOrthographicSize = Math.Max(10, fit), PositionCameraFit = Round(centre) };
        if (shape.Data.ContainsKey("camera-size")) result.TargetOrthographicSize = Int(shape.Data, "camera-size", result.TargetOrthographicSize);
        if (shape.Data.TryGetValue("camera-center", out var c))
        {
            var xy = c.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(x) || !float.IsFinite(y))
            {
                throw new FormatException($"data-camera-center=\"{c}\" is not \"x y\" with two finite numbers");
            }
            result.PositionCameraFit = Vector2.Transform(new Vector2(x, y), toWorld);
        }
        return result;
    }

    /// <summary>Knots of one subpath: handles become tangent offsets; a cusp becomes a corner.</summary>
    public static List<KnotFile> Knots(SvgSubpath path)
    {
        var segs = path.Segments.Where(s => Vector2.DistanceSquared(s.P0, s.P3) > 1e-8f
            || Vector2.DistanceSquared(s.P0, s.C1) > 1e-8f || Vector2.DistanceSquared(s.P3, s.C2) > 1e-8f).ToList();
        var knots = new List<KnotFile>();
        if (segs.Count == 0) return knots;
        int n = segs.Count;
        int count = path.Closed ? n : n + 1;
        for (int i = 0; i < count; i++)
        {
            CubicSegment? incoming = i > 0 ? segs[i - 1] : path.Closed ? segs[n - 1] : null;
            CubicSegment? outgoing = i < n ? segs[i] : null;
            var p = outgoing?.P0 ?? incoming!.Value.P3;
            var inT = incoming is { } a ? a.C2 - p : Vector2.Zero;
            var outT = outgoing is { } b ? b.C1 - p : Vector2.Zero;
            int mode = 0;
            if (incoming is { } inc && outgoing is { } og)
            {
                var din = Direction(p - inc.C2, p - inc.C1, p - inc.P0);
                var dout = Direction(og.C1 - p, og.C2 - p, og.P3 - p);
                if (din != Vector2.Zero && dout != Vector2.Zero)
                {
                    float cos = Math.Clamp(Vector2.Dot(din, dout), -1f, 1f);
                    if (MathF.Acos(cos) * 180f / MathF.PI > CornerAngle) mode = (int)SplineTangentMode.Broken;
                }
            }
            knots.Add(new KnotFile { P = Round(p), In = Round(inT), Out = Round(outT), Mode = mode });
        }
        return knots;
    }

    /// <summary>The same closed contour walked the other way, still starting at the first knot.</summary>
    public static List<KnotFile> Reverse(List<KnotFile> knots)
    {
        var result = new List<KnotFile>(knots.Count);
        for (int i = 0; i < knots.Count; i++)
        {
            var k = knots[(knots.Count - i) % knots.Count];
            result.Add(new KnotFile { P = k.P, In = k.Out, Out = k.In, Mode = k.Mode });
        }
        return result;
    }

    private static Vector2 Direction(params Vector2[] candidates)
    {
        foreach (var c in candidates)
        {
            if (c.LengthSquared() > 1e-8f) return Vector2.Normalize(c);
        }
        return Vector2.Zero;
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    private static string Hex(Vector4 c) => Color.FromVector4(c).ToHex();

    private static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return h;
    }

    private static string NameOr(string id, string fallback) => id.Length > 0 ? id : fallback;

    private static string Indexed(string id, string kind, int index) => id.Length > 0 ? id : $"{kind}_{index}";

    private static bool Bool(Dictionary<string, string> data, string key)
        => data.TryGetValue(key, out var v) && string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);

    private static float Float(Dictionary<string, string> data, string key)
        => float.TryParse(data[key], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : throw new FormatException($"data-{key}=\"{data[key]}\" is not a number");

    private static int Int(Dictionary<string, string> data, string key, int fallback)
        => data.TryGetValue(key, out var v) ? int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : throw new FormatException($"data-{key}=\"{v}\" is not a whole number") : fallback;
}
