/*
 * Checks the ribbon mesh drawn along a ring of points. `Ribbon` calls the static builder directly
 * for the geometry cases, and the last test goes through the component and its `MeshRenderer`. The
 * ring is closed by the builder: n points give n + 1 vertex pairs and n quads, the last pair
 * repeating the first position. The texture's u coordinate follows the length travelled, scaled so
 * that the full ring comes to a whole number.
 */
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Tests.Drawing;

public class LineGeneratorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Mesh Ribbon(Vector2[] points, float width, out float totalLength)
    {
        // Starting from -1 shows that the builder writes the length itself, even when the result
        // is 0.
        totalLength = -1f;
        var mesh = new Mesh();
        var returned = LineGenerator.CreateLineMeshFromPoints(mesh, points, width, ref totalLength);
        Assert.Same(mesh, returned);
        return mesh;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Width is measured from the centre line to each edge, so the full ribbon is twice as wide. At
    /// a right angle the mitre stretches that by the root of 2: 0.25 becomes about 0.354.
    /// </summary>
    [Fact]
    public void Unit_square_gives_length_4_ten_vertices_24_indices_and_mitres_of_width_root_2()
    {
        Vector2[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        const float width = 0.25f;
        var mesh = Ribbon(square, width, out float total);
        Assert.Equal(4f, total);
        Assert.Equal(10, mesh.VertexCount);
        Assert.Equal(24, mesh.IndexCount);

        for (int j = 0; j < 4; j++)
        {
            var corner = square[j];
            var a = Xy(mesh.Vertices[2 * j]);
            var b = Xy(mesh.Vertices[2 * j + 1]);
            Assert.Equal(width * MathF.Sqrt(2f), Vector2.Distance(a, corner), 4);
            Assert.Equal(width * MathF.Sqrt(2f), Vector2.Distance(b, corner), 4);
            // Both lie on the corner's bisector: one inside the square, one outside.
            var centre = new Vector2(0.5f, 0.5f);
            var toCentre = Vector2.Normalize(centre - corner);
            Assert.Equal(1f, MathF.Abs(Vector2.Dot(Vector2.Normalize(a - corner), toCentre)), 4);
            static bool Inside(Vector2 p) => p.X > 0 && p.X < 1 && p.Y > 0 && p.Y < 1;
            Assert.True(Inside(a) != Inside(b), $"corner {j}: {a} and {b}");
            Assert.Equal(new Vector2(j, 0), mesh.Uv[2 * j]);
            Assert.Equal(new Vector2(j, 1), mesh.Uv[2 * j + 1]);
        }
        // The closing pair shares its positions with the first but has u = 4 instead of 0. Without
        // it the last quad's texture would run backwards from 3 to 0.
        Assert.Equal(mesh.Vertices[0], mesh.Vertices[8]);
        Assert.Equal(mesh.Vertices[1], mesh.Vertices[9]);
        Assert.Equal(new Vector2(4, 0), mesh.Uv[8]);
        Assert.Equal(new Vector2(4, 1), mesh.Uv[9]);
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.Triangles[..6].ToArray());
        Assert.Equal([6, 7, 8, 8, 7, 9], mesh.Triangles[18..24].ToArray());
    }

    /// <summary>
    /// The ring lengths are 2.5, 3.5, 4.5, 5.5 and 3.2. Rounding halves away from zero would give 3
    /// and 5 in the first and third cases, where 2 and 4 are expected.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 2f)]
    [InlineData(1.75f, 4f)]
    [InlineData(2.25f, 4f)]
    [InlineData(2.75f, 6f)]
    [InlineData(1.6f, 3f)]
    public void The_ring_length_rounds_half_to_even(float halfLength, float expected)
    {
        // Out and back: the closed ring is twice the segment.
        var mesh = Ribbon([new(0, 0), new(halfLength, 0)], 1f, out float total);
        Assert.Equal(expected, total, 5);
        // The far point is halfway round, so its u is half the rounded total, not the measured
        // length.
        Assert.Equal(expected / 2f, mesh.Uv[2].X, 5);
        Assert.Equal(expected, mesh.Uv[4].X, 5);
    }

    /// <summary>
    /// The directions into and out of (5, 0) cancel, so their sum gives no bisector to normalise.
    /// The edge must then fall back to the perpendicular of the line, at (5, 1) and (5, -1).
    /// </summary>
    [Fact]
    public void A_180_degree_turn_back_squares_the_ribbon_off_across_the_line()
    {
        var mesh = Ribbon([new(0, 0), new(5, 0), new(0, 0.0f)], 1f, out _);
        foreach (var v in mesh.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"vertex {v}");
        // At the far end the two edge vertices lie one width either side of the turn point.
        Assert.Equal(1f, Vector2.Distance(Xy(mesh.Vertices[2]), new Vector2(5, 0)), 4);
        Assert.Equal(1f, Vector2.Distance(Xy(mesh.Vertices[3]), new Vector2(5, 0)), 4);
        Assert.Equal(5f, mesh.Vertices[2].X, 4);
    }

    /// <summary>
    /// The zero-length segment between the equal points has no direction, and normalising it would
    /// give NaN. Taking the direction from a neighbour restores the right angle and its mitre of
    /// 0.5 times the root of 2.
    /// </summary>
    [Fact]
    public void A_repeated_point_borrows_its_neighbour_direction()
    {
        var mesh = Ribbon([new(0, 0), new(4, 0), new(4, 0), new(4, 4)], 0.5f, out _);
        foreach (var v in mesh.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"vertex {v}");
        // The repeated corner keeps the square's mitre.
        Assert.Equal(0.5f * MathF.Sqrt(2f), Vector2.Distance(Xy(mesh.Vertices[2]), new Vector2(4, 0)), 3);
    }

    /// <summary>
    /// Left uncut, the mitre would reach about 14.4 from the corner, which is the width of 1
    /// divided by the cosine of half the turn.
    /// </summary>
    [Fact]
    public void A_sharp_spike_is_cut_at_the_mitre_limit()
    {
        // About a 172 degree turn at (10, 0).
        var mesh = Ribbon([new(0, 0), new(10, 0), new(0, 1.4f)], 1f, out _);
        float d = Vector2.Distance(Xy(mesh.Vertices[2]), new Vector2(10, 0));
        Assert.Equal(LineGenerator.MitreLimit, d, 3);
    }

    /// <summary>
    /// A length of zero must not be used as a divisor when u is scaled. Three points still give
    /// four pairs, all of them on the point itself.
    /// </summary>
    [Fact]
    public void Points_that_all_coincide_give_a_finite_ribbon_of_length_0()
    {
        var mesh = Ribbon([new(2, 2), new(2, 2), new(2, 2)], 1f, out float total);
        Assert.Equal(0f, total);
        Assert.Equal(8, mesh.VertexCount);
        foreach (var v in mesh.Vertices) Assert.Equal(new Vector3(2, 2, 0), v);
        foreach (var uv in mesh.Uv) Assert.Equal(0f, uv.X);
    }

    [Fact]
    public void Fewer_than_two_points_leave_the_mesh_empty()
    {
        var mesh = Ribbon([new(2, 2)], 1f, out float total);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0f, total);
    }

    /// <summary>
    /// The distance of 2 times the root of 2 at the first corner shows the component's width of 2,
    /// and u = 40 at the closing pair shows that the ring was closed.
    /// </summary>
    [Fact]
    public void Generate_gives_the_holder_a_new_width_2_ribbon_of_the_authored_points()
    {
        var go = new GameObject("line");
        var holder = go.AddComponent<MeshRenderer>();
        var gen = go.AddComponent<LineGenerator>();
        gen.points = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
        gen.Generate();
        var mesh = holder.Mesh!;
        Assert.Equal(10, mesh.VertexCount);
        Assert.Equal(2f * MathF.Sqrt(2f), Vector2.Distance(Xy(mesh.Vertices[0]), Vector2.Zero), 4);
        Assert.Equal(40f, mesh.Uv[8].X);
    }
}
