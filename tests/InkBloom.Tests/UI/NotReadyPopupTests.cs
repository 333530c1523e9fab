/*
 * Checks that the themes-not-ready popup slides between its laid-out place and one 100 units
 * higher, and that it refuses to close until it has finished opening. The first test builds the
 * popup by hand on a bare canvas, and the second reaches it through the play screen's button on
 * each shipped screen. Both step the headless host past the fades before they read the result.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

/// <summary>The themes-not-ready popup, on its own and opened from the play screen's button.</summary>
public sealed class NotReadyPopupTests
{
    [Fact]
    public void It_rests_where_it_was_laid_out_and_hides_100_units_higher_and_opens_without_a_card()
    {
        var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var card = RectTransform.Create("Card", canvas.Transform);
        // The card is placed before the popup is made, because the popup takes its rest position
        // from it: y 120 at rest, 120 + 100 = 220 when hidden.
        card.AnchoredPosition = new Vector2(0f, 120f);
        var group = card.GameObject.AddComponent<CanvasGroup>();
        var popup = new NotReadyPopup(group, card);
        Assert.Equal(new Vector2(0f, 120f), popup.StartPosition);
        Assert.Equal(new Vector2(0f, 220f), popup.HiddenPosition);

        // Without its card it still fades in and out.
        var bare = new NotReadyPopup(group, null);
        bare.Open();
        // 0.3 s outlasts the fade, and only then may Close work.
        host.StepSeconds(0.3);
        Assert.True(bare.CanClose);
        bare.Close();
        host.StepSeconds(0.3);
        Assert.False(group.GameObject.ActiveSelf);
    }

    [Theory]
    [OnEachScreen]
    public void The_not_ready_popup_cannot_be_closed_while_it_opens(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        var start = ui.notReadyStartPosition;
        Assert.Equal(start + new Vector2(0f, 100f), ui.notReadyHiddenPosition);
        f.ShowLevel(3);
        // Switching themes off is what shows the not-ready button, so the tap below has something
        // to hit.
        ui.SetEnableButtonTheme(false);
        f.Tap(ui.buttonThemeNotReady!);
        Assert.True(ui.notReadyGroup!.GameObject.ActiveSelf);
        // The tap took only a few frames, so this call lands during the opening and must be
        // ignored: 0.3 s later the popup is fully open, not closed.
        ui.ClosePopUpNotReadySelectTheme();
        Assert.False(ui.canCloseNotReady);
        f.Host.StepSeconds(0.3);
        Assert.True(ui.notReadyGroup.GameObject.ActiveSelf);
        Assert.Equal(1f, ui.notReadyGroup.Alpha);
        Assert.Equal(start, ui.notReadyElement!.AnchoredPosition);
        Assert.True(ui.canCloseNotReady);

        f.Tap(ui.buttonCloseNotReady!);
        f.Host.StepSeconds(0.3);
        Assert.False(ui.notReadyGroup.GameObject.ActiveSelf);
        Assert.Equal(ui.notReadyHiddenPosition, ui.notReadyElement.AnchoredPosition);
    }
}
