using InkBloom.Ads;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.Services;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Ads;

/// <summary>The local ad network in the real play scene: the banner's strip, and a skip paid by a rewarded ad.</summary>
public sealed class AdsInPlayTests
{
    /// <summary>
    /// Four levels, so a player skipping from level 3 still has a level to go to.
    /// </summary>
    private static LevelCollection Plain() => new() { levelTemplates = Many("n", 4) };

    private static PlaySceneFixture Playing(int level, string screen = ScreenGeometry.PhoneName, Func<LevelCollection>? levels = null)
    {
        var settings = new AdSettings();
        settings.TrySet("ads.reward.seconds", "4");
        settings.TrySet("ads.reward.closeDelay", "1");
        var f = new PlaySceneFixture(levels ?? Plain, screen, beforeScene: () =>
        {
            var network = new LocalAdNetwork(settings, new FakeConnectivity(), new AdOverlayDisplay(settings));
            AdPlatform.Install(settings, network.Mediation, network.HeaderBidding, network.Direct, new FakeConnectivity());
            AdsUtility.Network = new MediatedAdNetwork();
        });
        PlaySceneFixture.Player.level = level;
        return f;
    }

    private static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;

    private static void Press(PlaySceneFixture f, Key key)
    {
        f.Host.PressKey(key);
        f.Host.Step(2);
    }

    [Fact]
    public void Keys_during_an_interstitial_reach_nothing_beneath_it_and_Escape_closes_it_for_one_step_back()
    {
        using var f = Playing(3, levels: () => new LevelCollection { levelTemplates = [Template("two", [Line(0, 0, 40, 0), Line(0, 10, 30, 10)], [Box(0, -25, 20, -5)])] });
        f.WaitForLevel();
        var s = f.Script;
        var ui = s.playUIController!;
        f.Host.StepSeconds(AdManager.StartDelaySeconds + 2);
        while (s.drawMode == DrawMode.Line) f.DrawCurrentOutline();
        Assert.True(f.Host.StepUntil(() => KeyboardPlay.Clickable(ui.buttonBackStage!) && ui.colorButtonsGroup is { Alpha: >= 1f }, 120));

        Press(f, Key.Escape);
        Assert.Equal(LocalAdKind.Interstitial, AdOverlay.Current?.Kind);
        int shown = AdOverlay.Current!.ShowSerial;
        Assert.Equal(DrawMode.Color, s.drawMode);

        // Beneath the ad: no colour is picked, no pencil drawn, done and back are not pressed.
        Press(f, Key.Digit1);
        f.Host.Step(30);
        Assert.True(ui.colorButtonsGroup!.GameObject.ActiveInHierarchy, "a key picked a colour under the ad");
        Press(f, Key.Enter);
        Assert.NotNull(AdOverlay.Current);

        // Escape closes the ad, as its close control would; the level goes back one stage, not two.
        Press(f, Key.Escape);
        Assert.Null(AdOverlay.Current);
        f.Host.StepSeconds(2);
        Assert.Null(AdOverlay.Current);
        Assert.Equal(shown, EngineObject.FindFirstObjectByType<AdOverlay>(true)!.ShowSerial);
        Assert.Equal(DrawMode.Line, s.drawMode);
        Assert.Equal(1, s.currentMasterOutlineIndex);
    }

    [Theory]
    [OnEachScreen]
    public void The_banner_takes_its_own_strip_and_the_controls_above_it_make_room_while_it_shows(string screen)
    {
        using var f = Playing(3, screen);
        var ui = f.Script.playUIController!;
        // The privacy lock sits in the bottom corner of the play screen too.
        var privacy = EngineObject.FindFirstObjectByType<Canvas>()!.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "ButtonPrivacy");
        Component[] controls = [ui.buttonDone!, ui.buttonBackStage!, ui.buttonNext!, ui.buttonReplay!, ui.colorButtonsGroup!, privacy];
        var before = controls.Select(c => Rect(c).AnchoredPosition).ToArray();
        // The level's header shares a layer with the bottom controls, but nothing under it moves into it.
        var header = Rect(ui.textLevel!).CanvasRect;

