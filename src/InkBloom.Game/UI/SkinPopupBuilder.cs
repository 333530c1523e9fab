/*
 * Builds the pen screen once, in code, and leaves it hidden. Build has the holder made and passes
 * Layout as the callback, which lays out the list screen, hands its parts to the SkinPopup and
 * adds one tile per entry of penSkinItems. Tile makes the pieces for all states a pen can be in
 * and stores them in the PencilSkin's fields. Nothing here reads the player's records:
 * SkinPopup.InitSkinPopup does that each time the screen is shown and passes the result to each
 * tile's Init.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>Lays out the pen screen: the list screen with one tile per authored pen.</summary>
public static class SkinPopupBuilder
{
    /// <summary>The selected pen's ring.</summary>
    public static readonly Color RingColor = Color.FromHex("#9BD770");

    // The component sits on a live holder, so it starts with the scene; the screen under it is shown and hidden.
    public static SkinPopup Build(Transform canvasRoot, LevelGalleryUICollection records)
        => ScreenParts.Holder<SkinPopup>("SkinPopup", canvasRoot, (holder, popup) => Layout(holder, popup, records));

    private static void Layout(RectTransform holder, SkinPopup popup, LevelGalleryUICollection records)
    {
        var parts = ListScreen.Build("Screen", holder.Transform, "PENS");
        popup.parts = parts;
        popup.screenGroup = parts.ScreenGroup;
        popup.listGroup = parts.ListGroup;
        // SkinPopup.Awake copies this sheet's position into startPosition, where the opening ends,
        // so the field has to be set before Awake runs; otherwise startPosition stays at zero.
        popup.screenElement = parts.Sheet;
        popup.contentViewport = parts.Content;
        popup.topBackgroundImage = parts.Band;
        popup.screenTitleImage = parts.Title;
        popup.returnButtonImage = parts.Close.GetComponent<Image>();
        popup.levelGalleryUICollection = records;
        // Close does nothing until the opening has finished and set canClose, so a tap during the
        // animation is ignored.
        parts.Close.OnClick.AddListener(popup.Close);

        var items = records.penSkinItems;
        for (int i = 0; i < items.Length; i++)
        {
            var tile = Tile("Pen_" + items[i].idPen, parts.Content, ListScreen.TileCentre(i, items.Length, parts.Content));
            tile.indexPencil = i;
            // The order matters: InitSkinPopup gives pencils[i] the pen at penSkinItems[i], so a
            // skipped or reordered tile would show and choose another pen.
            popup.pencils.Add(tile);
        }
        parts.ScreenGroup.GameObject.SetActive(false);
    }

    private static PencilSkin Tile(string name, RectTransform content, Vector2 centre)
    {
        var rt = UiKit.Node(name, content.Transform, UiKit.Top, centre, ListScreen.TileSize, UiKit.Center);
        var face = UiKit.Sliced(rt, "tile", TileBorder);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var tile = rt.GameObject.AddComponent<PencilSkin>();
        tile.button = button;

        var picture = UiKit.Picture("Picture", rt.Transform, null, UiKit.Center, new Vector2(0f, 6f), new Vector2(250f, 250f));
        picture.PreserveAspect = true;
        tile.imagePen = picture;

        // Added after the picture so that it draws over it, and with raycast off, which leaves the
        // tap to the face.
        var ring = UiKit.Fill("Selected", rt.Transform);
        UiKit.Sliced(ring, "tile_ring", TileBorder, raycast: false).Color = RingColor;
        tile.selectedImage = ring.GameObject;
        tile.selectedIcon = UiKit.Picture("Check", rt.Transform, "badge_check", UiKit.TopRight, new Vector2(-34f, -34f), new Vector2(80f, 80f)).GameObject;

        // Padlock, caption and number are children of the shade, so switching this one object
        // shows or hides the whole level lock. The number is its own label, empty here, so only it
        // has to change per pen.
        var locked = UiKit.Fill("LevelLock", rt.Transform);
        UiKit.Sliced(locked, "tile_shade", TileBorder, raycast: false);
        UiKit.Picture("Padlock", locked.Transform, "icon_lock", UiKit.Center, new Vector2(0f, 40f), new Vector2(120f, 120f));
        UiKit.Label("Level", locked.Transform, "LEVEL", 38f, UiKit.Ink, UiKit.Bottom, new Vector2(-34f, 58f), new Vector2(140f, 56f));
        tile.TextUnlock = UiKit.Label("LevelNumber", locked.Transform, "", 44f, UiKit.Ink, UiKit.Bottom, new Vector2(62f, 58f), new Vector2(90f, 56f));
        tile.unlockLevel = locked.GameObject;

        var ad = UiKit.Node("AdsLock", rt.Transform, UiKit.Bottom, new Vector2(0f, 44f), new Vector2(150f, 60f), UiKit.Center);
        UiKit.Sliced(ad, "tag", TagBorder, raycast: false);
        UiKit.Label("Free", ad.Transform, "FREE", 36f, UiKit.Ink, UiKit.Center, new Vector2(0f, 2f), new Vector2(140f, 50f));
        tile.unlockAds = ad.GameObject;
        // A child of the tile, not of the FREE tag, so hiding the tag leaves it up and both need
        // switching. It takes the same corner as the check, so the two would overlap if shown
        // together.
        tile.adsImange = UiKit.Picture("AdBadge", rt.Transform, "badge_play", UiKit.TopRight, new Vector2(-34f, -34f), new Vector2(72f, 72f)).GameObject;

        // Nothing shows a lock or a ring until the screen gives the tile its pen.
        foreach (var part in new[] { tile.selectedImage, tile.selectedIcon, tile.unlockLevel, tile.unlockAds, tile.adsImange }) part.SetActive(false);
        return tile;
    }

    /// <summary>Slice borders of the tile pictures and of the small tag.</summary>
    public static readonly Vector4 TileBorder = new(48f, 56f, 48f, 48f);
    /// <summary>
    /// The theme tiles' SOON tag uses this border too, so a change here reaches both screens.
    /// </summary>
    public static readonly Vector4 TagBorder = new(30f, 30f, 30f, 30f);
}
