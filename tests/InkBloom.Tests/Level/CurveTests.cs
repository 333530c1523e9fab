/*
 * Checks how GameUtility turns splines into point curves, how SplinePointShift rotates the start
 * of a closed spline, and how a few box, transform and vector helpers compute their results. Tests
 * that need real sampling build a Spline component through Polyline, while tests of exact matching
 * hand fixed samples to FakeView. Expected lengths are written relative to Samples.Count when the
 * engine does the sampling, and as literals when the samples are made by hand.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Tests.Level;

public sealed class CurveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this reset and the one in Dispose bracket
    /// every test and keep engine objects from leaking into the next one.
    /// </summary>
    public CurveTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>A spline view with hand-made samples, to drive the cutting rule directly.</summary>
    private sealed class FakeView(SplineControlPoint[] knots, Vector3[] samples, bool closed = false) : ISplineView
    {
        public SplineControlPoint[] Knots = knots;

        /// <summary>
        /// Empty because the samples are fixed: nothing here derives them from the knots.
        /// </summary>
        public void RebuildNow()
        {
        }

        public IReadOnlyList<Vector3> Samples { get; private set; } = samples;

        public IReadOnlyList<SplineControlPoint> ControlPoints => Knots;

        public bool IsClosed => closed;

        /// <summary>
        /// Copies the points into a new array and leaves Samples as they were, so the two can
        /// disagree after a call.
        /// </summary>
        public void SetControlPoints(IReadOnlyList<SplineControlPoint> worldPoints) => Knots = [.. worldPoints];
    }

    /// <summary>
    /// The tangent mode is what marks a corner: Broken makes a knot a place to cut, Smooth does
    /// not.
    /// </summary>
    private static SplineControlPoint K(float x, float y, bool corner = false)
        => SplineControlPoint.Linear(new Vector2(x, y), corner ? SplineTangentMode.Broken : SplineTangentMode.Smooth);

    /// <summary>
    /// The samples come from the engine's own spline, so their number is read from the result and
    /// not assumed by the tests.
    /// </summary>
    private static Spline Polyline(bool closed, params SplineControlPoint[] knots)
    {
        var s = new GameObject("s").AddComponent<Spline>();
        s.Closed = closed;
        s.SetLocalPoints(knots);
        return s;
    }

    [Fact]
    public void An_interior_corner_splits_the_drawing_and_inverse_turns_it_around()
    {
        // A, B (corner), C, D on a line of samples through each.
        var s = Polyline(false, K(0, 0), K(10, 0, corner: true), K(10, 10), K(20, 10));
        // The cut at B gives A to B and B to C to D, with B ending the first piece and starting
        // the second.
        var pieces = GameUtility.ToMultiCurves(s, false);
        Assert.Equal(2, pieces.Count);
        Assert.Equal(new Vector2(0, 0), pieces[0].points[0]);
        Assert.Equal(new Vector2(10, 0), pieces[0].points[^1]);
        Assert.Equal(new Vector2(10, 0), pieces[1].points[0]);
        Assert.Equal(new Vector2(20, 10), pieces[1].points[^1]);
        Assert.All(pieces, p => Assert.False(p.closed));

        // The inverse flag reverses both the order of the pieces and the points inside each: D to
        // B comes first, then B to A.
        var back = GameUtility.ToMultiCurves(s, true);
        Assert.Equal(2, back.Count);
        Assert.Equal(new Vector2(20, 10), back[0].points[0]);
        Assert.Equal(new Vector2(10, 0), back[0].points[^1]);
        Assert.Equal(new Vector2(10, 0), back[1].points[0]);
        Assert.Equal(new Vector2(0, 0), back[1].points[^1]);
        Assert.Equal(s.Samples.Count + 1, pieces.Sum(p => p.points.Length)); // the corner sample is shared
    }

    [Theory]
    [InlineData(false, false, 1)] // no corners: one piece
    [InlineData(true, false, 1)]  // a corner at the first point does not split
    [InlineData(false, true, 1)]  // a corner at the last point does not split
    public void Corners_at_the_ends_do_not_split(bool firstCorner, bool lastCorner, int expected)
    {
        var s = Polyline(false, K(0, 0, firstCorner), K(5, 5), K(10, 0, lastCorner));
        var pieces = GameUtility.ToMultiCurves(s, false);
        Assert.Equal(expected, pieces.Count);
        // The single piece holds each sample once, so an end corner neither drops nor repeats a
        // point.
        Assert.Equal(s.Samples.Count, pieces[0].points.Length);
    }

    [Fact]
    public void Samples_after_the_last_control_point_are_never_emitted()
    {
        // The last knot is at x = 2, so the walk ends there and the fourth sample, at x = 3, is
        // left out.
        var view = new FakeView([K(0, 0), K(2, 0)], [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]);
        var pieces = GameUtility.ToMultiCurves(view, false);
        Assert.Single(pieces);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0)], pieces[0].points);
    }

    [Fact]
    public void Matching_tolerates_one_hundred_thousandth_of_a_unit_and_no_more()
    {
        // The middle sample is 0.000009 off the corner, inside the 0.00001 tolerance, so it
        // matches the knot and the curve is cut there.
        var near = new FakeView([K(0, 0), K(2, 0, corner: true), K(4, 0)], [new(0, 0, 0), new(2.000009f, 0, 0), new(4, 0, 0)]);
        Assert.Equal(2, GameUtility.ToMultiCurves(near, false).Count);
        // An offset of 0.0001 is ten times the tolerance. The corner finds no sample, no cut is
        // made and one piece remains.
        var far = new FakeView([K(0, 0), K(2, 0, corner: true), K(4, 0)], [new(0, 0, 0), new(2.0001f, 0, 0), new(4, 0, 0)]);
        Assert.Single(GameUtility.ToMultiCurves(far, false));
    }

    [Fact]
    public void A_closed_spline_as_a_polygon_drops_the_repeat_and_an_open_one_keeps_all()
    {
        // The last sample of a closed spline lies on the first, and a polygon closes itself, so
        // that repeat has to go.
        var closed = Polyline(true, K(0, 0), K(0, 10), K(10, 0));
        var polygon = GameUtility.ToCurve(closed, true);
        Assert.True(polygon.closed);
        Assert.Equal(closed.Samples.Count - 1, polygon.points.Length);
        Assert.NotEqual(polygon.points[0], polygon.points[^1]);

        // An open spline has no repeated end, so the polygon form keeps all samples. The line form
        // below still comes out one sample shorter.
        var open = Polyline(false, K(0, 0), K(0, 10), K(10, 0));
        Assert.Equal(open.Samples.Count, GameUtility.ToCurve(open, true).points.Length);
        var line = GameUtility.ToCurve(open, false);
        Assert.False(line.closed);
        Assert.Equal(open.Samples.Count - 1, line.points.Length);
    }

    [Fact]
    public void Sample_positions_leave_out_the_last_unless_asked()
    {
        // Sample i is (i, 2i, 7). The constant z shows that the Vector2 form drops it and the
        // Vector3 form keeps it, and the last sample is (99, 198).
        var samples = Enumerable.Range(0, 100).Select(i => new Vector3(i, i * 2, 7)).ToArray();
        var view = new FakeView([K(0, 0), K(99, 198)], samples);
        Assert.Equal(99, GameUtility.GetSampleVector2Positions(view, false).Length);
        var all = GameUtility.GetSampleVector2Positions(view, true);
        Assert.Equal(100, all.Length);
        Assert.Equal(new Vector2(99, 198), all[^1]);
        Assert.Equal(samples, GameUtility.GetSampleVector3Positions(view));
    }

    [Fact]
    public void Shift_moves_the_start_of_a_closed_spline_and_keeps_the_shape()
    {
        // Four knots go in, but a closed spline reports five control points, the fifth repeating
        // the first.
        var pts = new[] { K(0, 0), K(0, 10), K(10, 10), K(10, 0) };
        var s = Polyline(true, pts);
        s.GameObject.AddComponent<SplinePointShift>().ShiftRight();
        var now = s.ControlPoints;
        Assert.Equal(5, now.Count);
        // The start moves on by one knot, and the closing repeat follows it, so it is now pts[1]
        // and not pts[0].
        Assert.Equal([pts[1].Position, pts[2].Position, pts[3].Position, pts[0].Position, pts[1].Position], now.Select(p => p.Position));

        s.GetComponent<SplinePointShift>()!.ShiftLeft();
        // A left shift undoes the right shift. The next check relies on this, as its index counts
        // from the original start.
        Assert.Equal(pts.Select(p => p.Position).Append(pts[0].Position), s.ControlPoints.Select(p => p.Position));

        // The C# remainder of -5 by 4 is -1, so the delta has to be wrapped into 0 to 3 before it
        // can serve as an index.
        SplinePointShift.Shift(s, -5); // -5 mod 4 = 3
        Assert.Equal(pts[3].Position, s.ControlPoints[0].Position);
    }

    [Fact]
    public void Shift_does_nothing_for_open_splines_or_a_zero_delta()
    {
        var open = Polyline(false, K(0, 0), K(5, 5), K(10, 0));
        // ToArray takes a snapshot, so the comparison is not made between a live list and itself.
        var before = open.ControlPoints.ToArray();
        SplinePointShift.Shift(open, 1);
        Assert.Equal(before, open.ControlPoints);
        var closed = Polyline(true, K(0, 0), K(5, 5), K(10, 0));
        before = closed.ControlPoints.ToArray();
        SplinePointShift.Shift(closed, 0);
        Assert.Equal(before, closed.ControlPoints);
    }

    [Fact]
    public void Center_and_size_of_a_curve_box()
    {
        // The box runs from (-2, -5) to (6, 3), which puts the centre at (2, -1) and makes the
        // size (8, 8).
        var c = new SplineCurve([new(-2, 1), new(6, 3), new(0, -5)], false);
        c.GetCenterSize(out var center, out var size);
        Assert.Equal(new Vector2(2, -1), center);
        Assert.Equal(new Vector2(8, 8), size);
    }

    [Fact]
    public void Find_visits_children_depth_first_in_order()
    {
        var root = new GameObject("root").Transform;
        Transform Add(Transform parent, string name)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(parent, false);
            return t;
        }
        var a = Add(root, "eye_a");
        var a1 = Add(a, "eye_inner");
        var b = Add(root, "nose");
        var b1 = Add(b, "eye");
        // With contain set, a part of the name is enough. The node "nose" does not match but is
        // still searched, which is how its child "eye" is found.
        Assert.Equal([a, a1, b1], GameUtility.Find(root, "eye", contain: true, recursive: true));
        Assert.Equal([a], GameUtility.Find(root, "eye", contain: true, recursive: false));
        // Without contain the whole name must match, so "eye_a" and "eye_inner" are passed over.
        Assert.Equal([b1], GameUtility.Find(root, "eye", contain: false, recursive: true));
        Assert.Same(b1, GameUtility.FindRecursive(root, "eye"));
        Assert.Null(GameUtility.FindRecursive(root, "ear"));
    }

    [Fact]
    public void Placement_helpers_replace_one_coordinate_and_swap()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.Position = new Vector3(1, 2, 3);
        b.Position = new Vector3(4, 5, 6);
        // Neither object has a parent, so local and world coordinates coincide and the local z
        // shows up in Position.
        a.SetPositionY(9);
        a.SetLocalPositionZ(-1);
        Assert.Equal(new Vector3(1, 9, -1), a.Position);
        GameUtility.SwapPosition(a, b);
        Assert.Equal(new Vector3(4, 5, 6), a.Position);
        Assert.Equal(new Vector3(1, 9, -1), b.Position);
        var v = new Vector3(3, 0, 4);
        // A 3-4-5 triangle: the length is 5, and the vector is divided by it in place.
        GameUtility.NormalizeWithLength(ref v, out float len);
        Assert.Equal(5f, len);
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), v);
    }
}
