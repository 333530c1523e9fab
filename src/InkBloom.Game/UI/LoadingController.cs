using System.Collections;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Services;

namespace InkBloom.UI;

/// <summary>
/// The cover over the game while it starts and whenever the play scene reloads. The first
/// showing of a run writes the word InkBloom as one pencil line, the pen riding its tip at 20
/// curve units a second, while the logo and two watercolour blooms grow; a second after the line
/// is done it hands over to the app-open ad (from the player's second session on) or goes. A
/// replay after a reload only shows the blooms for 1.5 s. It lives for the whole run.
/// </summary>
public sealed class LoadingController : SingletonComponent<LoadingController>
{
    public const float DrawSpeed = 20f;
    public const float WaitBeforeLine = 0.5f;
    public const float WaitAfterLine = 1f;
    public const float ReplayWait = 1f;

    /// <summary>How long the cover waits for the app-open ad's answer while no ad is on the screen.</summary>
    public const float AppOpenGiveUpSeconds = 8f;

    public const string AppOpenPlacement = AdPacing.FirstPlayOpen;

    /// <summary>The cover's full-screen layout element.</summary>
    public RectTransform? canvasElement;

    /// <summary>The pen picture that rides the line's tip.</summary>
    public RectTransform? penElement;

    public RectTransform? colorDecor;
    public RectTransform? colorDecor2;
    public RectTransform? logo;

    /// <summary>The authored curve the line follows, in curve units.</summary>
    public Spline? spline;

    /// <summary>The line drawn along the curve, and the faint word it traces over on the first showing.</summary>
    public UiLine? subOutline;
    public UiLine? guide;

    /// <summary>Interface units per curve unit.</summary>
    public float curveScale = 1f;

    public Color color = UiKit.Ink;
    public GameObject[] objectsToShow = [];

    /// <summary>What is shown and hidden.</summary>
    public GameObject? cover;

    private Coroutine? routine;
    private float drawn;
    private float curveLength;

    /// <summary>The cover is up.</summary>
    public bool IsShowing => cover is not null && cover.ActiveInHierarchy;

    /// <summary>Curve units drawn so far.</summary>
    public float DrawnLength => drawn;

    /// <summary>The curve's length in its own units.</summary>
    public float CurveLength => curveLength;

    /// <summary>The first showing waited for the app-open ad longer than it may, and went without it.</summary>
    public bool GaveUpOnAppOpen { get; private set; }

    public void Play(bool isReplay)
    {
        if (isReplay) ResetState();
        cover?.SetActive(true);
        spline?.GameObject.SetActive(true);
        foreach (var o in objectsToShow) o.SetActive(true);
        if (routine is not null) StopCoroutine(routine);
        routine = StartCoroutine(Loading(isReplay));
    }

    public void ResetState()
    {
        foreach (var t in new[] { colorDecor, colorDecor2, logo })
        {
            if (t is null) continue;
            Tween.Kill(t.Transform);
            t.Transform.LocalScale = Vector3.One;
        }
        drawn = 0f;
        if (subOutline is not null) subOutline.RevealedLength = 0f;
        if (penElement is not null) penElement.AnchoredPosition = penElement.AnchoredPosition with { X = -1000f };
    }

    public void AnimateDecor()
    {
        colorDecor?.Transform.DOScale(1.5f, 5f);
        colorDecor2?.Transform.DOScale(2f, 6f);
        logo?.Transform.DOScale(1.1f, 7f);
    }

    public static bool IsEditor() => false;

    private void Hide()
    {
        cover?.SetActive(false);
        if (routine is not null) StopCoroutine(routine);
        routine = null;
    }

    private IEnumerator Loading(bool isReplay)
    {
        spline?.RebuildNow();
        AnimateDecor();
        SetLine(isReplay);
        yield return new WaitForSeconds(WaitBeforeLine);
        if (isReplay)
        {
            yield return new WaitForSeconds(ReplayWait);
            Hide();
            yield break;
        }
        while (drawn < curveLength)
        {
            yield return null;
            Draw(DrawSpeed * Time.DeltaTime);
        }
        yield return new WaitForSeconds(WaitAfterLine);

        if (AdPlacements.Asks(AppOpenPlacement))
        {
            bool answered = false;
            AdPlacements.ShowAppOpenAd(AppOpenPlacement, () =>
            {
                answered = true;
                Hide();
            });
            float waited = 0f;
            while (!answered)
            {
                if (!AdPlacements.IsAppOpenAdShowing) waited += Time.UnscaledDeltaTime;
                if (waited >= AppOpenGiveUpSeconds)
                {
                    GaveUpOnAppOpen = true;
                    Log.Warning($"Loading cover: no answer from the app-open ad after {AppOpenGiveUpSeconds:0} s; going on without it.");
                    Hide();
                    yield break;
                }
                yield return null;
            }
        }
        else
        {
            Hide();
        }
        while (!GameManager.isDoneConsent) yield return null;
        routine = null;
    }

    /// <summary>The curve's samples as the line and the guide, from nothing drawn.</summary>
    private void SetLine(bool isReplay)
    {
        drawn = 0f;
        var points = spline is null ? [] : GameUtility.GetSampleVector2Positions(spline, true);
        curveLength = 0f;
        for (int i = 1; i < points.Length; i++) curveLength += Vector2.Distance(points[i - 1], points[i]);
        var onCover = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) onCover[i] = points[i] * curveScale;
        if (subOutline is not null)
        {
            subOutline.SetPoints(onCover);
            subOutline.RevealedLength = 0f;
            subOutline.Color = color;
        }
        if (guide is not null)
        {
            guide.SetPoints(onCover);
            guide.GameObject.SetActive(!isReplay);
        }
        if (penElement is not null) penElement.GameObject.SetActive(!isReplay);
    }

    private void Draw(float distance)
    {
        drawn = Math.Min(curveLength, drawn + distance);
        if (subOutline is null) return;
        subOutline.RevealedLength = drawn * curveScale;
        if (penElement is not null) penElement.AnchoredPosition = subOutline.PointAt(drawn * curveScale);
    }
}
