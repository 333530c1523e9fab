using System.Numerics;
using InkBloom.App;
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Bench;

/// <summary>
/// How long a player who knows nothing of coverage takes to colour an area with a mouse. The model
/// zigzags the pointer over the area's box on screen at 600 to 1,200 px/s, turning at the box's
/// edges, and lifts and presses again somewhere else in the box every two to four seconds. It
/// colours every area of the first 12 numbered levels on the headless host in the window's
/// geometry (540 × 960), once with the pointer going where the mouse is and once with track-pad
/// steering; the bot does the rest (outlines, colour choice, done, next, ads). Game seconds per
/// area, from the moment painting is allowed to the last coverage point.
/// </summary>
public static class ScribbleBench
{
    public const int Levels = 12;
    public const double MedianGoal = 12;
    public const double MaxGoal = 40;

    /// <summary>An area not covered after this long is handed to the bot and counted at this time.</summary>
    public const double GiveUpSeconds = 240;

    public static int Run(string[] args)
    {
        // "scribble [LEVELS [SEED]]": the player model's seed changes its zigzags.
        int levels = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : Levels;
        int seed = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 25;
        Log.ConsoleEnabled = false;
        Console.WriteLine($"scribble bench: every area of the first {levels} numbered levels at 540 x 960, a zigzagging mouse at 600-1200 px/s (seed {seed})");
        var pointer = Play(levels, trackPad: false, seed);
        var trackPad = Play(levels, trackPad: true, seed);
        Print("pointer", pointer);
        Print("track pad", trackPad);
        double med = Percentiles.Of(pointer.Seconds, 50), max = Percentiles.Of(pointer.Seconds, 100);
        double trackMed = Percentiles.Of(trackPad.Seconds, 50);
        Console.WriteLine($"median pointer / track pad: {med:0.0} / {trackMed:0.0} s = {(trackMed > 0 ? med / trackMed : 0):0.00}");
        bool ok = med <= MedianGoal && max <= MaxGoal;
        Console.WriteLine($"goal with the pointer: median <= {MedianGoal:0} s and no area over {MaxGoal:0} s: {(ok ? "PASS" : "FAIL")}");
        return ok ? 0 : 1;
    }

    private sealed record Result(List<double> Seconds, List<string> Slowest, int GaveUp, int Won);

    private static void Print(string name, Result r)
    {
        Console.WriteLine($"{name,-9}: {r.Seconds.Count} areas of {r.Won} levels won, seconds per area median {Percentiles.Of(r.Seconds, 50):0.0}, "
            + $"p90 {Percentiles.Of(r.Seconds, 90):0.0}, max {Percentiles.Of(r.Seconds, 100):0.0}"
            + (r.GaveUp > 0 ? $", {r.GaveUp} given up at {GiveUpSeconds:0} s" : ""));
        Console.WriteLine($"{"",-9}  slowest: {string.Join(", ", r.Slowest)}");
    }

