/*
 * Checks the arithmetic that turns anchors, pivots, offsets, scale and rotation into rectangles,
 * in canvas units and in screen pixels. The default scene is 540 × 960 pixels over a 1080 × 1920
 * canvas, so one canvas unit is half a pixel unless a test resizes the host or passes its own
 * size. Both spaces have their origin at the lower left with y going up. Rectangles are read
 * straight after a property is set. Results are compared through AssertRect and VectorComparer,
 * which allow for rounding.
 */
using System.Numerics;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Expand takes the smaller of width / 1080 and height / 1920, and Shrink the larger. The
    /// canvas size is the screen divided by that scale: 1920 / 0.5625 = 3413.3. A match of 0.5
    /// blends the two ratios geometrically: the square root of 1.7778 × 0.5625 is 1, where a plain
    /// average would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Expand, 0f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, ScreenMatchMode.Expand, 0f, 1f, 1080f, 1920f)]
    // Landscape: the whole portrait layout still fits; the canvas widens.
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0f, 0.5625f, 3413.333f, 1920f)]
    [InlineData(1920, 1080, ScreenMatchMode.Shrink, 0f, 1.7777778f, 1080f, 607.5f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5625f, 3413.333f, 1920f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f, 1920f, 1080f)]
    [InlineData(600, 800, ScreenMatchMode.Expand, 0f, 0.41666666f, 1440f, 1920f)]
    public void Canvas_scales_the_reference_layout_to_the_screen(int w, int h, ScreenMatchMode mode, float match, float scale, float cw, float ch)
    {
        using var ui = new UiScene(w, h);
        ui.Canvas.ScreenMatchMode = mode;
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, ui.Canvas.Size.X, 1);
        Assert.Equal(ch, ui.Canvas.Size.Y, 1);
    }

    /// <summary>
    /// Columns are anchor min, anchor max, pivot, anchored position, size delta and the expected
    /// rectangle. Size is the anchor span times the parent size plus the size delta, and the
    /// position places the pivot relative to the anchors. In the first row the pivot lands at (20,
    /// 1920 - 30) = (20, 1890), and being the top of a box 100 high it puts the lower edge at 1790.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // Top-left corner, 20 in and 30 down.
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(200, 100), new Rect(20, 1790, 200, 100) },
        // Centred.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(490, 935, 100, 50) },
        // Bottom bar stretched across, 300 high, pivot at its bottom.
        { new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 300), new Rect(0, 0, 1080, 300) },
        // Stretched in both with 10 units of margin (size delta -20).
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 1060, 1900) },
        // Top-right anchor, pivot at the lower-left: the rectangle sticks out past the corner.
        { Vector2.One, Vector2.One, Vector2.Zero, new(-100, -100), new(50, 60), new Rect(980, 1820, 50, 60) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_give_the_canvas_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Rect expected)
    {
        using var ui = new UiScene();
        var rt = RectTransform.Create("box", ui.Canvas.Transform);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = sizeDelta;
        AssertRect(expected, rt.CanvasRect);
        // Screen pixels are canvas units times the scale factor (0.5 at 540 × 960).
        var s = rt.ScreenRect;
        AssertRect(new Rect(expected.Min * 0.5f, expected.Size * 0.5f), s);
    }

    [Fact]
    public void Children_lay_out_in_a_scaled_and_rotated_parent()
    {
        using var ui = new UiScene();
        var panel = RectTransform.Create("panel", ui.Canvas.Transform).Place(new(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.LocalScale = new Vector3(2, 2, 1);
        // Scale passes down to the child: its 50 × 50 becomes 100 × 100, so its lower-left corner
        // is (940 - 100, 1160 - 100).
        var child = RectTransform.Create("child", panel.Transform).Place(Vector2.One, Vector2.Zero, new Vector2(50, 50), new Vector2(1, 1));
        // Child's top-right corner is the panel's top-right corner: (540 + 400, 960 + 200) in canvas units.
        AssertRect(new Rect(840, 1060, 100, 100), child.CanvasRect);

        panel.LocalScale = Vector3.One;
        // From the panel's centre the child spans (150, 50) to (200, 100). A quarter turn sends
        // (x, y) to (-y, x), giving x from -100 to -50 and y from 150 to 200, which is then added
        // to (540, 960).
        panel.Rotation = 90f;
        // Rotated a quarter turn counter-clockwise about the centre: the top-right corner goes to the top-left.
        AssertRect(new Rect(440, 1110, 50, 50), child.CanvasRect);
    }

    [Fact]
    public void Resizing_the_screen_moves_anchored_objects_with_their_corner()
    {
        using var ui = new UiScene();
        var topRight = RectTransform.Create("tr", ui.Canvas.Transform).Place(Vector2.One, new Vector2(-10, -10), new Vector2(100, 100));
        // The omitted pivot acts as the anchor's own corner here, so the box's top right is at
        // 1080 - 10 = 1070 units, or 535 pixels.
        Assert.Equal(new Vector2(535, 955), topRight.ScreenRect.Max, new VectorComparer(0.01f));
        ui.Host.Resize(1920, 1080);
        // Canvas is now 3413 × 1920 at 0.5625: the corner follows the screen's corner.
        Assert.Equal(new Vector2(1920 - 5.625f, 1080 - 5.625f), topRight.ScreenRect.Max, new VectorComparer(0.01f));
    }

    [Fact]
    public void World_space_under_a_root_canvas_is_screen_pixels_and_moves_read_back()
    {
        using var ui = new UiScene();
        var rt = RectTransform.Create("box", ui.Canvas.Transform).Place(Vector2.Zero, new Vector2(100, 200), new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        ui.Host.Step();
        var world = rt.Transform.Position;
        // The anchored position (100, 200) times the scale of 0.5.
        Assert.Equal(new Vector2(50, 100), new Vector2(world.X, world.Y), new VectorComparer(0.01f));

        // A move through the Transform (as a position tween does) becomes the anchored position.
        rt.Transform.Position = new Vector3(270, 480, 0);
        // Reading back divides by the scale: 270 / 0.5 = 540 and 480 / 0.5 = 960. The anchor sits
        // at the canvas origin, so nothing else is subtracted.
        Assert.Equal(new Vector2(540, 960), rt.AnchoredPosition, new VectorComparer(0.01f));
        Assert.Equal(new Vector2(270, 480), rt.ScreenRect.Center, new VectorComparer(0.01f));
    }

    [Fact]
    public void Screen_points_map_into_local_space_and_back()
    {
        using var ui = new UiScene();
        var rt = RectTransform.Create("box", ui.Canvas.Transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero);
        Assert.True(rt.ScreenPointToLocal(new Vector2(60, 60), out var local));
        // Pixel 60 is canvas unit 120, and the box's pivot, its lower-left corner, is at 100,
        // which leaves 20.
        Assert.Equal(new Vector2(20, 20), local, new VectorComparer(0.01f));
        // The box covers 100 to 300 by 100 to 200 units, or 50 to 150 by 50 to 100 pixels. These
        // points lie one pixel either side of its right edge.
        Assert.True(rt.ContainsScreenPoint(new Vector2(149, 99)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(151, 60)));
        Assert.Equal(new Vector2(50, 25), ui.Canvas.ScreenToCanvas(new Vector2(25, 12.5f)));
    }

    [Fact]
    public void Offsets_min_and_max_keep_the_other_edge()
    {
        using var ui = new UiScene();
        var rt = RectTransform.Create("bar", ui.Canvas.Transform).Stretch();
        // Moving the lower offset must leave the top at 1920, so the height shrinks to 1920 - 1620
        // = 300. Setting the upper offset below then leaves the bottom at 1620.
        rt.OffsetMin = new Vector2(0, 1620);
        AssertRect(new Rect(0, 1620, 1080, 300), rt.CanvasRect);
        rt.OffsetMax = new Vector2(-40, -20);
        AssertRect(new Rect(0, 1620, 1040, 280), rt.CanvasRect);
    }

    /// <summary>
    /// Also used by the image tests. A NaN in the actual rectangle fails, because comparisons with
    /// NaN are false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 0.05f)
    {
        Assert.True(MathF.Abs(expected.XMin - actual.XMin) < tolerance && MathF.Abs(expected.YMin - actual.YMin) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Counts two vectors as equal when the distance between them is at most the tolerance, not when
/// each component is.
/// </summary>
public sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that differ slightly can be equal here, and equal values must share a hash code. A
    /// hash of the components would break that rule.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
