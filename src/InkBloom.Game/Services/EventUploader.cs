using System.Text;
using System.Threading.Channels;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>
/// Sends event lines to an upload address in batches (newline-separated JSON), on the thread pool.
/// A batch goes when it is full or has waited long enough; a failed one is retried with a growing
/// pause; the queue is bounded and, when full, lets go of the oldest lines. Lines are also in the
/// profile folder's file, so whatever does not get uploaded is not lost.
/// </summary>
public sealed class EventUploader : IDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan FinalFlush = TimeSpan.FromSeconds(1);

    private readonly string name;
    private readonly string address;
    private readonly UploadSettings settings;
    private readonly Func<bool> allowed;
    private readonly Channel<string> queue;
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private int dropped;
    private long sent;
    private long withheld;
    private bool failing;
    private bool refusedOnce;

    private EventUploader(string name, UploadSettings settings, Func<bool> allowed)
    {
        this.name = name;
        this.settings = settings;
        this.allowed = allowed;
        address = settings.UploadUrl.Trim();
        queue = Channel.CreateBounded<string>(
            new BoundedChannelOptions(settings.QueueLimit) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            _ =>
            {
                if (Interlocked.Increment(ref dropped) == 1)
                    Log.Warning($"{name} upload queue is full; the oldest events are not uploaded (they stay in the file).");
            });
        worker = Task.Run(Run);
    }

    /// <summary>
    /// An uploader, called <paramref name="name"/> in the log, for the address in <paramref name="settings"/>; null when none is
    /// set or it may not be used. <paramref name="allowed"/> is asked for every line and again before every batch is sent:
    /// false (no consent, or consent withdrawn) keeps the line out of the queue and drops what is queued.
    /// </summary>
    public static EventUploader? Create(string name, UploadSettings settings, Func<bool> allowed)
    {
        if (string.IsNullOrWhiteSpace(settings.UploadUrl)) return null;
        if (!HttpFetch.IsAllowed(settings.UploadUrl, allowFile: false, out _, out var problem))
        {
            Log.Warning($"{name} upload is off: {problem}.");
            return null;
        }
        Log.Info($"{name} events are uploaded to {Redact.Address(settings.UploadUrl.Trim())} in batches of up to {settings.BatchSize}.");
        return new EventUploader(name, settings, allowed);
    }

    /// <summary>Lines uploaded so far.</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Lines queued and then not sent because the player's consent was gone when they were due.</summary>
    public long Withheld => Interlocked.Read(ref withheld);

    /// <summary>Lines let go because the queue was full.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>Queues one line; never blocks.</summary>
    public void Offer(string line)
    {
        if (allowed()) queue.Writer.TryWrite(line);
    }

    private async Task Run()
    {
        var batch = new List<string>(settings.BatchSize);
        var pause = FirstRetry;
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            if (batch.Count == 0 && !await Gather(batch, token).ConfigureAwait(false)) break;
            if (batch.Count == 0) continue;
            if (!MaySend(batch)) continue;
            var result = await Post(batch, TimeSpan.FromSeconds(settings.TimeoutSeconds)).ConfigureAwait(false);
            if (result.IsOk || IsHopeless(result))
            {
                if (result.IsOk) Interlocked.Add(ref sent, batch.Count);
                else Log.Warning($"{name} upload refused a batch of {batch.Count} ({result.Error}); it is not sent again.");
                if (failing && result.IsOk) Log.Info($"{name} upload works again.");
                failing = !result.IsOk && failing;
                batch.Clear();
                pause = FirstRetry;
                continue;
            }
            if (!failing) Log.Warning($"{name} upload failed ({result.Error}); retrying with pauses of up to {LongestRetry.TotalSeconds:0} s.");
            failing = true;
            try
            {
                await Task.Delay(pause, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            pause = pause * 2 > LongestRetry ? LongestRetry : pause * 2;
        }
        await FlushAtExit(batch).ConfigureAwait(false);
    }

    /// <summary>Waits for a first line, then for a full batch or the flush time; false once the queue is closed and empty.</summary>
    private async Task<bool> Gather(List<string> batch, CancellationToken token)
    {
        try
        {
            if (!await queue.Reader.WaitToReadAsync(token).ConfigureAwait(false)) return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(settings.FlushSeconds);
        while (true)
        {
            while (batch.Count < settings.BatchSize && queue.Reader.TryRead(out var line)) batch.Add(line);
            var left = deadline - DateTime.UtcNow;
            if (batch.Count >= settings.BatchSize || left <= TimeSpan.Zero) return true;
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
            wait.CancelAfter(left);
            try
            {
                if (!await queue.Reader.WaitToReadAsync(wait.Token).ConfigureAwait(false)) return true;
            }
            catch (OperationCanceledException)
            {
                return true;
            }
        }
    }

    /// <summary>One short try to send what is left; what does not go stays in the file only.</summary>
    private async Task FlushAtExit(List<string> batch)
    {
        while (queue.Reader.TryRead(out var line)) batch.Add(line);
        if (batch.Count == 0 || !MaySend(batch)) return;
        var end = DateTime.UtcNow + FinalFlush;
        int left = batch.Count;
        for (int start = 0; start < batch.Count && DateTime.UtcNow < end; start += settings.BatchSize)
        {
            var part = batch.GetRange(start, Math.Min(settings.BatchSize, batch.Count - start));
            var time = end - DateTime.UtcNow;
            if (time <= TimeSpan.Zero) break;
            var result = await Post(part, time).ConfigureAwait(false);
            if (!result.IsOk) break;
            Interlocked.Add(ref sent, part.Count);
            left -= part.Count;
        }
        if (left > 0) Log.Info($"{name}: {left} events were not uploaded before the game closed; they stay in the file.");
    }

    /// <summary>
    /// Asks for consent once more just before a batch goes: a player who withdrew it since the lines
    /// were queued gets none of them sent, and the queue behind them is dropped too.
    /// </summary>
    private bool MaySend(List<string> batch)
    {
        if (allowed())
        {
            refusedOnce = false;
            return true;
        }
        int count = batch.Count;
        batch.Clear();
        while (queue.Reader.TryRead(out _)) count++;
        Interlocked.Add(ref withheld, count);
        if (!refusedOnce) Log.Info($"{name} upload: consent was withdrawn; {count} queued events are not uploaded (they stay in the file).");
        refusedOnce = true;
        return false;
    }

    private Task<FetchResult> Post(List<string> lines, TimeSpan timeout)
    {
        var body = Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        return HttpFetch.PostAsync(address, body, "application/x-ndjson", timeout);
    }

    /// <summary>A client error other than time-out or too-many-requests: sending the same batch again will not help.</summary>
    private static bool IsHopeless(FetchResult r)
        => r.Outcome == FetchOutcome.BadAddress || (r.Outcome == FetchOutcome.Status && r.Status is >= 400 and < 500 and not 408 and not 429);

    /// <summary>Stops taking lines, makes one short last attempt with what is queued, and waits for it.</summary>
    public void Dispose()
    {
        queue.Writer.TryComplete();
        stop.Cancel();
        if (worker.Wait(FinalFlush + TimeSpan.FromSeconds(0.5))) stop.Dispose();
    }
}
