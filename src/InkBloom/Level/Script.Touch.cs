using System.Numerics;
using InkBloom.Audio;
using InkBloom.Data;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;

namespace InkBloom.Level;

public sealed partial class Script
{
    public const float IdleLineSpeed = 15f;
    public const float LineAcceleration = 300f;
    public const float TopLineSpeed = 60f;
    public const float EndMarkDistance = 7f;
    public const float EndMarkDelay = 0.3f;
    public const float FinishRadius = 8f;
    public const float FinishLength = 8f;
    public const float FingerGain = 1.25f;
    public const float FollowRate = 10f;
    public const float PaintStepLength = 0.1f;
    public const float ColorPencilScale = 1.3f;
    public const float ColorApproach = 0.6f;

    /// <summary>Where the finger would put the pencil without the area's border.</summary>
    [NonSerialized] public Vector2 freeTargetPosition;

    protected override void Update()
    {
        switch (drawMode)
        {
            case DrawMode.Line:
                LineStep();
                break;
            case DrawMode.Color:
            case DrawMode.Gallery:
                PaintStep();
                break;
        }
    }

    private void LineStep()
    {
        if (!canDraw || currentMasterOutline is null || pencilInstance is null) return;
        bool drawing = TouchUtility.TouchCount > 0 && !TouchUtility.TouchedUI();
        if (drawing) DrawingFrame(currentMasterOutline, pencilInstance);
        else IdleFrame(currentMasterOutline, pencilInstance);
    }

    private void IdleFrame(MasterOutline outline, PencilController pencil)
    {
        drawSpeed = IdleLineSpeed;
        if (!outlineCompleted && !pencil.isLifting) pencil.Lift(outline.GetCurrentPosition());
        if (!checkOutlineDrawMatch) return;
        checkOutlineDrawMatch = false;
        var end = outline.GetEndPosition();
        if (outline.IsCompleted())
        {
            if (Vector2.Distance(pencil.GetPosition(), end) < FinishRadius)
            {
                coolEffect?.Play(new Vector3(end, 0f), true);
                VibrateOnceForLine();
            }
            else if (isTouch)
            {
                pencil.MakePenSmoothMove();
                isTouch = false;
            }
            outlineCompleted = true;
            return;
        }
        if (Vector2.Distance(outline.GetCurrentPosition(), end) < FinishRadius && outline.GetDrawLength() > FinishLength)
        {
            outline.ForceCompleted();
            coolEffect?.Play(new Vector3(end, 0f), true);
            outlineCompleted = true;
            VibrateOnceForLine();
        }
        else if (isTouch)
        {
            pencil.MakePenSmoothMove();
            isTouch = false;
        }
    }

    private void VibrateOnceForLine()
    {
        if (!vibrateOnLineCompleted) return;
        Vibrate();
        vibrateOnLineCompleted = false;
    }

    private void DrawingFrame(MasterOutline outline, PencilController pencil)
    {
        if (outlineCompleted)
        {
            isTouch = true;
            return;
        }
        if (!pencil.contactPaper)
        {
            if (!pencil.isDropping) pencil.Drop(outline.GetCurrentPosition());
            isTouch = true;
            return;
        }
        drawSpeed = MathF.Min(drawSpeed + LineAcceleration * Time.DeltaTime, TopLineSpeed);
        checkOutlineDrawMatch = true;
        float d = Time.DeltaTime * drawSpeed;
        currentLineDrawDistance += d;
        if (!endMarkShown && (currentLineDrawDistance > EndMarkDistance || currentLineDrawDistance > outline.totalLength / 2f))
        {
            startLineMark?.Hide(false);
            endLineMark?.GameObject.SetActive(true);
            endLineMark?.Show(EndMarkDelay);
            endMarkShown = true;
        }
        if (outline.IsCompleted())
        {
            var p = pencil.GetPosition() + d * outline.GetEndDirection();
            pencil.SetPosition(p);
        }
        else
        {
            outline.Draw(d);
            pencil.SetPosition(outline.GetCurrentPosition());
            VibrateOnceForLine();
        }
        if (vibrateOnPecilContact)
        {
            Vibrate();
            vibrateOnPecilContact = false;
        }
        isTouch = true;
    }

