/*
 * Checks an authored level template by its parsed values alone and collects what it finds as a
 * list of problems. Structure walks the file's fields in turn and passes its local Add function to
 * the spline and colour helpers, so they append to the same list and a finding stops none of the
 * later checks. An empty list means that nothing was found. Each problem carries a path such as
 * colorAreas[2].contours[0].points[3], with indices counted from 0.
 */
using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>One thing wrong with an authored file: where in it, and why.</summary>
public readonly record struct LevelProblem(string Element, string Reason)
{
    public override string ToString() => Element.Length == 0 ? Reason : Element + ": " + Reason;
}

/// <summary>
/// Checks of a template that need no geometry: cheap enough to run on every start-up. The picture
/// tool adds the polygon checks on top.
/// </summary>
public static class LevelTemplateChecks
{
    /// <summary>
    /// Compared for equality, so raising it makes Structure report every file that still carries
    /// the old number.
    /// </summary>
    public const int Format = 1;

    public static List<LevelProblem> Structure(LevelTemplateFile file, string id)
    {
        var problems = new List<LevelProblem>();
        void Add(string element, string reason) => problems.Add(new LevelProblem(element, reason));

        if (file.Format != Format) Add("format", $"format {file.Format} is not {Format}");
        // A file without an id passes; one that is given must match the file name exactly, case
        // included.
        if (file.Id is not null && file.Id != id) Add("id", $"id \"{file.Id}\" does not match the file name \"{id}\"");
        // Enum.TryParse also accepts numeric text, even for values the enum does not define, so
        // "7" would pass without the int.TryParse test. The country check below works the same
        // way.
        if (!Enum.TryParse<LevelTypeTheme>(file.LevelTypeTheme, ignoreCase: false, out _) || int.TryParse(file.LevelTypeTheme, out _))
        {
            Add("levelTypeTheme", $"\"{file.LevelTypeTheme}\" is not a theme name");
        }
        if (!Enum.TryParse<LevelCountry>(file.LevelCountry, ignoreCase: false, out _) || int.TryParse(file.LevelCountry, out _))
        {
            Add("levelCountry", $"\"{file.LevelCountry}\" is not a country name");
        }
        bool gallery = !string.IsNullOrEmpty(file.IdGallery);
        // A gallery id lifts only the need for an outline; a playable area is still required.
        if (file.Outlines.Count == 0 && !gallery) Add("outlines", "a level needs at least one outline");
        if (!file.ColorAreas.Any(a => a.Area is not null)) Add("colorAreas", "a level needs at least one playable area (with an area record)");

        for (int i = 0; i < file.Outlines.Count; i++) CheckSpline(file.Outlines[i], $"outlines[{i}]", mustClose: false, Add);
        for (int i = 0; i < file.DecorLines.Count; i++) CheckSpline(file.DecorLines[i], $"decorLines[{i}]", mustClose: false, Add);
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
            if (area.Gallery is { TargetOrthographicSize: < 0 }) Add(where + ".gallery.targetOrthographicSize", "must not be negative");
        }
        for (int i = 0; i < file.DecorSprites.Count; i++)
        {
            var s = file.DecorSprites[i];
            if (string.IsNullOrWhiteSpace(s.Image)) Add($"decorSprites[{i}].image", "no picture given");
            // Unlike the area colours, which go through CheckColor, a sprite's tint may be
            // translucent.
            if (!Color.TryParseHex(s.Color, out _)) Add($"decorSprites[{i}].color", $"\"{s.Color}\" is not #RRGGBB or #RRGGBBAA");
            if (!float.IsFinite(s.Rotation)) Add($"decorSprites[{i}].rotation", "not a finite number");
        }
        return problems;
    }

    /// <summary>
    /// Reports through add and carries on, so one spline can give several problems. An open spline
    /// is accepted unless mustClose is set.
    /// </summary>
    private static void CheckSpline(SplineFile s, string where, bool mustClose, Action<string, string> add)
    {
        if (mustClose && !s.Closed) add(where, "an area contour must be closed");
        if (s.Points.Count < 2) add(where, $"{s.Points.Count} control points, a spline needs at least 2");
        for (int k = 0; k < s.Points.Count; k++)
        {
            var p = s.Points[k];
            if (p.Mode is not (0 or 1)) add($"{where}.points[{k}]", $"tangent mode {p.Mode} is not 0 or 1");
            // The last point's successor is the first one on a closed spline and none (-1) on an
            // open one: with 4 points, k = 3 gives 0 or -1. A closed spline of one point would be
            // its own successor; next != k keeps it from being reported as a repeat.
            int next = k + 1 < s.Points.Count ? k + 1 : (s.Closed ? 0 : -1);
            if (next >= 0 && next != k)
            {
                // The distance is squared, so 1e-6 means points closer than 0.001 units.
                if (Vector2.DistanceSquared(p.P, s.Points[next].P) < 1e-6f) add($"{where}.points[{k}]", "repeats the next control point");
            }
        }
    }

    /// <summary>
    /// Opacity is judged only once the text has parsed, so a bad colour gives one problem, not two.
    /// </summary>
    private static void CheckColor(string text, string where, Action<string, string> add)
    {
        if (!Color.TryParseHex(text, out var c)) add(where, $"\"{text}\" is not #RRGGBB or #RRGGBBAA");
        else if (c.A < 1f) add(where, $"\"{text}\" is not opaque");
    }
}
