/*
 * Checks that the uniforms a regex finds in the shader files and the string constants reflection
 * finds in ShaderProperties and StrokeMask are the same set of names, with a mismatch in either
 * direction failing the test.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using InkBloom.Engine;

namespace InkBloom.Tests.Architecture;

public partial class ShaderPropertyTests
{
    [GeneratedRegex(@"^\s*uniform\s+\w+\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex Uniform();

    // The window backend sets the transform itself; every other uniform is a material parameter.
    private const string EngineUniform = "mvp";

    /// <summary>
    /// IsLiteral keeps const fields and drops static readonly ones, which GetRawConstantValue could
    /// not read. TilingSuffix is left out, so it needs no uniform of its own.
    /// </summary>
    private static string[] Named(Type type)
        => type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name != nameof(ShaderProperties.TilingSuffix))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();

    [Fact]
    public void Every_uniform_of_the_shader_files_is_a_named_parameter_and_every_name_is_read_by_a_shader()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "shaders");
        var declared = Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".fs", StringComparison.Ordinal) || f.EndsWith(".vs", StringComparison.Ordinal))
            .SelectMany(f => Uniform().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Where(u => u != EngineUniform)
            .ToHashSet(StringComparer.Ordinal);
        var named = Named(typeof(ShaderProperties)).Concat(Named(typeof(StrokeMask))).ToHashSet(StringComparer.Ordinal);

        // Without this, a folder with no uniforms would let the next check pass with nothing
        // compared.
        Assert.NotEmpty(declared);
        Assert.Empty(declared.Except(named));
        Assert.Empty(named.Except(declared));
    }
}
