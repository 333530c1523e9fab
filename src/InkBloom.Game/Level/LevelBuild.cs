using System.Numerics;
using InkBloom.Colour;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>A bound (minX, minY, maxX, maxY) that starts empty and grows box by box.</summary>
public struct RunningBound
{
    public Vector4 Value;

    public static RunningBound Empty => new() { Value = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue) };

    /// <summary>Grows the bound by the box of <paramref name="centre"/> and <paramref name="size"/> and returns the bound so far.</summary>
    public Vector4 Grow(Vector2 centre, Vector2 size)
    {
        Value.X = MathF.Min(Value.X, centre.X - size.X / 2f);
        Value.Y = MathF.Min(Value.Y, centre.Y - size.Y / 2f);
        Value.Z = MathF.Max(Value.Z, centre.X + size.X / 2f);
        Value.W = MathF.Max(Value.W, centre.Y + size.Y / 2f);
        return Value;
    }
}

/// <summary>
/// The objects of one level, built inactive from the copy of its template: the outlines and the
/// colour areas in their order, each with the camera bound of the picture up to it (one running
/// bound, outlines first, so the view widens as the picture grows), the decoration lines drawn
/// complete, and the decoration pictures.
/// </summary>
public sealed class LevelBuild
{
    public List<MasterOutline> Outlines { get; } = [];
    public List<Vector4> OutlineBounds { get; } = [];
    public List<ColorArea> Areas { get; } = [];
    public List<ColorArea> UnusedAreas { get; } = [];

    /// <summary>One bound per colour spline, playable or not: bound k belongs to colour spline k.</summary>
    public List<Vector4> AreaBounds { get; } = [];
    public List<MasterOutline> DecorLines { get; } = [];
    public List<SpriteRenderer> DecorSprites { get; } = [];

    /// <summary>What a level is built from besides its template: the scene's object templates and materials.</summary>
    public sealed record Parts(MasterOutline? OutlineTemplate, ColorArea? AreaTemplate, Material? DecorLineMaterial, Material? DecorSpriteMaterial);

    public static LevelBuild From(LevelController level, Parts parts)
    {
        var build = new LevelBuild();
        var bound = RunningBound.Empty;
        build.AddOutlines(level, parts, ref bound);
        build.AddDecorations(level, parts);
        build.AddAreas(level, parts, ref bound);
        return build;
    }

    private void AddOutlines(LevelController level, Parts parts, ref RunningBound bound)
    {
        if (parts.OutlineTemplate is not { } template) return;
        foreach (var spline in level.outlineSplines)
        {
            spline.RebuildNow();
            var outline = EngineObject.Instantiate(template.GameObject).GetComponent<MasterOutline>()!;
            var config = spline.GetComponent<OutlineConfig>();
            outline.Initialize(GameUtility.ToMultiCurves(spline, config?.inverse ?? false), config?.dotSpacing ?? 0f);
            config?.ApplyLook(outline);
            outline.GameObject.SetActive(false);
            Outlines.Add(outline);
            OutlineBounds.Add(bound.Grow(outline.center, outline.size));
        }
    }

    /// <summary>The decoration lines, drawn complete, and the decoration pictures, all inactive.</summary>
    public void AddDecorations(LevelController level, Parts parts)
    {
        if (parts.OutlineTemplate is { } template)
        {
            foreach (var spline in level.decorOutlineSplines)
            {
                spline.RebuildNow();
                var outline = EngineObject.Instantiate(template.GameObject).GetComponent<MasterOutline>()!;
                outline.Initialize(GameUtility.ToMultiCurves(spline, false));
                if (parts.DecorLineMaterial is { } lineMaterial) outline.SetLineMaterial(lineMaterial);
                spline.GetComponent<OutlineConfig>()?.ApplyLook(outline);
                outline.GameObject.SetActive(false);
                outline.ForceCompleted();
                DecorLines.Add(outline);
            }
        }
        foreach (var sprite in level.decorSprites)
        {
            if (parts.DecorSpriteMaterial is { } spriteMaterial) sprite.SharedMaterial = spriteMaterial;
            sprite.GameObject.SetActive(false);
            DecorSprites.Add(sprite);
        }
    }

    private void AddAreas(LevelController level, Parts parts, ref RunningBound bound)
    {
        if (parts.AreaTemplate is not { } template) return;
        foreach (var spline in level.colorSplines)
        {
            var area = CreateArea(template, spline, level.useColorBound);
            if (spline.GetComponent<ColorAreaPoints>() is { } record)
            {
                ApplyAreaRecord(area, record);
                Areas.Add(area);
            }
            else
            {
                area.Enabled = false;
                if (spline.GetComponent<DecorAreaFill>() is { } decor)
                {
                    area.SetLayerOrder(decor.order * 3 - 100);
                    area.FillWithColor(decor.color);
                }
                UnusedAreas.Add(area);
            }
            area.GameObject.SetActive(false);
            AreaBounds.Add(bound.Grow(area.center, area.size));
        }
    }

    /// <summary>A copy of the area template shaped by a colour spline: one contour, or one per child spline besides.</summary>
    public static ColorArea CreateArea(ColorArea template, Spline spline, bool useColorBound)
    {
        spline.RebuildNow();
        var area = EngineObject.Instantiate(template.GameObject).GetComponent<ColorArea>()!;
        var outer = GameUtility.GetSampleVector2Positions(spline, false);
        var children = spline.Transform;
        if (children.ChildCount > 0)
        {
            var contours = new List<Vector2[]> { outer };
            for (int i = 0; i < children.ChildCount; i++)
            {
                var child = children.GetChild(i).GameObject.GetComponent<Spline>();
                if (child is null) continue;
                child.RebuildNow();
                contours.Add(GameUtility.GetSampleVector2Positions(child, false));
            }
            area.Initialize(contours, useColorBound);
        }
        else
        {
            area.Initialize(outer, useColorBound);
        }
        return area;
    }

    /// <summary>Gives an area its authored start point, coverage points, colours, layer and right colour.</summary>
    public static void ApplyAreaRecord(ColorArea area, ColorAreaPoints record)
    {
        area.startPos = record.startPoint;
        area.SetAreaPoints(record.points);
        area.colorA = record.colorA;
        area.colorB = record.colorB;
        area.colorC = record.colorC;
        area.SetLayerOrder(record.order * 3 - 100);
        area.rightColorIndex = record.accurateColorIndex;
    }
}
