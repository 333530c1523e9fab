/*
 * Builds the gallery's object tree once and rebuilds its tile lists whenever their contents
 * change. Build makes the back-button layer and the list layer, fills the list through SetItems,
 * and only then activates the root, because GalleryPopup wires its buttons as it wakes. The popup
 * holds the shared state: tile lists, content rectangle and controls are stored in its fields, and
 * later calls read them back. SetItems replaces the gallery tiles and ends in SetMyPictures, which
 * measures those tiles to place the player's own pictures beneath and sets the scroll height.
 * Positions inside the content count downwards from its top, so their Y values are negative.
 */
using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// Assembles the gallery screen on the 1080 × 1920 reference canvas: the paper screen with its
/// coloured band, title and close button over a grid of tiles two a row, the already-done popup,
/// and the back button shown while a gallery picture is played.
/// </summary>
public static class GalleryScreenBuilder
{
    /// <summary>
    /// Used for the content width, the row and column of each tile and the height of the grid, so a
    /// change here moves all three together.
    /// </summary>
    public const int Columns = 2;
    /// <summary>
    /// Two tiles and one gap make 2 × 470 + 30 = 970, which fits the list's 1040 (1080 less 40).
    /// </summary>
    public static readonly Vector2 TileSize = new(470f, 470f);
    public const float TileGap = 30f;
    /// <summary>
    /// Space kept free above the list for the title band; with ListBottom it gives both the list's
    /// height and its vertical shift.
    /// </summary>
    public const float ListTop = 380f;
    public const float ListBottom = 30f;

    /// <summary>Side of a tile's picture.</summary>
    public const float PictureSize = 350f;

    /// <summary>The player's own pictures: three smaller tiles a row under a heading, in the list's width.</summary>
    public const int MyColumns = 3;
    /// <summary>
    /// Three tiles take 900 of the 970 content width, leaving 70 for the two gaps between them.
    /// </summary>
    public static readonly Vector2 MyTileSize = new(300f, 350f);
    /// <summary>
    /// Height of the strip reserved for the heading; the hint or the first row of own pictures
    /// starts directly below it.
    /// </summary>
    public const float MyHeadingHeight = 130f;
    public const string MyPicturesTitle = "MY PICTURES";
    public const string MyPicturesEmpty = "Drop an SVG file onto the window\nto colour it here.";

    /// <param name="canvasRoot">The interface canvas, after the play screen so the gallery lies over it.</param>
    /// <param name="collection">The authored gallery records, one tile each in their order.</param>
    /// <param name="playInterface">The play screen's own controls, hidden while a gallery picture is played.</param>
    public static GalleryPopup Build(Transform canvasRoot, LevelGalleryUICollection collection, CanvasGroup? playInterface)
    {
        // Built inactive so the screen wakes with its references already set.
        var root = UiKit.Fill("Gallery", canvasRoot);
        root.GameObject.SetActive(false);
        var popup = root.GameObject.AddComponent<GalleryPopup>();
        // The popup hides this group when a picture is chosen and shows it again once the screen
        // has faded out; null simply skips both.
        popup.canvasUIMain = playInterface;

        // A sibling of the list layer rather than its child, so the back button can stay visible
        // while the list is hidden during play.
        var playing = UiKit.Fill("GalleryPlay", root.Transform);
        popup.canvasGameplayGallery = playing.GameObject.AddComponent<CanvasGroup>();
        popup.buttonBackToMain = UiKit.RoundButton("ButtonBackToGallery", playing.Transform, "btn_round_stone", "icon_back", UiKit.TopLeft, new Vector2(96f, -110f), 122f);
        playing.GameObject.SetActive(false);

        var list = UiKit.Fill("GalleryList", root.Transform);
        popup.canvasUIGallery = list.GameObject.AddComponent<CanvasGroup>();
        BuildScreen(popup, list.Transform);
        BuildAlreadyDone(popup, list.Transform);
        // Stays hidden until GalleryPopup.Show activates it.
        list.GameObject.SetActive(false);

        // Must follow BuildScreen, which creates the content rectangle; without it SetItems
        // returns before making a tile.
        SetItems(popup, collection);
        // Waking adds the click listeners and records the panel's resting position for the slide,
        // and the listeners are added only once, so each button and the panel must be assigned by
        // now.
        root.GameObject.SetActive(true);
        return popup;
    }

