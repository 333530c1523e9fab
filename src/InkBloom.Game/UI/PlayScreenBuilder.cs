/*
 * Creates the play scene's overlay hierarchy in code and returns references to the pieces that
 * other code must wire up. Build hangs the overlays under one inactive holder, calls a builder for
 * the result card, the play UI and the event popup, then switches the holder on and packs the
 * results into a PlayScreen. Each builder adds a controller component first and then stores the
 * nodes it makes in that controller's fields, so the controllers carry the references from then
 * on. Much of what is made starts inactive or at zero alpha, waiting to be shown. Places and sizes
 * are in canvas units, measured from the anchor passed with each node.
 */
using System.Numerics;
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Particles;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>What the play scene's overlays are made of, for the scene assembly to wire up.</summary>
public sealed class PlayScreen
{
    public required PlayUIController PlayUI { get; init; }
    public required CaptureImageUIController CaptureCard { get; init; }
    public required DoneEventPopup DoneEventPopup { get; init; }

    /// <summary>Lower-left corner of the free play area, anchored to the canvas's lower-left corner.</summary>
    public required RectTransform PlayAreaLowerLeft { get; init; }

    /// <summary>Upper-right corner of the free play area, anchored to the canvas's upper-right corner (negative offsets).</summary>
    public required RectTransform PlayAreaUpperRight { get; init; }

    /// <summary>Corners of the card's picture window, relative to the card frame's centre at its resting scale.</summary>
    public required RectTransform PictureWindowLowerLeft { get; init; }
    public required RectTransform PictureWindowUpperRight { get; init; }

    /// <summary>The card frame whose position and scale carry the picture window.</summary>
    public required Image CaptureImage { get; init; }
}

/// <summary>
/// Assembles the play scene's overlays for a portrait screen laid out on the 1080 × 1920
/// reference canvas: the play screen, the result card and the event-done popup, with their
/// authored values. The canvas root is expected to be a root canvas (or a full-screen rectangle on one).
/// </summary>
public static class PlayScreenBuilder
{
    /// <summary>Height of the top bar with its button row, and of the bottom controls, in canvas units.</summary>
    public const float TopReserved = Level.PlayLayout.TopReserved;
    /// <summary>
    /// Both reserves come from PlayLayout instead of being typed again here, so the overlay and the
    /// layout code share one number. This one sets the bottom of the free play area and also the
    /// height of the level-complete button strip.
    /// </summary>
    public const float BottomReserved = Level.PlayLayout.BottomReserved;

    /// <summary>The row of the result card's watch and save-animation buttons, above the main row.</summary>
    public const float WatchRowY = 160f;

    /// <summary>
    /// At 100 units around y 160 the row spans 110 to 210. The tallest control of the main row, a
    /// 156-unit pill centred at y 10, ends at 88, which leaves 22 units between the rows.
    /// </summary>
    public const float WatchSize = 100f;

    /// <summary>Colour-button discs and their white ring.</summary>
    public const float ColorDiscSize = 160f;
    /// <summary>
    /// The 160-unit disc lies inside this ring, so about 20 units of ring show on each side of it.
    /// </summary>
    public const float ColorRingSize = 200f;
    /// <summary>
    /// Distance between neighbouring centres. With 200-unit rings it leaves gaps of 32, and the
    /// three rings span 2 × 232 + 200 = 664 units, inside the 696-unit holder made in
    /// BuildColorStage.
    /// </summary>
    public const float ColorButtonSpacing = 232f;

    /// <summary>The card frame's size at scale 1 and the part of its window kept for the picture.</summary>
    public static readonly Vector2 CardSize = new(900f, 1240f);
    /// <summary>
    /// Applied to the window's half size in BuildCaptureCard, so it scales width and height alike
    /// around the window's centre: 800 × 650 becomes 640 × 520.
    /// </summary>
    public const float PictureWindowShare = 0.8f;

    /// <summary>The event mode's LEVELS pill: its centre right of the middle and its width.</summary>
    public const float BackToNormalX = 70f;
    /// <summary>
    /// Fits the gap in the button row. On a 1080-unit width the settings disc ends at 366 + 61 =
    /// 427 and the theme disc starts at 1080 - 226 - 61 = 793; the middle of that gap is 610, which
    /// is 70 right of centre. A width of 280 leaves 43 units free on each side, so moving or
    /// resizing either neighbour means working out both constants again.
    /// </summary>
    public const float BackToNormalWidth = 280f;

