using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>Desktop attribution: one JSON line per event in "attribution.jsonl" of the profile folder.</summary>
public sealed class FileAttributionService : IAttributionService, IDisposable
{
    public const string FileName = "attribution.jsonl";

    private readonly JsonLinesWriter writer;
    private readonly string? appToken;

    /// <summary>Writes into <paramref name="folder"/>; an <paramref name="uploader"/> also sends every line out; <paramref name="appToken"/>, when given, goes into every line.</summary>
    public FileAttributionService(string folder, EventUploader? uploader = null, string? appToken = null)
    {
        writer = new JsonLinesWriter(Path.Combine(folder, FileName), uploader);
        this.appToken = string.IsNullOrEmpty(appToken) ? null : appToken;
    }

    public void TrackEvent(string token) => Write(json => json.WriteString("token", token));

    public void TrackEvent(string token, double revenue, string currency)
        => Write(json =>
        {
            json.WriteString("token", token);
            json.WriteNumber("revenue", revenue);
            json.WriteString("currency", currency);
        });

    public void TrackAdRevenue(AdRevenue revenue)
        => Write(json =>
        {
            json.WriteString("revenue_source", revenue.Source);
            json.WriteNumber("revenue", revenue.Amount);
            json.WriteString("currency", revenue.Currency);
            if (revenue.Network is not null) json.WriteString("network", revenue.Network);
            json.WriteString("ad_unit", revenue.AdUnit);
            json.WriteString("placement", revenue.Placement);
        });

    public void Dispose() => writer.Dispose();

    private void Write(Action<System.Text.Json.Utf8JsonWriter> body)
        => writer.Write(json =>
        {
            if (appToken is not null) json.WriteString("app", appToken);
            body(json);
        });
}

public sealed class MemoryAttributionService : IAttributionService
{
    public List<string> Tokens { get; } = [];

    public List<AdRevenue> Revenues { get; } = [];

    public void TrackEvent(string token) => Tokens.Add(token);

    public void TrackEvent(string token, double revenue, string currency) => Tokens.Add(token);

    public void TrackAdRevenue(AdRevenue revenue) => Revenues.Add(revenue);
}

public static class Attribution
{
    // The run's attribution service; the game installs the file service at start.
    private sealed class State
    {
        public IAttributionService Service = new MemoryAttributionService();
    }

    public static IAttributionService Service
    {
        get => Core.GameSession.Current.Get<State>().Service;
        set => Core.GameSession.Current.Get<State>().Service = value;
    }

    public static void TrackEvent(string token)
    {
        if (IsToken(token)) Service.TrackEvent(token);
    }

    public static void TrackEvent(string token, double revenue, string currency)
    {
        if (IsToken(token)) Service.TrackEvent(token, revenue, currency);
    }

    /// <summary>One paid impression: amount, currency, network, ad unit and placement.</summary>
    public static void TrackAdRevenue(AdRevenue revenue) => Service.TrackAdRevenue(revenue);

    // Tokens are six characters by contract; anything else would be rejected by the service anyway.
    private static bool IsToken(string token)
    {
        if (token.Length == 6) return true;
        // Tokens are configuration and stay out of the log; the length tells what is wrong.
        Log.Warning($"Attribution token of wrong length ({token.Length} characters); event not sent.");
        return false;
    }
}
