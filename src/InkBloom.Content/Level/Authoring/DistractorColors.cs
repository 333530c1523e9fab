using System.Numerics;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Two wrong colours for an area: the right colour's hue turned 50° each way (a green leaf gets a
/// yellow and a sea green), or, for greys, white and near-black, tinted neighbours of the same
/// lightness family; then mended (<see cref="Mend"/>) where the three would look alike to some eyes.
/// </summary>
public static class DistractorColors
{
    public const float HueTurn = 50f;

    public static (Vector4 First, Vector4 Second) Choose(Vector4 right)
    {
        var (first, second) = Plain(right);
        var mended = Mend(right, first, second);
        return (mended.First, mended.Second);
    }

    private static (Vector4 First, Vector4 Second) Plain(Vector4 right)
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

    /// <summary>The outcome of <see cref="Mend"/>: the two distractors and which of them changed.</summary>
    public readonly record struct Mended(Vector4 First, Vector4 Second, bool FirstChanged, bool SecondChanged)
    {
        public bool Changed => FirstChanged || SecondChanged;

        /// <summary>No pair of colours near the given ones passes (never seen with the game's palette).</summary>
        public bool Failed { get; init; }
    }

    /// <summary>
    /// Keeps the distractors when the three colours stay apart for every kind of eyes
    /// (<see cref="ColorVision"/>); otherwise replaces the one that clashes (or both) by the
    /// nearest colour that does not, so a yellow-green distractor stays a yellow-green, only
    /// lighter or darker. Colours are taken as stored, to 8 bits.
    /// </summary>
    public static Mended Mend(Vector4 right, Vector4 first, Vector4 second)
    {
        var r = Stored(right);
        var a = Stored(first);
        var b = Stored(second);
        if (Apart(r, a, b)) return new Mended(Widen(a), Widen(b), false, false);
        bool aFits = ColorVision.WorstDifference([r, a]) >= ColorVision.MinDifference;
        bool bFits = ColorVision.WorstDifference([r, b]) >= ColorVision.MinDifference;
        // Replace as little as possible: the one that clashes with the right colour, else the second.
        if (aFits && Nearest(b, [r, a]) is { } nb) return new Mended(Widen(a), Widen(nb), false, true);
        if (bFits && Nearest(a, [r, b]) is { } na) return new Mended(Widen(na), Widen(b), true, false);
        if (Nearest(a, [r]) is { } first2 && Nearest(b, [r, first2]) is { } second2) return new Mended(Widen(first2), Widen(second2), true, true);
        return new Mended(Widen(a), Widen(b), false, false) { Failed = true };
    }

    private static bool Apart(Vector3 r, Vector3 a, Vector3 b) => ColorVision.WorstDifference([r, a, b]) >= ColorVision.MinDifference;

    /// <summary>The colour closest to <paramref name="wanted"/> (in normal vision) that stays apart from every one of <paramref name="others"/>.</summary>
    private static Vector3? Nearest(Vector3 wanted, Vector3[] others)
    {
        var (h, s, l) = ToHsl(Widen(wanted));
        Vector3? best = null;
        float bestCost = float.MaxValue;
        for (float dl = -0.45f; dl <= 0.451f; dl += 0.025f)
        {
            for (float dh = -60f; dh <= 60.1f; dh += 10f)
            {
                foreach (float sf in (ReadOnlySpan<float>)[1f, 0.8f, 1.25f, 0.6f])
                {
                    var c = Stored(FromHsl(h + dh, Math.Clamp(s * sf, 0f, 1f), Math.Clamp(l + dl, 0.06f, 0.96f)));
                    float cost = ColorVision.Difference(c, wanted);
                    if (cost >= bestCost) continue;
                    bool fits = true;
                    foreach (var o in others)
                    {
                        if (ColorVision.WorstDifference([o, c]) < ColorVision.MinDifference)
                        {
                            fits = false;
                            break;
                        }
                    }
                    if (!fits) continue;
                    best = c;
                    bestCost = cost;
                }
            }
        }
        return best;
    }

    /// <summary>A colour as a template file stores it: each channel to a whole 8-bit step.</summary>
    private static Vector3 Stored(Vector4 c) => new(Step(c.X), Step(c.Y), Step(c.Z));

    private static float Step(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;

    private static Vector4 Widen(Vector3 c) => new(c, 1f);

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
