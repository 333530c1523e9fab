namespace InkBloom.Engine;

/// <summary>The game's one source of random numbers; seedable so a run can be replayed.</summary>
public static class Rng
{
    // Each run starts unseeded, as a fresh start of the game does, until it is given a seed.
    private sealed class State
    {
        public System.Random random = new();
    }

    private static System.Random Random => EngineContext.Current.Get<State>().random;

    public static void Seed(int seed) => EngineContext.Current.Get<State>().random = new System.Random(seed);

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : Random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    public static float Value => (float)Random.NextDouble();

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