    private void PaintStep()
    {
        var pencil = pencilInstance;
        if (pencil is null) return;
        if (!canDraw)
        {
            touchFrameIndex = 0;
            pencil.OnColorDrawOff();
            return;
        }
        if (TouchUtility.TouchCount == 0)
        {
            if (isTouch)
            {
                pencil.MakePenSmoothMove();
                isTouch = false;
            }
            touchFrameIndex = 0;
            pencil.OnColorDrawOff();
            return;
        }
        var area = currentColorArea;
        if (area is null) return;
        if (drawMode == DrawMode.Gallery && isSetPattern)
        {
            area.SetPatternEnabled(false);
            isSetPattern = false;
        }
        var touch = TouchUtility.GetTouch(0);
        var cam = mainCamera ?? Camera.Main;
        if (cam is null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(touch.Position, 0f)).Xy();
        Vector2 basePos, previousFinger;
        if (touchFrameIndex == 0)
        {
            basePos = pencil.GetPosition();
            freeTargetPosition = basePos;
            previousFinger = w;
            previousTouchPosition = w;
            touchFrameIndex = 1;
        }
        else
        {
            basePos = freeTargetPosition;
            previousFinger = previousTouchPosition;
        }
        pencilTargetPosition = basePos + (w - previousFinger) * FingerGain;
        freeTargetPosition = pencilTargetPosition;
        if (levelInstance is not null && levelInstance.useColorBound && area.polygonCollider2D is { } bound)
        {
            pencilTargetPosition = bound.ClosestPoint(pencilTargetPosition);
            // The finger keeps its own target beyond the border (within the area's reach), so an
            // area of several separate shapes can be crossed from one shape to the next.
            var outside = freeTargetPosition - pencilTargetPosition;
            float reach = MathF.Max(area.size.X, area.size.Y);
            if (outside.Length() > reach) freeTargetPosition = pencilTargetPosition + MathUtil.UnitOrZero(outside) * reach;
        }

        var p = pencil.GetPosition();
        float t = Math.Clamp(Time.DeltaTime * FollowRate, 0f, 1f);
        var q = p + (pencilTargetPosition - p) * t;
        pencil.SetPosition(q);
        if (Vector2.Distance(p, q) > PaintStepLength)
        {
            area.Draw(p, q);
            pencil.OnColorDrawOn();
        }
        else
        {
            area.Draw(p, p + new Vector2(PaintStepLength, 0f));
            pencil.OnColorDrawOff();
        }
        previousTouchPosition = w;
        isTouch = true;
    }

    public void OnColorChoosen(Color color, int index)
    {
        currentColor = color;
        var area = currentColorArea;
        if (pencilInstance is not null)
        {
            pencilInstance.SetColor(color);
            if (area is not null) pencilInstance.SetStartPositionAndRotation(area.startPos, 0f, ColorApproach, false);
            if (pencilInstance.translationPivot is { } pivot) pivot.DOScale(ColorPencilScale, 0.2f);
        }
        if (area is not null && !UserData.current.isGalleryMode) area.SetPatternEnabled(false);
        colorDrawMaterial?.SetColor(shaderId_Color, color);
        textureDrawMaterial?.SetColor(shaderId_Color, color);
        if (area is not null) area.chooseRightColor = index == area.rightColorIndex;
        ActiveDrawDelayed(ColorApproach);
    }

    public static void Vibrate()
    {
        if (!OptionSettings.vibrateEnabled) return;
        try
        {
            Haptics.Vibrate();
        }
        catch (Exception ex)
        {
            Log.Warning("Vibration failed: " + ex.Message);
        }
    }
}
