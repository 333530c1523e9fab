using System.Net;
using System.Text;

namespace InkBloom.Platform;

/// <summary>How one request ended.</summary>
public enum FetchOutcome
{
    /// <summary>A 2xx reply whose body arrived whole.</summary>
    Ok,

    /// <summary>The server answered with another status.</summary>
    Status,

    TimedOut,

    /// <summary>The body was longer than the limit; the rest was not read.</summary>
    TooLarge,

    /// <summary>No answer at all: refused, unreachable, reset, unreadable file.</summary>
    Failed,

    /// <summary>The address is not one the game may use.</summary>
    BadAddress,
}

/// <summary>One finished request: its outcome, the HTTP status (0 when none), the body text, what went wrong, and a server's Retry-After.</summary>
public readonly record struct FetchResult(FetchOutcome Outcome, int Status, string Body, string Error, TimeSpan? RetryAfter = null)
{
    public bool IsOk => Outcome == FetchOutcome.Ok;
}

/// <summary>
/// The game's only way out to the network: GET and POST with a time-out over the whole exchange, a
/// cap on the reply's size, no redirects and no decompression. Addresses must be https, or http on
/// this machine (tests and local servers), or a file URL for GET. Everything runs on the thread
/// pool; callers get a task and never wait on it from a frame.
/// </summary>
public static class HttpFetch
{
    // Only the connection pool is shared: every request carries its own time-out and its run's
    // user agent, so nothing a run sets lives in the client.
    [Engine.ProcessWide("the connection pool; fixed handler settings, no cookies, no default headers, so no run's setting lives in it")]
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>True when the game may talk to <paramref name="address"/>; otherwise says why not.</summary>
    public static bool IsAllowed(string address, bool allowFile, out Uri uri, out string problem)
    {
        uri = null!;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            problem = "\"" + Engine.Redact.Address(address) + "\" is not an absolute address";
            return false;
        }
        uri = parsed;
        if (parsed.Scheme == Uri.UriSchemeHttps || (parsed.Scheme == Uri.UriSchemeHttp && parsed.IsLoopback) || (allowFile && parsed.IsFile))
        {
            problem = "";
            return true;
        }
        string shown = Engine.Redact.Address(address);
        problem = parsed.Scheme == Uri.UriSchemeHttp
            ? "plain http is only used on this machine; \"" + shown + "\" needs https"
            : "\"" + shown + "\" is neither https" + (allowFile ? ", local http nor a file" : " nor local http");
        return false;
    }

    public static Task<FetchResult> GetAsync(string address, TimeSpan timeout, int maxBytes)
    {
        if (!IsAllowed(address, allowFile: true, out var uri, out var problem)) return Task.FromResult(new FetchResult(FetchOutcome.BadAddress, 0, "", problem));
        if (uri.IsFile) return Task.Run(() => ReadFile(uri, timeout, maxBytes));
        var agent = UserAgent();
        return Task.Run(() => SendAsync(() => new HttpRequestMessage(HttpMethod.Get, uri), agent, timeout, maxBytes));
    }

    /// <summary>POSTs <paramref name="body"/>; the reply is read up to a small limit and otherwise ignored.</summary>
    public static Task<FetchResult> PostAsync(string address, byte[] body, string contentType, TimeSpan timeout)
    {
        if (!IsAllowed(address, allowFile: false, out var uri, out var problem)) return Task.FromResult(new FetchResult(FetchOutcome.BadAddress, 0, "", problem));
        var agent = UserAgent();
        return Task.Run(() => SendAsync(() =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            return new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        }, agent, timeout, 4096));
    }

    private static string UserAgent() => "InkBloom/" + Engine.Application.Version;

    private static async Task<FetchResult> SendAsync(Func<HttpRequestMessage> make, string agent, TimeSpan timeout, int maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = make();
            request.Headers.UserAgent.ParseAdd(agent);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var retryAfter = RetryAfter(response);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return new FetchResult(FetchOutcome.TooLarge, status, "", $"reply of {declared} bytes is over the limit of {maxBytes}", retryAfter);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var (body, whole) = await ReadCapped(stream, maxBytes, cts.Token).ConfigureAwait(false);
            if (!whole) return new FetchResult(FetchOutcome.TooLarge, status, "", $"reply is over the limit of {maxBytes} bytes", retryAfter);
            if (status is < 200 or > 299) return new FetchResult(FetchOutcome.Status, status, body, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), retryAfter);
            return new FetchResult(FetchOutcome.Ok, status, body, "");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new FetchResult(FetchOutcome.TimedOut, 0, "", $"no complete reply within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            return new FetchResult(FetchOutcome.Failed, 0, "", ex.Message);
        }
    }

    private static async Task<(string Body, bool Whole)> ReadCapped(Stream stream, int maxBytes, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return ("", false);
            buffer.Write(chunk, 0, n);
        }
        return (Decode(buffer.GetBuffer(), (int)buffer.Length), true);
    }

    /// <summary>A file address is read as every file the game reads: a regular file only, within the time-out and the cap.</summary>
    private static FetchResult ReadFile(Uri uri, TimeSpan timeout, int maxBytes)
    {
        var read = Engine.BoundedFile.Read(uri.LocalPath, maxBytes, timeout);
        return read.Outcome switch
        {
            Engine.FileReadOutcome.Read => new FetchResult(FetchOutcome.Ok, 0, Decode(read.Bytes, read.Bytes.Length), ""),
            Engine.FileReadOutcome.Missing => new FetchResult(FetchOutcome.Failed, 0, "", "no file " + uri.LocalPath),
            Engine.FileReadOutcome.TooLarge => new FetchResult(FetchOutcome.TooLarge, 0, "", $"file {read.Problem} (the limit is {maxBytes} bytes)"),
            Engine.FileReadOutcome.TimedOut => new FetchResult(FetchOutcome.TimedOut, 0, "", $"file {read.Problem}"),
            _ => new FetchResult(FetchOutcome.Failed, 0, "", "file " + read.Problem),
        };
    }

    private static string Decode(byte[] bytes, int length)
    {
        // A byte-order mark is not part of the text.
        int start = length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, length - start);
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is TimeSpan delta) return delta;
        if (header?.Date is DateTimeOffset date) return date - DateTimeOffset.UtcNow;
        return null;
    }
}
