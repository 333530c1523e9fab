using System.Collections;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// The overlay of a level. The game controller calls its operations (level label, avatar and
/// slogan, colours to offer, done button, top bar, win display, theme buttons, pen badge, skip
/// cooldown) and hears the player's choices through the callbacks it assigns once. The screen wires
/// its own controls to those operations, shakes the gallery button every 15 s, flickers the pen
/// badge, keeps the top bar hidden until it has a level to name, and takes closing the pen unlock
/// popup as a press of next. Three parts keep state of their own: the skip cooldown
/// (<see cref="SkipCooldown"/>), the themes-not-ready popup (<see cref="NotReadyPopup"/>) and the
/// level-complete display (<see cref="WinDisplay"/>, which offers the event button past level 90).
/// A gallery picture's done asks for an interstitial before the picture is put away.
/// </summary>
public sealed class PlayUIController : Component
{
    public const string LevelLabelPrefix = "关卡 ";
    public const float SingleLineLevelFontSize = 55f;
    public const float TwoLineLevelFontSize = 40f;

    public Color colorA;
    public Color colorB;
    public Color colorC;
    public Image? imageColorButtonA;
    public Image? imageColorButtonB;
    public Image? imageColorButtonC;
    public Image? drawColorDoneButton;
    public CanvasGroup? colorButtonsGroup;
    public Action<Color, int>? OnColorChoosen;
    public Action? OnColorDrawDone;
    public CanvasGroup? topBarGroup;
    public Image? iconImage;
    public Image? avatarImage;
    public Text? textLevel;
    public Text? textEncourage;
    public Image? topBackgroundImage;
    public Image? newPenskinNotification;
    public GameObject? levelCompletePanel;
    public CanvasGroup? levelCompleteBottomGroup;
    public CanvasGroup? levelCompleteTopGroup;
    public ParticleSystemGroup? confettiVFX;
    public AudioSource? levelCompleteSFX;
    public GameObject? buttonNormalWin;
    public GameObject? buttonGalleryWin;
    public Button? buttonNext;
    public Button? buttonNextEvent;
    public Button? buttonReplay;
    public Button? buttonDone;
    public Button? buttonGallery;
    public Button? buttonTheme;
    public Button? buttonSkip;
    public Image? imageButtonSkip;
    public Text? cooldownTextButtonSkip;
    public Button? buttonThemeNotReady;
    public Button? buttonBackToNormal;
    public CanvasGroup? notReadyGroup;
    public RectTransform? notReadyElement;
    public RectTransform? galleryButtonElement;
    public RectTransform? eventButtonElement;
    public Image? newEventNotification;
    public bool isTablet;
    public float shakeDuration = 0.8f;
    public float shakeStrength = 10f;
    public int shakeVibrato = 10;
    public float shakeRandomness = 90f;
    public float timeUntilNextShake = 15f;
    public float cooldownTime = 60f;
    public Action? OnNextLevel;
    public Action? OnReplayLevel;
    public Action? OnDoneGalleryLevel;
    public Action? OnChoosenEventButton;
    public Action? OnChoosenNormalButton;
    public float flickerDuration = 0.15f;
    public float flickerIntensity = 0.1f;

    // Controls whose screens are assembled elsewhere; the game controller binds what exists.

    /// <summary>Carries the new-pen badge; opens the pen screen.</summary>
    public Button? buttonPen;

    /// <summary>Opens the settings card.</summary>
    public Button? buttonSettings;

    /// <summary>Shown by the next button after a win; leaving it moves on (<see cref="StatExtension.OnUnlockPen"/>).</summary>
    public UnlockPenPopup? unlockPenPopup;

    /// <summary>Goes back one outline or area.</summary>
    public Button? buttonBackStage;

    /// <summary>Close control of the themes-not-ready popup.</summary>
    public Button? buttonCloseNotReady;

    /// <summary>Done control of the gallery button row.</summary>
    public Button? buttonDoneGallery;

    /// <summary>Colour buttons A, B and C.</summary>
    public Button? buttonColorA;
    public Button? buttonColorB;
    public Button? buttonColorC;

