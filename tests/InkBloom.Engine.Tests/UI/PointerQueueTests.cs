/*
 * Checks how pointer reports that arrive between frames are handed out to the frames after them.
 * Reports go in through Input.SetPointer or the host's mouse and touch calls, and each host.Step
 * lets Input show the next state. Presses and releases each need a frame of their own, while moves
 * are folded together.
 */
using System.Numerics;

namespace InkBloom.Engine.Tests.UI;

public class PointerQueueTests : IDisposable
{
    private readonly Backends.Headless.HeadlessHost host = new(540, 960, 96f);

    /// <summary>
    /// Input is static, so the reset keeps queued reports and the last press time from reaching the
    /// next test.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    /// <summary>What each of the next frames sees: 'd' down, 'u' up.</summary>
    private string Frames(int count)
    {
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++)
        {
            host.Step();
            // Writes the held state first, then '+' for a press edge and '-' for a release edge,
            // so a click reads "d+u-".
            seen.Append(Input.GetMouseButton(0) ? 'd' : 'u');
            if (Input.GetMouseButtonDown(0)) seen.Append('+');
            if (Input.GetMouseButtonUp(0)) seen.Append('-');
        }
        return seen.ToString();
    }

    [Theory]
    // Reports between two frames, and what the frames after them see: every press and release gets a frame.
    [InlineData("d", "d+ddd")]
    [InlineData("du", "d+u-uu")]
    [InlineData("dud", "d+u-d+d")]
    [InlineData("dudu", "d+u-d+u-")]
    [InlineData("ddmmu", "d+u-uu")]
    [InlineData("uu", "uuuu")]
    public void Every_press_and_release_reported_between_frames_reaches_a_frame_of_its_own(string reports, string frames)
    {
        var at = new Vector2(100f, 100f);
        foreach (char r in reports)
        {
            at += new Vector2(5f, 0f);
            // A move is sent as "still down" at a new position, so "ddmmu" holds a single press
            // and release and gives "d+u-uu".
            Input.SetPointer(r is 'd' or 'm', at, PointerKind.Mouse);
        }
        Assert.Equal(frames, Frames(4));
    }

    [Fact]
    public void A_move_while_held_keeps_the_touch_going_at_the_last_position()
    {
        host.MouseDown(new Vector2(10f, 10f));
        host.MouseMove(new Vector2(20f, 10f));
        host.MouseMove(new Vector2(30f, 10f));
        host.Step();
        // Three reports, one frame: the touch still begins, but already at the last position
        // reported.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(30f, 10f), Input.GetTouch(0).Position);
        Assert.Equal(PointerKind.Mouse, Input.PointerKind);
        // Changing from mouse to touch while held continues the same contact, so the phase is
        // Moved and not Began again.
        host.TouchMove(new Vector2(40f, 10f));
        host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(PointerKind.Touch, Input.PointerKind);
    }

    [Fact]
    public void The_time_of_the_last_press_or_release_is_the_frame_that_took_it()
    {
        // Negative infinity before any press, so that the time since the last one comes out as
        // endless.
        Assert.True(float.IsNegativeInfinity(Input.LastPressOrReleaseTime));
        host.Step(10);
        host.MouseDown(new Vector2(10f, 10f));
        host.MouseUp();
        host.Step();
        float pressed = Time.UnscaledTime;
        Assert.Equal(pressed, Input.LastPressOrReleaseTime);
        // The release was reported along with the press but is taken one frame later, which gives
        // it a later time.
        host.Step();
        Assert.Equal(Time.UnscaledTime, Input.LastPressOrReleaseTime);
        Assert.True(Input.LastPressOrReleaseTime > pressed);
        host.Step(3);
        Assert.True(Input.LastPressOrReleaseTime < Time.UnscaledTime);
    }
}
