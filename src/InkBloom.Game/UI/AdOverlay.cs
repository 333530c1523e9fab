using System.Globalization;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Audio;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;
using InkBloom.Platform;

namespace InkBloom.UI;

/// <summary>
/// The full-screen ad on top of everything: a house ad on the paper with "Ad" in its corner, a
/// countdown, a close control (late for rewarded ads) and a button to the product. It takes every
/// touch while it shows and turns the music down; a rewarded ad pays only when its countdown has
/// run out, and closing it sooner gives the reward up. Time is real time, whatever the game's scale.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortingOrder = 1000;
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? group;
    public Image? band;
    public Image? picture;
    public Text? product;
    public Text? tagline;
    public Text? countdown;
    public GameObject? countdownPill;
    public Image? progress;
    public GameObject? progressTrack;
    public Button? closeButton;
    public Button? actionButton;
    public Text? actionLabel;

    // The run's overlay: a run that ends drops its scene without OnDestroy, and the overlay with it.
    private sealed class Shown
    {
        public AdOverlay? instance;
    }

    private static Shown One => GameSession.Current.Get<Shown>();
    private LocalAdShow? show;
    private float elapsed;
    private bool opened;
    private bool rewardEarned;
    private bool ducked;
    private float musicBefore;
    private float musicDucked;

    /// <summary>The overlay while an ad is on it.</summary>
    public static AdOverlay? Current => One.instance is { } overlay && EngineObject.Alive(overlay) && overlay.IsShowing ? overlay : null;

    public bool IsShowing => show is not null;

    public LocalAdKind Kind => show?.Kind ?? LocalAdKind.Interstitial;

    /// <summary>Counts the ads shown so far, so a watcher can tell one ad from the next.</summary>
    public int ShowSerial { get; private set; }

    public bool RewardEarned => rewardEarned;

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining => show is null ? 0f : MathF.Max(0f, show.Seconds - elapsed);

    public bool CanClose => closeButton is { GameObject.ActiveSelf: true };

    /// <summary>Music volume to go back to, and the share it is turned down to.</summary>
    public float musicDuck = 0.25f;

    protected override void Awake() => One.instance = this;

    public void Show(LocalAdShow ad)
    {
        if (show is not null) Close();
        show = ad;
        elapsed = 0f;
        opened = false;
        rewardEarned = false;
        ShowSerial++;
        var house = HouseAds.Pick(ad.Creative);
        if (band is not null) band.Color = house.Band;
        if (picture is not null) picture.Sprite = UiKit.Ad(house.Picture);
        if (product is not null) product.Value = house.Product;
        if (tagline is not null) tagline.Value = ad.Kind == LocalAdKind.ProductPage ? "Coming soon to a shop near you." : house.Tagline;
        if (actionLabel is not null) actionLabel.Value = ad.Kind is LocalAdKind.AppOpen or LocalAdKind.ProductPage ? "CONTINUE" : "GET IT";
        bool counts = ad.Kind != LocalAdKind.ProductPage && ad.Seconds > 0f;
        countdownPill?.SetActive(counts);
        progressTrack?.SetActive(counts);
        closeButton?.GameObject.SetActive(ad.CloseDelay <= 0f);
        Refresh();
        if (group is not null)
        {
            GameObject.SetActive(true);
            Tween.Kill(group);
            group.Alpha = 0f;
            group.DOFade(1f, FadeSeconds).SetUpdate(true);
        }
        DuckMusic();
        // On the popup stack while it shows: the keyboard reaches nothing beneath it, and Escape
        // closes it only as its close control would, once that shows.
        escape.Opened(TryCloseByKey, "Ad", GameObject);
    }

    private readonly PopupEscape escape = new();

    private bool TryCloseByKey()
    {
        if (show is null) return true;
        if (!CanClose) return false;
        Close();
        return true;
    }

    protected override void Update()
    {
        if (show is not { } ad) return;
        if (!opened)
        {
            // Reported once it is on screen, a frame after it was asked for.
            opened = true;
            ad.Opened?.Invoke();
            if (!ReferenceEquals(show, ad)) return;
        }
        elapsed += Time.UnscaledDeltaTime;
        if (!CanClose && elapsed >= ad.CloseDelay) closeButton?.GameObject.SetActive(true);
        if (ad.Kind == LocalAdKind.Rewarded && !rewardEarned && elapsed >= ad.Seconds)
        {
            rewardEarned = true;
            ad.RewardEarned?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (show is not { } ad) return;
        float left = Remaining;
        if (countdown is not null)
        {
            string seconds = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
            countdown.Value = ad.Kind == LocalAdKind.Rewarded
                ? (rewardEarned ? "Reward earned!" : "Reward in " + seconds + " s")
                : (left > 0f ? "Ends in " + seconds + " s" : "Thanks for watching");
        }
        if (progress is not null) progress.FillAmount = ad.Seconds > 0f ? Math.Clamp(elapsed / ad.Seconds, 0f, 1f) : 1f;
    }

    /// <summary>The close control: ends the ad; a rewarded ad not yet earned pays nothing.</summary>
    public void Close()
    {
        if (show is not { } ad) return;
        show = null;
        escape.Closed();
        RestoreMusic();
        if (group is not null) Tween.Kill(group);
        GameObject.SetActive(false);
        // A full-screen picture is 600 px: it is read again for the next ad rather than kept.
        if (picture is not null)
        {
            Resources.Unload(picture.Sprite);
            picture.Sprite = null;
        }
        if (!opened) ad.Opened?.Invoke();
        ad.Closed?.Invoke();
    }

    private void OnAction()
    {
        if (show is not { } ad) return;
        if (ad.Kind is LocalAdKind.AppOpen or LocalAdKind.ProductPage)
        {
            Close();
            return;
        }
        ad.Clicked?.Invoke();
    }

    private void DuckMusic()
    {
        if (ducked) return;
        var audio = AudioMaster.GetInstance();
        musicBefore = audio.GetVolume(AudioGroup.Music);
        musicDucked = musicBefore * Math.Clamp(musicDuck, 0f, 1f);
        audio.SetVolume(AudioGroup.Music, musicDucked);
        ducked = true;
    }

    private void RestoreMusic()
    {
        if (!ducked) return;
        ducked = false;
        var audio = AudioMaster.GetInstance();
        // A switch turned while the ad showed wins over the old volume.
        if (MathF.Abs(audio.GetVolume(AudioGroup.Music) - musicDucked) < 1e-4f) audio.SetVolume(AudioGroup.Music, musicBefore);
    }

    protected override void OnDestroy()
    {
        escape.Closed();
        RestoreMusic();
        var one = One;
        if (ReferenceEquals(one.instance, this)) one.instance = null;
    }

    /// <summary>Builds the overlay on its own canvas, above every other, kept across scene reloads and hidden.</summary>
    public static AdOverlay Create(float musicDuck)
    {
        var canvas = Canvas.Create("Ad Overlay", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var root = UiKit.Fill("Ad", canvas.Transform);
        root.GameObject.SetActive(false);
        var overlay = root.GameObject.AddComponent<AdOverlay>();
        overlay.musicDuck = musicDuck;
        overlay.group = root.GameObject.AddComponent<CanvasGroup>();

        // The paper takes every touch: nothing under the ad can be reached.
        UiKit.Solid(UiKit.Fill("Paper", root.Transform), UiKit.Paper, raycast: true);
        var bandRect = UiKit.EdgeStrip("Band", root.Transform, top: true, offset: 0f, height: 330f);
        overlay.band = UiKit.Solid(bandRect, Color.White, raycast: false);
        overlay.product = UiKit.Label("Product", bandRect.Transform, "", 78f, Color.White, UiKit.Bottom, new Vector2(0f, 90f), new Vector2(980f, 110f));
        overlay.product.HorizontalOverflow = HorizontalWrapMode.Overflow;

        AdArt.Tag(root.Transform, UiKit.TopLeft, new Vector2(100f, -70f), 68f);

        var pill = UiKit.Node("Countdown", root.Transform, UiKit.TopLeft, new Vector2(400f, -70f), new Vector2(440f, 68f), UiKit.Center);
        AdArt.Sliced(pill, "pill_dark", AdArt.PillBorder);
        overlay.countdownPill = pill.GameObject;
        overlay.countdown = UiKit.Label("Label", pill.Transform, "", 36f, Color.White, UiKit.Center, new Vector2(0f, 2f), new Vector2(420f, 60f));

        overlay.closeButton = UiKit.RoundButton("Close", root.Transform, "btn_round_stone", "icon_close", UiKit.TopRight, new Vector2(-90f, -70f), 112f);
        overlay.closeButton.OnClick.AddListener(overlay.Close);

        overlay.picture = UiKit.Picture("Picture", root.Transform, null, UiKit.Center, new Vector2(0f, 170f), new Vector2(780f, 780f));
        overlay.picture.PreserveAspect = true;
        overlay.tagline = UiKit.Label("Tagline", root.Transform, "", 50f, UiKit.Ink, UiKit.Center, new Vector2(0f, -310f), new Vector2(960f, 90f));
        overlay.tagline.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var track = UiKit.Picture("ProgressTrack", root.Transform, "bar_track", UiKit.Center, new Vector2(0f, -420f), new Vector2(720f, 40f));
        overlay.progressTrack = track.GameObject;
        overlay.progress = UiKit.Picture("Progress", track.Transform, "bar_fill", UiKit.Center, Vector2.Zero, new Vector2(720f, 40f));
        overlay.progress.Type = ImageType.Filled;
        overlay.progress.FillMethod = FillMethod.Horizontal;
        overlay.progress.FillOrigin = 0;
        overlay.progress.FillAmount = 0f;

        UiKit.Label("Note", root.Transform, "A house ad of InkBloom, for a product made up for it.", 30f, UiKit.WarmGrey, UiKit.Bottom, new Vector2(0f, 90f), new Vector2(980f, 50f))
            .HorizontalOverflow = HorizontalWrapMode.Overflow;
        overlay.actionButton = UiKit.PillButton("Action", root.Transform, "btn_pill_grass", "GET IT", null, UiKit.Center, new Vector2(0f, -590f), new Vector2(560f, 150f));
        overlay.actionLabel = overlay.actionButton.GetComponentInChildren<Text>(includeInactive: true);
        overlay.actionButton.OnClick.AddListener(overlay.OnAction);
        return overlay;
    }
}

/// <summary>The local ad network's drawing: the full-screen overlay and the banner strip, made on first use.</summary>
public sealed class AdOverlayDisplay(AdSettings settings) : ILocalAdDisplay
{
    private AdOverlay? overlay;
    private AdBanner? banner;

    public AdOverlay Overlay => EngineObject.Alive(overlay) ? overlay! : overlay = AdOverlay.Create(settings.MusicDuck);

    public AdBanner Banner => EngineObject.Alive(banner) ? banner! : banner = AdBanner.Create(settings);

    public bool IsShowingFullScreen => EngineObject.Alive(overlay) && overlay!.IsShowing;

    public void ShowFullScreen(LocalAdShow show) => Overlay.Show(show);

    public void ShowBanner(LocalBannerShow show) => Banner.Show(show);

    public void HideBanner()
    {
        if (EngineObject.Alive(banner)) banner!.Hide();
    }
}

/// <summary>Pieces the ad layers share.</summary>
internal static class AdArt
{
    public static readonly Vector4 TagBorder = new(28f, 28f, 28f, 28f);
    public static readonly Vector4 PillBorder = new(32f, 32f, 32f, 32f);

    public static Image Sliced(RectTransform rect, string sprite, Vector4 border)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = UiKit.Ad(sprite);
        image.Type = ImageType.Sliced;
        image.SliceBorder = border;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The "Ad" mark: a small yellow tag.</summary>
    public static RectTransform Tag(Transform parent, Vector2 anchor, Vector2 position, float height)
    {
        var tag = UiKit.Node("AdTag", parent, anchor, position, new Vector2(height * 1.65f, height), UiKit.Center);
        // The corners keep their roundness on a smaller tag.
        Sliced(tag, "ad_tag", TagBorder).PixelsPerUnitMultiplier = 68f / height;
        UiKit.Label("Label", tag.Transform, "Ad", height * 0.58f, UiKit.Ink, UiKit.Center, new Vector2(0f, height * 0.03f), new Vector2(height * 1.5f, height * 0.9f));
        return tag;
    }
}
