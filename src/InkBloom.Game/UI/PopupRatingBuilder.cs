/*
 * Builds the star popup as a tree of engine objects in a single pass. Build hands Layout to
 * ScreenParts.Holder, which adds the PopupRating component to an inactive holder, runs Layout and
 * only then activates it, so the component wakes with its fields filled. Layout stores the
 * sprites, message and stars in those fields and connects the buttons to the component's methods.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>Lays out the rating popup of the settings card: an emblem, the message, five stars, feedback and close.</summary>
public static class PopupRatingBuilder
{
    public static PopupRating Build(Transform canvasRoot) => ScreenParts.Holder<PopupRating>("PopupRating", canvasRoot, Layout);

    private static void Layout(RectTransform holder, PopupRating rating)
    {
        var (group, card) = UiKit.Popup("Rating", holder.Transform, new Vector2(880f, 900f), new Vector2(0f, 60f), "RATE US");
        rating.popupRoot = group.GameObject;
        rating.iconLike = UiKit.Ui("icon_like");
        rating.iconHeart = UiKit.Ui("icon_heart");
        rating.starGold = UiKit.Ui("star_gold");
        rating.starFail = UiKit.Ui("star_gray");
        rating.imgLike = UiKit.Picture("Emblem", card.Transform, "icon_like", UiKit.Center, new Vector2(0f, 200f), new Vector2(170f, 170f));
        rating.txtContent = UiKit.Label("Message", card.Transform, PopupRating.content_rateus, 40f, UiKit.Ink, UiKit.Center, new Vector2(0f, 30f), new Vector2(780f, 130f));
        rating.txtContent.LineSpacing = 1.1f;
        var stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // Centres the row on the middle star: x runs from (0 - 2) * 150 = -300 to 300.
            stars[i] = UiKit.Picture("Star " + (i + 1), card.Transform, "star_gray", UiKit.Center, new Vector2((i - 2) * 150f, -130f), new Vector2(140f, 140f), raycast: true);
            var button = stars[i].GameObject.AddComponent<Button>();
            // A for loop shares one i between its lambdas, so capturing it would make each star
            // pass 5; this copy keeps 1 to 5.
            int index = i + 1;
            button.OnClick.AddListener(() => rating.ButtonStar(index));
        }
        rating.star = stars;
        var feedback = UiKit.PillButton("Feedback", card.Transform, "btn_pill_berry", "FEEDBACK", null, UiKit.Bottom, new Vector2(0f, 100f), new Vector2(400f, 120f));
        feedback.OnClick.AddListener(rating.ClickFeedBack);
        var close = UiKit.RoundButton("Close", card.Transform, "btn_round_stone", "icon_close", UiKit.TopRight, new Vector2(-20f, -20f), 96f);
        close.OnClick.AddListener(rating.ClosePopUp);
        // Hides the popup root alone; the holder above it goes live after Layout.
        group.GameObject.SetActive(false);
    }
}
