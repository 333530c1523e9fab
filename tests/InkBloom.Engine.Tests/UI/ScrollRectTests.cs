/*
 * Checks dragging, wheel scrolling, gliding and clipping of a vertical list. The constructor
 * builds the viewport and 20 clickable rows for each test, and Drag plays a finger movement frame
 * by frame. The state to watch is the content's anchored y: 0 shows the top of the list, and it
 * grows to 2000 at the bottom. Clicks on the rows add to one shared counter, which shows whether a
 * gesture counted as a tap.
 */
using System.Numerics;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class ScrollRectTests
{
    private readonly UiScene ui = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private int clicks;

    /// <summary>A 1000-high viewport at canvas y 400..1400 holding a list of 20 rows of 150 (3000 high), pinned to the top.</summary>
    public ScrollRectTests()
    {
        var viewport = ui.Box("viewport", 0, 400, 1080, 1000);
        viewport.Color = Color.Clear;
        viewport.GameObject.AddComponent<RectMask2D>();
        scroll = viewport.GameObject.AddComponent<ScrollRect>();
        // Without gliding, the list stops where the finger lets go, so positions can be checked
        // exactly. The fling test turns it on again.
        scroll.Inertia = false;
        content = RectTransform.Create("content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // Anchors and pivot at the top edge make the anchored y equal to the distance scrolled.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 3000);
        scroll.Content = content;
        for (int i = 0; i < 20; i++)
        {
            var row = ui.ButtonAt("row" + i, 0, 0, 1080, 150, content.Transform);
            // Replaces the position given by ButtonAt: row i hangs 150 × i below the top of the
            // content.
            row.RectTransform.Place(new Vector2(0, 1), new Vector2(0, -150 * i), new Vector2(1080, 150), new Vector2(0, 1));
            row.OnClick.AddListener(() => clicks++);
        }
        ui.Host.Step();
    }

    /// <summary>
    /// Takes canvas heights and moves in equal parts with a step after each, so the list sees a
    /// path and not one jump. Drag(600, 900) moves 50 units per frame. Press and release get steps
    /// of their own.
    /// </summary>
    private void Drag(float fromY, float toY, int steps = 6)
    {
        var x = ui.Px(540, 0).X;
        ui.Host.TouchDown(new Vector2(x, ui.Px(0, fromY).Y));
        ui.Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            ui.Host.TouchMove(new Vector2(x, ui.Px(0, fromY + (toY - fromY) * i / steps).Y));
            ui.Host.Step();
        }
        ui.Host.TouchUp();
        ui.Host.Step();
    }

    [Fact]
    public void Dragging_up_moves_the_list_by_the_finger_and_cancels_the_row_click()
    {
        Drag(600, 900);
        Assert.Equal(300f, content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_list_is_clamped_at_both_ends()
    {
        // Each drag asks for 800, so three ask for 2400 and run into the limit of 2000. The drags
        // back ask for 2550 in all.
        Drag(500, 1300);
        Drag(500, 1300);
        Drag(500, 1300);
        // 3000 of content in a 1000 viewport: at most 2000 of travel.
        Assert.Equal(2000f, content.AnchoredPosition.Y, 0.5f);
        // The normalized position runs the other way from the anchored y: 1 at the top, 0 at the
        // bottom.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Drag(1300, 450);
        Drag(1300, 450);
        Drag(1300, 450);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        ui.Host.TouchMove(ui.Px(540, 900));
        ui.Host.TouchUp();
        Input.AddScroll(-2f);
        ui.Host.Step();
        // One wheel unit moves 100 canvas units, and negative scrolls down the list. The 5 that
        // follows would lead to -300 and is held at 0.
        Assert.Equal(200f, content.AnchoredPosition.Y, 0.5f);
        Input.AddScroll(5f);
        ui.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void The_wheel_outside_the_list_does_nothing()
    {
        // The viewport starts at 400, so the pointer is below it.
        Input.SetPointer(false, ui.Px(540, 200));
        Input.AddScroll(-2f);
        ui.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_list_shorter_than_the_viewport_stays_at_the_top()
    {
        // Content of 400 in a viewport of 1000 leaves no travel, so a drag in either direction
        // must end at 0.
        content.SizeDelta = new Vector2(0, 400);
        Drag(600, 900);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
        Drag(900, 500);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void A_released_fling_glides_then_stops_inside_the_limits()
    {
        scroll.Inertia = true;
        // Three steps of 100 units make a quick movement, so the list still has speed at release.
        Drag(500, 800, steps: 3);
        float atRelease = content.AnchoredPosition.Y;
        ui.Host.Step(30);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 10f, $"expected a glide past {atRelease}, got {later}");
        ui.Host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 2000f);
    }

    [Fact]
    public void Normalized_position_sets_the_content()
    {
        scroll.VerticalNormalizedPosition = 0.25f;
        // The share scrolled is 1 - 0.25, and 0.75 of the 2000 of travel is 1500.
        Assert.Equal(1500f, content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_and_cannot_be_tapped()
    {
        // Row 10 starts 1500 down the list, below the viewport.
        ui.Tap(ui.Px(540, 300));
        // The tap is 1100 below the top of the list, where row 7 (1050 to 1200) lies. Only the
        // viewport's edge at 400 keeps it from being clicked.
        Assert.Equal(0, clicks);
        ui.Host.Step();
        var row0 = ui.Drawn.Images.Single(i => i.Name == "row0");
        Assert.NotNull(row0.Clip);
        // This is 100 below the viewport's top edge, inside row 0.
        ui.Tap(ui.Px(540, 1300));
        Assert.Equal(1, clicks);
    }
}
