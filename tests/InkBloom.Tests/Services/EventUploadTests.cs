/*
 * Sends event lines through EventUploader to an HTTP server on this machine and checks batching,
 * retries, consent, the queue limit and the choice of address. Serve has to come before Upload,
 * which takes its address from the running server. Most tests hand the uploader to a file service,
 * which writes each event to a file and offers it for upload; closing that service makes the last
 * attempt to send. The upload runs beside the test, so states in mid-run are awaited with a time
 * limit, and requests are counted after the service is closed.
 */
using System.Text.Json;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Tests.Services;

/// <summary>The batched upload of event lines to a real HTTP server on this machine.</summary>
public sealed class EventUploadTests : IDisposable
{
    /// <summary>
    /// The name is unique for each test, so line counts in the file are not disturbed by another
    /// run. The folder is not created here, which is why Dispose asks whether it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-upload-" + Guid.NewGuid().ToString("N"));
    private readonly TestLogSink log = RealTime.CaptureLog();
    private LocalHttpServer? server;

    public void Dispose()
    {
        server?.Dispose();
        RealTime.Release(log);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Keeps the server in the field, where Upload finds its address and Dispose closes it.
    /// </summary>
    private LocalHttpServer Serve(Func<ReceivedRequest, HttpReply> handler) => server = new LocalHttpServer(handler);

    /// <summary>
    /// The short timeout keeps tests with a silent server quick. The flush time decides how long a
    /// batch that is not full waits: 0.05 s sends almost at once, 30 s holds the lines until the
    /// service is closed.
    /// </summary>
    private UploadSettings Upload(int batch, double flush = 0.05, int queue = 100) => new AnalyticsSettings
    {
        UploadUrl = server!.Url("/events"),
        BatchSize = batch,
        FlushSeconds = flush,
        QueueLimit = queue,
        TimeoutSeconds = 0.5,
    };

    /// <summary>
    /// A body holds one JSON object per line. The lines of the requests are joined in the order of
    /// arrival, so the result also shows whether the order was kept.
    /// </summary>
    private static List<string> Names(IEnumerable<ReceivedRequest> requests)
        => requests.SelectMany(r => r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();

    private void LogFive(EventUploader? uploader)
    {
        // The service is closed before the method returns, so the last flush is over when the
        // caller looks at the server.
        using var analytics = new FileAnalyticsService(folder, uploader);
        for (int i = 1; i <= 5; i++) analytics.LogEvent("LevelStatus_Start_" + i, []);
    }

    [Fact]
    public void Events_go_out_in_batches_in_order_and_stay_in_the_file()
    {
        Serve(_ => new HttpReply(204));
        LogFive(EventUploader.Create("Analytics", Upload(batch: 2), () => true));

        var requests = server!.Requests.ToList();
        Assert.All(requests, r => Assert.Equal(("POST", "/events"), (r.Method, r.Path)));
        // Five events fill batches of 2, 2 and 1, but the flush time may send a smaller one
        // sooner. The size is therefore checked as a range and the number of requests is left
        // open.
        Assert.All(requests, r => Assert.InRange(r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, 1, 2));
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "LevelStatus_Start_" + i), Names(requests));
        Assert.Equal(5, File.ReadAllLines(Path.Combine(folder, FileAnalyticsService.FileName)).Length);
    }

    [Fact]
    public void A_failed_batch_is_sent_again_after_a_pause()
    {
        int posts = 0;
        // The handler may run on another thread than the test, hence the interlocked count. The
        // first post fails and later ones succeed.
        Serve(_ => Interlocked.Increment(ref posts) == 1 ? new HttpReply(500) : new HttpReply(200));
        var uploader = EventUploader.Create("Analytics", Upload(batch: 5, flush: 0.05), () => true)!;
        using (var analytics = new FileAnalyticsService(folder, uploader))
        {
            for (int i = 1; i <= 5; i++) analytics.LogEvent("LevelStatus_Start_" + i, []);
            // Waiting inside the using block proves that the pause brought the second try, and not
            // the flush at closing.
            Assert.True(SpinWait.SpinUntil(() => uploader.Sent == 5, TimeSpan.FromSeconds(5)), "the batch was never sent again");
        }

        Assert.Equal(2, server!.Requests.Count);
        // The second request must repeat the first one's body, so no line is lost, added or moved
        // by the failure.
        Assert.Equal(server.Requests.First().Body, server.Requests.Last().Body);
        Assert.True(log.Contains("Analytics upload failed (HTTP 500"));
        Assert.True(log.Contains("Analytics upload works again."));
    }

    [Fact]
    public void Without_the_players_agreement_nothing_is_uploaded_and_the_file_keeps_everything()
    {
        Serve(_ => new HttpReply(200));
        LogFive(EventUploader.Create("Analytics", Upload(batch: 1), () => false));

        Assert.Empty(server!.Requests);
        // The file does not depend on consent: the five lines are there although none was sent.
        Assert.Equal(5, File.ReadAllLines(Path.Combine(folder, FileAnalyticsService.FileName)).Length);
    }

