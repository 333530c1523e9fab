using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.Level;

/// <summary>
/// Frames a world box inside the part of the screen the interface leaves free: between the bars
/// while playing, inside the result card's picture frame once the level is won.
/// </summary>
public sealed class CameraMotion : Component
{
    public Camera? camera;
    public float minOrthographicSize = 60f;
    public float maxOrthographicSize = 160f;
    public float maxHorizontalTranslate = 60f;
    public float maxVerticalTranslate = 60f;
    public RectTransform? canvasRect;
    public RectTransform? p1Rect;
    public RectTransform? p2Rect;
    public RectTransform? p3Rect;
    public RectTransform? p4Rect;
    public Image? captureImage;
    public Vector2 playStateLowerBoundNormalized;
    public Vector2 playStateUpperBoundNormalized = Vector2.One;
    public Vector2 completedStateLowerBoundNormalized;
    public Vector2 completedStateUpperBoundNormalized = Vector2.One;
    public bool playState = true;

    /// <summary>
    /// Where the result framing slides the camera (world x, and world y for gallery pictures). A
    /// scene whose result card sits square over the picture frames by the fit alone.
    /// </summary>
    public float completedCameraX = 58f;
    public float completedGalleryCameraY = -15f;
    public bool slideToCompletedPosition = true;

    /// <summary>
    /// The scale the capture image ends at when the card opens on this screen. The image rests at
    /// another scale and grows into place, so its picture frame is measured at the scale it is seen
    /// at; without this the resting scale is taken.
    /// </summary>
    public Func<float>? captureImageShownScale;

    /// <summary>Degrees the finished picture of a numbered level leans on the result screen.</summary>
    public const float CompletedTilt = 5f;

    private Camera Cam => camera ?? throw new InvalidOperationException("CameraMotion has no camera.");

    // The screen the corners were measured on: a window resized since then is measured again.
    private (int Width, int Height) measuredOn;

    public void Initialize()
    {
        if (canvasRect is null || p1Rect is null || p2Rect is null) return;
        measuredOn = (Screen.Width, Screen.Height);
        var size = canvasRect.Size;
        float w = size.X, h = size.Y;
        var a1 = p1Rect.AnchoredPosition;
        var a2 = p2Rect.AnchoredPosition;
        playStateLowerBoundNormalized = new Vector2(a1.X / w, a1.Y / h);
        playStateUpperBoundNormalized = new Vector2(1 + a2.X / w, 1 + a2.Y / h);
        if (p3Rect is null || p4Rect is null || captureImage is null) return;
        var rt = captureImage.GetComponent<RectTransform>();
        var scale = captureImageShownScale is { } shown ? new Vector3(shown()) : captureImage.Transform.LocalScale;
        var c = rt?.AnchoredPosition ?? Vector2.Zero;
        var a3 = p3Rect.AnchoredPosition;
        var a4 = p4Rect.AnchoredPosition;
        completedStateLowerBoundNormalized = new Vector2((a3.X * scale.X + c.X) / w + 0.5f, (a3.Y * scale.Y + c.Y) / h + 0.5f);
        completedStateUpperBoundNormalized = new Vector2((a4.X * scale.X + c.X) / w + 0.5f, (a4.Y * scale.Y + c.Y) / h + 0.5f);
    }

    public Vector2 GetCameraSize()
    {
        var cam = Cam;
        return new Vector2(cam.OrthographicSize * cam.Aspect * 2f, cam.OrthographicSize * 2f);
    }

    public Vector2 GetBoundSize()
        => GetCameraSize() * (playStateUpperBoundNormalized - playStateLowerBoundNormalized);

