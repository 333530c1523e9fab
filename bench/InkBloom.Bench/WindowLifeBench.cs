/*
 * Plays three scenarios in turn on one temporary profile: window changes ending in a close during
 * an ad, then a close during a save, then a close during a scene reload. Each starts a WindowLife,
 * hands it to the shared Table through Watch, runs frames and adds rows, then passes to
 * CloseAndRestart, which checks the level on disk and after a new start. One failed row clears
 * Table.Ok, and that decides the exit code. The rows are printed only after all three scenarios,
 * so an exception in one leaves the table unprinted.
 */
using System.Globalization;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Tests.App;

namespace InkBloom.Bench;

/// <summary>
/// The window's life in one run: the bot plays while the window is minimised and restored, made
/// 1 × 1, 5000 × 5000 and its own size again, loses and regains the focus, and is closed during
/// an interstitial, during a save and during a scene reload (the game started again on the same
/// profile after each close). Prints one row per step: frame time p50 / p99 of the step's frames,
/// resident memory, the pixels of the window's column and of the live render targets, and what
/// the step found. Needs a display (Xvfb will do); the clock steps 1/60 s per frame.
/// </summary>
public static class WindowLifeBench
{
    private const int StepFrames = 60;

    private sealed class Table
    {
        private readonly List<string> rows = [];
        private WindowLife? life;
        /// <summary>
        /// Index into the watched run's FrameMs where the next row's frames begin.
        /// </summary>
        private int mark;

        /// <summary>
        /// Sticky verdict: one failed row keeps it false, whatever later rows report.
        /// </summary>
        public bool Ok { get; private set; } = true;

        /// <summary>
        /// Call this before the first Row of each new run; otherwise the mark would index into the
        /// previous run's frame list. Frames already recorded by then are left out of the first
        /// row.
        /// </summary>
        public void Watch(WindowLife l)
        {
            life = l;
            mark = l.FrameMs.Count;
        }

        /// <summary>One row; after a close the window is gone, and its column is not shown.</summary>
        public void Row(string step, string result, bool ok = true, bool windowOpen = true)
        {
            // Takes the frames recorded since the previous row: with the mark at 70 and 130
            // recorded, this row covers 60 and the mark moves to 130.
            var frames = life is null ? [] : life.FrameMs.Skip(mark).ToList();
            if (life is not null) mark = life.FrameMs.Count;
            Ok &= ok;
            string pixels = windowOpen ? Screen.Width + " x " + Screen.Height : "-";
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {step} | {frames.Count} | {Percentiles.Of(frames, 50):0.0} | {Percentiles.Of(frames, 99):0.0} | {WindowLife.RssMb():0} | {pixels} | {WindowLife.RenderTargetPixels} | {(ok ? "" : "FAILED: ")}{result} |"));
        }

        public void Print()
        {
            Console.WriteLine("| step | frames | p50 ms | p99 ms | RSS MB | column | render target px | result |");
            Console.WriteLine("|---|---:|---:|---:|---:|---|---:|---|");
            foreach (var r in rows) Console.WriteLine(r);
        }
    }

