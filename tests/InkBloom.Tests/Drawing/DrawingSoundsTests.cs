/*
 * Checks the generated pen noises by measuring their samples rather than comparing them with
 * stored audio. Each test makes clips from a `PenVoice` and a seed, then looks at length, peak,
 * loop seam, brightness or repeatability. `Brightness` and `MeanStep` supply the measures, so the
 * limits are relative to the sound itself.
 */
using InkBloom.Drawing;
using InkBloom.Engine.Audio;

namespace InkBloom.Tests.Drawing;

public class DrawingSoundsTests
{
    private static readonly PenVoice Graphite = new(4200f, 7f, 1f);

    /// <summary>Zero crossings per second: a rough measure of how bright a noise is.</summary>
    private static float Brightness(AudioClip clip)
    {
        var d = clip.Data;
        int crossings = 0;
        // Zero counts as positive here, so 0.1, 0, -0.1 is one crossing and not two.
        for (int i = 1; i < d.Length; i++)
        {
            if ((d[i - 1] < 0f) != (d[i] < 0f)) crossings++;
        }
        // Dividing by seconds matters because the scrub lasts 1.5 times as long as the line and
        // would otherwise collect more crossings at equal brightness.
        return crossings / clip.Length;
    }

    /// <summary>
    /// Needs at least two samples, as one would divide zero by zero.
    /// </summary>
    private static float MeanStep(ReadOnlySpan<float> d)
    {
        double sum = 0;
        for (int i = 1; i < d.Length; i++) sum += Math.Abs(d[i] - d[i - 1]);
        return (float)(sum / (d.Length - 1));
    }

    [Fact]
    public void Both_loops_are_mono_soft_and_of_the_planned_length()
    {
        var line = DrawingSounds.LineScratch("line", Graphite, 1);
        var scrub = DrawingSounds.ColorScrub("scrub", Graphite, 1);
        Assert.Equal(1, line.Channels);
        Assert.Equal(DrawingSounds.SampleRate, line.Frequency);
        Assert.Equal(1f, line.Length, 3);
        Assert.Equal(1.5f, scrub.Length, 3);
        float peak = 0f;
        foreach (var s in line.Data) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.Equal(DrawingSounds.Peak, peak, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_wrap_of_a_loop_is_no_bigger_a_jump_than_the_sound_makes_anyway(int seed)
    {
        foreach (var clip in new[] { DrawingSounds.LineScratch("l", Graphite, seed), DrawingSounds.ColorScrub("c", Graphite, seed) })
        {
            var d = clip.Data;
            // When the clip loops, the last sample is followed by the first, so this difference is
            // the step heard at the wrap. A step far above the usual one would be a click.
            float seam = MathF.Abs(d[0] - d[^1]);
            Assert.True(seam < 4f * MeanStep(d), $"{clip.Name}: seam {seam} vs mean step {MeanStep(d)}");
        }
    }

    [Fact]
    public void The_colouring_scrub_is_duller_than_the_line_scratch()
    {
        var line = DrawingSounds.LineScratch("line", Graphite, 3);
        var scrub = DrawingSounds.ColorScrub("scrub", Graphite, 3);
        Assert.True(Brightness(scrub) < 0.7f * Brightness(line), $"{Brightness(scrub)} vs {Brightness(line)}");
    }

    /// <summary>
    /// The clip names differ on purpose: only the seed may change the samples.
    /// </summary>
    [Fact]
    public void The_same_seed_makes_the_same_sound()
    {
        var a = DrawingSounds.LineScratch("a", Graphite, 5).Data.ToArray();
        var b = DrawingSounds.LineScratch("b", Graphite, 5).Data.ToArray();
        var c = DrawingSounds.LineScratch("c", Graphite, 6).Data.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
