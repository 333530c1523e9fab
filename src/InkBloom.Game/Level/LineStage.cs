/*
 * Moves the pencil along the current outline while a finger is down, one frame per Step call. Step
 * hands the frame to DrawingFrame or IdleFrame, and LineTouchStep decides speed, end mark and the
 * result of a lift. Drawing frames set checkOutlineDrawMatch and the next idle frame clears it, so
 * each lift is judged once.
 */
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The line stage's touch step and its state: holding the finger drops the pencil onto the
/// current outline and runs it along at a growing speed; lifting it near the end finishes the outline.
/// </summary>
public sealed class LineStage(Script script)
{
    public const float IdleLineSpeed = 15f;
    /// <summary>
    /// In units per second squared: from 15 to the top speed of 60 takes 45 / 300 = 0.15 seconds.
    /// </summary>
    public const float LineAcceleration = 300f;
    public const float TopLineSpeed = 60f;
    public const float EndMarkDistance = 7f;
    public const float EndMarkDelay = 0.3f;
    public const float FinishRadius = 8f;
    /// <summary>
    /// Keeps a brief touch from completing an outline whose start already lies within FinishRadius
    /// of its end.
    /// </summary>
    public const float FinishLength = 8f;

    public bool outlineCompleted;
    /// <summary>
    /// Goes on counting after the outline is complete, so it can exceed the outline's length; it
    /// only decides when the end mark shows.
    /// </summary>
    public float currentLineDrawDistance;
    public bool endMarkShown;
    public bool checkOutlineDrawMatch;
    public float drawSpeed;
    public bool vibrateOnPecilContact = true;
    public bool vibrateOnLineCompleted = true;

    /// <summary>A new outline is presented: nothing drawn, both one-shot vibrations armed.</summary>
    public void BeginOutline()
    {
        // The distance and end mark are left to RestartDistance, so a new outline needs both
        // calls.
        outlineCompleted = false;
        vibrateOnPecilContact = true;
        vibrateOnLineCompleted = true;
    }

    /// <summary>The outline's marks are placed: the distance counts from its start again.</summary>
    public void RestartDistance()
    {
        currentLineDrawDistance = 0f;
        endMarkShown = false;
    }

    /// <summary>One frame of the line stage.</summary>
    public void Step()
    {
        if (!script.canDraw || script.currentMasterOutline is not { } outline || script.pencilInstance is not { } pencil) return;
        // A touch on the interface counts as no touch, so it takes the idle path.
        bool drawing = TouchUtility.TouchCount > 0 && !TouchUtility.TouchedUI();
        if (drawing) DrawingFrame(outline, pencil);
        else IdleFrame(outline, pencil);
    }

    private void IdleFrame(MasterOutline outline, PencilController pencil)
    {
        // Each new touch starts again from the idle speed.
        drawSpeed = IdleLineSpeed;
        if (!outlineCompleted && !pencil.isLifting) pencil.Lift(outline.GetCurrentPosition());
        if (!checkOutlineDrawMatch) return;
        checkOutlineDrawMatch = false;
        var end = outline.GetEndPosition();
        // With the tip 5 units from the end, 20 units drawn complete the outline, while 6 leave it
        // unfinished.
        switch (LineTouchStep.OnLift(outline.IsCompleted(), pencil.GetPosition(), outline.GetCurrentPosition(), end, outline.GetDrawLength()))
        {
            case LineTouchStep.Lift.FinishedWithPraise:
                script.coolEffect?.Play(new Vector3(end, 0f), true);
                VibrateOnceForLine();
                outlineCompleted = true;
                break;
            case LineTouchStep.Lift.Finished:
                script.SwingAfterTouch(pencil);
                outlineCompleted = true;
                break;
            case LineTouchStep.Lift.CompletedNearEnd:
                outline.ForceCompleted();
                script.coolEffect?.Play(new Vector3(end, 0f), true);
                outlineCompleted = true;
                VibrateOnceForLine();
                break;
            default:
                // outlineCompleted stays false, so the next touch continues from where the line
                // stopped.
                script.SwingAfterTouch(pencil);
                break;
        }
    }

    private void VibrateOnceForLine()
    {
        if (!vibrateOnLineCompleted) return;
        Script.Vibrate();
        vibrateOnLineCompleted = false;
    }

    private void DrawingFrame(MasterOutline outline, PencilController pencil)
    {
        if (outlineCompleted)
        {
            script.isTouch = true;
            return;
        }
        // Until the pencil touches the paper nothing is drawn and the speed does not grow;
        // isDropping prevents a second Drop meanwhile.
        if (!pencil.contactPaper)
        {
            if (!pencil.isDropping) pencil.Drop(outline.GetCurrentPosition());
            script.isTouch = true;
            return;
        }
        // From 15, a frame of 0.02 seconds gives speed 21 and a step of 0.42 units.
        drawSpeed = LineTouchStep.Accelerate(drawSpeed, Time.DeltaTime);
        pencil.FollowLineSpeed(drawSpeed);
        checkOutlineDrawMatch = true;
        float d = Time.DeltaTime * drawSpeed;
        currentLineDrawDistance += d;
        // An outline 10 units long shows its mark after 5 units, one 30 units long after 7.
        if (LineTouchStep.EndMarkDue(endMarkShown, currentLineDrawDistance, outline.totalLength))
        {
            script.startLineMark?.Hide(false);
            script.endLineMark?.GameObject.SetActive(true);
            script.endLineMark?.Show(EndMarkDelay);
            endMarkShown = true;
        }
        if (outline.IsCompleted())
        {
            // Past the end the pencil runs straight on; once it is FinishRadius or further away,
            // lifting finishes the outline without praise.
            var p = pencil.GetPosition() + d * outline.GetEndDirection();
            pencil.SetPosition(p);
        }
        else
        {
            outline.Draw(d);
            // Recorded after Draw, so the length includes this frame's step.
            script.playRecord?.Line(script.currentMasterOutlineIndex, outline.GetDrawLength());
            pencil.SetPosition(outline.GetCurrentPosition());
            VibrateOnceForLine();
        }
        if (vibrateOnPecilContact)
        {
            Script.Vibrate();
            vibrateOnPecilContact = false;
        }
        script.isTouch = true;
    }
}
