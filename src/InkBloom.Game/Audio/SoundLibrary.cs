using System.Collections.Frozen;
using System.Collections.Immutable;
using InkBloom.Core;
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
    /// <summary>Loudness (highest 100 ms RMS) of the music's loud passages; effects are set against it.</summary>
    public const float MusicLoudness = 0.16f;

    /// <summary>The most an effect may stand above the music, as a factor (about 2 dB).</summary>
    public const float MaxEffectOverMusic = 1.26f;

    private const float MaxPeak = 0.95f;

    private static readonly FrozenDictionary<string, Func<float[]>> Makers;

    // In the order they are written out (a frozen table keeps no order of its own).
    private static readonly ImmutableArray<string> names;

    static SoundLibrary()
    {
        var makers = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
        {
            [Pop] = () => Effect(MakePop(), 1.1f),
            [LineScratch] = () => Effect(MakeLineScratch(), 0.7f),
            [ColorScrub] = () => Effect(MakeColorScrub(), 0.7f),
            [Click] = () => Effect(MakeClick(), 0.8f),
            [WinJingle] = () => Effect(MakeWinJingle(), 1.15f),
        };
        AddPenVoices(makers);
        names = [.. makers.Keys];
        Makers = makers.ToFrozenDictionary(StringComparer.Ordinal);
    }

    // The clips one run loaded: its audio device holds them, so they end with the run.
    private sealed class State
    {
        public readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, AudioClip> Cache => GameSession.Current.Get<State>().Cache;

    /// <summary>The music tracks played one after another (made by <see cref="Audio.Music"/>, not stored as files).</summary>
    public static IReadOnlyList<string> MusicPlaylist => Audio.Music.Playlist;

    /// <summary>Sounds that are meant to repeat without a gap.</summary>
    public static IReadOnlyList<string> Loops { get; } =
        [LineScratch, ColorScrub, .. PenVoices.SelectMany(v => new[] { PenLineSound(v.idPen), PenColorSound(v.idPen) })];

    public static IReadOnlyList<string> Effects { get; } =
        [Pop, LineScratch, ColorScrub, Click, WinJingle, .. PenVoices.SelectMany(v => new[] { PenLineSound(v.idPen), PenColorSound(v.idPen) })];

    public static IEnumerable<string> Names => names;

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
        var cache = Cache;
        lock (cache)
        {
            if (cache.TryGetValue(name, out var cached)) return cached;
        }
        var clip = ReadFile(name) ?? Generate(name);
        lock (cache) cache[name] = clip;
        // The engine's lookup by name then finds the same clip, file or not.
        AudioSystem.RegisterClip(name, clip);
        return clip;
    }

    public static List<AudioClip> LoadMusicPlaylist() => Audio.Music.LoadPlaylist();

    private static AudioClip? ReadFile(string name)
    {
        var path = Path.Combine(DefaultFolder, name + ".wav");
        try
        {
            return AudioClip.FromWav(name, BoundedFile.ReadAllBytes(path, AudioSystem.MaxSoundBytes));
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
}
