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
    private static LevelCollection Plain() => new() { levelTemplates = Many("n", 4) };

    private static PlaySceneFixture Playing(int level, string screen = ScreenGeometry.PhoneName)
    {
        var settings = new AdSettings();
        settings.TrySet("ads.reward.seconds", "4");
        settings.TrySet("ads.reward.closeDelay", "1");
        var f = new PlaySceneFixture(Plain, screen, beforeScene: () =>
        {
            var network = new LocalAdNetwork(settings, new FakeConnectivity(), new AdOverlayDisplay(settings));
            AdPlatform.Install(settings, network.Mediation, network.HeaderBidding, network.Direct, new FakeConnectivity());
            AdsUtility.Network = new MediatedAdNetwork();
        });
        PlaySceneFixture.Player.level = level;
        return f;
    }

    private static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;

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

        Assert.True(f.Host.StepUntil(() => AdBanner.Current is not null, 60 * 6), "no banner came");
        Assert.Equal(120f, BannerSpace.Height);
        AssertClearOf(AdBanner.Current!, controls);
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
        int exceptions = Log.ExceptionCount;
        var ui = f.Script.playUIController!;
        f.Tap(ui.buttonSkip!);
        Assert.Equal(LocalAdKind.Rewarded, AdOverlay.Current?.Kind);
        // Drawing under the ad is not possible: the ad takes the finger.
        Assert.True(EventSystem.IsPointerOverUI(PlaySceneFixture.FreeSpot));
        Assert.True(f.Host.StepUntil(() => AdOverlay.Current!.RewardEarned, 60 * 5));
        Assert.Equal(3, PlaySceneFixture.Player.level);
        f.Tap(AdOverlay.Current!.closeButton!);
        f.Host.StepSeconds(0.3);
        Assert.Equal(4, PlaySceneFixture.Player.level);
        Assert.True(ui.isCooldown);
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
        AdOverlay.Current!.Close();
        f.ReloadScene();
        f.Host.StepSeconds(0.5);
        Assert.Equal(3, PlaySceneFixture.Player.level);
        Assert.False(f.Script.playUIController!.isCooldown);
        Assert.Equal(exceptions, Log.ExceptionCount);
        Assert.True(f.LogLines.Contains("Reward not paid"));
    }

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
