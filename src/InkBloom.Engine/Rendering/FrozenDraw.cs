using System.Numerics;

namespace InkBloom.Engine;

/// <summary>
/// One draw of a frozen scene (<see cref="SceneRenderPass.Freeze"/>): its own copies of the mesh,
/// the material and the parameters, so it can be drawn on another thread with a device of its
/// own. <see cref="Parameters"/> belongs to whoever holds the draw (change it to show another
/// texture or reveal); <see cref="Source"/> is for telling draws apart on the game thread only.
/// </summary>
public sealed class FrozenDraw
{
    public FrozenDraw(Renderer source, Mesh mesh, Material material, MaterialPropertyBlock parameters, Matrix4x4 model)
    {
        Source = source;
        Mesh = mesh;
        Material = material;
        Parameters = parameters;
        Model = model;
    }

    public Renderer Source { get; }

    public Mesh Mesh { get; }

    public Material Material { get; }

    public MaterialPropertyBlock Parameters { get; }

    public Matrix4x4 Model { get; set; }

    public void Draw(IGraphicsDevice device, in Matrix4x4 viewProjection) => device.DrawMesh(Mesh, Material, Parameters, Model, viewProjection);

    public static Mesh Copy(Mesh mesh)
    {
        var copy = new Mesh { Name = mesh.Name };
        copy.SetVertices(mesh.Vertices);
        if (mesh.HasUv) copy.SetUVs(mesh.Uv);
        if (mesh.HasColors) copy.SetColors(mesh.Colors);
        if (mesh.HasNormals) copy.SetNormals(mesh.Normals);
        copy.SetTriangles(mesh.Triangles);
        return copy;
    }
}