    /// <summary>
    /// The camera is only passed on to the result card and may be null. The call order below is
    /// also the order in which the three overlays are added under the holder: card, play UI, event
    /// popup.
    /// </summary>
    public static PlayScreen Build(Transform canvasRoot, Camera? mainCamera = null)
    {
        // Built inactive so every component wakes with its references already set.
        var holder = UiKit.Fill("PlayScreen", canvasRoot);
        holder.GameObject.SetActive(false);
        var card = BuildCaptureCard(holder.Transform, mainCamera, out var window0, out var window1, out var frame);
        var play = BuildPlayUI(holder.Transform, out var area0, out var area1);
        var done = BuildDoneEventPopup(holder.Transform);
        // This must stay after the last builder call. The controllers wake here, and one that
        // wakes earlier would find fields still null, for example buttons it wants to attach
        // listeners to.
        holder.GameObject.SetActive(true);
        return new PlayScreen
        {
            PlayUI = play,
            CaptureCard = card,
            DoneEventPopup = done,
            PlayAreaLowerLeft = area0,
            PlayAreaUpperRight = area1,
            PictureWindowLowerLeft = window0,
            PictureWindowUpperRight = window1,
            CaptureImage = frame,
        };
    }

    /// <summary>
    /// Adds the controller before its fields are filled, so the parent should be inactive during
    /// the call, as it is when Build makes it. The two out parameters are markers for the caller;
    /// the controller is not given them.
    /// </summary>
    public static PlayUIController BuildPlayUI(Transform parent, out RectTransform playAreaLowerLeft, out RectTransform playAreaUpperRight)
    {
        var root = UiKit.Fill("PlayUI", parent);
        var ui = root.GameObject.AddComponent<PlayUIController>();

        // The markers have zero size, because only their positions matter. With x at 0 on both,
        // the play area takes the full canvas width and is cut only by the bottom and top
        // reserves. Being anchored to opposite corners, they follow the canvas when its
        // proportions change.
        playAreaLowerLeft = UiKit.Node("PlayAreaLowerLeft", root.Transform, UiKit.BottomLeft, new Vector2(0f, BottomReserved), Vector2.Zero);
        playAreaUpperRight = UiKit.Node("PlayAreaUpperRight", root.Transform, UiKit.TopRight, new Vector2(0f, -TopReserved), Vector2.Zero);

        // Has to run before BuildBackStage, which is handed the transform of the topBarGroup set
        // here; in the other order that field would still be null.
        BuildTopBar(ui, root.Transform);
        BuildColorStage(ui, root.Transform);
        // With the top bar, so it goes away on a win.
        BuildBackStage(ui, ui.topBarGroup!.Transform);
        BuildNotReadyPopup(ui, root.Transform);
        BuildLevelComplete(ui, root.Transform);
        // Worked out once, while building; nothing here refreshes it afterwards.
        ui.isTablet = PlayUIController.IsTablet();
        return ui;
    }

