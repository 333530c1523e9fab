using System.Collections.Immutable;
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Svg;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Turns an SVG that nobody prepared for the game (an icon, a clip-art drawing) into a level:
/// <list type="bullet">
/// <item>the drawing is scaled so its long side is <see cref="PictureSize"/> units and centred on the canvas;</item>
/// <item>every filled shape is an area of its own fill, in drawing order: gradients as renderers blend
/// them (premultiplied, radial ones by the rings they fill; a gradient that changes visibly across a
/// large shape in bands), translucent shapes over the paper in the colour they make there and over
/// other shapes shown translucent, hiding nothing; wide strokes are bands in their own colour; holes
/// stay holes; a contour that crosses itself fills what its rule fills; shapes of one colour that
/// nothing lies between are one area; at most <see cref="MaxAreas"/> are coloured (the largest and
/// clearest opaque ones) and every other shape is shown in its own colour;</item>
/// <item>the outlines are the strokes and the edges of the kept shapes: lines that run over one
/// another are drawn once, strokes that meet end to end are one line, tiny ones are dropped, and
/// they are ordered as a person draws: the big shapes first, then top to bottom and left to
/// right, each closed one from its top going clockwise; lines past the tracing are drawn as
/// decoration; every line keeps the file's colour and width;</item>
/// <item>a drawing of lines only gets its areas from its closed lines, in pale tints of the palette.</item>
/// </list>
/// What cannot be used is named in <see cref="Result.Skipped"/>, one line each; a drawing that
/// leaves nothing to trace and colour is refused with a sentence a player can read.
/// </summary>
public static class PlainPictureImporter
{
    /// <summary>The long side of the drawing on the 200-unit canvas.</summary>
    public const float PictureSize = 160f;

    /// <summary>Areas to colour at most: the bot (and a patient player) finishes that many in a few minutes.</summary>
    public const int MaxAreas = 20;
    public const int MaxOutlines = 16;

    /// <summary>Areas only shown (past what a level holds, too small or too faint to play), and decoration lines, at most.</summary>
    public const int MaxDecorAreas = 400;
    public const int MaxDecorLines = 400;

    /// <summary>Smallest area kept, square units, and its smallest box side.</summary>
    public const float MinAreaSurface = PictureQualityChecks.MinAreaSurface;
    public const float MinAreaSide = PictureQualityChecks.MinAreaSide;

    /// <summary>A contour of an area smaller than this is a speck of it: shown, not played.</summary>
    public const float MinContourSurface = 12f;

    /// <summary>
    /// Length of all outlines together: a little over the longest shipped picture (about 1400),
    /// some half a minute of tracing at the pencil's top speed.
    /// </summary>
    public const float MaxTracedLength = 2000f;

    /// <summary>Shortest outline kept, units along the line.</summary>
    public const float MinOutlineLength = 12f;

    /// <summary>Shortest decoration line kept, units along the line.</summary>
    public const float MinDecorLineLength = 1f;

    /// <summary>Lines within this of each other (units) are the same line.</summary>
    public const float SameLineDistance = 2f;

    /// <summary>Fainter than this nobody sees a fill or a stroke.</summary>
    public const float MinOpacity = 0.02f;

    /// <summary>A fill at least this opaque hides what lies under it; a fainter one tints it.</summary>
    public const float OpaqueAlpha = 0.95f;

    /// <summary>
    /// A stroke wider than this (world units) is a band to colour in its own colour, not a
    /// line: twice the width of the game's own lines, so a thin one loses little by being traced.
    /// </summary>
    public const float WideStroke = 4f;

    /// <summary>Two fills closer than this (RGB distance) are one colour.</summary>
    public const float SameColorDistance = 0.04f;

    /// <summary>The layer order of the topmost area: below the guide dots and lines whatever the count.</summary>
    public const int TopOrder = 30;

    /// <summary>Colours for the areas of a drawing made of lines only: the look's friendly palette.</summary>
    public static readonly ImmutableArray<string> Palette = ["#8FD3F4", "#9BD770", "#FFD45C", "#FFA14A", "#FF6F61", "#C86FC9", "#A9746E", "#B8C0C8"];

    /// <summary>Share of the palette colour in a line drawing's areas: the file shows them unfilled, so they stay pale.</summary>
    public const float LineArtTint = 0.12f;

    /// <summary>The right colour of the i-th area of a drawing made of lines: a palette colour, much lightened.</summary>
    public static string LineArtColour(int i)
    {
        var c = Color.FromHex(Palette[i % Palette.Length]).ToVector4();
        return Color.FromVector4(Vector4.Lerp(Vector4.One, c, LineArtTint) with { W = 1f }).ToHex();
    }

    private static readonly Vector4 Paper = Color.FromHex("#FBF8F1").ToVector4();

    public sealed class Result
    {
        /// <summary>The level, or null when the drawing was refused.</summary>
        public LevelTemplateFile? Template { get; init; }

        /// <summary>Why there is no level, in words for the player.</summary>
        public string? Refusal { get; init; }

        /// <summary>What was left out, one line each.</summary>
        public List<string> Skipped { get; } = [];

        public bool Playable => Template is not null;
    }

    public static Result ImportFile(string path, string id)
    {
        try
        {
            return Import(PlainSvgReader.ReadFile(path), id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Refuse("The file could not be opened: " + ex.Message);
        }
        catch (FormatException ex)
        {
            return Refuse("This file cannot be played: " + ex.Message + ".");
        }
    }

    public static Result Import(string svgText, string id)
    {
        try
        {
            return Import(PlainSvgReader.Read(svgText), id);
        }
        catch (FormatException ex)
        {
            return Refuse("This file cannot be played: " + ex.Message + ".");
        }
    }

    private static Result Refuse(string why, IEnumerable<string>? skipped = null)
    {
        var r = new Result { Refusal = why };
        if (skipped is not null) r.Skipped.AddRange(skipped);
        return r;
    }

    public static Result Import(PlainDrawing drawing, string id)
    {
        using var limit = SvgInputGuard.TimeLimit();
        var skipped = new List<string>(drawing.Skipped);
        var shapes = new List<PlainShape>();
        int faint = 0;
        foreach (var s in drawing.Shapes)
        {
            bool fill = s.Fill is { W: >= MinOpacity };
            bool stroke = s.Stroke is { W: >= MinOpacity };
            if (!fill && !stroke)
            {
                faint++;
                continue;
            }
            shapes.Add(s);
        }
        if (faint > 0) skipped.Add($"{Plural(faint, "invisible shape")} (no opacity) left out");
        if (shapes.Count == 0) return Refuse("This picture has nothing to draw: no shape with a fill or a line.", skipped);

        var box = Box(shapes);
        float extent = MathF.Max(box.Z - box.X, box.W - box.Y);
        if (!(extent > 1e-3f) || !float.IsFinite(extent)) return Refuse("This picture has no size to draw.", skipped);
        float scale = PictureSize / extent;
        var centre = new Vector2((box.X + box.Z) / 2f, (box.Y + box.W) / 2f);
        var toWorld = Matrix3x2.CreateTranslation(-centre) * new Matrix3x2(scale, 0, 0, -scale, 0, 0);

        var file = new LevelTemplateFile { Id = id, LevelTypeTheme = nameof(ThemeType.Normal), UseColorBound = true };
        var areas = FilledAreas(shapes, toWorld, scale);
        bool lineArt = areas.Count == 0;
        if (lineArt) areas = ClosedLineAreas(shapes, toWorld);
        Composite(areas);
        // What each opaque shape hides of the lines drawn before it; lines of a drawing of lines hide nothing.
        var covers = lineArt ? [] : areas.Where(a => a.Opaque).Select(a => (a.Z, a.Box, a.Polygons)).ToList();
        areas = MergeSameColour(areas);
        if (areas.Count > MaxDecorAreas + MaxAreas)
        {
            // Past this the smallest only add load time: they are a few pixels each.
            var drop = areas.OrderBy(a => a.Surface).Take(areas.Count - MaxDecorAreas - MaxAreas).ToHashSet();
            areas = areas.Where(a => !drop.Contains(a)).ToList();
            skipped.Add($"{Plural(drop.Count, "tiny shape")} left out (a picture shows at most {MaxDecorAreas + MaxAreas} shapes)");
        }
        if (!ChoosePlayable(areas)) return Refuse("This picture has nothing to colour: no filled shape and no closed line large enough to paint.", skipped);

        var drafts = new Dictionary<ColorSplineFile, AreaDraft>();
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            var spline = new ColorSplineFile { Name = $"area_{i}", Closed = true, Points = a.Contours[0] };
            for (int k = 1; k < a.Contours.Count; k++) spline.Contours.Add(new SplineFile { Name = $"contour_{k}", Closed = true, Points = a.Contours[k] });
            file.ColorAreas.Add(spline);
            drafts[spline] = a;
        }
        foreach (var spline in file.ColorAreas.Concat(file.ColorAreas.SelectMany(a => a.Contours))) spline.Points = WithoutRepeats(spline.Points, true);
        FitContours(file, skipped);

        // Coverage points; an area that others hide whole is shown instead, and the next in line played.
        for (int round = 0; ; round++)
        {
            SvgInputGuard.ThrowIfLate();
            WriteRecords(file, drafts, id);
            var problems = LevelTemplateChecks.Bounds(file);
            if (problems.Count > 0) return Refuse("This picture is too detailed to play: " + problems[0].Reason + ".", skipped);
            PictureImporter.PlaceCoveragePoints(file);
            foreach (var a in file.ColorAreas) if (a.Area is { } rec) rec.Points = WithoutSpikePoints(TemplateGeometry.AreaPolygons(a), rec.Points);
            var hidden = file.ColorAreas.Where(a => a.Area is { Points.Count: 0 }).ToList();
            foreach (var a in hidden)
            {
                drafts[a].Playable = false;
                drafts[a].Hidden = true;
            }
            if (hidden.Count == 0 || round == 3 || !ChoosePlayable(areas)) break;
        }
        WriteRecords(file, drafts, id, keepPoints: true);
        int played = file.ColorAreas.Count(a => a.Area is not null);
        if (played == 0) return Refuse("This picture has nothing to colour: every shape is hidden under another.", skipped);
        int shown = file.ColorAreas.Count - played;
        if (shown > 0) skipped.Add($"{Plural(shown, "shape")} shown in their own colours, not coloured (a picture keeps at most {MaxAreas} areas of at least {MinAreaSurface:0} square units to colour)");

        var lines = OutlineCandidates(shapes, areas, toWorld, scale, covers);
        var (traced, decor) = MergeLines(lines, skipped);
        file.Outlines.AddRange(OrderOutlines(traced, "outline"));
        file.DecorLines.AddRange(OrderOutlines(decor, "decor"));
        if (file.Outlines.Count == 0) return Refuse("This picture has no line long enough to trace.", skipped);
        foreach (var spline in file.Outlines.Concat(file.DecorLines)) spline.Points = WithoutRepeats(spline.Points, spline.Closed);

        var bounds = LevelTemplateChecks.Bounds(file);
        if (bounds.Count > 0) return Refuse("This picture is too detailed to play: " + bounds[0].Reason + ".", skipped);
        var structure = LevelTemplateChecks.Structure(file, id);
        if (structure.Count == 0) structure = LevelTemplateChecks.Playable(file);
        if (structure.Count > 0) return Refuse("This picture cannot be played: " + structure[0] + ".", skipped);
        var result = new Result { Template = file };
        result.Skipped.AddRange(skipped);
        return result;
    }

