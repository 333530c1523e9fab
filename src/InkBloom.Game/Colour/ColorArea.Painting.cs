using System.Numerics;
using System.Runtime.InteropServices;
using InkBloom.Engine;

namespace InkBloom.Colour;

public sealed partial class ColorArea
{
    /// <summary>Longest stroke piece, in world units.</summary>
    public const float MaxPieceLength = 2f;

    /// <summary>A coverage point closer than this to a movement is struck off.</summary>
    public const float CoverageRadius = 7f;

    /// <summary>Growth per second of a live stroke (0 → 1 in about 0.67 s).</summary>
    public const float GrowthRate = 1.5f;

    private bool warnedBadMovement;

    /// <summary>One frame of scrubbing from <paramref name="p1"/> to <paramref name="p2"/>: lays strokes and tests coverage.</summary>
    public void Draw(Vector2 p1, Vector2 p2)
    {
        if (isFilled || tempDrawSegments is null) return;
        float length = Vector2.Distance(p1, p2);
        if (!float.IsFinite(length))
        {
            if (!warnedBadMovement) Log.Warning($"Colour area \"{Name}\": ignored a movement with a non-finite position.");
            warnedBadMovement = true;
            return;
        }

        CutMovement(p1, p2, tempDrawSegments);

        if (!isCompleted)
        {
            int before = RemainingAreaPointCount;
            CheckAreaPoints(p1, p2, CoverageRadius);
            NotePainting(RemainingAreaPointCount < before);
        }
        drawLength += length;
    }

    /// <summary>Cuts a movement into stroke pieces no longer than <see cref="MaxPieceLength"/>, laid at growth <paramref name="growth"/>.</summary>
    public static void CutMovement(Vector2 p1, Vector2 p2, List<DrawSegment> pieces, float growth = 0f)
    {
        float length = Vector2.Distance(p1, p2);
        var dir = MathUtil.UnitOrZero(p2 - p1);
        int count = (int)(length * (1f / MaxPieceLength)) + 1;
        float step = length / count;
        for (int i = 0; i < count; i++) pieces.Add(new DrawSegment(p1 + dir * (step * i), p1 + dir * (step * (i + 1)), dir, growth));
    }

    /// <summary>Strikes off every coverage point nearer than <paramref name="radius"/> to the segment.</summary>
    public void CheckAreaPoints(Vector2 start, Vector2 end, float radius)
    {
        var segment = new Segment(start, end);
        var points = runtimeAreaPoints;
        if (points is not null)
        {
            int i = 0;
            while (i < points.Count)
            {
                if (segment.GetDistance(points[i]) < radius)
                {
                    // Order does not matter: fill the hole with the last point and look again.
                    int last = points.Count - 1;
                    points[i] = points[last];
                    points.RemoveAt(last);
                }
                else
                {
                    i++;
                }
            }
        }
        if (points is null || points.Count == 0) isCompleted = true;
    }

    /// <summary>Total scrubbed distance since the last reset.</summary>
    public float GetDrawLength() => drawLength;

    /// <summary>Floods the paint with the brush colour and stops painting.</summary>
    public void Fill() => FillWithColor(drawMaterial is null ? Color.White : drawMaterial.GetColor(shaderId_Color));

    public void FillWithColor(Color color)
    {
        ClearPaint(color);
        isFilled = true;
        tempDrawSegments?.Clear();
        snapDrawSegments?.Clear();
        tempDrawMesh?.Clear();
        snapDrawMesh?.Clear();
    }

    // The stroke pass: after every other per-frame step, so it sees this frame's strokes.
    protected override void LateUpdate()
    {
        RunStrokePass(Time.DeltaTime);
        UpdateLeftSpots(Time.DeltaTime);
    }

    internal void RunStrokePass(float deltaTime)
    {
        if (isFilled || tempDrawSegments is null || snapDrawSegments is null || tempDrawMesh is null || snapDrawMesh is null) return;

        float grow = GrowthRate * deltaTime;
        int i = 0;
        while (i < tempDrawSegments.Count)
        {
            var stroke = tempDrawSegments[i];
            if (stroke.t < 1f)
            {
                stroke.t = MathF.Min(stroke.t + grow, 1f);
                tempDrawSegments[i] = stroke;
                i++;
            }
            else
            {
                // Grown since last frame: it moves into the paint texture now.
                int last = tempDrawSegments.Count - 1;
                tempDrawSegments[i] = tempDrawSegments[last];
                tempDrawSegments.RemoveAt(last);
                snapDrawSegments.Add(stroke);
            }
        }

        StrokeMeshBuilder.Build(tempDrawMesh, CollectionsMarshal.AsSpan(tempDrawSegments));

        if (snapDrawSegments.Count == 0) return;
        StrokeMeshBuilder.Build(snapDrawMesh, CollectionsMarshal.AsSpan(snapDrawSegments));
        if (drawMaterial is not null && renderTexture is not null) Stamp(snapDrawMesh, drawMaterial, renderTexture);
        snapDrawSegments.Clear();
    }

    private void Stamp(Mesh strokes, Material brush, RenderTexture target)
    {
        var mapping = MappingSize;
        brush.SetVector(shaderId_CenterSize, new Vector4(center.X, center.Y, mapping.X, mapping.Y));
        var previousTarget = Graphics.ActiveTarget;
        var previousViewProjection = Graphics.ViewProjection;
        Graphics.SetRenderTarget(target);
        // World point P lands at (P − center) / size + (0.5, 0.5) of the paint texture.
        Graphics.ViewProjection = Graphics.OrthoWorld(center - mapping * 0.5f, center + mapping * 0.5f);
        Graphics.DrawMesh(strokes, brush, Matrix4x4.Identity);
        Graphics.ViewProjection = previousViewProjection;
        Graphics.SetRenderTarget(previousTarget);
    }
}
