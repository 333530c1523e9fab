using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.Audio;

namespace InkBloom.Audio;

/// <summary>
/// The background music, composed in code and rendered at start-up on worker threads (a few
/// tenths of a second per track), so the repository holds no long WAV files. Each track has an A
/// and a B section that come back varied (another instrument, an octave up, a new accompaniment,
/// a fill every four bars) and fades in and out over its first and last two seconds. All tracks
/// are brought to one RMS level.
/// </summary>
public static class Music
{
    public const string PaperMorning = "music_paper_morning";
    public const string CrayonGarden = "music_crayon_garden";
    public const string PencilClouds = "music_pencil_clouds";

    /// <summary>Seconds of fade at each end of a track.</summary>
    public const float FadeSeconds = 2f;

    /// <summary>RMS over a whole track, fades included. Puts the loud passages near <see cref="SoundLibrary.MusicLoudness"/>.</summary>
    public const float TrackRms = 0.1f;

    public const float MaxPeak = 0.9f;

    private static readonly FrozenDictionary<string, Func<Score>> Makers = new Dictionary<string, Func<Score>>(StringComparer.Ordinal)
    {
        [PaperMorning] = MakePaperMorning,
        [CrayonGarden] = MakeCrayonGarden,
        [PencilClouds] = MakePencilClouds,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    // The samples depend on nothing but this code, so every run in the process shares one
    // rendering of each track; clips, which a run's audio device holds, are made per run.
    // The game keeps them as 16-bit samples, what the sound card is handed anyway (half the
    // memory of floats); the float samples are made only for the checks and tools that ask for them.
    [ProcessWide("float tracks rendered once from code for the checks and tools; read only, handed out as copies")]
    private static readonly FrozenDictionary<string, Lazy<Track>> Rendered = Makers.ToFrozenDictionary(
        p => p.Key, p => new Lazy<Track>(() => Render(p.Key), LazyThreadSafetyMode.ExecutionAndPublication), StringComparer.Ordinal);

    [ProcessWide("16-bit tracks rendered once from code; clips share them but never write to them")]
    private static readonly FrozenDictionary<string, Lazy<short[]>> Pcm = Makers.ToFrozenDictionary(
        p => p.Key, p => new Lazy<short[]>(() => Wav.ToPcm16(Rendered[p.Key].IsValueCreated ? Rendered[p.Key].Value.Samples : Render(p.Key).Samples), LazyThreadSafetyMode.ExecutionAndPublication), StringComparer.Ordinal);

    /// <summary>The tracks in the order they are played.</summary>
    public static IReadOnlyList<string> Playlist { get; } = [PaperMorning, CrayonGarden, PencilClouds];

    // Whether this run asked for the tracks yet, and what stopped one.
    private sealed class State
    {
        public int renderingStarted;
        public volatile Exception? failure;
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>Starts rendering every track in the background, once per run; the play scene hands them over when <see cref="IsPlaylistReady"/>.</summary>
    public static void BeginRendering()
    {
        var s = S;
        if (Interlocked.Exchange(ref s.renderingStarted, 1) == 1) return;
        foreach (var name in Playlist)
        {
            Task.Run(() =>
            {
                try
                {
                    _ = Pcm[name].Value;
                }
                catch (Exception ex)
                {
                    s.failure ??= ex;
                }
            });
        }
    }

    /// <summary>Every track of the playlist has been rendered.</summary>
    public static bool IsPlaylistReady
    {
        get
        {
            // Asked every frame until the music is in: an indexed loop, not an enumerator to collect.
            for (int i = 0; i < Playlist.Count; i++)
            {
                if (!Pcm[Playlist[i]].IsValueCreated) return false;
            }
            return true;
        }
    }

    /// <summary>What stopped a track from rendering, if anything did (the game then plays on without music).</summary>
    public static Exception? Failure => S.failure;

    /// <summary>The finished samples of a track, a copy of the process's one rendering (made now if need be). Unknown names throw.</summary>
    public static float[] Samples(string name)
        => Get(name).Samples.ToArray();

    /// <summary>Where the sections of a track begin and how long they last, in the order they are heard.</summary>
    public static IReadOnlyList<MusicSection> Sections(string name) => Get(name).Sections;

    private static Track Get(string name)
    {
        if (!Rendered.TryGetValue(name, out var lazy)) throw new ArgumentException("No music track named \"" + name + "\".", nameof(name));
        return lazy.Value;
    }

    /// <summary>Renders a track afresh, without the shared copy.</summary>
    internal static Track Render(string name)
    {
        var score = Makers[name]();
        return new Track(Finish(score.Mix()), [.. score.Sections]);
    }

    /// <summary>A track as composed, before its fades and its level (for checking them).</summary>
    internal static float[] Unfinished(string name) => Makers[name]().Mix();

    internal sealed record Track(float[] Samples, ImmutableArray<MusicSection> Sections);

    /// <summary>A new clip of a track; the engine's lookup by name finds it too.</summary>
    public static AudioClip Clip(string name)
    {
        if (!Pcm.TryGetValue(name, out var pcm)) throw new ArgumentException("No music track named \"" + name + "\".", nameof(name));
        var clip = AudioClip.FromPcm16(name, pcm.Value, 1, Synth.SampleRate);
        AudioSystem.RegisterClip(name, clip);
        return clip;
    }

    /// <summary>Every track of the playlist, rendered side by side first when they are not yet.</summary>
    public static List<AudioClip> LoadPlaylist()
    {
        if (!IsPlaylistReady) Parallel.ForEach(Playlist, n => _ = Pcm[n].Value);
        return [.. Playlist.Select(Clip)];
    }

    /// <summary>Fades both ends, then brings the track to <see cref="TrackRms"/>, lower only if its peaks would pass <see cref="MaxPeak"/>.</summary>
    private static float[] Finish(float[] samples)
    {
        Fade(samples, FadeSeconds);
        float rms = Rms(samples), peak = Synth.Peak(samples);
        if (rms > 0f && peak > 0f) Synth.Scale(samples, MathF.Min(TrackRms / rms, MaxPeak / peak));
        return samples;
    }

    /// <summary>A raised-cosine fade in over the first and out over the last <paramref name="seconds"/>.</summary>
    public static void Fade(float[] buffer, float seconds)
    {
        int n = Math.Min(buffer.Length / 2, Synth.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float g = FadeGain((float)i / n);
            buffer[i] *= g;
            buffer[^(i + 1)] *= g;
        }
    }

    /// <summary>Gain of a fade at <paramref name="t"/> from 0 (silent end) to 1 (full level).</summary>
    public static float FadeGain(float t) => t <= 0f ? 0f : t >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * t);

    /// <summary>Length, whole-track RMS, highest 100 ms RMS and peak of a finished track.</summary>
    public static TrackLevels Measure(string name)
    {
        var samples = Samples(name);
        return new TrackLevels(name, (float)samples.Length / Synth.SampleRate, Rms(samples), Synth.Loudness(samples), Synth.Peak(samples));
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in samples) sum += x * x;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    // ---- the instruments ----

    private static readonly Timbre Flute = new([1f, 0.22f, 0.08f], 0.05f, 0.3f, 0.75f, 0.25f, Vibrato: 0.004f);
    private static readonly Timbre Whistle = new([1f, 0.08f, 0.03f], 0.07f, 0.4f, 0.8f, 0.3f, Vibrato: 0.006f);
    private static readonly Timbre MusicBox = new([1f, 0.3f, 0.1f, 0.12f], 0.006f, 0.9f, 0f, 0.4f, Damping: 2f);
    private static readonly Timbre Celesta = new([1f, 0.1f, 0.25f, 0.05f, 0.08f], 0.004f, 1.2f, 0f, 0.5f, Damping: 3.5f);
    private static readonly Timbre EPiano = new([1f, 0.45f, 0.12f, 0.2f], 0.008f, 0.8f, 0.15f, 0.35f, Damping: 2.5f);
    private static readonly Timbre Pad = new([1f, 0.3f, 0.12f, 0.05f], 0.5f, 1.2f, 0.7f, 0.9f, Vibrato: 0.002f, Damping: 0.6f);
    private static readonly Timbre Bass = new([1f, 0.3f, 0.08f], 0.01f, 0.5f, 0.35f, 0.25f, Damping: 3f);
    private static readonly Timbre Pluck = new([1f, 0.45f, 0.2f, 0.1f], 0.012f, 0.25f, 0f, 0.15f, Damping: 5f);
    private static readonly Timbre Marimba = new([1f, 0f, 0f, 0.35f, 0f, 0f, 0f, 0f, 0f, 0.08f], 0.003f, 0.22f, 0f, 0.12f, Damping: 9f);

    // ---- the tracks ----

    /// <summary>C major in 4/4 at 80 beats a minute: flute and music box over a pad, a bass and a soft arpeggio. 36 bars, 108 s.</summary>
    private static Score MakePaperMorning()
    {
        var s = new Score(beatSeconds: 0.75f, beatsPerBar: 4, bars: 36, echoBeats: 0.75f);
        string[] a = ["C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4", "C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4"];
        string[] aEnd = [.. a[..6], "F3 A3 C4", "C4 E4 G4"];
        string[] b = ["F3 A3 C4", "E3 G3 C4", "D3 F3 A3", "G3 B3 D4", "E3 G3 B3", "A3 C4 E4", "D3 F3 A3", "G3 B3 D4"];
        const string tuneA = "E5:1 G5:1 A5:1 G5:1 | E5:2 C5:2 | D5:1 E5:1 G5:1 E5:1 | D5:3 r:1 |"
            + "E5:1 G5:1 C6:1 A5:1 | G5:2 E5:2 | D5:1 E5:1 D5:1 C5:1 | D5:2 G4:2";
        const string tuneAEnd = "E5:1 G5:1 A5:1 G5:1 | E5:2 C5:2 | D5:1 E5:1 G5:1 E5:1 | D5:3 r:1 |"
            + "E5:1 G5:1 C6:1 A5:1 | G5:2 E5:2 | F5:1 E5:1 D5:1 B4:1 | C5:4";
        const string tuneB = "A5:2 G5:1 F5:1 | E5:2 G5:2 | F5:1 E5:1 D5:1 F5:1 | D5:3 B4:1 |"
            + "B4:1 D5:1 E5:1 G5:1 | A5:2 E5:2 | F5:1 A5:1 G5:1 F5:1 | D5:2 r:2";
        int[] arpUp = [0, 1, 2, 1, 0, 1, 2, 1];
        int[] arpWave = [0, 2, 1, 2, 0, 2, 1, 0];

        // Intro: the pad and the arpeggio alone.
        s.Pads(0, Pad, 0.1f, ["C4 E4 G4", "G3 B3 D4"]);
        s.Arpeggio(0, Pluck, 0.06f, ["C4 E4 G4", "G3 B3 D4"], arpUp);
        // A: the flute.
        s.Section("A", 2, a, Pad, 0.1f, Bass, 0.3f, [0, 2]);
        s.Melody(2, Flute, 0.34f, tuneA);
        s.Arpeggio(2, Pluck, 0.07f, a, arpUp);
        s.Fills(2, a, MusicBox, 0.12f, every: 4);
        // A again: the music box an octave up, a rocking accompaniment, the bass on every beat.
        s.Section("A", 10, a, Pad, 0.08f, Bass, 0.26f, [0, 1, 2, 3], voicing: 2);
        s.Melody(10, MusicBox, 0.3f, tuneA, transpose: 12);
        s.Arpeggio(10, Pluck, 0.07f, a, arpWave);
        s.Fills(10, a, Celesta, 0.1f, every: 4);
        // B: the flute over new chords, brushed taps on the off-beats.
        s.Section("B", 18, b, Pad, 0.11f, Bass, 0.3f, [0, 2.5f]);
        s.Melody(18, Flute, 0.32f, tuneB);
        s.Chords(18, b, Pluck, 0.06f, [1, 3]);
        s.Brushes(18, 8, [1, 3], 0.05f);
        s.Fills(18, b, MusicBox, 0.11f, every: 4);
        // A to close: flute with the music box doubling, the tune settling on C.
        s.Section("A", 26, aEnd, Pad, 0.1f, Bass, 0.3f, [0, 2], voicing: 1);
        s.Melody(26, Flute, 0.3f, tuneAEnd);
        s.Melody(26, MusicBox, 0.12f, tuneAEnd, transpose: 12);
        s.Arpeggio(26, Pluck, 0.06f, aEnd, arpUp);
        // Outro: the last chord rings out into the fade.
        s.Pads(34, Pad, 0.1f, ["C4 E4 G4", "C4 E4 G4"]);
        s.Chords(34, ["C4 E4 G4"], Celesta, 0.08f, [0]);
        return s;
    }

    /// <summary>F major waltz at 90 beats a minute: a music box over bass and off-beat chords. 48 bars, 96 s.</summary>
    private static Score MakeCrayonGarden()
    {
        var s = new Score(beatSeconds: 2f / 3f, beatsPerBar: 3, bars: 48, echoBeats: 1f);
        string[] a =
        [
            "F3 A3 C4", "D3 F3 A3", "Bb2 D3 F3", "C3 E3 G3", "F3 A3 C4", "D3 F3 A3",
            "Bb2 D3 F3", "C3 E3 G3", "D3 F3 A3", "Bb2 D3 F3", "F3 A3 C4", "C3 E3 G3",
        ];
        string[] aEnd = [.. a[..11], "F3 A3 C4"];
        string[] b = ["G2 Bb2 D3", "C3 E3 G3", "F3 A3 C4", "D3 F3 A3", "Bb2 D3 F3", "G2 Bb2 D3", "C3 E3 G3", "C3 E3 Bb3"];
        const string tuneA = "A4:2 C5:1 | D5:2 C5:1 | D5:1 F5:1 D5:1 | C5:3 | A4:1 C5:1 F5:1 | F5:2 D5:1 |"
            + "D5:1 C5:1 Bb4:1 | G4:3 | A4:1 D5:1 F5:1 | F5:2 D5:1 | C5:1 A4:1 F4:1 | G4:2 E4:1";
        const string tuneAEnd = "A4:2 C5:1 | D5:2 C5:1 | D5:1 F5:1 D5:1 | C5:3 | A4:1 C5:1 F5:1 | F5:2 D5:1 |"
            + "D5:1 C5:1 Bb4:1 | G4:3 | A4:1 D5:1 F5:1 | F5:2 D5:1 | C5:1 A4:1 G4:1 | F4:3";
        const string tuneB = "Bb4:2 D5:1 | C5:2 E5:1 | F5:2 A5:1 | F5:3 | D5:1 F5:1 Bb5:1 | G5:2 Bb4:1 | C5:1 E5:1 G5:1 | E5:2 C5:1";

        s.Pads(0, Pad, 0.08f, ["F3 A3 C4", "C3 E3 G3"]);
        s.Bass(0, Bass, 0.28f, ["F3 A3 C4", "C3 E3 G3"], [0]);
        // A: music box, bass on one, chords on two and three.
        s.Section("A", 2, a, Pad, 0.07f, Bass, 0.32f, [0]);
        s.Melody(2, MusicBox, 0.4f, tuneA);
        s.Chords(2, a, Pluck, 0.08f, [1, 2]);
        s.Fills(2, a, Celesta, 0.1f, every: 4);
        // A again: the whistle an octave up, the chords broken into a climbing arpeggio.
        s.Section("A", 14, a, Pad, 0.08f, Bass, 0.3f, [0, 2], voicing: 1);
        s.Melody(14, Whistle, 0.26f, tuneA, transpose: 12);
        s.Arpeggio(14, Pluck, 0.07f, a, [0, 1, 2, 1, 2, 1]);
        s.Fills(14, a, MusicBox, 0.11f, every: 4);
        // B: minor colour, marimba tune, brushed taps on two and three.
        s.Section("B", 26, b, Pad, 0.09f, Bass, 0.32f, [0]);
        s.Melody(26, Marimba, 0.42f, tuneB);
        s.Melody(26, Flute, 0.1f, tuneB, transpose: -12);
        s.Chords(26, b, Pluck, 0.07f, [1, 2]);
        s.Brushes(26, 8, [1, 2], 0.045f);
        // A to close: the electric piano with the music box an octave above, the last phrase landing on F.
        s.Section("A", 34, aEnd, Pad, 0.07f, Bass, 0.32f, [0], voicing: 2);
        s.Melody(34, EPiano, 0.36f, tuneAEnd);
        s.Melody(34, MusicBox, 0.12f, tuneAEnd, transpose: 12);
        s.Chords(34, aEnd, Pluck, 0.07f, [1, 2]);
        s.Pads(46, Pad, 0.08f, ["F3 A3 C4", "F3 A3 C4"]);
        s.Chords(46, ["F3 A3 C4"], MusicBox, 0.1f, [0]);
        return s;
    }

    /// <summary>G major in 4/4 at 72 beats a minute: electric piano and marimba, the whistle in the middle. 30 bars, 100 s.</summary>
    private static Score MakePencilClouds()
    {
        var s = new Score(beatSeconds: 60f / 72f, beatsPerBar: 4, bars: 30, echoBeats: 0.75f);
        string[] a = ["G3 B3 D4", "F#3 A3 D4", "E3 G3 B3", "C3 E3 G3", "G3 B3 D4", "D3 F#3 A3", "C3 E3 G3", "D3 F#3 A3"];
        string[] aEnd = [.. a[..7], "G3 B3 D4"];
        string[] b = ["E3 G3 B3", "B2 D3 F#3", "C3 E3 G3", "G3 B3 D4", "A2 C3 E3", "E3 G3 B3", "C3 E3 G3", "D3 F#3 A3"];
        const string tuneA = "B4:1 D5:1 G5:2 | F#5:1 E5:1 D5:2 | E5:1 G5:1 B5:1 A5:1 | G5:2 E5:2 |"
            + "D5:1 B4:1 D5:1 G5:1 | A5:3 F#5:1 | E5:1 D5:1 C5:1 E5:1 | D5:4";
        const string tuneAEnd = "B4:1 D5:1 G5:2 | F#5:1 E5:1 D5:2 | E5:1 G5:1 B5:1 A5:1 | G5:2 E5:2 |"
            + "D5:1 B4:1 D5:1 G5:1 | A5:3 F#5:1 | E5:1 D5:1 C5:1 F#5:1 | G5:4";
        const string tuneB = "G5:2 F#5:1 E5:1 | D5:2 F#5:2 | E5:1 G5:1 C6:1 B5:1 | B5:3 r:1 |"
            + "A5:1 C6:1 B5:1 A5:1 | G5:2 B4:2 | C5:1 E5:1 G5:1 E5:1 | F#5:2 A5:2";

        s.Pads(0, Pad, 0.1f, ["G3 B3 D4", "D3 F#3 A3"]);
        s.Arpeggio(0, Marimba, 0.1f, ["G3 B3 D4", "D3 F#3 A3"], [0, 1, 2, 1, 0, 1, 2, 1]);
        // A: electric piano tune over the marimba.
        s.Section("A", 2, a, Pad, 0.09f, Bass, 0.3f, [0, 2]);
        s.Melody(2, EPiano, 0.34f, tuneA);
        s.Arpeggio(2, Marimba, 0.11f, a, [0, 1, 2, 1, 0, 1, 2, 1]);
        s.Fills(2, a, Celesta, 0.1f, every: 4);
        // B: the whistle, chords on the off-beats, brushed taps.
        s.Section("B", 10, b, Pad, 0.11f, Bass, 0.3f, [0, 1.5f, 2]);
        s.Melody(10, Whistle, 0.3f, tuneB);
        s.Chords(10, b, EPiano, 0.06f, [1, 3]);
        s.Brushes(10, 8, [1, 2, 3], 0.04f);
        s.Fills(10, b, Marimba, 0.12f, every: 4);
        // A again: marimba tune an octave up with the piano below, a new arpeggio shape.
        s.Section("A", 18, aEnd, Pad, 0.09f, Bass, 0.3f, [0, 2, 3], voicing: 1);
        s.Melody(18, Marimba, 0.36f, tuneAEnd, transpose: 12);
        s.Melody(18, EPiano, 0.16f, tuneAEnd);
        s.Arpeggio(18, Pluck, 0.06f, aEnd, [0, 2, 1, 2, 0, 2, 1, 2]);
        s.Fills(18, aEnd, Celesta, 0.1f, every: 4);
        // Tag: the last two bars of the tune once more, softly, then the last chord.
        s.Section("tag", 26, ["C3 E3 G3", "G3 B3 D4"], Pad, 0.09f, Bass, 0.26f, [0]);
        s.Melody(26, Celesta, 0.22f, "E5:1 D5:1 C5:1 F#5:1 | G5:4");
        s.Pads(28, Pad, 0.1f, ["G3 B3 D4", "G3 B3 D4"]);
        s.Chords(28, ["G3 B3 D4"], EPiano, 0.08f, [0]);
        return s;
    }

    /// <summary>A piece laid out in bars; notes that run past the end are cut (the fade hides it).</summary>
    private sealed class Score(float beatSeconds, int beatsPerBar, int bars, float echoBeats)
    {
        private readonly float[] buffer = new float[Synth.Samples(beatSeconds * beatsPerBar * bars)];
        private readonly List<MusicSection> sections = [];

        public IReadOnlyList<MusicSection> Sections => sections;

        /// <summary>
        /// Starts a section ("A", "B", ...) with the pad and the bass every section has. The pad
        /// spreads its chords by <paramref name="voicing"/>: 0 close, 1 open (the middle note an
        /// octave up), 2 an octave up.
        /// </summary>
        public void Section(string label, int bar, string[] chords, in Timbre pad, float padGain, in Timbre bass, float bassGain, float[] bassBeats, int voicing = 0)
        {
            float barSeconds = beatSeconds * beatsPerBar;
            sections.Add(new MusicSection(label, bar * barSeconds, chords.Length * barSeconds));
            Pads(bar, pad, padGain, chords, voicing);
            Bass(bar, bass, bassGain, chords, bassBeats);
        }

        /// <summary>Notes as "name:beats" one after another from the start of <paramref name="bar"/>; "r" is a rest and "|" marks a bar.</summary>
        public void Melody(int bar, in Timbre timbre, float gain, string notes, int transpose = 0)
        {
            float beat = bar * beatsPerBar;
            foreach (var token in notes.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                float beats = float.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] != "r") Add(timbre, gain, beat, beats * 0.92f, Synth.Note(parts[0]) + transpose);
                beat += beats;
            }
        }