    private static void BuildTopBar(PlayUIController ui, Transform root)
    {
        var bar = UiKit.Fill("TopBar", root);
        ui.topBarGroup = bar.GameObject.AddComponent<CanvasGroup>();
        // Hidden until the level it names is known (see PlayUIController.SetTextLevel).
        ui.topBarGroup.Alpha = 0f;
        // The bar is hidden twice, by alpha and by being inactive, so showing it takes both an
        // activation and a raised alpha.
        bar.GameObject.SetActive(false);

        // The strip starts 14 units below the top edge and is 212 high, so it ends at 226. The
        // button row's top edge is at 300 - 61 = 239, which leaves 13 units between them.
        var panel = UiKit.EdgeStrip("TopPanel", bar.Transform, top: true, offset: 14f, height: 212f, sideMargin: 14f);
        UiKit.Sliced(panel, "panel", UiKit.PanelBorder);

        // Created without a sprite, as the level icon below is. PreserveAspect keeps a picture of
        // other proportions undistorted inside the square.
        var avatar = UiKit.Picture("Avatar", panel.Transform, null, new Vector2(0f, 0.5f), new Vector2(112f, 4f), new Vector2(150f, 150f));
        avatar.PreserveAspect = true;
        ui.avatarImage = avatar;

        var icon = UiKit.Picture("LevelIcon", panel.Transform, null, new Vector2(1f, 0.5f), new Vector2(-112f, 4f), new Vector2(140f, 140f));
        icon.PreserveAspect = true;
        ui.iconImage = icon;

        ui.textLevel = UiKit.Label("LevelText", panel.Transform, "", PlayUIController.SingleLineLevelFontSize,
            UiKit.Ink, UiKit.Center, new Vector2(0f, 32f), new Vector2(600f, 120f));
        ui.textLevel.LineSpacing = 0.95f;
        ui.textEncourage = UiKit.Label("Slogan", panel.Transform, "", 36f, UiKit.WarmGrey, UiKit.Center, new Vector2(0f, -58f), new Vector2(640f, 56f));
        // A slogan wider than 640 units runs past its box instead of wrapping, since the 56-unit
        // height has room for just one line of 36-point text.
        ui.textEncourage.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // The button row under the panel: gallery and pens on the left, themes and skip on the right.
        const float rowY = -300f;
        // Shared by the round buttons of this row. Neighbouring centres are 140 units apart (86,
        // 226, 366 from either side), so 18 units stay free between discs; a larger size eats into
        // that gap.
        const float size = 122f;
        ui.buttonGallery = UiKit.RoundButton("ButtonGallery", bar.Transform, "btn_round_sky", "icon_gallery", UiKit.TopLeft, new Vector2(86f, rowY), size);
        ui.galleryButtonElement = ui.buttonGallery.RectTransform;

        ui.buttonPen = UiKit.RoundButton("ButtonPen", bar.Transform, "btn_round_coral", "icon_pen", UiKit.TopLeft, new Vector2(226f, rowY), size);
        // A child of the pen button, so it moves and hides along with it. It starts off and has to
        // be switched on separately.
        var badge = UiKit.Picture("NewPenBadge", ui.buttonPen.Transform, "badge_new", UiKit.Center, new Vector2(44f, 46f), new Vector2(52f, 52f));
        badge.GameObject.SetActive(false);
        ui.newPenskinNotification = badge;

        ui.buttonSettings = UiKit.RoundButton("ButtonSettings", bar.Transform, "btn_round_stone", "icon_settings", UiKit.TopLeft, new Vector2(366f, rowY), size);

        ui.buttonTheme = UiKit.RoundButton("ButtonTheme", bar.Transform, "btn_round_berry", "icon_theme", UiKit.TopRight, new Vector2(-226f, rowY), size);
        ui.buttonTheme.GameObject.SetActive(false);
        // Takes exactly the same place as the real theme button, which was just switched off. The
        // two are alternatives: code that turns one on must turn the other off, or they overlap.
        ui.buttonThemeNotReady = UiKit.RoundButton("ButtonThemeNotReady", bar.Transform, "btn_round_stone", "icon_theme", UiKit.TopRight, new Vector2(-226f, rowY), size);

        ui.buttonSkip = UiKit.RoundButton("ButtonSkip", bar.Transform, "btn_round_tangerine", "icon_skip", UiKit.TopRight, new Vector2(-86f, rowY), size);
        ui.imageButtonSkip = ui.buttonSkip.GetComponent<Image>();
        // A white tint leaves the disc's own colours as they are while the button is disabled, so
        // the look does not dim behind the cooldown number.
        ui.buttonSkip.DisabledColor = Color.White;
        var cooldown = UiKit.Label("Cooldown", ui.buttonSkip.Transform, "60", 52f, UiKit.Ink, UiKit.Center, new Vector2(0f, 4f), new Vector2(size, size));
        cooldown.GameObject.SetActive(false);
        ui.cooldownTextButtonSkip = cooldown;

        // In the gap between the settings gear and the theme button.
        ui.buttonBackToNormal = UiKit.PillButton("ButtonBackToNormal", bar.Transform, "btn_pill_berry", "LEVELS", null, UiKit.Top, new Vector2(BackToNormalX, rowY), new Vector2(BackToNormalWidth, 118f));

        // Authored but without behaviour: where an event button would sit, and its badge.
        ui.eventButtonElement = UiKit.Node("EventButtonPlace", bar.Transform, UiKit.TopRight, new Vector2(-366f, rowY), new Vector2(size, size), UiKit.Center);
        ui.newEventNotification = UiKit.Picture("NewEventBadge", ui.eventButtonElement.Transform, "badge_new", UiKit.Center, new Vector2(44f, 46f), new Vector2(52f, 52f));
        ui.newEventNotification.GameObject.SetActive(false);
    }

