/*
 * Measures what a colour area costs while a finger path scrubs over it, and can also save a
 * picture of the sample scene. Run chooses the job from its first argument; by default Allocation
 * and then FrameTime each take a new host and area from Setup. The measuring loops join successive
 * PathPoint positions into strokes with Draw, leave the warm-up frames out of the figures and
 * compare the rest with a goal. WindowFrameTime follows the same path in a real window and runs
 * the stroke pass itself. A missed goal gives exit code 1.
 */
using System.Diagnostics;
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Scenes.Samples;

namespace InkBloom.Bench;

/// <summary>
/// The colour areas' per-frame cost: managed allocation of the stroke pass after warm-up, and the
/// CPU time of a frame while a 512 × 512 area is scrubbed.
/// </summary>
public static class ColourBench
{
    /// <summary>
    /// The timing loops count frames from 1, so frame 121 is the first one measured and goes into
    /// slot 0 (121 - 120 - 1).
    /// </summary>
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        // The word "shot" is cut off before the call, so Shot finds the file name at index 0.
        if (args.Length > 0 && args[0] == "shot") return Shot(args[1..]);
        if (args.Length > 0 && args[0] == "raylib") return WindowFrameTime();
        Log.ConsoleEnabled = false;
        var device = args.Length > 0 ? args[0] : "recording";
        Console.WriteLine($"colour bench, graphics device: {device}");
        bool ok = Allocation(device);
        // The &= operator does not short-circuit, so the frame times are still measured and
        // printed when the allocation goal was missed.
        ok &= FrameTime(device);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// "shot FILE [cpu|raylib]": the sample scene at the moment its last stroke is laid, drawn into
    /// a 540 × 960 screen by the software rasteriser or by the window (needs a display), as a PNG.
    /// </summary>
    private static int Shot(string[] args)
    {
        // A missing file name gives 2, which keeps wrong usage apart from the 1 of a missed goal.
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: colour shot FILE.png [cpu|raylib]");
            return 2;
        }
        string file = args[0];
        if (args.Length > 1 && args[1] == "raylib")
        {
            // Filled by the scene builder passed to Run below. It stays null if the builder was
            // not called, and then only the exit code is handed back.
            ColourSampleScene? shown = null;
            float at = ColourSampleScene.ShotSeconds;
            int code = RaylibPlatform.Run(new WindowOptions { Audio = false }, () => shown = ColourSampleScene.Build(), file, at);
            if (shown is not null) Console.WriteLine($"wrote {file} at {at:0.00} s: {shown.Fruit.GrowingStrokes.Count} live strokes");
            return code;
        }
        using var host = new HeadlessHost(540, 960);
        var device = host.UseCpuRenderer();
        var scene = ColourSampleScene.Build();
        // Stops on the scene's own count of what remains, not at a set time, so the time reached
        // is printed afterwards.
        host.StepUntil(() => scene.Remaining == 0);
        device.SaveScreen(file);
        Console.WriteLine($"wrote {file} at {Time.TimeSinceStart:0.00} s: {scene.Fruit.GrowingStrokes.Count} live strokes, hint alpha {scene.Leaf.patternRenderer!.SharedMaterial!.GetFloat(ShaderProperties.Alpha):0.00}");
        return 0;
    }

    /// <summary>
    /// "raylib": the same scrubbing drawn in a window (a camera shows the area), timing the engine
    /// frame on this thread (update, stroke pass, render submission) and the whole frame with present.
    /// </summary>
    private static int WindowFrameTime()
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        // The frame cap is off, so that waiting for a cap does not count as frame time.
        using var window = RaylibWindow.Open(new WindowOptions { Audio = false, FrameCap = 0 });
        var renderClock = new Stopwatch();
        // Puts a clock around the scene drawing inside the engine's frame. Start and Stop add to
        // the time already on the clock, which is why the loop resets it before each frame.
        EngineLoop.Render = () =>
        {
            renderClock.Start();
            FrameRender.Draw();
            renderClock.Stop();
        };
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 55f;
        camera.BackgroundColor = ColourSampleScene.Paper;
        camera.Transform.Position = new Vector3(30f, 30f, -10f);
        var area = ColorAreaTemplate.Create(new ColorAreaMaterials());
        // The same 60 × 60 square that the headless runs use, so one path fits them both. The
        // camera above looks at its middle, (30, 30).
        area.Initialize(new Vector2[] { new(0, 0), new(0, 60), new(60, 60), new(60, 0) }, useBound: true);
        area.SetAreaPoints([new Vector2(30, 30)]);
        area.drawMaterial!.Color = ColourSampleScene.Coral;
        area.tempDrawRenderer!.SharedMaterial!.Color = ColourSampleScene.Coral;
        area.SetPatternEnabled(false);
        area.SetAsColorDrawMask(true);
        Console.WriteLine($"window {Screen.Width} x {Screen.Height}, paint texture {area.PaintTexture!.Width} x {area.PaintTexture.Height}");

        var min = Vector2.Zero;
        var max = new Vector2(60f);
        var previous = PathPoint(0, min, max);
        // The four arrays share one slot per measured frame while they are filled. Each is sorted
        // on its own afterwards, and from then on equal indices no longer mean the same frame.
        var engine = new double[MeasuredFrames];
        var whole = new double[MeasuredFrames];
        var pass = new double[MeasuredFrames];
        var render = new double[MeasuredFrames];
        var passClock = new Stopwatch();
        long passBytes = 0;
        var clock = new Stopwatch();
        for (int frame = 1; frame <= WarmupFrames + MeasuredFrames; frame++)
        {
            var next = PathPoint(frame, min, max);
            // Draw and the pass run here, on their own clock, instead of in the engine's late update.
            area.Enabled = false;
            // The counter covers this thread only. It is read outside the timed stretch, and the
            // difference is added up for measured frames only.
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            passClock.Restart();
            area.Draw(previous, next);
            // The step is fixed at 1/60 s, as in RunFrame below, so the strokes advance equally on
            // a slow and on a fast machine.
            area.RunStrokePass(1f / 60f);
            passClock.Stop();
            if (frame > WarmupFrames) passBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            previous = next;
            double engineMs = 0;
            renderClock.Reset();
            clock.Restart();
            // The callback runs just before the present, so engineMs holds the update and the
            // render submission, while the clock stopped afterwards also holds the present.
            window.RunFrame(1.0 / 60.0, () => engineMs = clock.Elapsed.TotalMilliseconds);
            clock.Stop();
            if (frame > WarmupFrames)
            {
                // The pass ran before RunFrame, so its time has to be added to both totals. With a
                // pass of 0.4 ms, 1.1 ms up to the present and 1.6 ms in all, the slots get 1.5
                // and 2.0.
                engine[frame - WarmupFrames - 1] = engineMs + passClock.Elapsed.TotalMilliseconds;
                whole[frame - WarmupFrames - 1] = clock.Elapsed.TotalMilliseconds + passClock.Elapsed.TotalMilliseconds;
                pass[frame - WarmupFrames - 1] = passClock.Elapsed.TotalMilliseconds;
                render[frame - WarmupFrames - 1] = renderClock.Elapsed.TotalMilliseconds;
            }
        }
        Array.Sort(engine);
        Array.Sort(whole);
        Array.Sort(pass);
        Array.Sort(render);
        Console.WriteLine($"Draw + stroke pass with its stamp through the window device: {passBytes} B allocated over {MeasuredFrames} frames after warm-up");
        Console.WriteLine($"Draw + stroke pass with its stamp: median {pass[MeasuredFrames / 2]:0.000} ms, p99 {pass[(int)(MeasuredFrames * 0.99)]:0.000} ms; scene render submission: median {render[MeasuredFrames / 2]:0.000} ms, p99 {render[(int)(MeasuredFrames * 0.99)]:0.000} ms");
        Console.WriteLine($"window frame over {MeasuredFrames} frames of scrubbing: engine frame median {engine[MeasuredFrames / 2]:0.000} ms, p99 {engine[(int)(MeasuredFrames * 0.99)]:0.000} ms; with present median {whole[MeasuredFrames / 2]:0.000} ms, p99 {whole[(int)(MeasuredFrames * 0.99)]:0.000} ms");
        // The scene pass (area mesh, stroke mask, live strokes) belongs to the backend; with software
        // GL it dominates, so both shares get their own line.
        bool ok = pass[(int)(MeasuredFrames * 0.99)] < 2.0;
        Console.WriteLine(ok ? "  Draw + stroke pass + stamp under 2 ms: OK" : "  Draw + stroke pass + stamp under 2 ms: FAIL");
        // Only reported: the exit code rests on the p99 of Draw and the stroke pass alone, because
        // the scene's render submission counts in this figure too.
        Console.WriteLine(engine[(int)(MeasuredFrames * 0.99)] < 2.0 ? "  whole engine frame under 2 ms: OK" : "  whole engine frame under 2 ms: no (scene render submission)");
        return ok ? 0 : 1;
    }

    /// <summary>A scrub path: rows back and forth over the area, about 40 units per second at 60 Hz.</summary>
    private static Vector2 PathPoint(int frame, Vector2 min, Vector2 max)
    {
        // Distance travelled so far. On the 60 × 60 area a row is 52 long and there are 9 rows:
        // frame 120 has gone 80 units, which is leg 1 with 28 along it, so the point is (28, 10).
        float s = frame * (40f / 60f);
        // Leaves a margin of 4 units on either side. The area must be wider than 8 units, since
        // the leg number comes from dividing by this width.
        float width = max.X - min.X - 8f;
        float rowHeight = 6f;
        int rows = Math.Max(1, (int)((max.Y - min.Y - 8f) / rowHeight) + 1);
        int leg = (int)(s / width);
        float along = s - leg * width;
        // One round is up and down all rows. With 9 rows, legs 0 to 8 take rows 0 to 8, leg 9
        // takes row 8 again, leg 17 is back on row 0 and leg 18 starts the next round there.
        int r = leg % (2 * rows);
        int row = r < rows ? r : 2 * rows - 1 - r; // up the rows, then back down: no jumps
        // Even legs run to the right and odd ones to the left, so each leg starts at the side
        // where the one before it ended.
        float x = (leg % 2 == 0) ? min.X + 4f + along : max.X - 4f - along;
        return new Vector2(x, min.Y + 4f + row * rowHeight);
    }

    /// <summary>
    /// Builds a host and a square area for one headless run; the caller must dispose the host. The
    /// device is installed after the host and before the area, so the area is created and drawn
    /// with the chosen one in place.
    /// </summary>
    private static (HeadlessHost Host, ColorArea Area) Setup(string device, float side)
    {
        var host = new HeadlessHost(1080, 1920);
        InstallDevice(device);
        var area = ColorAreaTemplate.Create(new ColorAreaMaterials());
        area.Initialize(new Vector2[] { new(0, 0), new(0, side), new(side, side), new(side, 0) }, useBound: true);
        var points = new List<Vector2>();
        // A grid with 6 units between points, starting 3 in from the edge: side 60 gives 3, 9 up
        // to 57 on each axis, so 100 points.
        for (float y = 3; y < side; y += 6) for (float x = 3; x < side; x += 6) points.Add(new Vector2(x, y));
        area.SetAreaPoints(points);
        area.drawMaterial!.Color = Color.FromHex("#FFA14A");
        return (host, area);
    }

    /// <summary>
    /// Names must match exactly, in lower case; any other device name ends the bench with an
    /// exception.
    /// </summary>
    private static void InstallDevice(string device)
    {
        // "cpu" rasterises every stamp in software: a worst case, the window backend hands it to the GPU.
        Graphics.Device = device switch
        {
            "recording" => new RecordingGraphicsDevice(),
            "cpu" => new CpuGraphicsDevice(),
            _ => throw new ArgumentException("Unknown graphics device (recording or cpu): " + device),
        };
    }

    /// <summary>
    /// Passes only if Draw and the stroke pass allocate nothing at all over the measured frames.
    /// What the rest of the engine frame allocates is printed but not judged.
    /// </summary>
    private static bool Allocation(string device)
    {
        var (host, area) = Setup(device, 60f);
        var min = Vector2.Zero;
        var max = new Vector2(60f);
        var previous = PathPoint(0, min, max);
        // Declared outside the loop so that the measured frames carry the path on from frame 121
        // instead of jumping back to its start.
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
            // Three readings split each turn: up to afterFrame the engine without the area, from
            // there to afterPass the stroke pass. Readings of 1000, 1040 and 1040 give the engine
            // 40 bytes and the pass none.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long afterFrame = GC.GetAllocatedBytesForCurrentThread();
            area.Draw(previous, next);
            // Uses the delta time of the step just made, so host.Step has to come first.
            area.RunStrokePass(Time.DeltaTime);
            long afterPass = GC.GetAllocatedBytesForCurrentThread();
            frameBytes += afterFrame - before;
            passBytes += afterPass - afterFrame;
            if (afterPass > afterFrame)
            {
                allocatingFrames++;
                // Prints the first three cases only. This comes after the last reading of the turn
                // and before the first of the next, so the bytes of the message itself are not
                // counted.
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

    /// <summary>
    /// Here the area stays enabled, so its stroke pass runs inside host.Step and the clock covers
    /// Draw plus the complete headless frame. The p99 decides the result; the median and the
    /// maximum are for information.
    /// </summary>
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
        // In the 600 sorted times the median is at index 300 and the p99 at index 594, which
        // leaves five slower frames above it.
        double median = times[times.Length / 2];
        double p99 = times[(int)(times.Length * 0.99)];
        double worst = times[^1];
        // With "cpu" every stamp is rasterised in software on this thread, a worst case.
        Console.WriteLine($"frame CPU time over {MeasuredFrames} frames of scrubbing: median {median:0.000} ms, p99 {p99:0.000} ms, max {worst:0.000} ms; coverage points left {area.RemainingAreaPointCount}, completed {area.isCompleted}");
        host.Dispose();
        bool ok = p99 < 2.0;
        Console.WriteLine(ok ? "  frame under 2 ms: OK" : "  frame under 2 ms: FAIL");
        return ok;
    }
}
