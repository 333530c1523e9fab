using System.Numerics;
using InkBloom.Colour;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The objects of a gallery picture, built inactive from the copy of its template: no outline
/// stage, the line art as decoration lines drawn complete, the decoration pictures, and one step
/// per colour spline that has an area record. A spline without one is shown but is no step.
/// Everything a step needs is kept under the step's own index (area, spline, camera bound), so a
/// spline that is no step never shifts the steps after it.
/// </summary>
public sealed class GalleryBuild
{
    /// <summary>The playable areas, one per step, in step order.</summary>
    public List<ColorArea> Steps { get; } = [];

    /// <summary>The colour spline of each step, where its record and framing are authored.</summary>
    public List<Spline> StepSplines { get; } = [];

    /// <summary>Camera bound of each step: the picture's curves up to and including the step's spline.</summary>
    public List<Vector4> StepBounds { get; } = [];

    public List<ColorArea> UnusedAreas { get; } = [];
    public List<MasterOutline> DecorLines { get; } = [];
    public List<SpriteRenderer> DecorSprites { get; } = [];

    public static GalleryBuild From(LevelController level, LevelBuild.Parts parts)
    {
        var build = new GalleryBuild();
        var decorations = new LevelBuild();
        decorations.AddDecorations(level, parts);
        build.DecorLines.AddRange(decorations.DecorLines);
        build.DecorSprites.AddRange(decorations.DecorSprites);
        if (parts.AreaTemplate is not { } template) return build;

        var bound = RunningBound.Empty;
        foreach (var spline in level.colorSplines)
        {
            var area = LevelBuild.CreateArea(template, spline, level.useColorBound);
            area.GameObject.SetActive(false);
            // Measured on the curve itself, the same box the spline's outline would have.
            var (min, max) = Box(GameUtility.GetSampleVector2Positions(spline, true));
            var upTo = bound.Grow((min + max) / 2f, max - min);
            if (spline.GetComponent<ColorAreaPoints>() is { } record)
            {
                LevelBuild.ApplyAreaRecord(area, record);
                build.Steps.Add(area);
                build.StepSplines.Add(spline);
                build.StepBounds.Add(upTo);
            }
            else
            {
                area.Enabled = false;
                build.UnusedAreas.Add(area);
            }
        }
        return build;
    }

    private static (Vector2 Min, Vector2 Max) Box(Vector2[] points)
    {
        if (points.Length == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