    private static void BuildColorStage(PlayUIController ui, Transform root)
    {
        // The holder has its own canvas group, so the three colour buttons can be faded as one.
        // Like the top bar it starts both transparent and inactive.
        var holder = UiKit.Node("ColorButtons", root, UiKit.Bottom, new Vector2(0f, 175f), new Vector2(3f * ColorButtonSpacing, ColorRingSize), UiKit.Center);
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        ui.colorButtonsGroup = group;
        (ui.buttonColorA, ui.imageColorButtonA) = ColorButton("ColorA", holder.Transform, -ColorButtonSpacing);
        (ui.buttonColorB, ui.imageColorButtonB) = ColorButton("ColorB", holder.Transform, 0f);
        (ui.buttonColorC, ui.imageColorButtonC) = ColorButton("ColorC", holder.Transform, ColorButtonSpacing);
        // The array order decides the symbols: A, B and C become indexes 0, 1 and 2, and each
        // index picks the symbol for its disc. Reordering the list would give the discs each
        // other's symbols.
        AddColorAidSymbols(holder.GameObject, [ui.imageColorButtonA, ui.imageColorButtonB, ui.imageColorButtonC]);
        holder.GameObject.SetActive(false);

        // Sits on the same centre as the middle colour button, so the done button and the colour
        // group are meant to take turns. Here the image's alpha is zeroed in place of a group's.
        ui.buttonDone = UiKit.RoundButton("ButtonDone", root, "btn_round_grass", "icon_check", UiKit.Bottom, new Vector2(0f, 175f), 184f);
        ui.drawColorDoneButton = ui.buttonDone.GetComponent<Image>();
        ui.drawColorDoneButton!.Alpha = 0f;
        ui.buttonDone.GameObject.SetActive(false);
    }

    private static (Button, Image) ColorButton(string name, Transform parent, float x)
    {
        // The ring receives the tap and carries the button, so the white rim counts as part of the
        // button too. It is 4% taller than wide, 208 against 200, and the face is raised by 4
        // units, which leaves more ring visible below the disc than above.
        var ring = UiKit.Picture(name, parent, "color_ring", UiKit.Center, new Vector2(x, 0f), new Vector2(ColorRingSize, ColorRingSize * 1.04f), raycast: true);
        var button = ring.GameObject.AddComponent<Button>();
        var face = UiKit.Picture("Face", ring.Transform, "color_disc", UiKit.Center, new Vector2(0f, ColorRingSize * 0.02f), new Vector2(ColorDiscSize, ColorDiscSize));
        // Button state tints go to the face and not to the ring. The face is also the image
        // returned, so a caller that sets the paint colour leaves the ring alone.
        button.TargetGraphic = face;
        return (button, face);
    }

    /// <summary>Size of the colour aid's symbol on a colour disc.</summary>
    public const float ColorAidSymbolSize = 68f;

    /// <summary>The colour aid's symbol on each disc face, shown by <see cref="ColorAidBadges"/> while the aid is on.</summary>
    private static void AddColorAidSymbols(GameObject holder, Image[] faces)
    {
        var badges = holder.AddComponent<ColorAidBadges>();
        // Sized from the faces so that slot i belongs to face i. The symbols are children of the
        // faces and therefore fade and hide with the colour buttons.
        badges.symbols = new Image?[faces.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            var symbol = UiKit.Picture("AidSymbol", faces[i].Transform, null, UiKit.Center, Vector2.Zero, new Vector2(ColorAidSymbolSize, ColorAidSymbolSize));
            symbol.Sprite = ColorAidSymbols.Button(i);
            symbol.GameObject.SetActive(false);
            badges.symbols[i] = symbol;
        }
    }

    private static void BuildBackStage(PlayUIController ui, Transform root)
    {
        // Its root is the top bar's transform, which fills the screen, so the bottom-left anchor
        // still means the screen's corner although the button belongs to the bar.
        ui.buttonBackStage = UiKit.RoundButton("ButtonBackStage", root, "btn_round_stone", "icon_undo", UiKit.BottomLeft, new Vector2(96f, 96f), 112f);
    }