    [Theory]
    [InlineData("while queued")]
    [InlineData("while retrying")]
    [InlineData("before the final flush")]
    public void Consent_withdrawn_after_lines_were_queued_sends_none_of_them_and_drops_the_queue(string when)
    {
        bool agreed = true;
        int posts = 0;
        Serve(_ =>
        {
            Interlocked.Increment(ref posts);
            return new HttpReply(503);
        });
        // The flush time holds the first lines in the queue (past the end of the run for the final flush); a failing server holds them in a retry.
        double flush = when switch { "while retrying" => 0.05, "while queued" => 1, _ => 30 };
        // The delegate reads the local variable each time it is called, so the change to false
        // below reaches an uploader that is already running.
        var uploader = EventUploader.Create("Analytics", Upload(batch: 10, flush: flush), () => agreed)!;
        using (var analytics = new FileAnalyticsService(folder, uploader))
        {
            for (int i = 1; i <= 3; i++) analytics.LogEvent("queued_" + i, []);
            // Waits until the server has seen the first post, so the lines are surely in a failed
            // try before consent is withdrawn.
            if (when == "while retrying") Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref posts) == 1, TimeSpan.FromSeconds(5)), "the first try never went out");
            agreed = false;
            // This event reaches the file but not the queue: the file ends with 4 lines while
            // Withheld stays at 3.
            analytics.LogEvent("after", []);
            // In the case left out, the 30 s flush is still far off, so the queue is dropped only
            // when the service closes.
            if (when != "before the final flush") Assert.True(SpinWait.SpinUntil(() => uploader.Withheld == 3, TimeSpan.FromSeconds(5)), "the queue was not dropped");
        }

        // The one post of the retry case went out while the player still agreed; none may follow
        // it.
        Assert.Equal(when == "while retrying" ? 1 : 0, posts);
        Assert.Equal(3, uploader.Withheld);
        Assert.Equal(0, uploader.Sent);
        Assert.Single(log.Lines, l => l.Message.StartsWith("Analytics upload: consent was withdrawn; 3 queued events are not uploaded", StringComparison.Ordinal));
        Assert.Equal(4, File.ReadAllLines(Path.Combine(folder, FileAnalyticsService.FileName)).Length);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("http://inkbloom.example/events", "needs https")]
    [InlineData("ftp://127.0.0.1/events", "neither https")]
    public void No_upload_without_an_address_the_game_may_use(string address, string? why)
    {
        Assert.Null(EventUploader.Create("Analytics", new AnalyticsSettings { UploadUrl = address }, () => true));
        // A null reason stands for an upload that is off without a word in the log; a refused
        // address must say why.
        if (why is null) Assert.Empty(log.Lines);
        else Assert.True(log.Contains(why));
    }

    [Fact]
    public void A_full_queue_lets_go_of_the_oldest_lines_and_says_so_once()
    {
        Serve(_ => new HttpReply(200, Stall: true));
        var uploader = EventUploader.Create("Analytics", Upload(batch: 1, queue: 2), () => true)!;
        uploader.Offer("{\"event\":\"e0\"}");
        // The first line is on its way to a server that never answers; the rest wait in the queue.
        Assert.True(SpinWait.SpinUntil(() => !server!.Requests.IsEmpty, TimeSpan.FromSeconds(5)));
        for (int i = 1; i <= 5; i++) uploader.Offer("{\"event\":\"e" + i + "\"}");

        // With two places for e1 to e5, the lines e1, e2 and e3 make way and e4 and e5 stay. The
        // line on its way, e0, takes no place in the queue.
        Assert.Equal(3, uploader.Dropped);
        Assert.Single(log.Lines, l => l.Message.Contains("upload queue is full", StringComparison.Ordinal));
        // With the server gone the last attempt fails at once; the lines stay in the file only.
        server!.Dispose();
        uploader.Dispose();
        Assert.True(log.Contains("were not uploaded before the game closed"));
    }

    [Fact]
    public void Attribution_lines_carry_the_app_token_and_are_uploaded_as_well()
    {
        Serve(_ => new HttpReply(200));
        var settings = new AttributionSettings { UploadUrl = server!.Url("/attribution"), BatchSize = 10, FlushSeconds = 0.05 };
        // The block ends before the requests are read, because closing the service sends what is
        // still waiting.
        using (var attribution = new FileAttributionService(folder, EventUploader.Create("Attribution", settings, () => true), "inkbloom0app"))
        {
            attribution.TrackEvent("lv5won");
            attribution.TrackAdRevenue(new InkBloom.Platform.AdRevenue("house", 0.002, "USD", "HouseAds", "inter-1", "next_level"));
        }

        var lines = server.Requests.SelectMany(r => r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal("inkbloom0app", l.GetProperty("app").GetString()));
        // The order of the calls is kept in the upload, so the second line is the ad revenue.
        Assert.Equal("next_level", lines[1].GetProperty("placement").GetString());
    }
}