        /// <summary>Each bar's chord held for the whole bar, with a slightly detuned twin for width.</summary>
        public void Pads(int bar, in Timbre timbre, float gain, string[] chords, int voicing = 0)
        {
            for (int i = 0; i < chords.Length; i++)
            {
                var notes = Notes(chords[i]);
                for (int k = 0; k < notes.Length; k++)
                {
                    int note = notes[k] + (voicing == 2 || (voicing == 1 && k == 1) ? 12 : 0);
                    Add(timbre, gain, (bar + i) * beatsPerBar, beatsPerBar, note);
                    Add(timbre, gain * 0.6f, (bar + i) * beatsPerBar, beatsPerBar, note + 0.07f);
                }
            }
        }

        /// <summary>The chord's lowest note an octave down on the given beats of every bar.</summary>
        public void Bass(int bar, in Timbre timbre, float gain, string[] chords, float[] beats)
        {
            for (int i = 0; i < chords.Length; i++)
            {
                int root = Notes(chords[i])[0] - 12;
                for (int k = 0; k < beats.Length; k++)
                {
                    float next = k + 1 < beats.Length ? beats[k + 1] : beatsPerBar;
                    // The last beat of a walking bar steps towards the next root.
                    int note = k > 0 && k == beats.Length - 1 && beats.Length > 2 ? root + 7 : root;
                    Add(timbre, gain, (bar + i) * beatsPerBar + beats[k], (next - beats[k]) * 0.9f, note);
                }
            }
        }

