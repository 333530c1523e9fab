using System.Diagnostics;
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Bench;

/// <summary>
/// The colour areas' per-frame cost: managed allocation of the stroke pass after warm-up, and the
/// CPU time of a frame while a 512 × 512 area is scrubbed.
/// </summary>
public static class ColourBench
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var device = args.Length > 0 ? args[0] : "recording";
        Console.WriteLine($"colour bench, graphics device: {device}");
        bool ok = Allocation(device);
        ok &= FrameTime(device);
        return ok ? 0 : 1;
    }

    /// <summary>A scrub path: rows back and forth over the area, about 40 units per second at 60 Hz.</summary>
    private static Vector2 PathPoint(int frame, Vector2 min, Vector2 max)
    {
        float s = frame * (40f / 60f);
        float width = max.X - min.X - 8f;
        float rowHeight = 6f;
        int rows = Math.Max(1, (int)((max.Y - min.Y - 8f) / rowHeight) + 1);
        int leg = (int)(s / width);
        float along = s - leg * width;
        int r = leg % (2 * rows);
        int row = r < rows ? r : 2 * rows - 1 - r; // up the rows, then back down: no jumps
        float x = (leg % 2 == 0) ? min.X + 4f + along : max.X - 4f - along;
        return new Vector2(x, min.Y + 4f + row * rowHeight);
    }

    private static (HeadlessHost Host, ColorArea Area) Setup(string device, float side)
    {
        var host = new HeadlessHost(1080, 1920);
        InstallDevice(device);
        var area = ColorAreaTemplate.Create(new ColorAreaMaterials());
        area.Initialize(new Vector2[] { new(0, 0), new(0, side), new(side, side), new(side, 0) }, useBound: true);
        var points = new List<Vector2>();
        for (float y = 3; y < side; y += 6) for (float x = 3; x < side; x += 6) points.Add(new Vector2(x, y));
        area.SetAreaPoints(points);
        area.drawMaterial!.Color = Color.FromHex("#FFA14A");
        return (host, area);
    }

    private static void InstallDevice(string device)
    {
        if (device == "recording") Graphics.Device = new RecordingGraphicsDevice();
        else throw new ArgumentException("Unknown graphics device: " + device);
    }

    private static bool Allocation(string device)
    {
        var (host, area) = Setup(device, 60f);
        var min = Vector2.Zero;
        var max = new Vector2(60f);
        var previous = PathPoint(0, min, max);
        int frame = 1;
        for (; frame <= WarmupFrames; frame++)
        {
            var next = PathPoint(frame, min, max);
            area.Draw(previous, next);
            host.Step();
            previous = next;
        }

        // The area sits out of the engine's late update here, so its pass can be measured alone.
        area.Enabled = false;
        long passBytes = 0;
        long frameBytes = 0;
        int allocatingFrames = 0;
        for (int i = 0; i < MeasuredFrames; i++, frame++)
        {
            var next = PathPoint(frame, min, max);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long afterFrame = GC.GetAllocatedBytesForCurrentThread();
            area.Draw(previous, next);
            area.RunStrokePass(Time.DeltaTime);
            long afterPass = GC.GetAllocatedBytesForCurrentThread();
            frameBytes += afterFrame - before;
            passBytes += afterPass - afterFrame;
            if (afterPass > afterFrame)
            {
                allocatingFrames++;
                if (allocatingFrames <= 3) Console.WriteLine($"  frame {frame}: stroke pass allocated {afterPass - afterFrame} B with {area.GrowingStrokes.Count} live strokes");
            }
            previous = next;
        }
        host.Dispose();
        Console.WriteLine($"allocation after {WarmupFrames} warm-up frames, over {MeasuredFrames} frames: Draw + stroke pass {passBytes} B ({(double)passBytes / MeasuredFrames:0.##} B/frame); the rest of the engine frame {frameBytes} B");
        bool ok = passBytes == 0;
        Console.WriteLine(ok ? "  stroke pass allocation: OK (none)" : "  stroke pass allocation: FAIL");
        return ok;
    }

    private static bool FrameTime(string device)
    {
        var (host, area) = Setup(device, 60f);
        Console.WriteLine($"paint texture {area.PaintTexture!.Width} x {area.PaintTexture.Height}");
        var min = Vector2.Zero;
        var max = new Vector2(60f);
        var previous = PathPoint(0, min, max);
        var times = new double[MeasuredFrames];
        var clock = new Stopwatch();
        for (int frame = 1; frame <= WarmupFrames + MeasuredFrames; frame++)
        {
            var next = PathPoint(frame, min, max);
            clock.Restart();
            area.Draw(previous, next);
            host.Step();
            clock.Stop();
            if (frame > WarmupFrames) times[frame - WarmupFrames - 1] = clock.Elapsed.TotalMilliseconds;
            previous = next;
        }
        Array.Sort(times);
        double median = times[times.Length / 2];
        double p99 = times[(int)(times.Length * 0.99)];
        double worst = times[^1];
        Console.WriteLine($"frame CPU time over {MeasuredFrames} frames of scrubbing: median {median:0.000} ms, p99 {p99:0.000} ms, max {worst:0.000} ms; coverage points left {area.RemainingAreaPointCount}, completed {area.isCompleted}");
        host.Dispose();
        bool ok = p99 < 2.0;
        Console.WriteLine(ok ? "  frame under 2 ms: OK" : "  frame under 2 ms: FAIL");
        return ok;
    }
}
