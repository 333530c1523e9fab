using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>The parts of a full-screen list (pens, themes), as <see cref="ListScreen.Build"/> lays them out.</summary>
public sealed class ListScreenParts
{
    public required CanvasGroup ScreenGroup { get; init; }
    public required CanvasGroup ListGroup { get; init; }

    /// <summary>The paper sheet that slides up into place.</summary>
    public required RectTransform Sheet { get; init; }

    public required Image Band { get; init; }
    public required ScrollRect Scroll { get; init; }
    public required RectTransform Content { get; init; }
    public required Button Close { get; init; }
    public required Text Title { get; init; }
}

/// <summary>
/// A full-screen list on the paper: a dimmed backdrop, a sheet that rises 220 units into place,
/// a coloured band that slides down from above with the title and a round close button, and a
/// scrolling grid of tiles under it. <see cref="Open"/> and <see cref="Close"/> are the list
/// screens' shared motion.
/// </summary>
public static class ListScreen
{
    /// <summary>How far below its resting place the sheet starts.</summary>
    public static readonly Vector2 Drop = new(0f, -220f);

    public const int Columns = 3;
    public static readonly Vector2 TileSize = new(300f, 340f);
    public const float TileGap = 36f;

    /// <summary>Where the band rests, its centre below the top edge: higher on a tablet.</summary>
    public static float BandRestY(bool isTablet) => isTablet ? -115f : -180f;

    public const float BandStartY = 90f;

    public static ListScreenParts Build(string name, Transform parent, string title)
    {
        var root = UiKit.Fill(name, parent);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        PopupCover.Mark(UiKit.Solid(UiKit.Fill("Backdrop", root.Transform), UiKit.Backdrop, raycast: true));

        // The sheet reaches below the screen, so no gap shows while it rises.
        var sheet = UiKit.Fill("Sheet", root.Transform);
        sheet.OffsetMin = new Vector2(0f, -260f);
        UiKit.Solid(sheet, UiKit.Paper, raycast: true);

        var viewport = RectTransform.Create("List", sheet.Transform);
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.OffsetMin = new Vector2(30f, 300f);
        viewport.OffsetMax = new Vector2(-30f, -390f);
        viewport.GameObject.AddComponent<RectMask2D>();
        // The last row scrolls out above the banner, not under it.
        viewport.GameObject.AddComponent<BannerBottomInset>();
        // The list takes the finger over its whole area, between the tiles too.
        UiKit.Solid(viewport, Color.Clear, raycast: true);
        var listGroup = viewport.GameObject.AddComponent<CanvasGroup>();
        var content = RectTransform.Create("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 0f);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;

        var band = RectTransform.Create("TopBand", sheet.Transform);
        band.AnchorMin = new Vector2(0f, 1f);
        band.AnchorMax = new Vector2(1f, 1f);
        band.Pivot = new Vector2(0.5f, 0.5f);
        band.SizeDelta = new Vector2(0f, 380f);
        band.AnchoredPosition = new Vector2(0f, BandStartY);
        var bandImage = band.GameObject.AddComponent<Image>();
        bandImage.Sprite = UiKit.Ui("win_band");
        bandImage.RaycastTarget = true;
        var ribbon = UiKit.Node("Ribbon", band.Transform, UiKit.Bottom, new Vector2(0f, 118f), new Vector2(560f, 124f), UiKit.Center);
        UiKit.Sliced(ribbon, "panel", UiKit.PanelBorder, raycast: false);
        var titleText = UiKit.Label("Title", ribbon.Transform, title, 60f, UiKit.Ink, UiKit.Center, new Vector2(0f, 4f), new Vector2(520f, 100f));
        titleText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var close = UiKit.RoundButton("Close", band.Transform, "btn_round_stone", "icon_close", UiKit.BottomRight, new Vector2(-96f, 118f), 112f);

        return new ListScreenParts
        {
            ScreenGroup = group,
            ListGroup = listGroup,
            Sheet = sheet,
            Band = bandImage,
            Scroll = scroll,
            Content = content,
            Close = close,
            Title = titleText,
        };
    }

    /// <summary>Makes room for <paramref name="count"/> tiles and returns the centre of tile <paramref name="index"/> in the content.</summary>
    public static Vector2 TileCentre(int index, int count, RectTransform content)
    {
        int rows = (count + Columns - 1) / Columns;
        content.SizeDelta = content.SizeDelta with { Y = rows * (TileSize.Y + TileGap) + TileGap };
        int row = index / Columns;
        int column = index % Columns;
        float x = (column - (Columns - 1) / 2f) * (TileSize.X + TileGap);
        float y = -(TileGap + TileSize.Y / 2f + row * (TileSize.Y + TileGap));
        return new Vector2(x, y);
    }

    /// <summary>
    /// The opening: the screen fades in over 0.25 s; the sheet rises from 220 below over 0.45 s
    /// after that (out-quad), and <paramref name="opened"/> runs when it is in place; the band takes
    /// a random colour and slides down over 1 s; the list fades in with the sheet.
    /// </summary>
    public static void Open(ListScreenParts parts, Vector2 sheetStart, bool isTablet, Action opened)
    {
        var group = parts.ScreenGroup;
        group.GameObject.SetActive(true);
        Tween.Kill(group);
        group.Alpha = 0f;
        group.DOFade(1f, 0.25f);

        Tween.Kill(parts.Sheet);
        parts.Sheet.AnchoredPosition = sheetStart + Drop;
        parts.Sheet.DOAnchorPos(sheetStart, 0.45f).SetDelay(0.25f).SetEase(Ease.OutQuad).OnComplete(opened);

        var band = parts.Band;
        band.Color = RandomBandColor();
        Tween.Kill(band.RectTransform);
        band.RectTransform.AnchoredPosition = band.RectTransform.AnchoredPosition with { Y = BandStartY };
        band.RectTransform.DOAnchorPosY(BandRestY(isTablet), 1f).SetEase(Ease.OutCubic);

        var list = parts.ListGroup;
        Tween.Kill(list);
        list.Alpha = 0f;
        list.DOFade(1f, 0.45f).SetDelay(0.25f);
    }

    /// <summary>Fades the screen out over 0.25 s from fully shown, then hides it.</summary>
    public static void Close(ListScreenParts parts) => UiKit.FadeOutGroup(parts.ScreenGroup, 0.25f);

    /// <summary>An opaque colour with red, green and blue each between 0.25 and 1.</summary>
    public static Color RandomBandColor() => new(Rng.Range(0.25f, 1f), Rng.Range(0.25f, 1f), Rng.Range(0.25f, 1f), 1f);
}
