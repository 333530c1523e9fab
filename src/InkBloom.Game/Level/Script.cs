using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using InkBloom.Ads;
using InkBloom.Colour;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.UI;
using InkBloom.Services;

namespace InkBloom.Level;

/// <summary>
/// The game controller of the play scene: picks, builds, plays and tears down the current level,
/// turns the finger into drawing, and moves from level to level.
/// </summary>
public sealed partial class Script : Component
{
    /// <summary>The screens around the picture; the screen references (play screen, popups, result card) live in it.</summary>
    [NonSerialized] public IPlayScreens? screens;
    public CameraMotion? cameraMotion;
    public Camera? mainCamera;
    public Material? dotMaterial;
    public Material? colorDrawMaterial;
    public Material? textureDrawMaterial;
    public Material? decorOutlineMaterial;
    public Material? decorSpriteMaterial;
    public PencilController? pencilInstance;
    public CoolEffect? coolEffect;
    public LevelCollection? levelCollection;
    public LevelController? levelInstance { get => session.levelInstance; set => session.levelInstance = value; }

    /// <summary>What the player did in this level, for the replay on the result card and the saved animation.</summary>
    public PlayRecord? playRecord { get => session.playRecord; set => session.playRecord = value; }

    /// <summary>Replays <see cref="playRecord"/> on the level behind the result card.</summary>
    [NonSerialized] public CardReplay? cardReplay;
    public LineMark? startLineMark;
    public LineMark? endLineMark;
    public MasterOutline? masterOutlineTemplate;
    public ColorArea? colorAreaTemplate;
    public AudioSource? musicSFX;
    public AudioClip[] backGroundAudioClips = [];
    public int currentClipIndex;
    public AudioSource? popSFX;
    public List<PencilController> pencilTemplates = [];
    public InputField? chooseLevelInput;
    public MasterOutline? currentMasterOutline { get => session.currentMasterOutline; set => session.currentMasterOutline = value; }
    public ColorArea? currentColorArea { get => session.currentColorArea; set => session.currentColorArea = value; }
    public int currentMasterOutlineIndex { get => session.currentMasterOutlineIndex; set => session.currentMasterOutlineIndex = value; }
    public int currentColorAreaIndex { get => session.currentColorAreaIndex; set => session.currentColorAreaIndex = value; }
    [NonSerialized] public Sprite? currentAvatar;
    [NonSerialized] public string currentPlayerName = "";
    public List<MasterOutline> masterOutlineInstances => session.masterOutlineInstances;
    public List<Vector4> masterOutlineBounds => session.masterOutlineBounds;
    public List<ColorArea> colorAreaInstances => session.colorAreaInstances;
    public List<Vector4> colorAreaBounds => session.colorAreaBounds;
    public List<ColorArea> unusedColorAreaInstances => session.unusedColorAreaInstances;
    public List<MasterOutline> decorOutlines => session.decorOutlines;
    public List<SpriteRenderer> decorSprites => session.decorSprites;
    [NonSerialized] public DrawMode drawMode;
    public Vector4 currentBound { get => session.currentBound; set => session.currentBound = value; }
    [NonSerialized] public float timeFromLevelStart;
    [NonSerialized] public bool showRate;
    [NonSerialized] public Color currentColor;
    public string idLevelGallery { get => gallery.idLevelGallery; set => gallery.idLevelGallery = value; }
    public bool isSetPattern { get => gallery.isSetPattern; set => gallery.isSetPattern = value; }
    [NonSerialized] public bool isTouch;
    public bool isDoneGallery { get => gallery.isDoneGallery; set => gallery.isDoneGallery = value; }
    [NonSerialized] public Coroutine? playRoutine;
    [NonSerialized] public Coroutine? playGalleryRoutine;
    [NonSerialized] public bool canDraw;
    public bool outlineCompleted { get => line.outlineCompleted; set => line.outlineCompleted = value; }
    public bool colorAreaCompleted { get => colour.colorAreaCompleted; set => colour.colorAreaCompleted = value; }
    public float currentLineDrawDistance { get => line.currentLineDrawDistance; set => line.currentLineDrawDistance = value; }
    public bool endMarkShown { get => line.endMarkShown; set => line.endMarkShown = value; }
    public bool checkOutlineDrawMatch { get => line.checkOutlineDrawMatch; set => line.checkOutlineDrawMatch = value; }
    public float drawSpeed { get => line.drawSpeed; set => line.drawSpeed = value; }
    public Vector2 pencilTargetPosition { get => colour.pencilTargetPosition; set => colour.pencilTargetPosition = value; }
    public Vector2 previousTouchPosition { get => colour.previousTouchPosition; set => colour.previousTouchPosition = value; }
    public int touchFrameIndex { get => colour.touchFrameIndex; set => colour.touchFrameIndex = value; }
    [NonSerialized] public bool cameraFitInstantly;
    [NonSerialized] public string shaderId_Color = ShaderProperties.Color;
    public bool vibrateOnPecilContact { get => line.vibrateOnPecilContact; set => line.vibrateOnPecilContact = value; }
    public bool vibrateOnLineCompleted { get => line.vibrateOnLineCompleted; set => line.vibrateOnLineCompleted = value; }

