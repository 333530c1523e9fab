using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;

namespace InkBloom.Tests.Colour;

/// <summary>Small areas for the colour tests, built from the real template.</summary>
internal static class ColourFixtures
{
    /// <summary>Clockwise (y up) axis-aligned rectangle.</summary>
    public static Vector2[] Rect(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];

    public static ColorArea Area(Vector2[] polygon, bool useBound = false, IReadOnlyList<Vector2>? points = null)
    {
        var area = ColorAreaTemplate.Create(new ColorAreaMaterials());
        area.Initialize(polygon, useBound);
        area.SetAreaPoints(points ?? []);
        return area;
    }
}

/// <summary>Remembers every draw: which target, which material, how many vertices.</summary>
internal sealed class CapturingDevice : IGraphicsDevice
{
    private RenderTexture? target;

    /// <summary>Makes a fresh capturing device the engine's graphics device.</summary>
    public static CapturingDevice Install()
    {
        var device = new CapturingDevice();
        Graphics.Device = device;
        return device;
    }

    public List<(RenderTexture? Target, Material Material, int Vertices, Matrix4x4 ViewProjection)> Draws { get; } = [];

    public List<(RenderTexture? Target, Color Color)> Clears { get; } = [];

    public void SetRenderTarget(RenderTexture? t) => target = t;

    public void Clear(Color color, bool clearColor = true, bool clearDepth = true) => Clears.Add((target, color));

    public void DrawMesh(Mesh mesh, Material material, MaterialPropertyBlock? overrides, in Matrix4x4 model, in Matrix4x4 viewProjection)
        => Draws.Add((target, material, mesh.VertexCount, viewProjection));

    public Color[] ReadPixels(RenderTexture t) => new Color[t.Width * t.Height];

    public void Release(Texture texture)
    {
    }
}
