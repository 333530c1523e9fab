using InkBloom.Engine;
using InkBloom.Engine.Audio;

namespace InkBloom.Audio;

/// <summary>
/// Every sound of the game, made in code. <see cref="WriteAll"/> renders them as WAV files into
/// content/sounds; <see cref="Load"/> reads those files and falls back to rendering a sound in
/// memory when its file is missing or broken, so the game is never silent for want of a file.
/// </summary>
public static partial class SoundLibrary
{
    public const string Pop = "pop";
    public const string LineScratch = "line_scratch";
    public const string ColorScrub = "color_scrub";
    public const string Click = "click";
    public const string WinJingle = "win_jingle";
    public const string MusicPaperMorning = "music_paper_morning";
    public const string MusicCrayonGarden = "music_crayon_garden";

    /// <summary>Loudness (highest 100 ms RMS) every music track is brought to; effects are set against it.</summary>
    public const float MusicLoudness = 0.16f;

    /// <summary>The most an effect may stand above the music, as a factor (about 2 dB).</summary>
    public const float MaxEffectOverMusic = 1.26f;

    private const float MaxPeak = 0.95f;

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Func<float[]>> Makers = new(StringComparer.Ordinal)
    {
        [Pop] = () => Effect(MakePop(), 1.1f),
        [LineScratch] = () => Effect(MakeLineScratch(), 0.7f),
        [ColorScrub] = () => Effect(MakeColorScrub(), 0.7f),
        [Click] = () => Effect(MakeClick(), 0.8f),
        [WinJingle] = () => Effect(MakeWinJingle(), 1.15f),
        [MusicPaperMorning] = () => Music(MakePaperMorning()),
        [MusicCrayonGarden] = () => Music(MakeCrayonGarden()),
    };

    static SoundLibrary() => AddPenVoices();

    internal static void Reset()
    {
        lock (Cache) Cache.Clear();
    }

    /// <summary>The calm looping tracks played one after another.</summary>
    public static IReadOnlyList<string> MusicPlaylist { get; } = [MusicPaperMorning, MusicCrayonGarden];

    /// <summary>Sounds that are meant to repeat without a gap.</summary>
    public static IReadOnlyList<string> Loops { get; } =
        [LineScratch, ColorScrub, MusicPaperMorning, MusicCrayonGarden, .. PenVoices.SelectMany(v => new[] { PenLineSound(v.idPen), PenColorSound(v.idPen) })];

    public static IReadOnlyList<string> Effects { get; } =
        [Pop, LineScratch, ColorScrub, Click, WinJingle, .. PenVoices.SelectMany(v => new[] { PenLineSound(v.idPen), PenColorSound(v.idPen) })];

    public static IEnumerable<string> Names => Makers.Keys;

    public static string DefaultFolder => Path.Combine(Application.ContentPath, "sounds");

    public static int SampleRate => Synth.SampleRate;

    /// <summary>Renders a sound; unknown names throw, since they are a coding mistake.</summary>
    public static AudioClip Generate(string name)
    {
        if (!Makers.TryGetValue(name, out var make)) throw new ArgumentException("No sound named \"" + name + "\".", nameof(name));
        return new AudioClip(name, make(), 1, Synth.SampleRate);
    }

