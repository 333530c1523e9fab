using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// Lays out the pen unlock popup over the result: a band hanging from the top with the title,
/// a card with the pen (greyed behind, the earned share in colour from the bottom up), a bar and
/// a big percentage, then the wide green get button and the next button.
/// </summary>
public static class UnlockPenPopupBuilder
{
    public static readonly Vector2 CardSize = new(880f, 1060f);

    public static readonly Color BehindTint = new(0.7f, 0.7f, 0.7f, 0.4f);

    public static UnlockPenPopup Build(Transform canvasRoot, LevelGalleryUICollection records)
        => ScreenParts.Holder<UnlockPenPopup>("UnlockPenPopup", canvasRoot, (holder, popup) => Layout(holder, popup, records));

    private static void Layout(RectTransform holder, UnlockPenPopup popup, LevelGalleryUICollection records)
    {
        popup.levelGalleryUICollection = records;

        var root = UiKit.Fill("Popup", holder.Transform);
        popup.popupGroup = root.GameObject.AddComponent<CanvasGroup>();
        PopupCover.Mark(UiKit.Solid(UiKit.Fill("Backdrop", root.Transform), UiKit.Backdrop, raycast: true));

        // Card and buttons share one body, fitted above the banner as a whole.
        var body = UiKit.Fill("Body", root.Transform);
        var card = UiKit.Node("Card", body.Transform, UiKit.Center, new Vector2(0f, 40f), CardSize, UiKit.Center);
        UiKit.Sliced(card, "panel", UiKit.PanelBorder);

        // The pen sits in a window of its own: scaled from the middle, clear of the bar below it.
        var stage = UiKit.Node("PenStage", card.Transform, UiKit.Center, new Vector2(0f, 150f), new Vector2(640f, 640f), UiKit.Center);
        popup.penBackgroundImange = PenPicture("PenBehind", stage.Transform);
        // The same picture, washed out by its tint: the share not earned yet.
        popup.penBackgroundImange.Color = BehindTint;
        var front = PenPicture("Pen", stage.Transform);
        front.Type = ImageType.Filled;
        front.FillMethod = FillMethod.Vertical;
        front.FillOrigin = 0;
        front.FillAmount = 0f;
        popup.penImange = front;

        var track = UiKit.Picture("ProgressTrack", card.Transform, "bar_track", UiKit.Bottom, new Vector2(0f, 300f), new Vector2(640f, 48f));
        var fill = UiKit.Picture("Progress", track.Transform, "bar_fill", UiKit.Center, Vector2.Zero, new Vector2(640f, 48f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        popup.progressImange = fill;

        popup.numberShadow = UiKit.Label("PercentShadow", card.Transform, "0%", 150f, UiKit.Ink, UiKit.Bottom, new Vector2(4f, 152f), new Vector2(600f, 170f));
        popup.numberShadow.HorizontalOverflow = HorizontalWrapMode.Overflow;
        popup.numberText = UiKit.Label("Percent", card.Transform, "0%", 150f, Color.White, UiKit.Bottom, new Vector2(0f, 160f), new Vector2(600f, 170f));
        popup.numberText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        popup.topBackground = ScreenParts.HangingBand(root.Transform, "NEW PEN", 560f);

        popup.buttonGet = UiKit.PillButton("ButtonGet", body.Transform, "btn_pill_grass", "GET", "badge_play", UiKit.Bottom, new Vector2(0f, 330f), new Vector2(560f, 156f));
        popup.buttonNext = UiKit.PillButton("ButtonNext", body.Transform, "btn_pill_tangerine", "NEXT", "icon_next", UiKit.Bottom, new Vector2(0f, 150f), new Vector2(400f, 140f));

        var note = UiKit.Node("Received", body.Transform, UiKit.Bottom, new Vector2(0f, 330f), new Vector2(620f, 130f), UiKit.Center);
        UiKit.Sliced(note, "panel", UiKit.PanelBorder, raycast: false);
        UiKit.Label("Text", note.Transform, "PEN RECEIVED!", 54f, Color.FromHex("#6BAE42"), UiKit.Center, new Vector2(0f, 4f), new Vector2(580f, 100f)).HorizontalOverflow = HorizontalWrapMode.Overflow;
        popup.noteGroup = note.GameObject.AddComponent<CanvasGroup>();
        note.GameObject.SetActive(false);

        popup.confettiVFX = PlayScreenBuilder.BuildConfetti(root.Transform);

        var pop = root.GameObject.AddComponent<AudioSource>();
        pop.PlayOnAwake = false;
        pop.Clip = SoundLibrary.Load(SoundLibrary.Pop);
        AudioUtility.SetAudioGroup(pop, AudioGroup.Effect);
        popup.popSFX = pop;

        var fit = holder.GameObject.AddComponent<BannerFit>();
        fit.body = body;
        fit.parts = [card, popup.buttonGet.RectTransform, popup.buttonNext.RectTransform];

        root.GameObject.SetActive(false);
    }

    private static Image PenPicture(string name, Transform parent)
    {
        var image = UiKit.Picture(name, parent, null, UiKit.Center, Vector2.Zero, new Vector2(640f, 640f));
        image.PreserveAspect = true;
        return image;
    }
}