    /// <summary>
    /// The paper and the panel are separate children: opening the gallery slides only the panel,
    /// while the paper stays put and fades with the whole screen.
    /// </summary>
    private static void BuildScreen(GalleryPopup popup, Transform parent)
    {
        var screen = UiKit.Fill("Screen", parent);
        popup.screenGroup = screen.GameObject.AddComponent<CanvasGroup>();
        // The paper takes every touch that would otherwise reach the level below.
        PopupCover.Mark(UiKit.Solid(UiKit.Fill("Paper", screen.Transform), UiKit.Paper, raycast: true));

        var panel = UiKit.Fill("Panel", screen.Transform);
        popup.screenElement = panel;

        var listRect = RectTransform.Create("List", panel.Transform);
        listRect.Stretch();
        // On a stretched rectangle a negative size is an inset: 40 off the width and 380 + 30 =
        // 410 off the height, or 1510 of 1920.
        listRect.SizeDelta = new Vector2(-40f, -(ListTop + ListBottom));
        // The 410 would be split evenly as 205 above and below; moving the centre down by (380 -
        // 30) / 2 = 175 turns that into 380 above and 30 below.
        listRect.AnchoredPosition = new Vector2(0f, -(ListTop - ListBottom) / 2f);
        popup.listGroup = listRect.GameObject.AddComponent<CanvasGroup>();
        listRect.GameObject.AddComponent<RectMask2D>();
        listRect.GameObject.AddComponent<BannerBottomInset>();
        // The list's own rectangle catches drags between the tiles.
        UiKit.Solid(listRect, new Color(1f, 1f, 1f, 0f), raycast: true);
        var scroll = listRect.GameObject.AddComponent<ScrollRect>();
        // The width is final, 970, and the tile positions are computed from it; the height starts
        // at 0 and is set by SetMyPictures.
        var content = UiKit.Node("Content", listRect.Transform, UiKit.Top, Vector2.Zero, new Vector2(Columns * TileSize.X + (Columns - 1) * TileGap, 0f));
        scroll.Content = content;
        scroll.Horizontal = false;
        popup.contentViewport = content;
        // Heading and hint are made once and kept when tiles are replaced; their zero positions
        // are provisional until SetMyPictures places them.
        popup.myPicturesHeading = UiKit.Label("MyPicturesHeading", content.Transform, MyPicturesTitle, 60f, UiKit.Ink, UiKit.Top, Vector2.Zero, new Vector2(content.SizeDelta.X, 90f));
        popup.myPicturesHint = UiKit.Label("MyPicturesHint", content.Transform, MyPicturesEmpty, 40f, UiKit.WarmGrey, UiKit.Top, Vector2.Zero, new Vector2(content.SizeDelta.X, 130f));

        // The band slides down into place when the screen opens.
        var band = UiKit.TopBand(panel.Transform);
        // GalleryPopup.Show gives the band a random colour and animates its Y, so the title and
        // close button are its children in order to travel with it.
        popup.topBackgroundImage = band;
        var title = UiKit.Label("Title", band.Transform, "GALLERY", 76f, Color.White, UiKit.Center, new Vector2(0f, 30f), new Vector2(600f, 110f));
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        popup.buttonClose = UiKit.RoundButton("ButtonClose", band.Transform, "btn_round_coral", "icon_close", new Vector2(1f, 0.5f), new Vector2(-100f, 30f), 118f);
    }

