using System.Collections.Immutable;
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// The building blocks the screens are assembled from, with the house look: sprites from
/// content/sprites/ui, nine-slice borders of the panel pictures, ink and warm grey text.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#2B2B2B");
    public static readonly Color WarmGrey = Color.FromHex("#8A7F70");
    public static readonly Color Paper = Color.FromHex("#FBF8F1");
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.4f);

    /// <summary>The celebration palette of confetti and sparks.</summary>
    public static ImmutableArray<Color> Festive => FestiveColours.All;

    /// <summary>Slice borders (left, bottom, right, top, in sprite pixels) of the panel pictures.</summary>
    public static readonly Vector4 PanelBorder = new(56f, 64f, 56f, 56f);
    public static readonly Vector4 CardFrameBorder = new(80f, 88f, 80f, 80f);
    public static readonly Vector4 WindowBorder = new(40f, 40f, 40f, 40f);

    public static Vector2 Center => new(0.5f, 0.5f);
    public static Vector2 Top => new(0.5f, 1f);
    public static Vector2 Bottom => new(0.5f, 0f);
    public static Vector2 TopLeft => new(0f, 1f);
    public static Vector2 TopRight => new(1f, 1f);
    public static Vector2 BottomLeft => new(0f, 0f);
    public static Vector2 BottomRight => new(1f, 0f);

    public static Sprite? Ui(string name) => Resources.LoadSprite("ui/" + name);

    /// <summary>
    /// A picture from any sprite folder ("themes/Food", "pens/normal_tile"), not only the
    /// interface's; decoded when it is first drawn (the tiles of a list that may never open).
    /// </summary>
    public static Image Art(string name, Transform parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Picture(name, parent, null, anchor, position, size);
        image.Sprite = Resources.LoadSpriteDeferred(sprite);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A picture of the house ads (sprites/ads).</summary>
    public static Sprite? Ad(string name) => Resources.LoadSprite("ads/" + name);

    /// <summary>An empty rectangle at one anchor point of its parent.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, position, size, pivot ?? anchor);
        return rt;
    }

    /// <summary>A rectangle covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        rt.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return rt;
    }

    /// <summary>A strip along the top (or bottom) edge of its parent, full width less the margins.</summary>
    public static RectTransform EdgeStrip(string name, Transform parent, bool top, float offset, float height, float sideMargin = 0f)
    {
        var rt = RectTransform.Create(name, parent);
        float y = top ? 1f : 0f;
        rt.AnchorMin = new Vector2(0f, y);
        rt.AnchorMax = new Vector2(1f, y);
        rt.Pivot = new Vector2(0.5f, y);
        rt.SizeDelta = new Vector2(-2f * sideMargin, height);
        rt.AnchoredPosition = new Vector2(0f, top ? -offset : offset);
        return rt;
    }

    public static Image Picture(string name, Transform parent, string? sprite, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var image = Node(name, parent, anchor, position, size, Center).GameObject.AddComponent<Image>();
        image.Sprite = sprite is null ? null : Ui(sprite);
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A plain colour over a rectangle (backdrops, solid card parts).</summary>
    public static Image Solid(RectTransform rect, Color color, bool raycast)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Sliced(RectTransform rect, string sprite, Vector4 border, bool raycast = true)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = Ui(sprite);
        image.Type = ImageType.Sliced;
        image.SliceBorder = border;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, float size, Color color, Vector2 anchor, Vector2 position, Vector2 rectSize,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Node(name, parent, anchor, position, rectSize, Center).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A round button: a coloured face with a white icon on it.</summary>
    public static Button RoundButton(string name, Transform parent, string face, string? icon, Vector2 anchor, Vector2 position, float size)
    {
        var rt = Node(name, parent, anchor, position, new Vector2(size, size * 1.05f), Center);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Ui(face);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (icon is not null) Picture("Icon", rt.Transform, icon, Center, new Vector2(0f, size * 0.05f), new Vector2(size * 0.56f, size * 0.56f));
        return button;
    }

    /// <summary>A wide rounded button with a bold white label and an optional icon after it.</summary>
    public static Button PillButton(string name, Transform parent, string face, string label, string? icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Node(name, parent, anchor, position, size, Center);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Ui(face);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        float h = size.Y;
        float iconSize = h * 0.42f;
        float labelShift = icon is null ? 0f : -iconSize * 0.55f;
        var text = Label("Label", rt.Transform, label, h * 0.36f, Color.White, Center, new Vector2(labelShift, h * 0.05f), new Vector2(size.X - 40f, h * 0.6f));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (icon is not null)
        {
            float labelWidth = text.PreferredWidth;
            Picture("Icon", rt.Transform, icon, Center, new Vector2(labelShift + labelWidth / 2f + iconSize * 0.75f, h * 0.05f), new Vector2(iconSize, iconSize));
        }
        return button;
    }

    /// <summary>A full-screen popup layer: a dimmed backdrop that takes the touches, and a card with a coloured band and a title.</summary>
    public static (CanvasGroup Group, RectTransform Card) Popup(string name, Transform parent, Vector2 cardSize, Vector2 cardPosition, string title)
    {
        var root = Fill(name, parent);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        PopupCover.Mark(Solid(Fill("Backdrop", root.Transform), Backdrop, raycast: true));
        var card = Node("Card", root.Transform, Center, cardPosition, cardSize, Center);
        Sliced(card, "panel", PanelBorder);
        var band = EdgeStrip("Band", card.Transform, top: true, offset: 12f, height: 118f, sideMargin: 12f);
        var bandImage = band.GameObject.AddComponent<Image>();
        bandImage.Sprite = Ui("popup_band");
        bandImage.RaycastTarget = false;
        var t = Label("Title", band.Transform, title, 56f, Color.White, Center, new Vector2(0f, 2f), new Vector2(cardSize.X - 120f, 100f));
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return (group, card);
    }

    /// <summary>Whether a group takes the finger: controls that are still fading in must not.</summary>
    public static void SetAcceptsInput(CanvasGroup g, bool accepts)
    {
        g.Interactable = accepts;
        g.BlocksRaycasts = accepts;
    }

    /// <summary>
    /// The scalloped band that hangs from the top edge of <paramref name="parent"/> (its local y is
    /// measured from that edge), full width and 380 units high, resting just above the edge until
    /// a screen slides it down; tinted by the screen that shows it.
    /// </summary>
    public static Image TopBand(Transform parent)
    {
        var anchor = EdgeStrip("BandAnchor", parent, top: true, offset: 0f, height: 0f);
        var band = RectTransform.Create("TopBand", anchor.Transform);
        band.AnchorMin = new Vector2(0f, 0.5f);
        band.AnchorMax = new Vector2(1f, 0.5f);
        band.Pivot = new Vector2(0.5f, 0.5f);
        band.SizeDelta = new Vector2(0f, 380f);
        band.AnchoredPosition = new Vector2(0f, 90f);
        var image = band.GameObject.AddComponent<Image>();
        image.Sprite = Ui("win_band");
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Shows a group and fades it in from clear; <paramref name="opened"/> runs once it is fully shown.</summary>
    public static Tweener FadeInGroup(CanvasGroup group, float duration, Action? opened = null)
    {
        Tween.Kill(group);
        group.GameObject.SetActive(true);
        group.Alpha = 0f;
        return group.DOFade(1f, duration).OnComplete(opened);
    }

    /// <summary>Fades a group out from fully shown and hides it at the end.</summary>
    public static Tweener FadeOutGroup(CanvasGroup group, float duration)
    {
        Tween.Kill(group);
        group.Alpha = 1f;
        return group.DOFade(0f, duration).OnComplete(() => group.GameObject.SetActive(false));
    }
}
