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

    private void Run()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            foreach (var line in queue.GetConsumingEnumerable())
            {
                file.WriteLine(line);
                if (queue.Count == 0) file.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot write events to " + path + ": " + ex.Message);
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
