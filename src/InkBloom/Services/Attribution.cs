using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>Desktop attribution: one JSON line per event in "attribution.jsonl" of the profile folder.</summary>
public sealed class FileAttributionService : IAttributionService, IDisposable
{
    private readonly JsonLinesWriter writer;

    public FileAttributionService(string folder) => writer = new JsonLinesWriter(Path.Combine(folder, "attribution.jsonl"));

    public void TrackEvent(string token) => writer.Write(json => json.WriteString("token", token));

    public void TrackEvent(string token, double revenue, string currency)
        => writer.Write(json =>
        {
            json.WriteString("token", token);
            json.WriteNumber("revenue", revenue);
            json.WriteString("currency", currency);
        });

    public void TrackAdRevenue(AdRevenue revenue)
        => writer.Write(json =>
        {
            json.WriteString("revenue_source", revenue.Source);
            json.WriteNumber("revenue", revenue.Amount);
            json.WriteString("currency", revenue.Currency);
            if (revenue.Network is not null) json.WriteString("network", revenue.Network);
            json.WriteString("ad_unit", revenue.AdUnit);
            json.WriteString("placement", revenue.Placement);
        });

    public void Dispose() => writer.Dispose();
}

public sealed class MemoryAttributionService : IAttributionService
{
    public List<string> Tokens { get; } = [];

    public List<AdRevenue> Revenues { get; } = [];

    public void TrackEvent(string token) => Tokens.Add(token);

    /// <summary>
    /// Keeps the token only; the amount and currency are not recorded, and Revenues is filled by
    /// TrackAdRevenue alone.
    /// </summary>
    public void TrackEvent(string token, double revenue, string currency) => Tokens.Add(token);

    public void TrackAdRevenue(AdRevenue revenue) => Revenues.Add(revenue);
}

public static class Attribution
{
    /// <summary>
    /// Starts as the memory service, so reports made before another one is installed stay in that
    /// object and are not passed on.
    /// </summary>
    public static IAttributionService Service { get; set; } = new MemoryAttributionService();

    public static void TrackEvent(string token)
    {
        // Tokens are six characters by contract; anything else would be rejected by the service anyway.
        if (token.Length != 6)
        {
            // Tokens are configuration and stay out of the log; the length tells what is wrong.
            Log.Warning($"Attribution token of wrong length ({token.Length} characters); event not sent.");
            return;
        }
        Service.TrackEvent(token);
    }
}
