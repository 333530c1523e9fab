/*
 * Checks the generated sounds for loudness, format, loop seams, silent ends and pitch, and checks
 * the stored WAV files against the generator. GeneratedSounds renders the clips once, and the
 * tests read them through Clip. The two fallback tests instead call SoundLibrary.Load inside
 * WithContentFolder, which points the content path at a temporary folder and puts it back
 * afterwards. Energy serves the pitch test only.
 */
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Tests.Audio;

/// <summary>Renders every sound once for the whole class; rendering all of them takes a moment.</summary>
public sealed class GeneratedSounds
{
    public GeneratedSounds()
    {
        // xUnit makes a class fixture outside every test's run: the clips are made in a run of their
        // own, so what making them counts lands in no test's engine. The clips are plain data.
        using var run = EngineContext.Start();
        Clips = SoundLibrary.Names.ToDictionary(n => n, SoundLibrary.Generate);
    }

    public Dictionary<string, AudioClip> Clips { get; }
}

public class SoundLibraryTests(GeneratedSounds sounds) : IClassFixture<GeneratedSounds>
{
    private AudioClip Clip(string name) => sounds.Clips[name];

    /// <summary>The loudest 100 ms of the quietest track: what an effect is heard against.</summary>
    private static float QuietestMusic => SoundLibrary.MusicPlaylist.Min(n => Synth.Loudness(Music.Samples(n)));

    [Theory]
    [InlineData(SoundLibrary.Pop)]
    [InlineData(SoundLibrary.LineScratch)]
    [InlineData(SoundLibrary.ColorScrub)]
    [InlineData(SoundLibrary.Click)]
    [InlineData(SoundLibrary.WinJingle)]
    public void No_effect_stands_more_than_a_little_above_the_music_and_none_is_inaudible(string name)
    {
        float loudness = Synth.Loudness(Clip(name).Data);
        // Both limits scale with the quietest track: if its loudness were 0.1, an effect would
        // need at least 0.03.
        Assert.InRange(loudness, QuietestMusic * 0.3f, QuietestMusic * SoundLibrary.MaxEffectOverMusic);
    }

