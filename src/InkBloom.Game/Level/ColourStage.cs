using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The colour stage's touch step and its state: the finger steers the pencil like a track pad (a
/// mouse points), the pencil trails its target and paints the current area along its way.
/// </summary>
public sealed class ColourStage(Script script)
{
    public const float FingerGain = 1.25f;
    public const float FollowRate = 10f;
    public const float PaintStepLength = 0.1f;
    public const float ColorPencilScale = 1.3f;
    public const float ColorApproach = 0.6f;

    public Vector2 pencilTargetPosition;
    public Vector2 previousTouchPosition;

    /// <summary>Where the finger alone would put the pencil, outside the area's border at times (see <see cref="PaintTouchStep.Move"/>).</summary>
    public Vector2 freeTargetPosition;

    /// <summary>0 before the first frame of a painting touch, 1 after it.</summary>
    public int touchFrameIndex;

    /// <summary>The current area is painted and done was pressed.</summary>
    public bool colorAreaCompleted;

    /// <summary>The mouse press under way began on a control: it paints nothing until it is let go.</summary>
    private bool pressOnControl;

    /// <summary>One frame of the colour stage (and of a gallery step).</summary>
    public void Step()
    {
        var pencil = script.pencilInstance;
        if (pencil is null) return;
        if (!script.canDraw)
        {
            touchFrameIndex = 0;
            pencil.OnColorDrawOff();
            return;
        }
        if (TouchUtility.TouchCount == 0)
        {
            script.SwingAfterTouch(pencil);
            touchFrameIndex = 0;
            pressOnControl = false;
            pencil.OnColorDrawOff();
            return;
        }
        var area = script.currentColorArea;
        if (area is null) return;
        bool pointing = TouchUtility.IsMousePointing;
        if (touchFrameIndex == 0) pressOnControl = pointing && TouchUtility.TouchedUI();
        if (pressOnControl)
        {
            // A click on a control (or on an ad or popup over the picture) is not a stroke.
            touchFrameIndex = 1;
            pencil.OnColorDrawOff();
            return;
        }
        if (script.drawMode == DrawMode.Gallery && script.isSetPattern)
        {
            area.SetPatternEnabled(false);
            script.isSetPattern = false;
        }
        var touch = TouchUtility.GetTouch(0);
        var cam = script.mainCamera ?? Camera.Main;
        if (cam is null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(touch.Position, 0f)).Xy();
        var aim = new PaintTouchStep.Aim(pencilTargetPosition, freeTargetPosition);
        if (touchFrameIndex == 0)
        {
            // Each touch starts from the pencil itself, never from where the finger is.
            aim = PaintTouchStep.Start(pencil.GetPosition());
            previousTouchPosition = w;
            touchFrameIndex = 1;
            pointerTrail.Clear();
        }
        var bound = script.levelInstance is not null && script.levelInstance.useColorBound ? area.polygonCollider2D : null;
        aim = pointing ? PaintTouchStep.Point(w, bound) : PaintTouchStep.Move(aim, w - previousTouchPosition, bound, MathF.Max(area.size.X, area.size.Y));
        pencilTargetPosition = aim.Target;
        freeTargetPosition = aim.Free;

        var p = pencil.GetPosition();
        Vector2 q;
        float moved;
        if (pointing)
        {
            pointerTrail.Add(pencilTargetPosition);
            q = pointerTrail.Follow(p, Time.DeltaTime * FollowRate, trailCorners);
            moved = PathLength(p, trailCorners);
        }
        else
        {
            q = PaintTouchStep.Follow(p, pencilTargetPosition, Time.DeltaTime);
            moved = Vector2.Distance(p, q);
        }
        pencil.SetPosition(q);
        float views = Time.DeltaTime > 0f && cam.OrthographicSize > 0f ? moved / (2f * cam.OrthographicSize) / Time.DeltaTime : 0f;
        pencil.FollowColorSpeed(views, Time.DeltaTime);
        if (PaintTouchStep.IsStroke(moved))
        {
            if (pointing) PaintAlong(area, p, trailCorners);
            else
            {
                area.Draw(p, q);
                script.playRecord?.Paint(script.currentColorAreaIndex, p, q);
            }
            pencil.OnColorDrawOn();
        }
        else
        {
            area.Draw(p, PaintTouchStep.DabEnd(p));
            script.playRecord?.Paint(script.currentColorAreaIndex, p, p);
            pencil.OnColorDrawOff();
        }
        previousTouchPosition = w;
        script.isTouch = true;
    }

    /// <summary>The way a pointing mouse has gone and the pencil has yet to go.</summary>
    private readonly PointerTrail pointerTrail = new();

    private readonly List<Vector2> trailCorners = new(PointerTrail.Capacity + 1);

    private static float PathLength(Vector2 from, List<Vector2> corners)
    {
        float length = 0f;
        foreach (var c in corners)
        {
            length += Vector2.Distance(from, c);
            from = c;
        }
        return length;
    }

    /// <summary>One stroke per straight piece of the pencil's way this frame.</summary>
    private void PaintAlong(Colour.ColorArea area, Vector2 from, List<Vector2> corners)
    {
        foreach (var c in corners)
        {
            if (c == from) continue;
            area.Draw(from, c);
            script.playRecord?.Paint(script.currentColorAreaIndex, from, c);
            from = c;
        }
    }

    /// <summary>A colour was chosen: the pencil takes it and moves to the area's start; painting is armed once it is there.</summary>
    public void Choose(Color color, int index)
    {
        script.currentColor = color;
        var area = script.currentColorArea;
        if (script.pencilInstance is not null)
        {
            script.pencilInstance.SetColor(color);
            if (area is not null) script.pencilInstance.SetStartPositionAndRotation(area.startPos, 0f, ColorApproach, false);
            // At once: a scale still growing would outlive a quick step back to the line stage.
            if (script.pencilInstance.translationPivot is { } pivot) pivot.LocalScale = new Vector3(ColorPencilScale);
        }
        // A gallery step keeps its hint pattern until the first touch.
        if (area is not null && !script.IsGalleryPlay) area.SetPatternEnabled(false);
        script.colorDrawMaterial?.SetColor(script.shaderId_Color, color);
        script.textureDrawMaterial?.SetColor(script.shaderId_Color, color);
        if (area is not null) area.chooseRightColor = index == area.rightColorIndex;
        script.playRecord?.Choose(script.currentColorAreaIndex, index, color);
        script.ActiveDrawDelayed(ColorApproach);
    }
}
