/*
 * Tests Triangulate.Execute, which appends vertex indices to a list, three per triangle, and the
 * two geometric predicates next to it. Run wraps the call with a fresh list, and Area adds up the
 * triangles so that coverage can be compared with the known area of a shape. Winding matters
 * throughout: polygons of four or more points are given clockwise with y up, except where the test
 * is about another order.
 */
using System.Numerics;
using InkBloom.Colour;

namespace InkBloom.Tests.Colour;

public class TriangulateTests
{
    private static List<int> Run(params Vector2[] polygon)
    {
        var result = new List<int>();
        Triangulate.Execute(polygon, result);
        return result;
    }

    private static float Area(IReadOnlyList<Vector2> v, List<int> t)
    {
        float sum = 0;
        for (int i = 0; i < t.Count; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            // The absolute value ignores winding, and overlapping triangles count twice, so an
            // overlap shows up as too large a sum.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
        }
        return sum;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_triangle_is_0_1_2_whatever_its_winding(bool counterClockwise)
    {
        // Three points are returned in the order given, even counter-clockwise, unlike the square
        // further down.
        Vector2[] tri = counterClockwise ? [new(0, 0), new(1, 0), new(0, 1)] : [new(0, 0), new(0, 1), new(1, 0)];
        Assert.Equal([0, 1, 2], Run(tri));
    }

    [Fact]
    public void Fewer_than_three_points_give_nothing()
    {
        Assert.Empty(Run());
        Assert.Empty(Run(new Vector2(0, 0), new Vector2(1, 1)));
    }

    [Fact]
    public void A_clockwise_square_gives_two_triangles_covering_it()
    {
        Vector2[] square = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        var t = Run(square);
        Assert.Equal(6, t.Count);
        Assert.Equal(1f, Area(square, t), 5);
        // Both triangles could cover the right area only by using all four corners, which this
        // confirms directly.
        Assert.Equal(4, t.Distinct().Count());
    }

    [Fact]
    public void The_same_square_counter_clockwise_gives_none()
    {
        // Execute does not reorder its input, so a caller has to supply larger polygons clockwise
        // to get a mesh.
        Assert.Empty(Run(new(0, 0), new(1, 0), new(1, 1), new(0, 1)));
    }

    [Fact]
    public void A_concave_clockwise_polygon_is_covered_exactly()
    {
        // An L: 3 × 3 box with its top-right 2 × 2 corner cut away, clockwise with y up.
        Vector2[] l = [new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(3, 1), new(3, 0)];
        var t = Run(l);
        // A simple polygon of n corners splits into n - 2 triangles: 6 corners give 4 triangles
        // and 12 indices.
        Assert.Equal(3 * (l.Length - 2), t.Count);
        // The box covers 9 and the cut-away corner 4, which leaves 5.
        Assert.Equal(5f, Area(l, t), 4);
        // No triangle may reach into the cut-away corner.
        for (int i = 0; i < t.Count; i += 3)
        {
            // The point (2, 2) is the centre of the missing corner, so a triangle bridging the
            // notch would be likely to contain it.
            Assert.False(Triangulate.TriangleContainsPoint(l[t[i]], l[t[i + 1]], l[t[i + 2]], new Vector2(2, 2)));
        }
    }

    [Fact]
    public void A_self_crossing_polygon_stops_within_the_budget_without_error()
    {
        // A bow tie: not simple, so the clipping may stop short; it must end, not loop.
        var t = Run(new(0, 0), new(1, 1), new(1, 0), new(0, 1), new(0.5f, 2f));
        // Five points allow at most three triangles, or 9 indices. Stopping early may give fewer,
        // but only whole triangles.
        Assert.True(t.Count <= 9);
        Assert.Equal(0, t.Count % 3);
    }

    /// <summary>
    /// The sign of the cross product decides: the first row gives -1, the second 1, and the
    /// straight one 0, which is accepted as clockwise.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 1, 0, true)]   // clockwise
    [InlineData(0, 0, 1, 0, 0, 1, false)]  // counter-clockwise
    [InlineData(0, 0, 1, 1, 2, 2, true)]   // straight counts as clockwise
    public void Clockwise_turn(float ax, float ay, float bx, float by, float cx, float cy, bool expected)
        => Assert.Equal(expected, Triangulate.TriangleIsClockwise(new(ax, ay), new(bx, by), new(cx, cy)));

    [Theory]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(0.5f, 0f, false)]  // on an edge
    [InlineData(0f, 0f, false)]    // a corner
    [InlineData(1f, 1f, false)]
    public void Point_in_triangle_is_strict(float px, float py, bool expected)
    {
        // The same triangle is tried in both windings, since the answer must not depend on corner
        // order. Its slanted side is x + y = 1, so (0.2, 0.2) is inside and (1, 1) outside.
        Assert.Equal(expected, Triangulate.TriangleContainsPoint(new(0, 0), new(0, 1), new(1, 0), new(px, py)));
        Assert.Equal(expected, Triangulate.TriangleContainsPoint(new(0, 0), new(1, 0), new(0, 1), new(px, py)));
    }
}
