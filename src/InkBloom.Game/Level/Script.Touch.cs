using System.Diagnostics;
using System.Numerics;
using InkBloom.Audio;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

public sealed partial class Script
{
    /// <summary>Where the finger alone would put the pencil, outside the area's border at times (see <see cref="PaintTouchStep.Move"/>).</summary>
    public Vector2 freeTargetPosition { get => colour.freeTargetPosition; set => colour.freeTargetPosition = value; }

    /// <summary>
    /// Logged on the first frame the play scene takes the finger; the start-up benchmark waits for it.
    /// The game time in it is what the loading cover and the first outline's entry take by design.
    /// </summary>
    public const string TakesInputLine = "The play scene takes input";

    private bool tookInput;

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
                colour.Step();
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

    public void OnColorChoosen(Color color, int index) => colour.Choose(color, index);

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
