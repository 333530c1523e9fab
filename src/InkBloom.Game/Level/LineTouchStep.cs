using System.Numerics;

namespace InkBloom.Level;

/// <summary>
/// The rules of the line stage's finger step: how fast the pencil runs, when the end mark shows,
/// and what lifting the finger does to the outline.
/// </summary>
public static class LineTouchStep
{
    /// <summary>What a lift after drawing does to the outline.</summary>
    public enum Lift
    {
        /// <summary>Not near the end: the outline waits for the next touch.</summary>
        Unfinished,

        /// <summary>Already complete, pencil carried away from the end: finished quietly.</summary>
        Finished,

        /// <summary>Already complete with the pencil at the end: finished with praise.</summary>
        FinishedWithPraise,

        /// <summary>Not complete but the tip is near the end after enough drawing: completed now, with praise.</summary>
        CompletedNearEnd,
    }

    /// <summary>The speed one drawing frame later: it grows by the line acceleration up to the top speed.</summary>
    public static float Accelerate(float speed, float frameTime)
        => MathF.Min(speed + LineStage.LineAcceleration * frameTime, LineStage.TopLineSpeed);

    /// <summary>The end mark shows once more than 7 units, or more than half a short outline, are drawn.</summary>
    public static bool EndMarkDue(bool shown, float drawn, float totalLength)
        => !shown && (drawn > LineStage.EndMarkDistance || drawn > totalLength / 2f);

    public static Lift OnLift(bool outlineComplete, Vector2 pencil, Vector2 tip, Vector2 end, float drawnLength)
    {
        if (outlineComplete) return Vector2.Distance(pencil, end) < LineStage.FinishRadius ? Lift.FinishedWithPraise : Lift.Finished;
        return Vector2.Distance(tip, end) < LineStage.FinishRadius && drawnLength > LineStage.FinishLength ? Lift.CompletedNearEnd : Lift.Unfinished;
    }
}
