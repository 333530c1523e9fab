using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// The result card over a finished picture: avatar and name, a praise phrase, the accuracy as
/// text and as a bar, and the level icon. While it shows, the camera stops clearing its colour so
/// the finished drawing stays behind the card.
/// </summary>
public sealed class CaptureImageUIController : Component
{
    /// <summary>Above this long-side-over-short-side ratio (phones) the card frame is 0.9 of its size, else 0.8.</summary>
    public const float TallScreenRatio = 1.6f;

    public CanvasGroup? cardGroup;
    public Text? textName;
    public Text? textComment;
    public Text? textAccuracy;
    public Image? iconImage;
    public Image? avatarImage;
    public Image? accuracyImage;
    public Camera? mainCamera;
    public RectTransform? mainObject;

    public bool IsShown => cardGroup is not null && cardGroup.GameObject.ActiveSelf;

    /// <summary>The accuracy the card was last given, 0..1 (what its bar fills to).</summary>
    public float ShownAccuracy { get; private set; }

    public void SetData(Sprite? avatar, string? name, string? comment, string? stringAccuracy, Sprite? icon, float accuracy)
    {
        ShownAccuracy = accuracy;
        if (textName is not null) textName.Value = name ?? "";
        if (textComment is not null) textComment.Value = comment ?? "";
        if (textAccuracy is not null) textAccuracy.Value = stringAccuracy ?? "";
        if (avatarImage is not null) avatarImage.Sprite = avatar;
        if (iconImage is not null) iconImage.Sprite = icon;
        if (accuracyImage is not null)
        {
            Tween.Kill(accuracyImage);
            accuracyImage.FillAmount = accuracy;
            accuracyImage.FillAmount = 0f;
            accuracyImage.DOFillAmount(accuracy, 2f);
        }
    }

    /// <summary>The frame's scale for a screen: long side over short side, compared in double precision with the single-precision 1.6.</summary>
    public static float FrameScaleFor(int width, int height)
    {
        double ratio = (double)height / width;
        if (ratio < 1.0) ratio = (double)width / height;
        return ratio > TallScreenRatio ? 0.9f : 0.8f;
    }

    /// <summary>The scale the frame grows to when the card opens on the current screen.</summary>
    public static float ShownScale() => FrameScaleFor(Screen.Width, Screen.Height);

    public void Play()
    {
        if (cardGroup is null || IsShown) return;
        if (mainObject is not null)
        {
            Tween.Kill(mainObject.Transform);
            mainObject.Transform.DOScale(ShownScale(), 0.5f);
        }
        cardGroup.GameObject.SetActive(true);
        if (mainCamera is not null) mainCamera.ClearFlags = CameraClearFlags.Depth;
        Tween.Kill(cardGroup);
        cardGroup.Alpha = 0f;
        cardGroup.DOFade(1f, 0.5f);
    }

    public void Stop()
    {
        if (cardGroup is null || !IsShown) return;
        cardGroup.GameObject.SetActive(false);
        if (mainCamera is not null) mainCamera.ClearFlags = CameraClearFlags.SolidColor;
    }
}
