using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>Reading splines as polylines, and small placement and lookup helpers.</summary>
public static class GameUtility
{
    /// <summary>Two positions are the same point when their x-y parts are within 1e-5 units.</summary>
    public const float CoincideDistanceSquared = 1e-10f;

    public static Vector2[] GetSampleVector2Positions(ISplineView spline, bool includeLast)
    {
        var samples = spline.Samples;
        int count = includeLast ? samples.Count : Math.Max(0, samples.Count - 1);
        var result = new Vector2[count];
        for (int i = 0; i < count; i++) result[i] = new Vector2(samples[i].X, samples[i].Y);
        return result;
    }

    public static Vector3[] GetSampleVector3Positions(ISplineView spline) => [.. spline.Samples];

    /// <summary>
    /// One curve from all samples. As a polygon, a closed spline's final sample (the repeat of
    /// the first) is left out; an open spline keeps all. As an open line the last sample is always
    /// left out.
    /// </summary>
    public static SplineCurve ToCurve(ISplineView spline, bool useAsPolygon)
    {
        if (useAsPolygon) return new SplineCurve(GetSampleVector2Positions(spline, includeLast: !spline.IsClosed), true);
        return new SplineCurve(GetSampleVector2Positions(spline, includeLast: false), false);
    }

    /// <summary>
    /// Cuts the samples into open pieces at the corner control points, so a sharp outline is
    /// drawn as several strokes. The corner sample ends one piece and starts the next.
    /// </summary>
    public static List<SplineCurve> ToMultiCurves(ISplineView spline, bool inverse)
    {
        var knots = spline.ControlPoints.ToArray();
        var samples = GetSampleVector2Positions(spline, includeLast: true);
        if (inverse)
        {
            Array.Reverse(knots);
            Array.Reverse(samples);
        }
        var result = new List<SplineCurve>();
        if (samples.Length == 0) return result;

        int n = knots.Length;
        var piece = new List<Vector2>(samples.Length) { samples[0] };
        int target = 1;
        bool searching = n >= 2;
        for (int j = 1; j < samples.Length; j++)
        {
            var s = samples[j];
            piece.Add(s);
            if (!searching) continue;
            var p = knots[Math.Min(target, n - 1)].Position;
            if (Vector2.DistanceSquared(s, new Vector2(p.X, p.Y)) >= CoincideDistanceSquared) continue;

            bool corner = knots[Math.Min(target, n - 1)].TangentMode == SplineTangentMode.Broken;
            target++;
            if (corner)
            {
                result.Add(new SplineCurve([.. piece], false));
                if (target < n)
                {
                    piece.Clear();
                    piece.Add(s);
                }
                // Past the last knot the piece keeps growing and the last knot stays the target.
            }
            else if (target >= n)
            {
                result.Add(new SplineCurve([.. piece], false));
                searching = false;
            }
        }
        if (result.Count == 0) result.Add(new SplineCurve([.. piece], false));
        return result;
    }

    public static void SetLocalPositionX(this Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void SetLocalPositionY(this Transform t, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public static void SetLocalPositionZ(this Transform t, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public static void SetPositionX(this Transform t, float x)
    {
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void SetPositionY(this Transform t, float y)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, y, p.Z);
    }

    public static void SetPositionZ(this Transform t, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, z);
    }

    public static void SetLocalPositionAndRotation(Transform t, Vector3 localPosition, Quaternion localRotation)
        => t.SetLocalPositionAndRotation(localPosition, localRotation);

    public static void SwapPosition(Transform a, Transform b)
    {
        var pa = a.Position;
        a.Position = b.Position;
        b.Position = pa;
    }

    public static void SwapRotation(Transform a, Transform b)
    {
        var ra = a.Rotation;
        a.Rotation = b.Rotation;
        b.Rotation = ra;
    }

    /// <summary>Writes the length to <paramref name="length"/> and makes the vector unit (non-zero input).</summary>
    public static void NormalizeWithLength(ref Vector3 v, out float length)
    {
        length = v.Length();
        v /= length;
    }

    /// <summary>
    /// Children whose name equals <paramref name="name"/> (or contains it), in order; a recursive
    /// search descends into each child right after testing it.
    /// </summary>
    public static List<Transform> Find(Transform obj, string name, bool contain, bool recursive)
    {
        var found = new List<Transform>();
        Collect(obj, name, contain, recursive, found, firstOnly: false);
        return found;
    }

    public static Transform? FindRecursive(Transform obj, string name)
    {
        var found = new List<Transform>(1);
        Collect(obj, name, contain: false, recursive: true, found, firstOnly: true);
        return found.Count > 0 ? found[0] : null;
    }

    private static bool Collect(Transform obj, string name, bool contain, bool recursive, List<Transform> found, bool firstOnly)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            bool match = contain ? child.GameObject.Name.Contains(name, StringComparison.Ordinal) : child.GameObject.Name == name;
            if (match)
            {
                found.Add(child);
                if (firstOnly) return true;
            }
            if (recursive && Collect(child, name, contain, recursive, found, firstOnly)) return true;
        }
        return false;
    }
}
