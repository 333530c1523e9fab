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
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureST(name);
        SetVector(name + "_ST", new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureST(name);
        SetVector(name + "_ST", new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector4 GetTextureST(string name) => HasVector(name + "_ST") ? GetVector(name + "_ST") : new Vector4(1, 1, 0, 0);
}

public enum BlendMode
{
    Alpha,
    Additive,
    Multiply,
    Premultiplied,
    Opaque,
}