    /// <summary>The built level now played.</summary>
    [NonSerialized] public readonly LevelSession session = new();

    /// <summary>The line stage: its touch step and state.</summary>
    [NonSerialized] public readonly LineStage line;

    /// <summary>The colour stage: its touch step and state.</summary>
    [NonSerialized] public readonly ColourStage colour;

    /// <summary>The gallery stage: gallery pictures step by step.</summary>
    [NonSerialized] public readonly GalleryStage gallery;

    public Script()
    {
        line = new LineStage(this);
        colour = new ColourStage(this);
        gallery = new GalleryStage(this);
    }

    /// <summary>A picture of the player's own in play instead of the numbered level (see <see cref="PlayPicture"/>).</summary>
    [NonSerialized] public LevelController? pictureTemplate;

    /// <summary>The name the level label shows for <see cref="pictureTemplate"/>.</summary>
    [NonSerialized] public string pictureName = "";

    /// <summary>The first level has been asked for: from then on a new picture is built at once.</summary>
    [NonSerialized] public bool levelStarted;

    /// <summary>The label above the picture number while the event sequence is played.</summary>
    public const string EventLabel = "HALLOWEEN";

    /// <summary>Where the avatar pictures live; their file names are the players' names.</summary>
    public const string AvatarFolder = "Avatar";

    /// <summary>Tokens of the won-level milestones 5, 10, 15, 20 and 25 (attribution settings).</summary>
    public static IReadOnlyDictionary<int, string> LevelMilestoneTokens => GameSettings.Current.Attribution.LevelTokens;

    // Who listens to this run's controllers; it ends with the run, so no listener keeps an old scene alive.
    private sealed class Listeners
    {
        public Action<Script, string>? levelWon;
        public Action<Script, int, bool>? galleryStepDone;
    }

    private static Listeners Heard => GameSession.Current.Get<Listeners>();

    /// <summary>Raised after every <see cref="OnWin"/> of a numbered level (the bot and the run report listen).</summary>
    public static event Action<Script, string>? LevelWon
    {
        add => Heard.levelWon += value;
        remove => Heard.levelWon -= value;
    }

    private static UserData Player => UserData.current;

    protected override void Awake()
    {
        StatExtension.OnChoosePen += ReloadPencilInstance;
        Application.Quitting += LeaveForAdOnQuit;
    }

    protected override void OnDestroy()
    {
        StatExtension.OnChoosePen -= ReloadPencilInstance;
        Application.Quitting -= LeaveForAdOnQuit;
    }

    protected override void Start()
    {
        screens?.WarmUpSaving();
        StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        screens?.CoverReload();
        cameraMotion?.Initialize();
        idLevelGallery = "";
        if (screens is { } ui)
        {
            ui.ColorChosen += OnColorChoosen;
            ui.ColorDrawDone += OnDrawColorDone;
            ui.NextLevelAsked += NextLevel;
            ui.ReplayAsked += ReplayLevel;
            ui.EventButtonPressed += ReloadEventLevel;
            ui.NormalButtonPressed += ReloadNormalLevel;
            ui.GalleryPictureChosen += LoadLevelGallery;
            ui.NormalLevelAsked += ReloadLevel;
            ui.MyPictureChosen = PlayMyPicture;
            ui.PenScreenClosed += OnSkinPopupClosed;
            ui.ConnectCallbacks();
            ui.OfferThemes(levelCollection);
        }
        PlayNextClip();
        screens?.SetBackToNormalVisible(false);
        yield return new WaitForSeconds(1f);
        // A picture asked for at start comes first, not a level shown for a moment before it.
        // Wall-clock time: headless frames pass far faster than the import.
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        while (PictureInbox.Importing && System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds < PictureInbox.FirstLevelWait) yield return null;
        levelStarted = true;
        LoadLevel();
    }

