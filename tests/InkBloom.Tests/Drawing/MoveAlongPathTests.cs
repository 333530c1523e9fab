/*
 * Pins down how MoveAlongPath advances a point along a polyline by distance. The Walker helper
 * assigns the points and then calls SetAsStartPoint, which sets up the first segment; after that
 * the tests call Step and read the position, the segment indices and the completion flag. The rule
 * behind most expectations is that a segment is left when a step asks for more than remains on it,
 * so landing exactly on a corner or on the last point does not advance. Paths that are too short,
 * repeated points and unusable distances are covered as well.
 */
using System.Numerics;
using InkBloom.Drawing;

namespace InkBloom.Tests.Drawing;

public class MoveAlongPathTests
{
    /// <summary>
    /// Reads the numbers as x, y pairs, so Walker(0, 0, 3, 4) gives two points. Calling it with no
    /// numbers gives an empty path. The points must be in place before SetAsStartPoint runs, since
    /// that call derives the first segment from them.
    /// </summary>
    private static MoveAlongPath Walker(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        var w = new MoveAlongPath { points = pts };
        w.SetAsStartPoint();
        return w;
    }

    /// <summary>
    /// The tolerance is a distance in path units, for positions that go through a direction times a
    /// length. Where the walker should sit on a given point, the tests mostly compare exactly
    /// instead.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-4f)
        => Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Start_point_sets_the_first_segment()
    {
        // The first segment is a 3-4-5 triangle, which gives length 5 and unit direction (3/5,
        // 4/5).
        var w = Walker(0, 0, 3, 4, 3, 10);
        Assert.False(w.isCompleted);
        Assert.Equal(Vector2.Zero, w.currentPosition);
        Assert.Equal(new Vector2(3, 4), w.EndPoint);
        Assert.Equal(5f, w.RemainingLength, 5);
        Assert.Equal(0f, w.CurrentLength);
        AssertNear(new Vector2(0.6f, 0.8f), w.CurrentDirection);
        Assert.Equal(2, w.LastIndex);
        Assert.Equal(0, w.CurrentIndex);
        Assert.Equal(1, w.NextIndex);
    }

    [Fact]
    public void Zero_step_on_a_fresh_walker_stays_at_the_first_point()
    {
        var w = Walker(1, 2, 5, 2);
        w.Step(0f);
        Assert.False(w.isCompleted);
        Assert.Equal(new Vector2(1, 2), w.currentPosition);
    }

    [Fact]
    public void A_step_of_exactly_the_remaining_length_stays_on_the_segment_until_the_next_positive_step()
    {
        var w = Walker(0, 0, 10, 0, 10, 10);
        w.Step(10f);
        Assert.False(w.isCompleted);
        Assert.Equal(new Vector2(10, 0), w.currentPosition);
        Assert.Equal(0f, w.RemainingLength);
        // The position is already the corner, but 10 is not more than the 10 that remained, so the
        // index has not moved yet.
        Assert.Equal(0, w.CurrentIndex);

        w.Step(0.5f);
        Assert.False(w.isCompleted);
        Assert.Equal(1, w.CurrentIndex);
        AssertNear(new Vector2(10, 0.5f), w.currentPosition);
    }

    [Fact]
    public void Exact_step_onto_the_last_point_completes_only_on_the_next_positive_step()
    {
        var w = Walker(0, 0, 10, 0);
        w.Step(10f);
        Assert.False(w.isCompleted);
        Assert.Equal(new Vector2(10, 0), w.currentPosition);
        // Nothing remains on the segment, but a zero step asks for nothing more, so it cannot
        // finish the walk.
        w.Step(0f);
        Assert.False(w.isCompleted);
        w.Step(0.001f);
        Assert.True(w.isCompleted);
        Assert.Equal(new Vector2(10, 0), w.currentPosition);
    }

    [Fact]
    public void Overshoot_completes_on_the_last_point_drops_the_rest_and_freezes_the_walker()
    {
        var w = Walker(0, 0, 10, 0);
        w.Step(4f);
        // Only 6 units remain after the first 4, so 19 of these 25 are dropped.
        w.Step(25f);
        Assert.True(w.isCompleted);
        Assert.Equal(new Vector2(10, 0), w.currentPosition);
        // The segment bookkeeping keeps the values it had before the finishing step.
        Assert.Equal(6f, w.RemainingLength, 5);
        Assert.Equal(4f, w.CurrentLength, 5);
        Assert.Equal(new Vector2(1, 0), w.CurrentDirection);

        w.Step(3f);
        Assert.True(w.isCompleted);
        Assert.Equal(new Vector2(10, 0), w.currentPosition);
        Assert.Equal(6f, w.RemainingLength, 5);
    }

