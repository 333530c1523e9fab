using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>One thing wrong with an authored file: where in it, and why.</summary>
public readonly record struct LevelProblem(string Element, string Reason)
{
    public override string ToString() => Element.Length == 0 ? Reason : Element + ": " + Reason;
}

/// <summary>
/// Checks of a template run on every start-up and by the picture tool: its structure, the bounds
/// of what it may hold (so that no file can make the level load freeze or eat memory), and
/// whether its areas can be finished at all.
/// </summary>
public static class LevelTemplateChecks
{
    public const int Format = 1;

    /// <summary>Largest distance of any position or handle from the picture's centre, world units.</summary>
    public const float MaxCoordinate = 5_000f;

    /// <summary>Control points of all splines of a template.</summary>
    public const int MaxKnots = 20_000;

    /// <summary>Samples of all splines of a template (one per world unit of curve or more).</summary>
    public const long MaxSamples = 200_000;

    /// <summary>Points of one area contour: the triangulation takes time with the square of it.</summary>
    public const long MaxContourSamples = 4_000;

    /// <summary>Points of all area contours of a template together.</summary>
    public const long MaxAreaSamples = 40_000;

    /// <summary>Guide dots closer than this would run into each other (they are 4 units across).</summary>
    public const float MinDotSpacing = 2f;

    public const float MaxDotSpacing = 32f;

    /// <summary>Widths a line may be given of its own, world units.</summary>
    public const float MinLineWidth = 0.25f;
    public const float MaxLineWidth = 8f;

    /// <summary>Coverage points of one area.</summary>
    public const int MaxCoveragePoints = 20_000;