    /// <summary>
    /// The record of every area as its draft now stands: played ones an area record (in painting
    /// order, which is the drawing order), shown ones their colour; each at its place in the drawing
    /// order, the topmost at <see cref="TopOrder"/>.
    /// </summary>
    private static void WriteRecords(LevelTemplateFile file, Dictionary<ColorSplineFile, AreaDraft> drafts, string id, bool keepPoints = false)
    {
        int n = file.ColorAreas.Count;
        int played = 0;
        for (int i = 0; i < n; i++)
        {
            var spline = file.ColorAreas[i];
            var a = drafts[spline];
            int order = i - (n - 1) + TopOrder;
            if (a.Playable)
            {
                if (keepPoints && spline.Area is { } kept)
                {
                    kept.Order = order;
                    played++;
                    continue;
                }
                var (d1, d2) = DistractorColors.Choose(a.Colour);
                spline.Area = PictureImporter.AreaRecord(a.Colour, d1, d2, PictureImporter.RightIndex(id, played++), order);
                spline.Decor = null;
            }
            else
            {
                spline.Area = null;
                spline.Decor = new DecorAreaFile { Order = order, Color = Color.FromVector4(a.Opaque ? a.Colour with { W = 1f } : a.Colour).ToHex() };
            }
        }
    }

    /// <summary>
    /// Picks the areas to colour: of the opaque shapes big enough to paint, the
    /// <see cref="MaxAreas"/> that count most, by their size and how far their colour stands out
    /// from what lies under them; the rest are shown. A drawing with no such shape plays its largest.
    /// </summary>
    private static bool ChoosePlayable(List<AreaDraft> areas)
    {
        bool Paintable(AreaDraft a) => !a.Hidden && !a.Speck && a.Surface >= MinAreaSurface && MathF.Max(a.Box.Z - a.Box.X, a.Box.W - a.Box.Y) >= MinAreaSide;
        var candidates = areas.Where(a => a.Opaque && !a.Faint && Paintable(a)).ToList();
        if (candidates.Count == 0) candidates = areas.Where(a => a.Opaque && Paintable(a)).ToList();
        if (candidates.Count == 0)
        {
            // Only faint shapes: the largest are played in the colour they show.
            candidates = areas.Where(Paintable).ToList();
            foreach (var a in candidates)
            {
                a.Colour = Over(a.Colour, Beneath(areas, a));
                a.Opaque = true;
            }
        }
        foreach (var a in areas) a.Playable = false;
        if (candidates.Count == 0) return false;
        foreach (var a in candidates.OrderByDescending(a => a.Surface * (0.25f + Contrast(areas, a))).Take(MaxAreas)) a.Playable = true;
        return true;
    }

    /// <summary>An area narrower than this at a point (world units, under the 4.5 unit brush) is a spike there.</summary>
    public const float SpikeWidth = 3f;

    /// <summary>
    /// Drops the coverage points in parts of an area narrower than the brush (the thin spikes of a
    /// line-art star): the pencil, held to the area, cannot be steered into every one of them, and the
    /// brush passing their base paints them anyway. The width at a point is its shortest chord
    /// (eight directions); only the very tip of a corner goes, and the points beside it are near enough to strike it.
    /// </summary>
    private static List<Vector2> WithoutSpikePoints(List<Vector2[]> polygons, List<Vector2> points)
    {
        const int Directions = 8;
        const float Step = 0.5f;
        bool Inside(Vector2 q) => PolygonGeometry.ContourAt(polygons, q) >= 0;
        float Run(Vector2 p, Vector2 dir)
        {
            float d = 0f;
            while (d < SpikeWidth && Inside(p + dir * (d + Step))) d += Step;
            return d;
        }
        var kept = points.Where(p =>
        {
            for (int k = 0; k < Directions; k++)
            {
                float angle = k * MathF.PI / Directions;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                float forward = Run(p, dir);
                if (forward >= SpikeWidth) continue;
                if (forward + Run(p, -dir) < SpikeWidth) return false;
            }
            return true;
        }).ToList();
        return kept.Count > 0 ? kept : points;
    }

    /// <summary>How far an area's colour stands out from what lies under it, 0 to 1.</summary>
    private static float Contrast(List<AreaDraft> areas, AreaDraft a) => MathF.Min(1f, DistractorColors.Distance(a.Colour, Beneath(areas, a)) / 0.6f);

    /// <summary>The colour under the middle of an area: the topmost opaque shape drawn before it there, or the paper.</summary>
    private static Vector4 Beneath(List<AreaDraft> areas, AreaDraft a) => BeneathAt(areas, a.Probe, a.Z);

    /// <summary>The colour at a point under what is drawn at depth <paramref name="z"/>: the topmost opaque shape drawn before it there, or the paper.</summary>
    private static Vector4 BeneathAt(List<AreaDraft> areas, Vector2 probe, int z)
    {
        AreaDraft? best = null;
        foreach (var b in areas)
        {
            if (b.Z >= z || !b.Opaque || (best is not null && b.Z <= best.Z)) continue;
            if (probe.X < b.Box.X || probe.X > b.Box.Z || probe.Y < b.Box.Y || probe.Y > b.Box.W) continue;
            if (PolygonGeometry.ContourAt(b.Polygons, probe) >= 0) best = b;
        }
        return best?.Colour ?? Paper;
    }