    [Theory]
    // A step that spans several short segments lands on the right one, measured from its start.
    [InlineData(3.5f, 2, 2f, 1.5f, 1.5f)]
    [InlineData(2.25f, 2, 2f, 0.25f, 0.25f)]
    [InlineData(1.5f, 1, 1.5f, 0f, 0.5f)]
    [InlineData(7f, 2, 2f, 5f, 5f)]
    [InlineData(7.5f, 3, 2f, 5.5f, 0.5f)]
    public void Multi_segment_steps_land_on_the_correct_segment(float step, int index, float x, float y, float currentLength)
    {
        // The points lie at distances 0, 1, 2, 7 and 11 along the path. A step of 7 therefore ends
        // segment 2 with 5 units walked on it, while 7.5 spills over and leaves 0.5 on segment 3.
        var w = Walker(0, 0, 1, 0, 2, 0, 2, 5, 2, 9);
        w.Step(step);
        Assert.False(w.isCompleted);
        Assert.Equal(index, w.CurrentIndex);
        Assert.Equal(index + 1, w.NextIndex);
        Assert.Equal(currentLength, w.CurrentLength, 4);
        AssertNear(new Vector2(x, y), w.currentPosition);
    }

    [Fact]
    public void Many_small_steps_end_where_one_big_step_ends()
    {
        var a = Walker(0, 0, 4, 0, 4, 3, 10, 3);
        var b = Walker(0, 0, 4, 0, 4, 3, 10, 3);
        // Ninety additions of 0.1 gather rounding error, hence the looser tolerance below. Both
        // walkers cover 4 + 3 and then 2 units of the last segment, which is (6, 3).
        for (int i = 0; i < 90; i++) a.Step(0.1f);
        b.Step(9f);
        AssertNear(b.currentPosition, a.currentPosition, 1e-3f);
        AssertNear(new Vector2(6, 3), b.currentPosition);
    }

    [Fact]
    public void A_repeated_point_gives_a_zero_direction_only_while_it_is_current_and_is_passed_over()
    {
        var w = Walker(0, 0, 0, 0, 3, 0);
        Assert.Equal(Vector2.Zero, w.CurrentDirection);
        Assert.Equal(0f, w.RemainingLength);
        w.Step(1f);
        Assert.Equal(1, w.CurrentIndex);
        Assert.Equal(new Vector2(1, 0), w.CurrentDirection);
        AssertNear(new Vector2(1, 0), w.currentPosition);
    }

    [Fact]
    public void A_zero_length_segment_inside_the_path_is_passed_over_by_the_next_positive_step()
    {
        var w = Walker(0, 0, 5, 0, 5, 0, 5, 5);
        w.Step(5f);
        Assert.Equal(0, w.CurrentIndex);
        // Segment 1 has no length, so it takes nothing from the step: the index jumps from 0 to 2
        // and the whole unit is spent going up from (5, 0).
        w.Step(1f);
        Assert.Equal(2, w.CurrentIndex);
        AssertNear(new Vector2(5, 1), w.currentPosition);
        Assert.False(w.isCompleted);
    }

    [Fact]
    public void Points_that_all_coincide_complete_on_the_first_positive_step_without_dividing_by_zero()
    {
        var w = Walker(4, 4, 4, 4, 4, 4);
        w.Step(0f);
        Assert.False(w.isCompleted);
        Assert.Equal(new Vector2(4, 4), w.currentPosition);
        w.Step(1f);
        Assert.True(w.isCompleted);
        Assert.Equal(new Vector2(4, 4), w.currentPosition);
        // Normalising a zero vector by dividing by its length would give NaN here.
        Assert.False(float.IsNaN(w.CurrentDirection.X));
    }

    /// <summary>
    /// NaN makes every ordered comparison false, so a check such as distance &lt;= 0 would not
    /// catch it; that is why it is tried beside a plain negative.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void A_broken_or_negative_distance_does_not_move_the_walker(float distance)
    {
        var w = Walker(0, 0, 10, 0);
        // Moving off the start first means that a fall back to the first point would be noticed
        // too.
        w.Step(2f);
        w.Step(distance);
        Assert.Equal(new Vector2(2, 0), w.currentPosition);
        Assert.False(w.isCompleted);
    }

    [Fact]
    public void Fewer_than_two_points_is_a_finished_walk()
    {
        // One point makes no segment, so the walk is complete as soon as the start point is set,
        // and it rests on that point.
        var one = Walker(7, 1);
        Assert.True(one.isCompleted);
        Assert.Equal(new Vector2(7, 1), one.currentPosition);
        one.Step(5f);
        Assert.Equal(new Vector2(7, 1), one.currentPosition);

        var none = Walker();
        Assert.True(none.isCompleted);
        none.Step(1f);
        Assert.Equal(Vector2.Zero, none.currentPosition);
    }

    [Fact]
    public void Start_point_rewinds_a_finished_walk()
    {
        var w = Walker(0, 0, 10, 0, 10, 10);
        w.Step(100f);
        Assert.True(w.isCompleted);
        w.SetAsStartPoint();
        Assert.False(w.isCompleted);
        Assert.Equal(Vector2.Zero, w.currentPosition);
        // The first segment takes 10 of the 12 and the second takes 2, which holds only if the
        // rewind cleared everything the finished walk left behind.
        w.Step(12f);
        AssertNear(new Vector2(10, 2), w.currentPosition);
    }
}
