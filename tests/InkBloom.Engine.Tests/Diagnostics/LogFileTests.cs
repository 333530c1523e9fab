/*
 * Checks writing the log to a file in a temporary folder, including a path that cannot be opened
 * and a sink that is already closed. Log is static and outlives a test, so the constructor adds a
 * recording sink and Dispose takes it out again.
 */
using InkBloom.Engine.Tests.Storage;

namespace InkBloom.Engine.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestLogSink sink = new();

    public LogFileTests() => Log.AddSink(sink);

    public void Dispose()
    {
        Log.RemoveSink(sink);
        folder.Dispose();
    }

    private string LogPath => Path.Combine(folder.Path, Log.FileName);

    [Fact]
    public void The_log_file_is_opened_in_the_folder_and_gets_every_line()
    {
        var file = Log.TryOpenFile(folder.Path);
        Assert.NotNull(file);
        Log.Warning("a line for the file");
        // TryOpenFile has already added the sink to the log, as no AddSink is called here, so the
        // test has to remove it.
        Log.RemoveSink(file);

        Assert.Contains("[warn] a line for the file", File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.Equal(["a line for the file"], sink.Messages);
    }

    [Fact]
    public void A_log_path_that_is_a_folder_gives_one_warning_and_no_file_sink()
    {
        // A folder with the log file's own name makes opening the file fail.
        Directory.CreateDirectory(LogPath);

        var file = Log.TryOpenFile(folder.Path);
        Log.Info("still logged");

        Assert.Null(file);
        var warning = Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(LogPath, warning.Message, StringComparison.Ordinal);
        Assert.Contains("still logged", sink.Messages);
    }

    [Fact]
    public void A_line_written_after_the_file_was_closed_is_dropped()
    {
        using var file = new FileLogSink(LogPath);
        // The using statement disposes the sink again at the end, so a second Dispose must do no
        // harm.
        file.Dispose();

        file.Write(LogLevel.Error, "too late");

        Assert.DoesNotContain("too late", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }
}
