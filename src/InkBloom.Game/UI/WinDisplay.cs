using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// The level-complete display: the button row of a numbered level (next, or the event button past
/// the last numbered level) or of a gallery picture, a band of a random colour sliding down from
/// the top edge, confetti and the jingle, the upper half fading in at once and the buttons a
/// second later, shaken once they can be pressed.
/// </summary>
public sealed class WinDisplay
{
    /// <summary>From the level after this one the win offers the event sequence instead of the next level.</summary>
    public const int LastNormalLevel = 90;

    public GameObject? Panel { get; init; }
    public CanvasGroup? TopGroup { get; init; }
    public CanvasGroup? BottomGroup { get; init; }
    public Image? Band { get; init; }
    public ParticleSystemGroup? Confetti { get; init; }
    public AudioSource? Jingle { get; init; }
    public GameObject? NormalRow { get; init; }
    public GameObject? GalleryRow { get; init; }
    public Button? Next { get; init; }
    public Button? NextEvent { get; init; }
    public Button? Replay { get; init; }

    public static bool OffersEvent(int level) => level > LastNormalLevel;

    /// <summary>Where the band comes to rest (local y): a tablet's shorter screen keeps it higher.</summary>
    public static float BandRestY(bool isTablet) => isTablet ? -115f : -190f;

    public void Show(bool isGallery, int level, bool isTablet)
    {
        bool offersEvent = OffersEvent(level);
        NextEvent?.GameObject.SetActive(offersEvent);
        Next?.GameObject.SetActive(!offersEvent);

        Panel?.SetActive(true);
        GalleryRow?.SetActive(isGallery);
        NormalRow?.SetActive(!isGallery);

        if (Band is not null) Band.Color = new Color(Rng.Range(0.25f, 1f), Rng.Range(0.25f, 1f), Rng.Range(0.25f, 1f), 1f);

        Jingle?.Play();
        Confetti?.Play();

        if (TopGroup is { } top)
        {
            FadeIn(top, 0.35f, 0f, null);
            if (top.Transform.ChildCount > 0)
            {
                // The framed picture area stretches a little as it appears.
                var frame = top.Transform.GetChild(0);
                Tween.Kill(frame);
                frame.LocalScale = Vector3.One;
                frame.DOScale(new Vector3(1f, 1.05f, 1f), 0.7f);
            }
        }

        if (BottomGroup is { } bottom)
        {
            FadeIn(bottom, 0.5f, 1f, () =>
            {
                Next?.Transform.DOShakeScale(1.5f, 0.2f, 4, 90f, fadeOut: true);
                Replay?.Transform.DOShakeScale(1.5f, 0.2f, 4, 90f, fadeOut: true);
            });
        }

        if (Band is not null)
        {
            var t = Band.Transform;
            Tween.Kill(t);
            t.LocalPosition = t.LocalPosition with { Y = 90f };
            t.DOLocalMoveY(BandRestY(isTablet), 5f).SetEase(Ease.OutCubic);
        }
    }

    public void Hide() => Panel?.SetActive(false);

    /// <summary>Fades a group in from clear after a delay; it takes the finger only once it is fully shown.</summary>
    private static void FadeIn(CanvasGroup group, float seconds, float delay, Action? shown)
    {
        Tween.Kill(group);
        UiKit.SetAcceptsInput(group, false);
        group.Alpha = 0f;
        group.DOFade(1f, seconds).SetDelay(delay).OnComplete(() =>
        {
            shown?.Invoke();
            UiKit.SetAcceptsInput(group, true);
        });
    }
}
