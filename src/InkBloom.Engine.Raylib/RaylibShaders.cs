using System.Collections.Immutable;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// GLSL programs by name from the content folder's "shaders" directory: NAME.fs with NAME.vs,
/// or with common.vs when there is no NAME.vs (names sharing a program load it once). Every
/// uniform a program declares is worked out for every draw (override, then material, then the
/// engine default), so one material's values never leak into the next draw with the same program;
/// only values that differ from what the program holds are sent. A shader that is missing or does
/// not compile is logged once and drawn as "sprite".
/// </summary>
internal sealed partial class RaylibShaders
{
    /// <summary>Largest shader source read.</summary>
    private const long MaxSourceBytes = 1024 * 1024;

    /// <summary>Texture units from here up belong to material textures; rlgl uses the ones below.</summary>
    private const int FirstUnit = 8;

    private static readonly ImmutableArray<string> Managed = ["mvp", "texture0", "colDiffuse", "matModel", "matView", "matProjection", "matNormal"];

    /// <summary>Most samplers one program may declare.</summary>
    private const int MaxSamplers = 8;

    private readonly Dictionary<string, Program> programs = new(StringComparer.Ordinal);
    private readonly uint[] boundUnits = new uint[MaxSamplers];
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

        /// <summary>Values of the uniforms for the draw being staged, by index in <see cref="Uniforms"/>.</summary>
        public Vector4[] Pending { get; set; } = [];

        /// <summary>Values the GL program holds (valid once <see cref="HasApplied"/>).</summary>
        public Vector4[] Applied { get; set; } = [];

        public bool HasApplied { get; set; }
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

    /// <summary>
    /// Works out every declared uniform and texture of a draw (override, then material, then the
    /// engine default) without touching GL, and tells whether they differ from what the program
    /// and the texture units hold now. Textures are resolved (and uploaded) here, before any is bound:
    /// uploads rebind the active unit.
    /// </summary>
    public bool Stage(Program p, in ShaderInputs inputs, Vector2 targetSize)
    {
        bool same = true;
        var values = p.Pending;
        var ids = p.TextureIds;
        int k = 0;
        for (int i = 0; i < p.Uniforms.Length; i++)
        {
            var u = p.Uniforms[i];
            Vector4 v;
            switch (u.Type)
            {
                case UniformType.Sampler:
                    uint id = RaylibTextures.Resolve(inputs.Texture(u.Name));
                    if (id == 0) id = (uint)Rlgl.GetTextureIdDefault();
                    ids[k] = id;
                    if (u.Location >= 0 && boundUnits[k] != id) same = false;
                    k++;
                    continue;
                case UniformType.Float:
                    v = new Vector4(inputs.Float(u.Name), 0f, 0f, 0f);
                    break;
                default:
                    v = u.Name == ShaderProperties.TargetSize ? new Vector4(targetSize, 0f, 0f) : inputs.Vector(u.Name);
                    break;
            }
            values[i] = v;
            if (u.Location >= 0 && (!p.HasApplied || p.Applied[i] != v)) same = false;
        }
        return same;
    }

    /// <summary>Sends what <see cref="Stage"/> worked out: uniforms that changed, textures not bound yet. Flush the batch first.</summary>
    public void Commit(Program p)
    {
        for (int i = 0; i < p.Uniforms.Length; i++)
        {
            var u = p.Uniforms[i];
            if (u.Location < 0 || u.Type == UniformType.Sampler) continue;
            var v = p.Pending[i];
            if (p.HasApplied && p.Applied[i] == v) continue;
            switch (u.Type)
            {
                case UniformType.Float:
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, v.X, ShaderUniformDataType.Float);
                    break;
                case UniformType.Vec2:
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2);
                    break;
                case UniformType.Vec3:
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3);
                    break;
                case UniformType.Vec4:
                    Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, v, ShaderUniformDataType.Vec4);
                    break;
            }
            p.Applied[i] = v;
        }
        if (!p.HasApplied)
        {
            // Samplers point at their units once; the units' textures change instead.
            int unit = 0;
            foreach (var u in p.Uniforms)
            {
                if (u.Type != UniformType.Sampler) continue;
                if (u.Location >= 0) Raylib_cs.Raylib.SetShaderValue(p.Shader, u.Location, FirstUnit + unit, ShaderUniformDataType.Int);
                unit++;
            }
        }
        p.HasApplied = true;
        int k = 0;
        foreach (var u in p.Uniforms)
        {
            if (u.Type != UniformType.Sampler) continue;
            uint id = p.TextureIds[k];
            if (u.Location >= 0 && boundUnits[k] != id)
            {
                Rlgl.ActiveTextureSlot(FirstUnit + k);
                Rlgl.EnableTexture(id);
                boundUnits[k] = id;
            }
            k++;
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Forgets which textures the units hold (a texture was deleted: its id may come back as another).</summary>
    public void ForgetBoundTextures() => Array.Clear(boundUnits);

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
            fs = BoundedFile.ReadAllText(fsPath, MaxSourceBytes);
            vs = BoundedFile.ReadAllText(vsPath, MaxSourceBytes);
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
        int samplers = uniforms.Count(u => u.Item2 == UniformType.Sampler);
        if (samplers > MaxSamplers)
        {
            Log.Error($"Shader \"{name}\" declares {samplers} textures, more than {MaxSamplers}; drawing it as \"{ShaderNames.Sprite}\".");
            Raylib_cs.Raylib.UnloadShader(shader);
            return null;
        }
        return new Program
        {
            Name = name,
            Shader = shader,
            Uniforms = uniforms.ToArray(),
            TextureIds = new uint[samplers],
            Pending = new Vector4[uniforms.Count],
            Applied = new Vector4[uniforms.Count],
        };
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
