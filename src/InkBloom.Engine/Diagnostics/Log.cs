using System.Text;

namespace InkBloom.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log: console, an optional file in the profile folder, and any number of extra sinks
/// (tests add a <see cref="TestLogSink"/> to assert on lines).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static int errorCount;
    private static int warningCount;
    private static int exceptionCount;

    public static int ErrorCount => Volatile.Read(ref errorCount);
    public static int WarningCount => Volatile.Read(ref warningCount);
    public static int ExceptionCount => Volatile.Read(ref exceptionCount);

    /// <summary>Turns the console sink off (benchmarks and quiet test runs).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null)
    {
        Interlocked.Increment(ref exceptionCount);
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);
    }

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref warningCount);
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            if (sink is ConsoleLogSink && !ConsoleEnabled) continue;
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>Name of the log file in the profile folder.</summary>
    public const string FileName = "inkbloom.log";

    /// <summary>
    /// Adds a sink writing to <see cref="FileName"/> in the given folder. When the file cannot be
    /// opened (the path is a folder, the file is read-only, the disk refuses), logs one warning and
    /// returns null; the other sinks, the console among them, go on.
    /// </summary>
    public static FileLogSink? TryOpenFile(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Opening a fifo for writing waits for a reader: looked at first, without waiting.
            if (BoundedFile.WhyNotWritable(path) is { } refusal)
            {
                Warning("Cannot write the log file \"" + path + "\" (it " + refusal + "); logging to the console only.");
                return null;
            }
            var sink = new FileLogSink(path);
            AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException)
        {
            Warning("Cannot write the log file \"" + path + "\" (" + ex.Message + "); logging to the console only.");
            return null;
        }
    }

    /// <summary>Clears counters and extra sinks (between tests).</summary>
    public static void Reset()
    {
        ILogSink[] old;
        lock (Gate)
        {
            old = sinks;
            sinks = [new ConsoleLogSink()];
        }
        foreach (var s in old) (s as IDisposable)?.Dispose();
        errorCount = 0;
        warningCount = 0;
        exceptionCount = 0;
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(Log.Prefix(level) + message);
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        Path = path;
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    private bool closed;

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            // A line from another thread can arrive while the run is closing its log.
            if (closed) return;
            writer.WriteLine(DateTime.UtcNow.ToString("O") + " " + Log.Prefix(level) + message);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }
}

/// <summary>Collects lines so a test can assert on what was logged.</summary>
public sealed class TestLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
