using System.Collections.Frozen;
using InkBloom.App;

namespace InkBloom.Scenes.Samples;

/// <summary>
/// The game's own command line with the development scenes added:
/// <c>dotnet run --project tools/InkBloom.Samples -- --sample-scene pens --screenshot FILE --at 1</c>.
/// </summary>
public static class SampleProgram
{
    /// <summary>Each builds into the active scene and returns false when it cannot.</summary>
    public static IReadOnlyDictionary<string, Func<bool>> Scenes { get; } = new Dictionary<string, Func<bool>>(StringComparer.Ordinal)
    {
        ["sample"] = () =>
        {
            SampleScene.Build();
            return true;
        },
        ["outline"] = () => DrawingSampleScene.Build("outline"),
        ["pens"] = () => DrawingSampleScene.Build("pens"),
        ["playscreen"] = () => PlayScreenSample.Build("playscreen"),
        ["playscreen-aid"] = () => PlayScreenSample.Build("playscreen-aid"),
        ["win"] = () => PlayScreenSample.Build("win"),
        ["appopen"] = AdsSample.Build,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static int Main(string[] args) => Program.Run(args, Scenes);
}
