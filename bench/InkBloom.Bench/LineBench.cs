using System.Diagnostics;
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Bench;

/// <summary>
/// The line stage's per-frame cost: managed bytes allocated by one outline step (outline draw,
/// drawing head read back, pencil moved to it) after warm-up, and the time of a step; then the
/// same inside whole headless frames.
/// </summary>
public static class LineBench
{
    private const int Passes = 50;
    private const float StepLength = 1f; // 60 units per second at 60 Hz, the top drawing speed

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        Console.WriteLine("line bench");
        bool ok = Steps();
        ok &= Frames();
        return ok ? 0 : 1;
    }

    private static (HeadlessHost Host, MasterOutline Outline, PencilController Pencil) Setup()
    {
        var host = new HeadlessHost(1080, 1920);
        var holder = DrawingTemplates.CreateHolder();
        var assets = DrawingAssets.Create();
        var piece = DrawingTemplates.CreateLinePiece(holder.Transform, assets);
        var template = DrawingTemplates.CreateOutline(holder.Transform, piece);
        var pens = PenTemplates.CreateAll(holder.Transform);
        var outline = EngineObject.Instantiate(template);
        outline.Initialize(Flower());
        var pencil = EngineObject.Instantiate(pens[0]);
        host.Step();
        return (host, outline, pencil);
    }

    /// <summary>A five-petal flower outline cut into five open pieces of 160 points each.</summary>
    private static List<SplineCurve> Flower()
    {
        var curves = new List<SplineCurve>();
        const int perPiece = 160;
        for (int k = 0; k < 5; k++)
        {
            var pts = new Vector2[perPiece + 1];
            for (int i = 0; i <= perPiece; i++)
            {
                float t = (k + (float)i / perPiece) / 5f * MathF.Tau;
                float r = 55f + 25f * MathF.Cos(5f * t);
                pts[i] = new Vector2(r * MathF.Cos(t), r * MathF.Sin(t));
            }
            curves.Add(new SplineCurve(pts, false));
        }
        return curves;
    }

    private static void Step(MasterOutline outline, PencilController pencil)
    {
        outline.Draw(StepLength);
        pencil.SetPosition(outline.GetCurrentPosition());
    }

    private static bool Steps()
    {
        var (host, outline, pencil) = Setup();
        // Warm-up pass: first-time paths (caps shown, jit) run once before measuring.
        while (!outline.IsCompleted()) Step(outline, pencil);
        outline.ResetState();
        host.Step();

        long bytes = 0;
        long steps = 0;
        var watch = new Stopwatch();
        for (int pass = 0; pass < Passes; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            while (!outline.IsCompleted())
            {
                Step(outline, pencil);
                steps++;
            }
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            outline.ResetState();
            // Between passes a frame runs, as it would between strokes: the engine settles the
            // components whose renderers were switched on and off.
            host.Step();
        }
        double nsPerStep = watch.Elapsed.TotalNanoseconds / steps;
        Console.WriteLine($"outline step: {steps} steps over {outline.subOutlines.Count} pieces of {outline.totalLength:0} units, {bytes} bytes allocated ({(double)bytes / steps:0.###} per step), {nsPerStep:0} ns per step");
        bool ok = bytes == 0;
        if (!ok) Console.WriteLine("FAIL: an outline step allocates");
        return ok;
    }

    /// <summary>Whole headless frames with the outline drawn from the frame callback, as the touch loop would.</summary>
    private static bool Frames()
    {
        var (host, outline, pencil) = Setup();
        host.AfterFrame = () =>
        {
            if (outline.IsCompleted()) outline.ResetState();
            Step(outline, pencil);
        };
        host.Step(600);
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"headless frame while drawing: {frames} frames, {bytes} bytes allocated ({(double)bytes / frames:0.#} per frame), {watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame");
        return true;
    }
}
