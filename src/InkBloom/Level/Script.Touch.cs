using System.Diagnostics;
using System.Numerics;
using InkBloom.Audio;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

public sealed partial class Script
{
    public const float FingerGain = 1.25f;
    public const float FollowRate = 10f;
    public const float PaintStepLength = 0.1f;
    public const float ColorPencilScale = 1.3f;
    /// <summary>
    /// Serves both as the pencil's travel time to the area and as the wait before painting unlocks,
    /// so the two stay in step.
    /// </summary>
    public const float ColorApproach = 0.6f;

    /// <summary>Where the finger alone would put the pencil, outside the area's border at times (see <see cref="PaintTouchStep.Move"/>).</summary>
    [NonSerialized] public Vector2 freeTargetPosition;

    /// <summary>
    /// Logged on the first frame the play scene takes the finger; the start-up benchmark waits for it.
    /// The game time in it is what the loading cover and the first outline's entry take by design.
    /// </summary>
    public const string TakesInputLine = "The play scene takes input";

    private bool tookInput;

    /// <summary>The mouse press under way began on a control: it paints nothing until it is let go.</summary>
    private bool pressOnControl;

    protected override void Update()
    {
        if (canDraw && !tookInput) LogFirstInputFrame();
        switch (drawMode)
        {
            case DrawMode.Line:
                line.Step();
                break;
            case DrawMode.Color:
            case DrawMode.Gallery:
                PaintStep();
                break;
        }
    }

    private void LogFirstInputFrame()
    {
        tookInput = true;
        using var self = Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
        // Game time of stalled frames is loading, not the game's own waits: said apart, so a start is judged on it.
        Log.Info(FormattableString.Invariant($"{TakesInputLine}: frame {Time.FrameCount}, {Time.TimeSinceStart:0.00} s of game time, {sinceStart:0.00} s after the process started; {Time.GameTimeInLongFrames:0.00} s of the game time in frames over {Time.LongFrameSeconds * 1000:0} ms, the longest frame {Time.LongestRealFrame * 1000:0} ms."));
    }

    /// <summary>The pencil swings once when a touch ends.</summary>
    internal void SwingAfterTouch(PencilController pencil)
    {
        if (!isTouch) return;
        pencil.MakePenSmoothMove();
        isTouch = false;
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
            SwingAfterTouch(pencil);
            touchFrameIndex = 0;
            pressOnControl = false;
            pencil.OnColorDrawOff();
            return;
        }
        var area = currentColorArea;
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
        if (drawMode == DrawMode.Gallery && isSetPattern)
        {
            area.SetPatternEnabled(false);
            isSetPattern = false;
        }
        var touch = TouchUtility.GetTouch(0);
        var cam = mainCamera ?? Camera.Main;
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
        var bound = levelInstance is not null && levelInstance.useColorBound ? area.polygonCollider2D : null;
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
                playRecord?.Paint(currentColorAreaIndex, p, q);
            }
            pencil.OnColorDrawOn();
        }
        else
        {
            area.Draw(p, PaintTouchStep.DabEnd(p));
            playRecord?.Paint(currentColorAreaIndex, p, p);
            pencil.OnColorDrawOff();
        }
        previousTouchPosition = w;
        isTouch = true;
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
            playRecord?.Paint(currentColorAreaIndex, from, c);
            from = c;
        }
    }

    public void OnColorChoosen(Color color, int index)
    {
        currentColor = color;
        var area = currentColorArea;
        if (pencilInstance is not null)
        {
            pencilInstance.SetColor(color);
            if (area is not null) pencilInstance.SetStartPositionAndRotation(area.startPos, 0f, ColorApproach, false);
            // At once: a scale still growing would outlive a quick step back to the line stage.
            if (pencilInstance.translationPivot is { } pivot) pivot.LocalScale = new Vector3(ColorPencilScale);
        }
        // A gallery step keeps its hint pattern until the first touch.
        if (area is not null && !IsGalleryPlay) area.SetPatternEnabled(false);
        colorDrawMaterial?.SetColor(shaderId_Color, color);
        textureDrawMaterial?.SetColor(shaderId_Color, color);
        if (area is not null) area.chooseRightColor = index == area.rightColorIndex;
        playRecord?.Choose(currentColorAreaIndex, index, color);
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
            // A failed vibration is only logged, since an exception here would cut short the
            // drawing frame that asked for it.
            Log.Warning("Vibration failed: " + ex.Message);
        }
    }
}
