using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Tweening;
using InkBloom.Level;

namespace InkBloom.Drawing;

/// <summary>
/// The pencil the player sees drawing. Its tip is the translation pivot; the body turns about
/// the rotation pivot, whose right axis is the way the pencil lifts off the paper. Drop, lift,
/// hide and start placement share one tween handle, so each cuts the previous one short and an
/// interrupted drop never reaches the paper.
/// </summary>
public sealed class PencilController : Component
{
    /// <summary>How far a lifted pencil stands off its line, along the lifting axis.</summary>
    public const float LiftOffset = 10f;

    public const float DropDuration = 0.3f;
    public const float LiftDuration = 0.3f;
    public const float AngleDuration = 0.5f;

    public string idPen = "";
    public Color color;
    public Transform? translationPivot;
    public Transform? rotationPivot;
    public Transform? hidePoint;
    public SpriteRenderer? tipRenderer;
    public AudioSource? lineSFX;
    public AudioSource? colorSFX;
    private Tween? liftDropTween;
    [NonSerialized] public bool contactPaper;
    [NonSerialized] public bool isDropping;
    [NonSerialized] public bool isLifting;
    [SerializeField] private float minRotation = -4f;
    [SerializeField] private float maxRotation = 4f;
    [SerializeField] private float swingDuration = 0.4f;
    private bool isRotateDirect = true;
    [SerializeField] private Ease ease = Ease.OutQuad;
    private bool isColorDrawSFXPlaying;

    private Action? onDropped;

    internal Tween? LiftDropTween => liftDropTween;

    internal bool IsColorDrawSFXPlaying => isColorDrawSFXPlaying;

    internal bool IsRotateDirect => isRotateDirect;

    public void SetStartPositionAndRotation(Vector2 targetPosition, float angle, float duration, bool offset)
    {
        contactPaper = false;
        isDropping = false;
        isLifting = true;
        KillTween();
        var target = offset ? Lifted(targetPosition) : new Vector3(targetPosition, 0f);
        if (translationPivot is not null)
        {
            if (duration > 0f)
            {
                liftDropTween = translationPivot.DOMove(target, duration);
                rotationPivot?.DOLocalRotate(new Vector3(0f, 0f, angle), duration);
            }
            else
            {
                translationPivot.Position = target;
                if (rotationPivot is not null) rotationPivot.LocalEulerAngles = new Vector3(0f, 0f, angle);
            }
        }
        lineSFX?.Stop();
    }

    public void Drop(Vector2 targetPosition)
    {
        KillTween();
        isDropping = true;
        isLifting = false;
        if (translationPivot is null) return;
        onDropped ??= OnDropped;
        liftDropTween = translationPivot.DOMove(new Vector3(targetPosition, 0f), DropDuration).OnComplete(onDropped);
    }

    private void OnDropped()
    {
        contactPaper = true;
        isDropping = false;
        // Every stroke starts at the slow sound and speeds up with the pencil.
        FollowLineSpeed(LineStage.IdleLineSpeed);
        lineSFX?.Play();
    }

    public void Lift(Vector2 targetPosition)
    {
        lineSFX?.Stop();
        KillTween();
        isLifting = true;
        contactPaper = false;
        isDropping = false;
        if (translationPivot is null) return;
        liftDropTween = translationPivot.DOMove(Lifted(targetPosition), LiftDuration);
    }

    public void Hide(float duration)
    {
        KillTween();
        if (translationPivot is null) return;
        if (hidePoint is null)
        {
            Log.Warning($"Pencil \"{idPen}\" has no hide point; it stays where it is.");
            return;
        }
        liftDropTween = translationPivot.DOMove(hidePoint.Position, duration);
    }

    public void KillTween()
    {
        if (liftDropTween.IsActive()) liftDropTween!.Kill();
        liftDropTween = null;
    }

    public void MakePenSmoothMove()
    {
        rotationPivot?.DOLocalRotate(new Vector3(0f, 0f, isRotateDirect ? maxRotation : minRotation), swingDuration).SetEase(ease);
        isRotateDirect = !isRotateDirect;
    }