    /// <summary>
    /// Placed under the list layer after the screen, so it lies over the tiles and disappears with
    /// the list.
    /// </summary>
    private static void BuildAlreadyDone(GalleryPopup popup, Transform parent)
    {
        var (group, card) = UiKit.Popup("AlreadyDone", parent, new Vector2(820f, 1080f), new Vector2(0f, 20f), "WELL DONE!");
        popup.alreadyDoneGroup = group;
        // Kept so that each opening can tint the card a random pale colour.
        popup.BackgroundImageAlreadyDone = card.GetComponent<Image>();
        var frame = UiKit.Node("Picture", card.Transform, UiKit.Center, new Vector2(0f, 60f), new Vector2(520f, 520f), UiKit.Center);
        UiKit.Sliced(frame, "window_corners", UiKit.WindowBorder, raycast: false);
        // The popup animates this frame's scale from 0.9 to 1.2, so its 520 side ends at 624 and
        // must still fit the 820-wide card.
        popup.alreadyDoneObj = frame;
        // Has no sprite yet; ShowAlreadyDone copies it from the tapped tile.
        var picture = UiKit.Picture("Image", frame.Transform, null, UiKit.Center, Vector2.Zero, new Vector2(480f, 480f));
        picture.PreserveAspect = true;
        popup.imageAlreadyDone = picture;
        popup.buttonReplay = UiKit.PillButton("ButtonReplay", card.Transform, "btn_pill_berry", "REPLAY", "icon_replay", UiKit.Bottom, new Vector2(-180f, 110f), new Vector2(330f, 140f));
        popup.buttonDone = UiKit.PillButton("ButtonDone", card.Transform, "btn_pill_grass", "OK", "icon_check", UiKit.Bottom, new Vector2(180f, 110f), new Vector2(330f, 140f));
        group.GameObject.SetActive(false);
    }

    /// <summary>One tile per record, in order, replacing the tiles the screen had.</summary>
    public static void SetItems(GalleryPopup popup, LevelGalleryUICollection collection)
    {
        // The popup pairs record i with tile i when it refreshes, so the collection and the tile
        // list have to be replaced together and in the same order.
        popup.levelGalleryUICollection = collection;
        foreach (var old in popup.galleryItemFrames) EngineObject.DestroyImmediate(old.GameObject);
        popup.galleryItemFrames.Clear();
        var content = popup.contentViewport;
        // Without a content rectangle the new collection is still stored and the old tiles are
        // gone, but none are built.
        if (content is null) return;
        var items = collection.galleryItems;
        for (int i = 0; i < items.Length; i++)
        {
            int row = i / Columns, column = i % Columns;
            // X is measured from the content's middle and Y from its top, both to the tile's
            // centre. Column 0 gives 235 - 485 = -250 and column 1 gives 500 + 235 - 485 = 250;
            // row 0 lies at -235 and row 1 at -735.
            var at = new Vector2(column * (TileSize.X + TileGap) + TileSize.X / 2f - content.SizeDelta.X / 2f, -(row * (TileSize.Y + TileGap) + TileSize.Y / 2f));
            var frame = BuildTile(content.Transform, "Tile_" + items[i].idGallery, at);
            frame.indexGallery = i;
            frame.idGallery = items[i].idGallery;
            frame.mainPicture!.Sprite = items[i].mainPicture;
            frame.completedPicture!.Sprite = items[i].completedPicture;
            popup.galleryItemFrames.Add(frame);
            // The popup's Start binds only the tiles present at that moment, so tiles made by a
            // later call get their callbacks here.
            popup.Bind(frame);
        }
        // The player's own pictures move down under however many tiles there are now.
        SetMyPictures(popup, [.. popup.myPictureTiles.Select(t => t.picture!)]);
    }

    /// <summary>Height of the gallery's own tiles at the top of the list.</summary>
    private static float GalleryHeight(int tiles)
    {
        // Division rounded up, so a half-filled row counts in full: 5 tiles give (5 + 1) / 2 = 3
        // rows.
        int rows = (tiles + Columns - 1) / Columns;
        // Three rows give 3 × 470 + 2 × 30 = 1470. With no tiles the formula yields -30, which the
        // limit turns into 0.
        return Math.Max(0f, rows * TileSize.Y + (rows - 1) * TileGap);
    }

