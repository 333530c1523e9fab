/*
 * Calls the file-based attribution and analytics services, then reads back the JSON lines they
 * wrote and checks which properties are present and of what kind. In both tests the service is
 * disposed before its file is read, so the checks do not depend on an open handle or on text still
 * waiting to be written.
 */
using System.Text.Json;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.Tests.Platform;

/// <summary>The desktop analytics and attribution services: one JSON line per call in the profile folder.</summary>
public sealed class EventFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random part of the name gives every test
    /// its own folder and line counts start from zero.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check covers a test that fails before the folder exists; deleting a missing folder
        // would throw and add a second error.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays usable by itself. A line that
    /// is not valid JSON makes Parse throw and fails the test.
    /// </summary>
    private List<JsonElement> Lines(string file)
        => File.ReadAllLines(Path.Combine(folder, file)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Attribution_writes_tokens_revenue_events_and_ad_revenue_with_every_field()
    {
        using (var service = new FileAttributionService(folder))
        {
            service.TrackEvent("abc123");
            service.TrackEvent("rev456", 0.25, "USD");
            service.TrackAdRevenue(new AdRevenue("applovin_max_sdk", 0.004, "USD", "AdMob", "unit-1", "next_level"));
            service.TrackAdRevenue(new AdRevenue("admob_sdk", 0.002, "usd", null, "unit-2", "Banner"));
        }

        var lines = Lines("attribution.jsonl");
        Assert.Equal(4, lines.Count);
        Assert.Equal("abc123", lines[0].GetProperty("token").GetString());
        // An event without revenue leaves the property out altogether, rather than writing zero or
        // null.
        Assert.False(lines[0].TryGetProperty("revenue", out _));
        Assert.Equal("rev456", lines[1].GetProperty("token").GetString());
        Assert.Equal(0.25, lines[1].GetProperty("revenue").GetDouble());
        Assert.Equal("USD", lines[1].GetProperty("currency").GetString());
        Assert.Equal("applovin_max_sdk", lines[2].GetProperty("revenue_source").GetString());
        Assert.Equal(0.004, lines[2].GetProperty("revenue").GetDouble());
        Assert.Equal("AdMob", lines[2].GetProperty("network").GetString());
        Assert.Equal("unit-1", lines[2].GetProperty("ad_unit").GetString());
        Assert.Equal("next_level", lines[2].GetProperty("placement").GetString());
        // The direct network reports no network name; the line leaves it out rather than writing null.
        Assert.False(lines[3].TryGetProperty("network", out _));
        // The currency is written as it was given: lower case here, upper case in the lines
        // before.
        Assert.Equal("usd", lines[3].GetProperty("currency").GetString());
        Assert.All(lines, l => Assert.True(l.TryGetProperty("time", out _)));
    }

    [Fact]
    public void Analytics_writes_doubles_as_numbers_and_everything_else_as_text()
    {
        using (var service = new FileAnalyticsService(folder))
        {
            service.SetUserId("install-1");
            service.LogEvent("paid_ad_impression", [("ad_unit", "u"), ("value", 0.5)]);
            service.LogEvent("LevelStatus_Start_3", []);
            service.SetUserProperty("unlock_level", "1");
        }

        var lines = Lines("analytics.jsonl");
        // Four calls give three lines: setting the user id writes none of its own, and the id
        // appears on the events that follow.
        Assert.Equal(3, lines.Count);
        Assert.Equal("paid_ad_impression", lines[0].GetProperty("event").GetString());
        Assert.Equal("install-1", lines[0].GetProperty("user").GetString());
        Assert.Equal(JsonValueKind.Number, lines[0].GetProperty("params").GetProperty("value").ValueKind);
        Assert.Equal("u", lines[0].GetProperty("params").GetProperty("ad_unit").GetString());
        // An event without parameters still gets a params object, which is empty, so a reader can
        // rely on finding it.
        Assert.Empty(lines[1].GetProperty("params").EnumerateObject());
        Assert.Equal("unlock_level", lines[2].GetProperty("user_property").GetString());
        Assert.Equal("1", lines[2].GetProperty("value").GetString());
    }
}