    private static void BuildNotReadyPopup(PlayUIController ui, Transform root)
    {
        var (group, card) = UiKit.Popup("NotReadyPopup", root, new Vector2(720f, 470f), new Vector2(0f, 120f), "THEMES");
        // The group and card are the pair a NotReadyPopup takes. That class reads the card's
        // laid-out position as its resting place and adds 100 units for the hidden one, so a card
        // resting at y 120 slides in from y 220. Moving the card here moves both ends of the
        // slide.
        ui.notReadyGroup = group;
        ui.notReadyElement = card;
        // The level number is plain text in this message and is not computed from any setting.
        var body = UiKit.Label("Message", card.Transform, "Themes open after level 20.\nKeep colouring!", 40f, UiKit.Ink, UiKit.Center,
            new Vector2(0f, 10f), new Vector2(620f, 150f));
        body.LineSpacing = 1.1f;
        ui.buttonCloseNotReady = UiKit.PillButton("ButtonOk", card.Transform, "btn_pill_grass", "OK", "icon_check", UiKit.Bottom, new Vector2(0f, 96f), new Vector2(300f, 118f));
        group.GameObject.SetActive(false);
    }

    private static void BuildLevelComplete(PlayUIController ui, Transform root)
    {
        var panel = UiKit.Fill("LevelComplete", root);
        ui.levelCompletePanel = panel.GameObject;

        var top = UiKit.Fill("Top", panel.Transform);
        // Top and bottom get separate canvas groups so that each half of the panel can be animated
        // by itself.
        ui.levelCompleteTopGroup = top.GameObject.AddComponent<CanvasGroup>();

        // First child: the framed picture area, stretched a little as it appears.
        var frame = UiKit.Node("PictureArea", top.Transform, UiKit.Center, new Vector2(0f, -30f), CardSize * 0.92f, UiKit.Center);
        // The stars hang on a frame of 828 × 1140.8 units (92% of the card) centred at y -30, the
        // same centre as the result card's frame. If the card moves, this frame has to move with
        // it for the stars to stay around it.
        UiKit.Picture("StarTopLeft", frame.Transform, "icon_star", UiKit.TopLeft, new Vector2(10f, -10f), new Vector2(78f, 78f));
        UiKit.Picture("StarTopRight", frame.Transform, "icon_star", UiKit.TopRight, new Vector2(-16f, 20f), new Vector2(58f, 58f));
        UiKit.Picture("StarBottomRight", frame.Transform, "icon_star", UiKit.BottomRight, new Vector2(-6f, 16f), new Vector2(72f, 72f));

        // The band hangs from the top edge: local y is measured from there.
        ui.topBackgroundImage = ScreenParts.HangingBand(top.Transform, "LEVEL COMPLETE", 640f);

        var bottom = UiKit.EdgeStrip("Bottom", panel.Transform, top: false, offset: 0f, height: BottomReserved);
        ui.levelCompleteBottomGroup = bottom.GameObject.AddComponent<CanvasGroup>();
        var normal = UiKit.Fill("NormalButtons", bottom.Transform);
        // One of two button sets filling the same strip; the gallery set below is the other and
        // starts inactive. Just one should be active at a time, because their buttons overlap.
        ui.buttonNormalWin = normal.GameObject;
        ui.buttonReplay = UiKit.RoundButton("ButtonReplay", normal.Transform, "btn_round_tangerine", "icon_replay", UiKit.Center, new Vector2(-270f, 10f), 150f);
        ui.buttonNext = UiKit.PillButton("ButtonNext", normal.Transform, "btn_pill_grass", "NEXT", "icon_next", UiKit.Center, new Vector2(70f, 10f), new Vector2(400f, 156f));
        // Has the same place and size as the NEXT button and starts hidden, so showing it calls
        // for hiding NEXT.
        ui.buttonNextEvent = UiKit.PillButton("ButtonNextEvent", normal.Transform, "btn_pill_berry", "EVENT", "icon_next", UiKit.Center, new Vector2(70f, 10f), new Vector2(400f, 156f));
        ui.buttonNextEvent.GameObject.SetActive(false);
        ui.buttonSave = UiKit.RoundButton("ButtonSave", normal.Transform, "btn_round_sky", "icon_save", UiKit.Center, new Vector2(390f, 10f), 150f);
        // A smaller row above: watching the drawing again over the level's replay, its animation over save.
        ui.buttonWatch = UiKit.RoundButton("ButtonWatch", normal.Transform, "btn_round_berry", "icon_watch", UiKit.Center, new Vector2(-270f, WatchRowY), WatchSize);
        ui.buttonSaveAnimation = UiKit.RoundButton("ButtonSaveAnimation", normal.Transform, "btn_round_sky", "icon_save_animation", UiKit.Center, new Vector2(390f, WatchRowY), WatchSize);
        var gallery = UiKit.Fill("GalleryButtons", bottom.Transform);
        ui.buttonGalleryWin = gallery.GameObject;
        ui.buttonDoneGallery = UiKit.PillButton("ButtonDoneGallery", gallery.Transform, "btn_pill_grass", "DONE", "icon_check", UiKit.Center, new Vector2(0f, 10f), new Vector2(400f, 156f));
        ui.buttonSaveGallery = UiKit.RoundButton("ButtonSaveGallery", gallery.Transform, "btn_round_sky", "icon_save", UiKit.Center, new Vector2(330f, 10f), 150f);
        ui.buttonWatchGallery = UiKit.RoundButton("ButtonWatchGallery", gallery.Transform, "btn_round_berry", "icon_watch", UiKit.Center, new Vector2(-330f, 10f), 150f);
        ui.buttonSaveAnimationGallery = UiKit.RoundButton("ButtonSaveAnimationGallery", gallery.Transform, "btn_round_sky", "icon_save_animation", UiKit.Center, new Vector2(330f, WatchRowY), WatchSize);
        gallery.GameObject.SetActive(false);

        ui.confettiVFX = BuildConfetti(panel.Transform);

        var sfx = panel.GameObject.AddComponent<AudioSource>();
        // The source sits on a panel that is switched on at each win; without this line,
        // activating the panel could start the jingle by itself instead of when it is asked for.
        sfx.PlayOnAwake = false;
        sfx.Clip = SoundLibrary.Load(SoundLibrary.WinJingle);
        AudioUtility.SetAudioGroup(sfx, AudioGroup.Effect);
        ui.levelCompleteSFX = sfx;

        panel.GameObject.SetActive(false);
    }

