/*
 * Walks the PNG files of the first folder, looks up each name in the second and prints one line
 * per picture. A missing partner, a size mismatch or any unequal pixel adds one to a shared
 * counter, which picks exit code 0 or 1.
 */
using InkBloom.Engine;

namespace InkBloom.Bench;

/// <summary>
/// Compares two folders of screenshots pixel by pixel (pictures of the same name): how many pixels
/// differ and by how much at most. Exit code 1 when any pair differs or is missing.
/// </summary>
public static class ShotDiffBench
{
    public static int Run(string[] args)
    {
        if (args.Length != 2 || !Directory.Exists(args[0]) || !Directory.Exists(args[1]))
        {
            Console.Error.WriteLine("usage: InkBloom.Bench shot-diff BEFORE_DIR AFTER_DIR");
            // 2 keeps wrong arguments apart from 1, which reports differing pictures.
            return 2;
        }
        int differing = 0;
        var decoder = new PngDecoder();
        // GetFiles promises no order; the ordinal sort keeps reports comparable line by line.
        foreach (var a in Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(a);
            var b = Path.Combine(args[1], name);
            if (!File.Exists(b))
            {
                Console.WriteLine($"{name}: missing in {args[1]}");
                differing++;
                continue;
            }
            var x = decoder.Decode(File.ReadAllBytes(a));
            var y = decoder.Decode(File.ReadAllBytes(b));
            // The pixel loop indexes both buffers by the first one's length, so unequal sizes must
            // stop here.
            if (x.Width != y.Width || x.Height != y.Height)
            {
                Console.WriteLine($"{name}: {x.Width} x {x.Height} against {y.Width} x {y.Height}");
                differing++;
                continue;
            }
            int pixels = 0, most = 0;
            for (int i = 0; i < x.Rgba.Length; i += 4)
            {
                int d = 0;
                // A pixel's difference is its largest channel gap, alpha included: 10,20,30,255
                // against 12,20,25,255 gives 5.
                for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(x.Rgba[i + k] - y.Rgba[i + k]));
                if (d == 0) continue;
                pixels++;
                most = Math.Max(most, d);
            }
            Console.WriteLine(pixels == 0
                ? $"{name}: {x.Width} x {x.Height}, identical"
                : $"{name}: {pixels} of {x.Width * x.Height} pixels differ, by up to {most} of 255");
            if (pixels > 0) differing++;
        }
        return differing == 0 ? 0 : 1;
    }
}
