/*
 * Builds the theme screen once, in code, and leaves it hidden. Layout fills in the ThemePopup's
 * fields from the list screen's parts and adds one tile for each value in ThemePopup.Tiles. The
 * tiles come out without a state: ThemePopup.Start gives them the choice callback, and each Show
 * asks the level collection stored here which themes can be played and sets the tiles to match.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>Lays out the theme screen: the list screen with a tile, picture and name for every theme.</summary>
public static class ThemePopupBuilder
{
    public static ThemePopup Build(Transform canvasRoot, LevelCollection levels)
        => ScreenParts.Holder<ThemePopup>("ThemePopup", canvasRoot, (holder, popup) => Layout(holder, popup, levels));

    private static void Layout(RectTransform holder, ThemePopup popup, LevelCollection levels)
    {
        var parts = ListScreen.Build("Screen", holder.Transform, "THEMES");
        popup.parts = parts;
        popup.screenGroup = parts.ScreenGroup;
        // The same group as screenGroup, so the two SetActive(true) calls in BackToMain act on one
        // object.
        popup.canvasUITheme = parts.ScreenGroup;
        popup.listGroup = parts.ListGroup;
        popup.screenElement = parts.Sheet;
        popup.topBackgroundImage = parts.Band;
        popup.levelCollection = levels;
        // Passing false takes the animated close, which is refused until the opening has finished.
        parts.Close.OnClick.AddListener(() => popup.Close(false));

        // Tiles holds the enum's values in order, so a new ThemeType gets a tile here and a
        // progress record in InitThemeData without further work.
        var themes = ThemePopup.Tiles;
        for (int i = 0; i < themes.Length; i++)
            popup.themeItemFrame.Add(Tile(themes[i], parts.Content, ListScreen.TileCentre(i, themes.Length, parts.Content)));
        parts.ScreenGroup.GameObject.SetActive(false);
    }

    /// <summary>The name a tile shows: the theme's words in capitals ("CUTE ANIMAL").</summary>
    public static string DisplayName(ThemeType theme) => string.Join(' ', Script.SplitCamelCase(theme.ToString())).ToUpperInvariant();

    private static ThemeItemFrame Tile(ThemeType theme, RectTransform content, Vector2 centre)
    {
        var rt = UiKit.Node("Theme_" + theme, content.Transform, UiKit.Top, centre, ListScreen.TileSize, UiKit.Center);
        var face = UiKit.Sliced(rt, "tile", SkinPopupBuilder.TileBorder);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // A theme that cannot be chosen keeps its colours; the wash and the tag say why.
        button.DisabledColor = Color.White;
        var tile = rt.GameObject.AddComponent<ThemeItemFrame>();
        tile.themeType = theme;
        // ThemeItemFrame.Awake adds its tap listener to this button and skips it when the field is
        // null, so it has to be set before Awake runs.
        tile.button = button;

        // The picture is found by the enum name, as in "themes/Normal". Renaming a value changes
        // this path and also the name saved as the player's theme.
        tile.mainPicture = UiKit.Art("Picture", rt.Transform, "themes/" + theme, UiKit.Center, new Vector2(0f, 36f), new Vector2(220f, 220f));
        var name = UiKit.Label("Name", rt.Transform, DisplayName(theme), 32f, UiKit.Ink, UiKit.Bottom, new Vector2(0f, 44f), new Vector2(256f, 50f));
        // Long names shrink to fit the 256 by 50 box, from size 32 down to 18 at the least.
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 18;
        name.ResizeTextMaxSize = 32;

        // Authored but filled by nothing: a theme's progress.
        var progress = UiKit.Node("Progress", rt.Transform, UiKit.Bottom, new Vector2(0f, 12f), new Vector2(200f, 20f), UiKit.Center);
        tile.progressPanel = progress.GameObject;
        tile.progressImage = UiKit.Picture("Bar", progress.Transform, "bar_fill", UiKit.Center, Vector2.Zero, new Vector2(200f, 20f));
        tile.progressText = UiKit.Label("Text", progress.Transform, "", 20f, UiKit.Ink, UiKit.Center, Vector2.Zero, new Vector2(200f, 20f));
        progress.GameObject.SetActive(false);

        // Added last so that the shade lies over the picture and the name; the tag is its child,
        // so one switch shows both.
        var soon = UiKit.Fill("NotAvailable", rt.Transform);
        UiKit.Sliced(soon, "tile_shade", SkinPopupBuilder.TileBorder, raycast: false);
        var tag = UiKit.Node("Tag", soon.Transform, UiKit.Center, new Vector2(0f, 40f), new Vector2(170f, 62f), UiKit.Center);
        UiKit.Sliced(tag, "tag", SkinPopupBuilder.TagBorder, raycast: false);
        UiKit.Label("Soon", tag.Transform, "SOON", 36f, UiKit.Ink, UiKit.Center, new Vector2(0f, 2f), new Vector2(160f, 50f));
        tile.notAvailable = soon.GameObject;
        // SetState turns this on for a theme without pictures the next time the screen is shown.
        soon.GameObject.SetActive(false);
        return tile;
    }
}