    /// <summary>Plays one of the player's kept pictures (a "My pictures" row); false, told in a toast, when it can no longer be played.</summary>
    public bool PlayMyPicture(ImportedPicture picture)
    {
        if (MyPictures.Read(picture) is not { } template)
        {
            screens?.ShowToast($"{picture.Name} can no longer be played.", 3f);
            return false;
        }
        PlayPicture(MyPictures.Build(template, picture.Id), picture.Name);
        return true;
    }

    /// <summary>
    /// Plays a picture of the player's own in place of the numbered level: it does not count as a
    /// level, and moving on from it goes back to the level the player is at.
    /// </summary>
    public void PlayPicture(LevelController template, string name)
    {
        pictureTemplate = template;
        pictureName = name;
        if (!levelStarted) return;
        ClearLevel();
        LoadLevel();
    }

    public void PlayNextClip()
    {
        if (backGroundAudioClips.Length == 0 || musicSFX is null) return;
        if (currentClipIndex >= backGroundAudioClips.Length) currentClipIndex = 0;
        var clip = backGroundAudioClips[currentClipIndex];
        // The track that ended is let go of: a long track held by the sound card costs tens of megabytes.
        if (musicSFX.Clip is { } ended && !ReferenceEquals(ended, clip) && !musicSFX.IsPlaying) AudioSystem.ReleaseClip(ended);
        musicSFX.Clip = clip;
        musicSFX.Play();
        nextClipAt = Time.TimeSinceStart + clip.Length + 2f;
        StartCoroutine(WaitForClip(clip.Length + 2f));
    }

    /// <summary>Game time at which the playlist moves on; negative before it has started.</summary>
    [NonSerialized] private float nextClipAt = -1f;

    /// <summary>
    /// Starts the playlist's wait again after every routine of the controller was stopped (going
    /// back a stage), so the music moves on when the track ends instead of falling silent.
    /// </summary>
    private void KeepPlaylistGoing()
    {
        if (nextClipAt < 0f) return;
        StartCoroutine(WaitForClip(MathF.Max(0f, nextClipAt - Time.TimeSinceStart)));
    }

    private IEnumerator WaitForClip(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        currentClipIndex++;
        PlayNextClip();
    }

    public LevelController? GetLevelInstance(int levelGallery, bool isChoosenGallery, bool isEventLevel, string idLevelGallery)
    {
        if (levelCollection is null) return null;
        LevelController? template;
        if (isChoosenGallery)
        {
            template = levelCollection.GetLevelGalleyTemplate(idLevelGallery);
        }
        else
        {
            if (Player.themeDatas.Count == 0) screens?.EnsureThemeRecords();
            template = pictureTemplate is { IsAlive: true } own ? own : LevelTemplateChoice.Choose(levelCollection, Player, isEventLevel);
        }
        if (template is null)
        {
            Log.Error(isChoosenGallery ? $"No gallery picture to play for \"{idLevelGallery}\"" : "No level template to play for level " + Player.level);
            return null;
        }
        var copy = EngineObject.Instantiate(template.GameObject);
        // Catalogue templates rest inactive; the copy's root is live so that its decoration
        // pictures show once the play sequence switches them on.
        copy.SetActive(true);
        return copy.GetComponent<LevelController>();
    }

    public LevelController? GetLevelNormal() => levelCollection is null ? null : LevelTemplateChoice.CountrySequence(levelCollection, Player);

    public void GetPencilInstance()
    {
        var existing = EngineObject.FindFirstObjectByType<PencilController>();
        if (existing is not null) EngineObject.Destroy(existing.GameObject);
        if (pencilTemplates.Count == 0)
        {
            pencilInstance = null;
            return;
        }
        var template = pencilTemplates.FirstOrDefault(p => string.Equals(p.idPen, Player.idCurrentPen, StringComparison.Ordinal));
        if (template is null)
        {
            template = pencilTemplates[0];
            Log.Warning($"The player's pen \"{Data.UserData.Shown(Player.idCurrentPen)}\" is not one the game has; drawing with \"{template.idPen}\".");
            Player.idCurrentPen = template.idPen;
        }
        var copy = EngineObject.Instantiate(template.GameObject);
        copy.SetActive(true);
        pencilInstance = copy.GetComponent<PencilController>();
    }

