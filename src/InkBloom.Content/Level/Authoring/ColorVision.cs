using System.Numerics;

namespace InkBloom.Level.Authoring;

/// <summary>The common colour-vision deficiencies, each simulated at full strength (the colour cones of one kind missing).</summary>
public enum Deficiency
{
    None,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>Two offered colours of one area that look alike to some eyes.</summary>
public readonly record struct ColorClash(Deficiency Eyes, int First, int Second, float Difference);

/// <summary>
/// Whether the three colours offered for an area can be told apart with normal vision and with
/// each common deficiency. Deficient vision is simulated with the Machado, Oliveira and
/// Fernandes (2009) matrices at full severity in linear RGB; the difference is CIEDE2000 in CIELAB
/// (D65). Two colours count as distinguishable from <see cref="MinDifference"/> on.
/// </summary>
public static class ColorVision
{
    /// <summary>CIEDE2000 difference two offered colours keep under every simulation: beyond a glance's doubt, side by side on two discs.</summary>
    public const float MinDifference = 10f;

    public static IReadOnlyList<Deficiency> All { get; } = [Deficiency.None, Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia];

    private static readonly Matrix4x4 Protan = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f);
    private static readonly Matrix4x4 Deutan = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f);
    private static readonly Matrix4x4 Tritan = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f);

    /// <summary>How an sRGB colour (0..1) looks to eyes with <paramref name="eyes"/>, as sRGB.</summary>
    public static Vector3 Simulate(Vector3 srgb, Deficiency eyes)
    {
        if (eyes == Deficiency.None) return srgb;
        var m = eyes switch
        {
            Deficiency.Protanopia => Protan,
            Deficiency.Deuteranopia => Deutan,
            _ => Tritan,
        };
        var linear = new Vector3(ToLinear(srgb.X), ToLinear(srgb.Y), ToLinear(srgb.Z));
        var seen = Vector3.Transform(linear, m);
        return new Vector3(ToSrgb(seen.X), ToSrgb(seen.Y), ToSrgb(seen.Z));
    }

    /// <summary>Every pair of <paramref name="offered"/> colours closer than <see cref="MinDifference"/> for some eyes, worst first.</summary>
    public static List<ColorClash> Clashes(IReadOnlyList<Vector3> offered)
    {
        var clashes = new List<ColorClash>();
        foreach (var eyes in All)
        {
            for (int i = 0; i < offered.Count; i++)
            {
                for (int k = i + 1; k < offered.Count; k++)
                {
                    float d = Difference(Simulate(offered[i], eyes), Simulate(offered[k], eyes));
                    if (d < MinDifference) clashes.Add(new ColorClash(eyes, i, k, d));
                }
            }
        }
        clashes.Sort((a, b) => a.Difference.CompareTo(b.Difference));
        return clashes;
    }

    /// <summary>The smallest difference between any two of <paramref name="offered"/> for any eyes.</summary>
    public static float WorstDifference(IReadOnlyList<Vector3> offered)
    {
        float worst = float.MaxValue;
        foreach (var eyes in All)
        {
            for (int i = 0; i < offered.Count; i++)
            {
                for (int k = i + 1; k < offered.Count; k++) worst = MathF.Min(worst, Difference(Simulate(offered[i], eyes), Simulate(offered[k], eyes)));
            }
        }
        return worst;
    }

    /// <summary>CIEDE2000 difference of two sRGB colours.</summary>
    public static float Difference(Vector3 a, Vector3 b) => DeltaE2000(ToLab(a), ToLab(b));

    public static Vector3 ToLab(Vector3 srgb)
    {
        float r = ToLinear(srgb.X), g = ToLinear(srgb.Y), b = ToLinear(srgb.Z);
        float x = (0.4124564f * r + 0.3575761f * g + 0.1804375f * b) / 0.95047f;
        float y = 0.2126729f * r + 0.7151522f * g + 0.0721750f * b;
        float z = (0.0193339f * r + 0.1191920f * g + 0.9503041f * b) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));

        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : t * (24389f / 27f) / 116f + 16f / 116f;
    }

    /// <summary>The CIEDE2000 colour difference of two CIELAB colours (Sharma, Wu and Dalal's formulation).</summary>
    public static float DeltaE2000(Vector3 lab1, Vector3 lab2)
    {
        double l1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, l2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cBar7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Math.Pow(25, 7))));
        double ap1 = (1 + g) * a1, ap2 = (1 + g) * a2;
        double cp1 = Math.Sqrt(ap1 * ap1 + b1 * b1), cp2 = Math.Sqrt(ap2 * ap2 + b2 * b2);
        double hp1 = Hue(b1, ap1), hp2 = Hue(b2, ap2);

        double dL = l2 - l1, dC = cp2 - cp1;
        double dh = 0;
        if (cp1 * cp2 != 0)
        {
            dh = hp2 - hp1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));

        double lBar = (l1 + l2) / 2, cBar = (cp1 + cp2) / 2;
        double hBar = hp1 + hp2;
        if (cp1 * cp2 != 0)
        {
            if (Math.Abs(hp1 - hp2) <= 180) hBar = (hp1 + hp2) / 2;
            else hBar = hp1 + hp2 < 360 ? (hp1 + hp2 + 360) / 2 : (hp1 + hp2 - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cBarp7 = Math.Pow(cBar, 7);
        double rc = 2 * Math.Sqrt(cBarp7 / (cBarp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lBar - 50) * (lBar - 50) / Math.Sqrt(20 + (lBar - 50) * (lBar - 50));
        double sc = 1 + 0.045 * cBar;
        double sh = 1 + 0.015 * cBar * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double kl = dL / sl, kc = dC / sc, kh = dH / sh;
        return (float)Math.Sqrt(kl * kl + kc * kc + kh * kh + rt * kc * kh);

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0) return 0;
            double h = Math.Atan2(b, a) * 180 / Math.PI;
            return h < 0 ? h + 360 : h;
        }

        static double Rad(double degrees) => degrees * Math.PI / 180;
    }

    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float ToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    // Vector3.Transform multiplies a row vector, so the matrix is stored transposed.
    private static Matrix4x4 Rows(float m11, float m12, float m13, float m21, float m22, float m23, float m31, float m32, float m33)
        => new(m11, m21, m31, 0f, m12, m22, m32, 0f, m13, m23, m33, 0f, 0f, 0f, 0f, 1f);
}