    /// <summary>Saves the finished drawing as a PNG: on the result row of a level and on that of a gallery picture.</summary>
    public Button? buttonSave;
    public Button? buttonSaveGallery;

    /// <summary>Plays the player's drawing again behind the card (and stops it); on both result rows.</summary>
    public Button? buttonWatch;
    public Button? buttonWatchGallery;

    /// <summary>Saves the replay as an animated GIF, beside save.</summary>
    public Button? buttonSaveAnimation;
    public Button? buttonSaveAnimationGallery;

    /// <summary>The watch buttons show stop while a replay plays.</summary>
    public void SetReplayPlaying(bool playing)
    {
        foreach (var b in new[] { buttonWatch, buttonWatchGallery })
        {
            if (b?.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon) icon.Sprite = UiKit.Ui(playing ? "icon_stop" : "icon_watch");
        }
    }

    /// <summary>Opens the gallery screen once a finished gallery picture has been put away.</summary>
    public Action? OnShowGallery;

    /// <summary>Asks the banner network for a collapsible banner (true) under the win display.</summary>
    public Action<bool>? OnLoadBannerAd;

    private Sequence? flicker;
    private bool wired;
    private bool hasLevel;
    private SkipCooldown skipCooldown = new(null, null, null);
    private NotReadyPopup notReady = new(null, null);
    private WinDisplay win = new();

    /// <summary>A skip cooldown runs on this screen.</summary>
    public bool isCooldown => skipCooldown.IsRunning;

    /// <summary>The themes-not-ready popup has finished opening and may be closed.</summary>
    public bool canCloseNotReady => notReady.CanClose;

    public Vector2 notReadyStartPosition => notReady.StartPosition;

    public Vector2 notReadyHiddenPosition => notReady.HiddenPosition;

    protected override void Awake()
    {
        isTablet = IsTablet();
        StatExtension.OnUnlockPen += NextLevel;
        // Each part is handed the widgets it drives, as the screen was laid out.
        skipCooldown = new SkipCooldown(buttonSkip, imageButtonSkip, cooldownTextButtonSkip);
        notReady = new NotReadyPopup(notReadyGroup, notReadyElement);
        win = new WinDisplay
        {
            Panel = levelCompletePanel,
            TopGroup = levelCompleteTopGroup,
            BottomGroup = levelCompleteBottomGroup,
            Band = topBackgroundImage,
            Confetti = confettiVFX,
            Jingle = levelCompleteSFX,
            NormalRow = buttonNormalWin,
            GalleryRow = buttonGalleryWin,
            Next = buttonNext,
            NextEvent = buttonNextEvent,
            Replay = buttonReplay,
        };
        WireControls();
    }

    protected override void Start()
    {
        StartCoroutine(ShakeEvery());
        SetCooldownSkipLevel();
    }

    protected override void OnDestroy()
    {
        StatExtension.OnUnlockPen -= NextLevel;
        flicker?.Kill();
    }

    /// <summary>The screen's own controls; the skip, theme, gallery and pen buttons belong to other screens' owners.</summary>
    private void WireControls()
    {
        if (wired) return;
        wired = true;
        buttonColorA?.OnClick.AddListener(() => ChooseColor(0));
        buttonColorB?.OnClick.AddListener(() => ChooseColor(1));
        buttonColorC?.OnClick.AddListener(() => ChooseColor(2));
        buttonDone?.OnClick.AddListener(ColorDrawDone);
        buttonNext?.OnClick.AddListener(PressNext);
        buttonReplay?.OnClick.AddListener(ReplayLevel);
        buttonNextEvent?.OnClick.AddListener(ChooseEventButton);
        buttonBackToNormal?.OnClick.AddListener(ChooseNormalButton);
        buttonDoneGallery?.OnClick.AddListener(DoneGalleryLevel);
        buttonThemeNotReady?.OnClick.AddListener(OpenPopUpNotReadySelectTheme);
        buttonCloseNotReady?.OnClick.AddListener(ClosePopUpNotReadySelectTheme);
    }

