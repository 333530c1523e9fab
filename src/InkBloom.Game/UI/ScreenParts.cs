using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>Pieces several screens are made of: their holder, the hanging band with its title, a sliding panel.</summary>
public static class ScreenParts
{
    /// <summary>
    /// A full-screen holder carrying the screen's component: laid out while inactive, so the
    /// component wakes with its references set, then made live so its routines run even while
    /// the screen under it is hidden.
    /// </summary>
    public static T Holder<T>(string name, Transform parent, Action<RectTransform, T> layout) where T : Component, new()
    {
        var holder = UiKit.Fill(name, parent);
        holder.GameObject.SetActive(false);
        var component = holder.GameObject.AddComponent<T>();
        layout(holder, component);
        holder.GameObject.SetActive(true);
        return component;
    }

    /// <summary>
    /// The coloured band that hangs from the top edge of <paramref name="parent"/> (its local y
    /// measured from there, starting 90 above) with the title on a white ribbon.
    /// </summary>
    public static Image HangingBand(Transform parent, string title, float ribbonWidth)
    {
        var anchor = UiKit.EdgeStrip("BandAnchor", parent, top: true, offset: 0f, height: 0f);
        var band = RectTransform.Create("TopBand", anchor.Transform);
        band.AnchorMin = new Vector2(0f, 0.5f);
        band.AnchorMax = new Vector2(1f, 0.5f);
        band.Pivot = new Vector2(0.5f, 0.5f);
        band.SizeDelta = new Vector2(0f, 380f);
        band.AnchoredPosition = new Vector2(0f, 90f);
        var image = band.GameObject.AddComponent<Image>();
        image.Sprite = UiKit.Ui("win_band");
        image.RaycastTarget = false;
        var ribbon = UiKit.Node("Ribbon", band.Transform, UiKit.Bottom, new Vector2(0f, 128f), new Vector2(ribbonWidth, 132f), UiKit.Center);
        UiKit.Sliced(ribbon, "panel", UiKit.PanelBorder, raycast: false);
        var text = UiKit.Label("Title", ribbon.Transform, title, 60f, UiKit.Ink, UiKit.Center, new Vector2(0f, 4f), new Vector2(ribbonWidth - 40f, 100f));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return image;
    }

    /// <summary>Puts a panel at <paramref name="from"/> and moves it to <paramref name="to"/> over a quarter of a second.</summary>
    public static void Slide(RectTransform? panel, Vector2 from, Vector2 to)
    {
        if (panel is null) return;
        Tween.Kill(panel);
        panel.AnchoredPosition = from;
        panel.DOAnchorPos(to, 0.25f);
    }
}