    public static List<LevelProblem> Structure(LevelTemplateFile file, string id)
    {
        var problems = new List<LevelProblem>();
        void Add(string element, string reason) => problems.Add(new LevelProblem(element, reason));
        Limits(file, Add);

        if (file.Format != Format) Add("format", $"format {file.Format} is not {Format}");
        if (file.Id is not null && file.Id != id) Add("id", $"id \"{file.Id}\" does not match the file name \"{id}\"");
        if (!Enum.TryParse<LevelTypeTheme>(file.LevelTypeTheme, ignoreCase: false, out _) || int.TryParse(file.LevelTypeTheme, out _))
        {
            Add("levelTypeTheme", $"\"{file.LevelTypeTheme}\" is not a theme name");
        }
        if (!Enum.TryParse<LevelCountry>(file.LevelCountry, ignoreCase: false, out _) || int.TryParse(file.LevelCountry, out _))
        {
            Add("levelCountry", $"\"{file.LevelCountry}\" is not a country name");
        }
        bool gallery = !string.IsNullOrEmpty(file.IdGallery);
        if (file.Outlines.Count == 0 && !gallery) Add("outlines", "a level needs at least one outline");
        if (!file.ColorAreas.Any(a => a.Area is not null)) Add("colorAreas", "a level needs at least one playable area (with an area record)");

        for (int i = 0; i < file.Outlines.Count; i++)
        {
            CheckSpline(file.Outlines[i], $"outlines[{i}]", mustClose: false, Add);
            if (file.Outlines[i].OutlineConfig?.DotSpacing is { } spacing && !(spacing >= MinDotSpacing && spacing <= MaxDotSpacing))
            {
                Add($"outlines[{i}].outlineConfig.dotSpacing", FormattableString.Invariant($"{spacing} is not from {MinDotSpacing} to {MaxDotSpacing} units"));
            }
        }
        for (int i = 0; i < file.DecorLines.Count; i++) CheckSpline(file.DecorLines[i], $"decorLines[{i}]", mustClose: false, Add);
        foreach (var (list, name) in new[] { (file.Outlines, "outlines"), (file.DecorLines, "decorLines") })
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].OutlineConfig is not { } look) continue;
                if (look.Width is { } w && !(w >= MinLineWidth && w <= MaxLineWidth))
                {
                    Add($"{name}[{i}].outlineConfig.width", FormattableString.Invariant($"{w} is not from {MinLineWidth} to {MaxLineWidth} units"));
                }
                if (look.Color is { } c) CheckColor(c, $"{name}[{i}].outlineConfig.color", Add);
            }
        }
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var area = file.ColorAreas[i];
            string where = $"colorAreas[{i}]";
            CheckSpline(area, where, mustClose: true, Add);
            for (int k = 0; k < area.Contours.Count; k++) CheckSpline(area.Contours[k], $"{where}.contours[{k}]", mustClose: true, Add);
            if (area.Area is { } rec)
            {
                CheckColor(rec.ColorA, where + ".area.colorA", Add);
                CheckColor(rec.ColorB, where + ".area.colorB", Add);
                CheckColor(rec.ColorC, where + ".area.colorC", Add);
                if (rec.AccurateColorIndex is < 0 or > 2) Add(where + ".area.accurateColorIndex", $"{rec.AccurateColorIndex} is not 0, 1 or 2");
                if (rec.Points.Count == 0) Add(where + ".area.points", "an area needs coverage points");
            }
            if (area.Decor is { } decor)
            {
                // A shown area may be translucent: it tints what lies under it.
                if (!Color.TryParseHex(decor.Color, out _)) Add(where + ".decor.color", $"\"{decor.Color}\" is not #RRGGBB or #RRGGBBAA");
                if (area.Area is not null) Add(where + ".decor", "an area is either played (an area record) or only shown, not both");
            }
            if (area.Gallery is { TargetOrthographicSize: < 0 }) Add(where + ".gallery.targetOrthographicSize", "must not be negative");
        }
        for (int i = 0; i < file.DecorSprites.Count; i++)
        {
            var s = file.DecorSprites[i];
            if (string.IsNullOrWhiteSpace(s.Image)) Add($"decorSprites[{i}].image", "no picture given");
            if (!Color.TryParseHex(s.Color, out _)) Add($"decorSprites[{i}].color", $"\"{s.Color}\" is not #RRGGBB or #RRGGBBAA");
            if (!float.IsFinite(s.Rotation)) Add($"decorSprites[{i}].rotation", "not a finite number");
        }
        return problems;
    }

    /// <summary>
    /// The bounds of a template, checked before anything is sampled: coordinates, control points,
    /// samples in total and per area contour, coverage points per area.
    /// </summary>
    public static List<LevelProblem> Bounds(LevelTemplateFile file)
    {
        var problems = new List<LevelProblem>();
        Limits(file, (element, reason) => problems.Add(new LevelProblem(element, reason)));
        return problems;
    }

    private static void Limits(LevelTemplateFile file, Action<string, string> add)
    {
        long knots = 0, samples = 0, areaSamples = 0;
        void Spline(SplineFile s, string where, bool contour)
        {
            knots += s.Points.Count;
            for (int k = 0; k < s.Points.Count; k++)
            {
                var p = s.Points[k];
                if (Far(p.P) || Far(p.P + p.In) || Far(p.P + p.Out))
                {
                    add($"{where}.points[{k}]", $"a position or handle lies beyond {MaxCoordinate:0} units of the centre");
                    return; // one line per spline; its samples are not counted
                }
            }
            long count = TemplateGeometry.SampleCount(s);
            samples += count;
            if (contour) areaSamples += count - 1;
            if (contour && count - 1 > MaxContourSamples) add(where, $"about {count - 1} contour points, an area contour may have at most {MaxContourSamples}");
        }
        void Point(Vector2 p, string where)
        {
            if (Far(p)) add(where, $"{Fmt(p)} lies beyond {MaxCoordinate:0} units of the centre");
        }

        for (int i = 0; i < file.Outlines.Count; i++) Spline(file.Outlines[i], $"outlines[{i}]", contour: false);
        for (int i = 0; i < file.DecorLines.Count; i++) Spline(file.DecorLines[i], $"decorLines[{i}]", contour: false);
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var area = file.ColorAreas[i];
            string where = $"colorAreas[{i}]";
            Spline(area, where, contour: true);
            for (int k = 0; k < area.Contours.Count; k++) Spline(area.Contours[k], $"{where}.contours[{k}]", contour: true);
            if (area.Area is { } rec)
            {
                Point(rec.StartPoint, where + ".area.startPoint");
                if (rec.Points.Count > MaxCoveragePoints) add(where + ".area.points", $"{rec.Points.Count} coverage points, an area may have at most {MaxCoveragePoints}");
                int far = rec.Points.FindIndex(Far);
                if (far >= 0) Point(rec.Points[far], $"{where}.area.points[{far}]");
            }
            if (area.Gallery is { } g)
            {
                Point(g.PositionCameraFit, where + ".gallery.positionCameraFit");
                if (g.TargetOrthographicSize > MaxCoordinate) add(where + ".gallery.targetOrthographicSize", $"more than {MaxCoordinate:0}");
            }
        }
        for (int i = 0; i < file.DecorSprites.Count; i++)
        {
            var s = file.DecorSprites[i];
            Point(s.Position, $"decorSprites[{i}].position");
            if (s.Size.X < 0f || s.Size.Y < 0f || Far(s.Size / 2f)) add($"decorSprites[{i}].size", $"{Fmt(s.Size)} is not a size from 0 to {2 * MaxCoordinate:0} units");
        }
        if (knots > MaxKnots) add("", $"{knots} control points, a template may have at most {MaxKnots}");
        if (samples > MaxSamples) add("", $"about {samples} curve samples, a template may have at most {MaxSamples}; its curves are too long");
        if (areaSamples > MaxAreaSamples) add("colorAreas", $"about {areaSamples} contour points in all, a template may have at most {MaxAreaSamples}");
    }

    private static bool Far(Vector2 p) => !(MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate);

    private static string Fmt(Vector2 v) => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##})");

    /// <summary>
    /// Whether a template that passed <see cref="Structure"/> can be finished: every area contour
    /// is a clockwise polygon (one of no area or wound the other way shows no paint), and every
    /// coverage point and start point lies inside its area.
    /// </summary>
    public static List<LevelProblem> Playable(LevelTemplateFile file)
    {
        var problems = new List<LevelProblem>();
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var area = file.ColorAreas[i];
            string where = AreaName(area, i);
            var polygons = TemplateGeometry.AreaPolygons(area);
            for (int k = 0; k < polygons.Count; k++)
            {
                string el = k == 0 ? where : $"{where}.contours[{k - 1}]";
                if (polygons[k].Length < 3) problems.Add(new LevelProblem(el, $"{polygons[k].Length} points, a contour needs at least 3"));
                else if (!PolygonGeometry.IsClockwise(polygons[k])) problems.Add(new LevelProblem(el, "contour is not clockwise (y up)"));
            }
            if (area.Area is not { } rec) continue;
            var index = new ContourIndex(polygons);
            for (int p = 0; p < rec.Points.Count; p++)
            {
                if (index.ContourAt(rec.Points[p]) < 0) problems.Add(new LevelProblem($"{where}.area.points[{p}]", $"coverage point {Fmt(rec.Points[p])} is outside the area"));
            }
            if (index.ContourAt(rec.StartPoint) < 0) problems.Add(new LevelProblem($"{where}.area.startPoint", $"start point {Fmt(rec.StartPoint)} is outside the area"));
        }
        return problems;
    }

    /// <summary>"colorAreas[2] "leaf"": how problems name an area.</summary>
    public static string AreaName(ColorSplineFile area, int index) => $"colorAreas[{index}]" + (area.Name is { Length: > 0 } n ? $" \"{n}\"" : "");

    private static void CheckSpline(SplineFile s, string where, bool mustClose, Action<string, string> add)
    {
        if (mustClose && !s.Closed) add(where, "an area contour must be closed");
        if (s.Points.Count < 2) add(where, $"{s.Points.Count} control points, a spline needs at least 2");
        for (int k = 0; k < s.Points.Count; k++)
        {
            var p = s.Points[k];
            if (p.Mode is not (0 or 1)) add($"{where}.points[{k}]", $"tangent mode {p.Mode} is not 0 or 1");
            int next = k + 1 < s.Points.Count ? k + 1 : (s.Closed ? 0 : -1);
            if (next >= 0 && next != k)
            {
                if (Vector2.DistanceSquared(p.P, s.Points[next].P) < 1e-6f) add($"{where}.points[{k}]", "repeats the next control point");
            }
        }
    }

    private static void CheckColor(string text, string where, Action<string, string> add)
    {
        if (!Color.TryParseHex(text, out var c)) add(where, $"\"{text}\" is not #RRGGBB or #RRGGBBAA");
        else if (c.A < 1f) add(where, $"\"{text}\" is not opaque");
    }
}
