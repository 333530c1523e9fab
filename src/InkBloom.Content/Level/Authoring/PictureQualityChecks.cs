using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level.Authoring;

/// <summary>
/// What the game could load but a player would not enjoy: a piece of an area too small to scrub,
/// a line that knots or doubles back over itself, a right colour offered twice, a picture wider
/// than the play frame or off the drawing canvas.
/// </summary>
public static class PictureQualityChecks
{
    /// <summary>Smallest box side and surface of one contour of a playable area.</summary>
    public const float MinAreaSide = 10f;
    public const float MinAreaSurface = 60f;

    /// <summary>Pictures are drawn on a 200 × 200 canvas centred on the origin.</summary>
    public const float CanvasHalfSize = 100f;

    /// <summary>
    /// Widest picture the free play rectangle shows at the largest camera size on the 1080 × 1920
    /// reference screen (the play scene keeps 100 px clear at either side).
    /// </summary>
    public const float PlayFrameWidth = 2f * PlayLayout.MaxCameraSize * (ReferenceWidth - 2f * SideMargin) / ReferenceHeight;

    public const float PlayFrameHeight = 2f * PlayLayout.MaxCameraSize * (ReferenceHeight - PlayLayout.TopReserved - PlayLayout.BottomReserved - 2f * EdgeMargin) / ReferenceHeight;

    /// <summary>Offered colours closer than this (RGB distance, 0..1.73) look the same.</summary>
    public const float SameColorDistance = 0.06f;

    /// <summary>A self-crossing that closes a loop shorter than this is a knot, not a drawn curl.</summary>
    public const float KnotLength = 20f;

    /// <summary>Two strokes of one line meeting flatter than this run over each other.</summary>
    public const float GrazingAngle = 25f;

    /// <summary>An open line that crosses itself this close to one of its ends runs past where it should stop.</summary>
    public const float OvershootLength = 8f;

    private const float ReferenceWidth = 1080f;
    private const float ReferenceHeight = 1920f;
    private const float SideMargin = 100f;
    private const float EdgeMargin = 40f;

    /// <summary>Problems of a template whose structure is already sound.</summary>
    public static List<LevelProblem> Check(LevelTemplateFile file)
    {
        var problems = new List<LevelProblem>();
        CheckAreas(file, problems);
        for (int i = 0; i < file.Outlines.Count; i++) CheckCrossing(file.Outlines[i], Where("outlines", i, file.Outlines[i].Name), problems);
        for (int i = 0; i < file.DecorLines.Count; i++) CheckCrossing(file.DecorLines[i], Where("decorLines", i, file.DecorLines[i].Name), problems);
        // Gallery pictures are framed step by step and may be larger.
        if (string.IsNullOrEmpty(file.IdGallery)) CheckFrame(file, problems);
        return problems;
    }

    private static string Where(string list, int index, string? name) => $"{list}[{index}]" + (name is { Length: > 0 } n ? $" \"{n}\"" : "");

    private static void CheckAreas(LevelTemplateFile file, List<LevelProblem> problems)
    {
        for (int i = 0; i < file.ColorAreas.Count; i++)
        {
            var area = file.ColorAreas[i];
            if (area.Area is not { } rec) continue;
            string where = Where("colorAreas", i, area.Name);
            var polygons = TemplateGeometry.AreaPolygons(area);
            for (int k = 0; k < polygons.Count; k++)
            {
                string el = k == 0 ? where : $"{where}.contours[{k - 1}]";
                var (min, max) = CoverageGenerator.Bounds([polygons[k]]);
                var size = max - min;
                float surface = MathF.Abs(PolygonGeometry.SignedArea(polygons[k]));
                // A hair of slack: a circle of radius 5 samples to a box of 9.9999.
                if (size.X < MinAreaSide - 0.01f || size.Y < MinAreaSide - 0.01f)
                {
                    problems.Add(new LevelProblem(el, FormattableString.Invariant($"{size.X:0.#} × {size.Y:0.#} units is too small to scrub (at least {MinAreaSide} × {MinAreaSide})")));
                }
                else if (surface < MinAreaSurface)
                {
                    problems.Add(new LevelProblem(el, FormattableString.Invariant($"a surface of {surface:0.#} square units is too small to scrub (at least {MinAreaSurface})")));
                }
            }
            CheckColors(rec, where + ".area", problems);
        }
    }

    private static void CheckColors(ColorAreaFile rec, string where, List<LevelProblem> problems)
    {
        string[] hex = [rec.ColorA, rec.ColorB, rec.ColorC];
        var colors = hex.Select(h => Color.TryParseHex(h, out var c) ? c.ToVector4() : Vector4.Zero).ToArray();
        int right = rec.AccurateColorIndex;
        for (int a = 0; a < 3; a++)
        {
            for (int b = a + 1; b < 3; b++)
            {
                if (DistractorColors.Distance(colors[a], colors[b]) >= SameColorDistance) continue;
                problems.Add(a == right || b == right
                    ? new LevelProblem(where, $"the right colour {hex[right]} is the same as the distractor {hex[a == right ? b : a]}")
                    : new LevelProblem(where, $"the two distractors {hex[a]} and {hex[b]} are the same colour"));
            }
        }
    }

