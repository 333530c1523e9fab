using InkBloom.Engine;

namespace InkBloom.Colour;

/// <summary>
/// The brush and the hint pattern, drawn in code so they need no asset files. Both are white with
/// the shape in alpha; the materials tint them.
/// </summary>
public static class PaintTextures
{
    public const int BrushSize = 128;
    public const int PatternSize = 64;

    /// <summary>
    /// A round crayon dab with a ragged rim. Its grain runs across v only: the stretched middle
    /// column of a stroke body and the pieces of one movement line their grain up, so one pass
    /// leaves wax streaks with paper showing between them, and scrubbing again fills them in.
    /// The brush shaders read only alpha; the slightly deeper shade along the two sides is there
    /// for a shader that also reads colour.
    /// </summary>
    public static Texture2D CreateBrush()
    {
        const int n = BrushSize;
        var tex = new Texture2D(n, n) { Name = "Crayon brush", WrapMode = WrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        Span<float> grain = stackalloc float[n];
        for (int y = 0; y < n; y++) grain[y] = Grain((y + 0.5f) / n);
        for (int y = 0; y < n; y++)
        {
            float v = (y + 0.5f) / n;
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n;
                float dx = (u - 0.5f) * 2f;
                float dy = (v - 0.5f) * 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                // Ragged rim: the edge radius wanders with the angle (periodic, so no seam).
                float rim = 0.84f + 0.07f * Noise1Periodic(angle / MathF.Tau * 13f, 13, 5) + 0.04f * Noise1Periodic(angle / MathF.Tau * 37f, 37, 17);
                float edge = SmoothStep(rim + 0.05f, rim - 0.09f, r);
                float speckle = 0.9f + 0.1f * Hash(x, y, 71);
                float a = Math.Clamp(edge * grain[y] * speckle, 0f, 1f);
                float pool = SmoothStep(rim - 0.3f, rim - 0.08f, MathF.Abs(dy)) * SmoothStep(rim + 0.04f, rim - 0.08f, r);
                float shade = 1f - 0.08f * pool;
                tex.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Opacity across the stroke: waxy streaks of varying strength, parted by thin gaps where the
    /// paper stays almost bare. The middle is always wax, so a stroke's centre line takes the colour.
    /// </summary>
    private static float Grain(float v)
    {
        float wax = 0.5f + 0.2f * Noise1(v * 11f, 11) + 0.1f * Noise1(v * 29f, 29);
        float gap = 0f;
        for (int i = 0; i < 9; i++)
        {
            float at = 0.08f + 0.84f * Hash(i, 1, 93);
            if (MathF.Abs(at - 0.5f) < 0.07f) continue;
            float width = 0.006f + 0.01f * Hash(i, 2, 93);
            gap = MathF.Max(gap, SmoothStep(width * 1.8f, width * 0.6f, MathF.Abs(v - at)));
        }
        return wax + (0.03f - wax) * gap;
    }

    /// <summary>
    /// Two soft pencil hatches per tile on a transparent ground; tiles without a seam so the
    /// pattern can repeat across any area. <paramref name="ink"/> scales how opaque the hatches are.
    /// </summary>
    public static Texture2D CreateHintPattern(float ink = 1f)
    {
        const int n = PatternSize;
        var tex = new Texture2D(n, n) { Name = "Hint hatching", WrapMode = WrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++) tex.SetPixel(x, y, HintInk.WithAlpha(MathF.Min(1f, HatchAlpha(x, y) * ink)));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The colour of the hint pattern's pencil marks.</summary>
    public static readonly Color HintInk = Color.FromHex("#2B2B2B");

    /// <summary>Opacity of the hint hatching at a pixel; repeats every <see cref="PatternSize"/> pixels both ways.</summary>
    public static float HatchAlpha(int x, int y)
    {
        const int n = PatternSize;
        const int lines = 2;
        x = ((x % n) + n) % n;
        y = ((y % n) + n) % n;
        // Diagonal phase along x + y, periodic in the tile.
        float phase = (x + y + 1f) / n * lines;
        float f = phase - MathF.Floor(phase);
        float dist = MathF.Abs(f - 0.5f) * 2f; // 0 on the line, 1 between lines
        float along = (x - y + n) / (float)n; // position along a hatch, one period per tile
        float width = 0.2f + 0.07f * Noise1Periodic(along * 4f, 4, 3);
        float line = SmoothStep(width, width * 0.45f, dist);
        return line * (0.3f + 0.1f * Hash(x, y, 5));
    }

    internal static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Value noise in 0..1.</summary>
    private static float Noise1(float x, int seed)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float s = f * f * (3f - 2f * f);
        return Hash(i, 0, seed) * (1f - s) + Hash(i + 1, 0, seed) * s;
    }

    /// <summary>Value noise in 0..1 that repeats every <paramref name="period"/>.</summary>
    private static float Noise1Periodic(float x, int period, int seed)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float s = f * f * (3f - 2f * f);
        int a = ((i % period) + period) % period;
        int b = (a + 1) % period;
        return Hash(a, 0, seed) * (1f - s) + Hash(b, 0, seed) * s;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
