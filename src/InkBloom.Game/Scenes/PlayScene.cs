using System.Numerics;
using InkBloom.Ads;
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Scenes;

/// <summary>
/// Assembles the play scene in code: camera, interface, templates, the game controller and the
/// services that outlive a reload. What the scene authors is set here, in one place.
/// </summary>
public static class PlayScene
{
    public const string Name = "Play";

    public static readonly Color Paper = Color.FromHex("#FBF8F1");

    /// <summary>Camera size limits and one fit's largest step, in world units (pictures are drawn on 200 × 200).</summary>
    public const float MinCameraSize = 45f;
    public const float MaxCameraSize = PlayLayout.MaxCameraSize;
    public const float MaxCameraStep = 90f;

    // What the scene builds once per run and a reload finds again: the catalogue's objects, and the
    // templates with their meshes and materials (made on this run's graphics device).
    private sealed class Cache
    {
        public LoadedLevelContent? content;
        public GameObject? templateHolder;
        public List<PencilController>? pens;

        /// <summary>The pens made so far while the templates are being made a step at a time.</summary>
        public List<PencilController>? pensMade;
        public MasterOutline? outlineTemplate;
        public ColorArea? areaTemplate;
        public ColorAreaMaterials? areaMaterials;
        public DrawingAssets? drawingAssets;
    }

    private static Cache Made => GameSession.Current.Get<Cache>();

    /// <summary>The level catalogue, read once per run.</summary>
    public static LoadedLevelContent Content => Made.content ??= LoadContent(Application.ContentPath);

    /// <summary>
    /// The catalogue as the game reads it. Its pictures (level icons, gallery and pen pictures) are
    /// decoded when first drawn, so a list decodes only the icons it shows, when it first shows them.
    /// </summary>
    public static LoadedLevelContent LoadContent(string folder) => LevelCatalogueLoader.Load(folder, static name => Resources.LoadSpriteDeferred(name));