        /// <summary>Chord tones an octave up in eighth notes, in the given order of chord positions.</summary>
        public void Arpeggio(int bar, in Timbre timbre, float gain, string[] chords, int[] pattern)
        {
            for (int i = 0; i < chords.Length; i++)
            {
                var notes = Notes(chords[i]);
                int steps = Math.Min(pattern.Length, beatsPerBar * 2);
                for (int k = 0; k < steps; k++) Add(timbre, gain, (bar + i) * beatsPerBar + k * 0.5f, 0.45f, notes[pattern[k] % notes.Length] + 12);
            }
        }

        /// <summary>The whole chord an octave up, struck on the given beats of every bar.</summary>
        public void Chords(int bar, string[] chords, in Timbre timbre, float gain, float[] beats)
        {
            for (int i = 0; i < chords.Length; i++)
            {
                foreach (float beat in beats)
                {
                    foreach (var note in Notes(chords[i])) Add(timbre, gain, (bar + i) * beatsPerBar + beat, 0.8f, note + 12);
                }
            }
        }

        /// <summary>
        /// A little run up the chord in eighth notes over the last beat and a half of every
        /// <paramref name="every"/>-th bar, two octaves up: the fill that marks a phrase end.
        /// </summary>
        public void Fills(int bar, string[] chords, in Timbre timbre, float gain, int every)
        {
            for (int i = every - 1; i < chords.Length; i += every)
            {
                var notes = Notes(chords[i]);
                float from = (bar + i + 1) * beatsPerBar - 1.5f;
                for (int k = 0; k < 3; k++) Add(timbre, gain * (0.8f + 0.1f * k), from + 0.5f * k, 0.4f, notes[k] + 24);
            }
        }

