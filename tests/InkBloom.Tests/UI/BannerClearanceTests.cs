using InkBloom.Ads;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.Tests.Ads;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>
/// Every screen the play screen opens, with the banner in its strip (the normal and the tall
/// collapsible form): no control of it reaches under the banner, no list ends under it, and no
/// toast shows over a popup.
/// </summary>
public sealed class BannerClearanceTests
{
    private static PlaySceneFixture Playing(string screen)
    {
        var settings = new AdSettings();
        // The tall form stays up for the whole test.
        settings.TrySet("ads.banner.expandedSeconds", "100000");
        var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 12) }, screen, beforeScene: () =>
        {
            var network = new LocalAdNetwork(settings, new FakeConnectivity(), new AdOverlayDisplay(settings));
            AdPlatform.Install(settings, network.Mediation, network.HeaderBidding, network.Direct, new FakeConnectivity());
            AdsUtility.Network = new MediatedAdNetwork();
        });
        // A pen to get at level 10: the pen unlock popup shows its get button as well as next.
        PlaySceneFixture.Player.level = 10;
        return f;
    }

    /// <summary>A screen: how to open it, when it has finished opening, how to close it; whether a toast waits for it, whether it dims what is under it.</summary>
    private sealed record Screen(string Name, Action Open, Func<bool> IsOpen, Action Close, bool IsPopup = true, bool Modal = true);

    private static IEnumerable<Screen> Screens(PlaySceneFixture f)
    {
        var s = f.Script;
        var ui = s.playUIController!;
        var gallery = s.galleryPopup!;
        var pens = s.skinPopup!;
        var themes = s.themePopup!;
        var settings = s.settings!;
        var rating = EngineObject.FindFirstObjectByType<PopupRating>()!;
        var rate = s.ratePopup!;
        var unlock = ui.unlockPenPopup!;
        var done = s.doneEventPopup!;
        var dialog = EngineObject.FindFirstObjectByType<ConsentDialog>()!;
        var watch = EngineObject.FindFirstObjectByType<InternetConnectionManager>()!;
        string firstPicture = gallery.galleryItemFrames[0].idGallery;
        yield return new("gallery", () => f.Tap(ui.buttonGallery!), () => gallery.canClose, gallery.Close);
        yield return new("gallery already done", () => gallery.ShowAlreadyDone(firstPicture), () => gallery.canCloseDone, gallery.CloseDone);
        yield return new("pens", () => f.Tap(ui.buttonPen!), () => pens.canClose, pens.Close);
        yield return new("themes", themes.Show, () => themes.canClose, () => themes.Close(false));
        yield return new("themes not ready", () => f.Tap(ui.buttonThemeNotReady!), () => ui.canCloseNotReady, ui.ClosePopUpNotReadySelectTheme);
        yield return new("settings", () => f.Tap(ui.buttonSettings!), () => settings.canClose, settings.Close);
        yield return new("rate us", rating.ShowRating, () => rating.IsShown, rating.ClosePopUp);
        yield return new("rating prompt", () => rate.Show(0f), () => rate.canClose, rate.Close);
        yield return new("thank you", () => rate.ShowThank(0f), () => rate.canCloseNoThank, rate.CloseShowThank, Modal: false);
        yield return new("pen unlock", () => unlock.InitUnlockPenPopup(0), () => unlock.canClose, unlock.Close);
        yield return new("event done", done.Init, () => done.canClose, done.Close);
        yield return new("privacy options", () => f.Tap(PrivacyButton()), () => dialog.IsPrivacyShown, () => f.Tap(dialog.buttonPrivacyClose!));
        yield return new("consent", () => dialog.ShowConsentForm(_ => { }), () => dialog.IsConsentShown, () => f.Tap(dialog.buttonAgree!));
        // A card under the top bar with no backdrop: the level goes on under it.
        yield return new("no connection", watch.Show, () => watch.isShowPopup, () => watch.Close(false, false), IsPopup: false, Modal: false);
    }

    private static Button PrivacyButton()
        => EngineObject.FindFirstObjectByType<Canvas>()!.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "ButtonPrivacy");

    [Theory]
    [OnEachScreen(false)]
    [OnEachScreen(true)]
    public void No_screen_the_play_screen_opens_has_a_control_under_the_banner_nor_a_toast_over_it(bool tall, string screen)
    {
        using var f = Playing(screen);
        f.WaitForLevel();
        Assert.True(f.Host.StepUntil(() => AdBanner.Current is not null, 60 * 6), "no banner came");
        if (tall)
        {
            AdsManagerAdmob.Instance.LoadBannerAd(true);
            Assert.True(f.Host.StepUntil(() => AdBanner.Current is { Expanded: true }, 60 * 3), "no tall banner came");
        }
        var banner = AdBanner.Current!;
        Assert.Equal(tall ? banner.expandedHeight : banner.height, BannerSpace.Height);

        foreach (var s in Screens(f))
        {
            s.Open();
            Assert.True(f.Host.StepUntil(s.IsOpen, 60 * 3), s.Name + " never finished opening");
            f.Host.StepSeconds(0.3);
            AssertClearOfBanner(s.Name, banner);
            Toast.Show("probe");
            f.Host.StepSeconds(0.3);
            if (s.Modal)
            {
                // The privacy lock lies under every popup: a click on its place reaches the popup.
                var lockHit = EventSystem.RaycastTop(PrivacyButton().RectTransform.ScreenRect.Center);
                Assert.False(lockHit is { } l && l.GameObject.Transform.IsChildOf(PrivacyButton().Transform), "the privacy lock is clickable over " + s.Name);
            }
            if (s.IsPopup)
            {
                Assert.False(Toast.Current!.IsShowing, "a toast shows over " + s.Name);
                Assert.True(Toast.Current.IsWaiting, "the toast over " + s.Name + " was lost");
            }
            s.Close();
            f.Host.StepSeconds(0.8);
            // Once the popup is gone the message is shown, clear of the banner.
            Assert.True(Toast.Current!.IsShowing, "the toast held back by " + s.Name + " never showed");
            AssertClearOfBanner("the toast after " + s.Name, banner, [Toast.Current.pill!]);
            f.Host.StepSeconds(3);
        }

        // The result card: its buttons above the banner, and its save button the one a click reaches.
        f.WinLevel();
        var ui = f.Script.playUIController!;
        Assert.True(f.Host.StepUntil(() => KeyboardPlay.Clickable(ui.buttonSave!), 60 * 3), "the save button never became clickable");
        AssertClearOfBanner("the result card", banner);
        var under = EventSystem.RaycastTop(ui.buttonSave!.RectTransform.ScreenRect.Center);
        Assert.True(under is { } hit && hit.GameObject.Transform.IsChildOf(ui.buttonSave.Transform), "something lies over the save button: " + under?.GameObject.Name);
    }

    /// <summary>Every control a finger could press now (or <paramref name="only"/> these) stands above the banner; every list ends above it.</summary>
    private static void AssertClearOfBanner(string screen, AdBanner banner, RectTransform[]? only = null)
    {
        float top = banner.strip!.CanvasRect.Max.Y;
        var rects = only ?? [.. Pressable().Select(b => b.RectTransform), .. Lists().Select(l => l.Viewport!)];
        Assert.NotEmpty(rects);
        foreach (var rect in rects)
            Assert.True(rect.CanvasRect.Min.Y >= top - 0.5f, $"{screen}: {Path(rect.Transform)} reaches into the banner ({rect.CanvasRect.Min.Y:0} < {top:0})");
    }

    // Tiles of a list are clipped by its viewport: the viewport is what has to end above the banner.
    private static IEnumerable<Button> Pressable()
        => Interface().SelectMany(c => c.GameObject.GetComponentsInChildren<Button>())
            .Where(b => KeyboardPlay.Clickable(b) && b.GameObject.GetComponentInParent<ScrollRect>() is null);

    private static IEnumerable<ScrollRect> Lists()
        => Interface().SelectMany(c => c.GameObject.GetComponentsInChildren<ScrollRect>()).Where(l => l.Viewport is not null && l.IsActiveAndEnabled);

    // Everything but the banner's own canvas.
    private static IEnumerable<Canvas> Interface()
        => EngineObject.FindObjectsByType<Canvas>().Where(c => c.IsRootCanvas && c.GetComponentInChildren<AdBanner>(includeInactive: true) is null);

    private static string Path(Transform t) => t.Parent is null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;
}
