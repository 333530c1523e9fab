/*
 * Drives the booted game one host step at a time and turns per-step timings into a pass or fail
 * exit code. Run boots the game with a bot, lets it win the same picture twice, and keeps only
 * drawing frames from the second win, split by stage. It then replays the level repeatedly to time
 * loading. The script, the bot's result count and the stopwatch carry state from one phase to the
 * next, so the phases must run in this order.
 */
using System.Diagnostics;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Bench;

/// <summary>
/// Game logic per frame on the headless host (no rendering) while the bot plays the largest sample
/// picture: frame-time percentiles and managed bytes per frame in the line and colour stages, and
/// the cost of LoadLevel plus the first frame.
/// </summary>
public static class GameBench
{
    public static int Run(string[] args)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(1080, 1920, 440f);
        // After the fresh start: the console switch is the run's.
        Log.ConsoleEnabled = false;
        GameBoot.Start(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 1000, Seed = 1 });

        var (largest, name) = SamplePictures.Largest();
        // The stored level counts from one while the picture index counts from zero, so index 4 is
        // stored as level 5; Replay below takes the index.
        UserData.current.level = largest + 1;
        Console.WriteLine($"largest sample picture: {name} (level {largest + 1})");

        var line = new List<double>();
        var colour = new List<double>();
        long lineBytes = 0, colourBytes = 0;
        int lineAllocating = 0, colourAllocating = 0;
        int lineFrames = 0, colourFrames = 0;
        var watch = new Stopwatch();
        Script? script = null;
        int wonBefore = 0;
        // Warm up on one full level, then measure the second play of the same picture.
        for (int pass = 0; pass < 2; pass++)
        {
            int target = wonBefore + 1;
            // Stops at the bot's next win or after 18,000 frames, five minutes at 60 frames a
            // second, so a stuck bot cannot hang the run.
            for (int frame = 0; frame < 60 * 60 * 5 && (GameBoot.Bot!.Results.Count < target); frame++)
            {
                script ??= EngineObject.FindFirstObjectByType<Script>();
                // Touch and mode are read before the step because the step itself can change them;
                // the mode is compared again afterwards.
                bool drawing = Input.TouchCount > 0 && script is { canDraw: true };
                var mode = script?.drawMode ?? DrawMode.Line;
                // Counts this thread's allocations only, and is read outside the timed span.
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                double ms = watch.Elapsed.TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A frame that changes stage (a button press building the colour stage) is not a drawing frame.
                if (pass == 0 || !drawing || script is null || script.drawMode != mode) continue;
                if (mode == DrawMode.Line)
                {
                    line.Add(ms);
                    lineBytes += bytes;
                    lineFrames++;
                    if (bytes > 0) lineAllocating++;
                }
                else
                {
                    colour.Add(ms);
                    colourBytes += bytes;
                    colourFrames++;
                    if (bytes > 0) colourAllocating++;
                }
            }
            // Reading the count again makes the next target one more win: after a first win it is
            // 1, so pass two waits for 2.
            wonBefore = GameBoot.Bot!.Results.Count;
            script = EngineObject.FindFirstObjectByType<Script>();
            if (script is null) break;
            SamplePictures.Replay(script, largest);
            // Takes the loading frame here, outside the measured loop.
            host.Step();
        }

        var all = line.Concat(colour).ToList();
        Console.WriteLine($"drawing frames measured: {lineFrames} line, {colourFrames} colour");
        Console.WriteLine($"frame ms (line+colour): p50 {Percentiles.Of(all, 50):0.0000}  p99 {Percentiles.Of(all, 99):0.0000}  max {Percentiles.Of(all, 100):0.0000}");
        Console.WriteLine($"line stage:   p99 {Percentiles.Of(line, 99):0.0000} ms, {(lineFrames == 0 ? 0 : (double)lineBytes / lineFrames):0.0} bytes/frame on average, {lineAllocating} of {lineFrames} frames allocate");
        Console.WriteLine($"colour stage: p99 {Percentiles.Of(colour, 99):0.0000} ms, {(colourFrames == 0 ? 0 : (double)colourBytes / colourFrames):0.0} bytes/frame on average, {colourAllocating} of {colourFrames} frames allocate");

        script = EngineObject.FindFirstObjectByType<Script>()!;
        var loads = new List<double>();
        for (int i = 0; i < 25; i++)
        {
            watch.Restart();
            SamplePictures.Replay(script, largest);
            host.Step();
            loads.Add(watch.Elapsed.TotalMilliseconds);
            // Thirty untimed frames run between loads, so each replay starts from a level already
            // in play.
            host.Step(30);
        }
        // Drops the first five loads as warm-up, leaving 20 of 25.
        loads.RemoveRange(0, 5);
        Console.WriteLine($"LoadLevel + first frame: median {Percentiles.Of(loads, 50):0.00} ms, max {Percentiles.Of(loads, 100):0.00} ms");
        host.Quit();
        GameBoot.Shutdown();
        try
        {
            // Runs after shutdown; a folder that cannot be deleted because of an I/O error does
            // not change the result.
            Directory.Delete(profile, true);
        }
        catch (IOException)
        {
        }
        // Allocations are only reported. Both stages need at least one frame, so a run that
        // measured nothing cannot pass.
        bool ok = Percentiles.Of(all, 99) < 0.5 && Percentiles.Of(loads, 50) < 30 && lineFrames > 0 && colourFrames > 0;
        return ok ? 0 : 1;
    }
}