        /// <summary>A soft brushed tap (filtered noise) on the given beats of <paramref name="count"/> bars.</summary>
        public void Brushes(int bar, int count, float[] beats, float gain)
        {
            var tap = BrushTap();
            for (int i = 0; i < count; i++)
            {
                foreach (float beat in beats)
                {
                    int at = Synth.Samples(((bar + i) * beatsPerBar + beat) * beatSeconds);
                    // Every other bar a little lighter, so the pattern breathes.
                    float g = gain * (i % 2 == 0 ? 1f : 0.75f);
                    for (int k = 0; k < tap.Length && at + k < buffer.Length; k++) buffer[at + k] += g * tap[k];
                }
            }
        }

        public float[] Mix()
        {
            Echo(buffer, echoBeats * beatSeconds, 0.3f, 0.5f);
            Synth.Filter(buffer, Biquad.LowPass(5000f));
            return buffer;
        }

        private void Add(in Timbre timbre, float gain, float beat, float beats, float midi) =>
            Synth.AddNote(buffer, beat * beatSeconds, beats * beatSeconds, Synth.MidiToHz(midi), gain, timbre, wrap: false);

        private static int[] Notes(string chord) => chord.Split(' ').Select(Synth.Note).ToArray();

        private static float[] BrushTap()
        {
            var tap = Synth.Noise(Synth.Samples(0.12f), 41);
            Synth.Filter(tap, Biquad.BandPass(5200f, 0.8f));
            for (int i = 0; i < tap.Length; i++) tap[i] *= MathF.Exp(-(float)i / Synth.SampleRate / 0.025f);
            return tap;
        }

        /// <summary>A feedback echo that runs forward only (the track is not a loop).</summary>
        private static void Echo(float[] samples, float delaySeconds, float feedback, float mix)
        {
            int delay = Math.Max(1, Synth.Samples(delaySeconds));
            var wet = new float[samples.Length];
            for (int i = delay; i < samples.Length; i++) wet[i] = feedback * (samples[i - delay] + wet[i - delay]);
            for (int i = 0; i < samples.Length; i++) samples[i] += mix * wet[i];
        }
    }
}

/// <summary>How loud one track is: RMS over the whole track and over its loudest 100 ms, and its highest sample.</summary>
public readonly record struct TrackLevels(string Name, float Seconds, float Rms, float LoudestRms, float Peak)
{
    public static float Decibels(float linear) => 20f * MathF.Log10(MathF.Max(linear, 1e-9f));
}

/// <summary>One section of a track: its label ("A", "B", ...), where it begins and how long it lasts, in seconds.</summary>
public readonly record struct MusicSection(string Label, float Start, float Seconds);
