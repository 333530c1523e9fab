namespace InkBloom.Platform;

/// <summary>One paid impression as the attribution service records it.</summary>
public sealed record AdRevenue(string Source, double Amount, string Currency, string? Network, string AdUnit, string Placement);

/// <summary>What the game needs of an attribution service: events by token and ad revenue.</summary>
public interface IAttributionService
{
    void TrackEvent(string token);

    void TrackEvent(string token, double revenue, string currency);

    void TrackAdRevenue(AdRevenue revenue);
}
