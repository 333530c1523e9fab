using System.Collections;
using System.Globalization;
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// The player's way to the next pen, shown after every win for the level just won: every ten
/// levels earn the pen whose level is the next multiple of ten, one tenth a level. The pen is
/// revealed from the bottom up to the share earned while a percentage counts up to it. On a
/// multiple of ten, with a pen there to get that the player does not have yet, a rewarded ad
/// gets it. Its next button leaves it and moves the play screen on to the next level.
/// </summary>
public sealed class UnlockPenPopup : Component
{
    public const string RewardedPlacement = AdPacing.UnlockPen;

    public Text? numberText;
    public int currentNumber;
    public Image? penImange;
    public Image? penBackgroundImange;
    public Image? progressImange;
    public bool isCompletePen;
    public bool isClosed;
    public AudioSource? popSFX;
    public CanvasGroup? popupGroup;
    public bool canClose;
    public Button? buttonGet;
    public Button? buttonNext;
    public LevelCollection? levelCollection;
    public ParticleSystemGroup? confettiVFX;
    public Image? topBackground;
    public LevelGalleryUICollection? levelGalleryUICollection;
    public CanvasGroup? noteGroup;

    /// <summary>The pen shown; an empty record without pictures until a milestone picks one, none when a milestone has no pen.</summary>
    public PenSkinItem? penSkinItem = new();

    /// <summary>A second label behind the counter, so a pale colour still reads on the paper.</summary>
    public Text? numberShadow;

    private readonly PopupEscape escape = new();
    private Coroutine? counting;

    private static UserData Player => UserData.current;

    private PenSkinItem[] Items => levelGalleryUICollection?.penSkinItems ?? [];

    protected override void Awake()
    {
        buttonGet?.OnClick.AddListener(GetPenByReward);
        buttonNext?.OnClick.AddListener(Next);
    }

    /// <summary>The popup is up (opening, open or closing).</summary>
    public bool IsShown => popupGroup is not null && popupGroup.GameObject.ActiveSelf;

    /// <summary>The level whose pen a player at <paramref name="level"/> is earning: the next multiple of ten, for levels 1 to 90.</summary>
    public static int? Milestone(int level) => level is >= 1 and <= 90 ? (level + 9) / 10 * 10 : null;

    public void InitUnlockPenPopup(int targetPercent)
    {
        int level = Player.level;
        if (noteGroup is not null) noteGroup.GameObject.SetActive(false);

        var tint = new Color(Rng.Value, Rng.Value, Rng.Value, 1f);
        if (numberText is not null) numberText.Color = tint;
        if (topBackground is not null)
        {
            topBackground.Color = tint;
            var band = topBackground.Transform;
            Tween.Kill(band);
            band.LocalPosition = band.LocalPosition with { Y = 90f };
            band.DOLocalMoveY(IsTablet() ? -110f : -190f, 5f).SetEase(Ease.OutCubic);
        }

        if (Milestone(level) is int milestone) penSkinItem = Items.FirstOrDefault(p => p.levelCompleteToUnlock == milestone);

        Open();
        if (level > 100)
        {
            // Past the last milestone there is nothing to earn, and nothing to pay for.
            buttonGet?.GameObject.SetActive(false);
            return;
        }

        if (level % 10 == 0 && HasPenToGet(level))
        {
            buttonGet?.GameObject.SetActive(true);
            if (buttonGet is not null) Shake(buttonGet.Transform);
        }
        else
        {
            buttonGet?.GameObject.SetActive(false);
        }
        if (level % 10 == 0 && level >= 10) confettiVFX?.Play();
        if (buttonNext is not null) Shake(buttonNext.Transform);

        SizePictures();
        if (penSkinItem is null) return;

        ShowPicture(FullPicture(penSkinItem));
        RevealPen(level % 10);
        SetPercentDoneText(level % 10);
        Open();
    }

    /// <summary>
    /// The get button is offered only when the level's own milestone pen exists and is not the
    /// player's yet: otherwise the ad would buy nothing.
    /// </summary>
    public bool HasPenToGet(int level)
    {
        if (Milestone(level) is not int milestone || penSkinItem is null || penSkinItem.levelCompleteToUnlock != milestone) return false;
        var record = Player.skinPenDatas.FirstOrDefault(r => string.Equals(r.idPen, penSkinItem.idPen, StringComparison.Ordinal));
        return record is not { isUnlocked: true };
    }

    private void Open()
    {
        if (popupGroup is null) return;
        canClose = false;
        UiKit.FadeInGroup(popupGroup, 0.25f, () => canClose = true);
        escape.Opened(TryNext, "Pen unlock", popupGroup.GameObject);
    }

    private static void Shake(Transform t)
    {
        Tween.Kill(t);
        t.LocalScale = Vector3.One;
        t.DOShakeScale(1.5f, 0.2f, 4, 90f, fadeOut: true);
    }