    /// <summary>Screen diagonal in inches above 6.5; a platform reporting 0 dots per inch counts as a tablet.</summary>
    public static bool IsTablet() => IsTablet(Screen.Width, Screen.Height, Screen.Dpi);

    public static bool IsTablet(int width, int height, float dpi)
    {
        double diagonal = Math.Sqrt((double)width * width + (double)height * height);
        return diagonal / dpi > 6.5;
    }

    private IEnumerator ShakeEvery()
    {
        while (true)
        {
            yield return new WaitForSeconds(timeUntilNextShake);
            ShakeButton();
        }
    }

    public void ShakeButton()
    {
        if (galleryButtonElement is null) return;
        Tween.Shake(galleryButtonElement, static o => ((RectTransform)o).AnchoredPosition,
            static (o, v) => ((RectTransform)o).AnchoredPosition = v, shakeDuration, shakeStrength, shakeVibrato, shakeRandomness, fadeOut: true);
    }

    // ---- level start ----

    public void SetLevelStart(Sprite? icon, Sprite? avatar, string? textSlogan)
    {
        if (iconImage is not null) iconImage.Sprite = icon;
        if (avatarImage is not null) avatarImage.Sprite = avatar;
        if (textEncourage is not null)
            textEncourage.Value = string.IsNullOrEmpty(textSlogan) ? RandomStringExtentions.GetRandomStartWords() : textSlogan;
    }

