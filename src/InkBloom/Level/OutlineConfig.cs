using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// Authored on an outline spline: <see cref="inverse"/> makes the pencil draw it backwards;
/// <see cref="dotSpacing"/> above 0 spaces its guide dots closer (or wider) than the shared value.
/// </summary>
public sealed class OutlineConfig : Component
{
    public bool inverse;
    public float dotSpacing;
}
