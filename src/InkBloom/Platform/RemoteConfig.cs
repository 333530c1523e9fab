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

    long GetLong(string key);

    double GetDouble(string key);

    string GetString(string key);
}
