/*
 * Writes each track of the playlist as a WAV with a spectrogram picture beside it, and prints a
 * loudness table. Write drives the work; Spectrogram cuts the samples into windows, runs Fft on
 * each and turns the power at each row's frequency into a colour with Heat.
 */
using System.Globalization;
using InkBloom.Audio;
using SkiaSharp;

namespace InkBloom.ArtTool;

/// <summary>
/// The music is made at start-up, not stored; this writes each track as a WAV for listening, a
/// spectrogram beside it, and prints the loudness of every track.
/// </summary>
public static class MusicReport
{
    /// <summary>
    /// Samples per analysis; it must stay a power of two, as Fft relies on that.
    /// </summary>
    private const int Window = 2048;
    private const float ColumnSeconds = 0.1f;
    private const int Height = 360;
    private const double BottomHz = 50, TopHz = 6000;

    public static int Write(string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        output.WriteLine("track                   length   RMS dBFS  loudest 100 ms dBFS  peak dBFS");
        var levels = new List<TrackLevels>();
        foreach (var name in Music.Playlist)
        {
            var clip = Music.Clip(name);
            File.WriteAllBytes(Path.Combine(folder, name + ".wav"), clip.ToWav());
            File.WriteAllBytes(Path.Combine(folder, name + "-spectrogram.png"), Spectrogram(Music.Samples(name), clip.Frequency, Music.Sections(name)));
            var l = Music.Measure(name);
            levels.Add(l);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-22} {l.Seconds,6:0.0} s  {TrackLevels.Decibels(l.Rms),8:0.00}  {TrackLevels.Decibels(l.LoudestRms),19:0.00}  {TrackLevels.Decibels(l.Peak),9:0.00}"));
        }
        // The gap in decibels between the loudest and the quietest track by RMS. Max and Min need
        // at least one track.
        float spread = TrackLevels.Decibels(levels.Max(l => l.Rms)) - TrackLevels.Decibels(levels.Min(l => l.Rms));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RMS spread {spread:0.00} dB; written to {folder}"));
        return 0;
    }

    /// <summary>
    /// Time left to right (one column per 0.1 s), 50 Hz to 6 kHz bottom to top on a log scale,
    /// level as brightness over 60 dB; a blue line where each section begins.
    /// </summary>
    public static byte[] Spectrogram(float[] samples, int rate, IReadOnlyList<MusicSection> sections)
    {
        int hop = (int)(ColumnSeconds * rate);
        // Counts the whole windows that fit: one second at 44100 Hz gives 42052 / 4410 + 1 = 10.
        // The minimum of 1 keeps the bitmap valid for very short input, whose missing samples are
        // read as zero.
        int columns = Math.Max(1, (samples.Length - Window) / hop + 1);
        using var bitmap = new SKBitmap(columns, Height);
        var re = new double[Window];
        var im = new double[Window];
        for (int c = 0; c < columns; c++)
        {
            for (int i = 0; i < Window; i++)
            {
                int at = c * hop + i;
                // A Hann window fades both ends to zero, so the cut edges do not smear energy over
                // other frequencies.
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Window - 1));
                re[i] = at < samples.Length ? samples[at] * hann : 0;
                // Cleared for each column because Fft leaves its results in both arrays.
                im[i] = 0;
            }
            Fft(re, im);
            for (int y = 0; y < Height; y++)
            {
                // Row 0 is 6 kHz and the last row 50 Hz; each row differs from the next by the
                // same ratio.
                double hz = BottomHz * Math.Pow(TopHz / BottomHz, (double)(Height - 1 - y) / (Height - 1));
                // At 44100 Hz, 1000 Hz falls in bin 46. Bins above Window / 2 only mirror the
                // lower ones for real input.
                int bin = Math.Clamp((int)Math.Round(hz / rate * Window), 0, Window / 2);
                // A full-scale sine under this window peaks at a magnitude of Window / 4, so
                // dividing by its square puts it at about 0 dB.
                double power = (re[bin] * re[bin] + im[bin] * im[bin]) / (Window * Window / 16.0);
                // The small addend keeps silence from taking the logarithm of zero; it gives -120
                // dB, which the next step clamps to black.
                double db = 10 * Math.Log10(power + 1e-12);
                float v = (float)Math.Clamp((db + 60) / 60, 0, 1);
                bitmap.SetPixel(c, y, Heat(v));
            }
        }
        foreach (var section in sections)
        {
            int x = (int)(section.Start / ColumnSeconds);
            // Every second pixel is drawn, so the music shows through the line; a section starting
            // beyond the last column is left out.
            for (int y = 0; y < Height && x < columns; y += 2) bitmap.SetPixel(x, y, new SKColor(90, 170, 255));
        }
        return Program.Encode(bitmap);
    }

    private static SKColor Heat(float v)
    {
        // Red rises first, then green; blue is scaled by v so that silence is pure black, and full
        // level is a pale yellow.
        byte r = (byte)(255 * Math.Clamp(v * 1.6f, 0f, 1f));
        byte g = (byte)(255 * Math.Clamp(v * 1.6f - 0.5f, 0f, 1f));
        byte b = (byte)(255 * Math.Clamp(0.35f + v - Math.Clamp(v * 1.6f - 0.8f, 0f, 1f), 0f, 1f) * v);
        return new SKColor(r, g, b);
    }

    /// <summary>In-place radix-2 FFT; the length is a power of two.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Reorders the samples by bit-reversed index, with j counting in reverse: for a length of
        // 8, index 1 swaps with 4. The i < j test swaps each pair once rather than back again.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Joins pairs of half-length transforms into longer ones, doubling the length each pass.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // The b entries are written first because they need the old a values, which
                    // the += lines then change.
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
