namespace InkBloom.Audio;

/// <summary>How one instrument sounds: its partials and its envelope.</summary>
/// <param name="Harmonics">Amplitude of partial 1, 2, 3, ... (whole multiples of the note).</param>
/// <param name="Attack">Seconds from silence to full level.</param>
/// <param name="Decay">Time constant of the fall from full level towards <paramref name="Sustain"/>.</param>
/// <param name="Sustain">Level held while the note lasts (0 for plucked and struck sounds).</param>
/// <param name="Release">Seconds of fade after the note ends.</param>
/// <param name="Vibrato">Depth of a 5 Hz pitch wobble, as a share of the frequency.</param>
/// <param name="Damping">How much faster the higher partials die away (mellow plucks and bells).</param>
internal readonly record struct Timbre(
    float[] Harmonics, float Attack, float Decay, float Sustain, float Release, float Vibrato = 0f, float Damping = 0f);

/// <summary>
/// The little synthesiser behind the game's sounds. Loops are rendered cyclically (note tails
/// and filter and echo states wrap around to the start), so they repeat without a seam.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>Samples between exact phase updates of a note's oscillator.</summary>
    private const int Block = 64;

    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>MIDI number of a note name such as "C4", "F#3" or "Bb5".</summary>
    public static int Note(string name)
    {
        int octaveAt = name.Length - 1;
        while (octaveAt > 0 && (char.IsDigit(name[octaveAt - 1]) || name[octaveAt - 1] == '-')) octaveAt--;
        var letter = name[..octaveAt];
        int octave = int.Parse(name[octaveAt..], System.Globalization.CultureInfo.InvariantCulture);
        int flat = letter.EndsWith('b') && letter.Length == 2 ? 1 : 0;
        int index = Array.IndexOf(NoteNames, flat == 1 ? letter[..1] : letter);
        if (index < 0) throw new FormatException("Not a note: " + name);
        return (octave + 1) * 12 + index - flat;
    }

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>
    /// Adds one note. With <paramref name="wrap"/> the part that runs past the end of the buffer
    /// continues at its start (for loops); otherwise it is cut.
    /// </summary>
    public static void AddNote(float[] buffer, float start, float length, float hz, float gain, in Timbre timbre, bool wrap)
    {
        int first = Samples(start);
        int count = Samples(length + timbre.Release);
        var harmonics = timbre.Harmonics;
        // Higher partials fade by a fixed factor per sample; kept as running levels instead of an exp per sample.
        Span<float> level = stackalloc float[harmonics.Length];
        Span<float> fade = stackalloc float[harmonics.Length];
        for (int k = 0; k < harmonics.Length; k++)
        {
            level[k] = harmonics[k];
            fade[k] = MathF.Exp(-timbre.Damping * k / SampleRate);
        }
        int attack = Math.Max(1, Samples(timbre.Attack));
        int held = Samples(length);
        float release = Math.Max(1, Samples(timbre.Release));
        float decay = 1f, decayStep = MathF.Exp(-1f / (timbre.Decay * SampleRate));
        // The fundamental turns as a unit phasor, set from the exact phase at the start of every
        // block and rotated sample by sample inside it: two trig calls a block instead of one a sample.
        double phase = 0;
        float sin1 = 0f, cos1 = 1f, stepSin = 0f, stepCos = 1f;
        for (int i = 0; i < count; i++)
        {
            if (i % Block == 0)
            {
                float wobble = timbre.Vibrato == 0f ? 1f : 1f + timbre.Vibrato * MathF.Sin(MathF.Tau * 5f * (i + Block / 2f) / SampleRate);
                double step = hz * wobble / SampleRate;
                // A sample's phase includes its own step, as the oscillator moves before it sounds.
                phase += step;
                (sin1, cos1) = MathF.SinCos(MathF.Tau * (float)(phase - Math.Floor(phase)));
                (stepSin, stepCos) = MathF.SinCos(MathF.Tau * (float)step);
                phase += step * (Block - 1);
            }
            else
            {
                float s = sin1 * stepCos + cos1 * stepSin;
                cos1 = cos1 * stepCos - sin1 * stepSin;
                sin1 = s;
            }
            // Envelope: a straight rise, an exponential fall towards the sustain level, and a
            // squared fade after the note ends.
            float env;
            if (i < attack)
            {
                env = (float)i / attack;
            }
            else
            {
                env = timbre.Sustain + (1f - timbre.Sustain) * decay;
                decay *= decayStep;
            }
            if (i > held)
            {
                float left = 1f - (i - held) / release;
                env *= left <= 0f ? 0f : left * left;
            }
            int at = first + i;
            if (at >= buffer.Length)
            {
                if (!wrap) break;
                at %= buffer.Length;
            }
            // sin((k+1)x) = 2 cos(x) sin(kx) - sin((k-1)x): the partials from the fundamental alone.
            float twoCos = 2f * cos1, previous = 0f, current = sin1, value = 0f;
            for (int k = 0; k < harmonics.Length; k++)
            {
                value += level[k] * current;
                level[k] *= fade[k];
                float next = twoCos * current - previous;
                previous = current;
                current = next;
            }
            buffer[at] += gain * env * value;
        }
    }

    /// <summary>White noise in -1..1 from a fixed seed, so every build makes the same sound.</summary>
    public static float[] Noise(int count, int seed)
    {
        var random = new Random(seed);
        var noise = new float[count];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(random.NextDouble() * 2.0 - 1.0);
        return noise;
    }

    /// <summary>Filters a loop as if it had always been repeating: one silent pass sets the filter state.</summary>
    public static void FilterLoop(float[] buffer, Biquad filter)
    {
        foreach (var x in buffer) filter.Process(x);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    public static void Filter(float[] buffer, Biquad filter)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    /// <summary>A feedback echo on a loop; echoes of the end land on the start.</summary>
    public static void EchoLoop(float[] buffer, float delaySeconds, float feedback, float mix)
    {
        int delay = Math.Max(1, Samples(delaySeconds));
        int n = buffer.Length;
        var wet = new float[n];
        // Each pass adds one more round of echoes; after a few the rest is far below hearing.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int from = ((i - delay) % n + n) % n;
                wet[i] = feedback * (buffer[from] + wet[from]);
            }
        }
        for (int i = 0; i < n; i++) buffer[i] += mix * wet[i];
    }

    public static void Scale(float[] buffer, float factor)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= factor;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0f;
        foreach (var x in buffer) peak = MathF.Max(peak, MathF.Abs(x));
        return peak;
    }

    /// <summary>
    /// Loudness as the ear hears a short sound: the highest RMS over any 100 ms stretch (the
    /// whole clip when it is shorter).
    /// </summary>
    public static float Loudness(ReadOnlySpan<float> buffer)
    {
        int window = Math.Min(buffer.Length, Samples(0.1f));
        if (window == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < window; i++) sum += buffer[i] * buffer[i];
        double best = sum;
        for (int i = window; i < buffer.Length; i++)
        {
            sum += buffer[i] * buffer[i] - buffer[i - window] * buffer[i - window];
            if (sum > best) best = sum;
        }
        return (float)Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>Scales to the given loudness, or lower when the peaks would pass <paramref name="maxPeak"/>.</summary>
    public static void Normalize(float[] buffer, float loudness, float maxPeak)
    {
        float now = Loudness(buffer);
        float peak = Peak(buffer);
        if (now <= 0f || peak <= 0f) return;
        Scale(buffer, MathF.Min(loudness / now, maxPeak / peak));
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEnds(float[] buffer, float seconds)
    {
        int n = Math.Min(buffer.Length / 2, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            buffer[i] *= g;
            buffer[^(i + 1)] *= g;
        }
    }
}

/// <summary>A second-order filter (the usual audio cookbook forms).</summary>
internal sealed class Biquad
{
    private readonly float b0, b1, b2, a1, a2;
    private float z1, z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = (float)(b0 / a0);
        this.b1 = (float)(b1 / a0);
        this.b2 = (float)(b2 / a0);
        this.a1 = (float)(a1 / a0);
        this.a2 = (float)(a2 / a0);
    }

    public static Biquad LowPass(float hz, float q = 0.7071f)
    {
        var (cos, alpha) = Terms(hz, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(float hz, float q = 0.7071f)
    {
        var (cos, alpha) = Terms(hz, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float hz, float q)
    {
        var (cos, alpha) = Terms(hz, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (double Cos, double Alpha) Terms(float hz, float q)
    {
        double w = 2 * Math.PI * hz / Synth.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}
