using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>Authored on an outline spline: <see cref="inverse"/> makes the pencil draw it backwards.</summary>
public sealed class OutlineConfig : Component
{
    public bool inverse;
}