    /// <summary>
    /// Translucency as a renderer shows it: a translucent shape over nothing but the paper is the
    /// colour it makes there, and hides what is drawn later no more than an opaque one would; one
    /// over other shapes is shown over them, blended, and hides nothing.
    /// </summary>
    private static void Composite(List<AreaDraft> areas)
    {
        foreach (var a in areas)
        {
            a.Faint = a.Colour.W < OpaqueAlpha;
            if (a.Colour.W >= OpaqueAlpha)
            {
                a.Colour = a.Colour with { W = 1f };
                a.Opaque = true;
                continue;
            }
            bool over = areas.Any(b => b.Z < a.Z && Overlap(b.Box, a.Box) && Overlaps(b, a));
            if (!over)
            {
                a.Colour = Over(a.Colour, Paper);
                a.Opaque = true;
            }
        }
    }

    /// <summary>Whether two areas share any ground: a point of one's edge inside the other, either way.</summary>
    private static bool Overlaps(AreaDraft a, AreaDraft b)
    {
        static bool AnyInside(AreaDraft from, AreaDraft into)
        {
            foreach (var polygon in from.Polygons)
            {
                SvgInputGuard.ThrowIfLate();
                int step = Math.Max(1, polygon.Length / 32);
                for (int i = 0; i < polygon.Length; i += step)
                {
                    if (PolygonGeometry.ContourAt(into.Polygons, polygon[i]) >= 0) return true;
                }
            }
            return false;
        }
        return AnyInside(a, b) || AnyInside(b, a);
    }

    /// <summary>
    /// Contours the game may sample: one past the point budget is thinned within a small
    /// tolerance, and cut in two along a chord inside it while it is still too long.
    /// </summary>
    private static void FitContours(LevelTemplateFile file, List<string> skipped)
    {
        int thinned = 0;
        foreach (var area in file.ColorAreas)
        {
            var all = new List<SplineFile> { area };
            all.AddRange(area.Contours);
            var fitted = new List<List<KnotFile>>();
            bool changed = false;
            foreach (var contour in all)
            {
                if (TemplateGeometry.SampleCount(contour) - 1 <= LevelTemplateChecks.MaxContourSamples)
                {
                    fitted.Add(contour.Points);
                    continue;
                }
                changed = true;
                thinned++;
                var polygon = TemplateGeometry.Polygon(contour);
                foreach (float tolerance in (ReadOnlySpan<float>)[0.05f, 0.25f, 0.5f, 1f])
                {
                    polygon = ContourRepair.Thin(polygon, tolerance);
                    if (StraightSamples(polygon) <= LevelTemplateChecks.MaxContourSamples) break;
                }
                var pieces = new Queue<Vector2[]>([polygon]);
                while (pieces.Count > 0)
                {
                    var piece = pieces.Dequeue();
                    if (StraightSamples(piece) > LevelTemplateChecks.MaxContourSamples && fitted.Count < 64 && ContourRepair.Halve(piece) is var (a, b))
                    {
                        pieces.Enqueue(a);
                        pieces.Enqueue(b);
                        continue;
                    }
                    fitted.Add(PictureImporter.Clockwise(ContourRepair.StraightKnots(piece)));
                }
            }
            if (!changed) continue;
            area.Points = fitted[0];
            area.Contours = [.. fitted.Skip(1).Select((k, i) => new SplineFile { Name = $"contour_{i + 1}", Closed = true, Points = k })];
        }
        if (thinned > 0) skipped.Add($"{Plural(thinned, "long contour")} thinned to what the game can paint");
    }

    /// <summary>Samples the game takes of a polygon drawn with straight edges (one per unit of length).</summary>
    private static long StraightSamples(Vector2[] polygon)
    {
        long count = 0;
        for (int i = 0; i < polygon.Length; i++) count += (long)MathF.Ceiling(Vector2.Distance(polygon[i], polygon[(i + 1) % polygon.Length]));
        return count;
    }

    /// <summary>An area before it is written: its contours (the first outer, clockwise; holes spliced in), colour and size.</summary>
    private sealed class AreaDraft
    {
        public required List<List<KnotFile>> Contours;

        /// <summary>The contours as drawn, before holes were spliced in: the edges to trace.</summary>
        public required List<List<KnotFile>> Edges;

        /// <summary>Straight alpha: translucent until <see cref="Composite"/> settles how it shows.</summary>
        public required Vector4 Colour;
        public float Surface;

        /// <summary>Box of the sampled contours: a curve may bulge past its knots.</summary>
        public Vector4 Box;

        /// <summary>Place in the drawing order: twice the shape's index, its wide stroke one more.</summary>
        public int Z;

        /// <summary>The contours as the game samples them (holes spliced in), for what the area covers.</summary>
        public List<Vector2[]> Polygons = [];

        /// <summary>A point inside the area.</summary>
        public Vector2 Probe;

        /// <summary>Hides what lies under it (opaque, or translucent over the paper only).</summary>
        public bool Opaque;

        /// <summary>Drawn translucent in the file (a shadow, a highlight): it has no edge to trace, and it is played only when nothing else can be.</summary>
        public bool Faint;

        /// <summary>Too small a piece of a shape to paint: always shown only.</summary>
        public bool Speck;

        public bool Playable;

        /// <summary>Others cover it whole: nothing of it is left to paint.</summary>
        public bool Hidden;
    }

    /// <summary>Bands a gradient is painted in, and the smallest shape (square units) that is worth it.</summary>
    public const int GradientBands = 3;

    /// <summary>Bands of a gradient that fades (a soft shadow or glow): it is shown, not coloured, so finer steps cost the player nothing.</summary>
    public const int FadeBands = 6;
    public const float MinBandedSurface = 300f;