    [Fact]
    public void Every_sound_is_mono_at_the_library_rate_without_clipping()
    {
        foreach (var (name, clip) in sounds.Clips)
        {
            Assert.Equal(1, clip.Channels);
            Assert.Equal(SoundLibrary.SampleRate, clip.Frequency);
            Assert.True(clip.Samples > 0, name);
            foreach (var x in clip.Data) Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.95f, name);
        }
    }

    [Theory]
    [InlineData(SoundLibrary.LineScratch)]
    [InlineData(SoundLibrary.ColorScrub)]
    public void Loops_join_their_end_to_their_start_without_a_jump(string name)
    {
        var d = Clip(name).Data;
        double sum = 0;
        for (int i = 1; i < d.Length; i++) sum += (d[i] - d[i - 1]) * (d[i] - d[i - 1]);
        // The root mean square of the steps between neighbouring samples, of which there are one
        // fewer than samples. The seam may be four times that: with a typical step of 0.01, a jump
        // of 0.04 still passes and 0.05 fails.
        double typicalStep = Math.Sqrt(sum / (d.Length - 1));

        Assert.True(Math.Abs(d[0] - d[^1]) <= 4 * typicalStep, $"seam step {d[0] - d[^1]:0.0000} against a typical {typicalStep:0.0000}");
        Assert.True(Clip(name).Length >= 1f);
    }

    [Theory]
    [InlineData(SoundLibrary.Pop, 0.25f)]
    [InlineData(SoundLibrary.Click, 0.1f)]
    [InlineData(SoundLibrary.WinJingle, 1.6f)]
    public void One_shots_are_short_and_start_and_end_in_silence(string name, float longest)
    {
        var d = Clip(name).Data;
        Assert.Equal(0f, d[0], 0.001f);
        Assert.Equal(0f, d[^1], 0.001f);
        Assert.InRange(Clip(name).Length, 0.03f, longest);
    }

    [Fact]
    public void The_win_jingle_climbs_c_e_g()
    {
        var d = Clip(SoundLibrary.WinJingle).Data;
        (float At, string Note)[] expected = [(0.02f, "C5"), (0.16f, "E5"), (0.40f, "G5")];
        // The notes between the expected ones are candidates too, so a jingle that is a step off
        // picks the wrong name and fails.
        string[] candidates = ["C5", "D5", "E5", "F5", "G5", "A5"];
        foreach (var (at, note) in expected)
        {
            // The three windows cover 0.02 to 0.12, 0.16 to 0.26 and 0.40 to 0.50 seconds, so none
            // of them overlap.
            var window = d.Slice(Synth.Samples(at), Synth.Samples(0.1f)).ToArray();
            var strongest = candidates.MaxBy(c => Energy(window, Synth.MidiToHz(Synth.Note(c))));
            Assert.Equal(note, strongest);
        }
    }

    [Fact]
    public void The_committed_files_are_what_the_generator_makes_and_stay_small()
    {
        long total = 0;
        foreach (var (name, generated) in sounds.Clips)
        {
            var path = Path.Combine(SoundLibrary.DefaultFolder, name + ".wav");
            Assert.True(File.Exists(path), path + " is missing; regenerate the sounds.");
            var bytes = File.ReadAllBytes(path);
            total += bytes.Length;
            var stored = AudioClip.FromWav(name, bytes);
            // Equal lengths must be settled first, because the loop below indexes both clips by
            // the stored length.
            Assert.Equal(generated.Samples, stored.Samples);
            float worst = 0f;
            // Keeps the largest difference. One 16-bit step is 1/32768, about 0.00003, so the
            // limit below leaves room for less than three steps, about 0.00009.
            for (int i = 0; i < stored.Samples; i++) worst = MathF.Max(worst, MathF.Abs(stored.Data[i] - generated.Data[i]));
            // 16-bit rounding only.
            Assert.True(worst < 3f / 32768f, name + " differs from the generator by " + worst);
        }
        Assert.True(total < 3 * 1024 * 1024, "sounds take " + total + " bytes");
    }

    [Fact]
    public void A_missing_file_is_logged_and_made_in_memory()
    {
        WithContentFolder(folder => { }, sink =>
        {
            var clip = SoundLibrary.Load(SoundLibrary.Click);

            Assert.Equal(Clip(SoundLibrary.Click).Samples, clip.Samples);
            Assert.Same(clip, SoundLibrary.Load(SoundLibrary.Click));
            // Load ran twice but only one warning is allowed, so the second call must come from
            // the clip already made.
            Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("click.wav", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void A_damaged_file_is_logged_and_made_in_memory()
    {
        WithContentFolder(
            folder =>
            {
                Directory.CreateDirectory(Path.Combine(folder, "sounds"));
                // The file exists and begins like a WAV, so this reaches the failure to read it,
                // not the missing-file case above.
                File.WriteAllText(Path.Combine(folder, "sounds", SoundLibrary.Pop + ".wav"), "RIFF but not really");
            },
            sink =>
            {
                var clip = SoundLibrary.Load(SoundLibrary.Pop);

                Assert.Equal(Clip(SoundLibrary.Pop).Samples, clip.Samples);
                Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("pop.wav", StringComparison.Ordinal));
            });
    }

    /// <summary>Runs <paramref name="test"/> with the content folder pointed at a temp folder that <paramref name="prepare"/> fills.</summary>
    private static void WithContentFolder(Action<string> prepare, Action<TestLogSink> test)
    {
        new HeadlessHost();
        var sink = new TestLogSink();
        Log.AddSink(sink);
        var content = Application.ContentPath;
        // The random part keeps folders apart when tests run side by side.
        var folder = Path.Combine(Path.GetTempPath(), "inkbloom-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // The folder is filled before the content path points to it, so a load never finds it
            // half prepared.
            prepare(folder);
            Application.ContentPath = folder;
            test(sink);
        }
        finally
        {
            // Runs even when an assertion in the test throws. The path is put back before the
            // folder it pointed to is deleted.
            Application.ContentPath = content;
            Log.RemoveSink(sink);
            new HeadlessHost();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// C4 is 60 and an octave is 12 steps, so C6 is 60 + 24 = 84, F#3 is 48 + 6 = 54 and Bb2 is 36
    /// + 10 = 46.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C6", 84)]
    public void Note_names_map_to_their_numbers(string name, int midi)
    {
        Assert.Equal(midi, Synth.Note(name));
    }

    /// <summary>Energy of one frequency in a stretch of samples (a single DFT bin).</summary>
    private static double Energy(ReadOnlySpan<float> samples, float hz)
    {
        // Summing against both cosine and sine makes the result independent of the tone's phase.
        // It grows with the number of samples, so only values from windows of equal length can be
        // compared.
        double re = 0, im = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / SoundLibrary.SampleRate;
            re += samples[i] * Math.Cos(a);
            im += samples[i] * Math.Sin(a);
        }
        return re * re + im * im;
    }
}
