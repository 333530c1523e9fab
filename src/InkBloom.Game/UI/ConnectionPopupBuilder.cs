using System.Numerics;
using InkBloom.Ads;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// The no-connection card: it hangs under the top bar's buttons without a backdrop, so the level
/// under it can still be played; only the card itself takes touches.
/// </summary>
public static class ConnectionPopupBuilder
{
    public const int SortingOrder = 800;

    public static InternetConnectionManager Build()
    {
        var canvas = Canvas.Create("Connection Watch", SortingOrder);
        var popup = UiKit.Fill("NoConnection", canvas.Transform);
        var group = popup.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var card = UiKit.Node("Card", popup.Transform, UiKit.Top, new Vector2(0f, -480f), new Vector2(860f, 190f), UiKit.Center);
        UiKit.Sliced(card, "panel", UiKit.PanelBorder);
        var badge = UiKit.Picture("Badge", card.Transform, "btn_round_coral", new Vector2(0f, 0.5f), new Vector2(92f, 2f), new Vector2(110f, 115f));
        UiKit.Picture("Icon", badge.Transform, null, UiKit.Center, new Vector2(0f, 4f), new Vector2(64f, 64f)).Sprite = UiKit.Ad("icon_wifi_off");
        UiKit.Label("Title", card.Transform, "NO CONNECTION", 44f, UiKit.Ink, new Vector2(0f, 0.5f), new Vector2(385f, 36f), new Vector2(400f, 60f), TextAnchor.MiddleLeft);
        // Two short lines in its column: the retry button stands right of it.
        UiKit.Label("Message", card.Transform, "Check your connection,\nthen retry.", 30f, UiKit.WarmGrey, new Vector2(0f, 0.5f), new Vector2(385f, -30f), new Vector2(400f, 80f), TextAnchor.MiddleLeft);
        var retry = UiKit.PillButton("ButtonRetry", card.Transform, "btn_pill_tangerine", "RETRY", null, new Vector2(1f, 0.5f), new Vector2(-130f, 4f), new Vector2(210f, 100f));

        // Built inactive so the watch wakes with its references in place.
        var holder = new GameObject("Connection Watch Manager");
        holder.SetActive(false);
        var manager = holder.AddComponent<InternetConnectionManager>();
        manager.popup = popup.GameObject;
        manager.panelRect = card;
        manager.canvasGroup = group;
        manager.retryButton = retry;
        holder.SetActive(true);
        popup.GameObject.SetActive(false);
        return manager;
    }
}