    /// <summary>Two cannons at the bottom corners and a light shower from the top edge.</summary>
    public static ParticleSystemGroup BuildConfetti(Transform parent)
    {
        var root = UiKit.Fill("Confetti", parent);
        var group = root.GameObject.AddComponent<ParticleSystemGroup>();
        // OfType drops a sprite that could not be found, so the array holds no nulls and may be
        // shorter than three.
        Sprite[] pieces = [.. new[] { "confetti_rect", "confetti_dot", "confetti_ribbon" }.Select(UiKit.Ui).OfType<Sprite>()];
        Color[] colors = [.. UiKit.Festive];

        // Both cannons share these values and differ in name, corner, offset and angle.
        ParticleSystem Cannon(string name, Vector2 anchor, Vector2 position, float angle)
        {
            var ps = UiKit.Node(name, root.Transform, anchor, position, new Vector2(40f, 40f), UiKit.Center).GameObject.AddComponent<ParticleSystem>();
            ps.duration = 0.25f;
            // All 80 pieces leave at time 0, so the short duration does not thin them out. The
            // limit of 90 below must stay at or above this count, or part of the burst is lost.
            ps.bursts = [new ParticleBurst(0f, 80)];
            ps.startLifetime = new MinMax(2.5f, 3.5f);
            ps.startSpeed = new MinMax(2200f, 3200f);
            ps.startSize = new MinMax(22f, 36f);
            ps.startRotation = new MinMax(0f, 360f);
            ps.angularVelocity = new MinMax(-420f, 420f);
            ps.startColors = colors;
            ps.gravity = 1800f;
            ps.drag = 1.3f;
            ps.emitAngle = angle;
            ps.spreadAngle = 20f;
            ps.colorOverLifetime = ColorOverLife.FadeOut(0.75f);
            ps.sprites = pieces;
            ps.maxParticles = 90;
            return ps;
        }

        var left = Cannon("CannonLeft", UiKit.BottomLeft, new Vector2(20f, 60f), 68f);
        // 112 is 180 - 68, the mirror image of the left cannon's angle, so the two jets lean
        // towards each other. Change both angles together to keep the symmetry.
        var right = Cannon("CannonRight", UiKit.BottomRight, new Vector2(-20f, 60f), 112f);

        var shower = UiKit.EdgeStrip("Shower", root.Transform, top: true, offset: -30f, height: 20f).GameObject.AddComponent<ParticleSystem>();
        shower.duration = 1.6f;
        // 45 pieces a second for 1.6 seconds makes about 72. Each lives at least 3 seconds, longer
        // than the emission lasts, so all of them can be in the air together; the limit of 90
        // leaves room for that.
        shower.rateOverTime = 45f;
        shower.shape = ParticleShape.Box;
        // As wide as the 1080-unit reference canvas, so pieces start along the whole top edge
        // there.
        shower.shapeSize = new Vector2(1080f, 10f);
        shower.startLifetime = new MinMax(3f, 4.2f);
        shower.startSpeed = new MinMax(120f, 260f);
        shower.startSize = new MinMax(20f, 32f);
        shower.startRotation = new MinMax(0f, 360f);
        shower.angularVelocity = new MinMax(-300f, 300f);
        shower.startColors = colors;
        shower.gravity = 260f;
        shower.drag = 0.4f;
        shower.emitAngle = -90f;
        shower.spreadAngle = 25f;
        shower.colorOverLifetime = ColorOverLife.FadeOut(0.8f);
        shower.sprites = pieces;
        shower.maxParticles = 90;

        // The group plays and stops just what is listed here, so a new emitter must be added to
        // this array as well.
        group.systems = [left, right, shower];
        return group;
    }

