namespace InkBloom.Platform;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    Unknown,
    Throttled,
    Error,
}

/// <summary>The outcome of the latest fetch: its status, why it failed, until when fetches are throttled, when one last succeeded.</summary>
public sealed record ConfigFetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>What the game needs of a remote configuration service. Continuations may run on any thread.</summary>
public interface IRemoteConfigService
{
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Asks the server unless values younger than <paramref name="cacheExpiration"/> are held (zero: always ask, within the service's throttling).</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    ConfigFetchInfo Info { get; }

    /// <summary>Makes the fetched values the ones read; true when they changed anything.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value, else the default, as a whole number; false when the key has none that reads as one.</summary>
    bool TryGetLong(string key, out long value);

    /// <summary>The active value, else the default, as a finite number; false when the key has none that reads as one.</summary>
    bool TryGetDouble(string key, out double value);

    /// <summary>The active value, else the default, as text (numbers and flags give their JSON text); false for a missing key, an object or a list.</summary>
    bool TryGetString(string key, out string value);
}
