/*
 * Runs the tween extensions on real UI components, stepping the headless host through a tween's
 * duration and then reading both the component and the recorded drawing. A step is a sixtieth of a
 * second, so 30 steps are half a second. Tests that look at an end value step a few frames too
 * many, which also shows that the value stays there.
 */
using System.Numerics;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class UiTweenTests
{
    private readonly UiScene ui = new();

    [Fact]
    public void Fill_amount_tweens_to_its_end_and_stays_in_range()
    {
        var bar = ui.Box("progressImage", 0, 0, 600, 40);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.DOFillAmount(0.8f, 1f).SetEase(Ease.Linear);
        ui.Host.Step(30);
        // Half of the one-second tween has run, so a linear ease stands at half of 0.8.
        Assert.Equal(0.4f, bar.FillAmount, 2);
        ui.Host.Step(40);
        Assert.Equal(0.8f, bar.FillAmount, 4);
        Assert.Equal(0.8f, ui.Drawn.Images.Single(i => i.Name == "progressImage").FillAmount, 4);
        bar.DOFillAmount(3f, 0.1f);
        ui.Host.Step(10);
        // The target of 3 lies outside the range, and the amount stops at exactly 1.
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void A_group_fade_calls_back_when_done_and_can_be_killed_by_its_target()
    {
        var panel = RectTransform.Create("panel", ui.Canvas.Transform).Stretch();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        bool done = false;
        group.DOFade(0f, 0.25f).OnComplete(() => panel.GameObject.SetActive(false));
        // Both fades run on the same group and end together. The first one's callback switches the
        // panel off, and the second must still complete.
        group.DOFade(0f, 0.25f).OnComplete(() => done = true);
        ui.Host.Step(20);
        Assert.True(done);
        Assert.Equal(0f, group.Alpha);
        Assert.False(panel.GameObject.ActiveSelf);

        var img = ui.Box("img", 0, 0, 10, 10);
        img.DOColor(new Color(1, 0, 0, 0.5f), 1f);
        ui.Host.Step(10);
        // Kill returns how many tweens it stopped. The colour then stays where it was, partway,
        // instead of jumping to the end.
        Assert.Equal(1, Tween.Kill(img));
        var at = img.Color;
        ui.Host.Step(10);
        Assert.Equal(at, img.Color);
        Assert.True(at.G < 1f && at.A > 0.5f);
    }

    [Fact]
    public void Anchor_and_size_tweens_move_the_drawn_rectangle()
    {
        var rt = RectTransform.Create("popup", ui.Canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -2000), new Vector2(800, 600));
        rt.GameObject.AddComponent<Image>();
        rt.DOAnchorPosY(0f, 0.5f);
        rt.DOSizeDelta(new Vector2(900, 700), 0.5f);
        ui.Host.Step(40);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        var drawn = ui.Drawn.Images.Single(i => i.Name == "popup").Rect;
        Assert.Equal(450f, drawn.Width, 2);
        // The popup is centred on a 540-pixel-wide screen: 270 minus half of its 450 pixels gives
        // 45.
        Assert.Equal(270f - 225f, drawn.X, 2);
        rt.DOAnchorPosX(100f, 0.1f);
        ui.Host.Step(10);
        // Tweening X alone must leave Y as it was.
        Assert.Equal(new Vector2(100, 0), rt.AnchoredPosition);
        var text = RectTransform.Create("label", rt.Transform).Stretch().GameObject.AddComponent<Text>();
        text.DOFade(0f, 0.1f);
        ui.Host.Step(10);
        Assert.Equal(0f, text.Color.A);
    }
}
