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
        WriteEscaped(LogLevel.Error, Describe(ex, context));
    }

    /// <summary>
    /// Writes one log entry. Control characters are escaped first, so text from outside (a server's
    /// reply, a file name, a setting) can never start a line of its own that looks like the log's.
    /// </summary>
    public static void Write(LogLevel level, string message) => WriteEscaped(level, Escape(message));

    /// <summary>
    /// <paramref name="text"/> with every control character (line breaks among them) written as an
    /// escape such as \n or \u001b; the same string when there is none.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                b.Append(c);
                continue;
            }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>
    /// The exception as one escaped line (context, type, message, and those of its inner exceptions)
    /// and its stack trace below, every trace line indented, so only the first line can start an entry.
    /// </summary>
    private static string Describe(Exception ex, string? context)
    {
        var b = new StringBuilder();
        if (context is not null) b.Append(Escape(context)).Append(": ");
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (!ReferenceEquals(e, ex)) b.Append(" ---> ");
            b.Append(e.GetType().FullName).Append(": ").Append(Escape(e.Message));
        }
        foreach (var line in (ex.StackTrace ?? "").Split('\n'))
        {
            var trimmed = line.TrimEnd('\r').Trim();
            if (trimmed.Length > 0) b.Append("\n   ").Append(Escape(trimmed));
        }
        return b.ToString();
    }

    private static void WriteEscaped(LogLevel level, string message)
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
            catch (IOException ex)
            {
                // A full disk must not take the game down with it; the file sink throws only for the
                // first line it loses, and the other sinks say so once.
                if (sink is FileLogSink file) TellOthers(current, file, ex);
            }
        }
    }

    private static void TellOthers(ILogSink[] current, FileLogSink file, IOException ex)
    {
        Interlocked.Increment(ref warningCount);
        string warning = Escape($"Cannot write the log file \"{file.Path}\" ({ex.Message}); the lines go to the console until it can be written again.");
        foreach (var other in current)
        {
            if (ReferenceEquals(other, file) || (other is ConsoleLogSink && !ConsoleEnabled)) continue;
            try
            {
                other.Write(LogLevel.Warning, warning);
            }
            catch (IOException)
            {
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
    private StreamWriter? writer;
    private readonly object gate = new();
    private bool closed;
    private bool failing;

    public FileLogSink(string path)
    {
        Path = path;
        writer = Open(path);
    }

    public string Path { get; }

    /// <summary>
    /// Appends one line. When the disk refuses it, the first lost line throws (so the log can say so
    /// elsewhere) and the later ones are dropped quietly; every line tries the file again.
    /// </summary>
    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            // A line from another thread can arrive while the run is closing its log.
            if (closed) return;
            try
            {
                // A profile folder removed under the game takes the open file with it: start a new one.
                if (writer is not null && !File.Exists(Path)) Drop();
                writer ??= Open(Path);
                writer.WriteLine(DateTime.UtcNow.ToString("O") + " " + Log.Prefix(level) + message);
                failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Drop();
                if (failing) return;
                failing = true;
                throw ex as IOException ?? new IOException(ex.Message, ex);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            Drop();
        }
    }

    private static StreamWriter Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    // What is still buffered is lost with the file that refused it.
    private void Drop()
    {
        var w = writer;
        writer = null;
        if (w is null) return;
        try
        {
            w.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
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