    /// <summary>
    /// The controller goes on an outer holder that stays active, while the visible card is a child
    /// that starts hidden. That lets the controller wake and take calls before the card is first
    /// shown. The parent should be inactive during the call, because the fields are filled after
    /// the component is added.
    /// </summary>
    public static CaptureImageUIController BuildCaptureCard(Transform parent, Camera? mainCamera,
        out RectTransform windowLowerLeft, out RectTransform windowUpperRight, out Image frameImage)
    {
        var holder = UiKit.Fill("CaptureCard", parent);
        var card = holder.GameObject.AddComponent<CaptureImageUIController>();
        card.mainCamera = mainCamera;

        var groupRect = UiKit.Fill("Card", holder.Transform);
        card.cardGroup = groupRect.GameObject.AddComponent<CanvasGroup>();

        var main = UiKit.Node("Frame", groupRect.Transform, UiKit.Center, new Vector2(0f, -30f), CardSize, UiKit.Center);
        card.mainObject = main;
        frameImage = UiKit.Sliced(main, "card_frame", UiKit.CardFrameBorder, raycast: false);

        // The picture window: between the name strip and the praise strip, its corners rounded.
        const float inset = 50f;
        const float header = 190f;
        const float footer = 300f;
        // Header and footer are solid white strips inside the frame's 50-unit edge. The space left
        // between them is the picture window.
        var head = UiKit.EdgeStrip("Header", main.Transform, top: true, offset: inset, height: header, sideMargin: inset);
        UiKit.Solid(head, Color.White, raycast: false);
        var foot = UiKit.EdgeStrip("Footer", main.Transform, top: false, offset: inset, height: footer, sideMargin: inset);
        UiKit.Solid(foot, Color.White, raycast: false);

        // Measured from the frame's centre, with y upwards: the top is 620 - 50 - 190 = 380, the
        // bottom is -620 + 50 + 300 = -270 and the half width is 450 - 50 = 400. The window is
        // therefore 800 × 650 with its centre at y 55, above the frame's own centre because the
        // footer is taller than the header.
        float windowTop = CardSize.Y / 2f - inset - header;
        float windowBottom = -CardSize.Y / 2f + inset + footer;
        float windowHalfWidth = CardSize.X / 2f - inset;
        var windowCenter = new Vector2(0f, (windowTop + windowBottom) / 2f);
        var windowSize = new Vector2(2f * windowHalfWidth, windowTop - windowBottom);
        var window = UiKit.Node("Window", main.Transform, UiKit.Center, windowCenter, windowSize, UiKit.Center);
        UiKit.Sliced(window, "window_corners", UiKit.WindowBorder, raycast: false);
        // Half of the reduced window: (400, 325) × 0.8 = (320, 260). Around the centre (0, 55) the
        // corner markers land at (-320, -205) and (320, 315). Both are children of the frame, so
        // they follow its movement and scaling.
        var safeHalf = windowSize / 2f * PictureWindowShare;
        windowLowerLeft = UiKit.Node("PictureLowerLeft", main.Transform, UiKit.Center, windowCenter - safeHalf, Vector2.Zero);
        windowUpperRight = UiKit.Node("PictureUpperRight", main.Transform, UiKit.Center, windowCenter + safeHalf, Vector2.Zero);

        var avatar = UiKit.Picture("Avatar", head.Transform, null, new Vector2(0f, 0.5f), new Vector2(100f, -4f), new Vector2(150f, 150f));
        avatar.PreserveAspect = true;
        card.avatarImage = avatar;
        // Left-aligned in a box centred at 420, so the text starts at 200, 25 units after the
        // avatar ends. The box ends at 640, just short of the level icon, whose left edge is at
        // 642 in the 800-unit header.
        card.textName = UiKit.Label("Name", head.Transform, "", 58f, UiKit.Ink, new Vector2(0f, 0.5f), new Vector2(420f, -4f), new Vector2(440f, 80f), TextAnchor.MiddleLeft);
        var icon = UiKit.Picture("LevelIcon", head.Transform, null, new Vector2(1f, 0.5f), new Vector2(-90f, -4f), new Vector2(136f, 136f));
        icon.PreserveAspect = true;
        card.iconImage = icon;

        card.textComment = UiKit.Label("Praise", foot.Transform, "", 60f, Color.FromHex("#9E4AA0"), UiKit.Top, new Vector2(0f, -84f), new Vector2(780f, 100f));
        // The praise shrinks from 60 down to 36 as needed to fit its 780 × 100 box, so phrases of
        // different lengths can share it.
        card.textComment.ResizeTextForBestFit = true;
        card.textComment.ResizeTextMinSize = 36;
        card.textComment.ResizeTextMaxSize = 60;
        UiKit.Picture("Star", foot.Transform, "icon_star", UiKit.Bottom, new Vector2(-340f, 104f), new Vector2(76f, 76f));
        var track = UiKit.Picture("AccuracyTrack", foot.Transform, "bar_track", UiKit.Bottom, new Vector2(-40f, 104f), new Vector2(500f, 44f));
        var fill = UiKit.Picture("AccuracyFill", track.Transform, "bar_fill", UiKit.Center, Vector2.Zero, new Vector2(500f, 44f));
        // The fill has the track's size and lies exactly over it, and the amount reveals a share
        // of its width from the origin side: 0.5 shows 250 of the 500 units. It starts empty.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        card.accuracyImage = fill;
        card.textAccuracy = UiKit.Label("Accuracy", foot.Transform, "", 52f, UiKit.Ink, UiKit.Bottom, new Vector2(310f, 104f), new Vector2(170f, 70f), TextAnchor.MiddleLeft);
        card.textAccuracy.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Hides the card but not the holder that carries the controller.
        groupRect.GameObject.SetActive(false);
        return card;
    }

