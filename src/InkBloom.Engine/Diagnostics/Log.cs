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
/// (tests add a <see cref="TestLogSink"/> to assert on lines). Sinks, counts and the log file are
/// the run's: a line goes to the sinks of the run it was logged in (threads and tasks started by a
/// run log into it), and the run's end closes its file.
/// </summary>
public static class Log
{
    private sealed class State : IDisposable
    {
        public readonly object gate = new();
        public ILogSink[] sinks = [new ConsoleLogSink()];
        public int errorCount;
        public int warningCount;
        public int exceptionCount;
        public bool consoleEnabled = true;

        public void Dispose()
        {
            ILogSink[] old;
            lock (gate)
            {
                old = sinks;
                sinks = [new ConsoleLogSink()];
            }
            foreach (var s in old) (s as IDisposable)?.Dispose();
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    public static int ErrorCount => Volatile.Read(ref S.errorCount);
    public static int WarningCount => Volatile.Read(ref S.warningCount);
    public static int ExceptionCount => Volatile.Read(ref S.exceptionCount);

    /// <summary>Turns the console sink off (benchmarks and quiet test runs).</summary>
    public static bool ConsoleEnabled
    {
        get => S.consoleEnabled;
        set => S.consoleEnabled = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null)
    {
        var s = S;
        Interlocked.Increment(ref s.exceptionCount);
        WriteEscaped(s, LogLevel.Error, Describe(ex, context));
    }

    /// <summary>
    /// Writes one log entry. Control characters are escaped first, so text from outside (a server's
    /// reply, a file name, a setting) can never start a line of its own that looks like the log's.
    /// </summary>
    public static void Write(LogLevel level, string message) => WriteEscaped(S, level, Escape(message));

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

    private static void WriteEscaped(State s, LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref s.errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref s.warningCount);
        var current = Volatile.Read(ref s.sinks);
        foreach (var sink in current)
        {
            if (sink is ConsoleLogSink && !s.consoleEnabled) continue;
            try
            {
                sink.Write(level, message);
            }
            catch (IOException ex)
            {
                // A full disk must not take the game down with it; the file sink throws only for the
                // first line it loses, and the other sinks say so once.
                if (sink is FileLogSink file) TellOthers(s, current, file, ex);
            }
        }
    }

    private static void TellOthers(State s, ILogSink[] current, FileLogSink file, IOException ex)
    {
        Interlocked.Increment(ref s.warningCount);
        string warning = Escape($"Cannot write the log file \"{file.Path}\" ({ex.Message}); the lines go to the console until it can be written again.");
        foreach (var other in current)
        {
            if (ReferenceEquals(other, file) || (other is ConsoleLogSink && !s.consoleEnabled)) continue;
            try
            {
                other.Write(LogLevel.Warning, warning);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Adds a sink to this run's log.</summary>
    public static void AddSink(ILogSink sink)
    {
        var s = S;
        lock (s.gate) s.sinks = [.. s.sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        var s = S;
        lock (s.gate) s.sinks = s.sinks.Where(k => !ReferenceEquals(k, sink)).ToArray();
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

    /// <summary>Clears this run's counters and extra sinks (a fresh run starts so anyway).</summary>
    public static void Reset()
    {
        var s = S;
        s.Dispose();
        s.errorCount = 0;
        s.warningCount = 0;
        s.exceptionCount = 0;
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
