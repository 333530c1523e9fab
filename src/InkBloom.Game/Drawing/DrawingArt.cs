using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Drawing;

/// <summary>Small round pictures made in code: dots, caps and the line marks.</summary>
public static class DrawingArt
{
    /// <summary>A white disc filling the texture, with a one-pixel soft edge.</summary>
    public static Texture2D Disc(int size, string name = "disc")
        => Paint(size, name, (d, r) => new Color(1, 1, 1, Coverage(r - d)));

    /// <summary>
    /// A line mark: a coloured ring around a white centre with a small coloured heart, on a soft
    /// shadow, so it reads on paper and over dark lines alike.
    /// </summary>
    public static Texture2D Mark(int size, Color ring, string name)
        => Paint(size, name, (d, r) =>
        {
            float outer = r * 0.86f;
            float inner = r * 0.58f;
            float heart = r * 0.24f;
            var shadow = new Color(0, 0, 0, 0.18f * Coverage(r - d) * Smooth(r, outer, d));
            var c = Over(shadow, ring.WithAlpha(Coverage(outer - d)));
            c = Over(c, Color.White.WithAlpha(Coverage(inner - d)));
            return Over(c, ring.WithAlpha(Coverage(heart - d)));
        });

    public static Sprite ToSprite(Texture2D texture, float worldSize)
        => new(texture, pixelsPerUnit: texture.Width / worldSize);

    private static Texture2D Paint(int size, string name, Func<float, float, Color> shade)
    {
        var tex = new Texture2D(size, size) { Name = name };
        float r = size / 2f;
        var centre = new Vector2(r, r);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                tex.Pixels[y * size + x] = shade(d, r);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>How much of a pixel lies inside an edge that is <paramref name="inside"/> pixels away.</summary>
    private static float Coverage(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    private static float Smooth(float r, float from, float d) => 1f - Math.Clamp((d - from) / MathF.Max(1e-3f, r - from), 0f, 1f);

    /// <summary>Straight-alpha "over".</summary>
    internal static Color Over(Color below, Color above)
    {
        float a = above.A + below.A * (1f - above.A);
        if (a <= 0f) return Color.Clear;
        float k = below.A * (1f - above.A);
        return new Color(
            (above.R * above.A + below.R * k) / a,
            (above.G * above.A + below.G * k) / a,
            (above.B * above.A + below.B * k) / a,
            a);
    }
}