    /// <summary>
    /// Uses the same split as the result card: the controller is on an active holder and the popup
    /// it shows is a hidden child. The caller should again keep the parent inactive until the
    /// fields are set.
    /// </summary>
    public static DoneEventPopup BuildDoneEventPopup(Transform parent)
    {
        var holder = UiKit.Fill("DoneEvent", parent);
        var popup = holder.GameObject.AddComponent<DoneEventPopup>();
        var (group, card) = UiKit.Popup("DoneEventPopup", holder.Transform, new Vector2(760f, 640f), new Vector2(0f, 60f), "EVENT DONE!");
        popup.popupGroup = group;
        UiKit.Label("Message", card.Transform, "You coloured them all!", 42f, UiKit.Ink, UiKit.Center, new Vector2(0f, 90f), new Vector2(640f, 120f));
        // The two 140-unit buttons are centred 150 units apart, at -50 and -200, so 10 units
        // separate them. The lower one ends at -270, inside the card's half height of 320.
        popup.buttonReplayEvent = UiKit.PillButton("ButtonReplayEvent", card.Transform, "btn_pill_berry", "PLAY AGAIN", "icon_replay", UiKit.Center, new Vector2(0f, -50f), new Vector2(440f, 140f));
        popup.buttonNormalLevel = UiKit.PillButton("ButtonNormalLevel", card.Transform, "btn_pill_grass", "LEVELS", "icon_next", UiKit.Center, new Vector2(0f, -200f), new Vector2(440f, 140f));
        // No close control: the popup comes after the last event picture, and only its two choices lead on.
        group.GameObject.SetActive(false);
        return popup;
    }
}
