namespace InkBloom.Engine.Particles;

/// <summary>A value picked uniformly between two bounds each time a particle is born.</summary>
[Serializable]
public struct MinMax
{
    public float Min;
    public float Max;

    public MinMax(float value)
        : this(value, value)
    {
    }

    public MinMax(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly float Pick() => Min == Max ? Min : Rng.Range(Min, Max);

    public static implicit operator MinMax(float value) => new(value);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>Where particles live once born: moving with the emitter, or left behind in the world.</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}

/// <summary>Where new particles appear, relative to the emitter.</summary>
public enum ParticleShape
{
    /// <summary>At the emitter's position.</summary>
    Point,

    /// <summary>Anywhere inside a circle of <see cref="ParticleSystem.shapeRadius"/>.</summary>
    Circle,

    /// <summary>Anywhere inside a rectangle of <see cref="ParticleSystem.shapeSize"/>, centred on the emitter.</summary>
    Box,
}

/// <summary>Colour keys over a particle's life (0 = birth, 1 = death); multiplies the start colour.</summary>
[Serializable]
public sealed class ColorOverLife
{
    public float[] times = [0f, 1f];
    public Color[] colors = [Color.White, Color.White];

    public ColorOverLife()
    {
    }

    public ColorOverLife(params (float Time, Color Color)[] keys)
    {
        times = keys.Select(k => k.Time).ToArray();
        colors = keys.Select(k => k.Color).ToArray();
    }

    /// <summary>Full colour, fading out over the last part of the life.</summary>
    public static ColorOverLife FadeOut(float fadeFrom = 0.7f)
        => new((0f, Color.White), (fadeFrom, Color.White), (1f, Color.White.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        int n = Math.Min(times.Length, colors.Length);
        if (n == 0) return Color.White;
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                return Color.Lerp(colors[i - 1], colors[i], span <= 0f ? 1f : (t - times[i - 1]) / span);
            }
        }
        return colors[n - 1];
    }
}

/// <summary>One live particle, as the simulation keeps it.</summary>
public struct Particle
{
    /// <summary>In the emitter's local space or in world space, by the system's simulation space.</summary>
    public System.Numerics.Vector2 Position;
    public System.Numerics.Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public Color Color;
    public int SpriteIndex;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
