/*
 * Turns an image description into triangles appended to three lists the caller owns. BuildImage
 * fits the rectangle to the sprite's aspect if asked, rejects empty ones, finds the texture
 * corners and picks a builder for a quad, a fill or a sliced grid. The builders work in
 * coordinates from 0 to 1 across the rectangle, and AddWithUv turns these into local positions.
 * Positions and texture coordinates must grow in step, since one index serves both. Nothing is
 * cleared here.
 */
using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>What decides an image's triangles.</summary>
public readonly record struct ImageShape(
    Rect Rect,
    Sprite? Sprite,
    ImageType Type = ImageType.Simple,
    FillMethod FillMethod = FillMethod.Horizontal,
    float FillAmount = 1f,
    int FillOrigin = 0,
    bool FillClockwise = true,
    bool PreserveAspect = false,
    Vector2 Pivot = default,
    Vector4 Border = default,
    float PixelsPerUnit = 1f);

/// <summary>
/// Image triangles in the image's local space (y up), with texture coordinates (0,0 = texture's
/// top-left). Shared by every backend so a fill looks the same everywhere.
/// </summary>
public static class UiGeometry
{
    /// <summary>Appends the triangles of <paramref name="shape"/>; returns false when nothing is visible.</summary>
    public static bool BuildImage(in ImageShape shape, List<Vector2> positions, List<Vector2> uvs, List<int> indices)
    {
        var rect = shape.Rect;
        // Sliced images ignore PreserveAspect; a filled image is fitted first, so the fill runs
        // over the fitted part only. The size test keeps the aspect division off zero.
        if (shape.PreserveAspect && shape.Sprite is { } s && s.Rect.Width > 0 && s.Rect.Height > 0 && shape.Type != ImageType.Sliced)
            rect = FitAspect(rect, s.Rect.Width / s.Rect.Height, shape.Pivot);
        // Checked after fitting and before anything is appended; BuildSliced divides by both sizes
        // and relies on it.
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var (uv0, uv1) = SpriteUv(shape.Sprite);
        switch (shape.Type)
        {
            case ImageType.Filled:
                return BuildFilled(shape, rect, uv0, uv1, positions, uvs, indices);
            // Without a sprite or a border there is nothing to slice, and the image ends up in the
            // plain quad below.
            case ImageType.Sliced when shape.Sprite is not null && shape.Border != Vector4.Zero:
                BuildSliced(shape, rect, uv0, uv1, positions, uvs, indices);
                return true;
            default:
                AddQuad(rect, Vector2.Zero, Vector2.One, uv0, uv1, positions, uvs, indices);
                return true;
        }
    }

    /// <summary>The sprite's texture coordinates: uv0 at its bottom-left, uv1 at its top-right.</summary>
    public static (Vector2 Uv0, Vector2 Uv1) SpriteUv(Sprite? sprite)
    {
        if (sprite is null || sprite.Texture.Width <= 0 || sprite.Texture.Height <= 0) return (new Vector2(0, 1), new Vector2(1, 0));
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        var r = sprite.Rect;
        // Texture v grows downwards, so the bottom edge is r.Y + r.Height. A 64 by 32 sprite at
        // the top-left of a 128 by 128 texture gives uv0 (0, 0.25) and uv1 (0.5, 0).
        return (new Vector2(r.X / w, (r.Y + r.Height) / h), new Vector2((r.X + r.Width) / w, r.Y / h));
    }

    /// <summary>The largest rectangle of the given aspect inside <paramref name="rect"/>, placed by the pivot.</summary>
    public static Rect FitAspect(Rect rect, float aspect, Vector2 pivot)
    {
        float w = rect.Width, h = rect.Height;
        // Too wide for the aspect: the height stays and the pivot shares out the spare width. A
        // 200 by 100 rectangle at aspect 1 with pivot.X 0.5 becomes 100 wide, moved right by 50.
        if (w / h > aspect)
        {
            float nw = h * aspect;
            return new Rect(rect.XMin + (w - nw) * pivot.X, rect.YMin, nw, h);
        }
        float nh = w / aspect;
        return new Rect(rect.XMin, rect.YMin + (h - nh) * pivot.Y, w, nh);
    }

