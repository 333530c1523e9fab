/*
 * Sets two engine runs side by side in one process and checks that sinks, line counts, the log
 * file and preferences stay with the run they belong to. The tests enter a run with Enter(), call
 * the static Log or Prefs, and leave it when the scope is disposed, so what a static call reaches
 * depends on the run entered at that moment. Each run gets its own sink beforehand, so a stray
 * line shows up in the wrong list. Disposing a context ends its run.
 */
using InkBloom.Engine.Tests.Storage;

namespace InkBloom.Engine.Tests.Diagnostics;

/// <summary>Two runs in one process: each has its own log, counts and preference store.</summary>
public sealed class RunLogTests : IDisposable
{
    private readonly EngineContext first = new();
    private readonly EngineContext second = new();
    private readonly TestLogSink firstLines = new();
    private readonly TestLogSink secondLines = new();
    private readonly TempFolder folder = new();

    public RunLogTests()
    {
        Listen(first, firstLines);
        Listen(second, secondLines);
    }

    /// <summary>
    /// The folder goes last, after both runs have closed files or finished saves in it. Some tests
    /// have already disposed the first run, so disposing a context twice must be harmless.
    /// </summary>
    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
        folder.Dispose();
    }

    private static void Listen(EngineContext run, TestLogSink sink)
    {
        // The scope lasts to the end of the method, so the sink is added to this run and not to
        // the caller's.
        using var scope = run.Enter();
        Log.ConsoleEnabled = false;
        Log.AddSink(sink);
    }

    [Fact]
    public void Each_run_logs_to_its_own_sinks_and_counts_its_own_lines()
    {
        using (first.Enter())
        {
            Log.Warning("first warns");
            Log.Error("first fails");
        }
        using (second.Enter())
        {
            Log.Warning("second warns");
            Log.Exception(new InvalidOperationException("boom"), "second throws");
        }

        Assert.Equal(["first warns", "first fails"], firstLines.Messages);
        Assert.Equal(2, secondLines.Lines.Count);
        Assert.StartsWith("second throws: System.InvalidOperationException: boom", secondLines.Lines[1].Message, StringComparison.Ordinal);
        using (first.Enter()) Assert.Equal((1, 1, 0), (Log.WarningCount, Log.ErrorCount, Log.ExceptionCount));
        // An exception counts as an error too: one warning and one exception give (1, 1, 1) from
        // two lines.
        using (second.Enter()) Assert.Equal((1, 1, 1), (Log.WarningCount, Log.ErrorCount, Log.ExceptionCount));
    }

    [Fact]
    public async Task Threads_and_tasks_started_by_a_run_log_into_it_whichever_run_is_current_later()
    {
        // Holds both workers back until the second run is entered, so their lines are written
        // while another run is current on the test's side.
        using var go = new ManualResetEventSlim();
        Thread thread;
        Task task;
        using (first.Enter())
        {
            thread = new Thread(() =>
            {
                go.Wait();
                Log.Info("from the thread");
            });
            thread.Start();
            task = Task.Run(() =>
            {
                go.Wait();
                Log.Info("from the task");
            });
        }
        using (second.Enter())
        {
            go.Set();
            thread.Join();
            await task;
            Log.Info("from the second run");
        }

        // The two workers may write in either order, so the lines are sorted before they are
        // compared.
        Assert.Equal(["from the task", "from the thread"], firstLines.Messages.Order(StringComparer.Ordinal));
        Assert.Equal(["from the second run"], secondLines.Messages);
    }

    [Fact]
    public void The_end_of_a_run_closes_its_log_file()
    {
        FileLogSink? file;
        using (first.Enter())
        {
            file = Log.TryOpenFile(folder.Path);
            Log.Info("while the run lasts");
        }
        Assert.NotNull(file);
        first.Dispose();
        // Writing to the closed sink must neither throw nor reach the file.
        file.Write(LogLevel.Info, "after the run");

        var text = File.ReadAllText(Path.Combine(folder.Path, Log.FileName));
        Assert.Contains("while the run lasts", text, StringComparison.Ordinal);
        Assert.DoesNotContain("after the run", text, StringComparison.Ordinal);
        // The other run never had the file.
        Assert.DoesNotContain(secondLines.Messages, m => m.Contains("while the run lasts", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_background_save_is_logged_in_the_run_that_asked_for_it()
    {
        PreferenceStore store;
        using (first.Enter())
        {
            store = Prefs.Open(folder.Path);
            // A folder where the temporary file goes makes every write fail.
            Directory.CreateDirectory(folder.TempFile);
            Prefs.SetInt("a", 1);
            // The pause lets the test leave the first run before the write fails, so the error has
            // to find its way back to that run.
            store.BeforeBackgroundWrite = () => Thread.Sleep(50);
            Prefs.SaveInBackground();
        }
        using (second.Enter())
        {
            Assert.True(Prefs.Current.IsInMemory);
            // Flush is called from the second run and must wait for the failed write, because the
            // sinks are checked straight after.
            store.Flush();
        }

        Assert.Contains(firstLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(folder.PrefsFile, StringComparison.Ordinal));
        Assert.Empty(secondLines.Lines);
    }

    [Fact]
    public void The_end_of_a_run_waits_for_its_background_save()
    {
        using (first.Enter())
        {
            var store = Prefs.Open(folder.Path);
            store.BeforeBackgroundWrite = () => Thread.Sleep(200);
            Prefs.SetInt("a", 7);
            Prefs.SaveInBackground();
        }
        first.Dispose();

        // A newly opened store sees only what is on disk, so finding 7 here proves that Dispose
        // waited out the 200 ms pause and the write.
        Assert.Equal(7, PreferenceStore.Open(folder.Path).GetInt("a"));
        using (second.Enter()) Assert.False(Prefs.HasKey("a"));
    }
}