    /// <summary>
    /// The "My pictures" part under the gallery's tiles: its heading, then one tile a picture (or a
    /// line saying how to add one); the list grows to hold it.
    /// </summary>
    public static void SetMyPictures(GalleryPopup popup, IReadOnlyList<ImportedPicture> pictures)
    {
        var content = popup.contentViewport;
        if (content is null) return;
        // The same pictures keep their tiles; only the place of the part may have moved.
        if (!popup.myPictureTiles.Select(t => t.picture?.Id).SequenceEqual(pictures.Select(p => p.Id)))
        {
            // Any difference in ids or their order rebuilds the whole set. New tiles have no
            // OnChoosen yet; RefreshMyPictures assigns it after this call. SetItems passes the
            // pictures of the existing tiles, so they match, and the tiles keep their callbacks.
            foreach (var old in popup.myPictureTiles) EngineObject.DestroyImmediate(old.GameObject);
            popup.myPictureTiles.Clear();
            foreach (var picture in pictures) popup.myPictureTiles.Add(BuildMyTile(content.Transform, picture));
        }
        // Start of this part: 5 gallery tiles give 1470 + 30 = 1500, and none give 0, with no gap
        // left above the heading.
        float top = GalleryHeight(popup.galleryItemFrames.Count) + (popup.galleryItemFrames.Count > 0 ? TileGap : 0f);
        if (popup.myPicturesHeading is { } heading) heading.RectTransform.AnchoredPosition = new Vector2(0f, -(top + MyHeadingHeight / 2f));
        if (popup.myPicturesHint is { } hint)
        {
            // 65 is half the hint's height of 130, so its top edge meets the bottom of the heading
            // strip.
            hint.RectTransform.AnchoredPosition = new Vector2(0f, -(top + MyHeadingHeight + 65f));
            hint.GameObject.SetActive(pictures.Count == 0);
        }
        float tilesTop = top + MyHeadingHeight;
        // The leftover width shared between the columns: (970 - 900) / 2 = 35. Rows use TileGap
        // instead.
        float gap = (content.SizeDelta.X - MyColumns * MyTileSize.X) / (MyColumns - 1);
        for (int i = 0; i < popup.myPictureTiles.Count; i++)
        {
            int row = i / MyColumns, column = i % MyColumns;
            // The columns come out at -335, 0 and 335 from the middle. With tilesTop at 1630 the
            // first row's centre is at -1805, and each further row is 380 lower.
            popup.myPictureTiles[i].GetComponent<RectTransform>()!.AnchoredPosition =
                new Vector2(column * (MyTileSize.X + gap) + MyTileSize.X / 2f - content.SizeDelta.X / 2f, -(tilesTop + row * (MyTileSize.Y + TileGap) + MyTileSize.Y / 2f));
        }
        int rows = (pictures.Count + MyColumns - 1) / MyColumns;
        // With no pictures, 130 leaves room for the hint in place of rows.
        float below = rows > 0 ? rows * MyTileSize.Y + (rows - 1) * TileGap : 130f;
        // The scroll range depends on this height, so it is recomputed on each call: 5 gallery
        // tiles and 4 own pictures give 1630 + 730 + 30 = 2390.
        content.SizeDelta = new Vector2(content.SizeDelta.X, tilesTop + below + TileGap);
    }

    /// <summary>
    /// The tile is created at position zero; SetMyPictures places it afterwards along with the
    /// rest.
    /// </summary>
    private static MyPictureTile BuildMyTile(Transform parent, ImportedPicture picture)
    {
        var rt = UiKit.Node("MyPicture_" + picture.Id, parent, UiKit.Top, Vector2.Zero, MyTileSize, UiKit.Center);
        rt.GameObject.SetActive(false);
        var background = UiKit.Sliced(rt, "panel", UiKit.PanelBorder);
        var tile = rt.GameObject.AddComponent<MyPictureTile>();
        tile.picture = picture;
        tile.button = rt.GameObject.AddComponent<Button>();
        tile.button.TargetGraphic = background;
        rt.GameObject.AddComponent<ButtonClickSoundEffect>();
        tile.icon = UiKit.Picture("Icon", rt.Transform, null, UiKit.Center, new Vector2(0f, 34f), new Vector2(230f, 230f));
        tile.icon.PreserveAspect = true;
        tile.icon.Sprite = MyPictures.Icon(picture);
        tile.nameText = UiKit.Label("Name", rt.Transform, picture.Name, 34f, UiKit.Ink, UiKit.Bottom, new Vector2(0f, 46f), new Vector2(MyTileSize.X - 30f, 50f));
        rt.GameObject.SetActive(true);
        return tile;
    }

