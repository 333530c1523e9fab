using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>Lays out the "rate us" popup: a card with five stars and a close button.</summary>
public static class RatePopupBuilder
{
    public static readonly Color StarOff = Color.FromHex("#D9D3C7");
    public static readonly Color StarOn = Color.FromHex("#FFD45C");

    public static RatePopup Build(Transform canvasRoot)
    {
        var (group, card) = UiKit.Popup("Rate Popup", canvasRoot, new Vector2(880f, 620f), new Vector2(0f, 80f), "ENJOYING INKBLOOM?");
        var rate = group.GameObject.AddComponent<RatePopup>();
        rate.popup = group.GameObject;
        UiKit.Label("Ask", card.Transform, "TAP A STAR TO RATE US", 44f, UiKit.Ink, UiKit.Center, new Vector2(0f, 60f), new Vector2(760f, 80f));
        var gray = new Image[5];
        var gold = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            var pos = new Vector2((i - 2) * 140f, -90f);
            var slot = UiKit.Node("Star " + (i + 1), card.Transform, UiKit.Center, pos, new Vector2(120f, 120f), UiKit.Center);
            var button = slot.GameObject.AddComponent<Button>();
            gray[i] = Star(slot, "Off", StarOff, raycast: true);
            gold[i] = Star(slot, "On", StarOn, raycast: false);
            gold[i].GameObject.SetActive(false);
            int score = i + 1;
            button.OnClick.AddListener(() => rate.SelectStar(score));
        }
        rate.imagesStarGray = gray;
        rate.imagesStarGold = gold;
        var close = UiKit.RoundButton("Close", card.Transform, "btn_round_stone", "icon_close", UiKit.TopRight, new Vector2(-20f, -20f), 96f);
        close.OnClick.AddListener(rate.Close);
        group.GameObject.SetActive(false);
        return rate;
    }

    private static Image Star(RectTransform slot, string name, Color tint, bool raycast)
    {
        var image = UiKit.Picture(name, slot.Transform, "icon_star", UiKit.Center, Vector2.Zero, new Vector2(120f, 120f), raycast);
        image.Color = tint;
        return image;
    }
}