    private static bool BuildFilled(in ImageShape shape, Rect rect, Vector2 uv0, Vector2 uv1, List<Vector2> positions, List<Vector2> uvs, List<int> indices)
    {
        // NaN and infinities count as empty; Math.Clamp alone would pass NaN on.
        float fill = float.IsFinite(shape.FillAmount) ? Math.Clamp(shape.FillAmount, 0f, 1f) : 0f;
        if (fill <= 0f) return false;
        switch (shape.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Origin 1 fills from the right, any other value from the left. Fill 0.25 from the
                // right covers 0.75 to 1, with the texture cropped and not squeezed.
                var (t0, t1) = shape.FillOrigin == 1 ? (new Vector2(1 - fill, 0), Vector2.One) : (Vector2.Zero, new Vector2(fill, 1));
                AddQuad(rect, t0, t1, uv0, uv1, positions, uvs, indices);
                return true;
            }
            case FillMethod.Vertical:
            {
                var (t0, t1) = shape.FillOrigin == 1 ? (new Vector2(0, 1 - fill), Vector2.One) : (Vector2.Zero, new Vector2(1, fill));
                AddQuad(rect, t0, t1, uv0, uv1, positions, uvs, indices);
                return true;
            }
            default:
                BuildRadial(rect, fill, shape.FillOrigin, shape.FillClockwise, uv0, uv1, positions, uvs, indices);
                return true;
        }
    }

    /// <summary>A pie about the centre: fan from the centre to the rectangle's edge, through every corner swept.</summary>
    private static void BuildRadial(Rect rect, float fill, int origin, bool clockwise, Vector2 uv0, Vector2 uv1, List<Vector2> positions, List<Vector2> uvs, List<int> indices)
    {
        // The sweep starts at the middle of an edge: 0 bottom, 1 right, 2 top, 3 left. The mask
        // wraps other values into these four.
        float start = (origin & 3) switch
        {
            1 => 0f,
            2 => MathF.PI / 2f,
            3 => MathF.PI,
            _ => -MathF.PI / 2f,
        };
        float sweep = fill * MathF.Tau * (clockwise ? -1f : 1f);
        int center = positions.Count;
        Add(rect, new Vector2(0.5f, 0.5f), uv0, uv1, positions, uvs);
        var angles = new List<float>(6) { 0f };
        // Corners lie at 45° + k·90° from the x axis; include those strictly inside the sweep.
        for (int k = -8; k <= 8; k++)
        {
            // Clockwise from the bottom with fill 0.25, start is -90° and the sweep 90° long; the
            // corner at -135° lies 45° along, so the rim gets points at 0°, 45° and 90° and the
            // fan two triangles.
            float corner = MathF.PI / 4f + k * MathF.PI / 2f - start;
            float along = clockwise ? -corner : corner;
            if (along > 1e-5f && along < MathF.Abs(sweep) - 1e-5f) angles.Add(along);
        }
        angles.Add(MathF.Abs(sweep));
        // For a clockwise sweep the loop finds the farthest corners first; unsorted, the fan would
        // cross itself.
        angles.Sort();
        int first = positions.Count;
        foreach (float along in angles)
        {
            float a = start + (clockwise ? -along : along);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Dividing by the larger component moves the point from the unit circle to the edge of
            // the square from -1 to 1, so 45° lands on (1, 1), the rectangle's corner.
            var p = d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            Add(rect, new Vector2(0.5f, 0.5f) + p * 0.5f, uv0, uv1, positions, uvs);
        }
        for (int i = first; i < positions.Count - 1; i++)
        {
            indices.Add(center);
            indices.Add(i);
            indices.Add(i + 1);
        }
    }

    private static void BuildSliced(in ImageShape shape, Rect rect, Vector2 uv0, Vector2 uv1, List<Vector2> positions, List<Vector2> uvs, List<int> indices)
    {
        var sprite = shape.Sprite!;
        float ppu = shape.PixelsPerUnit > 0 ? shape.PixelsPerUnit : 1f;
        // Border order: left, bottom, right, top (sprite pixels).
        var b = Vector4.Max(shape.Border, Vector4.Zero);
        var local = b / ppu;
        // Borders too wide for the rectangle shrink together: 30 and 30 in a width of 40 become 20
        // each, which leaves the middle column empty.
        float sx = local.X + local.Z > rect.Width ? rect.Width / (local.X + local.Z) : 1f;
        float sy = local.Y + local.W > rect.Height ? rect.Height / (local.Y + local.W) : 1f;
        // On the stack: every sliced image is built again in every frame it is drawn.
        ReadOnlySpan<float> xs = [0f, local.X * sx / rect.Width, 1f - local.Z * sx / rect.Width, 1f];
        ReadOnlySpan<float> ys = [0f, local.Y * sy / rect.Height, 1f - local.W * sy / rect.Height, 1f];
        // Texture cuts use the unshrunk border in sprite pixels, so a shrunken corner still shows
        // its whole artwork.
        float sw = MathF.Max(1f, sprite.Rect.Width), sh = MathF.Max(1f, sprite.Rect.Height);
        ReadOnlySpan<float> us = [0f, b.X / sw, 1f - b.Z / sw, 1f];
        ReadOnlySpan<float> vs = [0f, b.Y / sh, 1f - b.W / sh, 1f];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // A zero border or a squeezed-out middle leaves an empty column or row, which gets
                // no quad.
                if (xs[x + 1] - xs[x] <= 1e-6f || ys[y + 1] - ys[y] <= 1e-6f) continue;
                var t0 = new Vector2(xs[x], ys[y]);
                var t1 = new Vector2(xs[x + 1], ys[y + 1]);
                var s0 = new Vector2(us[x], vs[y]);
                var s1 = new Vector2(us[x + 1], vs[y + 1]);
                int at = positions.Count;
                // Each cell has four vertices of its own, with texture coordinates from the s cut
                // while positions follow the t cut.
                AddWithUv(rect, t0, Vector2.Lerp(uv0, uv1, s0), positions, uvs);
                AddWithUv(rect, new Vector2(t1.X, t0.Y), new Vector2(Lerp(uv0.X, uv1.X, s1.X), Lerp(uv0.Y, uv1.Y, s0.Y)), positions, uvs);
                AddWithUv(rect, t1, Vector2.Lerp(uv0, uv1, s1), positions, uvs);
                AddWithUv(rect, new Vector2(t0.X, t1.Y), new Vector2(Lerp(uv0.X, uv1.X, s0.X), Lerp(uv0.Y, uv1.Y, s1.Y)), positions, uvs);
                AddQuadIndices(at, indices);
            }
        }
    }

    /// <summary>A quad over the normalised part [t0, t1] of the rectangle, the texture cut the same way.</summary>
    private static void AddQuad(Rect rect, Vector2 t0, Vector2 t1, Vector2 uv0, Vector2 uv1, List<Vector2> positions, List<Vector2> uvs, List<int> indices)
    {
        int at = positions.Count;
        Add(rect, t0, uv0, uv1, positions, uvs);
        Add(rect, new Vector2(t1.X, t0.Y), uv0, uv1, positions, uvs);
        Add(rect, t1, uv0, uv1, positions, uvs);
        Add(rect, new Vector2(t0.X, t1.Y), uv0, uv1, positions, uvs);
        AddQuadIndices(at, indices);
    }

    private static void AddQuadIndices(int at, List<int> indices)
    {
        indices.Add(at);
        indices.Add(at + 1);
        indices.Add(at + 2);
        indices.Add(at);
        indices.Add(at + 2);
        indices.Add(at + 3);
    }

    private static void Add(Rect rect, Vector2 t, Vector2 uv0, Vector2 uv1, List<Vector2> positions, List<Vector2> uvs)
        => AddWithUv(rect, t, Vector2.Lerp(uv0, uv1, t), positions, uvs);

    private static void AddWithUv(Rect rect, Vector2 t, Vector2 uv, List<Vector2> positions, List<Vector2> uvs)
    {
        positions.Add(rect.Min + rect.Size * t);
        uvs.Add(uv);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Total area covered by the triangles.</summary>
    public static float TriangleArea(ReadOnlySpan<Vector2> positions, ReadOnlySpan<int> indices)
    {
        float sum = 0f;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            // Half the cross product, made positive so winding does not matter: (0,0), (4,0),
            // (0,3) gives 12 / 2 = 6. Overlapping triangles are counted twice.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return sum;
    }
}