    /// <summary>
    /// A shape filled with a gradient that changes visibly across it, as the bands of colour it
    /// shows (each an area of its own, playable or shown); null when one colour reads as well, and
    /// the shape then takes the colour the gradient shows over it (not the mean of all its stops: a
    /// gloss whose bright end lies past the shape leaves it as it is).
    /// Only the first band carries the shape's edges: the bands meet without a line between them.
    /// </summary>
    private static List<AreaDraft>? Bands(AreaDraft shape, PlainGradient g, Matrix3x2 toWorld)
    {
        if (shape.Surface < MinBandedSurface || !Matrix3x2.Invert(toWorld, out var toDocument)) return null;
        var box = shape.Box;
        float cell = MathF.Max(0.5f, MathF.Max(box.Z - box.X, box.W - box.Y) / 320f);
        var min = new Vector2(box.X, box.Y) - new Vector2(cell);
        int w = (int)MathF.Ceiling((box.Z - box.X) / cell) + 3, h = (int)MathF.Ceiling((box.W - box.Y) / cell) + 3;
        var inside = ContourRepair.Scan(shape.Polygons, false, min, w, h, cell);
        // The range the shape spans is read over its edge and all inside it: a radial gradient fitted
        // to an ellipse (a soft shadow) is the same all along the edge and runs from its middle.
        var at = new float[w * h];
        float lo = 1f, hi = 0f;
        foreach (var polygon in shape.Polygons)
        {
            int step = Math.Max(1, polygon.Length / 64);
            for (int i = 0; i < polygon.Length; i += step)
            {
                float t = g.At(Vector2.Transform(polygon[i], toDocument));
                lo = MathF.Min(lo, t);
                hi = MathF.Max(hi, t);
            }
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (!inside[y * w + x]) continue;
                float t = at[y * w + x] = g.At(Vector2.Transform(min + new Vector2(x + 0.5f, y + 0.5f) * cell, toDocument));
                lo = MathF.Min(lo, t);
                hi = MathF.Max(hi, t);
            }
        }
        if (hi - lo < 0.05f)
        {
            shape.Colour = ShownMean(g, at, inside, shape.Colour);
            return null;
        }
        int bands = MathF.Abs(g.ColorAt(hi).W - g.ColorAt(lo).W) >= 0.25f ? FadeBands : GradientBands;
        var colours = Enumerable.Range(0, bands).Select(k => g.ColorAt(lo + (hi - lo) * (k + 0.5f) / bands)).ToList();
        float spread = 0f;
        for (int k = 1; k < colours.Count; k++) spread = MathF.Max(spread, DistractorColors.Distance(Over(colours[k], Paper), Over(colours[0], Paper)));
        if (spread < 0.08f)
        {
            shape.Colour = ShownMean(g, at, inside, shape.Colour);
            return null;
        }
        var band = new int[w * h];
        for (int i = 0; i < band.Length; i++)
        {
            if (inside[i]) band[i] = Math.Clamp((int)((at[i] - lo) / (hi - lo) * bands), 0, bands - 1);
        }
        for (int i = 0; i < band.Length; i++)
        {
            if (!inside[i]) band[i] = -1;
        }
        var result = BandPieces(band, w, h, min, cell, colours, shape.Z);
        if (result.Count < 2) return null;
        // A glow or a shadow that fades out towards its edge has no edge to see.
        if (bands == GradientBands || EdgeAlpha(shape, g, toDocument) >= 0.5f) result[0].Edges = shape.Edges;
        return result;
    }

    /// <summary>The gradient's colour over the cells inside the shape, averaged premultiplied (straight alpha out); <paramref name="none"/> for no cell.</summary>
    private static Vector4 ShownMean(PlainGradient g, float[] at, bool[] inside, Vector4 none)
    {
        var sum = Vector4.Zero;
        int n = 0;
        for (int i = 0; i < at.Length; i++)
        {
            if (!inside[i]) continue;
            sum += PlainSvgReader.Premultiplied(g.ColorAt(at[i]));
            n++;
        }
        if (n == 0) return none;
        sum /= n;
        return sum.W > 1e-6f ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : none with { W = 0f };
    }

    /// <summary>The strongest opacity the gradient has along the shape's edge.</summary>
    private static float EdgeAlpha(AreaDraft shape, PlainGradient g, Matrix3x2 toDocument)
    {
        float alpha = 0f;
        foreach (var polygon in shape.Polygons)
        {
            int step = Math.Max(1, polygon.Length / 64);
            for (int i = 0; i < polygon.Length; i += step) alpha = MathF.Max(alpha, g.ColorAt(g.At(Vector2.Transform(polygon[i], toDocument))).W);
        }
        return alpha;
    }

    /// <summary>The cells of each band (-1 for none) traced into an area of the band's colour, at depth <paramref name="z"/>, with no edge of its own.</summary>
    private static List<AreaDraft> BandPieces(int[] band, int w, int h, Vector2 min, float cell, IReadOnlyList<Vector4> colours, int z)
    {
        var result = new List<AreaDraft>();
        for (int k = 0; k < colours.Count; k++)
        {
            var mask = new bool[w * h];
            for (int i = 0; i < mask.Length; i++) mask[i] = band[i] == k;
            var contours = LoopContours(ContourRepair.Trace(mask, w, h, min, cell), dropFlat: true);
            if (contours.Count == 0 || Rings(contours, false, colours[k]) is not { } piece) continue;
            piece.Z = z;
            piece.Edges = [];
            piece.Speck = piece.Surface < MinContourSurface;
            result.Add(piece);
        }
        return result;
    }

    /// <summary>
    /// A blur at least this wide against the shape's narrower side (a drop shadow, a glow) spreads it
    /// into a smear that is drawn softly; a narrower one only softens its edge, and the shape is drawn plain.
    /// </summary>
    public const float SoftBlurShare = 0.1f;

    /// <summary>
    /// A blurred shape as a renderer shows it: its ground blurred on a grid and cut into
    /// <see cref="FadeBands"/> bands of falling strength, each an area of its own in the shape's
    /// colour, from full where the blur leaves it whole to nothing past about two deviations out.
    /// Null for a blur too narrow to matter. <paramref name="colour"/> is the shape's own, unblurred.
    /// </summary>
    private static List<AreaDraft>? Blurred(AreaDraft shape, float sigma, Vector4 colour)
    {
        var box = shape.Box;
        float side = MathF.Min(box.Z - box.X, box.W - box.Y);
        if (!(sigma >= SoftBlurShare * side) || !(sigma > 0.05f)) return null;
        float reach = 3f * sigma;
        float extent = MathF.Max(box.Z - box.X, box.W - box.Y) + 2f * reach;
        // Fine enough for the blur's falloff, coarse enough that the grid stays small.
        float cell = MathF.Max(extent / 320f, sigma / 6f);
        var min = new Vector2(box.X, box.Y) - new Vector2(reach + cell);
        int w = (int)MathF.Ceiling((box.Z - box.X + 2f * reach) / cell) + 3, h = (int)MathF.Ceiling((box.W - box.Y + 2f * reach) / cell) + 3;
        var inside = ContourRepair.Scan(shape.Polygons, false, min, w, h, cell);
        var field = new float[w * h];
        for (int i = 0; i < field.Length; i++) field[i] = inside[i] ? 1f : 0f;
        GaussianBlur(field, w, h, sigma / cell);
        var band = new int[w * h];
        var sums = new double[FadeBands];
        var counts = new int[FadeBands];
        for (int i = 0; i < band.Length; i++)
        {
            float f = field[i];
            // What the blur leaves fainter than half a step shows as nothing.
            if (f < 0.5f / FadeBands)
            {
                band[i] = -1;
                continue;
            }
            int k = Math.Clamp((int)(f * FadeBands), 0, FadeBands - 1);
            band[i] = k;
            sums[k] += f;
            counts[k]++;
        }
        var colours = Enumerable.Range(0, FadeBands).Select(k => colour with { W = colour.W * (counts[k] > 0 ? (float)(sums[k] / counts[k]) : 0f) }).ToList();
        var result = BandPieces(band, w, h, min, cell, colours, shape.Z);
        return result.Count > 0 ? result : null;
    }

    /// <summary>A separable Gaussian blur of a grid in place, <paramref name="sigma"/> in cells.</summary>
    private static void GaussianBlur(float[] field, int w, int h, float sigma)
    {
        int r = Math.Max(1, (int)MathF.Ceiling(3f * sigma));
        var kernel = new float[2 * r + 1];
        float total = 0f;
        for (int i = -r; i <= r; i++) total += kernel[i + r] = MathF.Exp(-i * i / (2f * sigma * sigma));
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= total;
        var line = new float[Math.Max(w, h)];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float v = 0f;
                for (int k = -r; k <= r; k++) if (x + k >= 0 && x + k < w) v += kernel[k + r] * field[y * w + x + k];
                line[x] = v;
            }
            Array.Copy(line, 0, field, y * w, w);
        }
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                float v = 0f;
                for (int k = -r; k <= r; k++) if (y + k >= 0 && y + k < h) v += kernel[k + r] * field[(y + k) * w + x];
                line[y] = v;
            }
            for (int y = 0; y < h; y++) field[y * w + x] = line[y];
        }
    }

    private static List<AreaDraft> FilledAreas(List<PlainShape> shapes, Matrix3x2 toWorld, float scale)
    {
        var result = new List<AreaDraft>();
        for (int z = 0; z < shapes.Count; z++)
        {
            // Every shape is weighed against those before it: the clock is read once a shape.
            SvgInputGuard.ThrowIfLate();
            var s = shapes[z];
            if (s.Fill is { W: >= MinOpacity } fill)
            {
                var contours = new List<(List<KnotFile> Knots, Vector2[] Polygon, float Signed)>();
                var specks = new List<(List<KnotFile> Knots, Vector2[] Polygon, float Signed)>();
                var pieces = new List<AreaDraft>();
                foreach (var sp in s.Subpaths)
                {
                    var knots = PictureImporter.Knots(Closed(sp.Transformed(toWorld)));
                    if (knots.Count < 2) continue;
                    var simple = SimpleContours(knots, s.EvenOdd);
                    if (simple.Count > 1)
                    {
                        // Its own outlines and holes, settled by their winding: outer ones turn one way, holes the other.
                        if (Rings(simple, false, fill) is { } ground) pieces.Add(ground);
                        continue;
                    }
                    foreach (var contour in simple)
                    {
                        if (MathF.Abs(contour.Signed) < MinContourSurface) specks.Add(contour);
                        else contours.Add(contour);
                    }
                }
                var draft = contours.Count > 0 ? Rings(contours, s.EvenOdd, fill) : null;
                foreach (var piece in pieces)
                {
                    if (draft is null) draft = piece;
                    else Absorb(draft, piece);
                }
                if (draft is not null)
                {
                    draft.Z = 2 * z;
                    if (s.Blur > 0f && Blurred(draft, s.Blur * scale, fill with { W = MathF.Min(1f, fill.W / PlainSvgReader.BlurredOpacity) }) is { } soft) result.AddRange(soft);
                    else if (s.Gradient is { } gradient && Bands(draft, gradient, toWorld) is { } bands) result.AddRange(bands);
                    else result.Add(draft);
                }
                if (specks.Count > 0 && Rings(specks, s.EvenOdd, fill) is { } bits)
                {
                    bits.Z = 2 * z;
                    bits.Speck = true;
                    result.Add(bits);
                }
            }
            if (s.Stroke is { W: >= MinOpacity } stroke && s.StrokeWidth * scale > WideStroke && StrokeArea(s, toWorld, s.StrokeWidth * scale, stroke) is { } band)
            {
                band.Z = 2 * z + 1;
                result.Add(band);
            }
        }
        return result;
    }

    /// <summary>Cell of the grid on which the ground of a contour that crosses itself is found, world units.</summary>
    public const float CrossingCell = 0.4f;

    /// <summary>
    /// A contour's simple pieces: itself, or, where it crosses itself, the outlines of the ground
    /// it fills by the fill rule (the tips of a star and its middle, or its tips alone even-odd).
    /// </summary>
    private static List<(List<KnotFile> Knots, Vector2[] Polygon, float Signed)> SimpleContours(List<KnotFile> knots, bool evenOdd)
    {
        var polygon = TemplateGeometry.Polygon(new SplineFile { Closed = true, Points = knots });
        if (polygon.Length < 3) return [];
        var thin = ContourRepair.Thin(polygon, ContourRepair.DetectTolerance);
        if (thin.Length < 4 || PolygonGeometry.FindSelfIntersection(thin) is null) return [(knots, polygon, PolygonGeometry.SignedArea(polygon))];
        var loops = ContourRepair.FilledOutlines(polygon, evenOdd, CrossingCell).Where(l => MathF.Abs(PolygonGeometry.SignedArea(l)) >= MinContourSurface).ToList();
        return LoopContours(loops, dropFlat: false);
    }

    /// <summary>Traced loops as contours (straight knots, the polygon sampled of them, its signed area); one of fewer than three samples, or with <paramref name="dropFlat"/> one with no area, is left out.</summary>
    private static List<(List<KnotFile> Knots, Vector2[] Polygon, float Signed)> LoopContours(IEnumerable<Vector2[]> loops, bool dropFlat)
    {
        var result = new List<(List<KnotFile> Knots, Vector2[] Polygon, float Signed)>();
        foreach (var loop in loops)
        {
            var knots = ContourRepair.StraightKnots(loop);
            var sampled = TemplateGeometry.Polygon(new SplineFile { Closed = true, Points = knots });
            if (sampled.Length < 3) continue;
            float signed = PolygonGeometry.SignedArea(sampled);
            if (!dropFlat || MathF.Abs(signed) > 1e-3f) result.Add((knots, sampled, signed));
        }
        return result;
    }

    /// <summary>Adds the contours of <paramref name="piece"/> to <paramref name="into"/>: one area of both.</summary>
    private static void Absorb(AreaDraft into, AreaDraft piece)
    {
        into.Contours.AddRange(piece.Contours);
        into.Edges.AddRange(piece.Edges);
        into.Polygons.AddRange(piece.Polygons);
        into.Surface += piece.Surface;
        into.Box = new Vector4(MathF.Min(into.Box.X, piece.Box.X), MathF.Min(into.Box.Y, piece.Box.Y), MathF.Max(into.Box.Z, piece.Box.Z), MathF.Max(into.Box.W, piece.Box.W));
    }

    /// <summary>A wide stroke as the band it paints, in the stroke's colour.</summary>
    private static AreaDraft? StrokeArea(PlainShape s, Matrix3x2 toWorld, float width, Vector4 colour)
    {
        var lines = new List<(IReadOnlyList<Vector2> Points, bool Closed)>();
        foreach (var sp in s.Subpaths)
        {
            var knots = PictureImporter.Knots(sp.Transformed(toWorld));
            if (knots.Count >= 2) lines.Add((TemplateGeometry.Samples(new SplineFile { Closed = sp.Closed, Points = knots }), sp.Closed));
        }
        var contours = LoopContours(ContourRepair.StrokeGround(lines, width, CrossingCell), dropFlat: true);
        if (contours.Count == 0) return null;
        // Outer edges turn one way and the holes the other: the non-zero rule tells them apart.
        var draft = Rings(contours, evenOdd: false, colour);
        if (draft is not null && draft.Surface < MinContourSurface) draft.Speck = true;
        return draft;
    }

    /// <summary>
    /// Which contours bound the filled region and which are its holes, by the fill rule: a contour
    /// with paint just inside and none just outside is an outer edge, the other way round a hole;
    /// each hole is spliced into the smallest outer edge around it.
    /// </summary>
    private static AreaDraft? Rings(List<(List<KnotFile> Knots, Vector2[] Polygon, float Signed)> contours, bool evenOdd, Vector4 colour)
    {
        var outers = new List<int>();
        var holes = new List<int>();
        for (int i = 0; i < contours.Count; i++)
        {
            var probe = Probe(contours[i].Polygon);
            int winding = 0, depth = 0;
            for (int k = 0; k < contours.Count; k++)
            {
                if (k == i || !PolygonGeometry.Contains(contours[k].Polygon, probe)) continue;
                depth++;
                winding += MathF.Sign(contours[k].Signed);
            }
            int own = MathF.Sign(contours[i].Signed);
            bool outside = evenOdd ? depth % 2 == 1 : winding != 0;
            bool inside = evenOdd ? (depth + 1) % 2 == 1 : winding + own != 0;
            if (inside && !outside) outers.Add(i);
            else if (!inside && outside) holes.Add(i);
        }
        if (outers.Count == 0) return null;
        var rings = outers.ToDictionary(o => o, o => new List<int>());
        foreach (int h in holes)
        {
            var probe = contours[h].Polygon[0];
            int best = -1;
            float bestArea = float.MaxValue;
            foreach (int o in outers)
            {
                float a = MathF.Abs(contours[o].Signed);
                if (a < bestArea && PolygonGeometry.Contains(contours[o].Polygon, probe))
                {
                    best = o;
                    bestArea = a;
                }
            }
            if (best >= 0) rings[best].Add(h);
        }
        var draft = new AreaDraft { Contours = [], Edges = [], Colour = colour };
        foreach (int o in outers.OrderByDescending(o => MathF.Abs(contours[o].Signed)))
        {
            var outer = Wound(contours[o].Knots, clockwise: true);
            draft.Edges.Add(outer);
            float surface = MathF.Abs(contours[o].Signed);
            // Holes farthest to the right first, so no bridge crosses a hole already spliced in.
            var kept = rings[o].OrderByDescending(h => MathF.Abs(contours[h].Signed)).Take(MaxHoles).ToList();
            foreach (int h in kept.OrderByDescending(h => contours[h].Polygon.Max(p => p.X)))
            {
                var hole = Wound(contours[h].Knots, clockwise: false);
                draft.Edges.Add(hole);
                outer = Splice(outer, hole);
                surface -= MathF.Abs(contours[h].Signed);
            }
            draft.Contours.Add(outer);
            draft.Surface += surface;
        }
        draft.Polygons = [.. draft.Contours.Select(c => TemplateGeometry.Polygon(new SplineFile { Closed = true, Points = c }))];
        draft.Box = SampleBox(draft.Polygons);
        draft.Probe = ContourRepair.Inside(contours[outers.MaxBy(o => MathF.Abs(contours[o].Signed))].Polygon);
        return draft;
    }

    /// <summary>A point just inside the contour, beside the middle of its longest edge.</summary>
    private static Vector2 Probe(Vector2[] polygon)
    {
        int best = 0;
        float bestLength = -1f;
        for (int i = 0; i < polygon.Length; i++)
        {
            float l = Vector2.DistanceSquared(polygon[i], polygon[(i + 1) % polygon.Length]);
            if (l > bestLength)
            {
                best = i;
                bestLength = l;
            }
        }
        var a = polygon[best];
        var b = polygon[(best + 1) % polygon.Length];
        var d = MathUtil.UnitOrZero(b - a);
        // Left of the edge is inside for a counter-clockwise contour (y up).
        var left = new Vector2(-d.Y, d.X) * (PolygonGeometry.SignedArea(polygon) > 0f ? 1f : -1f);
        return (a + b) / 2f + left * 0.05f;
    }

    /// <summary>
    /// One contour holding a hole: out along a bridge from an outer knot to a hole knot, round the
    /// hole (wound the other way), and back along the same bridge. The shortest bridges are tried
    /// first, and the first whose contour the game's ear clipping covers whole is taken.
    /// </summary>
    private static List<KnotFile> Splice(List<KnotFile> outer, List<KnotFile> hole)
    {
        var bridges = new List<(float Length, int Outer, int Hole)>();
        for (int j = 0; j < hole.Count; j++)
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < outer.Count; i++)
            {
                float d = Vector2.DistanceSquared(outer[i].P, hole[j].P);
                if (d < bestD)
                {
                    best = i;
                    bestD = d;
                }
            }
            bridges.Add((bestD, best, j));
        }
        List<KnotFile>? first = null;
        // Checking a bridge costs a triangulation of the whole contour: past a size, the shortest is taken unchecked.
        int tries = outer.Count + hole.Count > MaxCheckedSplice ? 1 : MaxBridgeTries;
        foreach (var (_, oi, hj) in bridges.OrderBy(b => b.Length).Take(tries))
        {
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var spliced = Splice(outer, oi, hole, hj, side);
                first ??= spliced;
                if (tries == 1) return spliced;
                if (PolygonGeometry.TriangulatesCompletely(TemplateGeometry.Polygon(new SplineFile { Closed = true, Points = spliced }))) return spliced;
            }
        }
        return first!;
    }

    /// <summary>Bridges tried for one hole.</summary>
    private const int MaxBridgeTries = 12;

    /// <summary>Knots of a contour and its hole past which a bridge is not checked by triangulating.</summary>
    private const int MaxCheckedSplice = 600;

    /// <summary>Holes spliced into one contour at most, the largest; smaller ones are painted over.</summary>
    public const int MaxHoles = 48;

    /// <summary>Width of the slit between a bridge's way out and its way back: far too thin to see, wide enough that no two samples meet.</summary>
    public const float BridgeWidth = 0.05f;

    private static List<KnotFile> Splice(List<KnotFile> outer, int oi, List<KnotFile> hole, int hj, float side)
    {
        var o = outer[oi];
        var h = hole[hj];
        var d = MathUtil.UnitOrZero(h.P - o.P);
        var back = new Vector2(-d.Y, d.X) * (BridgeWidth * side);
        var result = new List<KnotFile>(outer.Count + hole.Count + 2);
        result.AddRange(outer.Take(oi));
        result.Add(new KnotFile { P = o.P, In = o.In, Out = Vector2.Zero, Mode = (int)SplineTangentMode.Broken });
        result.Add(new KnotFile { P = h.P, In = Vector2.Zero, Out = h.Out, Mode = (int)SplineTangentMode.Broken });
        for (int k = 1; k < hole.Count; k++) result.Add(hole[(hj + k) % hole.Count]);
        result.Add(new KnotFile { P = h.P + back, In = h.In, Out = Vector2.Zero, Mode = (int)SplineTangentMode.Broken });
        result.Add(new KnotFile { P = o.P + back, In = Vector2.Zero, Out = o.Out, Mode = (int)SplineTangentMode.Broken });
        result.AddRange(outer.Skip(oi + 1));
        return result;
    }

    /// <summary>Areas of a drawing made of lines: the inside of each closed line (each loop of one that crosses itself), pale, the largest lowest.</summary>
    private static List<AreaDraft> ClosedLineAreas(List<PlainShape> shapes, Matrix3x2 toWorld)
    {
        var drafts = new List<AreaDraft>();
        for (int z = 0; z < shapes.Count; z++)
        {
            var s = shapes[z];
            if (s.Stroke is not { W: >= MinOpacity }) continue;
            foreach (var sp in s.Subpaths)
            {
                var world = sp.Transformed(toWorld);
                bool closed = world.Closed || (world.Segments.Count > 1 && Vector2.Distance(world.Start, world.Segments[^1].P3) < 0.5f);
                if (!closed) continue;
                var knots = PictureImporter.Knots(Closed(world));
                if (knots.Count < 2) continue;
                // A line that crosses itself (a star drawn in one stroke) is one area of the ground it closes.
                if (Rings(SimpleContours(knots, evenOdd: false), evenOdd: false, Vector4.One) is { } draft)
                {
                    draft.Z = 2 * z;
                    draft.Speck = draft.Surface < MinContourSurface;
                    drafts.Add(draft);
                }
            }
        }
        drafts.Sort((a, b) => b.Surface.CompareTo(a.Surface));
        for (int i = 0; i < drafts.Count; i++)
        {
            drafts[i].Colour = Color.FromHex(LineArtColour(i)).ToVector4();
            drafts[i].Z = i;
        }
        return drafts;
    }

    /// <summary>
    /// A shape of the same colour as an earlier one is painted with it when no area drawn between
    /// the two overlaps it: the picture looks the same and there is one area less to pick.
    /// </summary>
    private static List<AreaDraft> MergeSameColour(List<AreaDraft> areas)
    {
        var result = new List<AreaDraft>();
        foreach (var a in areas)
        {
            AreaDraft? into = null;
            for (int k = result.Count - 1; k >= 0 && a.Opaque; k--)
            {
                if (result[k].Opaque && result[k].Speck == a.Speck && DistractorColors.Distance(result[k].Colour, a.Colour) < SameColorDistance)
                {
                    into = result[k];
                    break;
                }
                if (Overlap(result[k].Box, a.Box)) break;
            }
            if (into is null)
            {
                result.Add(a);
                continue;
            }
            Absorb(into, a);
        }
        return result;
    }

    /// <summary>A line that may be traced: its knots, whether it closes, and its samples.</summary>
    private sealed class Line
    {
        public required List<KnotFile> Knots;
        public required bool Closed;
        public required List<Vector2> Samples;
        public float Length;
        public Vector4 Box;

        /// <summary>A stroke of the drawing (kept over an edge of a shape when both run together).</summary>
        public bool Stroke;

        public LineLook Look;
    }

    private static Line MakeLine(List<KnotFile> knots, bool closed, bool stroke, LineLook look)
    {
        var samples = TemplateGeometry.Samples(new SplineFile { Closed = closed, Points = knots });
        float length = 0f;
        for (int i = 1; i < samples.Count; i++) length += Vector2.Distance(samples[i - 1], samples[i]);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in samples)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Line { Knots = knots, Closed = closed, Samples = samples, Length = length, Box = new Vector4(min.X, min.Y, max.X, max.Y), Stroke = stroke, Look = look };
    }

    /// <summary>How a line is drawn: its colour (opaque) and width in world units.</summary>
    private readonly record struct LineLook(Vector4 Colour, float Width);

    /// <summary>Width of a line along the edge of a filled shape that has no stroke of its own: a fine pencil line.</summary>
    public const float EdgeWidth = 0.6f;

    /// <summary>How much darker than its shape an edge line is, 0 to 1: seen while tracing, quiet once coloured.</summary>
    public const float EdgeDarkening = 0.3f;

    /// <summary>The thinnest line drawn, world units: about a pixel in the window, so a hairline can still be seen and traced.</summary>
    public const float ThinnestLine = 0.4f;

    /// <summary>
    /// A thin stroke drawn as the file draws it: its colour over what lies under it, its width. One
    /// thinner than the game can show is drawn at the thinnest width, paler by as much, as a renderer
    /// shows a hairline: the same ink, spread over a pixel (a star of hundreds of hairlines stays light).
    /// </summary>
    private static LineLook StrokeLook(PlainShape s, float scale, Vector4 under)
    {
        float width = s.StrokeWidth * scale;
        var colour = Over(s.Stroke!.Value, under);
        if (width >= ThinnestLine) return new(colour, MathF.Min(width, WideStroke));
        return new(Vector4.Lerp(under, colour, MathF.Max(width, 0f) / ThinnestLine) with { W = 1f }, ThinnestLine);
    }

    /// <summary>
    /// What a translucent stroke is drawn over: the mean of the topmost opaque shapes drawn before it
    /// at a few of its points (the paper where there are none). A faint white highlight along a dark
    /// body is a lighter shade of the body, not a white line.
    /// </summary>
    private static Vector4 BeneathLine(List<AreaDraft> areas, IReadOnlyList<Vector2> knots, int z)
    {
        const int Samples = 8;
        var sum = Vector4.Zero;
        int n = Math.Min(Samples, knots.Count);
        for (int i = 0; i < n; i++) sum += BeneathAt(areas, knots[i * knots.Count / n], z);
        return n > 0 ? sum / n : Paper;
    }

    /// <summary>
    /// The lines of the drawing: its thin strokes, and the edges of the areas to colour and of the
    /// opaque shapes shown beside them (a translucent tint has no edge of its own).
    /// </summary>
    private static List<Line> OutlineCandidates(List<PlainShape> shapes, List<AreaDraft> areas, Matrix3x2 toWorld, float scale, List<(int Z, Vector4 Box, List<Vector2[]> Polygons)> covers)
    {
        var lines = new List<Line>();
        for (int z = 0; z < shapes.Count; z++)
        {
            var s = shapes[z];
            if (s.Stroke is not { W: >= MinOpacity } || (s.StrokeWidth * scale > WideStroke && areas.Count > 0 && areas.Any(a => a.Z == 2 * z + 1))) continue;
            foreach (var sp in s.Subpaths)
            {
                var knots = PictureImporter.Knots(sp.Transformed(toWorld));
                if (knots.Count < 2) continue;
                // A translucent stroke shows what is under it, and so does a hairline, drawn paler.
                var under = s.Stroke.Value.W < OpaqueAlpha || s.StrokeWidth * scale < ThinnestLine ? BeneathLine(areas, [.. knots.Select(k => k.P)], 2 * z + 1) : Paper;
                lines.AddRange(Visible(MakeLine(knots, sp.Closed, stroke: true, StrokeLook(s, scale, under)), 2 * z + 1, covers));
            }
        }
        foreach (var a in areas)
        {
            // A tint shows no edge, but one played (a drawing of nothing else) needs one to trace.
            if (a.Hidden || (a.Faint && !a.Playable) || !(a.Playable || (a.Opaque && !a.Speck))) continue;
            var look = new LineLook(Vector4.Lerp(a.Colour, new Vector4(0f, 0f, 0f, 1f), EdgeDarkening) with { W = 1f }, EdgeWidth);
            foreach (var edge in a.Edges) lines.AddRange(Visible(MakeLine(edge, closed: true, stroke: false, look), a.Z, covers));
        }
        return lines;
    }

    /// <summary>
    /// The parts of a line that no shape drawn after it covers: the whole line when nothing hides
    /// it, otherwise each uncovered stretch as a line of its own (a line along a covering shape's
    /// edge counts as uncovered).
    /// </summary>
    private static IEnumerable<Line> Visible(Line line, int z, List<(int Z, Vector4 Box, List<Vector2[]> Polygons)> covers)
    {
        var above = covers.Where(c => c.Z > z && Overlap(c.Box, line.Box)).ToList();
        if (above.Count == 0)
        {
            yield return line;
            yield break;
        }
        var samples = line.Samples;
        var shown = new bool[samples.Count];
        int visible = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            SvgInputGuard.ThrowIfLate();
            var p = samples[i];
            bool hidden = false;
            foreach (var c in above)
            {
                if (p.X < c.Box.X || p.X > c.Box.Z || p.Y < c.Box.Y || p.Y > c.Box.W) continue;
                int k = PolygonGeometry.ContourAt(c.Polygons, p);
                if (k >= 0 && PolygonGeometry.DistanceToBoundary(c.Polygons[k], p) > SameLineDistance / 2f)
                {
                    hidden = true;
                    break;
                }
            }
            shown[i] = !hidden;
            if (!hidden) visible++;
        }
        if (visible == samples.Count)
        {
            yield return line;
            yield break;
        }
        if (visible == 0) yield break;
        // A closed line is walked from a covered sample so that no stretch is cut in two.
        int start = line.Closed ? Array.IndexOf(shown, false) : 0;
        var runs = new List<List<Vector2>> { new() };
        for (int n = 0; n < samples.Count; n++)
        {
            int i = (start + n) % samples.Count;
            if (shown[i]) runs[^1].Add(samples[i]);
            else if (runs[^1].Count > 0) runs.Add([]);
        }
        foreach (var run in runs)
        {
            if (run.Count >= 2) yield return MakeLine(FitKnots(run), closed: false, line.Stroke, line.Look);
        }
    }

    /// <summary>Knots through a run of samples: the run thinned to what its shape needs, smooth except where it turns sharply.</summary>
    private static List<KnotFile> FitKnots(List<Vector2> samples)
    {
        var p = LineSimplify.Simplify(samples, 0.3f);
        if (p.Count < 2) p = [samples[0], samples[^1]];
        var knots = new List<KnotFile>(p.Count);
        for (int i = 0; i < p.Count; i++)
        {
            var prev = i > 0 ? p[i - 1] : p[i];
            var next = i + 1 < p.Count ? p[i + 1] : p[i];
            bool corner = i == 0 || i == p.Count - 1;
            if (!corner)
            {
                var a = MathUtil.UnitOrZero(p[i] - prev);
                var b = MathUtil.UnitOrZero(next - p[i]);
                corner = Vector2.Dot(a, b) < MathF.Cos(40f * MathF.PI / 180f);
            }
            if (corner)
            {
                knots.Add(new KnotFile { P = p[i], In = (prev - p[i]) / 3f, Out = (next - p[i]) / 3f, Mode = (int)SplineTangentMode.Broken });
            }
            else
            {
                var t = (next - prev) / 6f;
                knots.Add(new KnotFile { P = p[i], In = -t, Out = t, Mode = (int)SplineTangentMode.Smooth });
            }
        }
        return knots;
    }

    /// <summary>
    /// Lines running over a longer one go and strokes meeting end to end become one; the longest
    /// are traced, at most <see cref="MaxOutlines"/> of at least <see cref="MinOutlineLength"/>
    /// units and <see cref="MaxTracedLength"/> in all, and the rest drawn as decoration.
    /// </summary>
    private static (List<Line> Traced, List<Line> Decor) MergeLines(List<Line> lines, List<string> skipped)
    {
        // Longest first, strokes before edges of the same length: a line is kept unless a kept one already runs along all of it.
        lines = lines.OrderByDescending(l => l.Length).ThenByDescending(l => l.Stroke).ToList();
        var kept = new List<Line>();
        foreach (var l in lines)
        {
            if (!kept.Any(k => RunsAlong(l, k))) kept.Add(l);
        }
        kept = Chain(kept);
        if (kept.Count > 0 && kept.MaxBy(l => l.Length) is { Length: > MaxTracedLength } longest)
        {
            // A line longer than a whole tracing may take (a star of one long line) is traced in part and
            // the rest drawn, even beside shorter edges: traced whole it held the player for minutes.
            int at = kept.IndexOf(longest);
            var (head, tail) = Cut(longest, MaxTracedLength * 0.9f);
            kept[at] = head;
            if (tail is not null) kept.Insert(at + 1, tail);
        }
        var traced = new List<Line>();
        var decor = new List<Line>();
        float total = 0f;
        long decorSamples = 0;
        int dropped = 0;
        foreach (var l in kept.OrderByDescending(l => l.Length))
        {
            if (l.Length >= MinOutlineLength && traced.Count < MaxOutlines && total + l.Length <= MaxTracedLength)
            {
                traced.Add(l);
                total += l.Length;
            }
            else if (l.Length >= MinDecorLineLength && decor.Count < MaxDecorLines && decorSamples + l.Samples.Count <= LevelTemplateChecks.MaxSamples / 4)
            {
                decor.Add(l);
                decorSamples += l.Samples.Count;
            }
            else
            {
                dropped++;
            }
        }
        var order = kept.Select((l, i) => (l, i)).ToDictionary(x => x.l, x => x.i);
        traced = [.. traced.OrderBy(l => order[l])];
        decor = [.. decor.OrderBy(l => order[l])];
        if (decor.Count > 0) skipped.Add($"{Plural(decor.Count, "line")} drawn but not traced (a picture traces at most {MaxOutlines} lines of at least {MinOutlineLength:0} units, {MaxTracedLength:0} units in all)");
        if (dropped > 0) skipped.Add($"{Plural(dropped, "tiny line")} left out");
        return (traced, decor);
    }

    /// <summary>A line cut where <paramref name="length"/> units of it are behind: the first part, and the rest (none when it is shorter).</summary>
    private static (Line Head, Line? Tail) Cut(Line line, float length)
    {
        var samples = line.Samples;
        float run = 0f;
        for (int i = 1; i < samples.Count; i++)
        {
            run += Vector2.Distance(samples[i - 1], samples[i]);
            if (run < length) continue;
            var head = MakeLine(FitKnots(samples.Take(i + 1).ToList()), closed: false, line.Stroke, line.Look);
            var tail = MakeLine(FitKnots(samples.Skip(i).ToList()), closed: false, line.Stroke, line.Look);
            return (head, tail);
        }
        return (line, null);
    }

    /// <summary>Every sample of <paramref name="a"/> lies within <see cref="SameLineDistance"/> of <paramref name="b"/>.</summary>
    private static bool RunsAlong(Line a, Line b)
    {
        const float d = SameLineDistance;
        if (a.Box.X < b.Box.X - d || a.Box.Y < b.Box.Y - d || a.Box.Z > b.Box.Z + d || a.Box.W > b.Box.W + d) return false;
        foreach (var p in a.Samples)
        {
            bool near = false;
            for (int i = 1; i < b.Samples.Count && !near; i++) near = PolygonGeometry.DistanceToSegment(p, b.Samples[i - 1], b.Samples[i]) <= d;
            if (!near) return false;
        }
        return true;
    }

    /// <summary>Open lines whose ends meet are joined into one, as a pencil would go on.</summary>
    private static List<Line> Chain(List<Line> lines)
    {
        var open = lines.Where(l => !l.Closed).ToList();
        var result = lines.Where(l => l.Closed).ToList();
        while (open.Count > 0)
        {
            var line = open[0];
            open.RemoveAt(0);
            bool grew = true;
            while (grew)
            {
                grew = false;
                for (int i = 0; i < open.Count; i++)
                {
                    var other = open[i];
                    var joined = Join(line, other) ?? Join(line, Reversed(other)) ?? Join(other, line) ?? Join(Reversed(other), line);
                    if (joined is null) continue;
                    open.RemoveAt(i);
                    line = joined;
                    grew = true;
                    break;
                }
            }
            result.Add(line);
        }
        return result;
    }

    private static Line? Join(Line a, Line b)
    {
        if (Vector2.Distance(a.Knots[^1].P, b.Knots[0].P) > 0.5f) return null;
        var knots = new List<KnotFile>(a.Knots.Count + b.Knots.Count - 1);
        knots.AddRange(a.Knots.Take(a.Knots.Count - 1));
        var end = a.Knots[^1];
        knots.Add(new KnotFile { P = end.P, In = end.In, Out = b.Knots[0].Out, Mode = (int)SplineTangentMode.Broken });
        knots.AddRange(b.Knots.Skip(1));
        bool closes = knots.Count > 2 && Vector2.Distance(knots[0].P, knots[^1].P) < 0.5f;
        if (closes)
        {
            var last = knots[^1];
            knots[0] = new KnotFile { P = knots[0].P, In = last.In, Out = knots[0].Out, Mode = (int)SplineTangentMode.Broken };
            knots.RemoveAt(knots.Count - 1);
        }
        return MakeLine(knots, closes, a.Stroke || b.Stroke, a.Look);
    }

    private static Line Reversed(Line l)
    {
        var knots = new List<KnotFile>(l.Knots.Count);
        for (int i = l.Knots.Count - 1; i >= 0; i--)
        {
            var k = l.Knots[i];
            knots.Add(new KnotFile { P = k.P, In = k.Out, Out = k.In, Mode = k.Mode });
        }
        return MakeLine(knots, l.Closed, l.Stroke, l.Look);
    }

    /// <summary>
    /// The order a person draws in: the big shapes first, then the details; each group from top to
    /// bottom (rows of <see cref="RowHeight"/> units) and left to right. A closed line starts at its
    /// top and runs clockwise; an open one starts at its left (or top) end.
    /// </summary>
    private static List<SplineFile> OrderOutlines(List<Line> lines, string name)
    {
        if (lines.Count == 0) return [];
        float biggest = lines.Max(Diagonal);
        var ordered = lines
            .OrderBy(l => Diagonal(l) >= biggest * 0.5f ? 0 : 1)
            .ThenBy(l => MathF.Floor(-l.Box.W / RowHeight))
            .ThenBy(l => l.Box.X)
            .ToList();
        var result = new List<SplineFile>();
        foreach (var l in ordered)
        {
            var knots = l.Closed ? FromTop(Wound(l.Knots, clockwise: true)) : FromLeft(l.Knots);
            var look = new OutlineConfigFile { Width = MathF.Round(l.Look.Width, 2), Color = Color.FromVector4(l.Look.Colour).ToHex() };
            result.Add(new SplineFile { Name = $"{name}_{result.Count}", Closed = l.Closed, Points = knots, OutlineConfig = look });
        }
        return result;
    }

    public const float RowHeight = 20f;

    private static float Diagonal(Line l) => Vector2.Distance(new Vector2(l.Box.X, l.Box.Y), new Vector2(l.Box.Z, l.Box.W));

    private static List<KnotFile> FromTop(List<KnotFile> knots)
    {
        int top = 0;
        for (int i = 1; i < knots.Count; i++)
        {
            var p = knots[i].P;
            var t = knots[top].P;
            if (p.Y > t.Y + 0.5f || (MathF.Abs(p.Y - t.Y) <= 0.5f && p.X < t.X)) top = i;
        }
        return [.. knots.Skip(top), .. knots.Take(top)];
    }

    private static List<KnotFile> FromLeft(List<KnotFile> knots)
    {
        var a = knots[0].P;
        var b = knots[^1].P;
        bool backwards = MathF.Abs(b.X - a.X) > MathF.Abs(b.Y - a.Y) ? b.X < a.X : b.Y > a.Y;
        if (!backwards) return knots;
        var result = new List<KnotFile>(knots.Count);
        for (int i = knots.Count - 1; i >= 0; i--)
        {
            var k = knots[i];
            result.Add(new KnotFile { P = k.P, In = k.Out, Out = k.In, Mode = k.Mode });
        }
        return result;
    }

    /// <summary>Knots at one place become one corner (a bridge of no length, a line joined where it began).</summary>
    private static List<KnotFile> WithoutRepeats(List<KnotFile> knots, bool closed)
    {
        const float same = 1e-4f;
        var result = new List<KnotFile>(knots.Count);
        foreach (var k in knots)
        {
            if (result.Count > 0 && Vector2.DistanceSquared(result[^1].P, k.P) < same)
            {
                var prev = result[^1];
                result[^1] = new KnotFile { P = prev.P, In = prev.In, Out = k.Out, Mode = (int)SplineTangentMode.Broken };
                continue;
            }
            result.Add(k);
        }
        if (closed && result.Count > 2 && Vector2.DistanceSquared(result[^1].P, result[0].P) < same)
        {
            var last = result[^1];
            result.RemoveAt(result.Count - 1);
            result[0] = new KnotFile { P = result[0].P, In = last.In, Out = result[0].Out, Mode = (int)SplineTangentMode.Broken };
        }
        return result;
    }

    /// <summary>The closed contour wound as asked (y up), starting at the same knot.</summary>
    private static List<KnotFile> Wound(List<KnotFile> knots, bool clockwise)
    {
        var c = PictureImporter.Clockwise(knots);
        return clockwise ? c : PictureImporter.Reverse(c);
    }

    private static SvgSubpath Closed(SvgSubpath sp)
    {
        if (sp.Closed) return sp;
        var copy = new SvgSubpath { Start = sp.Start, Closed = true };
        copy.Segments.AddRange(sp.Segments);
        if (copy.Segments.Count > 0 && Vector2.DistanceSquared(copy.Segments[^1].P3, sp.Start) > 1e-8f) copy.Segments.Add(CubicSegment.Line(copy.Segments[^1].P3, sp.Start));
        return copy;
    }

    /// <summary>A translucent colour as it shows over <paramref name="under"/> (straight alpha in, opaque out).</summary>
    private static Vector4 Over(Vector4 c, Vector4 under)
    {
        float a = Math.Clamp(c.W, 0f, 1f);
        return new Vector4(c.X * a + under.X * (1f - a), c.Y * a + under.Y * (1f - a), c.Z * a + under.Z * (1f - a), 1f);
    }

    private static Vector4 Box(List<PlainShape> shapes)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The lines themselves: the game draws every line at its own width.
        foreach (var s in shapes)
        {
            var b = PlainSvgReader.Bounds(s.Subpaths);
            min = Vector2.Min(min, new Vector2(b.X, b.Y));
            max = Vector2.Max(max, new Vector2(b.Z, b.W));
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Box (minX, minY, maxX, maxY) of sampled contours.</summary>
    private static Vector4 SampleBox(IEnumerable<Vector2[]> polygons)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var polygon in polygons)
        {
            foreach (var p in polygon)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    internal static string Plural(int n, string thing) => n == 1 ? "1 " + thing : $"{n} {thing}s";
}
