/*
 * Runs a fidelity benchmark over installed SVG files and returns an exit code for the outcome. Run
 * picks the files and hands each to One on a parallel loop; One starts the reference renderer and
 * then the game through Exec, and classifies the result from the exit code and the JSON report.
 * Won pictures go through Fit, which brings both sides to the same square size so that the two
 * metrics can compare them pixel by pixel. Each file's findings live in one Row, and the reports
 * are written only after every row is filled. The contact sheet reads back small PNGs that One
 * left in each file's work folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace InkBloom.Bench;

/// <summary>
/// How faithfully outside SVG files become finished pictures. Files nobody here prepared (clip
/// art and an icon theme from Debian's packages, installed at bench time and never committed) are
/// picked with a fixed seed; each is rendered by a reference renderer (rsvg-convert) and played
/// to the win by the game's bot in its own headless process, which saves the finished picture.
/// Both pictures are cropped to their content, fitted into 128 px on white and compared: the mean
/// colour difference ΔE76 (CIE L*a*b*) and the SSIM of the lightness. The table says how many were
/// won, refused, crashed or hung, with the median and worst ΔE, the SSIM, the areas and the bot's
/// time; a contact sheet of 20 pairs over the similarity range is written beside it.
/// </summary>
public static class FidelityBench
{
    /// <summary>
    /// Only printed as a hint when the corpus is missing; nothing here runs it. The packages must
    /// provide the two folders below and the rsvg-convert tool, since Run checks for all three.
    /// </summary>
    public const string Install = "apt-get install -y openclipart-svg librsvg2-bin tango-icon-theme";

    private const string ClipArtFolder = "/usr/share/openclipart/svg";
    private const string IconFolder = "/usr/share/icons/Tango/scalable";

    /// <summary>
    /// Fit always returns squares of this side, which is what lets the metrics index both images
    /// alike. Changing it shifts the scores, because scaling and the number of SSIM windows change
    /// with it.
    /// </summary>
    public const int Side = 128;

    /// <summary>Wall time a game process may take before it counts as hung.</summary>
    public const double HangSeconds = 300;

    /// <summary>
    /// Returns 0 when no game process crashed or hung, 1 when one did, and 2 when the options, the
    /// corpus or the game are not usable. Refused and lost files, or a high ΔE, show up in the
    /// table but do not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        int clipArt = 40, icons = 20, seed = 29, jobs = 4;
        string? game = null, outDir = null, label = "this build";
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is consumed together with its option and
            // is not read as the next option. An option at the very end throws, with its name in
            // the message.
            string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--clip-art": clipArt = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--icons": icons = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = Math.Max(1, int.Parse(next(), CultureInfo.InvariantCulture)); break;
                case "--game": game = next(); break;
                case "--out": outDir = next(); break;
                case "--label": label = next(); break;
                default:
                    Console.Error.WriteLine("usage: fidelity [--clip-art N] [--icons N] [--seed S] [--jobs J] [--game PATH-TO-InkBloom] [--out DIR] [--label TEXT]");
                    return 2;
            }
        }
        if (!Directory.Exists(ClipArtFolder) || !Directory.Exists(IconFolder) || Which("rsvg-convert") is null)
        {
            Console.Error.WriteLine($"The fidelity corpus is not installed. As root: {Install}");
            return 2;
        }
        game ??= Path.Combine(AppContext.BaseDirectory, "InkBloom");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"No game at {game}: build the game, or give --game PATH.");
            return 2;
        }
        outDir = Path.GetFullPath(outDir ?? Path.Combine("bench-out", "fidelity"));
        Directory.CreateDirectory(outDir);

        // Each corpus is shuffled with its own seed (29 and 30 by default). The clip art comes
        // first in the list, and the position in it becomes the number in the work folder's name.
        var picked = Pick(ClipArtFolder, clipArt, seed).Select(f => ("clip art", f))
            .Concat(Pick(IconFolder, icons, seed + 1).Select(f => ("icons", f))).ToList();
        Console.WriteLine($"fidelity: {picked.Count} files (seed {seed}), game {game}, {jobs} at a time, pictures in {outDir}");
        // Each parallel iteration writes only its own slot, so the array needs no lock and the
        // reports keep the picked order whichever file finishes first.
        var rows = new Row[picked.Count];
        int done = 0;
        Parallel.For(0, picked.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            rows[i] = One(picked[i].Item1, picked[i].Item2, i, game, outDir);
            // Atomic because several workers finish at once. The number counts finished files, so
            // it differs from the file's index.
            int n = Interlocked.Increment(ref done);
            var r = rows[i];
            // Progress goes to standard error, which keeps the summary table on standard output
            // free of it.
            Console.Error.WriteLine($"  [{n}/{picked.Count}] {r.Outcome,-8} {(r.DeltaE is { } d ? $"ΔE {d,5:0.0}" : "        ")} {Path.GetFileName(r.File)}{(r.Note is { } note ? " (" + note + ")" : "")}");
        });

        WriteRows(Path.Combine(outDir, "fidelity.tsv"), rows);
        Console.WriteLine();
        Console.WriteLine($"fidelity of {label} (ΔE76 and lightness SSIM against rsvg-convert, both cropped to content, {Side} px on white):");
        Table(rows);
        string sheet = Path.Combine(outDir, "contact-sheet.png");
        if (ContactSheet(rows, sheet)) Console.WriteLine($"contact sheet: {sheet}");
        // Checked last, so the rows, the table and the contact sheet are there to examine even
        // when the run fails.
        return rows.Any(r => r.Outcome is "crashed" or "hung") ? 1 : 0;
    }

    /// <summary>
    /// One fills this in step by step and may return early. A null number therefore means "not
    /// measured": it is left blank in the TSV and kept out of the medians. Reference and Picture
    /// are paths set before either file exists, so a path here is no proof of a picture.
    /// </summary>
    public sealed class Row
    {
        public required string Corpus;
        public required string File;
        public string Outcome = "";
        public string? Note;
        public bool HasContent;
        public double? DeltaE;
        public double? Ssim;
        public int? Areas;
        public double? BotSeconds;
        public double? ImportSeconds;
        public double WallSeconds;
        public double PeakMegabytes;
        public string? Reference;
        public string? Picture;
    }

    /// <summary><paramref name="count"/> SVG files of the folder, the same ones for the same seed.</summary>
    public static List<string> Pick(string folder, int count, int seed)
    {
        // Sorted by ordinal before shuffling because the file system's listing order may vary;
        // without this the same seed could pick other files. The choice still depends on which
        // files are installed.
        var all = Directory.EnumerateFiles(folder, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var random = new Random(seed);
        // A Fisher-Yates shuffle of the whole list, whatever the count, so a smaller count gives
        // the first files of a larger one: 10 files are the first 10 of the 40 picked with the
        // same seed. A count above the number of files returns them all.
        for (int i = all.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (all[i], all[j]) = (all[j], all[i]);
        }
        return all.Take(count).ToList();
    }

    /// <summary>
    /// Tests the outcomes in a fixed order: hung, crashed, refused, lost, won. Each step relies on
    /// the earlier ones having returned, for example the report is read only once the process has
    /// ended by itself.
    /// </summary>
    private static Row One(string corpus, string file, int index, string game, string outDir)
    {
        var row = new Row { Corpus = corpus, File = file };
        // The index keeps folders apart when two files have the same name or become equal after
        // the replacement, and parallel workers would otherwise share one.
        string stem = $"{index:000}-{Regex.Replace(Path.GetFileNameWithoutExtension(file), "[^A-Za-z0-9_-]", "_")}";
        string work = Path.Combine(outDir, stem);
        // Clears what an earlier run left behind; an old report or finished picture would
        // otherwise be taken for this run's result.
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(work);
        row.Reference = Path.Combine(work, "reference.png");
        row.Picture = Path.Combine(work, "finished.png");
        // Keeps the aspect ratio inside 512 × 512 on white, the background Fit expects when paper
        // is false. If this fails or passes 60 seconds, the game is still played but the file gets
        // no scores and does not count as drawable.
        var (refExit, _, _) = Exec("rsvg-convert", ["-w", "512", "-h", "512", "-a", "-b", "white", "-o", row.Reference, file], 60, work);
        using var reference = refExit == 0 ? SKBitmap.Decode(row.Reference) : null;
        var refImage = reference is null ? null : Fit(reference, paper: false);
        row.HasContent = refImage is not null;

        string report = Path.Combine(work, "report.json");
        // The profile lies inside the work folder, so games running side by side do not share one,
        // and the log read below belongs to this file alone.
        var (exit, wall, peak) = Exec(game, ["--headless", "--profile", Path.Combine(work, "profile"), "--seed", "1", "--autoplay", "1",
            "--picture", file, "--save-picture", row.Picture, "--report", report], HangSeconds, work);
        row.WallSeconds = wall;
        row.PeakMegabytes = peak;
        row.ImportSeconds = ImportSeconds(Path.Combine(work, "profile", "inkbloom.log"));
        if (exit is null)
        {
            row.Outcome = "hung";
            return row;
        }
        JsonElement? json = null;
        try
        {
            // The document is not disposed here, because the element taken from it is still read
            // further down.
            if (System.IO.File.Exists(report)) json = JsonDocument.Parse(System.IO.File.ReadAllText(report)).RootElement;
        }
        catch (JsonException)
        {
        }
        // Exit code 1 passes as well as 0, so that the report can tell a refused or lost picture
        // from a crash. A missing or unreadable report leaves json null and counts as crashed, as
        // does any exception the report lists.
        if (json is not { } j || exit is not (0 or 1) || j.GetProperty("exceptions").GetInt32() > 0)
        {
            row.Outcome = "crashed";
            row.Note = $"exit {exit}";
            return row;
        }
        if (j.TryGetProperty("picture", out var pic))
        {
            string message = pic.GetProperty("message").GetString() ?? "";
            // Takes the count out of the message text: "12 areas to colour" gives 12, and "1 area
            // to colour" gives 1. A change of that wording leaves Areas null. It is read before
            // the playable check, so a refused file can carry a count too.
            if (Regex.Match(message, @"(\d+) areas? to colour") is { Success: true } m) row.Areas = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (!pic.GetProperty("playable").GetBoolean())
            {
                row.Outcome = "refused";
                row.Note = message;
                return row;
            }
        }
        if (j.GetProperty("levelsWon").GetInt32() < 1 || !System.IO.File.Exists(row.Picture))
        {
            row.Outcome = "lost";
            return row;
        }
        row.Outcome = "won";
        // Counts played frames at 60 per second, not wall time: 3,600 frames give 60 s however
        // fast the headless process ran.
        row.BotSeconds = j.GetProperty("frames").GetInt32() / 60.0;
        using var finished = SKBitmap.Decode(row.Picture);
        var gameImage = finished is null ? null : Fit(finished, paper: true);
        // A file with no usable image on either side stays "won" but has no scores, so it counts
        // in the won column and not in the medians.
        if (refImage is not null && gameImage is not null)
        {
            row.DeltaE = MeanDeltaE(refImage, gameImage);
            row.Ssim = LightnessSsim(refImage, gameImage);
            SavePng(refImage, Path.Combine(work, "reference-128.png"));
            SavePng(gameImage, Path.Combine(work, "finished-128.png"));
        }
        return row;
    }

    /// <summary>Seconds from the log's "importing" line to the import's outcome.</summary>
    private static double? ImportSeconds(string log)
    {
        // No log, or a log without both a start and an outcome, gives null rather than zero.
        if (!File.Exists(log)) return null;
        DateTime? start = null;
        foreach (var line in File.ReadLines(log))
        {
            int space = line.IndexOf(' ');
            // The first word of a line must parse as a time; other lines, such as the continuation
            // of a longer message, are skipped.
            if (space < 0 || !DateTime.TryParse(line[..space], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) continue;
            // Tested before the outcome, so a file name containing "refused" in this line cannot
            // end the measurement. A later importing line restarts the clock.
            if (line.Contains("My pictures: importing", StringComparison.Ordinal)) start = at;
            else if (start is { } s && line.Contains("My pictures: ", StringComparison.Ordinal) && !line.Contains(": left out", StringComparison.Ordinal)
                && (line.Contains("to colour", StringComparison.Ordinal) || line.Contains("refused", StringComparison.Ordinal)))
            {
                return (at - s).TotalSeconds;
            }
        }
        return null;
    }

    /// <summary>Runs a process with a wall-time limit; its exit code (null when killed for time), wall seconds and peak memory.</summary>
    private static (int? Exit, double Wall, double PeakMb) Exec(string exe, string[] args, double limitSeconds, string dir)
    {
        // Redirecting output requires UseShellExecute to be off. Arguments go in one by one
        // through ArgumentList, so paths with spaces need no quoting.
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read and dropped. If nobody read it, a talkative process would fill the
        // pipe, block on writing and look hung.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        double peak = 0;
        string pid = p.Id.ToString(CultureInfo.InvariantCulture);
        while (!p.WaitForExit(100))
        {
            // Sampled once per 100 ms wait, so a process that ends within the first wait reports a
            // peak of 0.
            peak = Math.Max(peak, BenchProcess.PeakMegabytes(pid) ?? 0);
            if (watch.Elapsed.TotalSeconds > limitSeconds)
            {
                // Takes child processes down as well, then waits for the end before the caller
                // goes on. The null exit code is how One recognises a hang.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (null, watch.Elapsed.TotalSeconds, peak);
            }
        }
        // The overload without a timeout also waits until the redirected output has been read to
        // its end, which the timed one does not.
        p.WaitForExit();
        return (p.ExitCode, watch.Elapsed.TotalSeconds, peak);
    }

    /// <summary>
    /// Splits PATH at colons, as on Unix, and returns the first folder's match, or null when no
    /// folder has the file.
    /// </summary>
    private static string? Which(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>An image as floats (r, g, b in 0..1), row by row.</summary>
    public sealed record Image(int Width, int Height, float[] Rgb);

    /// <summary>
    /// The picture's content (what differs from the background: white, or the game's paper)
    /// cropped, scaled to fit <see cref="Side"/> pixels and centred on white; null when nothing is drawn.
    /// </summary>
    public static Image? Fit(SKBitmap bitmap, bool paper)
    {
        // Must match the paper colour in the saved picture. Against it pure white differs by 4 + 7
        // + 14 = 25 and so counts as content.
        var background = paper ? new SKColor(0xFB, 0xF8, 0xF1) : SKColors.White;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The three channel differences are summed, and up to 12 still counts as
                // background. On white, (251, 251, 251) gives 12 and is skipped, while (250, 251,
                // 251) gives 13 and widens the crop box.
                if (Math.Abs(c.Red - background.Red) + Math.Abs(c.Green - background.Green) + Math.Abs(c.Blue - background.Blue) <= 12) continue;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }
        if (maxX < 0) return null;
        int w = maxX - minX + 1, h = maxY - minY + 1;
        // The longer side fills the square and the shorter is centred: a 400 × 200 crop gets scale
        // 0.32, becomes 128 × 64 and leaves 32 white rows above and below. Small content is
        // enlarged the same way.
        float scale = (float)Side / Math.Max(w, h);
        using var surface = SKSurface.Create(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using (var source = new SKBitmap(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul))
        {
            // The game's paper reads as white, as the reference's background does.
            for (int y = 0; y < bitmap.Height; y++)
            {
                for (int x = 0; x < bitmap.Width; x++)
                {
                    var c = bitmap.GetPixel(x, y);
                    // Done on a copy after the crop box is known, since the box was found against
                    // the unlifted paper colour. For example a blue of 241 becomes 255 and one of
                    // 120 becomes 127.
                    if (paper) c = new SKColor(Lift(c.Red, background.Red), Lift(c.Green, background.Green), Lift(c.Blue, background.Blue), c.Alpha);
                    source.SetPixel(x, y, c);
                }
            }
            var dest = SKRect.Create((Side - w * scale) / 2f, (Side - h * scale) / 2f, w * scale, h * scale);
            using var image = SKImage.FromBitmap(source);
            canvas.DrawImage(image, SKRect.Create(minX, minY, w, h), dest, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        using var snap = surface.Snapshot();
        using var result = SKBitmap.FromImage(snap);
        var rgb = new float[Side * Side * 3];
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                var c = result.GetPixel(x, y);
                int k = (y * Side + x) * 3;
                rgb[k] = c.Red / 255f;
                rgb[k + 1] = c.Green / 255f;
                rgb[k + 2] = c.Blue / 255f;
            }
        }
        return new Image(Side, Side, rgb);
    }

    /// <summary>A channel stretched so the paper's value becomes 255 and black stays 0.</summary>
    private static byte Lift(byte v, byte paper) => (byte)Math.Clamp((int)Math.Round(v * 255.0 / Math.Max((int)paper, 1)), 0, 255);

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest value, so the bytes that Fit divided by 255
    /// come back unchanged.
    /// </summary>
    private static void SavePng(Image image, string path)
    {
        using var bitmap = new SKBitmap(image.Width, image.Height);
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int k = (y * image.Width + x) * 3;
                bitmap.SetPixel(x, y, new SKColor((byte)(image.Rgb[k] * 255f + 0.5f), (byte)(image.Rgb[k + 1] * 255f + 0.5f), (byte)(image.Rgb[k + 2] * 255f + 0.5f)));
            }
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>CIE L*a*b* (D65) of an sRGB colour.</summary>
    public static (double L, double A, double B) Lab(float r, float g, float b)
    {
        // Undoes the sRGB transfer curve, because the matrix below holds only for linear light.
        static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        double R = Linear(r), G = Linear(g), B = Linear(b);
        double x = (0.4124 * R + 0.3576 * G + 0.1805 * B) / 0.95047;
        double y = 0.2126 * R + 0.7152 * G + 0.0722 * B;
        double z = (0.0193 * R + 0.1192 * G + 0.9505 * B) / 1.08883;
        // The cube root is replaced by a straight line near black, where its slope would grow
        // without bound. Black gives 16/116 on all three axes and so L = 0; white gives about 1
        // and so L = 100.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>Mean ΔE76 over every pixel of the two fitted images.</summary>
    public static double MeanDeltaE(Image a, Image b)
    {
        double sum = 0;
        // Both images must have the same size, as Fit ensures. White margins count too: where both
        // pictures are white the difference is 0, which lowers the mean for long, narrow pictures.
        int n = a.Width * a.Height;
        for (int i = 0; i < n; i++)
        {
            var p = Lab(a.Rgb[i * 3], a.Rgb[i * 3 + 1], a.Rgb[i * 3 + 2]);
            var q = Lab(b.Rgb[i * 3], b.Rgb[i * 3 + 1], b.Rgb[i * 3 + 2]);
            sum += Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
        }
        return sum / n;
    }

    /// <summary>Mean SSIM of L* over 8 × 8 windows every 4 pixels.</summary>
    public static double LightnessSsim(Image a, Image b)
    {
        int w = a.Width, h = a.Height;
        var la = new double[w * h];
        var lb = new double[w * h];
        for (int i = 0; i < w * h; i++)
        {
            la[i] = Lab(a.Rgb[i * 3], a.Rgb[i * 3 + 1], a.Rgb[i * 3 + 2]).L;
            lb[i] = Lab(b.Rgb[i * 3], b.Rgb[i * 3 + 1], b.Rgb[i * 3 + 2]).L;
        }
        const double c1 = 1.0 * 1.0, c2 = 3.0 * 3.0; // (0.01 · 100)², (0.03 · 100)²
        double total = 0;
        int windows = 0;
        // Windows overlap by half. At 128 pixels the start runs from 0 to 120, giving 31 × 31 =
        // 961 windows. An image under 8 pixels on a side has none, and the result is NaN.
        for (int y = 0; y + 8 <= h; y += 4)
        {
            for (int x = 0; x + 8 <= w; x += 4)
            {
                double ma = 0, mb = 0;
                for (int dy = 0; dy < 8; dy++)
                {
                    for (int dx = 0; dx < 8; dx++)
                    {
                        ma += la[(y + dy) * w + x + dx];
                        mb += lb[(y + dy) * w + x + dx];
                    }
                }
                ma /= 64;
                mb /= 64;
                double va = 0, vb = 0, cov = 0;
                for (int dy = 0; dy < 8; dy++)
                {
                    for (int dx = 0; dx < 8; dx++)
                    {
                        double p = la[(y + dy) * w + x + dx] - ma, q = lb[(y + dy) * w + x + dx] - mb;
                        va += p * p;
                        vb += q * q;
                        cov += p * q;
                    }
                }
                // Divides by 63, not 64: the sample variance of 64 values around their own mean.
                va /= 63;
                vb /= 63;
                cov /= 63;
                // The constants keep the divisor above zero in flat windows. Two black ones give 1
                // · 9 / (1 · 9) = 1, and shared white margins score 1 as well, which raises the
                // mean.
                total += (2 * ma * mb + c1) * (2 * cov + c2) / ((ma * ma + mb * mb + c1) * (va + vb + c2));
                windows++;
            }
        }
        return total / windows;
    }

    /// <summary>
    /// An even count averages the two middle values: 1, 2, 4, 9 gives 3. An empty list gives NaN,
    /// which the table prints instead of failing.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// Prints one row per corpus and a last one for all files, then lists the files that need a
    /// look. The header and the formatted row below must keep the same columns in the same order.
    /// </summary>
    private static void Table(Row[] rows)
    {
        Console.WriteLine("| corpus | files | drawable | won | refused | lost | crashed | hung | won of drawable | median ΔE | worst ΔE | won > ΔE 15 | median SSIM | areas median (min-max) | bot time median / max | import slowest | peak memory |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var group in rows.GroupBy(r => r.Corpus).Select(g => (g.Key, g.ToArray())).Append(("all", rows)))
        {
            var (name, g) = group;
            var won = g.Where(r => r.Outcome == "won").ToList();
            var scored = won.Where(r => r.DeltaE is not null).ToList();
            int drawable = g.Count(r => r.HasContent);
            // Only files whose reference shows something count on both sides of the percentage, so
            // a blank SVG that the game refuses does not lower it.
            int wonDrawable = won.Count(r => r.HasContent);
            var areas = g.Where(r => r.Areas is not null).Select(r => (double)r.Areas!.Value).ToList();
            var bot = won.Where(r => r.BotSeconds is not null).Select(r => r.BotSeconds!.Value).ToList();
            var import = g.Where(r => r.ImportSeconds is not null).Select(r => r.ImportSeconds!.Value).DefaultIfEmpty(double.NaN).Max();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {g.Length} | {drawable} | {won.Count} | {g.Count(r => r.Outcome == "refused")} | {g.Count(r => r.Outcome == "lost")} | {g.Count(r => r.Outcome == "crashed")} | {g.Count(r => r.Outcome == "hung")} | "
                + $"{(drawable > 0 ? 100.0 * wonDrawable / drawable : 0):0} % | {Median(scored.Select(r => r.DeltaE!.Value)):0.0} | {scored.Select(r => r.DeltaE!.Value).DefaultIfEmpty(double.NaN).Max():0.0} | {scored.Count(r => r.DeltaE > 15)} | "
                + $"{Median(scored.Select(r => r.Ssim!.Value)):0.00} | {Median(areas):0} ({areas.DefaultIfEmpty(0).Min():0}-{areas.DefaultIfEmpty(0).Max():0}) | "
                + $"{Median(bot):0} s / {bot.DefaultIfEmpty(0).Max():0} s | {import:0.0} s | {g.Select(r => r.PeakMegabytes).DefaultIfEmpty(0).Max():0} MB |"));
        }
        foreach (var r in rows.Where(r => r.Outcome is "refused" or "lost" or "crashed" or "hung"))
        {
            Console.WriteLine($"  {r.Outcome}: {r.File}{(r.Note is { } n ? " — " + n : "")}");
        }
        // A null ΔE compares as false, so only scored, and therefore won, files are listed, worst
        // first.
        foreach (var r in rows.Where(r => r.DeltaE > 15).OrderByDescending(r => r.DeltaE))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  won above ΔE 15: {r.DeltaE:0.0} {r.File}"));
        }
    }

    /// <summary>
    /// Values that were not measured print as empty text, so every row keeps its 11 columns.
    /// </summary>
    private static void WriteRows(string path, Row[] rows)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("corpus\tfile\toutcome\tdeltaE\tssim\tareas\tbotSeconds\timportSeconds\twallSeconds\tpeakMB\tnote");
        foreach (var r in rows)
        {
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Corpus}\t{r.File}\t{r.Outcome}\t{r.DeltaE:0.00}\t{r.Ssim:0.000}\t{r.Areas}\t{r.BotSeconds:0.0}\t{r.ImportSeconds:0.00}\t{r.WallSeconds:0.0}\t{r.PeakMegabytes:0}\t{r.Note}"));
        }
    }

    /// <summary>20 pairs (reference left, finished picture right) spread evenly over the ΔE range of the won files.</summary>
    private static bool ContactSheet(Row[] rows, string path)
    {
        var scored = rows.Where(r => r.DeltaE is not null).OrderBy(r => r.DeltaE).ToList();
        if (scored.Count == 0) return false;
        int n = Math.Min(20, scored.Count);
        // Spreads the picks by rank, always including the best and the worst: with 39 scored files
        // and 20 picks the ranks are 0, 2, 4 up to 38. A single file is handled apart because n -
        // 1 would divide by zero.
        var chosen = Enumerable.Range(0, n).Select(i => scored[n == 1 ? 0 : (int)Math.Round(i * (scored.Count - 1) / (double)(n - 1))]).Distinct().ToList();
        // A cell is 280 pixels wide: a margin of 8, two pictures of 128 with 4 between them, and
        // 12 left over. The label height holds the two text lines drawn 13 and 26 pixels below the
        // pictures.
        const int cell = Side * 2 + 24, columns = 4, label = 30;
        // Rounds up so that a partly filled last row gets its space: 20 pairs need 5 rows, 21
        // would need 6.
        int sheetRows = (chosen.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell, sheetRows * (Side + label + 16)));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xE8, 0xE8, 0xE8));
        string font = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "InkBloomRound-Bold.ttf");
        using var typeface = File.Exists(font) ? SKTypeface.FromFile(font) : SKTypeface.Default;
        using var text = new SKFont(typeface, 11);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        for (int i = 0; i < chosen.Count; i++)
        {
            var r = chosen[i];
            float x0 = i % columns * cell + 8, y0 = i / columns * (Side + label + 16) + 8;
            // Scored rows always have a picture path, and One saved the two small PNGs in the same
            // folder right after scoring.
            string dir = Path.GetDirectoryName(r.Picture!)!;
            foreach (var (file, dx) in new[] { ("reference-128.png", 0f), ("finished-128.png", Side + 4f) })
            {
                using var bmp = SKBitmap.Decode(Path.Combine(dir, file));
                if (bmp is not null) canvas.DrawBitmap(bmp, x0 + dx, y0);
            }
            string name = Path.GetFileNameWithoutExtension(r.File);
            if (name.Length > 34) name = name[..34];
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"dE {r.DeltaE:0.0}  SSIM {r.Ssim:0.00}  {r.Areas} areas"), x0, y0 + Side + 13, text, ink);
            canvas.DrawText(name, x0, y0 + Side + 26, text, ink);
        }
        using var snap = surface.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        using var output = File.Create(path);
        data.SaveTo(output);
        return true;
    }
}
