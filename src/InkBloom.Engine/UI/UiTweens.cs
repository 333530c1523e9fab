/*
 * Starts tweens on single properties of interface widgets. Each method hands Tween.To the widget,
 * a getter, a setter, the end value and the duration. The lambdas are static and capture nothing;
 * they cast the object they receive back to the widget type of the extension.
 */
using System.Numerics;
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine.UI;

/// <summary>Tweens of interface widgets; each has the widget as its target (so Tween.Kill(widget) stops them).</summary>
public static class UiTweenExtensions
{
    /// <summary>The colour's alpha of an image or a text.</summary>
    public static Tweener DOFade(this Graphic target, float endValue, float duration)
        => Tween.To(target, static o => ((Graphic)o).Alpha, static (o, v) => ((Graphic)o).Alpha = v, endValue, duration);

    public static Tweener DOColor(this Graphic target, Color endValue, float duration)
        => Tween.To(target, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, endValue, duration);

    /// <summary>
    /// The end value is held between 0 and 1, so a request for 1.5 runs to 1.
    /// </summary>
    public static Tweener DOFillAmount(this Image target, float endValue, float duration)
        => Tween.To(target, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, Math.Clamp(endValue, 0f, 1f), duration);

    public static Tweener DOFade(this CanvasGroup target, float endValue, float duration)
        => Tween.To(target, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, endValue, duration);

    public static Tweener DOAnchorPos(this RectTransform target, Vector2 endValue, float duration)
        => Tween.To(target, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, endValue, duration);

    /// <summary>
    /// The setter reads the position afresh at every step and replaces only X, so a tween of Y can
    /// run on the same target at the same time; DOAnchorPos writes both and would overwrite either.
    /// </summary>
    public static Tweener DOAnchorPosX(this RectTransform target, float endValue, float duration)
        => Tween.To(target, static o => ((RectTransform)o).AnchoredPosition.X,
            static (o, v) => ((RectTransform)o).AnchoredPosition = ((RectTransform)o).AnchoredPosition with { X = v }, endValue, duration);

    public static Tweener DOAnchorPosY(this RectTransform target, float endValue, float duration)
        => Tween.To(target, static o => ((RectTransform)o).AnchoredPosition.Y,
            static (o, v) => ((RectTransform)o).AnchoredPosition = ((RectTransform)o).AnchoredPosition with { Y = v }, endValue, duration);

    public static Tweener DOSizeDelta(this RectTransform target, Vector2 endValue, float duration)
        => Tween.To(target, static o => ((RectTransform)o).SizeDelta, static (o, v) => ((RectTransform)o).SizeDelta = v, endValue, duration);
}
