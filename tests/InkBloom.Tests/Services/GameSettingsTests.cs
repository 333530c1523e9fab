/*
 * Checks how GameSettings turns settings.json and KEY=VALUE overrides into typed settings. Each
 * test has its own temporary folder, may write a file there first, then calls Load and compares
 * the values, the file left on disk and the captured warnings. Overrides are tested twice: through
 * TryParseOverride for the parsing and through Load for the effect, which must not reach the file.
 * One test goes through Program.Main to see what a bad override does to the start of the program.
 */
using System.Text.Json;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Tests.Services;

/// <summary>settings.json in the profile folder and the --set overrides of the command line.</summary>
public sealed class GameSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-settings-" + Guid.NewGuid().ToString("N"));
    private readonly TestLogSink log = RealTime.CaptureLog();

    /// <summary>
    /// Some tests write the file before the first Load, so the folder has to exist already. This is
    /// also why Dispose can delete it without a check.
    /// </summary>
    public GameSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        RealTime.Release(log);
        Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, GameSettings.FileName);

    /// <summary>
    /// Evaluated anew at each use, so it sees what has been logged up to that moment. Errors count
    /// too, because the test is for Warning or higher.
    /// </summary>
    private IEnumerable<string> Warnings => log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    [Fact]
    public void The_first_start_writes_every_setting_with_its_default_and_reads_it_back_unchanged()
    {
        var first = GameSettings.Load(folder);
        string written = File.ReadAllText(FilePath);

        using var doc = JsonDocument.Parse(written);
        // Joins section and key, so {"store": {"a": 1}} would give "store.a". The comparison below
        // covers the order as well as the names, so Keys must list the settings in the order of
        // the file.
        var keys = doc.RootElement.EnumerateObject().SelectMany(s => s.Value.EnumerateObject().Select(k => s.Name + "." + k.Name));
        Assert.Equal(GameSettings.Keys, keys);
        // An empty section adds nothing to the flattened names, so the presence of "ads" is
        // checked by itself.
        Assert.True(doc.RootElement.TryGetProperty("ads", out var ads) && ads.ValueKind == JsonValueKind.Object);
        Assert.Equal("", first.RemoteConfig.Url);
        Assert.Equal("", first.Geolocation.Host);
        Assert.Equal("", first.Analytics.UploadUrl);

        var again = GameSettings.Load(folder);
        // The second Load reads the file the first one wrote. Equal text shows that no value
        // changes on its way through reading and writing.
        Assert.Equal(written, again.ToJson());
        Assert.Equal(written, File.ReadAllText(FilePath));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The cases are an object cut off in the middle, valid JSON whose root is an array, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"remoteConfig\": { \"url\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_file_that_is_not_a_JSON_object_is_kept_aside_and_replaced_by_the_defaults(string text)
    {
        File.WriteAllText(FilePath, text);
        var settings = GameSettings.Load(folder);

        // Exactly one copy, with the text unchanged, so the player can still recover settings from
        // it.
        var aside = Assert.Single(Directory.GetFiles(folder, GameSettings.CorruptPrefix + "*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(new GameSettings().ToJson(), File.ReadAllText(FilePath));
        Assert.Equal("", settings.RemoteConfig.Url);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("kept it as", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_falls_back_to_its_default_and_the_rest_of_the_file_holds()
    {
        // Two bad values stand before a good one in the same section, so maxBytes shows that
        // reading goes on after a fault instead of dropping the section.
        File.WriteAllText(FilePath, """
            { "remoteConfig": { "url": 5, "timeoutSeconds": "soon", "maxBytes": 2048 },
              "geolocation": { "host": "geo.example" }, "weather": {}, "store": { "colour": "red" } }
            """);
        var settings = GameSettings.Load(folder);

        Assert.Equal("", settings.RemoteConfig.Url);
        // This 5 is the default of timeoutSeconds; it has nothing to do with the 5 written for
        // url.
        Assert.Equal(5, settings.RemoteConfig.TimeoutSeconds);
        Assert.Equal(2048, settings.RemoteConfig.MaxBytes);
        Assert.Equal("geo.example", settings.Geolocation.Host);
        Assert.Contains(Warnings, w => w.Contains("\"remoteConfig.url\" should be a text", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("\"remoteConfig.timeoutSeconds\" should be a number", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("unknown section \"weather\"", StringComparison.Ordinal));
        Assert.Contains(Warnings, w => w.Contains("unknown setting \"store.colour\"", StringComparison.Ordinal));
        // The player's file stays as it was, for them to mend.
        Assert.Empty(Directory.GetFiles(folder, GameSettings.CorruptPrefix + "*"));
    }

    /// <summary>
    /// The upper-case key shows that case is ignored and that the parsed key comes back in its
    /// declared spelling. An empty text after the equals sign is a valid value.
    /// </summary>
    [Theory]
    [InlineData("remoteConfig.url=http://127.0.0.1:8080/config", "remoteConfig.url", "http://127.0.0.1:8080/config")]
    [InlineData("geolocation.timeoutSeconds=2.5", "geolocation.timeoutSeconds", "2.5")]
    [InlineData("ANALYTICS.BATCHSIZE=7", "analytics.batchSize", "7")]
    [InlineData("attribution.level5=abc123", "attribution.level5", "abc123")]
    [InlineData("consent.privacyPolicyUrl=", "consent.privacyPolicyUrl", "")]
    public void An_override_sets_its_key_for_this_run_only(string text, string key, string value)
    {
        // The first Load creates the file, so there is a content to compare with after the
        // override.
        GameSettings.Load(folder);
        string before = File.ReadAllText(FilePath);

        Assert.True(GameSettings.TryParseOverride(text, out var parsedKey, out _, out _));
        Assert.Equal(key, parsedKey);
        Assert.Equal(value, GameSettings.Load(folder, [text]).Get(key));
        Assert.Equal(before, File.ReadAllText(FilePath));
    }

    /// <summary>
    /// NaN is refused although .NET's own parser for doubles accepts the word. "=x" does have an
    /// equals sign but no key before it.
    /// </summary>
    [Theory]
    [InlineData("analytics.batchSize=many", "is not a whole number")]
    [InlineData("remoteConfig.timeoutSeconds=NaN", "is not a number")]
    [InlineData("weather.sun=1", "no setting \"weather.sun\"")]
    [InlineData("remoteConfig.url", "expected KEY=VALUE")]
    [InlineData("=x", "expected KEY=VALUE")]
    public void A_bad_override_is_refused_with_the_reason(string text, string why)
    {
        Assert.False(GameSettings.TryParseOverride(text, out _, out _, out var error));
        Assert.Contains(why, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The value Main returns is the exit code, so a bad --set ends the start with an error instead
    /// of being skipped.
    /// </summary>
    [Fact]
    public void A_bad_override_on_the_command_line_is_a_usage_error()
        => Assert.Equal(Program.UsageError, Program.Main(["--headless", "--set", "weather.sun=1"]));

    [Fact]
    public void Numbers_outside_their_bounds_are_clamped_and_said()
    {
        // A number out of bounds is accepted and moved to the nearest bound, 0 to 1 and 9999 to
        // 120, whereas a text that is no number is refused.
        var settings = GameSettings.Load(folder, ["analytics.batchSize=0", "remoteConfig.timeoutSeconds=9999"]);
        Assert.Equal(1, settings.Analytics.BatchSize);
        Assert.Equal(120, settings.RemoteConfig.TimeoutSeconds);
        Assert.Contains(Warnings, w => w.Contains("analytics.batchSize = 0 is outside 1..1000; using 1", StringComparison.Ordinal));
    }
}