    /// <summary>Writes every sound as "name.wav" into <paramref name="folder"/>; returns the paths.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var name in Names)
        {
            var path = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(path, Generate(name).ToWav());
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>The sound from <see cref="DefaultFolder"/>, rendered in memory when its file cannot be used.</summary>
    public static AudioClip Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
        }
        var clip = ReadFile(name) ?? Generate(name);
        lock (Cache) Cache[name] = clip;
        // The engine's lookup by name then finds the same clip, file or not.
        AudioSystem.RegisterClip(name, clip);
        return clip;
    }

    public static List<AudioClip> LoadMusicPlaylist() => MusicPlaylist.Select(Load).ToList();

    private static AudioClip? ReadFile(string name)
    {
        var path = Path.Combine(DefaultFolder, name + ".wav");
        try
        {
            return AudioClip.FromWav(name, File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning("Sound \"" + path + "\" could not be read (" + ex.Message + "); making it in memory instead.");
            return null;
        }
    }

    private static float[] Effect(float[] samples, float overMusic)
    {
        Synth.Normalize(samples, MusicLoudness * overMusic, MaxPeak);
        return samples;
    }

    private static float[] Music(float[] samples)
    {
        Synth.Normalize(samples, MusicLoudness, MaxPeak);
        return samples;
    }

    // ---- Effects ----

    /// <summary>A bubble: a sine whose pitch shoots up as it fades, then a smaller second bubble.</summary>
    private static float[] MakePop()
    {
        var buffer = new float[Synth.Samples(0.2f)];
        Bubble(buffer, 0f, 320f, 1150f, 0.035f, 1f);
        Bubble(buffer, 0.045f, 620f, 1700f, 0.025f, 0.45f);
        Synth.FadeEnds(buffer, 0.004f);
        return buffer;
    }

    private static void Bubble(float[] buffer, float start, float fromHz, float toHz, float fade, float gain)
    {
        double phase = 0;
        for (int i = Synth.Samples(start); i < buffer.Length; i++)
        {
            float t = (float)i / Synth.SampleRate - start;
            float hz = fromHz + (toHz - fromHz) * (1f - MathF.Exp(-t / 0.018f));
            phase += hz / Synth.SampleRate;
            float env = (1f - MathF.Exp(-t / 0.002f)) * MathF.Exp(-t / fade);
            buffer[i] += gain * env * MathF.Sin(MathF.Tau * (float)(phase - Math.Floor(phase)));
        }
    }

    /// <summary>The plain pencil: graphite and wax crayon, the voice every other pen is a variation of.</summary>
    private static readonly PenVoice Pencil = new("normal", 4200f, 0.6f, 1400f, 22f, 0.0015f, 2800f, 750f, 1900f, 4, 11, 21);

    /// <summary>Graphite on paper: bright hiss with a grainy, uneven grip and the odd catch of the tooth.</summary>
    private static float[] MakeLineScratch() => MakePenLine(Pencil, 1.5f);

    /// <summary>Wax crayon: a darker, rounder rub that swells with each of four back-and-forth strokes.</summary>
    private static float[] MakeColorScrub() => MakePenColor(Pencil, 1.6f);

    /// <summary>A light tick: a short high ping on a tiny burst of noise.</summary>
    private static float[] MakeClick()
    {
        var buffer = new float[Synth.Samples(0.06f)];
        var burst = Synth.Noise(buffer.Length, 31);
        Synth.Filter(burst, Biquad.HighPass(2500f));
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            buffer[i] = 0.8f * MathF.Exp(-t / 0.006f) * MathF.Sin(MathF.Tau * 2400f * t)
                + 0.4f * MathF.Exp(-t / 0.012f) * MathF.Sin(MathF.Tau * 1200f * t)
                + 0.5f * MathF.Exp(-t / 0.0015f) * burst[i];
        }
        Synth.FadeEnds(buffer, 0.002f);
        return buffer;
    }

    private static readonly Timbre Chime = new([1f, 0.35f, 0.12f, 0.18f], 0.004f, 0.5f, 0f, 0.3f, Damping: 3f);

    /// <summary>Three rising bell notes, the last one left to ring.</summary>
    private static float[] MakeWinJingle()
    {
        var buffer = new float[Synth.Samples(1.5f)];
        (string Note, float At, float Length)[] notes = [("C5", 0f, 0.14f), ("E5", 0.14f, 0.14f), ("G5", 0.28f, 0.8f)];
        foreach (var (note, at, length) in notes)
        {
            float hz = Synth.MidiToHz(Synth.Note(note));
            Synth.AddNote(buffer, at, length, hz, 1f, Chime, wrap: false);
            // A quiet octave above gives the sparkle.
            Synth.AddNote(buffer, at, length, hz * 2f, 0.25f, Chime, wrap: false);
        }
        Synth.FadeEnds(buffer, 0.01f);
        return buffer;
    }

    // ---- Music ----

    private static readonly Timbre Flute = new([1f, 0.22f, 0.08f], 0.05f, 0.3f, 0.75f, 0.25f, Vibrato: 0.004f);
    private static readonly Timbre MusicBox = new([1f, 0.3f, 0.1f, 0.12f], 0.006f, 0.9f, 0f, 0.4f, Damping: 2f);
    private static readonly Timbre Pad = new([1f, 0.3f, 0.12f, 0.05f], 0.5f, 1.2f, 0.7f, 0.9f, Vibrato: 0.002f, Damping: 0.6f);
    private static readonly Timbre Bass = new([1f, 0.3f, 0.08f], 0.01f, 0.5f, 0.35f, 0.25f, Damping: 3f);
    private static readonly Timbre Pluck = new([1f, 0.45f, 0.2f, 0.1f], 0.012f, 0.25f, 0f, 0.15f, Damping: 5f);

    /// <summary>C major in 4/4 at 80 beats a minute: a flute tune over a pad, a bass and a soft arpeggio. 8 bars, 24 s.</summary>
    private static float[] MakePaperMorning()
    {
        var song = new Song(beatSeconds: 0.75f, beatsPerBar: 4, bars: 8);
        song.Melody(Flute, 0.34f,
            "E5:1 G5:1 A5:1 G5:1 | E5:2 C5:2 | D5:1 E5:1 G5:1 E5:1 | D5:3 r:1 |" +
            "E5:1 G5:1 C6:1 A5:1 | G5:2 E5:2 | D5:1 E5:1 D5:1 C5:1 | D5:2 G4:2");
        string[] chords = ["C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4", "C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4"];
        song.Pads(Pad, 0.1f, chords);
        song.Bass(Bass, 0.3f, chords, beats: [0, 2]);
        song.Arpeggio(Pluck, 0.07f, chords, pattern: [0, 1, 2, 1, 0, 1, 2, 1]);
        return song.Mix(echoBeats: 0.75f);
    }

    /// <summary>F major waltz at 90 beats a minute: a music box over bass and off-beat chords. 12 bars, 24 s.</summary>
    private static float[] MakeCrayonGarden()
    {
        var song = new Song(beatSeconds: 2f / 3f, beatsPerBar: 3, bars: 12);
        song.Melody(MusicBox, 0.4f,
            "A4:2 C5:1 | D5:2 C5:1 | D5:1 F5:1 D5:1 | C5:3 | A4:1 C5:1 F5:1 | F5:2 D5:1 |" +
            "D5:1 C5:1 Bb4:1 | G4:3 | A4:1 D5:1 F5:1 | F5:2 D5:1 | C5:1 A4:1 F4:1 | G4:2 E4:1");
        string[] chords =
        [
            "F3 A3 C4", "D3 F3 A3", "Bb2 D3 F3", "C3 E3 G3", "F3 A3 C4", "D3 F3 A3",
            "Bb2 D3 F3", "C3 E3 G3", "D3 F3 A3", "Bb2 D3 F3", "F3 A3 C4", "C3 E3 G3",
        ];
        song.Pads(Pad, 0.07f, chords);
        song.Bass(Bass, 0.32f, chords, beats: [0]);
        song.Chords(Pluck, 0.08f, chords, beats: [1, 2]);
        return song.Mix(echoBeats: 1f);
    }

    /// <summary>A looping piece laid out in bars; every part wraps its tails onto the start.</summary>
    private sealed class Song(float beatSeconds, int beatsPerBar, int bars)
    {
        private readonly float[] buffer = new float[Synth.Samples(beatSeconds * beatsPerBar * bars)];

        /// <summary>Notes as "name:beats" one after another; "r" is a rest and "|" marks a bar.</summary>
        public void Melody(in Timbre timbre, float gain, string notes)
        {
            float beat = 0f;
            foreach (var token in notes.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                float beats = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parts[0] != "r") Add(timbre, gain, beat, beats * 0.92f, Synth.Note(parts[0]));
                beat += beats;
            }
        }

        /// <summary>Each bar's chord held for the whole bar, with a slightly detuned twin for width.</summary>
        public void Pads(in Timbre timbre, float gain, string[] chords)
        {
            for (int bar = 0; bar < bars; bar++)
            {
                foreach (var note in Notes(chords[bar]))
                {
                    Add(timbre, gain, bar * beatsPerBar, beatsPerBar, note);
                    Add(timbre, gain * 0.6f, bar * beatsPerBar, beatsPerBar, note + 0.07f);
                }
            }
        }

        /// <summary>The chord's root an octave down on the given beats of every bar.</summary>
        public void Bass(in Timbre timbre, float gain, string[] chords, int[] beats)
        {
            for (int bar = 0; bar < bars; bar++)
            {
                int root = Notes(chords[bar])[0] - 12;
                for (int i = 0; i < beats.Length; i++)
                {
                    int next = i + 1 < beats.Length ? beats[i + 1] : beatsPerBar;
                    Add(timbre, gain, bar * beatsPerBar + beats[i], (next - beats[i]) * 0.9f, root);
                }
            }
        }

        /// <summary>Chord tones in eighth notes, in the given order of chord positions.</summary>
        public void Arpeggio(in Timbre timbre, float gain, string[] chords, int[] pattern)
        {
            for (int bar = 0; bar < bars; bar++)
            {
                var notes = Notes(chords[bar]);
                for (int i = 0; i < pattern.Length; i++) Add(timbre, gain, bar * beatsPerBar + i * 0.5f, 0.45f, notes[pattern[i]] + 12);
            }
        }

        /// <summary>The whole chord struck on the given beats of every bar.</summary>
        public void Chords(in Timbre timbre, float gain, string[] chords, int[] beats)
        {
            for (int bar = 0; bar < bars; bar++)
            {
                foreach (int beat in beats)
                {
                    foreach (var note in Notes(chords[bar])) Add(timbre, gain, bar * beatsPerBar + beat, 0.8f, note + 12);
                }
            }
        }

        public float[] Mix(float echoBeats)
        {
            Synth.EchoLoop(buffer, echoBeats * beatSeconds, 0.3f, 0.5f);
            Synth.FilterLoop(buffer, Biquad.LowPass(5000f));
            return buffer;
        }

        private void Add(in Timbre timbre, float gain, float beat, float beats, float midi) =>
            Synth.AddNote(buffer, beat * beatSeconds, beats * beatSeconds, Synth.MidiToHz(midi), gain, timbre, wrap: true);

        private static int[] Notes(string chord) => chord.Split(' ').Select(Synth.Note).ToArray();
    }
}
