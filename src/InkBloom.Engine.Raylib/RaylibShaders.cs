using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// GLSL programs by name from the content folder's "shaders" directory: NAME.fs with NAME.vs,
/// or with common.vs when there is no NAME.vs (names sharing a program load it once). Every uniform a program declares is set on every
/// draw (override, then material, then the engine default), so one material's values never leak
/// into the next draw with the same program. A shader that is missing or does not compile is
/// logged once and drawn as "sprite".
/// </summary>
internal sealed partial class RaylibShaders
{
    /// <summary>Texture units from here up belong to material textures; rlgl uses the ones below.</summary>
    private const int FirstUnit = 8;

    private static readonly HashSet<string> Managed = new(StringComparer.Ordinal) { "mvp", "texture0", "colDiffuse", "matModel", "matView", "matProjection", "matNormal" };

    private readonly Dictionary<string, Program> programs = new(StringComparer.Ordinal);
    private readonly string folder;

    public RaylibShaders(string? folder = null)
    {
        this.folder = folder ?? FindFolder();
    }

    public string Folder => folder;

    internal enum UniformType
    {
        Float,
        Vec2,
        Vec3,
        Vec4,
        Sampler,
    }

    internal sealed class Program
    {
        public required string Name { get; init; }
        public required RlShader Shader { get; init; }
        public required (string Name, UniformType Type, int Location)[] Uniforms { get; init; }
        public uint[] TextureIds { get; set; } = [];
    }

    /// <summary>The content folder's shaders, or the repository's when running from a test or tool output folder.</summary>
    public static string FindFolder()
    {
        var primary = Path.Combine(Application.ContentPath, "shaders");
        if (File.Exists(Path.Combine(primary, "common.vs"))) return primary;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "shaders");
            if (File.Exists(Path.Combine(candidate, "common.vs"))) return candidate;
        }
        return primary;
    }

    public Program Get(string name)
    {
        if (programs.TryGetValue(name, out var p)) return p;
        var program = ShaderNames.ProgramOf(name);
        p = program != name ? Get(program) : Load(name);
        if (p is null)
        {
            p = name == ShaderNames.Sprite ? Fallback() : Get(ShaderNames.Sprite);
        }
        programs[name] = p;
        return p;
    }

    /// <summary>Sets every declared uniform for a draw and binds the material's textures.</summary>
    public void Apply(Program p, in ShaderInputs inputs)
    {
        // Resolve (and upload) every texture before binding any: uploads rebind the active unit.
        var ids = p.TextureIds;
        int k = 0;
        foreach (var u in p.Uniforms)
        {
            if (u.Type != UniformType.Sampler) continue;
            var tex = inputs.Texture(u.Name);
            uint id = RaylibTextures.Resolve(tex);
            ids[k++] = id != 0 ? id : (uint)Rlgl.GetTextureIdDefault();
        }
        k = 0;
        foreach (var u in p.Uniforms)
        {
            if (u.Location < 0) continue;
            switch (u.Type)
            {
                case UniformType.Float:
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, inputs.Float(u.Name), ShaderUniformDataType.Float);
                    break;
                case UniformType.Vec2:
                    var v2 = inputs.Vector(u.Name);
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, new Vector2(v2.X, v2.Y), ShaderUniformDataType.Vec2);
                    break;
                case UniformType.Vec3:
                    var v3 = inputs.Vector(u.Name);
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, new Vector3(v3.X, v3.Y, v3.Z), ShaderUniformDataType.Vec3);
                    break;
                case UniformType.Vec4:
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, inputs.Vector(u.Name), ShaderUniformDataType.Vec4);
                    break;
            }
        }
        foreach (var u in p.Uniforms)
        {
            if (u.Type != UniformType.Sampler) continue;
            int unit = FirstUnit + k;
            uint id = ids[k++];
            if (u.Location < 0) continue;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, unit, ShaderUniformDataType.Int);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unload()
    {
        var seen = new HashSet<uint>();
        foreach (var p in programs.Values)
        {
            if (p.Shader.Id != Rlgl.GetShaderIdDefault() && seen.Add(p.Shader.Id)) Raylib_cs.Raylib.UnloadShader(p.Shader);
        }
        programs.Clear();
    }

    private Program? Load(string name)
    {
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Error($"Shader name \"{name}\" is not a plain name.");
            return null;
        }
        var fsPath = Path.Combine(folder, name + ".fs");
        var vsPath = Path.Combine(folder, name + ".vs");
        if (!File.Exists(vsPath)) vsPath = Path.Combine(folder, "common.vs");
        string fs, vs;
        try
        {
            fs = File.ReadAllText(fsPath);
            vs = File.ReadAllText(vsPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shader \"{name}\" not found in {folder} ({ex.Message}); drawing it as \"{ShaderNames.Sprite}\".");
            return null;
        }
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader \"{name}\" did not compile (see the GL log above); drawing it as \"{ShaderNames.Sprite}\".");
            return null;
        }
        var uniforms = new List<(string, UniformType, int)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in UniformPattern().Matches(vs + "\n" + fs))
        {
            string uname = m.Groups[2].Value;
            if (Managed.Contains(uname) || !names.Add(uname)) continue;
            UniformType? type = m.Groups[1].Value switch
            {
                "float" => UniformType.Float,
                "vec2" => UniformType.Vec2,
                "vec3" => UniformType.Vec3,
                "vec4" => UniformType.Vec4,
                "sampler2D" => UniformType.Sampler,
                _ => null,
            };
            if (type is null)
            {
                Log.Warning($"Shader \"{name}\": uniform {uname} of type {m.Groups[1].Value} is not set by materials.");
                continue;
            }
            uniforms.Add((uname, type.Value, Raylib_cs.Raylib.GetShaderLocation(shader, uname)));
        }
        var program = new Program { Name = name, Shader = shader, Uniforms = uniforms.ToArray() };
        program.TextureIds = new uint[uniforms.Count(u => u.Item2 == UniformType.Sampler)];
        return program;
    }

    private static Program Fallback()
    {
        // Last resort when even "sprite" is unavailable: raylib's own textured, tinted shader.
        var shader = new RlShader { Id = Rlgl.GetShaderIdDefault() };
        unsafe
        {
            shader.Locs = Rlgl.GetShaderLocsDefault();
        }
        return new Program { Name = "default", Shader = shader, Uniforms = [] };
    }

    [GeneratedRegex(@"^\s*uniform\s+(\w+)\s+(\w+)\s*(?:=[^;]*)?;", RegexOptions.Multiline)]
    private static partial Regex UniformPattern();
}
