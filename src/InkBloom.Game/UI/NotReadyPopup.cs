using System.Numerics;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// The small popup that says the themes are not open yet. It drops into place from 100 units
/// higher as it fades in, and only a fully opened popup can be closed, which sends it back up.
/// </summary>
public sealed class NotReadyPopup
{
    public const float Seconds = 0.25f;
    public static readonly Vector2 Lift = new(0f, 100f);

    private readonly CanvasGroup? group;
    private readonly RectTransform? card;

    /// <summary>Takes the card's place as it is laid out now as its resting place.</summary>
    public NotReadyPopup(CanvasGroup? group, RectTransform? card)
    {
        this.group = group;
        this.card = card;
        if (card is null) return;
        StartPosition = card.AnchoredPosition;
        HiddenPosition = StartPosition + Lift;
    }

    public Vector2 StartPosition { get; }

    public Vector2 HiddenPosition { get; }

    /// <summary>The popup has finished opening and not begun closing.</summary>
    public bool CanClose { get; private set; }

    public void Open()
    {
        if (group is null) return;
        CanClose = false;
        UiKit.FadeInGroup(group, Seconds, () => CanClose = true);
        Slide(HiddenPosition, StartPosition);
    }

    public void Close()
    {
        if (!CanClose || group is null) return;
        CanClose = false;
        UiKit.FadeOutGroup(group, Seconds);
        Slide(StartPosition, HiddenPosition);
    }

    private void Slide(Vector2 from, Vector2 to)
    {
        if (card is null) return;
        Tween.Kill(card);
        card.AnchoredPosition = from;
        card.DOAnchorPos(to, Seconds);
    }
}
