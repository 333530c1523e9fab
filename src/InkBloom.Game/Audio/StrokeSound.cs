namespace InkBloom.Audio;

/// <summary>
/// How a drawing loop follows the pencil: from its slowest to its fastest the loop rises by
/// <see cref="PitchSpan"/> in pitch (centred on the pen's own pitch) and from
/// <see cref="SlowVolume"/> to full volume, so a quick stroke sounds quick.
/// </summary>
public static class StrokeSound
{
    public const float PitchSpan = 0.16f;
    public const float SlowVolume = 0.7f;

    /// <summary>Where <paramref name="speed"/> lies between <paramref name="slow"/> (0) and <paramref name="fast"/> (1).</summary>
    public static float Pace(float speed, float slow, float fast)
        => float.IsFinite(speed) && fast > slow ? Math.Clamp((speed - slow) / (fast - slow), 0f, 1f) : 0f;

    public static float Pitch(float basePitch, float pace) => basePitch * (1f - PitchSpan / 2f + PitchSpan * pace);

    public static float Volume(float pace) => SlowVolume + (1f - SlowVolume) * pace;
}