    public void GetBoundPoints(out Vector2 p1, out Vector2 p2)
    {
        var pos = Cam.Transform.Position;
        var view = GetCameraSize();
        float left = pos.X - view.X / 2f;
        float bottom = pos.Y - view.Y / 2f;
        var lower = Vector2.Clamp(playState ? playStateLowerBoundNormalized : completedStateLowerBoundNormalized, Vector2.Zero, Vector2.One);
        var upper = Vector2.Clamp(playState ? playStateUpperBoundNormalized : completedStateUpperBoundNormalized, Vector2.Zero, Vector2.One);
        p1 = new Vector2(left + view.X * lower.X, bottom + view.Y * lower.Y);
        p2 = new Vector2(left + view.X * upper.X, bottom + view.Y * upper.Y);
    }

    public void Fit(Vector2 p, Vector2 s, bool playState, float duration, bool isGallery)
    {
        var cam = Cam;
        if (measuredOn != (Screen.Width, Screen.Height)) Initialize();
        this.playState = playState;
        // The tilt of a finished picture turns the box inside the frame: fit the box it turns into.
        float tilt = !playState && !isGallery ? CompletedTilt : 0f;
        var turned = TiltedExtent(s, tilt);
        GetBoundPoints(out var p1, out var p2);
        float needed = cam.OrthographicSize * MathF.Max(turned.X / (p2.X - p1.X), turned.Y / (p2.Y - p1.Y));
        float fitted = playState ? Math.Clamp(needed, minOrthographicSize, maxOrthographicSize) : needed;
        const float completedGallerySize = 340f;

        float oldSize = cam.OrthographicSize;
        cam.OrthographicSize = fitted;
        GetBoundPoints(out p1, out p2);
        var t = cam.Transform;
        // The camera turns about its own position, and the frame's centre with it.
        var frameOffset = (p1 + p2) / 2f - new Vector2(t.Position.X, t.Position.Y);
        var move = p - (p1 + p2) / 2f + frameOffset - Vector2.Transform(frameOffset, MathUtil.FromZDegrees(tilt));
        if (playState && !isGallery)
        {
            move = new Vector2(
                Math.Clamp(move.X, -maxHorizontalTranslate, maxHorizontalTranslate),
                Math.Clamp(move.Y, -maxVerticalTranslate, maxVerticalTranslate));
        }
        var target = t.LocalPosition + new Vector3(move, 0f);

        if (duration > 0f)
        {
            cam.OrthographicSize = oldSize;
            Tween.Kill(cam);
            float ratio = MathF.Max((float)Screen.Height / Screen.Width, (float)Screen.Width / Screen.Height);
            float targetSize = !playState && ratio <= 1.6f ? 190f
                : isGallery && !playState ? completedGallerySize
                : fitted;
            cam.DOOrthoSize(targetSize, duration);
            Tween.Kill(t);
            t.DOLocalMove(target, duration);
        }
        else
        {
            // A jump (a new level) must not be undone by a move still running from an earlier fit.
            Tween.Kill(cam);
            Tween.Kill(t);
            t.LocalPosition = target;
        }

        if (playState)
        {
            t.DOLocalRotate(Vector3.Zero, 0.1f);
        }
        else
        {
            if (isGallery && slideToCompletedPosition) t.DOMoveY(completedGalleryCameraY, 0.5f);
            else if (!isGallery) t.DOLocalRotate(new Vector3(0, 0, CompletedTilt), 0.5f);
            if (slideToCompletedPosition) t.DOMoveX(completedCameraX, 0.5f);
        }
    }

    /// <summary>Width and height of the upright box around a box of size <paramref name="s"/> turned by <paramref name="degrees"/>.</summary>
    public static Vector2 TiltedExtent(Vector2 s, float degrees)
    {
        float c = MathF.Abs(MathF.Cos(degrees * MathUtil.Deg2Rad));
        float n = MathF.Abs(MathF.Sin(degrees * MathUtil.Deg2Rad));
        return new Vector2(c * s.X + n * s.Y, n * s.X + c * s.Y);
    }

    public void Fit(Vector2 position, float targetOrthographicSize)
    {
        var cam = Cam;
        if (targetOrthographicSize >= 1f) cam.DOOrthoSize(targetOrthographicSize, 0.5f);
        cam.Transform.DOLocalMove(new Vector3(position.X, position.Y, -10f), 0.5f);
    }
}
