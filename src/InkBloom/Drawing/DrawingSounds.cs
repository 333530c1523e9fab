using InkBloom.Engine.Audio;

namespace InkBloom.Drawing;

/// <summary>How one pen sounds on paper.</summary>
/// <param name="Brightness">Centre of the scratch band in Hz: graphite is bright, wax and felt are duller.</param>
/// <param name="StrokeRate">Strokes per second of the looping texture.</param>
/// <param name="Grain">Share of little clicks from paper fibres (0 = smooth felt, 1 = rough graphite).</param>
public readonly record struct PenVoice(float Brightness, float StrokeRate, float Grain);

/// <summary>
/// Makes the two looping drawing sounds in code: a paper-and-graphite scratch for lines and a
/// crayon scrub for painting. Each loop holds a whole number of strokes and its ends are
/// cross-faded, so it repeats without a click.
/// </summary>
public static class DrawingSounds
{
    public const int SampleRate = 22050;

    /// <summary>Peak level; the music sits a little above it.</summary>
    public const float Peak = 0.32f;

    public static AudioClip LineScratch(string name, PenVoice voice, int seed)
        => new(name, Texture(voice.Brightness, voice.StrokeRate, voice.Grain, seconds: 1f, seed), 1, SampleRate);

    /// <summary>The painting scrub: darker, slower and denser than the line scratch.</summary>
    public static AudioClip ColorScrub(string name, PenVoice voice, int seed)
        => new(name, Texture(voice.Brightness * 0.35f, voice.StrokeRate * 0.6f, voice.Grain * 0.5f, seconds: 1.5f, seed), 1, SampleRate);

    private static float[] Texture(float centreHz, float strokeRate, float grain, float seconds, int seed)
    {
        int fade = SampleRate / 20;
        int length = (int)(seconds * SampleRate);
        // A whole number of strokes in the loop, so the rhythm lines up where it wraps.
        float strokes = MathF.Max(1f, MathF.Round(strokeRate * seconds));
        var raw = new float[length + fade];
        var rng = new Random(seed);
        var band = new BandPass(centreHz, q: 0.9f);
        var body = new BandPass(centreHz * 0.45f, q: 0.7f);
        float click = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (float)i / SampleRate;
            float white = (float)(rng.NextDouble() * 2.0 - 1.0);
            // Each stroke swells and fades; a stroke's back half is a bit weaker, like a hand moving.
            float phase = t * strokes / seconds % 1f;
            float envelope = 0.35f + 0.65f * MathF.Pow(MathF.Sin(MathF.PI * phase), 2f) * (phase < 0.5f ? 1f : 0.8f);
            if (rng.NextDouble() < grain * 0.004) click = 1f;
            click *= 0.92f;
            float grainNoise = click * white;
            raw[i] = envelope * (band.Step(white) * 0.8f + body.Step(white) * 0.35f) + grainNoise * 0.5f * grain;
        }
        var loop = new float[length];
        Array.Copy(raw, loop, length);
        // The tail past the loop end fades in over the start: the seam becomes noise like the rest.
        for (int i = 0; i < fade; i++)
        {
            float w = (float)i / fade;
            loop[i] = loop[i] * w + raw[length + i] * (1f - w);
        }
        Normalise(loop, Peak);
        return loop;
    }

    private static void Normalise(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>A two-pole band-pass (constant peak gain).</summary>
    private sealed class BandPass
    {
        private readonly float b0;
        private readonly float b2;
        private readonly float a1;
        private readonly float a2;
        private float x1;
        private float x2;
        private float y1;
        private float y2;

        public BandPass(float centreHz, float q)
        {
            float w = 2f * MathF.PI * Math.Clamp(centreHz, 20f, SampleRate * 0.45f) / SampleRate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        public float Step(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
