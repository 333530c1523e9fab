using System.Collections.Immutable;

namespace InkBloom.Engine;

/// <summary>The rendering quality level the game picked at start: 0 low, 1 medium, 2 high.</summary>
public static class QualitySettings
{
    public static readonly ImmutableArray<string> Names = ["Low", "Medium", "High"];

    // One run's level; a run starts on the highest.
    private sealed class State
    {
        public int level = Names.Length - 1;
    }

    public static int GetQualityLevel() => EngineContext.Current.Get<State>().level;

    public static void SetQualityLevel(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Names.Length);
        EngineContext.Current.Get<State>().level = index;
    }
}
