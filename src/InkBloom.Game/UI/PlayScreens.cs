/*
 * Level flow calls go down through PlayScreens to whichever screen is present, and player choices
 * come back up through the callbacks that ConnectCallbacks hooks to its events. A missing screen
 * turns its operation into a no-op, so the flow can run in a scene that lacks some of them.
 * ScriptScreens fills the same fields through a Script, making the PlayScreens on first
 * assignment. Screens must be assigned before ConnectCallbacks runs, because it wires only those
 * it finds then.
 */
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// The screens of the play scene as the level flow sees them: it holds the scene's screens and
/// turns the flow's requests into their operations, and their callbacks into events.
/// </summary>
public sealed class PlayScreens : IPlayScreens
{
    public CaptureImageUIController? captureImageUIController;
    public PlayUIController? playUIController;
    public RatePopup? ratePopup;
    public GalleryPopup? galleryPopup;
    public SkinPopup? skinPopup;
    public ThemePopup? themePopup;
    public DoneEventPopup? doneEventPopup;
    public SettingsUIController? settings;

    public event Action<Color, int>? ColorChosen;
    public event Action? ColorDrawDone;
    public event Action? NextLevelAsked;
    public event Action? ReplayAsked;
    public event Action? EventButtonPressed;
    public event Action? NormalButtonPressed;
    public event Action<string, int>? GalleryPictureChosen;
    public event Action? NormalLevelAsked;
    public event Action? PenScreenClosed;

    /// <summary>
    /// A single delegate rather than an event, because the gallery needs one yes or no back;
    /// assigning it replaces the previous handler.
    /// </summary>
    public Func<ImportedPicture, bool>? MyPictureChosen { get; set; }

    /// <summary>
    /// Each callback is assigned with =, so a repeated call replaces the hook instead of raising
    /// events twice, and any handler set on those fields earlier is lost. The lambdas read the
    /// event when they fire, so subscribers may join after this call.
    /// </summary>
    public void ConnectCallbacks()
    {
        if (playUIController is { } ui)
        {
            ui.OnColorChoosen = (c, i) => ColorChosen?.Invoke(c, i);
            ui.OnColorDrawDone = () => ColorDrawDone?.Invoke();
            ui.OnNextLevel = () => NextLevelAsked?.Invoke();
            ui.OnReplayLevel = () => ReplayAsked?.Invoke();
            ui.OnChoosenEventButton = () => EventButtonPressed?.Invoke();
            ui.OnChoosenNormalButton = () => NormalButtonPressed?.Invoke();
        }
        if (galleryPopup is { } gallery)
        {
            gallery.OnPlayGallery = (id, step) => GalleryPictureChosen?.Invoke(id, step);
            gallery.OnReloadNomalLevel = () => NormalLevelAsked?.Invoke();
            // With no handler the conditional call yields null, which ?? turns into false: the
            // gallery is told the picture was not taken.
            gallery.OnPlayMyPicture = p => MyPictureChosen?.Invoke(p) ?? false;
        }
        if (skinPopup is not null) skinPopup.OnClosePopup = () => PenScreenClosed?.Invoke();
    }

    public void OfferThemes(LevelCollection? catalogue)
    {
        if (themePopup is not null) themePopup.levelCollection = catalogue;
    }

    public void EnsureThemeRecords() => ThemePopup.InitThemeData();

    /// <summary>
    /// The existence test comes first so that Instance is read only when there is one; without a
    /// cover the answer is false.
    /// </summary>
    public bool LoadingCoverShown => LoadingController.IsInstanceExisting && LoadingController.Instance.IsShowing;

    public void CoverReload()
    {
        // A cover already showing is left to run, so asking twice does not start it over.
        if (LoadingController.IsInstanceExisting && !LoadingController.Instance.IsShowing)
            LoadingController.Instance.Play(isReplay: true);
    }

    public void WarmUpSaving() => AnimationSaver.WarmUp();

    public void ShowToast(string message, float seconds) => Toast.Show(message, seconds);

