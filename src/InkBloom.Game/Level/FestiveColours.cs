using System.Collections.Immutable;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>The celebration palette of confetti and sparks, shared by the praise effect and the screens.</summary>
public static class FestiveColours
{
    public static readonly ImmutableArray<Color> All =
    [
        Color.FromHex("#FFD45C"), Color.FromHex("#FF6F61"), Color.FromHex("#8FD3F4"),
        Color.FromHex("#9BD770"), Color.FromHex("#C86FC9"), Color.FromHex("#FFA14A"),
    ];
}
