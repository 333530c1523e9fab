using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// How a finished picture is framed for saving and for its replay: its box, the objects it is made
/// of, the margin around it and its size in pixels.
/// </summary>
public static class PictureFrame
{
    public const int LongSide = 1024;

    /// <summary>Room around the picture, as a share of its long side.</summary>
    public const float Margin = 0.06f;

    /// <summary>The box of a built level's picture: every outline and area (the last bound covers them all) and the decoration lines.</summary>
    public static Vector4? Bounds(Script s)
        => s.colorAreaBounds.Count > 0 ? s.PictureBound(s.colorAreaBounds[^1])
            : s.masterOutlineBounds.Count > 0 ? s.PictureBound(s.masterOutlineBounds[^1]) : null;

    /// <summary>What a saved picture shows: the level's outlines, areas and decorations.</summary>
    public static HashSet<GameObject> Roots(Script s)
    {
        var roots = new HashSet<GameObject>();
        foreach (var o in s.masterOutlineInstances) roots.Add(o.GameObject);
        foreach (var a in s.colorAreaInstances) roots.Add(a.GameObject);
        foreach (var a in s.unusedColorAreaInstances) roots.Add(a.GameObject);
        foreach (var d in s.decorOutlines) roots.Add(d.GameObject);
        foreach (var d in s.decorSprites) roots.Add(d.GameObject);
        return roots;
    }

    /// <summary>The picture's box with a margin, made no thinner than a fifth of its long side.</summary>
    public static (Vector2 Min, Vector2 Max) Frame(Vector4 bound)
    {
        var min = new Vector2(bound.X, bound.Y);
        var max = new Vector2(bound.Z, bound.W);
        var size = Vector2.Max(max - min, new Vector2(1f));
        float pad = MathF.Max(size.X, size.Y) * Margin + 3f;
        var centre = (min + max) / 2f;
        var half = Vector2.Max(size / 2f + new Vector2(pad), new Vector2(MathF.Max(size.X, size.Y) / 10f));
        return (centre - half, centre + half);
    }

    /// <summary><see cref="LongSide"/> pixels along the long side, the short side in proportion.</summary>
    public static (int Width, int Height) PixelSize(Vector2 world) => PixelSize(world, LongSide);

    public static (int Width, int Height) PixelSize(Vector2 world, int longSide)
    {
        float longest = MathF.Max(world.X, world.Y);
        int w = Math.Max(1, (int)MathF.Round(longSide * world.X / longest));
        int h = Math.Max(1, (int)MathF.Round(longSide * world.Y / longest));
        return (w, h);
    }

    public static bool Under(Transform t, HashSet<GameObject> roots)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (roots.Contains(p.GameObject)) return true;
        }
        return false;
    }
}
