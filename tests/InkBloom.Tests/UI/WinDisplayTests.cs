/*
 * Tests the display shown when a level is won: which buttons it offers, when they appear and how
 * its top band moves. Each screen test calls ShowWin on a play screen fixture, then steps the host
 * to chosen moments and reads alpha, raycast blocking, scale or position.
 */
using System.Numerics;
using InkBloom.Data;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

/// <summary>The level-complete display of the play screen.</summary>
public sealed class WinDisplayTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(90, false)]
    [InlineData(91, true)]
    public void Past_level_90_the_win_offers_the_event_sequence(int level, bool offersEvent)
        => Assert.Equal(offersEvent, WinDisplay.OffersEvent(level));

    [Theory]
    [OnEachScreen(90, true)]
    [OnEachScreen(91, false)]
    public void The_win_display_offers_next_up_to_level_90_and_the_event_after(int level, bool next, string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        UserData.current.level = level;
        ui.ShowWin(isGallery: false);
        Assert.Equal(next, ui.buttonNext!.GameObject.ActiveSelf);
        Assert.Equal(!next, ui.buttonNextEvent!.GameObject.ActiveSelf);
        // isGallery picks between two button groups, and exactly one of them is active.
        Assert.True(ui.buttonNormalWin!.ActiveSelf);
        Assert.False(ui.buttonGalleryWin!.ActiveSelf);
    }

    [Theory]
    [OnEachScreen]
    public void The_win_display_fades_in_its_buttons_after_a_second(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        ui.ShowWin(isGallery: true);
        Assert.True(ui.buttonGalleryWin!.ActiveSelf);
        var band = ui.topBackgroundImage!;
        Assert.InRange(band.Color.R, 0.25f, 1f);
        Assert.Equal(1f, band.Color.A);
        // Stops just short of the one-second delay: the buttons are still invisible and let
        // touches through, while the top group is already opaque.
        f.Host.StepSeconds(0.9);
        Assert.Equal(0f, ui.levelCompleteBottomGroup!.Alpha);
        Assert.False(ui.levelCompleteBottomGroup.BlocksRaycasts);
        Assert.Equal(1f, ui.levelCompleteTopGroup!.Alpha);
        // Now 1.6 seconds in, with the delay and the fade both over.
        f.Host.StepSeconds(0.7);
        Assert.Equal(1f, ui.levelCompleteBottomGroup.Alpha);
        Assert.True(ui.levelCompleteBottomGroup.BlocksRaycasts);
        f.Host.StepSeconds(0.1);
        Assert.Equal(new Vector3(1f, 1.05f, 1f), ui.levelCompleteTopGroup.Transform.GetChild(0).LocalScale);
    }

    // The desktop window is a tablet by its diagonal over its dots per inch.
    [Theory]
    [InlineData(1080, 1920, 440f, -190f)]
    [InlineData(540, 960, 96f, -115f)]
    [InlineData(1536, 2048, 264f, -115f)]
    public void The_band_slides_down_over_five_seconds_and_stops_higher_on_a_tablet(int width, int height, float dpi, float rest)
    {
        using var f = new PlayScreenFixture(width, height, dpi);
        var ui = f.Ui;
        // A rest above -190 marks the tablet rows. By diagonal, 1080 x 1920 at 440 dpi is about 5
        // inches, 540 x 960 at 96 dpi about 11.5 and 1536 x 2048 at 264 dpi about 9.7.
        Assert.Equal(rest > -190f, ui.isTablet);
        ui.ShowWin(false);
        var band = ui.topBackgroundImage!.Transform;
        Assert.Equal(90f, band.LocalPosition.Y, 2);
        f.Host.StepSeconds(2.5);
        // Halfway through, the band must have left its start at 90 without overshooting its rest.
        Assert.InRange(band.LocalPosition.Y, rest, 90f - 1f);
        // Brings the total to 5.1 seconds, just past the end of the slide.
        f.Host.StepSeconds(2.6);
        Assert.Equal(rest, band.LocalPosition.Y, 2);
    }
}