    /// <summary>
    /// Writes the level label. The top bar starts hidden, so no made-up level, avatar or icon shows
    /// while the scene waits for its level; the first label written brings it in.
    /// </summary>
    public void SetTextLevel(int level, string? themeString)
    {
        if (!hasLevel)
        {
            hasLevel = true;
            ShowPlay();
        }
        if (textLevel is null) return;
        var number = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(themeString))
        {
            textLevel.Value = LevelLabelPrefix + number;
            textLevel.FontSize = SingleLineLevelFontSize;
        }
        else
        {
            textLevel.Value = themeString + "\n" + LevelLabelPrefix + number;
            textLevel.FontSize = TwoLineLevelFontSize;
        }
    }

    /// <summary>Writes a title in place of the level label (a picture of the player's own has no level number).</summary>
    public void SetTextTitle(string title)
    {
        if (!hasLevel)
        {
            hasLevel = true;
            ShowPlay();
        }
        if (textLevel is null) return;
        textLevel.Value = title;
        textLevel.FontSize = TwoLineLevelFontSize;
    }

    // ---- colour stage ----

    public void SetColors(Color ca, Color cb, Color cc)
    {
        colorA = ca;
        colorB = cb;
        colorC = cc;
        if (imageColorButtonA is not null) imageColorButtonA.Color = ca;
        if (imageColorButtonB is not null) imageColorButtonB.Color = cb;
        if (imageColorButtonC is not null) imageColorButtonC.Color = cc;
    }

    public void ShowColorButtons()
    {
        var g = colorButtonsGroup;
        if (g is null) return;
        Tween.Kill(g);
        g.GameObject.SetActive(true);
        UiKit.SetAcceptsInput(g, false);
        g.DOFade(1f, 0.3f).OnComplete(() => UiKit.SetAcceptsInput(g, true));
    }

    public void HideColorButtons()
    {
        var g = colorButtonsGroup;
        if (g is null) return;
        Tween.Kill(g);
        UiKit.SetAcceptsInput(g, false);
        g.DOFade(0f, 0.2f).OnComplete(() => g.GameObject.SetActive(false));
    }

    public void ChooseColor(int index)
    {
        var color = index == 1 ? colorB : index == 0 ? colorA : colorC;
        OnColorChoosen?.Invoke(color, index);
        HideColorButtons();
    }

    public void ColorDrawDone() => OnColorDrawDone?.Invoke();

    public void SetColorDrawDoneButtonEnabled(bool flag)
    {
        var face = drawColorDoneButton;
        if (face is null) return;
        Tween.Kill(face);
        if (flag)
        {
            face.GameObject.SetActive(true);
            face.DOFade(1f, 0.25f);
            if (buttonDone is not null)
            {
                // A shake still running from the last area would fight the new one.
                Tween.Kill(buttonDone.Transform);
                buttonDone.Transform.LocalScale = Vector3.One;
                buttonDone.Transform.DOShakeScale(1.15f, 0.2f, 10, 90f, fadeOut: true);
            }
        }
        else
        {
            face.DOFade(0f, 0f).OnComplete(() => face.GameObject.SetActive(false));
        }
    }

    public void HidenButtonDone()
    {
        var face = drawColorDoneButton;
        if (face is null) return;
        Tween.Kill(face);
        face.Alpha = 0f;
        face.GameObject.SetActive(false);
    }

    // ---- top bar ----

    public void ShowPlay()
    {
        var g = topBarGroup;
        if (g is null) return;
        Tween.Kill(g);
        g.GameObject.SetActive(true);
        g.DOFade(1f, 0.15f);
    }

    public void HidePlay()
    {
        var g = topBarGroup;
        if (g is null) return;
        Tween.Kill(g);
        g.DOFade(0f, 0.15f).OnComplete(() => g.GameObject.SetActive(false));
    }

    public void SetEnableButtonTheme(bool isEnable)
    {
        buttonTheme?.GameObject.SetActive(isEnable);
        buttonThemeNotReady?.GameObject.SetActive(!isEnable);
    }

    public void DisableButtonTheme()
    {
        buttonTheme?.GameObject.SetActive(false);
        buttonThemeNotReady?.GameObject.SetActive(false);
    }

    public void SetNotificationSkinPen(bool isNewSkin)
    {
        if (newPenskinNotification is null) return;
        newPenskinNotification.GameObject.SetActive(isNewSkin);
        if (isNewSkin)
        {
            StartFlicker();
        }
        else
        {
            flicker?.Kill();
            flicker = null;
        }
    }

    public void StartFlicker()
    {
        var badge = newPenskinNotification;
        if (badge is null) return;
        // One flicker at a time: a second call restarts it rather than stacking two.
        flicker?.Kill();
        badge.Alpha = 1f;
        var s = Tween.Sequence();
        for (int i = 0; i < 3; i++)
        {
            s.Append(badge.DOFade(flickerIntensity, flickerDuration));
            s.Append(badge.DOFade(1f, flickerDuration));
        }
        s.SetTarget(badge).SetLoops(-1).SetDelay(10f);
        flicker = s;
    }

    // ---- skip cooldown ----

    public void SetCooldownSkipLevel()
    {
        if (skipCooldown.TryStart(cooldownTime) is { } countdown) StartCoroutine(countdown);
    }

    // ---- themes-not-ready popup ----

    public void OpenPopUpNotReadySelectTheme() => notReady.Open();

    public void ClosePopUpNotReadySelectTheme() => notReady.Close();

    // ---- level complete ----

    public void ShowWin(bool isGallery)
    {
        win.Show(isGallery, UserData.current.level, isTablet);
        try
        {
            OnLoadBannerAd?.Invoke(true);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Collapsible banner request");
        }
    }

    public void HideWin() => win.Hide();

    /// <summary>
    /// The win display's next button: the pen unlock popup comes first, for the level just won,
    /// and its own next button moves on; without that popup next moves on at once.
    /// </summary>
    public void PressNext()
    {
        if (unlockPenPopup is not null) unlockPenPopup.InitUnlockPenPopup(0);
        else NextLevel();
    }

    public void NextLevel()
    {
        OnNextLevel?.Invoke();
        HideWin();
        ShowPlay();
    }

    public void ReplayLevel()
    {
        OnReplayLevel?.Invoke();
        HideWin();
        ShowPlay();
    }

    public void ChooseEventButton() => OnChoosenEventButton?.Invoke();

    public void ChooseNormalButton() => OnChoosenNormalButton?.Invoke();

    public void DoneGalleryLevel()
    {
        AdPlacements.ShowInterstitial(AdPacing.GalleryDone, () =>
        {
            OnReplayLevel?.Invoke();
            HideWin();
            ShowPlay();
            OnShowGallery?.Invoke();
        });
    }
}