    public static int Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        EnsurePersistentServices();
        EnsureTemplates();
        var made = Made;

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 150f;
        camera.BackgroundColor = Paper;
        var motion = cameraObject.AddComponent<CameraMotion>();
        motion.camera = camera;
        motion.minOrthographicSize = MinCameraSize;
        motion.maxOrthographicSize = MaxCameraSize;
        motion.maxHorizontalTranslate = MaxCameraStep;
        motion.maxVerticalTranslate = MaxCameraStep;
        // Our result card frames the picture where the fit puts it; no extra slide.
        motion.slideToCompletedPosition = false;

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Interface");
        var screens = PlayScreenBuilder.Build(canvas.Transform, camera);
        // With the top bar: under every popup, gone with the bar on a win (the result card's save
        // sits there), and lifted above the banner with the play screen's controls.
        ConsentDialogBuilder.BuildPrivacyButton(screens.PlayUI.topBarGroup!.Transform);
        var gallery = GalleryScreenBuilder.Build(canvas.Transform, Content.galleryUICollection, screens.PlayUI.topBarGroup);
        motion.canvasRect = canvas.GetComponent<RectTransform>();
        // Keep the picture clear of the screen's sides and of the bars.
        screens.PlayAreaLowerLeft.AnchoredPosition += new Vector2(100f, 40f);
        screens.PlayAreaUpperRight.AnchoredPosition += new Vector2(-100f, -40f);
        motion.p1Rect = screens.PlayAreaLowerLeft;
        motion.p2Rect = screens.PlayAreaUpperRight;
        motion.p3Rect = screens.PictureWindowLowerLeft;
        motion.p4Rect = screens.PictureWindowUpperRight;
        motion.captureImage = screens.CaptureImage;
        motion.captureImageShownScale = CaptureImageUIController.ShownScale;
        var records = Content.galleryUICollection;
        var unlockPen = UnlockPenPopupBuilder.Build(canvas.Transform, records);
        unlockPen.levelCollection = Content.levelCollection;
        screens.PlayUI.unlockPenPopup = unlockPen;
        var skins = SkinPopupBuilder.Build(canvas.Transform, records);
        var themes = ThemePopupBuilder.Build(canvas.Transform, Content.levelCollection);
        var settings = SettingsBuilder.Build(canvas.Transform);
        var rating = PopupRatingBuilder.Build(canvas.Transform);
        settings.RateUs.OnClick.AddListener(rating.ShowRating);
        screens.PlayUI.buttonPen?.OnClick.AddListener(skins.Show);
        screens.PlayUI.buttonTheme?.OnClick.AddListener(themes.Show);
        screens.PlayUI.buttonSettings?.OnClick.AddListener(settings.Settings.Show);
        // The banner keeps its own strip: the lower controls move up while it shows.
        screens.PlayUI.GameObject.AddComponent<BannerSpaceKeeper>().remeasured = motion.Initialize;
        var rate = RatePopupBuilder.Build(canvas.Transform);
        ConsentDialogBuilder.Build(canvas.Transform);
        Toast.Build(canvas.Transform);
        // Every control of the interface clicks through the shared click player.
        foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GetComponent<ButtonClickSoundEffect>() is null) button.GameObject.AddComponent<ButtonClickSoundEffect>();
        }

        var marks = new GameObject("Line Marks");
        var startMark = DrawingTemplates.CreateLineMark(marks.Transform, "Start Mark", DrawingTemplates.StartMarkColor);
        var endMark = DrawingTemplates.CreateLineMark(marks.Transform, "End Mark", DrawingTemplates.EndMarkColor);

        var cool = CoolEffect.Create();

        var controllerObject = new GameObject("Game Controller");
        var music = controllerObject.AddComponent<AudioSource>();
        AudioUtility.SetAudioGroup(music, AudioGroup.Music);
        var pop = controllerObject.AddComponent<AudioSource>();
        pop.Clip = SoundLibrary.Load(SoundLibrary.Pop);
        AudioUtility.SetAudioGroup(pop, AudioGroup.Effect);

        var script = controllerObject.AddComponent<Script>();
        script.captureImageUIController = screens.CaptureCard;
        script.cameraMotion = motion;
        script.mainCamera = camera;
        script.dotMaterial = made.drawingAssets!.dotMaterial;
        script.colorDrawMaterial = made.areaMaterials!.DrawMaterial;
        script.textureDrawMaterial = made.areaMaterials.LiveStrokeMaterial;
        script.decorOutlineMaterial = made.drawingAssets.decorOutlineMaterial;
        script.decorSpriteMaterial = new Material(DrawingTemplates.SpriteShader) { Name = "Decoration pictures", Color = Color.White };
        script.coolEffect = cool;
        script.levelCollection = Content.levelCollection;
        script.startLineMark = startMark;
        script.endLineMark = endMark;
        script.masterOutlineTemplate = made.outlineTemplate;
        script.colorAreaTemplate = made.areaTemplate;
        script.musicSFX = music;
        // The first scene of a run starts while the music is still being made; it follows. With no
        // sound card it would be made for nobody (megabytes), so it waits for one.
        if (MusicArrival.CanPlay && Music.IsPlaylistReady) script.backGroundAudioClips = [.. SoundLibrary.LoadMusicPlaylist()];
        else controllerObject.AddComponent<MusicArrival>().script = script;
        var ducking = controllerObject.AddComponent<MusicDucking>();
        ducking.music = music;
        ducking.jingle = screens.PlayUI.levelCompleteSFX;
        script.popSFX = pop;
        script.playUIController = screens.PlayUI;
        script.ratePopup = rate;
        script.pencilTemplates = made.pens!;
        script.doneEventPopup = screens.DoneEventPopup;
        script.galleryPopup = gallery;
        screens.PlayUI.buttonGallery?.OnClick.AddListener(gallery.Show);
        screens.PlayUI.OnShowGallery = gallery.Show;
        script.skinPopup = skins;
        script.themePopup = themes;
        script.settings = settings.Settings;
        script.chooseLevelInput = settings.LevelInput;
        settings.ChooseLevel.OnClick.AddListener(script.ChooseLevel);
        settings.LevelInput.OnSubmit.AddListener(_ => script.ChooseLevel());
        controllerObject.AddComponent<PictureInbox>().script = script;
        var keys = controllerObject.AddComponent<KeyboardPlay>();
        keys.script = script;
        keys.ui = screens.PlayUI;
        screens.PlayUI.buttonSave?.OnClick.AddListener(() => script.SaveFinishedPicture());
        screens.PlayUI.buttonSaveGallery?.OnClick.AddListener(() => script.SaveFinishedPicture());
        var replay = script.cardReplay = controllerObject.AddComponent<CardReplay>();
        replay.script = script;
        replay.Changed += screens.PlayUI.SetReplayPlaying;
        screens.PlayUI.buttonWatch?.OnClick.AddListener(script.ToggleReplay);
        screens.PlayUI.buttonWatchGallery?.OnClick.AddListener(script.ToggleReplay);
        screens.PlayUI.buttonSaveAnimation?.OnClick.AddListener(() => script.SaveAnimation());
        screens.PlayUI.buttonSaveAnimationGallery?.OnClick.AddListener(() => script.SaveAnimation());
        screens.PlayUI.buttonSkip?.OnClick.AddListener(script.SkipLevel);
        screens.PlayUI.buttonBackStage?.OnClick.AddListener(script.BackToPreviewStage);

        var watch = ConnectionPopupBuilder.Build();
        watch.retryButton?.GameObject.AddComponent<ButtonClickSoundEffect>();
        if (AdPlatform.IsInstalled)
            screens.PlayUI.OnLoadBannerAd = collapsible => AdsManagerAdmob.Instance.LoadBannerAd(collapsible);
    }

    /// <summary>Services that live for the whole run; a reload finds them already there.</summary>
    private static void EnsurePersistentServices()
    {
        if (EngineObject.FindFirstObjectByType<SerializeEventHandler>() is null)
            new GameObject("Start-up Load").AddComponent<SerializeEventHandler>();
        if (EngineObject.FindFirstObjectByType<TrackerController>() is null)
            new GameObject("Analytics").AddComponent<TrackerController>();
        if (EngineObject.FindFirstObjectByType<GameManager>() is null)
            new GameObject("Start-up Services").AddComponent<GameManager>();
        if (!RemoteConfigControl.IsInstanceExisting)
            new GameObject("Remote Config").AddComponent<RemoteConfigControl>();
        if (EngineObject.FindFirstObjectByType<OneShotUIAudioHandler>() is null)
            new GameObject("Click Player").AddComponent<OneShotUIAudioHandler>();
        if (AdPlatform.IsInstalled)
        {
            _ = AdManager.Instance;
            _ = AdsManagerAdmob.Instance;
        }
    }

    /// <summary>Templates are built once per run under an inactive holder that survives reloads.</summary>
    private static void EnsureTemplates()
    {
        foreach (var _ in MakeTemplates())
        {
        }
    }

    /// <summary>Makes the templates still missing, one kind at a time (a step each).</summary>
    private static IEnumerable<int> MakeTemplates()
    {
        var c = Made;
        if (!EngineObject.Alive(c.templateHolder))
        {
            c.templateHolder = DrawingTemplates.CreateHolder("Templates");
            EngineObject.DontDestroyOnLoad(c.templateHolder);
            (c.drawingAssets, c.outlineTemplate, c.areaMaterials, c.areaTemplate, c.pens, c.pensMade) = (null, null, null, null, null, null);
        }
        var holder = c.templateHolder!.Transform;
        if (c.drawingAssets is null || c.outlineTemplate is null)
        {
            c.drawingAssets = DrawingAssets.Create();
            c.outlineTemplate = DrawingTemplates.CreateOutline(holder, DrawingTemplates.CreateLinePiece(holder, c.drawingAssets));
            yield return 0;
        }
        if (c.areaMaterials is null || c.areaTemplate is null)
        {
            c.areaMaterials = new ColorAreaMaterials();
            c.areaTemplate = ColorAreaTemplate.Create(c.areaMaterials, holder);
            yield return 0;
        }
        if (c.pens is null)
        {
            // A pen a step: all of them together take several frames' time.
            var made = c.pensMade ??= new List<PencilController>(PenTemplates.Pens.Count);
            foreach (var _ in PenTemplates.CreateMissing(holder, made, AudioMaster.GetInstance().GetAudioMixerGroup(AudioGroup.Effect))) yield return 0;
            (c.pens, c.pensMade) = (made, null);
        }
    }

    /// <summary>Starts reading the level library on worker threads, unless it is in memory already.</summary>
    public static void PrefetchContent()
    {
        if (Made.content is null) LevelCatalogueLoader.Prefetch(Application.ContentPath);
    }

    /// <summary>
    /// Makes, a piece a frame, what the scene's build would otherwise make in its one frame: the
    /// library (its files read on the workers meanwhile), the templates, the interface's pictures
    /// and the sounds. Run under the loading
    /// cover before the scene is loaded, so no frame of the cover stalls for long.
    /// </summary>
    public static IEnumerable<int> Prepare()
    {
        // Read on the workers since the start; the rare wait for the rest is a wait in one frame,
        // so the steps take the same frames however fast the clock runs.
        PrefetchContent();
        if (Made.content is null)
        {
            _ = Content;
            yield return 0;
        }
        foreach (var step in MakeTemplates()) yield return step;
        // The interface's pictures and the sounds, read now so the scene's own build does not.
        foreach (var step in Resources.Preload("ui", PrepareStepMilliseconds)) yield return step;
        foreach (var name in SoundLibrary.Effects) SoundLibrary.Load(name);
        yield return 0;
    }

    /// <summary>About how long one step of <see cref="Prepare"/> may take: well inside a frame of the cover.</summary>
    public const double PrepareStepMilliseconds = 20;

}
