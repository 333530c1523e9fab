/*
 * Checks how the pitch and gain of the line and colouring loops follow the speed of the stroke, as
 * a recording audio device hears them. Each test starts a play scene, installs the device, waits
 * for the level, then samples the loop slow and fast through Voice; Scrub moves the finger for the
 * colouring test. The samples are compared only at the end, so the tests depend on a VoiceState
 * keeping the values it had when taken.
 */
using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Level;
using InkBloom.Tests.Level;

namespace InkBloom.Tests.Drawing;

public class StrokeSoundTests
{
    /// <summary>
    /// Assert.Single fails on no match as well as on two, so the clip must be sounding in exactly
    /// one unpaused voice at this moment.
    /// </summary>
    private static RecordingAudioDevice.VoiceState Voice(RecordingAudioDevice device, AudioSource source)
        => Assert.Single(device.Voices.Values, v => v.Clip == source.Clip!.Name && !v.Paused);

    [Fact]
    public void The_line_loop_starts_low_and_soft_and_rises_as_the_pencil_speeds_up()
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("long", length: 200f));
        var device = new RecordingAudioDevice();
        AudioSystem.Device = device;
        f.WaitForLevel();
        var line = f.Script.pencilInstance!.lineSFX!;
        float basePitch = line.Pitch;

        f.Host.TouchDown(PlaySceneFixture.FreeSpot);
        Assert.True(f.Host.StepUntil(() => line.IsPlaying, 120), "the line loop never started");
        var slow = Voice(device, line);
        f.Host.StepSeconds(0.5);
        var fast = Voice(device, line);

        // Half a second must be enough to reach top speed, or the fast sample would not stand for
        // the upper end of the pitch range.
        Assert.Equal(LineStage.TopLineSpeed, f.Script.drawSpeed);
        Assert.Equal(basePitch * (1f - StrokeSound.PitchSpan / 2f), slow.Pitch, 0.001f);
        Assert.Equal(basePitch * (1f + StrokeSound.PitchSpan / 2f), fast.Pitch, 0.001f);
        Assert.True(fast.Gain > slow.Gain * 1.2f, $"fast gain {fast.Gain} against slow {slow.Gain}");
    }

    [Fact]
    public void The_colouring_loop_is_higher_and_louder_for_a_quick_scrub_than_for_a_slow_one()
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Template("wide", [TinyLevels.Line(0, 0, 30, 0)], [TinyLevels.Box(-60, -60, 60, 60)]));
        var device = new RecordingAudioDevice();
        AudioSystem.Device = device;
        f.WaitForLevel();
        f.DrawCurrentOutline();
        f.ChooseColor(0);
        Assert.True(f.Host.StepUntil(() => f.Script.canDraw, 120), "painting was never allowed");
        var scrub = f.Script.pencilInstance!.colorSFX!;
        float basePitch = scrub.Pitch;

        var slow = Scrub(f, device, scrub, viewsPerSecond: 0.1f);
        var fast = Scrub(f, device, scrub, viewsPerSecond: 3f);

        Assert.Equal(basePitch * (1f - StrokeSound.PitchSpan / 2f), slow.Pitch, 0.005f);
        Assert.Equal(basePitch * (1f + StrokeSound.PitchSpan / 2f), fast.Pitch, 0.005f);
        Assert.Equal(StrokeSound.SlowVolume, slow.Gain / fast.Gain, 0.01f);
    }

    /// <summary>Moves the finger up and down the screen at a steady speed for a second; what the loop sounds like at the end.</summary>
    private static RecordingAudioDevice.VoiceState Scrub(PlaySceneFixture f, RecordingAudioDevice device, AudioSource scrub, float viewsPerSecond)
    {
        // At 0.1 a frame moves 1/600 of the screen height, so the slow finger covers a tenth of it
        // in 60 frames and never turns; at 3 it moves 1/20 and turns at the ends of the 10–90 %
        // band.
        float step = viewsPerSecond * Screen.Height / 60f;
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.2f);
        float direction = 1f;
        f.Host.TouchDown(at);
        for (int i = 0; i < 60; i++)
        {
            // Long legs, so the pencil (which trails the finger) reaches the finger's speed; it follows moves, not places.
            if (at.Y + direction * step > Screen.Height * 0.9f || at.Y + direction * step < Screen.Height * 0.1f) direction = -direction;
            at.Y += direction * step;
            f.Host.TouchMove(at);
            f.Host.Step();
        }
        // Sampled before the release, while the loop still plays, because Voice passes over paused
        // voices.
        var voice = Voice(device, scrub);
        f.Host.TouchUp();
        f.Host.Step(3);
        return voice;
    }
}
