using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace InkBloom.Tests.Architecture;

/// <summary>
/// Each project references only the layers below it: engine, then its window backend and the
/// content library, then the game library, then the desktop program. The compiler keeps most of
/// this through the project references; this reads the built assemblies, so a reference added
/// above its place, or a type used from a namespace a layer must not know, fails here too.
/// </summary>
public sealed class LayerTests
{
    private static readonly Assembly Engine = typeof(InkBloom.Engine.EngineContext).Assembly;
    private static readonly Assembly Backend = typeof(InkBloom.Engine.Backends.Raylib.RaylibWindow).Assembly;
    private static readonly Assembly Content = typeof(InkBloom.Level.ContentFiles).Assembly;
    private static readonly Assembly Game = typeof(InkBloom.Level.Script).Assembly;
    private static readonly Assembly Desktop = typeof(InkBloom.App.Program).Assembly;
    private static readonly Assembly Samples = typeof(InkBloom.Scenes.Samples.SampleProgram).Assembly;

    /// <summary>Every project of ours and the projects of ours it may reference.</summary>
    private static readonly Dictionary<string, string[]> Below = new(StringComparer.Ordinal)
    {
        ["InkBloom.Engine"] = [],
        ["InkBloom.Engine.Raylib"] = ["InkBloom.Engine"],
        ["InkBloom.Content"] = ["InkBloom.Engine"],
        ["InkBloom.Game"] = ["InkBloom.Engine", "InkBloom.Content"],
        ["InkBloom"] = ["InkBloom.Engine", "InkBloom.Engine.Raylib", "InkBloom.Content", "InkBloom.Game"],
        ["InkBloom.Samples"] = ["InkBloom.Engine", "InkBloom.Engine.Raylib", "InkBloom.Content", "InkBloom.Game", "InkBloom"],
    };

    /// <summary>Namespaces a layer must not use, even through a reference it may have.</summary>
    private static readonly Dictionary<string, string[]> Unknown = new(StringComparer.Ordinal)
    {
        ["InkBloom.Content"] = ["InkBloom.Scenes", "InkBloom.UI", "InkBloom.Ads", "InkBloom.Services", "InkBloom.Platform", "InkBloom.App", "InkBloom.Engine.Backends.Raylib", "Raylib_cs"],
        ["InkBloom.Game"] = ["InkBloom.App", "InkBloom.Scenes.Samples", "InkBloom.Engine.Backends.Raylib", "Raylib_cs"],
    };

    public static TheoryData<string> Layers => [.. Below.Keys];

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_the_layers_below_it(string name)
    {
        var problems = Problems(Load(name), Below[name], Unknown.GetValueOrDefault(name, []));
        Assert.True(problems.Count == 0, $"{name}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_assembly_of_ours_has_its_place()
    {
        // A new project must say where it stands, or the check above would never read it.
        var ours = new[] { Engine, Backend, Content, Game, Desktop, Samples }
            .SelectMany(a => a.GetReferencedAssemblies().Select(r => r.Name!).Append(a.GetName().Name!))
            .Where(n => n == "InkBloom" || n.StartsWith("InkBloom.", StringComparison.Ordinal))
            .Distinct();
        Assert.All(ours, n => Assert.True(Below.ContainsKey(n), $"{n} has no place among the layers"));
    }

    [Fact]
    public void The_check_names_a_layer_reaching_above_itself()
    {
        // The program, read as if it were the game library, reaches the backend and the program's own namespace.
        var problems = Problems(Desktop, Below["InkBloom.Game"], Unknown["InkBloom.Game"]);
        Assert.Contains(problems, p => p.Contains("references InkBloom.Engine.Raylib", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("uses InkBloom.Engine.Backends.Raylib.", StringComparison.Ordinal));
        // The game library, read as if it were content, uses scenes and screens.
        problems = Problems(Game, Below["InkBloom.Content"], Unknown["InkBloom.Content"]);
        Assert.Contains(problems, p => p.Contains("references InkBloom.Content", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("defines InkBloom.UI.", StringComparison.Ordinal));
    }

    private static Assembly Load(string name)
        => new[] { Engine, Backend, Content, Game, Desktop, Samples }.Single(a => a.GetName().Name == name);

    /// <summary>The references to our projects not allowed, and the types used or defined in namespaces the layer must not know.</summary>
    private static List<string> Problems(Assembly layer, string[] below, string[] unknown)
    {
        var problems = new List<string>();
        string self = layer.GetName().Name!;
        foreach (var r in layer.GetReferencedAssemblies().Select(r => r.Name!))
        {
            bool ours = r == "InkBloom" || r.StartsWith("InkBloom.", StringComparison.Ordinal);
            if ((ours && !below.Contains(r)) || (r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase) && self != "InkBloom.Engine.Raylib"))
                problems.Add($"references {r}");
        }
        bool Forbidden(string ns) => unknown.Any(u => ns == u || ns.StartsWith(u + ".", StringComparison.Ordinal));
        using var pe = new PEReader(File.OpenRead(layer.Location));
        var md = pe.GetMetadataReader();
        foreach (var h in md.TypeReferences)
        {
            var t = md.GetTypeReference(h);
            string ns = md.GetString(t.Namespace);
            if (Forbidden(ns)) problems.Add($"uses {ns}.{md.GetString(t.Name)}");
        }
        foreach (var h in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(h);
            string ns = md.GetString(t.Namespace);
            if (Forbidden(ns)) problems.Add($"defines {ns}.{md.GetString(t.Name)}");
        }
        return problems;
    }
}
