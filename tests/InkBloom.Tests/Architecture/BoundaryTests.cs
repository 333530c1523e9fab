using System.Reflection;

namespace InkBloom.Tests.Architecture;

public class BoundaryTests
{
    // The window backend is the only code that may speak to Raylib; the build keeps Raylib's
    // compile assets inside it, and this keeps the game assembly honest about it.
    [Fact]
    public void GameAndEngineCoreReferenceNoRaylibAssembly()
    {
        Assembly[] layers = [typeof(InkBloom.Level.Script).Assembly, typeof(InkBloom.Engine.GameObject).Assembly];
        foreach (var layer in layers)
        {
            var raylib = layer.GetReferencedAssemblies().Where(a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.True(raylib.Count == 0, $"{layer.GetName().Name} references {string.Join(", ", raylib)}");
        }
    }
}
