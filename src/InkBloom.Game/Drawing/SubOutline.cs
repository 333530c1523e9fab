using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Drawing;

/// <summary>
/// One line piece of an outline. The whole polyline is in the line renderer from the start;
/// drawing only moves the reveal threshold of its own material copy, the end dot and the path
/// follower, so a frame of drawing rebuilds no geometry.
/// </summary>
public sealed class SubOutline : Component
{
    public float radius = 2f;
    public SpriteRenderer? startDot;
    public SpriteRenderer? endDot;
    public Vector2[] points = [];
    public bool loop;
    [NonSerialized] public float totalLength;
    [NonSerialized] public float drawLength;
    private LineRenderer? lineRenderer;
    private Material? material;
    private readonly MoveAlongPath moveAlongPath = new();
    private bool isStartDotVisible;
    [NonSerialized] public Vector2 center;
    [NonSerialized] public Vector2 size;

    /// <summary>Spacing of this piece's guide dots; 0 takes the guide template's padding.</summary>
    [NonSerialized] public float dotSpacing;

    /// <summary>The material copy that drawing writes to (it stays this one even after <see cref="SetLineMaterial"/>).</summary>
    internal Material? DrawMaterial => material;

    internal MoveAlongPath PathFollower => moveAlongPath;

    public void Initialize()
    {
        int n = points.Length;
        var positions = new Vector3[n];
        for (int i = 0; i < n; i++) positions[i] = new Vector3(points[i], 0f);

        totalLength = 0f;
        for (int i = 1; i < n; i++) totalLength += Vector2.Distance(points[i - 1], points[i]);

        if (n > 0)
        {
            var min = points[0];
            var max = points[0];
            for (int i = 1; i < n; i++)
            {
                min = Vector2.Min(min, points[i]);
                max = Vector2.Max(max, points[i]);
            }
            center = (min + max) / 2f;
            size = max - min;
        }
        else
        {
            Log.Warning($"Line piece \"{Name}\" has no points.");
            center = Vector2.Zero;
            size = Vector2.Zero;
        }

        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is not null)
        {
            // A piece that is to look closed repeats its first point; the renderer never closes it.
            lineRenderer.Loop = false;
            lineRenderer.Width = radius;
            lineRenderer.SetPositions(positions);
            lineRenderer.PrepareStrip();
            material = lineRenderer.Material;
        }
        else
        {
            Log.Warning($"Line piece \"{Name}\" has no line renderer.");
        }
        material?.SetFloat(ShaderProperties.DrawUVDistance, 0f);

        var dots = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<DotLineGenerator>() : null;
        if (dots is not null)
        {
            float pad = dotSpacing > 0f ? dotSpacing : dots.padding;
            if (!(pad > 0f) || float.IsInfinity(pad))
            {
                Log.Warning($"Guide dots of \"{Name}\" have padding {pad}; using {DotLineGenerator.DefaultPadding}.");
                pad = DotLineGenerator.DefaultPadding;
            }
            int count = DotCount(totalLength, pad);
            dots.Generate(points, count, totalLength / count);
        }

        if (n > 0)
        {
            if (Alive(startDot)) startDot!.Transform.Position = new Vector3(points[0], 0f);
            if (Alive(endDot)) endDot!.Transform.Position = new Vector3(points[n - 1], 0f);
        }

        moveAlongPath.points = points;
        moveAlongPath.SetAsStartPoint();
    }

    /// <summary>Dots for a piece: one per padding plus the one on the end point.</summary>
    internal static int DotCount(float length, float padding) => DotPlacement.DotCount(length, padding);

    public void SetColor(Color color)
    {
        material?.SetColor(ShaderProperties.Color, color);
        // Until a colour is given the template's line colour is in the strip's vertex colour;
        // from now on the tint alone decides.
        if (lineRenderer is not null) lineRenderer.Color = Color.White;
        if (Alive(startDot)) startDot!.Color = color;
        if (Alive(endDot)) endDot!.Color = color;
    }

    /// <summary>
    /// Draws this piece in its own colour and width (a picture's own stroke) instead of the
    /// template's; the round ends follow. Called after <see cref="Initialize"/>.
    /// </summary>
    public void SetLook(Color color, float width)
    {
        float scale = width > 0f && radius > 0f ? width / radius : 1f;
        if (width > 0f) radius = width;
        var line = lineRenderer ?? GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.Width = radius;
            line.Color = color;
        }
        foreach (var cap in (ReadOnlySpan<SpriteRenderer?>)[startDot, endDot])
        {
            if (!Alive(cap)) continue;
            cap!.Color = color;
            cap.Transform.LocalScale *= scale;
        }
    }

    public void SetLineMaterial(Material lineMaterial)
    {
        var line = lineRenderer ?? GetComponent<LineRenderer>();
        if (line is not null) line.SharedMaterial = lineMaterial;
        if (Alive(startDot)) startDot!.SharedMaterial = lineMaterial;
        if (Alive(endDot)) endDot!.SharedMaterial = lineMaterial;
    }

    public void Draw(float distance)
    {
        drawLength += distance;
        material?.SetFloat(ShaderProperties.DrawUVDistance, RevealFraction());
        moveAlongPath.Step(distance);
        if (moveAlongPath.isCompleted)
        {
            if (isStartDotVisible)
            {
                if (loop) SetDotShown(startDot, false);
                isStartDotVisible = false;
            }
        }
        else if (!isStartDotVisible)
        {
            SetDotShown(startDot, true);
            SetDotShown(endDot, true);
            isStartDotVisible = true;
        }
        if (Alive(endDot)) endDot!.Transform.Position = new Vector3(moveAlongPath.currentPosition, 0f);
    }

    /// <summary>
    /// Drawn share of the line; over 1 after an overshoot. A piece of no length is all shown as
    /// soon as anything is drawn on it.
    /// </summary>
    private float RevealFraction()
    {
        if (totalLength > 0f) return drawLength / totalLength;
        return drawLength > 0f ? 1f : 0f;
    }

    public void ForceCompleted()
    {
        Draw(totalLength - drawLength + 0.01f);
        SetDotShown(startDot, true);
        SetDotShown(endDot, true);
    }

    public void SetDotsVisible(bool flag)
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(flag);
    }

    public void ResetState()
    {
        drawLength = 0f;
        material?.SetFloat(ShaderProperties.DrawUVDistance, 0f);
        SetDotShown(startDot, false);
        SetDotShown(endDot, false);
        isStartDotVisible = false;
        moveAlongPath.SetAsStartPoint();
    }

    public bool IsCompleted() => moveAlongPath.isCompleted;

    public Vector2 GetCurrentDrawPosition() => moveAlongPath.currentPosition;

    private static void SetDotShown(SpriteRenderer? dot, bool shown)
    {
        if (Alive(dot)) dot!.Enabled = shown;
    }
}
