/*
 * Shows the rating popup alone on a headless host, without a play scene, and checks its delay, its
 * closing by Escape and what a star choice does. Store links go to a list through the static
 * opener, which is put back after each test.
 */
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.UI;

namespace InkBloom.Tests.Level;

public class RatePopupTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> opened = [];
    private readonly Action<string> previousOpener = Application.UrlOpener;
    private readonly RatePopup popup;

    public RatePopupTests()
    {
        Application.UrlOpener = opened.Add;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Interface");
        popup = RatePopupBuilder.Build(canvas.Transform);
    }

    public void Dispose() => Application.UrlOpener = previousOpener;

    /// <summary>
    /// Full opacity is required, so a popup still fading in does not count as visible.
    /// </summary>
    private bool Visible => popup.popup!.ActiveInHierarchy && popup.popup.GetComponent<CanvasGroup>()!.Alpha >= 1f;

    [Fact]
    public void It_appears_after_its_delay_and_escape_closes_it()
    {
        popup.Show(1f);
        // Thirty frames fall within the one-second delay; the 70 reached below lie past it.
        host.Step(30);
        Assert.False(Visible);
        host.Step(40);
        Assert.True(Visible);
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.False(popup.popup!.ActiveSelf);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_rate_the_game_and_open_the_store(int stars, bool rates)
    {
        // The player record is static, so a rating left by an earlier case would spoil this one.
        UserData.current.rated = false;
        popup.Show(0f);
        host.Step(2);
        popup.SelectStar(stars);
        Assert.Equal(rates, UserData.current.rated);
        Assert.Equal(rates ? 1 : 0, opened.Count);
        Assert.Equal(!rates, popup.popup!.ActiveSelf);
        Assert.Equal(stars, popup.imagesStarGold.Count(s => s.GameObject.ActiveSelf));
    }
}
