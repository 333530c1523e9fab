using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;

namespace InkBloom.Drawing;

/// <summary>
/// A start or end marker of the line stage: pops in by scaling up from nothing while fading in,
/// pops out by scaling down while fading out. A new Show or Hide cuts the running one short.
/// </summary>
public sealed class LineMark : Component
{
    public SpriteRenderer? spriteRendererIn;
    public AnimationCurve? showScaleCurve;
    public float showScaleDuration = 1f;
    public float fadeInDuration = 1f;
    public AnimationCurve? hideScaleCurve;
    public float hideScaleDuration = 1f;
    public float fadeOutDuration = 1f;
    private Tween? tweenScale;
    private Tween? tweenFade;

    public void Show(float delayed)
    {
        KillTweens();
        Transform.LocalScale = Vector3.Zero;
        if (Alive(spriteRendererIn)) spriteRendererIn!.Color = Color.White.WithAlpha(0f);
        GameObject.SetActive(true);
        tweenScale = Transform.DOScale(1f, showScaleDuration).Curved(showScaleCurve).SetDelay(delayed);
        if (Alive(spriteRendererIn)) tweenFade = spriteRendererIn!.DOFade(1f, fadeInDuration).SetDelay(delayed);
    }

    public void Hide(bool instantly)
    {
        KillTweens();
        if (instantly)
        {
            Transform.LocalScale = Vector3.Zero;
            if (Alive(spriteRendererIn)) spriteRendererIn!.Color = Color.White.WithAlpha(0f);
            return;
        }
        Transform.LocalScale = Vector3.One;
        if (Alive(spriteRendererIn)) spriteRendererIn!.Color = Color.White;
        tweenScale = Transform.DOScale(0f, hideScaleDuration).Curved(hideScaleCurve);
        if (Alive(spriteRendererIn))
        {
            tweenFade = spriteRendererIn!.DOFade(0f, fadeOutDuration).OnComplete(Deactivate);
        }
        else
        {
            // Without a sprite the scale-down is what ends the pop-out.
            tweenScale.OnComplete(Deactivate);
        }
    }

    private void Deactivate()
    {
        if (IsAlive) GameObject.SetActive(false);
    }

    private void KillTweens()
    {
        if (tweenScale.IsActive()) tweenScale!.Kill();
        tweenScale = null;
        if (tweenFade.IsActive()) tweenFade!.Kill();
        tweenFade = null;
    }

    protected override void OnDestroy() => KillTweens();
}

/// <summary>
/// The simpler marker: it starts its pop-in or pop-out after a delay and never cuts an earlier
/// animation short.
/// </summary>
public sealed class EndLineMark : Component
{
    public SpriteRenderer? spriteRendererIn;
    public AnimationCurve? showScaleCurve;
    public float showScaleDuration = 1f;
    public float fadeInDuration = 1f;
    public AnimationCurve? hideScaleCurve;
    public float hideScaleDuration = 1f;
    public float fadeOutDuration = 1f;

    public void Show(float delayed)
    {
        GameObject.SetActive(true);
        Transform.DOScale(1f, showScaleDuration).Curved(showScaleCurve).SetDelay(delayed);
        if (Alive(spriteRendererIn)) spriteRendererIn!.DOFade(1f, fadeInDuration).SetDelay(delayed);
    }

    public void Hide(float delayed)
    {
        var scale = Transform.DOScale(0f, hideScaleDuration).Curved(hideScaleCurve).SetDelay(delayed);
        if (Alive(spriteRendererIn)) spriteRendererIn!.DOFade(0f, fadeOutDuration).SetDelay(delayed).OnComplete(Deactivate);
        else scale.OnComplete(Deactivate);
    }

    private void Deactivate()
    {
        if (IsAlive) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Tween.Kill(Transform);
        if (spriteRendererIn is not null) Tween.Kill(spriteRendererIn);
    }
}

internal static class MarkTweenExtensions
{
    /// <summary>Eases by the authored curve; a marker without one keeps the default ease.</summary>
    public static Tweener Curved(this Tweener tween, AnimationCurve? curve)
        => curve is { Length: > 0 } ? tween.SetEase(curve) : tween;
}
