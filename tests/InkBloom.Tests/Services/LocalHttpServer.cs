/*
 * Gives the network tests a scripted HTTP server and helpers that let real time pass. AcceptLoop
 * hands each connection to a Serve task of its own, which reads one request, records it in
 * Requests, asks Handler for the reply and then writes it or holds the connection. A request is
 * recorded before it is answered, so seeing it in Requests does not mean the client has its reply.
 * One cancellation token, cancelled by Dispose, ends the loop and every pending read or delay.
 * RealTime steps a host or waits for a task, and lends a test the process-wide log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Tests.Services;

/// <summary>What the test server answers; <see cref="Stall"/> reads the request and never answers.</summary>
internal sealed record HttpReply(int Status, string Body = "", string? Headers = null, bool Stall = false)
{
    public static HttpReply Json(string body) => new(200, body, "Content-Type: application/json");
}

internal sealed record ReceivedRequest(string Method, string Path, string Body);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, for the tests of the game's network
/// clients. Every reply closes its connection; stalled ones are held until the server is disposed.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Filled by the accept loop and read by Dispose on the test's thread, hence a concurrent
    /// collection.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> clients = [];

    public LocalHttpServer(Func<ReceivedRequest, HttpReply> handler)
    {
        Handler = handler;
        listener.Start();
        // The listener was created with port 0, which lets the system choose, so the real number
        // is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public LocalHttpServer(HttpReply reply)
        : this(_ => reply)
    {
    }

    /// <summary>
    /// Read again for each request, so a handler set later applies to the requests that follow.
    /// </summary>
    public Func<ReceivedRequest, HttpReply> Handler { get; set; }

    public int Port { get; }

    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public string Base => "http://127.0.0.1:" + Port;

    public string Url(string path) => Base + path;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            clients.Add(client);
            // Not awaited, so a stalled connection does not keep the next one from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null) return;
            Requests.Enqueue(request);
            var reply = Handler(request);
            if (reply.Stall)
            {
                // Ends only when Dispose cancels the token. The delay then throws, the catch below
                // takes it and the finally closes the connection.
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            var body = Encoding.UTF8.GetBytes(reply.Body);
            // Content-Length counts the encoded bytes, not the characters: a body of "é" has
            // length 2.
            var head = new StringBuilder()
                .Append("HTTP/1.1 ").Append(reply.Status).Append(" Test\r\n")
                .Append("Content-Length: ").Append(body.Length).Append("\r\n")
                .Append("Connection: close\r\n");
            // The text goes in as it is and the line break is added here, so "Retry-After: 120" is
            // passed without one. Two headers need \r\n between them.
            if (reply.Headers is not null) head.Append(reply.Headers).Append("\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
            await stream.WriteAsync(body, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Reads up to the blank line, then as many body bytes as Content-Length names, zero if that
    /// header is absent. Gives null when the client closes before the headers are complete or they
    /// exceed about 64 KB.
    /// </summary>
    private async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headerEnd;
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            int n = await stream.ReadAsync(one, stop.Token);
            if (n == 0 || buffer.Count > 64 * 1024) return null;
            buffer.AddRange(one.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        int length = 0;
        foreach (var line in lines.Skip(1))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line["Content-Length:".Length..].Trim());
        }
        // The 4 skips \r\n\r\n. A read may already have brought part of the body: with headerEnd
        // at 100 and 130 bytes in the buffer, 26 belong to the body.
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(one, stop.Token);
            if (n == 0) break;
            body.AddRange(one.AsSpan(0, n).ToArray());
        }
        // "POST /events HTTP/1.1" splits into three parts, of which the second is the path.
        return new ReceivedRequest(first[0], first.Length > 1 ? first[1] : "", Encoding.UTF8.GetString(body.ToArray()));
    }

    /// <summary>
    /// Searches from the start on each call, so a separator split over two reads is still found.
    /// </summary>
    private static int IndexOfHeaderEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
        {
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelling comes first, so pending work ends through the exceptions it expects. Serve
        // may dispose the same client again, which TcpClient allows.
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}

internal static class RealTime
{
    /// <summary>Steps frames until <paramref name="condition"/> holds, letting real time pass for the network (at most <paramref name="seconds"/>).</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline and before the first step, so one that
        // already holds costs no frame.
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits for a task without a frame loop (tests of the services alone).</summary>
    public static void Wait(Task task, double seconds = 10)
    {
        try
        {
            // Wait throws for a faulted or cancelled task but returns false on a timeout. The
            // check below therefore fails only for a task that is still running.
            task.Wait(TimeSpan.FromSeconds(seconds));
        }
        catch (AggregateException)
        {
            // The task's outcome is what the test reads.
        }
        Assert.True(task.IsCompleted, "the task did not end in time");
    }

    /// <summary>A log captured for the test, the console quiet.</summary>
    public static TestLogSink CaptureLog()
    {
        var sink = new TestLogSink();
        // The log is shared by the whole process, so each capture needs its Release, best called
        // from Dispose so that it also runs after a failed assertion.
        Log.ConsoleEnabled = false;
        Log.AddSink(sink);
        return sink;
    }

    public static void Release(TestLogSink sink)
    {
        Log.RemoveSink(sink);
        Log.ConsoleEnabled = true;
    }
}
