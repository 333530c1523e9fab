using InkBloom.Engine.Tests.Storage;

namespace InkBloom.Engine.Tests.Diagnostics;

/// <summary>What reaches a log line from outside: control characters escaped, secrets hidden, a full disk survived.</summary>
public sealed class LogSafetyTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TestLogSink sink = new();

    public LogSafetyTests() => Log.AddSink(sink);

    public void Dispose()
    {
        Log.RemoveSink(sink);
        folder.Dispose();
    }

    [Theory]
    [InlineData("Country: vn\n[error] forged line", "Country: vn\\n[error] forged line")]
    [InlineData("picture a\r\nb.svg", "picture a\\r\\nb.svg")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("bell \u0007 escape \u001b[31m", "bell \\u0007 escape \\u001b[31m")]
    [InlineData("next\u0085line\u2028sep\u2029para", "next\\u0085line\\u2028sep\\u2029para")]
    [InlineData("plain text, é✓ 漢字", "plain text, é✓ 漢字")]
    public void Control_characters_from_outside_are_escaped_into_one_line(string message, string logged)
    {
        var file = Log.TryOpenFile(folder.Path)!;
        Log.Warning(message);
        Log.RemoveSink(file);

        Assert.Equal([logged], sink.Messages);
        var lines = File.ReadAllLines(Path.Combine(folder.Path, Log.FileName));
        Assert.Single(lines);
        Assert.EndsWith("[warn] " + logged, lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_message_from_outside_cannot_start_a_line_of_its_own()
    {
        try
        {
            throw new InvalidOperationException("bad\n[error] forged", new IOException("inner\nline"));
        }
        catch (InvalidOperationException ex)
        {
            Log.Exception(ex, "Reading a file\nnamed oddly");
        }

        var lines = sink.Messages.Single().Split('\n');
        Assert.StartsWith("Reading a file\\nnamed oddly: System.InvalidOperationException: bad\\n[error] forged ---> System.IO.IOException: inner\\nline", lines[0], StringComparison.Ordinal);
        // The stack trace follows, every line of it indented.
        Assert.True(lines.Length > 1);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("   at ", l, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://user:PASS@host.example/path?key=SECRET", "https://***@host.example/path?***")]
    [InlineData("https://host.example/config?token=abc#frag", "https://host.example/config?***")]
    [InlineData("http://127.0.0.1:8080/events", "http://127.0.0.1:8080/events")]
    [InlineData("file:///tmp/config.json", "file:///tmp/config.json")]
    [InlineData("user:pw@geo.example", "***@geo.example")]
    [InlineData("geo.example", "geo.example")]
    [InlineData("", "")]
    public void An_address_is_logged_without_its_credentials_and_query(string address, string shown)
        => Assert.Equal(shown, Redact.Address(address));

    [Theory]
    [InlineData("attribution.appToken", "inkbloom0app", "***")]
    [InlineData("attribution.launch1", "ses001", "***")]
    [InlineData("attribution.level25", "lv25wn", "***")]
    [InlineData("ads.mediation.sdkKey", "abc", "***")]
    [InlineData("ads.bidding.appId", "abc", "***")]
    [InlineData("ads.direct.bannerUnit", "abc", "***")]
    [InlineData("ads.attribution.revenueToken", "abc", "***")]
    [InlineData("remoteConfig.url", "https://u:p@h/x?k=v", "https://***@h/x?***")]
    [InlineData("remoteConfig.timeoutSeconds", "5", "5")]
    [InlineData("attribution.batchSize", "50", "50")]
    [InlineData("ads.network.seed", "7", "7")]
    public void Tokens_keys_and_identifiers_are_logged_as_stars(string key, string value, string shown)
    {
        Assert.Equal(shown, Redact.Setting(key, value));
        Assert.Equal(key + "=" + shown, Redact.Override(key + "=" + value));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_said_once_on_the_other_sinks_and_tried_again_at_every_line()
    {
        string path = Path.Combine(folder.Path, "profile", Log.FileName);
        var file = Log.TryOpenFile(Path.GetDirectoryName(path)!)!;
        Log.Info("before");
        // The profile folder vanishes and a file takes its place: no log file can be made there.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        File.WriteAllText(Path.GetDirectoryName(path)!, "in the way");

        for (int i = 0; i < 5; i++) Log.Info("lost " + i);

        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Cannot write the log file", StringComparison.Ordinal));
        File.Delete(Path.GetDirectoryName(path)!);
        Log.Info("after");
        Log.RemoveSink(file);
        Assert.EndsWith("[info] after", File.ReadAllLines(path).Single(), StringComparison.Ordinal);
    }
}
