/*
 * Builds two separate panels under one holder, the star card and the thank-you card, and leaves
 * both hidden. ScreenParts.Holder runs Layout while the holder is inactive, so RatePopup.Awake
 * later finds popupElement set and can read its resting position. From then on RatePopup shows,
 * slides and hides the panels through the references stored here.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>Lays out the "rate us" popup (five stars on a card) and its thank-you panel.</summary>
public static class RatePopupBuilder
{
    // The component sits on a live holder: its review routine runs while the popup itself is hidden.
    public static RatePopup Build(Transform canvasRoot) => ScreenParts.Holder<RatePopup>("RatePopup", canvasRoot, Layout);

    private static void Layout(RectTransform holder, RatePopup rate)
    {
        var (group, card) = UiKit.Popup("Rate Popup", holder.Transform, new Vector2(880f, 640f), new Vector2(0f, 80f), "ENJOYING INKBLOOM?");
        rate.popupGroup = group;
        rate.popupElement = card;
        UiKit.Label("Ask", card.Transform, "TAP A STAR TO RATE US", 44f, UiKit.Ink, UiKit.Center, new Vector2(0f, 60f), new Vector2(760f, 80f));
        var gray = new Image[5];
        var gold = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            var slot = UiKit.Node("Star " + (i + 1), card.Transform, UiKit.Center, new Vector2((i - 2) * 150f, -100f), new Vector2(140f, 140f), UiKit.Center);
            var button = slot.GameObject.AddComponent<Button>();
            // The button sits on the slot and the two pictures overlap in it. Both take raycasts,
            // so a star can be tapped whether it is gray or gold.
            gray[i] = UiKit.Picture("Off", slot.Transform, "star_gray", UiKit.Center, Vector2.Zero, new Vector2(140f, 140f), raycast: true);
            gold[i] = UiKit.Picture("On", slot.Transform, "star_gold", UiKit.Center, Vector2.Zero, new Vector2(140f, 140f), raycast: true);
            gold[i].GameObject.SetActive(false);
            // Each lambda needs its own copy of the score. Tapping the third star calls
            // SelectStar(3), which lights gold 0 to 2 and leaves gray 3 and 4.
            int score = i + 1;
            button.OnClick.AddListener(() => rate.SelectStar(score));
        }
        rate.imagesStarGray = gray;
        rate.imagesStarGold = gold;
        var close = UiKit.RoundButton("Close", card.Transform, "btn_round_stone", "icon_close", UiKit.TopRight, new Vector2(-20f, -20f), 96f);
        close.OnClick.AddListener(rate.Close);
        group.GameObject.SetActive(false);

        // Hangs from the holder, not from the star popup, so it can show while that one is hidden.
        var thanks = UiKit.Fill("Thank You", holder.Transform);
        rate.thankGroup = thanks.GameObject.AddComponent<CanvasGroup>();
        // ShowThank slides this card to startPosition, which Awake reads from the star card, so
        // both use the offset (0, 80).
        var thankCard = UiKit.Node("Card", thanks.Transform, UiKit.Center, new Vector2(0f, 80f), new Vector2(760f, 420f), UiKit.Center);
        PopupCover.Mark(UiKit.Sliced(thankCard, "panel", UiKit.PanelBorder));
        rate.thankElement = thankCard;
        UiKit.Picture("Heart", thankCard.Transform, "icon_heart", UiKit.Top, new Vector2(0f, -110f), new Vector2(150f, 150f));
        UiKit.Label("Thanks", thankCard.Transform, "THANK YOU!", 64f, UiKit.Ink, UiKit.Bottom, new Vector2(0f, 150f), new Vector2(700f, 90f));
        UiKit.Label("More", thankCard.Transform, "YOUR OPINION REALLY MEANS A LOT!", 34f, UiKit.WarmGrey, UiKit.Bottom, new Vector2(0f, 80f), new Vector2(700f, 60f));
        thanks.GameObject.SetActive(false);
    }
}
