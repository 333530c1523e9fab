/*
 * Drives one button through a headless UI scene and checks when a press and release become a
 * click. The constructor places the button and hooks up two counters, one for clicks and one for
 * the click sound; tests then send input with ui.Tap or with single host events and frames, and
 * read the counters. Input takes effect only when the host steps, so tests using raw events step
 * between them wherever a frame has to see each state.
 */
using System.Numerics;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class ButtonTests
{
    private readonly UiScene ui = new();
    private readonly Button button;
    private int clicks;
    private int sounds;

    public ButtonTests()
    {
        // Covers 390 to 690 across and 860 to 1060 up, so Inside is its exact middle and Outside,
        // at height 300, lies well clear of it.
        button = ui.ButtonAt("ok", 390, 860, 300, 200);
        button.OnClick.AddListener(() => clicks++);
        // Set on the type and not on the button, so each new test instance points it at its own
        // counter.
        Button.ClickSound = _ => sounds++;
    }

    private Vector2 Inside => ui.Px(540, 960);

    private Vector2 Outside => ui.Px(540, 300);

    [Fact]
    public void Press_and_release_on_the_button_clicks_once_with_the_sound()
    {
        ui.Tap(Inside);
        Assert.Equal(1, clicks);
        Assert.Equal(1, sounds);
        ui.Tap(Inside);
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_click_shorter_than_a_frame_is_one_click_however_many_come_between_frames(int quickClicks)
    {
        // Down and up again before the next frame, as a quick mouse click or a touchpad tap gives it.
        ui.Host.Step();
        for (int i = 0; i < quickClicks; i++)
        {
            ui.Host.MouseDown(Inside);
            ui.Host.MouseUp();
        }
        ui.Host.Step();
        Assert.Equal(0, clicks);
        // Each click needs one frame for the press and one for the release. The frame above took
        // the first press only, so 2 × quickClicks more are enough for all of them.
        ui.Host.Step(2 * quickClicks);
        Assert.Equal(quickClicks, clicks);
        Assert.Equal(quickClicks, sounds);
        // Idle frames must not replay a click that was already delivered.
        ui.Host.Step(5);
        Assert.Equal(quickClicks, clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Press_or_release_elsewhere_does_not_click(bool pressInside, bool releaseInside)
    {
        // The first point is the press and the second the release; a click needs both on the
        // button.
        ui.Tap(pressInside ? Inside : Outside, releaseInside ? Inside : Outside);
        Assert.Equal(0, clicks);
        Assert.Equal(0, sounds);
    }

    [Fact]
    public void Sliding_off_and_back_on_before_release_still_clicks()
    {
        ui.Host.TouchDown(Inside);
        ui.Host.Step();
        ui.Host.TouchMove(Outside);
        ui.Host.Step();
        // A few pixels off the first point, so that coming back anywhere on the button counts, not
        // just on the same spot.
        ui.Host.TouchMove(Inside + new Vector2(5, 5));
        ui.Host.Step();
        ui.Host.TouchUp();
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_blocks_but_does_not_click()
    {
        button.Interactable = false;
        ui.Tap(Inside);
        Assert.Equal(0, clicks);
        // The disabled button must still be hit, so that the pointer counts as being over the UI
        // and not over what lies behind.
        Assert.True(EventSystem.IsPointerOverUI(Inside));
        // Drawn greyed out.
        var drawn = ui.Drawn.Images.Single(i => i.Name == "ok");
        Assert.True(drawn.Color.A < 1f);
    }

    [Fact]
    public void A_group_above_that_is_not_interactable_disables_the_button()
    {
        var panel = RectTransform.Create("panel", ui.Canvas.Transform).Stretch();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // The panel fills the canvas, so keeping the local placement leaves the button under
        // Inside.
        button.Transform.SetParent(panel.Transform, worldPositionStays: false);
        group.Interactable = false;
        ui.Tap(Inside);
        Assert.Equal(0, clicks);
        // Switching the group back on must work on the next tap, without rebuilding the button.
        group.Interactable = true;
        ui.Tap(Inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_on_a_label_inside_the_button_clicks_the_button()
    {
        // The stretched label covers the whole button and takes the hit itself; the press has to
        // be passed up to the parent.
        var label = RectTransform.Create("label", button.Transform).Stretch().GameObject.AddComponent<Text>();
        label.Value = "OK";
        ui.Tap(Inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Held_down_it_is_drawn_shrunk_to_0_95_and_grows_back_on_release()
    {
        ui.Host.Step();
        float normal = ui.Drawn.Images.Single(i => i.Name == "ok").Rect.Width;
        ui.Host.TouchDown(Inside);
        // Ten frames give the shrink time to finish; the width is then compared within half a
        // unit.
        ui.Host.Step(10);
        Assert.True(button.IsPressed);
        float pressed = ui.Drawn.Images.Single(i => i.Name == "ok").Rect.Width;
        Assert.Equal(normal * 0.95f, pressed, 0.5f);
        // The hit area does not shrink with the look.
        Assert.True(EventSystem.IsPointerOverUI(ui.Px(391, 861)));
        ui.Host.TouchUp();
        ui.Host.Step(10);
        Assert.Equal(normal, ui.Drawn.Images.Single(i => i.Name == "ok").Rect.Width, 0.5f);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        int later = 0;
        var log = new TestLogSink();
        Log.AddSink(log);
        // Stands between the counter from the constructor and the one below, so later is reached
        // only if the throw is caught per listener.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => later++);
        ui.Tap(Inside);
        Assert.Equal(1, clicks);
        Assert.Equal(1, later);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void A_click_that_selects_another_control_still_reaches_every_handler_on_the_button()
    {
        var other = ui.Box("field", 0, 0, 100, 100).GameObject.AddComponent<SelectProbe>();
        // Sits on the same object as the button. If the selection change made inside OnClick cut
        // the dispatch short, its count would stay 0.
        var second = button.GameObject.AddComponent<ClickProbe>();
        button.OnClick.AddListener(() => EventSystem.Current!.SetSelectedGameObject(other.GameObject));
        ui.Tap(Inside);
        Assert.Equal(1, clicks);
        Assert.Equal(1, other.Selected);
        Assert.Equal(1, second.Clicks);
    }

    private sealed class ClickProbe : Component, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    private sealed class SelectProbe : Component, ISelectHandler
    {
        public int Selected;

        public void OnSelect() => Selected++;
    }
}
