/*
 * Holds a triangle mesh in growable arrays, with separate counts for the vertices and indices in
 * use. Setters copy the caller's data in and raise Version, so the caller's span is free
 * afterwards. Vertices go in before triangles, because indices are checked against the current
 * vertex count. The read-only spans expose the arrays themselves, so a later setter call can
 * overwrite or replace what a held span shows.
 */
using System.Numerics;

namespace InkBloom.Engine;

/// <summary>
/// Triangles with positions, texture coordinates and optional colours and normals. Buffers are
/// reused when the size does not change, so rebuilding a mesh every frame allocates nothing.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private Vector3[] normals = [];
    private int[] triangles = [];
    private int vertexCount;
    private int indexCount;

    public Mesh() => LiveResources.Made(ResourceKind.Mesh);

    /// <summary>
    /// Runs when the collector reclaims the mesh and balances the constructor's Made call.
    /// </summary>
    ~Mesh() => LiveResources.Gone(ResourceKind.Mesh);

    public string Name { get; set; } = "";

    /// <summary>Bumped on every change; the backend re-uploads when it moves.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertexCount;

    public int IndexCount => indexCount;

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, vertexCount);

    /// <summary>
    /// Texture coordinates have no count of their own, so the span is cut to the vertex count; the
    /// array may be longer or shorter.
    /// </summary>
    public ReadOnlySpan<Vector2> Uv => uv.AsSpan(0, Math.Min(uv.Length, vertexCount));

    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Math.Min(colors.Length, vertexCount));

    /// <summary>Per-vertex vectors a shader may read; line strips put the way out of the line and its half width here.</summary>
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, Math.Min(normals.Length, vertexCount));

    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, indexCount);

    /// <summary>
    /// Compares array capacity, not the length last set; an empty mesh gives false.
    /// </summary>
    public bool HasUv => uv.Length >= vertexCount && vertexCount > 0;

    public bool HasColors => colors.Length >= vertexCount && vertexCount > 0;

    public bool HasNormals => normals.Length >= vertexCount && vertexCount > 0;

    /// <summary>Hint that the mesh changes often (kept for authoring parity; buffers are always reused).</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public void Clear()
    {
        // Only the counts drop to zero; the arrays stay allocated for the next fill.
        vertexCount = 0;
        indexCount = 0;
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        EnsureSize(ref vertices, source.Length);
        source.CopyTo(vertices);
        vertexCount = source.Length;
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector2> source)
    {
        EnsureSize(ref vertices, source.Length);
        for (int i = 0; i < source.Length; i++) vertices[i] = new Vector3(source[i], 0f);
        vertexCount = source.Length;
        Version++;
    }

    public void SetUVs(ReadOnlySpan<Vector2> source)
    {
        EnsureSize(ref uv, source.Length);
        source.CopyTo(uv);
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> source)
    {
        EnsureSize(ref colors, source.Length);
        source.CopyTo(colors);
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> source)
    {
        EnsureSize(ref normals, source.Length);
        source.CopyTo(normals);
        Version++;
    }

    public void SetTriangles(ReadOnlySpan<int> source)
    {
        // Indices are checked before anything is written, so a throw leaves the old triangles
        // intact. The cast to uint turns a negative index into a huge value, so one comparison
        // covers both ends.
        for (int i = 0; i < source.Length; i++)
        {
            if ((uint)source[i] >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(source), $"Index {source[i]} is past the {vertexCount} vertices.");
        }
        EnsureSize(ref triangles, source.Length);
        source.CopyTo(triangles);
        // Leftover indices that make no whole triangle are ignored: 8 given, 6 used.
        indexCount = source.Length - source.Length % 3;
        Version++;
    }

    /// <summary>
    /// Scans the vertices in use on each read, so keep the result when it is needed repeatedly.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (vertexCount == 0) return (Vector3.Zero, Vector3.Zero);
            var min = vertices[0];
            var max = vertices[0];
            for (int i = 1; i < vertexCount; i++)
            {
                min = Vector3.Min(min, vertices[i]);
                max = Vector3.Max(max, vertices[i]);
            }
            return (min, max);
        }
    }

    /// <summary>
    /// Old contents are dropped on growth, which suits callers that overwrite from index 0.
    /// Doubling limits reallocations: length 4 asked for 5 becomes 8.
    /// </summary>
    private static void EnsureSize<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
