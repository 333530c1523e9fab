/*
 * Checks how a path of points becomes a mesh of square dots. Tests build an object through `Make`,
 * call `Generate` with points, a dot count and a spacing, then read the mesh back from the
 * `MeshRenderer` on the same object. The count fixes the mesh size at four vertices and six
 * indices per dot, while the spacing decides how many of those quads get a place on the path.
 * `Centre` and `IsDegenerate` turn raw vertices back into dots for the assertions.
 */
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Tests.Drawing;

public class DotLineGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one runs with its own
    /// host and `Dispose` ends it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static (DotLineGenerator Gen, MeshRenderer Holder) Make(float radius = 2f)
    {
        var go = new GameObject("dots");
        var holder = go.AddComponent<MeshRenderer>();
        var gen = go.AddComponent<DotLineGenerator>();
        gen.radius = radius;
        return (gen, holder);
    }

    /// <summary>
    /// Vertices 0 and 3 of a quad are opposite corners, so their mean is the centre: (-1.5, 18.5)
    /// and (1.5, 21.5) give (0, 20).
    /// </summary>
    private static Vector2 Centre(Mesh mesh, int dot)
    {
        var v = mesh.Vertices;
        var c = (v[4 * dot] + v[4 * dot + 3]) / 2f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// An unused quad has its four vertices at the origin and its six indices at 0. Testing the
    /// indices too keeps a real dot from passing as unused, since even the first one has indices up
    /// to 3.
    /// </summary>
    private static bool IsDegenerate(Mesh mesh, int dot)
    {
        for (int i = 0; i < 4; i++)
        {
            if (mesh.Vertices[4 * dot + i] != Vector3.Zero) return false;
        }
        for (int i = 0; i < 6; i++)
        {
            if (mesh.Triangles[6 * dot + i] != 0) return false;
        }
        return true;
    }

    [Fact]
    public void Defaults_are_radius_2_and_padding_8()
    {
        var fresh = new GameObject("d").AddComponent<DotLineGenerator>();
        Assert.Equal(2f, fresh.radius);
        Assert.Equal(8f, fresh.padding);
    }

    /// <summary>
    /// The first dot sits one spacing in from the start, not on it, so a length of 40 at spacing 8
    /// takes exactly five dots.
    /// </summary>
    [Fact]
    public void Five_dots_on_a_line_of_40_sit_at_8_16_24_32_and_40()
    {
        var (gen, holder) = Make();
        gen.Generate([new Vector2(0, 0), new Vector2(40, 0)], 5, 8f);
        var mesh = holder.Mesh!;
        Assert.Equal(20, mesh.VertexCount);
        Assert.Equal(30, mesh.IndexCount);
        float[] expected = [8, 16, 24, 32, 40];
        for (int j = 0; j < 5; j++) Assert.Equal(new Vector2(expected[j], 0), Centre(mesh, j));
    }

    [Fact]
    public void Each_dot_is_a_square_quad_with_fixed_uvs_and_two_triangles()
    {
        var (gen, holder) = Make(radius: 1.5f);
        gen.Generate([new Vector2(0, 0), new Vector2(0, 20)], 2, 10f);
        var mesh = holder.Mesh!;
        // Second dot at (0, 20).
        Assert.Equal(new Vector3(-1.5f, 18.5f, 0), mesh.Vertices[4]);
        Assert.Equal(new Vector3(-1.5f, 21.5f, 0), mesh.Vertices[5]);
        Assert.Equal(new Vector3(1.5f, 18.5f, 0), mesh.Vertices[6]);
        Assert.Equal(new Vector3(1.5f, 21.5f, 0), mesh.Vertices[7]);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1)], mesh.Uv[4..8].ToArray());
        Assert.Equal([4, 5, 6, 6, 5, 7], mesh.Triangles[6..12].ToArray());
    }

    /// <summary>
    /// The mesh is sized by the count, here 8 * 4 = 32 vertices, even though the path runs out of
    /// room after the fifth dot.
    /// </summary>
    [Fact]
    public void A_count_larger_than_what_fits_leaves_extra_quads_degenerate_and_repeats_the_last_point()
    {
        var (gen, holder) = Make();
        gen.Generate([new Vector2(0, 0), new Vector2(40, 0)], 8, 8f);
        var mesh = holder.Mesh!;
        Assert.Equal(32, mesh.VertexCount);
        // Five spaced dots, then the closing dot on the last point, then nothing.
        Assert.Equal(new Vector2(40, 0), Centre(mesh, 4));
        Assert.Equal(new Vector2(40, 0), Centre(mesh, 5));
        Assert.True(IsDegenerate(mesh, 6));
        Assert.True(IsDegenerate(mesh, 7));
        Assert.False(IsDegenerate(mesh, 5));
    }

    /// <summary>
    /// The count is used up at 16, so no closing dot is put on (40, 0).
    /// </summary>
    [Fact]
    public void A_smaller_count_stops_emitting_early()
    {
        var (gen, holder) = Make();
        gen.Generate([new Vector2(0, 0), new Vector2(40, 0)], 2, 8f);
        var mesh = holder.Mesh!;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(new Vector2(8, 0), Centre(mesh, 0));
        Assert.Equal(new Vector2(16, 0), Centre(mesh, 1));
    }

    /// <summary>
    /// Distance left over from one segment counts towards the next. The first three segments add up
    /// to 5 + 1 + 1 = 7, so the first dot falls 1 into the last segment. The next two follow at 9
    /// and 17; 25 would pass its end at 20, so the fourth is the closing dot.
    /// </summary>
    [Fact]
    public void Spacing_carried_over_several_short_segments_lands_on_the_first_one_long_enough()
    {
        var (gen, holder) = Make();
        Vector2[] path = [new(0, 0), new(5, 0), new(6, 0), new(7, 0), new(7, 20)];
        gen.Generate(path, 10, 8f);
        var mesh = holder.Mesh!;
        Assert.Equal(new Vector2(7, 1), Centre(mesh, 0));
        Assert.Equal(new Vector2(7, 9), Centre(mesh, 1));
        Assert.Equal(new Vector2(7, 17), Centre(mesh, 2));
        Assert.Equal(new Vector2(7, 20), Centre(mesh, 3));
        for (int j = 4; j < 10; j++) Assert.True(IsDegenerate(mesh, j));
    }

    /// <summary>
    /// The path is 30 + 20 = 50 long, so seven steps of 50 / 7 end on its last point. The
    /// comparison has a tolerance because 50 / 7 is not exact in floating point.
    /// </summary>
    [Fact]
    public void With_length_over_count_spacing_the_last_dot_lands_on_the_end_point()
    {
        var (gen, holder) = Make();
        Vector2[] path = [new(0, 0), new(30, 0), new(30, 20)];
        gen.Generate(path, 7, 50f / 7f);
        var mesh = holder.Mesh!;
        Assert.Equal(30f, Centre(mesh, 6).X, 3);
        Assert.Equal(20f, Centre(mesh, 6).Y, 3);
        Assert.Equal(50f / 7f, Centre(mesh, 0).X, 4);
    }

    /// <summary>
    /// Zero and 1e-30 leave a position such as 40 unchanged when added, -2 moves backwards and NaN
    /// fails every ordered comparison, so a loop that waits to reach the end could run forever. The
    /// finite check also catches a NaN spacing leaking into the vertices.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(1e-30f)]
    public void A_spacing_the_walk_cannot_advance_by_still_ends(float spacing)
    {
        var (gen, holder) = Make();
        gen.Generate([new Vector2(0, 0), new Vector2(40, 0)], 3, spacing);
        var mesh = holder.Mesh!;
        Assert.Equal(12, mesh.VertexCount);
        foreach (var v in mesh.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
    }

    /// <summary>
    /// Here the path has no length either, so the only dot comes from the closing step on the last
    /// point.
    /// </summary>
    [Fact]
    public void No_spacing_puts_a_single_dot_on_the_last_point()
    {
        var (gen, holder) = Make();
        gen.Generate([new Vector2(3, 3), new Vector2(3, 3), new Vector2(3, 3)], 1, 0f);
        var mesh = holder.Mesh!;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new Vector2(3, 3), Centre(mesh, 0));
        Assert.False(IsDegenerate(mesh, 0));
    }

    [Fact]
    public void Every_call_makes_a_new_mesh_for_the_holder()
    {
        var (gen, holder) = Make();
        gen.Generate([new Vector2(0, 0), new Vector2(16, 0)], 2, 8f);
        var first = holder.Mesh;
        gen.Generate([new Vector2(0, 0), new Vector2(16, 0)], 2, 8f);
        Assert.NotSame(first, holder.Mesh);
    }
}