    /// <summary>
    /// Returns 2 for any argument, 1 without a display or when a row failed, and 0 when every row
    /// held.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: InkBloom.Bench window-life");
            return 2;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-window-life-" + Guid.NewGuid().ToString("N"));
        var table = new Table();
        try
        {
            AbuseThenCloseDuringAd(profile, table);
            CloseDuringSave(profile, table);
            CloseDuringReload(profile, table);
        }
        finally
        {
            // Runs even when a scenario throws. A profile directory that cannot be deleted because
            // of an IOException does not change the result.
            EngineRuntime.Reset();
            try
            {
                Directory.Delete(profile, true);
            }
            catch (IOException)
            {
            }
        }
        table.Print();
        return table.Ok ? 0 : 1;
    }

    private static void AbuseThenCloseDuringAd(string profile, Table table)
    {
        using var life = WindowLife.Start(profile, level: 3, WindowLife.InterstitialSettings);
        table.Watch(life);
        bool up = life.RunUntil(() => life.Playing);
        table.Row("start, level 3", up ? "level up" : "the level never came up", up);

        life.Frames(2);
        life.Window.Minimise();
        life.Frames(10);
        // No verdict is passed, so either outcome counts as fine; the forced minimise below is the
        // one that is judged.
        table.Row("minimise through raylib", life.Window.IsMinimised ? "minimised" : "nothing happens without a window manager");

        life.SetMinimised(true);
        life.Frames(2);
        // Sampled once the window has had two frames to settle. The exact comparison below is
        // meant: a single 1/60 s step during the next 30 frames would fail the row.
        float time = Time.TimeSinceStart;
        life.Frames(StepFrames / 2);
        bool still = life.Window.IsMinimised && Time.TimeSinceStart == time;
        table.Row("minimised (WM_STATE iconic, unmapped)", still ? "game time stood still" : $"game time moved {Time.TimeSinceStart - time:0.00} s", still);

        life.SetMinimised(false);
        life.Frames(StepFrames);
        // Compares with the time sampled while minimised, so the clock must have passed the value
        // it stood at.
        bool moved = !life.Window.IsMinimised && Time.TimeSinceStart > time;
        table.Row("restored", moved ? "game time runs again" : "still standing", moved);

        double rssBefore = WindowLife.RssMb();
        // The huge size twice: what stays after the first trip is a high-water mark, not a leak, when the second adds nothing.
        foreach (var (w, h) in new[] { (1, 1), (5000, 5000), (5000, 1), (WindowLife.Width, WindowLife.Height), (5000, 5000), (WindowLife.Width, WindowLife.Height) })
        {
            life.Resize(w, h);
            life.Frames(StepFrames);
            // The size must match exactly, so a display that clamps 5000 x 5000 fails the row even
            // when nothing else goes wrong.
            bool taken = life.Window.FramebufferSize == (w, h);
            string result = !taken ? $"window is {life.Window.FramebufferSize}" : life.Errors.Length > 0 ? "errors: " + life.Errors : "drawn, no errors";
            if (taken && (w, h) == (WindowLife.Width, WindowLife.Height)) result += string.Create(CultureInfo.InvariantCulture, $"; RSS {WindowLife.RssMb() - rssBefore:+0;-0} MB against before the trip");
            table.Row($"window {w} x {h}", result, taken && life.Errors.Length == 0);
        }

        // Focus is given first so that the loss which follows is a real change.
        life.SetFocus(true);
        life.Frames(5);
        life.SetFocus(false);
        life.Frames(StepFrames);
        table.Row("focus lost", Application.IsFocused ? "still focused" : "paused", !Application.IsFocused);
        life.SetFocus(true);
        life.Frames(StepFrames);
        table.Row("focus back", Application.IsFocused ? "resumed" : "not focused", Application.IsFocused);

        bool ad = life.RunUntil(() => life.InterstitialUp);
        // While the interstitial is up the record still holds the level just won, so the next one
        // is expected: 3 gives 4. The other two scenarios pass the current level unchanged,
        // because there it has already moved on.
        int expected = UserData.current.level + 1;
        table.Row("won, next, interstitial up", ad ? $"level {expected - 1} left for {expected}" : "no interstitial", ad);
        CloseAndRestart(life, table, "close during the interstitial", expected);
    }

    private static void CloseDuringSave(string profile, Table table)
    {
        using var life = WindowLife.Start(profile);
        table.Watch(life);
        int start = UserData.current.level;
        // Stays in force until CloseAndRestart has returned, so the window is closed with the save
        // still held.
        using var save = WindowLife.HoldNextLevelSave();
        bool saving = life.RunUntil(() => save.Held);
        table.Row($"restart on level {start}, win, save held", saving ? $"saving level {UserData.current.level}" : "no save came", saving);
        CloseAndRestart(life, table, "close during the save", UserData.current.level);
    }

    private static void CloseDuringReload(string profile, Table table)
    {
        using var life = WindowLife.Start(profile);
        table.Watch(life);
        int start = UserData.current.level;
        bool won = life.RunUntil(() => UserData.current.level > start);
        table.Row($"restart on level {start}, win", won ? $"on level {UserData.current.level}" : "no win", won);
        // No frame is run here between asking for the reload and closing.
        life.Script?.ReloadLevel();
        CloseAndRestart(life, table, "close during the scene reload", UserData.current.level);
    }

    /// <summary>
    /// The caller works out the expected level before the close. The stored level is read before
    /// the new start, which could itself write to the profile. A missing level is null, equals no
    /// number and so fails the row.
    /// </summary>
    private static void CloseAndRestart(WindowLife life, Table table, string step, int expected)
    {
        bool closed = life.Close();
        int? stored = WindowLife.StoredLevel(life.Profile);
        int? restarted = WindowLife.LevelAfterRestart(life.Profile);
        bool ok = closed && stored == expected && restarted == expected && life.Errors.Length == 0;
        string found = closed ? $"stored level {stored?.ToString(CultureInfo.InvariantCulture) ?? "none"}, a new start on {restarted?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} (expected {expected})" : "the close did not end the run";
        if (life.Errors.Length > 0) found += "; errors: " + life.Errors;
        table.Row(step, found, ok, windowOpen: false);
    }
}
