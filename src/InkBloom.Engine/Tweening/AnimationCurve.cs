namespace InkBloom.Engine.Tweening;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>. Tangents are slopes (value per unit of time); an
/// infinite tangent holds the left key's value over the segment (a step).
/// </summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString()
        => FormattableString.Invariant($"Key({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>
/// An authored curve: cubic Hermite segments between keyframes, held flat before the first key
/// and after the last. <see cref="Keys"/> is a plain public field so the curve loads from JSON
/// records; it may be in any order (evaluation finds the neighbours by time), so editing keys in
/// place is fine.
/// </summary>
public sealed class AnimationCurve
{
    public Keyframe[] Keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = keys ?? [];
    }

    public int Length => Keys?.Length ?? 0;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeEnd == timeStart) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat tangents at both ends: an S from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeEnd == timeStart) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key and returns its index in <see cref="Keys"/>.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = Keys ?? [];
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, keys.Length);
        grown[keys.Length] = key;
        Keys = grown;
        return keys.Length;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float StartTime => FindEnds(out var first, out _) ? first.Time : 0f;

    public float EndTime => FindEnds(out _, out var last) ? last.Time : 0f;

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys is null || keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;

        // Neighbours by time: the last key at or before `time`, the first key after it.
        int lo = -1, hi = -1;
        int first = 0, last = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            float k = keys[i].Time;
            if (k < keys[first].Time) first = i;
            if (k >= keys[last].Time) last = i;
            if (k <= time && (lo < 0 || k >= keys[lo].Time)) lo = i;
            if (k > time && (hi < 0 || k < keys[hi].Time)) hi = i;
        }
        if (lo < 0) return keys[first].Value;
        if (hi < 0) return keys[last].Value;
        return Hermite(keys[lo], keys[hi], time);
    }

    /// <summary>The curve over its own time span, with <paramref name="t"/> running 0..1 across it (how a tween reads it as an ease).</summary>
    public float EvaluateNormalized(float t)
    {
        if (!FindEnds(out var first, out var last)) return t;
        if (t <= 0f) return Evaluate(first.Time);
        if (t >= 1f) return Evaluate(last.Time);
        return Evaluate(first.Time + (last.Time - first.Time) * t);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private bool FindEnds(out Keyframe first, out Keyframe last)
    {
        first = default;
        last = default;
        var keys = Keys;
        if (keys is null || keys.Length == 0) return false;
        first = keys[0];
        last = keys[0];
        foreach (var k in keys)
        {
            if (k.Time < first.Time) first = k;
            if (k.Time >= last.Time) last = k;
        }
        return true;
    }
}