    public void SetAngle(float angle) => rotationPivot?.DOLocalRotate(new Vector3(0f, 0f, angle), AngleDuration);

    public void SetMode(DrawMode drawMode)
    {
        float scale;
        switch (drawMode)
        {
            case DrawMode.Line:
                scale = 1.05f;
                break;
            case DrawMode.Color:
                scale = 1.3f;
                break;
            case DrawMode.Gallery:
                scale = 1.35f;
                break;
            default:
                return;
        }
        if (translationPivot is not null) translationPivot.LocalScale = new Vector3(scale);
    }

    public void SetColor(Color newColor)
    {
        color = newColor;
        if (tipRenderer is not null) tipRenderer.Color = newColor;
    }

    public void SetPosition(Vector2 position)
    {
        if (translationPivot is not null) translationPivot.Position = new Vector3(position, 0f);
    }

    public Vector2 GetPosition() => translationPivot is null ? Vector2.Zero : translationPivot.Position.Xy();

    /// <summary>
    /// Pencil speeds at which the colouring loop is at its lowest and its highest, in view heights
    /// a second: what the eye and the finger feel as fast, whatever the zoom.
    /// </summary>
    public const float ColorSlowSpeed = 0.15f;
    public const float ColorFastSpeed = 2f;

    /// <summary>Seconds over which the colouring loop follows a change of speed, so the finger's jitter is not heard.</summary>
    public const float ColorSpeedSmoothing = 0.12f;

    // Each pen's own pitch, read from its sources before the speed first changes it.
    private bool hasBasePitch;
    private float lineBasePitch = 1f;
    private float colorBasePitch = 1f;
    private float colorSpeed;

    /// <summary>The line loop's pitch and volume follow the line speed (from idle to top speed).</summary>
    public void FollowLineSpeed(float unitsPerSecond)
    {
        KeepBasePitch();
        float pace = StrokeSound.Pace(unitsPerSecond, LineStage.IdleLineSpeed, LineStage.TopLineSpeed);
        Apply(lineSFX, lineBasePitch, pace);
    }

    /// <summary>The colouring loop's pitch and volume follow the pencil's speed (view heights a second), smoothed over a few frames.</summary>
    public void FollowColorSpeed(float viewsPerSecond, float deltaTime)
    {
        KeepBasePitch();
        if (float.IsFinite(viewsPerSecond) && deltaTime > 0f)
            colorSpeed += (viewsPerSecond - colorSpeed) * (1f - MathF.Exp(-deltaTime / ColorSpeedSmoothing));
        Apply(colorSFX, colorBasePitch, StrokeSound.Pace(colorSpeed, ColorSlowSpeed, ColorFastSpeed));
    }

    private void KeepBasePitch()
    {
        if (hasBasePitch) return;
        hasBasePitch = true;
        lineBasePitch = lineSFX?.Pitch ?? 1f;
        colorBasePitch = colorSFX?.Pitch ?? 1f;
    }

    private static void Apply(AudioSource? source, float basePitch, float pace)
    {
        if (source is null) return;
        source.Pitch = StrokeSound.Pitch(basePitch, pace);
        source.Volume = StrokeSound.Volume(pace);
    }

    public void OnColorDrawOn()
    {
        if (isColorDrawSFXPlaying) return;
        colorSFX?.Play();
        isColorDrawSFXPlaying = true;
    }

    public void OnColorDrawOff()
    {
        if (!isColorDrawSFXPlaying) return;
        colorSFX?.Pause();
        isColorDrawSFXPlaying = false;
    }

    /// <summary>The target pushed off the paper along the lifting axis, kept in the drawing plane.</summary>
    private Vector3 Lifted(Vector2 target)
    {
        var right = rotationPivot?.Right ?? Vector3.UnitX;
        var p = new Vector3(target, 0f) + right * LiftOffset;
        return new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnDestroy()
    {
        KillTween();
        // The swing and angle tweens are not kept; they must not outlive the pencil either.
        if (rotationPivot is not null) Tween.Kill(rotationPivot);
    }
}
