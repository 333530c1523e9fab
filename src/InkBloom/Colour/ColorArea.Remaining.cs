using System.Numerics;

namespace InkBloom.Colour;

public sealed partial class ColorArea
{
    /// <summary>Coverage points not yet struck off (what the bot steers to).</summary>
    public IReadOnlyList<Vector2> RemainingAreaPoints => (IReadOnlyList<Vector2>?)runtimeAreaPoints ?? [];
}
