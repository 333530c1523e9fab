using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using InkBloom.Engine;

namespace InkBloom.Services;

/// <summary>
/// Appends JSON lines to a file in the profile folder on a worker thread, so sending an event never
/// costs the frame a disk write.
/// </summary>
public sealed class JsonLinesWriter : IDisposable
{
    private readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>(), 10_000);
    private readonly Thread worker;
    private readonly string path;
    private readonly EventUploader? uploader;
    private int dropped;

    /// <summary>Appends to <paramref name="path"/>; an <paramref name="uploader"/> also gets every line.</summary>
    public JsonLinesWriter(string path, EventUploader? uploader = null)
    {
        this.path = path;
        this.uploader = uploader;
        worker = new Thread(Run) { IsBackground = true, Name = "events " + Path.GetFileName(path) };
        worker.Start();
    }

    public string FilePath => path;

    public void Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O"));
            body(json);
            json.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        uploader?.Offer(line);
        if (!queue.TryAdd(line))
        {
            // A stalled disk must not grow memory without bound.
            if (Interlocked.Increment(ref dropped) == 1) Log.Warning("Event queue full, dropping events for " + path);
        }
    }

    // Lines the disk refused, held for the next try; past this the oldest go (the upload, if any, had them).
    private const int MaxHeld = 10_000;

    private readonly Queue<string> held = new();
    private WriteWarning? warning;

    private void Run()
    {
        warning = new WriteWarning("events to", "They are held in memory (up to " + MaxHeld + ").");
        StreamWriter? file = null;
        try
        {
            foreach (var line in queue.GetConsumingEnumerable())
            {
                Hold(line);
                if (queue.Count > 0) continue;
                file = WriteHeld(file);
            }
        }
        finally
        {
            Close(file);
        }
    }

    private void Hold(string line)
    {
        held.Enqueue(line);
        if (held.Count <= MaxHeld) return;
        held.Dequeue();
        if (Interlocked.Increment(ref dropped) == 1) Log.Warning("Event queue full, dropping events for " + path);
    }

    /// <summary>Writes every held line; on a full, read-only or vanished folder keeps them for the next line's try.</summary>
    private StreamWriter? WriteHeld(StreamWriter? file)
    {
        try
        {
            // A profile folder removed under the game: the open file is gone with it, so start a new one.
            if (file is not null && !File.Exists(path))
            {
                Close(file);
                file = null;
            }
            if (file is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = Open();
            }
            foreach (var line in held) file.WriteLine(line);
            file.Flush();
            held.Clear();
            warning!.Succeeded(path);
            return file;
        }
        catch (Exception ex) when (WriteWarning.IsWriteError(ex))
        {
            warning!.Failed(path, ex);
            Close(file);
            return null;
        }
    }

    /// <summary>Appends; a line cut short by an earlier failure is ended first so the next one stays readable.</summary>
    private StreamWriter Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        try
        {
            if (stream.Length > 0 && LastByte(path) != (byte)'\n') stream.WriteByte((byte)'\n');
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private static int LastByte(string path)
    {
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (read.Length == 0) return '\n';
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte();
    }

    private static void Close(StreamWriter? file)
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (WriteWarning.IsWriteError(ex))
        {
            // What it still buffered was held and is written by the next try (or lost with the run).
        }
    }

    /// <summary>Waits until everything queued so far is on disk (tests, shutdown).</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(5));
        queue.Dispose();
        uploader?.Dispose();
    }
}
