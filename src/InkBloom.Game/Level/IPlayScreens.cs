using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// What the level flow asks of the screens around the picture: the play overlay, the result card,
/// the rating prompt, the loading cover, toasts and the savers. The screens side implements it and
/// raises the player's choices back as events, so the flow never names a screen type.
/// </summary>
public interface IPlayScreens
{
    /// <summary>The colour buttons: a colour and its button index.</summary>
    event Action<Color, int>? ColorChosen;

    /// <summary>The region-done button.</summary>
    event Action? ColorDrawDone;

    event Action? NextLevelAsked;
    event Action? ReplayAsked;
    event Action? EventButtonPressed;
    event Action? NormalButtonPressed;

    /// <summary>A gallery picture and the step to begin at.</summary>
    event Action<string, int>? GalleryPictureChosen;

    /// <summary>The gallery screen's way back to the numbered levels.</summary>
    event Action? NormalLevelAsked;

    event Action? PenScreenClosed;

    /// <summary>A "My pictures" row; false when the picture can no longer be played.</summary>
    Func<ImportedPicture, bool>? MyPictureChosen { get; set; }

    /// <summary>Hands the screens' callbacks to the events above (once, when the flow starts).</summary>
    void ConnectCallbacks();

    /// <summary>The theme screen offers the themes this catalogue has pictures for.</summary>
    void OfferThemes(LevelCollection? catalogue);

    /// <summary>Makes the theme records when the player has none.</summary>
    void EnsureThemeRecords();

    bool LoadingCoverShown { get; }

    /// <summary>Shows the loading cover again unless it is up (a scene reload).</summary>
    void CoverReload();

    void WarmUpSaving();

    void ShowToast(string message, float seconds);

    void SetNotificationSkinPen(bool isNewSkin);
    void SetEnableButtonTheme(bool isEnable);
    void DisableButtonTheme();
    void SetBackToNormalVisible(bool visible);
    void SetLevelStart(Sprite? icon, Sprite? avatar, string? slogan);
    void SetTextLevel(int level, string? themeString);
    void SetTextTitle(string title);
    void SetColors(Color ca, Color cb, Color cc);
    void ShowColorButtons();
    void HideColorButtons();
    void ChooseColor(int index);
    void SetColorDrawDoneButtonEnabled(bool flag);
    void HidenButtonDone();
    void ShowPlay();
    void HidePlay();
    void ShowWin(bool isGallery);
    void HideWin();
    void SetCooldownSkipLevel();

    /// <summary>Fills the result card (a praise phrase picked for <paramref name="perfect"/>) and plays it.</summary>
    void ShowResultCard(Sprite? avatar, string name, bool perfect, string accuracyText, Sprite? icon, float accuracy);

    void StopResultCard();

    /// <summary>The player has rated the game; never asked again.</summary>
    bool HasRated { get; }

    void ShowRatePrompt(float delayed);

    /// <summary>There is a popup to offer what follows the last event picture.</summary>
    bool HasEventDonePopup { get; }

    void ShowEventDone();

    /// <summary>Writes the finished drawing as a PNG; the path, or null.</summary>
    string? SavePicture(Script script, string name);

    /// <summary>Writes the replay as an animated GIF; the task gives the path, or null.</summary>
    Task<string?> SaveAnimation(Script script, string name, string? path);
}