    public void SetNotificationSkinPen(bool isNewSkin) => playUIController?.SetNotificationSkinPen(isNewSkin);
    public void SetEnableButtonTheme(bool isEnable) => playUIController?.SetEnableButtonTheme(isEnable);
    public void DisableButtonTheme() => playUIController?.DisableButtonTheme();
    public void SetBackToNormalVisible(bool visible) => playUIController?.buttonBackToNormal?.GameObject.SetActive(visible);
    public void SetLevelStart(Sprite? icon, Sprite? avatar, string? slogan) => playUIController?.SetLevelStart(icon, avatar, slogan);
    public void SetTextLevel(int level, string? themeString) => playUIController?.SetTextLevel(level, themeString);
    public void SetTextTitle(string title) => playUIController?.SetTextTitle(title);
    public void SetColors(Color ca, Color cb, Color cc) => playUIController?.SetColors(ca, cb, cc);
    public void ShowColorButtons() => playUIController?.ShowColorButtons();
    public void HideColorButtons() => playUIController?.HideColorButtons();
    /// <summary>
    /// Takes the same path as a tap on a colour button: ColorChosen is raised first, then the
    /// buttons fade out. Index 0 gives colour A, 1 gives B and any other value gives C, with the
    /// index passed on unchanged.
    /// </summary>
    public void ChooseColor(int index) => playUIController?.ChooseColor(index);
    public void SetColorDrawDoneButtonEnabled(bool flag) => playUIController?.SetColorDrawDoneButtonEnabled(flag);
    /// <summary>
    /// Hides the button within this call, whereas SetColorDrawDoneButtonEnabled(false) hides it
    /// when a zero-length fade completes.
    /// </summary>
    public void HidenButtonDone() => playUIController?.HidenButtonDone();
    public void ShowPlay() => playUIController?.ShowPlay();
    public void HidePlay() => playUIController?.HidePlay();
    /// <summary>
    /// The win display is given UserData.current.level as it stands during this call, so the order
    /// of this call and a level change matters.
    /// </summary>
    public void ShowWin(bool isGallery) => playUIController?.ShowWin(isGallery);
    public void HideWin() => playUIController?.HideWin();
    public void SetCooldownSkipLevel() => playUIController?.SetCooldownSkipLevel();

    public void ShowResultCard(Sprite? avatar, string name, bool perfect, string accuracyText, Sprite? icon, float accuracy)
    {
        // Picked even without a card: the phrase draws from the game's random numbers.
        string praise = RandomStringExtentions.GetRandomPraiseWords(perfect);
        // The card is filled before it plays, so it does not start with the previous result's
        // data.
        captureImageUIController?.SetData(avatar, name, praise, accuracyText, icon, accuracy);
        captureImageUIController?.Play();
    }

    public void StopResultCard() => captureImageUIController?.Stop();

    public bool HasRated => RatePopup.HasRated();

    public void ShowRatePrompt(float delayed) => ratePopup?.Show(delayed);

    /// <summary>
    /// Lets a caller find out beforehand whether ShowEventDone will do anything, since that call is
    /// silent without a popup.
    /// </summary>
    public bool HasEventDonePopup => doneEventPopup is not null;

    public void ShowEventDone() => doneEventPopup?.Init();

    public string? SavePicture(Script script, string name) => PictureSaver.Save(script, name);

    public Task<string?> SaveAnimation(Script script, string name, string? path) => AnimationSaver.Save(script, name, path);
}

/// <summary>
/// The controller's screen references by their usual names; they live in the controller's
/// <see cref="Script.screens"/>, which is made on the first one set.
/// </summary>
public static class ScriptScreens
{
    /// <summary>
    /// Getters go through Held and never create a holder; setters go through Holder and do. Reading
    /// ratePopup on a script with no screens gives null and leaves screens null, while setting it,
    /// even to null, creates a PlayScreens.
    /// </summary>
    extension(Script s)
    {
        public CaptureImageUIController? captureImageUIController { get => s.Held()?.captureImageUIController; set => s.Holder().captureImageUIController = value; }
        public PlayUIController? playUIController { get => s.Held()?.playUIController; set => s.Holder().playUIController = value; }
        public RatePopup? ratePopup { get => s.Held()?.ratePopup; set => s.Holder().ratePopup = value; }
        public GalleryPopup? galleryPopup { get => s.Held()?.galleryPopup; set => s.Holder().galleryPopup = value; }
        public SkinPopup? skinPopup { get => s.Held()?.skinPopup; set => s.Holder().skinPopup = value; }
        public ThemePopup? themePopup { get => s.Held()?.themePopup; set => s.Holder().themePopup = value; }
        public DoneEventPopup? doneEventPopup { get => s.Held()?.doneEventPopup; set => s.Holder().doneEventPopup = value; }
        public SettingsUIController? settings { get => s.Held()?.settings; set => s.Holder().settings = value; }
    }

    /// <summary>
    /// Gives null both when screens is unset and when it holds another IPlayScreens implementation.
    /// </summary>
    private static PlayScreens? Held(this Script s) => s.screens as PlayScreens;

    private static PlayScreens Holder(this Script s)
    {
        if (s.screens is PlayScreens held) return held;
        var made = new PlayScreens();
        // Stored before returning so the next setter finds this same holder; otherwise each screen
        // would land in a PlayScreens of its own. Anything in screens that is not a PlayScreens is
        // replaced here.
        s.screens = made;
        return made;
    }
}