    private void SizePictures()
    {
        if (penImange is null || penBackgroundImange is null) return;
        foreach (var image in new[] { penBackgroundImange, penImange })
        {
            var t = image.Transform;
            Tween.Kill(t);
            if (IsTablet())
            {
                t.LocalScale = new Vector3(0.3f);
                t.DOScale(0.55f, 2.5f).SetEase(Ease.OutQuad);
                t.LocalPosition = t.LocalPosition with { Y = 100f };
            }
            else
            {
                t.LocalScale = new Vector3(0.4f);
                t.DOScale(0.6f, 2.5f).SetEase(Ease.OutQuad);
            }
        }
    }

    /// <summary>The large pictures are drawn at this many pixels per 100 interface units, so 720 pixels show 1000 units wide.</summary>
    public const float FullPicturePixelsPerUnit = 72f;

    /// <summary>
    /// The pen's large picture: its record's, or, read only when it is shown, the one the pen's
    /// art makes (sprites/pens/ID_full.png). A large picture held for every pen at start would
    /// cost memory for pictures that are rarely seen.
    /// </summary>
    public static Sprite? FullPicture(PenSkinItem pen)
    {
        if (pen.fullImagePen is not null || pen.idPen.Length == 0) return pen.fullImagePen;
        return Resources.LoadSprite("pens/" + pen.idPen + "_full", FullPicturePixelsPerUnit);
    }

    private void ShowPicture(Sprite? picture)
    {
        if (penImange is not null)
        {
            penImange.Sprite = picture;
            penImange.SetNativeSize();
        }
        if (penBackgroundImange is not null)
        {
            penBackgroundImange.Sprite = picture;
            penBackgroundImange.SetNativeSize();
        }
    }

    public void RevealPen(int levelTarget)
    {
        int t = levelTarget == 0 ? 10 : levelTarget;
        if (penImange is not null)
        {
            Tween.Kill(penImange);
            penImange.FillAmount = 0f;
            penImange.DOFillAmount(t / 10f, 2f).SetEase(Ease.InOutSine);
        }
        popSFX?.Play();
    }

    public void SetPercentDoneText(int targetPercent)
    {
        int t = targetPercent == 0 ? 10 : targetPercent;
        currentNumber = 0;
        if (progressImange is not null)
        {
            Tween.Kill(progressImange);
            progressImange.FillAmount = 0f;
            progressImange.DOFillAmount(t / 10f, 2f);
        }
        if (counting is not null) StopCoroutine(counting);
        counting = StartCoroutine(Count(t * 10));
    }

    private IEnumerator Count(int target)
    {
        for (int n = 0; n <= target; n++)
        {
            currentNumber = n;
            var text = n.ToString(CultureInfo.InvariantCulture) + "%";
            if (numberText is not null) numberText.Value = text;
            if (numberShadow is not null) numberShadow.Value = text;
            if (n == target) break;
            yield return new WaitForSeconds(0.1f / target);
        }
        counting = null;
    }

    public void GetPenByReward()
    {
        var records = Player.skinPenDatas;
        if (records.Count == 0)
        {
            foreach (var item in Items) records.Add(new SkinPenData { idPen = item.idPen, isUnlocked = false });
            UserData.Save();
        }
        AdPlacements.ShowRewarded(RewardedPlacement, () =>
        {
            var pen = penSkinItem;
            var record = pen is null ? null : records.FirstOrDefault(r => string.Equals(r.idPen, pen.idPen, StringComparison.Ordinal));
            if (record is not null)
            {
                record.isUnlocked = true;
                Player.idCurrentPen = pen!.idPen;
                UserData.Save();
            }
            buttonGet?.GameObject.SetActive(false);
            if (noteGroup is not null) UiKit.FadeInGroup(noteGroup, 0.5f);
        });
    }

    public void Close()
    {
        if (!canClose || popupGroup is null) return;
        canClose = false;
        escape.Closed();
        var group = popupGroup;
        Tween.Kill(group);
        group.DOFade(0f, 0.25f).OnComplete(() =>
        {
            group.GameObject.SetActive(false);
            ReleasePictures();
        });
    }

    /// <summary>The large pictures are seldom seen: once the popup is gone they leave memory (and the GPU).</summary>
    private void ReleasePictures()
    {
        if (penImange?.Sprite is { } shown && penSkinItem?.fullImagePen is null) Resources.Unload(shown);
        if (penImange is not null) penImange.Sprite = null;
        if (penBackgroundImange is not null) penBackgroundImange.Sprite = null;
    }

    /// <summary>The next button: the popup goes, and the play screen moves on to the next level, once.</summary>
    public void Next() => TryNext();

    private bool TryNext()
    {
        if (!canClose) return false;
        Close();
        StatExtension.NotifyEventCloseUnlockPen();
        return true;
    }

    public static bool IsTablet() => PlayUIController.IsTablet();
}
