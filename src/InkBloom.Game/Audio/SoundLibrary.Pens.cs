using System.Collections.Immutable;

namespace InkBloom.Audio;

/// <summary>How one pen sounds on paper: the scratch of its line and the rub of its colouring.</summary>
/// <param name="idPen">The pen.</param>
/// <param name="hiss">Centre of the line's hiss, Hz, and its band's Q.</param>
/// <param name="hissQ">Q of the hiss band.</param>
/// <param name="floor">Everything below is cut from the line, Hz.</param>
/// <param name="grip">How fast the hand's grip wavers, Hz.</param>
/// <param name="catches">Chance per sample that the point catches on the paper's tooth.</param>
/// <param name="catchHz">Ring of a catch, Hz.</param>
/// <param name="body">Centre of the colouring rub, Hz.</param>
/// <param name="wax">Centre of the rub's brighter layer, Hz.</param>
/// <param name="strokes">Back-and-forth strokes in one loop of colouring.</param>
/// <param name="seed">Noise seed of the line (it uses the next two as well), so every pen has its own grain.</param>
/// <param name="colorSeed">Noise seed of the colouring (and the next one).</param>
public sealed record PenVoice(string idPen, float hiss, float hissQ, float floor, float grip, float catches, float catchHz,
    float body, float wax, int strokes, int seed, int colorSeed);

public static partial class SoundLibrary
{
    /// <summary>The pens that have a voice of their own; the plain pencil uses the shared scratch and scrub.</summary>
    public static IReadOnlyList<PenVoice> PenVoices => Voices.All;

    // A class of its own, made on first use: the main part's tables are made from it, and the
    // order of static initialisers across the parts of a class is not to be relied on.
    private static class Voices
    {
        public static readonly IReadOnlyList<PenVoice> All = ImmutableArray.Create<PenVoice>(
        [
            new("crayon", 1800f, 0.8f, 600f, 30f, 0.004f, 1500f, 600f, 1400f, 4, 110, 115),
            new("marker", 3000f, 1.4f, 1200f, 12f, 0.0005f, 2600f, 1100f, 2600f, 3, 120, 125),
            new("fountain", 5200f, 1.0f, 2200f, 40f, 0.003f, 3800f, 900f, 2200f, 4, 130, 135),
            new("brush", 1200f, 0.5f, 300f, 8f, 0f, 1000f, 500f, 1000f, 2, 140, 145),
            new("candy", 4600f, 0.7f, 1600f, 26f, 0.002f, 3000f, 800f, 1900f, 4, 150, 155),
            new("quill", 6200f, 1.2f, 2800f, 50f, 0.005f, 4500f, 1000f, 2600f, 5, 160, 165),
            new("rainbow", 3800f, 0.6f, 1300f, 20f, 0.0012f, 2600f, 760f, 1800f, 4, 170, 175),
            new("chalk", 2400f, 0.5f, 800f, 60f, 0.008f, 2000f, 700f, 1600f, 3, 180, 185),
            new("glitter", 5000f, 0.9f, 1800f, 24f, 0.004f, 7000f, 850f, 2400f, 4, 190, 195),
        ]);
    }

    /// <summary>Short loops: eighteen of them must not make the game's sounds heavy.</summary>
    private const float PenLoopSeconds = 0.75f;

    /// <summary>The looping line sound of a pen.</summary>
    public static string PenLineSound(string idPen) => PenVoices.Any(v => v.idPen == idPen) ? "pen_" + idPen + "_line" : LineScratch;

    /// <summary>The looping colouring sound of a pen.</summary>
    public static string PenColorSound(string idPen) => PenVoices.Any(v => v.idPen == idPen) ? "pen_" + idPen + "_color" : ColorScrub;

    private static void AddPenVoices(Dictionary<string, Func<float[]>> makers)
    {
        foreach (var voice in PenVoices)
        {
            makers[PenLineSound(voice.idPen)] = () => Effect(MakePenLine(voice, PenLoopSeconds), 0.7f);
            makers[PenColorSound(voice.idPen)] = () => Effect(MakePenColor(voice, PenLoopSeconds), 0.7f);
        }
    }

    /// <summary>A pen's line: hiss in its band under a wavering grip, with the odd catch ringing at its own pitch.</summary>
    private static float[] MakePenLine(PenVoice v, float seconds)
    {
        int n = Synth.Samples(seconds);
        var hiss = Synth.Noise(n, v.seed);
        Synth.FilterLoop(hiss, Biquad.BandPass(v.hiss, v.hissQ));
        Synth.FilterLoop(hiss, Biquad.HighPass(v.floor));
        var grip = Synth.Noise(n, v.seed + 1);
        Synth.FilterLoop(grip, Biquad.LowPass(v.grip));
        float gripPeak = Math.Max(Synth.Peak(grip), 1e-6f);
        var catches = new float[n];
        var random = new Random(v.seed + 2);
        for (int i = 0; i < n; i++)
        {
            if (random.NextDouble() < v.catches) catches[i] = (float)(random.NextDouble() * 2 - 1);
        }
        Synth.FilterLoop(catches, Biquad.BandPass(v.catchHz, 2f));
        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float press = 0.85f + 0.15f * MathF.Sin(MathF.Tau * 2f * t);
            float grain = 0.6f + 0.4f * grip[i] / gripPeak;
            buffer[i] = press * grain * hiss[i] + 1.5f * catches[i];
        }
        return buffer;
    }

    /// <summary>A pen's colouring: a rub in two layers that swells with each stroke.</summary>
    private static float[] MakePenColor(PenVoice v, float seconds)
    {
        int n = Synth.Samples(seconds);
        var body = Synth.Noise(n, v.colorSeed);
        var wax = (float[])body.Clone();
        Synth.FilterLoop(body, Biquad.BandPass(v.body, 1.1f));
        Synth.FilterLoop(wax, Biquad.BandPass(v.wax, 1.6f));
        var grip = Synth.Noise(n, v.colorSeed + 1);
        Synth.FilterLoop(grip, Biquad.LowPass(40f));
        float gripPeak = Math.Max(Synth.Peak(grip), 1e-6f);
        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float s = MathF.Sin(MathF.PI * v.strokes * t);
            float stroke = 0.3f + 0.7f * s * s;
            float grain = 0.75f + 0.25f * grip[i] / gripPeak;
            buffer[i] = stroke * grain * (body[i] + 0.45f * wax[i]);
        }
        return buffer;
    }
}
