/*
 * Puts a fifo, a device link, an oversized file, a folder or bad text where the game expects its
 * profile files, then checks that loading gives defaults and a matching warning. Each case works
 * in a temp folder of its own, with a captured log that Warnings filters. The file-kind theory
 * goes through Load, which turns five different loaders into one answer: fell back or not. The
 * text and folder cases call the settings loaders directly, and the last two tests send file
 * addresses through HttpFetch.
 */
using System.Diagnostics;
using InkBloom.Ads;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Services;
using InkBloom.Tests.Level;
using InkBloom.Tests.Services;

namespace InkBloom.Tests.Data;

/// <summary>
/// Every file of the profile as something that is not a file of its kind (a fifo, a link to a
/// device, a huge file, a folder) or a file of its kind with bad text: the game neither waits nor
/// fills its memory, says so in one line, and goes on with what is safe. The memory is the whole
/// process's, so these run alone.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public sealed class HostileProfileFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so a damaged file or a logged line cannot leak
    /// from one case into the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-hostile-profile-").FullName;
    private readonly TestLogSink log = RealTime.CaptureLog();

    public void Dispose()
    {
        RealTime.Release(log);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Evaluated anew at each use, so it must be read after the load under test.
    /// </summary>
    private IEnumerable<string> Warnings => log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in (string[])["settings.json", "ads.json", "window.json", "prefs.json", "inkbloom.log"])
        {
            foreach (var kind in (string[])["fifo", "/dev/zero", "/dev/urandom", "200 MB"]) data.Add(file, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_profile_file_that_is_not_a_plain_file_of_its_size_is_refused_in_one_line_without_waiting(string file, string kind)
    {
        // Elsewhere the case passes without checking anything, the 200 MB one included.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(folder, file);
        HostilePictureTests.Make(path, kind);
        var clock = Stopwatch.StartNew();

        // Run on a pool thread because opening a fifo with no writer can block for good. If Load
        // hangs, the delay wins the race and Assert.Same fails instead of the whole run standing
        // still.
        var task = Task.Run(() => Load(file));
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))));
        // WhenAny does not rethrow, so this await is what brings out an exception thrown by Load.
        bool fellBack = await task;

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        // 2L << 30 is 2,147,483,648 bytes (2 GiB); without the L the shift would overflow int and
        // turn negative.
        Assert.True(Process.GetCurrentProcess().WorkingSet64 < 2L << 30, "memory ran away");
        // A long log is a log: it is written on; everything else is refused and said so.
        if (file == "inkbloom.log" && kind == "200 MB")
        {
            Assert.False(fellBack);
            return;
        }
        Assert.True(fellBack);
        string said = kind switch
        {
            "fifo" => "is a fifo, not a regular file",
            "200 MB" => "bytes, more than the",
            _ => "is a character device, not a regular file",
        };
        // Counts only the warnings that hold this fragment: none or two fail, while other warnings
        // are let through.
        Assert.Single(Warnings, w => w.Contains(said, StringComparison.Ordinal));
    }

    /// <summary>Loads the file as the game does; true when it fell back to the defaults (or the console).</summary>
    private bool Load(string file)
    {
        switch (file)
        {
            case "settings.json":
                return GameSettings.Load(folder).RemoteConfig.Url == "";
            case "ads.json":
                return AdSettings.Load(folder).RewardedSeconds == new AdSettings().RewardedSeconds;
            case "window.json":
                return WindowKeeper.Read(folder) is null;
            case "prefs.json":
                var store = PreferenceStore.Open(folder);
                // An empty store is not enough: the bad file must also be gone from its name after
                // opening.
                return !store.HasKey("user_data") && File.Exists(Path.Combine(folder, file)) is false;
            default:
                var sink = Log.TryOpenFile(folder);
                if (sink is null) return true;
                // Takes the opened log off the shared Log again, before Dispose deletes the folder
                // under it.
                Log.RemoveSink(sink);
                return false;
        }
    }

    /// <summary>
    /// Label, file text and expected warning. The path in the warning is the same for a key in
    /// other cases and for a repeated section: the doubled setting is named, not the section.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "a key twice", """{"remoteConfig":{"url":"https://one.example/c","url":"https://two.example/c"}}""", "\"remoteConfig.url\" is given more than once" },
        { "a key twice in other cases", """{"remoteConfig":{"url":"https://one.example/c","URL":"https://two.example/c"}}""", "\"remoteConfig.url\" is given more than once" },
        { "a section twice", """{"remoteConfig":{"url":"https://one.example/c"},"remoteConfig":{"url":"https://two.example/c"}}""", "\"remoteConfig.url\" is given more than once" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_setting_given_twice_keeps_its_default_with_one_line(string what, string json, string said)
    {
        File.WriteAllText(Path.Combine(folder, GameSettings.FileName), json);

        var settings = GameSettings.Load(folder);

        // Both addresses in the file are non-empty, so a loader that let the first or the last one
        // win would fail here.
        Assert.Equal("", settings.RemoteConfig.Url);
        Assert.Single(Warnings, w => w.Contains(said, StringComparison.Ordinal));
        // Only uses the parameter, which serves to label the case in the test's name.
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void Settings_that_are_not_utf8_text_are_kept_aside_and_the_defaults_used()
    {
        // The bytes 0xFF and 0xFE occur nowhere in valid UTF-8; without them the joined text would
        // be well-formed JSON, so the encoding alone is at fault.
        var start = """{"remoteConfig":{"url":"https://x.example/"""u8.ToArray();
        File.WriteAllBytes(Path.Combine(folder, GameSettings.FileName), [.. start, 0xFF, 0xFE, .. "\"}}"u8.ToArray()]);

        var settings = GameSettings.Load(folder);

        Assert.Equal("", settings.RemoteConfig.Url);
        var aside = Assert.Single(Directory.GetFiles(folder, GameSettings.CorruptPrefix + "*"));
        // The start is 42 bytes long, so index 42 must still be 0xFF. A copy written from decoded
        // text would hold a replacement character's 0xEF there.
        Assert.Equal(0xFF, File.ReadAllBytes(aside)[start.Length]);
        Assert.Single(Warnings, w => w.Contains("is not valid UTF-8 text", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BadAds => new()
    {
        { "a key twice", "is given more than once" },
        { "not UTF-8", "is not valid UTF-8 text" },
        { "a folder", "ads.json: it is a folder" },
    };

    [Theory]
    [MemberData(nameof(BadAds))]
    public void Bad_ad_settings_keep_the_defaults_with_one_line(string what, string said)
    {
        var path = Path.Combine(folder, AdSettings.FileName);
        switch (what)
        {
            case "a key twice":
                // The repeated key has another key between its two values, and the default is
                // expected rather than 40 or 2.
                File.WriteAllText(path, """{"ads.reward.seconds": 40, "ads.inter.seconds": 7, "ads.reward.seconds": 2}""");
                break;
            case "not UTF-8":
                // 0xC0 0xAF is an overlong form that UTF-8 forbids. The seconds after it are well
                // formed, yet their default is expected too: bad encoding drops the whole file, a
                // repeated key only itself.
                File.WriteAllBytes(path, [.. "{\"ads.network.name\": \""u8.ToArray(), 0xC0, 0xAF, .. "\", \"ads.reward.seconds\": 40}"u8.ToArray()]);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        var settings = AdSettings.Load(folder);

        Assert.Equal(new AdSettings().RewardedSeconds, settings.RewardedSeconds);
        Assert.Equal(new AdSettings().NetworkName, settings.NetworkName);
        Assert.Single(Warnings, w => w.Contains(said, StringComparison.Ordinal));
        // Another key of the same file still counts.
        if (what == "a key twice") Assert.Equal(7f, settings.InterstitialSeconds);
    }

    public static TheoryData<string> NotAFile => ["fifo", "/dev/zero", "/dev/urandom"];

    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task A_file_address_of_remote_configuration_is_read_as_a_file_and_refused_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(folder, "config.json");
        HostilePictureTests.Make(path, kind);
        var clock = Stopwatch.StartNew();

        // The fetch gets a one-second limit and a cap of 65536 bytes; the five-second race below
        // catches a fetch that ignores its own limit.
        var task = HttpFetch.GetAsync(new Uri(path).AbsoluteUri, TimeSpan.FromSeconds(1), 65536);
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(5))));
        var result = await task;

        Assert.Equal(FetchOutcome.Failed, result.Outcome);
        // The text tells a refusal by kind from a time-out, which could also end within the 1.5
        // seconds allowed below.
        Assert.Contains("not a regular file", result.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public async Task A_file_address_over_the_cap_is_refused_before_it_is_read()
    {
        var path = Path.Combine(folder, "config.json");
        // Sets a length of 300 * 1024 = 307200 bytes without writing content; the using closes the
        // file before the fetch opens it.
        using (var f = File.Create(path)) f.SetLength(300 * 1024);

        var task = HttpFetch.GetAsync(new Uri(path).AbsoluteUri, TimeSpan.FromSeconds(1), 65536);
        var result = await task;

        Assert.Equal(FetchOutcome.TooLarge, result.Outcome);
        // The full length must be named, which a read stopped at the 65536-byte cap would not have
        // learned.
        Assert.Contains("307200 bytes", result.Error);
    }
}
