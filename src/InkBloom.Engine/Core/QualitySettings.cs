/*
 * Holds one process-wide index into Names that starts at the highest level, is range-checked
 * before it is stored, and returns to the highest on an engine reset.
 */
namespace InkBloom.Engine;

/// <summary>The rendering quality level the game picked at start: 0 low, 1 medium, 2 high.</summary>
public static class QualitySettings
{
    public static readonly string[] Names = ["Low", "Medium", "High"];

    /// <summary>
    /// Names must stay declared above this, since static initialisers run in textual order.
    /// </summary>
    private static int level = Names.Length - 1;

    static QualitySettings()
    {
        EngineRuntime.Resetting += () => level = Names.Length - 1;
    }

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Names.Length);
        level = index;
    }
}
