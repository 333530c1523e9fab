using System.Numerics;

namespace InkBloom.Engine;

/// <summary>Named shader parameters, shared by a material and a per-renderer override.</summary>
public class ShaderParameters
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public void SetTexture(string name, Texture? value)
    {
        textures[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.White;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasTexture(string name) => textures.ContainsKey(name);

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
        vectors.Clear();
        textures.Clear();
        Version++;
    }

    protected void CopyFrom(ShaderParameters other)
    {
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>Per-renderer parameter override (the material itself stays shared).</summary>
public sealed class MaterialPropertyBlock : ShaderParameters
{
    /// <summary>Becomes a copy of <paramref name="other"/> (empty for null).</summary>
    internal void Assign(ShaderParameters? other)
    {
        Clear();
        if (other is not null) CopyFrom(other);
    }
}

/// <summary>
/// What a shader sees for a parameter: the per-renderer override first, then the material, then
/// the default every backend uses for a parameter nobody set.
/// </summary>
public readonly struct ShaderInputs
{
    private readonly Material material;
    private readonly MaterialPropertyBlock? overrides;

    public ShaderInputs(Material material, MaterialPropertyBlock? overrides)
    {
        this.material = material;
        this.overrides = overrides;
    }

    public float Float(string name)
    {
        if (overrides is not null && overrides.HasFloat(name)) return overrides.GetFloat(name);
        return material.HasFloat(name) ? material.GetFloat(name) : DefaultFloat(name);
    }

    /// <summary>A vector or a colour parameter (either kind is accepted, as a colour is four floats).</summary>
    public Vector4 Vector(string name)
    {
        if (overrides is not null)
        {
            if (overrides.HasVector(name)) return overrides.GetVector(name);
            if (overrides.HasColor(name)) return overrides.GetColor(name).ToVector4();
        }
        if (material.HasVector(name)) return material.GetVector(name);
        if (material.HasColor(name)) return material.GetColor(name).ToVector4();
        return DefaultVector(name);
    }

    public Color Color(string name) => Engine.Color.FromVector4(Vector(name));

    /// <summary>The texture, or null when the shader should use its default (white).</summary>
    public Texture? Texture(string name)
    {
        if (overrides is not null && overrides.HasTexture(name)) return overrides.GetTexture(name);
        return material.GetTexture(name);
    }

    /// <summary>Alpha and the line reveal default to fully shown; anything else to zero.</summary>
    public static float DefaultFloat(string name) => name switch
    {
        ShaderProperties.Alpha => 1f,
        ShaderProperties.DrawUVDistance => 1f,
        _ => 0f,
    };

    /// <summary>Tiling/offset vectors default to no tiling, colours to white, anything else to zero.</summary>
    public static Vector4 DefaultVector(string name)
    {
        if (name.EndsWith(ShaderProperties.TilingSuffix, StringComparison.Ordinal)) return new Vector4(1, 1, 0, 0);
        if (name.EndsWith("Color", StringComparison.Ordinal)) return Vector4.One;
        return Vector4.Zero;
    }
}

/// <summary>
/// A shader (by name, from the shader library of the backend) plus its parameters. A texture's
/// tiling and offset live in the vector "NAME_ST" (x, y = scale, z, w = offset).
/// </summary>
public sealed class Material : ShaderParameters
{
    public Material(string shader)
    {
        Shader = shader;
    }

    /// <summary>A copy with its own parameters, so changing it leaves the original alone.</summary>
    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        RenderQueue = other.RenderQueue;
        Blend = other.Blend;
        CopyFrom(other);
    }

    public string Shader { get; set; }

    public string Name { get; set; } = "";

    public int RenderQueue { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperties.MainTex);
        set => SetTexture(ShaderProperties.MainTex, value);
    }

    public Color Color
    {
        get => GetColor(ShaderProperties.Color);
        set => SetColor(ShaderProperties.Color, value);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureST(name);
        SetVector(name + ShaderProperties.TilingSuffix, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureST(name);
        SetVector(name + ShaderProperties.TilingSuffix, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector4 GetTextureST(string name) => HasVector(name + ShaderProperties.TilingSuffix) ? GetVector(name + ShaderProperties.TilingSuffix) : new Vector4(1, 1, 0, 0);
}

public enum BlendMode
{
    Alpha,
    Additive,
    Multiply,
    Premultiplied,
    Opaque,
}
