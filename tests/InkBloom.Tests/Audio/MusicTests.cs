/*
 * Checks the generated music tracks for length, variation, fades and matched loudness. Most checks
 * work on the rendered samples: repeated sections are compared by correlation, and the finished
 * track is compared with its unfinished form to recover the gain and the fade. Theories run once
 * for each name in Music.Playlist, so a new track is covered as soon as it is listed.
 */
using InkBloom.Audio;

namespace InkBloom.Tests.Audio;

public class MusicTests
{
    public static TheoryData<string> Tracks => [.. Music.Playlist];

    [Fact]
    public void The_playlist_has_at_least_three_different_tracks()
    {
        Assert.True(Music.Playlist.Count >= 3);
        Assert.Equal(Music.Playlist.Count, Music.Playlist.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_lasts_ninety_seconds_or_more_and_its_sections_come_back_changed(string name)
    {
        var samples = Music.Samples(name);
        var sections = Music.Sections(name);
        Assert.True(samples.Length / (float)Synth.SampleRate >= 90f, $"{name} lasts {samples.Length / (float)Synth.SampleRate:0.0} s");
        Assert.True(sections.Count(s => s.Label == "A") >= 2, name + " has no repeated A section");
        Assert.Contains(sections, s => s.Label == "B");

        // A section played again note for note would correlate at 1 with its first time.
        foreach (var group in sections.GroupBy(s => s.Label))
        {
            var list = group.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                for (int k = i + 1; k < list.Count; k++)
                {
                    // Sections with one label may differ in length, so both are cut to the
                    // shorter; Correlation indexes the second span by the length of the first.
                    float seconds = MathF.Min(list[i].Seconds, list[k].Seconds);
                    double r = Correlation(Slice(samples, list[i].Start, seconds), Slice(samples, list[k].Start, seconds));
                    Assert.True(r < 0.8, $"{name}: {group.Key} at {list[i].Start:0} s and at {list[k].Start:0} s correlate at {r:0.00}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_fades_in_over_its_first_two_seconds_and_out_over_its_last_two(string name)
    {
        var finished = Music.Samples(name);
        var composed = Music.Unfinished(name);
        Assert.Equal(composed.Length, finished.Length);
        int fade = Synth.Samples(Music.FadeSeconds);
        // The level the track was brought to, measured where no fade applies.
        double num = 0, den = 0;
        // Least-squares fit of one gain: the sum of finished * composed over the sum of composed
        // squared is the scale that best maps one onto the other. Both fades are skipped, as they
        // would pull it down.
        for (int i = fade; i < composed.Length - fade; i++)
        {
            num += finished[i] * composed[i];
            den += composed[i] * composed[i];
        }
        float scale = (float)(num / den);
        float worst = 0f;
        for (int i = 0; i < composed.Length; i++)
        {
            int fromEnd = composed.Length - 1 - i;
            // The fade-out mirrors the fade-in by counting from the last sample, so fromEnd is 0
            // there and the gain is 0 as well. That is why the first and last samples must be
            // exactly zero.
            float gain = i < fade ? Music.FadeGain((float)i / fade) : fromEnd < fade ? Music.FadeGain((float)fromEnd / fade) : 1f;
            worst = MathF.Max(worst, MathF.Abs(finished[i] - scale * gain * composed[i]));
        }
        Assert.True(worst < 1e-4f, $"{name} departs from a two-second fade by {worst}");
        Assert.Equal(0f, finished[0]);
        Assert.Equal(0f, finished[^1]);
        // Half-way through the fade the level is half.
        Assert.Equal(0.5f, Music.FadeGain(0.5f), 0.001f);
    }

    [Fact]
    public void The_tracks_are_within_one_decibel_of_each_other_and_never_clip()
    {
        // The spread is taken in decibels, where a difference of 1 is a ratio of about 1.12 in
        // RMS.
        var levels = Music.Playlist.Select(Music.Measure).ToList();
        float loudest = levels.Max(l => TrackLevels.Decibels(l.Rms));
        float quietest = levels.Min(l => TrackLevels.Decibels(l.Rms));
        Assert.InRange(loudest - quietest, 0f, 1f);
        foreach (var l in levels)
        {
            Assert.True(l.Peak <= Music.MaxPeak, $"{l.Name} peaks at {l.Peak}");
            // Loud enough to be heard under the effects, quiet enough to sit behind them.
            Assert.InRange(TrackLevels.Decibels(l.Rms), -24f, -16f);
        }
    }

    [Fact]
    public void An_unknown_track_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Music.Samples("music_nonexistent"));
    }

    private static ReadOnlySpan<float> Slice(float[] samples, float start, float seconds) => samples.AsSpan(Synth.Samples(start), Synth.Samples(seconds));

    /// <summary>
    /// Normalised dot product: 1 for the same waveform at any positive volume, near 0 for unrelated
    /// ones. The small constant keeps two silent stretches from dividing zero by zero.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return ab / Math.Sqrt(aa * bb + 1e-12);
    }
}