    private static GalleryItemFrame BuildTile(Transform parent, string name, Vector2 at)
    {
        var rt = UiKit.Node(name, parent, UiKit.Top, at, TileSize, UiKit.Center);
        // GalleryItemFrame adds its click listener once, on waking, and skips a missing button, so
        // the tile stays inactive until the button is assigned.
        rt.GameObject.SetActive(false);
        var background = UiKit.Sliced(rt, "panel", UiKit.PanelBorder);
        var frame = rt.GameObject.AddComponent<GalleryItemFrame>();
        frame.button = rt.GameObject.AddComponent<Button>();
        frame.button.TargetGraphic = background;
        rt.GameObject.AddComponent<ButtonClickSoundEffect>();

        var pictureAt = new Vector2(0f, 36f);
        var pictureSize = new Vector2(PictureSize, PictureSize);
        frame.mainPicture = UiKit.Picture("MainPicture", rt.Transform, null, UiKit.Center, pictureAt, pictureSize);
        frame.mainPicture.PreserveAspect = true;
        // ShowAlreadyDone searches the tile for this name to find the finished picture, so the
        // object must keep it. It lies exactly over the main picture.
        frame.completedPicture = UiKit.Picture(GalleryItemFrame.CompleteImageName, rt.Transform, null, UiKit.Center, pictureAt, pictureSize);
        frame.completedPicture.PreserveAspect = true;
        // A tap on a tile whose finished picture is active counts as already done, so it must
        // start hidden.
        frame.completedPicture.GameObject.SetActive(false);

        var progress = UiKit.Node("Progress", rt.Transform, UiKit.Bottom, new Vector2(0f, 52f), new Vector2(410f, 50f), UiKit.Center);
        frame.progressPanel = progress.GameObject;
        var track = UiKit.Picture("Track", progress.Transform, "bar_track", UiKit.Center, new Vector2(-56f, 0f), new Vector2(280f, 34f));
        var fill = UiKit.Picture("Fill", track.Transform, "bar_fill", UiKit.Center, Vector2.Zero, new Vector2(280f, 34f));
        // The refresh shows progress through FillAmount as percent / 100, which needs the filled
        // image type.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        frame.progressImage = fill;
        frame.progressText = UiKit.Label("Percent", progress.Transform, GalleryItemFrame.ProgressLabel(0), 40f, UiKit.Ink, UiKit.Center, new Vector2(148f, 2f), new Vector2(120f, 50f), TextAnchor.MiddleLeft);
        frame.progressText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var check = UiKit.Picture("CheckBadge", rt.Transform, "badge_check", UiKit.TopRight, new Vector2(-46f, -46f), new Vector2(84f, 84f));
        frame.checkDoneImage = check.GameObject;
        check.GameObject.SetActive(false);

        // Level lock: the picture greyed under a wash, a padlock, and the level that opens it.
        var levels = UiKit.Fill("LockByLevel", rt.Transform);
        UiKit.Sliced(levels, "tile_veil", UiKit.PanelBorder, raycast: false).Color = new Color(0.84f, 0.85f, 0.87f, 0.75f);
        UiKit.Picture("Padlock", levels.Transform, "badge_lock", UiKit.Center, new Vector2(0f, 40f), new Vector2(140f, 140f));
        UiKit.Label("LevelWord", levels.Transform, "LEVEL", 44f, UiKit.Ink, UiKit.Bottom, new Vector2(-44f, 40f), new Vector2(170f, 64f), TextAnchor.MiddleRight);
        frame.lockByLevelsText = UiKit.Label("Level", levels.Transform, "", 48f, UiKit.Ink, UiKit.Bottom, new Vector2(84f, 40f), new Vector2(120f, 64f), TextAnchor.MiddleLeft);
        // Despite the field's name, this is the lock itself: while it is active, a tap on an
        // unfinished tile does nothing.
        frame.unlockByLevels = levels.GameObject;
        levels.GameObject.SetActive(false);

        // Ad lock: a tag saying it is free for one ad, with the play badge.
        var ads = UiKit.Node("LockByAds", rt.Transform, UiKit.Bottom, new Vector2(0f, 54f), new Vector2(240f, 96f), UiKit.Center);
        UiKit.Picture("Tag", ads.Transform, "tag_free", UiKit.Center, Vector2.Zero, new Vector2(240f, 96f));
        UiKit.Picture("PlayBadge", ads.Transform, "badge_play", UiKit.Center, new Vector2(-48f, 0f), new Vector2(62f, 62f));
        var free = UiKit.Label("Free", ads.Transform, "FREE", 44f, Color.White, UiKit.Center, new Vector2(38f, 2f), new Vector2(140f, 60f));
        free.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // While this is active and neither the finished picture nor the level lock shows, a tap
        // asks for the rewarded ad.
        frame.unlockByAds = ads.GameObject;
        ads.GameObject.SetActive(false);

        rt.GameObject.SetActive(true);
        return frame;
    }
}
