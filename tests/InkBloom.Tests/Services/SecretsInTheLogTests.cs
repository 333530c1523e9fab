using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Tests.Services;

/// <summary>Tokens, keys, identifiers and the credentials and query of addresses never reach the log, wherever a setting is logged.</summary>
public sealed class SecretsInTheLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-secrets-").FullName;
    private readonly TestLogSink log = RealTime.CaptureLog();

    public SecretsInTheLogTests() => Prefs.Open(folder);

    public void Dispose()
    {
        GameServices.Shutdown();
        GameServices.Reset();
        RealTime.Release(log);
        Prefs.Reset();
        Directory.Delete(folder, recursive: true);
    }

    private static readonly string[] Secrets = ["FILETOKEN", "FILEPASS", "FILEKEY", "CLITOKEN", "CLILAUNCH", "CLILEVEL", "CLIPASS", "CLIKEY", "GEOPASS", "GEOKEY", "UPPASS", "UPKEY"];

    [Fact]
    public void Settings_from_the_file_and_the_command_line_are_logged_without_their_secrets()
    {
        File.WriteAllText(Path.Combine(folder, GameSettings.FileName), """
            {"attribution": {"appToken": "FILETOKEN", "uploadUrl": "https://user:FILEPASS@127.0.0.1:1/up?key=FILEKEY", "launch1": 5}}
            """);
        var settings = GameSettings.Load(folder,
        [
            "attribution.appToken=CLITOKEN",
            "attribution.launch2=CLILAUNCH",
            "attribution.level5=CLILEVEL",
            "remoteConfig.url=https://u:CLIPASS@127.0.0.1:1/config?key=CLIKEY",
            "geolocation.host=https://u:GEOPASS@geo.example?k=GEOKEY",
            "analytics.uploadUrl=https://u:UPPASS@127.0.0.1:1/events?key=UPKEY",
            "analytics.timeoutSeconds=nope",
        ]);
        GameServices.Install(folder, settings);
        // Port 1 refuses: the failure line names the address too.
        RealTime.Wait(GameServices.RemoteConfig.FetchAsync(TimeSpan.Zero));

        Assert.Equal("CLITOKEN", settings.Attribution.AppToken);
        Assert.True(log.Contains("Setting attribution.appToken = \"***\" for this run."));
        Assert.True(log.Contains("Remote configuration from https://***@127.0.0.1:1/config?***"));
        Assert.True(log.Contains("Analytics events are uploaded to https://***@127.0.0.1:1/events?***"));
        Assert.True(log.Contains("geolocation https://***@geo.example?***"));
        foreach (var secret in Secrets) Assert.DoesNotContain(log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
    }
}
