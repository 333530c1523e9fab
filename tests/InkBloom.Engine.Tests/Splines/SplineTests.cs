/*
 * Checks how a Spline component turns local control points into world-space control points and a
 * list of samples along the curve. MakeSpline builds the component, optionally under a parent from
 * MovedParent, so the results can be checked under translation, rotation and scale. Most
 * expectations compare against the Wave points or a small polygon whose lengths are easy to work
 * out. Engine state is shared between tests, so it is reset before and after each one.
 */
using System.Numerics;

namespace InkBloom.Engine.Tests.Splines;

public sealed class SplineTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and disposes it afterwards, so no objects leak
    /// from one test into the next, even when an assertion fails.
    /// </summary>
    public SplineTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    // A wavy open curve: long handles, a corner in the middle.
    private static readonly SplineControlPoint[] Wave =
    [
        new(new Vector3(-40, 0, 0), Vector3.Zero, new Vector3(10, 30, 0)),
        new(new Vector3(-10, 5, 0), new Vector3(-12, -25, 0), new Vector3(12, 25, 0)),
        new(new Vector3(15, -8, 0), new Vector3(-20, 0, 0), new Vector3(0, -30, 0), SplineTangentMode.Broken),
        new(new Vector3(40, 10, 0), new Vector3(0, -15, 0), Vector3.Zero),
    ];

    /// <summary>
    /// Builds a spline whose Samples and ControlPoints the tests read straight away, without
    /// calling RebuildNow.
    /// </summary>
    private static Spline MakeSpline(IEnumerable<SplineControlPoint> points, bool closed = false, Transform? parent = null)
    {
        var go = new GameObject("spline");
        // With worldPositionStays false the spline keeps its identity local transform, so the
        // parent's movement really shifts the curve in the world. Keeping the world position would
        // cancel it out.
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        var spline = go.AddComponent<Spline>();
        spline.Closed = closed;
        spline.SetLocalPoints(points);
        return spline;
    }

    /// <summary>
    /// Moves, turns by 0.7 radians about Z and scales X and Y, so curves drawn at z = 0 stay in
    /// that plane.
    /// </summary>
    private static Transform MovedParent(float scale)
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(12.5f, -7f, 0f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        parent.LocalScale = new Vector3(scale, scale, 1f);
        return parent;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3.5f)]
    [InlineData(0.2f)]
    public void Samples_pass_exactly_through_every_world_control_point_in_order(float scale)
    {
        var spline = MakeSpline(Wave, parent: MovedParent(scale));
        var samples = spline.Samples;
        // The search resumes just after the previous hit, so control points found in the wrong
        // order, or one sample serving for two of them, fail the test.
        int searchFrom = 0;
        foreach (var knot in spline.ControlPoints)
        {
            int hit = -1;
            for (int i = searchFrom; i < samples.Count; i++)
            {
                // Exact equality on purpose: a sample that only comes close to the control point
                // does not count.
                if (samples[i] == knot.Position)
                {
                    hit = i;
                    break;
                }
            }
            Assert.True(hit >= 0, $"no sample equals control point {knot.Position}");
            searchFrom = hit + 1;
        }
        Assert.Equal(spline.ControlPoints[0].Position, samples[0]);
        Assert.Equal(spline.ControlPoints[^1].Position, samples[^1]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3.5f)]
    [InlineData(0.2f)]
    public void No_sample_step_is_longer_than_one_world_unit(float scale)
    {
        // The scales matter because the limit is in world units. Steps of one local unit would
        // become 3.5 world units at scale 3.5 and fail.
        var spline = MakeSpline(Wave, parent: MovedParent(scale));
        var s = spline.Samples;
        float longest = 0f;
        for (int i = 1; i < s.Count; i++) longest = MathF.Max(longest, Vector3.Distance(s[i - 1], s[i]));
        // The lower bound rejects an empty list or samples that all coincide, for which longest
        // would stay at 0.
        Assert.InRange(longest, 0.01f, 1f);
    }

    [Fact]
    public void World_control_points_follow_the_transform_with_their_tangent_modes()
    {
        var parent = MovedParent(2f);
        var spline = MakeSpline(Wave, parent: parent);
        var m = spline.Transform.LocalToWorldMatrix;
        Assert.Equal(Wave.Length, spline.ControlPoints.Count);
        for (int i = 0; i < Wave.Length; i++)
        {
            var w = spline.ControlPoints[i];
            // Positions go through the full matrix, while tangents are offsets and use
            // TransformNormal, which leaves out the translation. The tolerance absorbs float
            // rounding.
            Assert.True(Vector3.Distance(Vector3.Transform(Wave[i].Position, m), w.Position) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.TransformNormal(Wave[i].OutTangent, m), w.OutTangent) < 1e-4f);
            Assert.Equal(Wave[i].TangentMode, w.TangentMode);
        }
        // Wave has one Broken knot, so this shows that the mode comparison above did not merely
        // match default values.
        Assert.Equal(SplineTangentMode.Broken, spline.ControlPoints[2].TangentMode);
    }

    [Fact]
    public void A_closed_spline_repeats_its_first_control_point_and_sample_at_the_end()
    {
        var square = new[] { new Vector2(0, 0), new Vector2(0, 10), new Vector2(10, 10), new Vector2(10, 0) }
            .Select(p => SplineControlPoint.Linear(p)).ToArray();
        var spline = MakeSpline(square, closed: true);

        Assert.True(spline.IsClosed);
        // Four corners give five control points, because the first is repeated to close the loop.
        Assert.Equal(5, spline.ControlPoints.Count);
        Assert.Equal(spline.ControlPoints[0], spline.ControlPoints[4]);
        Assert.Equal(spline.Samples[0], spline.Samples[^1]);
        // Four 10-unit sides at most one unit apart: at least 40 steps.
        Assert.True(spline.Samples.Count >= 41);
    }

    [Fact]
    public void A_closing_repeat_given_by_the_author_is_not_doubled()
    {
        var pts = new[] { new Vector2(0, 0), new Vector2(0, 10), new Vector2(10, 0), new Vector2(0, 0) }
            .Select(p => SplineControlPoint.Linear(p)).ToArray();
        var spline = MakeSpline(pts, closed: true);
        // The fourth point equals the first, so it is dropped from LocalPoints, leaving 3. The
        // closing repeat is then added once in ControlPoints, giving 4 rather than 5.
        Assert.Equal(3, spline.LocalPoints.Count);
        Assert.Equal(4, spline.ControlPoints.Count);
    }

    [Fact]
    public void Replacing_control_points_in_world_space_rebuilds_under_a_moved_object()
    {
        var spline = MakeSpline(Wave, parent: MovedParent(2f));
        var world = new[]
        {
            new SplineControlPoint(new Vector3(1, 2, 0), Vector3.Zero, new Vector3(3, 0, 0)),
            new SplineControlPoint(new Vector3(20, 2, 0), new Vector3(-3, 0, 0), Vector3.Zero, SplineTangentMode.Broken),
        };
        // World points are handed in and read back in world space, so they survive a trip through
        // the parent's transform. A result that ignored the parent would be off by its offset,
        // turn and scale of 2.
        spline.SetControlPoints(world);

        Assert.Equal(2, spline.ControlPoints.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Vector3.Distance(world[i].Position, spline.ControlPoints[i].Position) < 1e-4f);
            Assert.True(Vector3.Distance(world[i].InTangent, spline.ControlPoints[i].InTangent) < 1e-4f);
            Assert.Equal(world[i].TangentMode, spline.ControlPoints[i].TangentMode);
        }
        Assert.Equal(spline.ControlPoints[1].Position, spline.Samples[^1]);
    }

    [Fact]
    public void A_copy_of_a_template_carries_the_knots_and_rebuilds_the_same_samples()
    {
        var template = MakeSpline(Wave, closed: true);
        // The template is switched off before copying, so the copy is rebuilt explicitly below
        // instead of relying on a frame.
        template.GameObject.SetActive(false);
        var copy = EngineObject.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.True(copy.Closed);
        copy.RebuildNow();
        // Compares the two lists element by element, so both the knots and the Closed flag must
        // have been copied.
        Assert.Equal(template.Samples, copy.Samples);
    }

    [Fact]
    public void Samples_are_empty_before_the_first_rebuild_and_for_no_knots()
    {
        var spline = new GameObject("empty").AddComponent<Spline>();
        Assert.Empty(spline.Samples);
        // A rebuild without points must neither throw nor invent a sample.
        spline.RebuildNow();
        Assert.Empty(spline.Samples);
        Assert.Empty(spline.ControlPoints);
    }
}
