/*
 * Checks how ad settings are validated, loaded from a file and overridden from the command line.
 * Everything passes through AdSettings by string key: TrySet accepts or refuses a value, Load
 * reads a JSON file from a folder, and IsOverride splits a key=value text. A sink on the shared
 * Log collects messages, so the tests can also check what a refusal writes.
 */
using InkBloom.Ads;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Tests.Ads;

/// <summary>The ad settings: forms the services expect, ranges of the network's knobs, and a log that names keys only.</summary>
public sealed class AdSettingsTests : IDisposable
{
    private readonly TestLogSink log = new();

    public AdSettingsTests() => Log.AddSink(log);

    /// <summary>
    /// Log is shared by the whole process, so a sink left behind would go on collecting other
    /// tests' messages.
    /// </summary>
    public void Dispose() => Log.RemoveSink(log);

    /// <summary>
    /// Most refused rows miss the accepted form narrowly: 15 hex digits instead of 16, a Z among
    /// the digits, ~ in place of /, a GUID without dashes, five characters instead of six. A bare
    /// number is refused for the precision, and an unknown key is refused like a bad value.
    /// </summary>
    [Theory]
    [InlineData("ads.mediation.interstitialUnit", "0123456789abcdef", true)]
    [InlineData("ads.mediation.interstitialUnit", "0123456789abcde", false)]
    [InlineData("ads.mediation.rewardedUnit", "0123456789ABCDEZ", false)]
    [InlineData("ads.direct.bannerUnit", "ca-app-pub-1234567890123456/1234567890", true)]
    [InlineData("ads.direct.appOpenUnit", "ca-app-pub-1234567890123456~1234567890", false)]
    [InlineData("ads.bidding.appId", "532b1a4f-54bc-4d87-8338-0275fc7b7be8", true)]
    [InlineData("ads.bidding.rewardedSlot", "532b1a4f54bc4d8783380275fc7b7be8", false)]
    [InlineData("ads.attribution.banner25", "abc123", true)]
    [InlineData("ads.attribution.rewarded3", "abc12", false)]
    [InlineData("ads.inter.fillRate", "0.25", true)]
    [InlineData("ads.inter.fillRate", "1.5", false)]
    [InlineData("ads.reward.seconds", "NaN", false)]
    [InlineData("ads.revenue.precision", "Precise", true)]
    [InlineData("ads.revenue.precision", "7", false)]
    [InlineData("ads.network.offline", "yes", false)]
    [InlineData("ads.nothing", "1", false)]
    public void A_value_is_taken_only_in_its_form_and_a_refusal_names_the_key_but_not_the_value(string key, string value, bool taken)
    {
        var settings = new AdSettings();
        // Read beforehand because a refused value must leave the earlier one in place.
        string? before = settings.Get(key);
        Assert.Equal(taken, settings.TrySet(key, value));
        Assert.Equal(taken ? value : before, settings.Get(key));
        if (taken) return;
        // A refusal writes exactly one line, and an accepted value returns before this check.
        var line = Assert.Single(log.Messages);
        Assert.Contains(key, line);
        Assert.DoesNotContain(value, line);
    }

    [Fact]
    public void The_defaults_are_in_the_forms_they_must_have()
    {
        var defaults = new AdSettings();
        var copy = new AdSettings();
        // Feeds each default back through the validation, so a new key whose default breaks its
        // own rule fails here under its name.
        foreach (var key in AdSettings.Keys) Assert.True(copy.TrySet(key, defaults.Get(key)!), key);
        Assert.Empty(log.Messages);
        Assert.Equal(86, defaults.MediationSdkKey.Length);
        // The form accepted above adds up to this: 11 for "ca-app-pub-", 16 digits, a slash and 10
        // digits make 38.
        Assert.Equal(38, defaults.AppOpenAdUnit.Length);
    }

    [Fact]
    public void A_settings_file_changes_what_it_names_and_a_broken_one_keeps_the_defaults()
    {
        var folder = Path.Combine(Path.GetTempPath(), "inkbloom-adset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, AdSettings.FileName);
            // Values may be JSON booleans, numbers or strings. The array is the wrong kind for a
            // fill rate, so that key keeps its default of 1 and is logged, while the others still
            // apply.
            File.WriteAllText(file, """{ "ads.network.offline": true, "ads.banner.loadSeconds": 2.5, "ads.revenue.precision": "Unknown", "ads.inter.fillRate": [1] }""");
            var s = AdSettings.Load(folder);
            Assert.True(s.ForceOffline);
            Assert.Equal(2.5f, s.Banner.LoadSeconds);
            Assert.Equal(AdValuePrecision.Unknown, s.Precision);
            Assert.Equal(1f, s.Interstitial.FillRate);
            Assert.Contains(log.Messages, m => m.Contains("ads.inter.fillRate", StringComparison.Ordinal));

            File.WriteAllText(file, "{ not json");
            // Text that cannot be parsed must not throw: Load returns the defaults and says so in
            // the log.
            var broken = AdSettings.Load(folder);
            Assert.False(broken.ForceOffline);
            Assert.Contains(log.Messages, m => m.Contains("using the ad defaults", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("ads.network.offline=true", true)]
    [InlineData("ads.network.offline=false", false)]
    public void A_command_line_override_names_an_ad_setting_and_sets_it(string text, bool offline)
    {
        Assert.True(AdSettings.IsOverride(text, out var key, out var value));
        // Starts from the opposite value, so the assertion cannot pass unless TrySet really
        // changed it.
        var settings = new AdSettings { ForceOffline = !offline };
        Assert.True(settings.TrySet(key, value));
        Assert.Equal(offline, settings.ForceOffline);
        Assert.False(AdSettings.IsOverride("remoteConfig.url=x", out _, out _));
    }
}