    public void ReloadPencilInstance()
    {
        GetPencilInstance();
        pencilInstance?.SetMode(drawMode);
        pencilInstance?.SetColor(currentColor);
    }

    public void SetAvatarPlayer()
    {
        var avatars = Resources.LoadAllSprites(AvatarFolder);
        if (avatars.Length == 0) return;
        currentAvatar = avatars[Rng.Range(0, avatars.Length)];
        currentPlayerName = currentAvatar.Name;
    }

    public static string[] SplitCamelCase(string text) => Regex.Split(text, "(?<!^)(?=[A-Z])");

    public void OnSkinPopupClosed() => screens?.SetNotificationSkinPen(Player.isNotifySkin);

    public void ClearLevel()
    {
        cardReplay?.Cancel();
        if (playRoutine is not null) StopCoroutine(playRoutine);
        if (playGalleryRoutine is not null) StopCoroutine(playGalleryRoutine);
        playRoutine = null;
        playGalleryRoutine = null;
        session.Clear();
        screens?.HideColorButtons();
    }

    public void LoadLevel()
    {
        var player = Player;
        if (player.level == 2) player.isNotifySkin = true;
        screens?.SetNotificationSkinPen(player.isNotifySkin);
        screens?.SetEnableButtonTheme(player.level > 20);
        // Geolocation services name the United Kingdom "gb"; "uk" is kept for records that hold it.
        if (IsCountry("us") || IsCountry("uk") || IsCountry("gb")) screens?.DisableButtonTheme();
        AdPlacements.SetBannerVisible(true);
        SetAvatarPlayer();
        player.isGalleryMode = false;
        currentMasterOutlineIndex = 0;
        currentColorAreaIndex = 0;

        levelInstance = GetLevelInstance(0, false, player.isEventMode, "");
        GetPencilInstance();
        if (levelInstance is null) return;

        session.Take(LevelBuild.From(levelInstance, BuildParts));

        if (masterOutlineInstances.Count == 0 || colorAreaInstances.Count == 0)
        {
            // The loader turns such templates away; one arriving anyway is reported rather than silently stuck.
            Log.Error($"Level template \"{levelInstance.GameObject.Name}\" has no outline or no playable area and cannot be finished.");
        }

        currentMasterOutline = masterOutlineInstances.FirstOrDefault();
        cameraFitInstantly = true;
        playRoutine = StartCoroutine(PlayRoutine(0, 0, false, false));
        screens?.SetLevelStart(levelInstance.icon, currentAvatar, levelInstance.slogan);

        // The way back to the numbered levels is offered only inside the event sequence.
        screens?.SetBackToNormalVisible(player.isEventMode && pictureTemplate is null);
        if (pictureTemplate is not null)
        {
            // The player's own picture is not a numbered level: no level number, no level events.
            Log.Info($"Playing the picture {pictureName}: {masterOutlineInstances.Count} outlines, {colorAreaInstances.Count} areas.");
            screens?.SetTextTitle(pictureName);
            screens?.StopResultCard();
            return;
        }
        if (player.isEventMode)
        {
            // The event pictures count on their own.
            screens?.SetTextLevel(player.levelEvent, EventLabel);
        }
        else
        {
            string? label = null;
            bool hasRecord = player.themeDatas.Any(t => t.nameTheme == player.currentThemes);
            if (hasRecord && player.currentThemes != Themes.Normal)
                label = string.Join(' ', SplitCamelCase(player.currentThemes)).ToUpperInvariant();
            screens?.SetTextLevel(player.level, label);
        }
        if (player.level == 2 && AdsManagerAdmob.IsInstanceExisting) AdsManagerAdmob.Instance.LoadBannerAdNoneDelay();

        timeFromLevelStart = Time.RealtimeSinceStartup;
        AppEventTracker.PushEvent_LevelStatus(player.level, true, 0);
        screens?.StopResultCard();
        AppEventTracker.LogDirect("LevelStatus_Start_" + player.level.ToString(CultureInfo.InvariantCulture));
    }

    internal LevelBuild.Parts BuildParts => new(masterOutlineTemplate, colorAreaTemplate, decorOutlineMaterial, decorSpriteMaterial);

    private static bool IsCountry(string code) => string.Equals(Player.currentCountry, code, StringComparison.OrdinalIgnoreCase);
}
