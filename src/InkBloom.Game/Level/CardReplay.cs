using System.Numerics;
using InkBloom.Colour;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// Plays the player's own drawing again on the finished level behind the result card: the same
/// outlines reveal themselves and the same areas take the recorded strokes into their paint, in
/// about <see cref="Seconds"/> whatever the level's length. Stopping (or the end) leaves the
/// picture finished, as it was.
/// </summary>
public sealed class CardReplay : Component, IReplayTarget
{
    /// <summary>Time of the whole replay: the drawing, then a short hold on the finished picture.</summary>
    public const float Seconds = 8f;

    /// <summary>The finished picture stays this long at the end.</summary>
    public const float HoldSeconds = 1f;

    [NonSerialized] public Script? script;

    private ReplayCursor? cursor;
    private double position;
    private double framesPerSecond;
    private float holdLeft;
    private readonly List<bool> finished = [];

    /// <summary>Raised when a replay starts (true) or ends, by itself or stopped (false).</summary>
    public event Action<bool>? Changed;

    public bool IsPlaying => cursor is not null;

    /// <summary>Share of the replay shown so far, 0..1 (1 while holding and when not playing).</summary>
    public float Progress => cursor is null ? 1f : (float)Math.Clamp(position / Math.Max(1, cursor.TotalFrames), 0, 1);

    /// <summary>Starts the replay; false when there is nothing to replay.</summary>
    public bool Play()
    {
        var s = script;
        if (s?.playRecord is not { } record || s.levelInstance is null) return false;
        Cancel();
        cursor = new ReplayCursor(record);
        framesPerSecond = cursor.TotalFrames / (double)(Seconds - HoldSeconds);
        position = 0;
        holdLeft = HoldSeconds;
        foreach (var o in s.masterOutlineInstances)
        {
            o.ResetState();
            o.SetDotsVisible(false);
            o.GameObject.SetActive(false);
        }
        // A gallery picture has no line stage: its areas and decorations stay in place.
        bool lines = s.masterOutlineInstances.Count > 0;
        finished.Clear();
        foreach (var a in s.colorAreaInstances)
        {
            finished.Add(a.IsFilled);
            a.ResetState();
            if (lines) a.GameObject.SetActive(false);
        }
        if (lines) ShowColourParts(s, false);
        // The pencil comes back from its hiding place and draws again.
        s.pencilInstance?.KillTween();
        Changed?.Invoke(true);
        return true;
    }

    /// <summary>Stops the replay and shows the finished picture at once.</summary>
    public void Stop()
    {
        if (cursor is null) return;
        if (!cursor.Done) script?.pencilInstance?.Hide(0.6f);
        cursor.Finish(this);
        End();
    }

    /// <summary>Drops the replay without touching the level (it is being taken down).</summary>
    public void Cancel()
    {
        if (cursor is null) return;
        cursor = null;
        Changed?.Invoke(false);
    }

    protected override void Update()
    {
        if (cursor is null) return;
        if (script?.levelInstance is null)
        {
            Cancel();
            return;
        }
        if (!cursor.Done)
        {
            position += Time.DeltaTime * framesPerSecond;
            cursor.AdvanceTo(position, this);
            // The finished picture is held with the pencil put away.
            if (cursor.Done) script.pencilInstance?.Hide(0.6f);
            return;
        }
        holdLeft -= Time.DeltaTime;
        if (holdLeft <= 0f) End();
    }

    private void End()
    {
        cursor = null;
        Changed?.Invoke(false);
    }

    private static void ShowColourParts(Script s, bool shown)
    {
        foreach (var a in s.unusedColorAreaInstances) a.GameObject.SetActive(shown);
        foreach (var d in s.decorOutlines) d.GameObject.SetActive(shown);
        foreach (var d in s.decorSprites) d.GameObject.SetActive(shown);
    }

    private MasterOutline? Outline(int i) => script is { } s && (uint)i < (uint)s.masterOutlineInstances.Count ? s.masterOutlineInstances[i] : null;

    private ColorArea? Area(int i) => script is { } s && (uint)i < (uint)s.colorAreaInstances.Count ? s.colorAreaInstances[i] : null;

    public void LineStart(int outline)
    {
        if (Outline(outline) is not { } o) return;
        o.GameObject.SetActive(true);
        script?.pencilInstance?.SetColor(Color.Black);
        script?.pencilInstance?.SetPosition(o.GetCurrentPosition());
    }

    public void LineTo(int outline, float drawn)
    {
        if (Outline(outline) is not { } o || o.IsCompleted()) return;
        float d = drawn - o.GetDrawLength();
        if (d > 0f) o.Draw(d);
        script?.pencilInstance?.SetPosition(o.GetCurrentPosition());
    }

    public void LineDone(int outline)
    {
        if (Outline(outline) is not { } o) return;
        o.GameObject.SetActive(true);
        if (!o.IsCompleted()) o.ForceCompleted();
        o.SetDotsVisible(true);
    }

    public void ColourStage()
    {
        if (script is not { } s) return;
        foreach (var a in s.colorAreaInstances) a.GameObject.SetActive(true);
        ShowColourParts(s, true);
    }

    public void AreaStart(int area, Color? color)
    {
        if (Area(area) is not { } a || script is not { } s) return;
        var c = color ?? a.colorA;
        // The brush is shared by every area, as in play: this one paints in its own colour now.
        s.colorDrawMaterial?.SetColor(s.shaderId_Color, c);
        s.textureDrawMaterial?.SetColor(s.shaderId_Color, c);
        s.pencilInstance?.SetColor(c);
        a.SetAsColorDrawMask(true);
    }

    public void Stroke(int area, Vector2 p, Vector2 q)
    {
        if (Area(area) is not { } a) return;
        a.Draw(p, p == q ? PaintTouchStep.DabEnd(p) : q);
        script?.pencilInstance?.SetPosition(q);
    }

    public void AreaDone(int area, Color? color)
    {
        if (Area(area) is not { } a) return;
        a.SetAsColorDrawMask(false);
        // An area that was not finished before the replay keeps just its strokes.
        if (area < finished.Count && !finished[area]) return;
        a.FillWithColor(color ?? a.colorA);
        a.isCompleted = true;
    }
}
