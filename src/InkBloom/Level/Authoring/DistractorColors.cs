using System.Numerics;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Two wrong colours for an area: the right colour's hue turned 50° each way (a green leaf gets a
/// yellow and a sea green), or, for greys, white and near-black, tinted neighbours of the same
/// lightness family.
/// </summary>
public static class DistractorColors
{
    public const float HueTurn = 50f;

    public static (Vector4 First, Vector4 Second) Choose(Vector4 right)
    {
        var (h, s, l) = ToHsl(right);
        if (s >= 0.18f && l is > 0.12f and < 0.92f)
        {
            return (FromHsl(h - HueTurn, s, l), FromHsl(h + HueTurn, s, l));
        }
        if (l >= 0.85f) return (FromHsl(48f, 0.9f, 0.82f), FromHsl(200f, 0.6f, 0.82f));
        if (l <= 0.2f) return (FromHsl(220f, 0.35f, 0.32f), FromHsl(20f, 0.35f, 0.3f));
        float other = l > 0.55f ? l - 0.25f : l + 0.22f;
        return (FromHsl(h, s, other), FromHsl(30f, 0.35f, Math.Clamp(l - 0.08f, 0.15f, 0.85f)));
    }

    /// <summary>Plain RGB distance, 0 (same) to about 1.73 (black to white).</summary>
    public static float Distance(Vector4 a, Vector4 b) => Vector3.Distance(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z));

    public static (float H, float S, float L) ToHsl(Vector4 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        float l = (max + min) / 2f;
        if (max - min < 1e-6f) return (0f, 0f, l);
        float d = max - min;
        float s = l > 0.5f ? d / (2f - max - min) : d / (max + min);
        float h = max == c.X ? (c.Y - c.Z) / d + (c.Y < c.Z ? 6f : 0f) : max == c.Y ? (c.Z - c.X) / d + 2f : (c.X - c.Y) / d + 4f;
        return (h * 60f, s, l);
    }

    public static Vector4 FromHsl(float h, float s, float l)
    {
        h = ((h % 360f) + 360f) % 360f / 360f;
        if (s <= 0f) return new Vector4(l, l, l, 1f);
        float q = l < 0.5f ? l * (1f + s) : l + s - l * s;
        float p = 2f * l - q;
        static float Hue(float p, float q, float t)
        {
            if (t < 0f) t += 1f;
            if (t > 1f) t -= 1f;
            if (t < 1f / 6f) return p + (q - p) * 6f * t;
            if (t < 0.5f) return q;
            if (t < 2f / 3f) return p + (q - p) * (2f / 3f - t) * 6f;
            return p;
        }
        return new Vector4(Hue(p, q, h + 1f / 3f), Hue(p, q, h), Hue(p, q, h - 1f / 3f), 1f);
    }
}