        Assert.True(f.Host.StepUntil(() => AdBanner.Current is not null, 60 * 6), "no banner came");
        Assert.Equal(120f, BannerSpace.Height);
        AssertClearOf(AdBanner.Current!, controls);
        Assert.Equal(header, Rect(ui.textLevel!).CanvasRect);
        // The product's picture is the small one drawn for the banner, not the full-screen ad's.
        var shown = AdBanner.Current!.picture!.Sprite!.Texture;
        Assert.InRange(shown.Width, 96, 256);
        // The back button sat lowest: it had to move.
        Assert.True(Rect(ui.buttonBackStage!).AnchoredPosition.Y > before[1].Y);

        // A win asks for the collapsible form: it opens taller, and the controls make room for it too.
        AdsManagerAdmob.Instance.LoadBannerAd(true);
        Assert.True(f.Host.StepUntil(() => AdBanner.Current is { Expanded: true }, 60 * 3));
        Assert.Equal(190f, BannerSpace.Height);
        AssertClearOf(AdBanner.Current!, controls);
        // The win's buttons still stand under the result card.
        var frame = Rect(f.Script.captureImageUIController!.mainObject!);
        float cardBottom = Rect(ui).CanvasRect.Center.Y + frame.AnchoredPosition.Y - PlayScreenBuilder.CardSize.Y / 2f * CaptureImageUIController.ShownScale();
        Assert.True(Rect(ui.buttonNext!).CanvasRect.Max.Y <= cardBottom, $"next reaches up to {Rect(ui.buttonNext!).CanvasRect.Max.Y}, the card starts at {cardBottom}");

        f.Tap(AdBanner.Current!.collapseButton!);
        Assert.False(AdBanner.Current!.Expanded);
        AssertClearOf(AdBanner.Current!, controls);

