/*
 * Kills a child process at random moments while it saves preferences, then checks that the store
 * reopens with one complete save. CrashHelper starts the child, collects its "saved N" lines on
 * the process's reader callbacks and kills it; the test then opens the same folder itself and
 * compares the content with CrashPayload. The folder is kept across rounds, so each round builds
 * on the generation the previous one left.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace InkBloom.Engine.Tests.Storage;

public sealed class PreferenceStoreCrashTests(ITestOutputHelper output)
{
    private const int Kills = 8;

    [Fact]
    public void A_process_killed_while_saving_always_leaves_one_whole_save_behind()
    {
        // The seed is printed so that the delays of a failing run can be drawn again, though the
        // exact moment of a kill still depends on the machine.
        var seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        var helper = CrashHelper.Dll;
        using var folder = new TempFolder();
        var previous = 0;
        var midSave = 0;

        for (var round = 0; round < Kills; round++)
        {
            int confirmed;
            using (var child = CrashHelper.Start(helper, folder.Path))
            {
                // Asking for one more than the last surviving generation makes sure that this
                // child has itself saved before it is killed.
                Assert.True(child.WaitForSaves(previous + 1, TimeSpan.FromSeconds(60)), "the helper never saved: " + child.Errors);
                Thread.Sleep(random.Next(0, 200));
                // A short spin on top so the kill does not always land on a scheduler tick.
                var spin = Stopwatch.StartNew();
                // Stopwatch.Frequency is ticks per second, so a hundredth of it limits the spin to
                // under 10 ms.
                var spinTicks = random.Next(0, (int)(Stopwatch.Frequency / 100));
                while (spin.ElapsedTicks < spinTicks) Thread.SpinWait(10);
                child.KillAndWait();
                // Read only after KillAndWait, when the output has been drained; earlier, a
                // "saved" line could still be on its way and the range check below would be too
                // low.
                confirmed = child.LastSaved;
                Assert.True(child.Errors.Length == 0, child.Errors);
            }
            // Has to be looked at before Open, which removes the temporary file. The count is only
            // reported, as no round is certain to hit a save in progress.
            if (File.Exists(folder.TempFile)) midSave++;

            var sink = new TestLogSink();
            Log.AddSink(sink);
            PreferenceStore store;
            try
            {
                store = PreferenceStore.Open(folder.Path);
            }
            finally
            {
                Log.RemoveSink(sink);
            }

            // A backup would mean that Open found the file damaged.
            Assert.Empty(folder.Backups());
            Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
            Assert.False(File.Exists(folder.TempFile));
            var generation = store.GetInt(CrashPayload.GenerationKey);
            // The kill can land after a save's rename but before its "saved" line.
            Assert.InRange(generation, confirmed, confirmed + 1);
            Assert.Null(CrashPayload.Check(store, generation));
            previous = generation;
        }
        output.WriteLine(midSave + " of " + Kills + " kills left a half-written temp file; last generation " + previous);
    }
}

/// <summary>Runs tests/PrefsCrashHelper, the child process of the crash test (a project reference, so it is built with the engine under test).</summary>
internal sealed class CrashHelper : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder errors = new();
    /// <summary>
    /// Guards lastSaved and errors, which the output callbacks write while the test thread reads
    /// them.
    /// </summary>
    private readonly object gate = new();
    private int lastSaved;

    private CrashHelper(Process process)
    {
        this.process = process;
    }

    /// <summary>Path of the helper's dll, copied beside the tests by the build.</summary>
    public static string Dll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "PrefsCrashHelper.dll");
            Assert.True(File.Exists(dll), "the crash helper is not beside the tests: " + dll);
            return dll;
        }
    }

    public int LastSaved
    {
        get { lock (gate) return lastSaved; }
    }

    public string Errors
    {
        get { lock (gate) return errors.ToString(); }
    }

    public static CrashHelper Start(string dll, string folder)
    {
        var info = new ProcessStartInfo(DotnetHost(), [dll, folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = new Process { StartInfo = info };
        var helper = new CrashHelper(process);
        process.OutputDataReceived += (_, e) => helper.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (helper.gate) helper.errors.AppendLine(e.Data);
        };
        // The handlers are attached before the start and both streams are read from then on, so no
        // line is missed and the child cannot stall on a full pipe.
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return helper;
    }

    /// <summary>
    /// Returns false on time-out or when the child has exited. An exit does not pulse the gate, so
    /// the wait wakes every 50 ms to look for one.
    /// </summary>
    public bool WaitForSaves(int generation, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        lock (gate)
        {
            while (lastSaved < generation)
            {
                if (process.HasExited || deadline.Elapsed > timeout) return false;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(50));
            }
        }
        return true;
    }

    public void KillAndWait()
    {
        process.Kill(entireProcessTree: true);
        // Without a time-out this also waits until both output streams are drained.
        process.WaitForExit();
    }

    public void Dispose()
    {
        // Reached with a live child when an assertion fails before the kill; without this the
        // helper would go on saving into the folder.
        if (!process.HasExited) KillAndWait();
        process.Dispose();
    }

    private void OnOutput(string? line)
    {
        if (line is null || !line.StartsWith("saved ", StringComparison.Ordinal)) return;
        // The number starts at index 6, right after "saved ", so "saved 12" gives 12.
        if (!int.TryParse(line.AsSpan(6), out var generation)) return;
        lock (gate)
        {
            lastSaved = Math.Max(lastSaved, generation);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Prefers the host named by the environment, then the current process if that is dotnet
    /// itself, and last a dotnet found through the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