    /// <summary>First crossing of a line with itself that closes a knot or runs flat over itself.</summary>
    private static void CheckCrossing(SplineFile spline, string where, List<LevelProblem> problems)
    {
        var p = TemplateGeometry.Samples(spline);
        int n = p.Count - 1;
        if (n < 3) return;
        var along = new float[p.Count];
        for (int i = 1; i < p.Count; i++) along[i] = along[i - 1] + Vector2.Distance(p[i - 1], p[i]);
        float total = along[^1];
        for (int i = 0; i < n; i++)
        {
            var a0 = p[i];
            var a1 = p[i + 1];
            for (int j = i + 2; j < n; j++)
            {
                // The closing segment of a closed line meets the first one at the start point.
                if (spline.Closed && i == 0 && j == n - 1) continue;
                if (Crossing(a0, a1, p[j], p[j + 1], fromStart: i == 0 && !spline.Closed) is not { } hit) continue;
                var da = a1 - a0;
                var db = p[j + 1] - p[j];
                float loop = along[j] + hit.U * db.Length() - (along[i] + hit.T * da.Length());
                float tail = spline.Closed ? float.MaxValue : MathF.Min(along[i] + hit.T * da.Length(), total - along[j] - hit.U * db.Length());
                if (spline.Closed) loop = MathF.Min(loop, total - loop);
                float cos = MathF.Abs(Vector2.Dot(da, db)) / (da.Length() * db.Length());
                float angle = MathF.Acos(Math.Clamp(cos, 0f, 1f)) * 180f / MathF.PI;
                if (loop >= KnotLength && angle >= GrazingAngle && tail >= OvershootLength) continue;
                var at = a0 + da * hit.T;
                string why = loop < KnotLength ? FormattableString.Invariant($"a knot of {loop:0.#} units")
                    : angle < GrazingAngle ? FormattableString.Invariant($"running over itself at {angle:0}°")
                    : FormattableString.Invariant($"an end sticks out {tail:0.#} units past the crossing");
                problems.Add(new LevelProblem(where, FormattableString.Invariant($"the line crosses itself near ({at.X:0.#}, {at.Y:0.#}): {why}")));
                return;
            }
        }
    }

    /// <summary>
    /// Where segments a0a1 and b0b1 meet, as fractions along each. Each segment owns its first
    /// point and not its last, so a crossing through a sample is found once; the very first point
    /// of an open line is left out, since a line may start on itself.
    /// </summary>
    private static (float T, float U)? Crossing(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, bool fromStart)
    {
        var r = a1 - a0;
        var s = b1 - b0;
        float denom = PolygonGeometry.Cross(r, s);
        // Parallel within rounding: samples along one straight stroke.
        if (MathF.Abs(denom) <= 1e-4f * r.Length() * s.Length()) return null;
        var q = b0 - a0;
        float t = PolygonGeometry.Cross(q, s) / denom;
        float u = PolygonGeometry.Cross(q, r) / denom;
        const float eps = 1e-5f;
        float first = fromStart ? eps : -eps;
        return t >= first && t < 1f - eps && u >= -eps && u < 1f - eps ? (t, u) : null;
    }

    private static void CheckFrame(LevelTemplateFile file, List<LevelProblem> problems)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var lines = file.Outlines.Concat(file.DecorLines).Concat(file.ColorAreas).Concat(file.ColorAreas.SelectMany(a => a.Contours));
        foreach (var p in lines.SelectMany(TemplateGeometry.Samples))
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (var s in file.DecorSprites)
        {
            min = Vector2.Min(min, s.Position - s.Size / 2f);
            max = Vector2.Max(max, s.Position + s.Size / 2f);
        }
        if (min.X > max.X) return;
        if (min.X < -CanvasHalfSize - 0.01f || min.Y < -CanvasHalfSize - 0.01f || max.X > CanvasHalfSize + 0.01f || max.Y > CanvasHalfSize + 0.01f)
        {
            problems.Add(new LevelProblem("", FormattableString.Invariant(
                $"the picture spans ({min.X:0.#}, {min.Y:0.#}) to ({max.X:0.#}, {max.Y:0.#}), off the {2 * CanvasHalfSize} × {2 * CanvasHalfSize} drawing canvas")));
        }
        var size = max - min;
        if (size.X > PlayFrameWidth || size.Y > PlayFrameHeight)
        {
            problems.Add(new LevelProblem("", FormattableString.Invariant(
                $"the picture is {size.X:0.#} × {size.Y:0.#} units; the play frame shows at most {PlayFrameWidth:0.#} × {PlayFrameHeight:0.#}")));
        }
    }
}
