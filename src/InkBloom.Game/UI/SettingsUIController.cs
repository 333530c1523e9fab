using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// The settings card: music, sound, vibration, colour aid and track-pad switches, the privacy options, a way to rate
/// the game and the version line. Each switch is stored the moment it changes, so a game killed
/// right after keeps it. Ten taps on the version line show the developer panel with its level
/// input; hiding the card starts the count again.
/// </summary>
public sealed class SettingsUIController : Component
{
    public const int TapsToDeveloperPanel = 10;

    public CanvasGroup? screenGroup;
    public RectTransform? screenElement;
    public GameObject? enabledMusicButton;
    public GameObject? disabledMusicButton;
    public GameObject? enabledSoundButton;
    public GameObject? disabledSoundButton;
    public GameObject? enabledVibrationButton;
    public GameObject? disabledVibrationButton;

    /// <summary>The colour aid's switch, drawn on and drawn off.</summary>
    public GameObject? enabledColorAidButton;
    public GameObject? disabledColorAidButton;

    /// <summary>The track-pad switch (a mouse steers the pencil instead of pointing), drawn on and drawn off.</summary>
    public GameObject? enabledTrackPadButton;
    public GameObject? disabledTrackPadButton;
    public Text? textInfo;
    public bool canClose;
    public AudioMaster? audioMaster;
    public Vector2 startPosition;
    public Vector2 hiddenPosition;
    public GameObject? inputlevel;
    public GameObject? cheatObject;
    public Button? button;
    public int clickCount;

    /// <summary>The privacy options; without one, the privacy page opens in the browser.</summary>
    public Action? OnPrivacyOptions;

    private readonly PopupEscape escape = new();

    protected override void Awake()
    {
        if (screenElement is not null) startPosition = screenElement.AnchoredPosition;
        hiddenPosition = startPosition + new Vector2(0f, 100f);
    }

    protected override void Start()
    {
        button?.OnClick.AddListener(OnClick);
        OptionSettings.Initialize();
        audioMaster = AudioMaster.GetInstance();
        SetTextInfo();
        SetMusicEnabled(OptionSettings.musicEnabled);
        SetSoundEnabled(OptionSettings.soundEnabled);
        SetVibrationEnabled(OptionSettings.vibrateEnabled);
        SetColorAidEnabled(OptionSettings.colorAidEnabled);
        SetTrackPadEnabled(OptionSettings.trackPadEnabled);
    }

    protected override void OnDisable() => clickCount = 0;

    /// <summary>The card is up (opening, open or closing).</summary>
    public bool IsShown => screenGroup is not null && screenGroup.GameObject.ActiveSelf;

    /// <summary>"v", the version, "-" and the graphics device, without spaces between.</summary>
    public static string VersionLine() => "v" + Application.Version + "-" + SystemInfo.GraphicsDeviceName;

    public void SetTextInfo()
    {
        if (textInfo is not null) textInfo.Value = VersionLine();
    }

    public void SetMusicEnabled(bool flag)
    {
        SetSwitch(ref OptionSettings.musicEnabled, flag, enabledMusicButton, disabledMusicButton);
        (audioMaster ?? AudioMaster.GetInstance()).SetVolume(AudioGroup.Music, flag ? 1f : 0f);
    }

    public void SetSoundEnabled(bool flag)
    {
        SetSwitch(ref OptionSettings.soundEnabled, flag, enabledSoundButton, disabledSoundButton);
        (audioMaster ?? AudioMaster.GetInstance()).SetVolume(AudioGroup.Effect, flag ? 1f : 0f);
    }

    public void SetVibrationEnabled(bool flag) => SetSwitch(ref OptionSettings.vibrateEnabled, flag, enabledVibrationButton, disabledVibrationButton);

    /// <summary>Track-pad steering for the mouse in the colour stage; off, the pencil goes where the pointer is.</summary>
    public void SetTrackPadEnabled(bool flag) => SetSwitch(ref OptionSettings.trackPadEnabled, flag, enabledTrackPadButton, disabledTrackPadButton);

    /// <summary>The colour aid's switch: the colour buttons and the hint pattern follow at once (<see cref="Colour.ColorAid"/>).</summary>
    public void SetColorAidEnabled(bool flag)
    {
        bool changed = Colour.ColorAid.SetEnabled(flag);
        Draw(flag, enabledColorAidButton, disabledColorAidButton);
        if (changed) Store();
    }

    /// <summary>
    /// Sets one switch and draws it. A change is written through at once: waiting for the next
    /// pause or quit would lose it to a kill.
    /// </summary>
    private static void SetSwitch(ref bool setting, bool flag, GameObject? on, GameObject? off)
    {
        bool changed = setting != flag;
        setting = flag;
        Draw(flag, on, off);
        if (changed) Store();
    }

    private static void Draw(bool flag, GameObject? on, GameObject? off)
    {
        on?.SetActive(flag);
        off?.SetActive(!flag);
    }

    private static void Store()
    {
        OptionSettings.Save();
        Prefs.Save();
    }

    public void OnClick()
    {
        clickCount++;
        if (clickCount < TapsToDeveloperPanel) return;
        inputlevel?.SetActive(true);
        cheatObject?.SetActive(true);
    }

    public void Show()
    {
        if (screenGroup is null) return;
        canClose = false;
        UiKit.FadeInGroup(screenGroup, 0.25f, () => canClose = true);
        ScreenParts.Slide(screenElement, hiddenPosition, startPosition);
        escape.Opened(TryClose, "Settings", screenGroup.GameObject);
    }

    public void Close() => TryClose();

    private bool TryClose()
    {
        if (!canClose || screenGroup is null) return false;
        canClose = false;
        escape.Closed();
        UiKit.FadeOutGroup(screenGroup, 0.25f);
        ScreenParts.Slide(screenElement, startPosition, hiddenPosition);
        return true;
    }

    public void OpenPrivacyOptions()
    {
        if (OnPrivacyOptions is { } privacy) privacy();
        else Platform.StoreLinks.OpenPrivacyPage();
    }
}