    private static Result Play(int levels, bool trackPad, int seed)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-scribble-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(540, 960, 96f);
        GameBoot.Start(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = levels, Seed = 7 }, openLog: false);
        var bot = GameBoot.Bot!;
        var model = new Scribbler(new Random(seed));
        bot.painter = model.Paint;
        int frames = 0;
        Script? script = null;
        while (!bot.Finished && frames++ < 60 * 60 * 60 * 2)
        {
            // The switch as the settings card would set it (the card reapplies the stored value when it starts).
            OptionSettings.trackPadEnabled = trackPad;
            host.Step();
            if (script is null || !script.IsAlive) script = EngineObject.FindFirstObjectByType<Script>();
            model.Check(script);
        }
        host.Quit();
        GameBoot.Shutdown();
        BudgetBench.TryDelete(profile);
        var slowest = model.Times.OrderByDescending(t => t.Seconds).Take(3).Select(t => $"{t.Name} {t.Seconds:0.0} s").ToList();
        return new Result(model.Times.Select(t => t.Seconds).ToList(), slowest, model.GaveUp, bot.Results.Count);
    }

    /// <summary>The player model: it sees the area's box on screen and nothing else.</summary>
    private sealed class Scribbler(Random rng)
    {
        public List<(string Name, double Seconds)> Times { get; } = [];
        public int GaveUp { get; private set; }

        private ColorArea? area;
        private double startedAt;
        private bool done;
        private Vector2 pointer;
        private Vector2 direction;
        private float speed;
        private double strokeLeft;
        private int liftFrames;

        public bool Paint(Script s, ColorArea a)
        {
            var cam = s.mainCamera ?? Camera.Main;
            if (cam is null) return false;
            if (!ReferenceEquals(a, area))
            {
                area = a;
                done = false;
                startedAt = Time.TimeSinceStart;
                liftFrames = 0;
                NewStroke(Box(cam, a));
            }
            if (done) return false;
            double took = Time.TimeSinceStart - startedAt;
            if (took >= GiveUpSeconds)
            {
                GaveUp++;
                Times.Add((Name(s), GiveUpSeconds));
                done = true;
                Input.SetPointer(false, pointer, PointerKind.Mouse);
                return false;
            }
            var (min, max) = Box(cam, a);
            if (liftFrames > 0)
            {
                if (--liftFrames == 0) NewStroke((min, max));
                else
                {
                    Input.SetPointer(false, pointer, PointerKind.Mouse);
                    return true;
                }
            }
            pointer += direction * speed * Time.DeltaTime;
            // Turning at the box's edges makes the zigzag.
            if (pointer.X < min.X || pointer.X > max.X) direction.X = -direction.X;
            if (pointer.Y < min.Y || pointer.Y > max.Y) direction.Y = -direction.Y;
            pointer = Vector2.Clamp(pointer, min, max);
            strokeLeft -= Time.DeltaTime;
            if (strokeLeft <= 0) liftFrames = 6 + rng.Next(10);
            Input.SetPointer(true, pointer, PointerKind.Mouse);
            return true;
        }

        /// <summary>After each frame: the area being scribbled was covered in it.</summary>
        public void Check(Script? s)
        {
            if (done || area is null || s is null || !area.isCompleted) return;
            done = true;
            Times.Add((Name(s), Time.TimeSinceStart - startedAt));
        }

        private static string Name(Script s) => $"level {Data.UserData.current.level} area {s.currentColorAreaIndex + 1}";

        private void NewStroke((Vector2 Min, Vector2 Max) box)
        {
            var (min, max) = box;
            pointer = new Vector2(MathUtil.Lerp(min.X, max.X, rng.NextSingle()), MathUtil.Lerp(min.Y, max.Y, rng.NextSingle()));
            // Mostly across, drifting up or down: a zigzag once it turns at the edges.
            float angle = (15f + 30f * rng.NextSingle()) * MathF.PI / 180f;
            direction = new Vector2(rng.Next(2) == 0 ? -MathF.Cos(angle) : MathF.Cos(angle), rng.Next(2) == 0 ? -MathF.Sin(angle) : MathF.Sin(angle));
            speed = 600f + 600f * rng.NextSingle();
            strokeLeft = 2.0 + 2.0 * rng.NextDouble();
        }

        /// <summary>The area's bounding box in screen pixels, inside the screen.</summary>
        private static (Vector2 Min, Vector2 Max) Box(Camera cam, ColorArea a)
        {
            var w0 = a.Transform.TransformPoint(new Vector3(a.center - a.size / 2f, 0f));
            var w1 = a.Transform.TransformPoint(new Vector3(a.center + a.size / 2f, 0f));
            var p0 = cam.WorldToScreenPoint(w0).Xy();
            var p1 = cam.WorldToScreenPoint(w1).Xy();
            var screen = new Vector2(Screen.Width - 1, Screen.Height - 1);
            return (Vector2.Clamp(Vector2.Min(p0, p1), Vector2.Zero, screen), Vector2.Clamp(Vector2.Max(p0, p1), Vector2.Zero, screen));
        }
    }
}