        AdsUtility.SetBannerVisible(false);
        Assert.Null(AdBanner.Current);
        Assert.Equal(before, controls.Select(c => Rect(c).AnchoredPosition));
    }

    /// <summary>The collapsible banner open over the play screen, and no click in the last half second.</summary>
    private static PlaySceneFixture WithOpenBanner()
    {
        var f = Playing(3);
        Assert.True(f.Host.StepUntil(() => AdBanner.Current is not null, 60 * 6), "no banner came");
        AdsManagerAdmob.Instance.LoadBannerAd(true);
        Assert.True(f.Host.StepUntil(() => AdBanner.Current is { Expanded: true }, 60 * 3));
        f.Host.StepSeconds(BannerHold.AfterClickSeconds);
        return f;
    }

    [Fact]
    public void A_fold_of_the_banner_moves_no_control_for_half_a_second_after_a_click_nor_under_the_mouse()
    {
        using var f = WithOpenBanner();
        var back = Rect(f.Script.playUIController!.buttonBackStage!);
        float open = back.AnchoredPosition.Y;

        // A click on the picture, and the banner folds right after it: the controls wait.
        f.Host.MouseDown(PlaySceneFixture.FreeSpot);
        f.Host.MouseUp();
        f.Host.Step(2);
        AdBanner.Current!.Collapse();
        f.Host.StepSeconds(BannerHold.AfterClickSeconds - 0.15);
        Assert.Equal(open, back.AnchoredPosition.Y);
        f.Host.StepSeconds(0.2);
        float folded = back.AnchoredPosition.Y;
        Assert.True(folded < open, "the back button never came down to the folded banner");

        // The banner opens again while the mouse rests on the back button: it stays until the mouse leaves.
        f.Host.MouseMove(back.ScreenRect.Center, held: false);
        f.Host.Step();
        BannerSpace.Set(AdBanner.Current.expandedHeight);
        f.Host.StepSeconds(1);
        Assert.Equal(folded, back.AnchoredPosition.Y);
        f.Host.MouseMove(PlaySceneFixture.FreeSpot, held: false);
        f.Host.Step();
        Assert.Equal(open, back.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void The_banner_does_not_fold_by_itself_while_the_mouse_is_on_it()
    {
        using var f = WithOpenBanner();
        var banner = AdBanner.Current!;
        f.Host.MouseMove(banner.strip!.ScreenRect.Center, held: false);
        f.Host.StepSeconds(banner.expandedSeconds + 1);
        Assert.True(banner.Expanded, "it folded under the mouse");
        f.Host.MouseMove(PlaySceneFixture.FreeSpot, held: false);
        f.Host.Step(2);
        Assert.False(banner.Expanded);
    }

    /// <summary>
    /// Compares canvas rectangles, so controls with different anchors can be checked alike. Each
    /// lower edge must clear the strip's top by the keeper's gap, with half a unit allowed for
    /// rounding.
    /// </summary>
    private static void AssertClearOf(AdBanner banner, Component[] controls)
    {
        float top = banner.strip!.CanvasRect.Max.Y;
        foreach (var control in controls)
            Assert.True(Rect(control).CanvasRect.Min.Y >= top + BannerSpaceKeeper.Gap - 0.5f, $"{control.Name} reaches into the banner ({Rect(control).CanvasRect.Min.Y} < {top})");
    }

    [Fact]
    public void A_rewarded_skip_gives_the_next_level_and_starts_the_skip_cooldown()
    {
        using var f = Playing(3);
        f.WaitForLevel();
        f.Host.StepSeconds(AdManager.StartDelaySeconds);
        // The count is shared and only grows, so the test compares it with this starting value
        // instead of zero.
        int exceptions = Log.ExceptionCount;
        var ui = f.Script.playUIController!;
        f.Tap(ui.buttonSkip!);
        Assert.Equal(LocalAdKind.Rewarded, AdOverlay.Current?.Kind);
        // Drawing under the ad is not possible: the ad takes the finger.
        Assert.True(EventSystem.IsPointerOverUI(PlaySceneFixture.FreeSpot));
        Assert.True(f.Host.StepUntil(() => AdOverlay.Current!.RewardEarned, 60 * 5));
        // Earning the reward does not pay it. The level stays at 3 until the ad is closed and a
        // few frames have passed.
        Assert.Equal(3, PlaySceneFixture.Player.level);
        f.Tap(AdOverlay.Current!.closeButton!);
        f.Host.StepSeconds(0.3);
        Assert.Equal(4, PlaySceneFixture.Player.level);
        Assert.True(ui.isCooldown);
        // The cooldown is held twice, on the controller and in a static flag that outlives the
        // scene.
        Assert.True(GameManager.isCooldownSkiplevel);
        Assert.Equal(exceptions, Log.ExceptionCount);
    }

    [Fact]
    public void A_skip_earned_just_before_the_scene_reloads_is_not_paid_into_the_new_scene()
    {
        using var f = Playing(3);
        f.WaitForLevel();
        f.Host.StepSeconds(AdManager.StartDelaySeconds);
        int exceptions = Log.ExceptionCount;
        f.Tap(f.Script.playUIController!.buttonSkip!);
        Assert.True(f.Host.StepUntil(() => AdOverlay.Current!.RewardEarned, 60 * 5));
        // No frame runs between closing the ad and reloading the scene, so the payment is still
        // pending when the old scene goes away.
        AdOverlay.Current!.Close();
        f.ReloadScene();
        f.Host.StepSeconds(0.5);
        // The late reward must neither raise the level nor start the new scene's cooldown. It is
        // dropped with a log line and without an exception.
        Assert.Equal(3, PlaySceneFixture.Player.level);
        Assert.False(f.Script.playUIController!.isCooldown);
        Assert.Equal(exceptions, Log.ExceptionCount);
        Assert.True(f.LogLines.Contains("Reward not paid"));
    }

    /// <summary>
    /// Level 3 is the counter-case: without it, a banner requested on every level would pass
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Loading_level_two_asks_for_a_banner_at_once(int level, bool asked)
    {
        using var f = Playing(level);
        f.WaitForLevel();
        // Earlier than the start-up banner, which comes 2 s after the network is up.
        Assert.Equal(asked, AdsManagerAdmob.Instance.bannerView is not null);
    }
}
