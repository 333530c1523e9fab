using InkBloom.Engine;

namespace InkBloom.Services;

/// <summary>What the game needs of an attribution service: events by token and ad revenue.</summary>
public interface IAttributionService
{
    void TrackEvent(string token);

    void TrackAdRevenue(string source, double revenue, string currency);
}

/// <summary>Desktop attribution: one JSON line per event in "attribution.jsonl" of the profile folder.</summary>
public sealed class FileAttributionService : IAttributionService, IDisposable
{
    private readonly JsonLinesWriter writer;

    public FileAttributionService(string folder) => writer = new JsonLinesWriter(Path.Combine(folder, "attribution.jsonl"));

    public void TrackEvent(string token) => writer.Write(json => json.WriteString("token", token));

    public void TrackAdRevenue(string source, double revenue, string currency)
        => writer.Write(json =>
        {
            json.WriteString("revenue_source", source);
            json.WriteNumber("revenue", revenue);
            json.WriteString("currency", currency);
        });

    public void Dispose() => writer.Dispose();
}

public sealed class MemoryAttributionService : IAttributionService
{
    public List<string> Tokens { get; } = [];

    public void TrackEvent(string token) => Tokens.Add(token);

    public void TrackAdRevenue(string source, double revenue, string currency) => Tokens.Add($"revenue:{source}:{revenue}");
}

public static class Attribution
{
    public static IAttributionService Service { get; set; } = new MemoryAttributionService();

    public static void TrackEvent(string token)
    {
        // Tokens are six characters by contract; anything else would be rejected by the service anyway.
        if (token.Length != 6)
        {
            Log.Warning("Attribution token of wrong length: " + token);
            return;
        }
        Service.TrackEvent(token);
    }
}
