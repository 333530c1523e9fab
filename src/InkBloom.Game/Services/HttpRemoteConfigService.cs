/*
 * Moves remote settings through three dictionaries: a background fetch fills fetched, activation
 * moves that set into active, and lookups read active before defaults. FetchAsync decides under
 * the lock whether a request may go out; Run then sends it outside the lock and records the
 * outcome in info and in its task. A caller sets defaults, awaits a fetch and then activates,
 * since the TryGet methods see nothing of a fetch before ActivateAsync. Those methods convert
 * between JSON kinds and .NET types and return false when a value does not convert.
 */
using System.Globalization;
using System.Text.Json;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>Why a fetch failed; the fetch task ends faulted with it.</summary>
public sealed class RemoteConfigFetchException(string message) : Exception(message);

/// <summary>
/// The desktop remote configuration service: GETs one JSON object (key to value) from the
/// configured address on the thread pool, with a time-out and a size limit. Fetched values wait
/// until they are activated. It throttles itself (a number of requests per hour) and obeys a
/// server's "too many requests"; both limits are kept in the preference store so a restart does
/// not lift them.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService
{
    public const string ThrottledUntilKey = "remote_config_throttled_until";
    /// <summary>
    /// Holds UTC tick counts joined by '|'; the hold above is a round-trip ("O") date text.
    /// </summary>
    public const string RequestTimesKey = "remote_config_requests";

    private static readonly TimeSpan Window = TimeSpan.FromHours(1);

    private readonly RemoteConfigSettings settings;
    /// <summary>
    /// A function rather than a store, so each use reaches the store that is current at that
    /// moment.
    /// </summary>
    private readonly Func<PreferenceStore> prefs;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement> active = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts as a failure, so the cache test in FetchAsync cannot pass before a first success.
    /// </summary>
    private ConfigFetchInfo info = new(LastFetchStatus.Failure, FetchFailureReason.Unknown, DateTime.MinValue, DateTime.MinValue);
    private Task? pending;

    public HttpRemoteConfigService(RemoteConfigSettings settings, Func<PreferenceStore>? prefs = null, TimeProvider? clock = null)
    {
        this.settings = settings;
        this.prefs = prefs ?? (static () => Prefs.Current);
        this.clock = clock ?? TimeProvider.System;
    }

    public ConfigFetchInfo Info
    {
        get
        {
            lock (gate) return info;
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> values)
    {
        // Copies the caller's dictionary, so later changes to it do not reach lookups, and
        // replaces the earlier defaults as a whole.
        lock (gate) defaults = new Dictionary<string, object>(values, StringComparer.Ordinal);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The checks run in order: running fetch, cache age, address, throttle. Only a call that
    /// passes them all is recorded and sent, so refused calls use up none of the hourly allowance.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            // Callers that arrive during a fetch share its task instead of starting a second
            // request.
            if (pending is { IsCompleted: false }) return pending;
            var now = Now;
            // With an expiration of 12 hours and a success 3 hours ago, this completes without a
            // request. Zero skips the cache, and so does a failure since that success, because the
            // status is then no longer Success.
            if (cacheExpiration > TimeSpan.Zero && info.LastFetchStatus == LastFetchStatus.Success && now - info.FetchTime < cacheExpiration)
                return Task.CompletedTask;
            if (string.IsNullOrWhiteSpace(settings.Url))
            {
                Log.Info("Remote configuration: no address is set (remoteConfig.url); the built-in or cached values hold.");
                return Fail(FetchFailureReason.Error, "no address set");
            }
            var until = ThrottledUntil(now);
            if (until > now)
            {
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
                return Task.FromException(new RemoteConfigFetchException("throttled until " + until.ToString("O", CultureInfo.InvariantCulture)));
            }
            // Counted before the reply is known, so a request that fails uses up the allowance
            // too.
            RecordRequest(now);
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
            // Run needs the lock to store its result, so the Pending status above cannot overwrite
            // it. Task.Run unwraps the inner task: the one returned ends when Run ends and carries
            // its exception.
            return pending = Task.Run(Run);
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            // Also the case after a reply of "{}": the active values stay rather than being
            // emptied.
            if (fetched.Count == 0) return Task.FromResult(false);
            // Equal counts plus every fetched key found in active means the same keys. Values
            // compare as raw text, so 1 and 1.0 count as a change.
            bool changed = fetched.Count != active.Count || fetched.Any(kv => !active.TryGetValue(kv.Key, out var old) || old.GetRawText() != kv.Value.GetRawText());
            // A swap, not a merge: a key missing from the new reply falls back to its default.
            active = fetched;
            // Must be a new dictionary; clearing the old one would empty active, which now refers
            // to it.
            fetched = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            return Task.FromResult(changed);
        }
    }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        if (Lookup(key, out var e, out var fallback))
        {
            // An active value of the wrong kind gives false without trying the default. A number
            // such as 2.0 goes through the double path and gives 2; 2.5 gives false.
            return e.ValueKind switch
            {
                JsonValueKind.Number => e.TryGetInt64(out value) || (e.TryGetDouble(out var d) && Whole(d, out value)),
                JsonValueKind.String => ParseWhole(e.GetString()!, out value),
                _ => false,
            };
        }
        switch (fallback)
        {
            case int i:
                value = i;
                return true;
            case long l:
                value = l;
                return true;
            case float or double:
                return Whole(Convert.ToDouble(fallback, CultureInfo.InvariantCulture), out value);
            case string s:
                return ParseWhole(s, out value);
            // Also reached when the key has no default, as fallback is then null.
            default:
                return false;
        }
    }

    public bool TryGetDouble(string key, out double value)
    {
        value = 0;
        if (Lookup(key, out var e, out var fallback))
        {
            // Only NaN is refused here, so range checks are up to the caller, as in
            // RemoteConfigControl.ReadFloat.
            return e.ValueKind switch
            {
                JsonValueKind.Number => e.TryGetDouble(out value) && !double.IsNaN(value),
                JsonValueKind.String => ParseNumber(e.GetString()!, out value),
                _ => false,
            };
        }
        switch (fallback)
        {
            case int or long or float or double:
                // Widening shows a float's rounding: 0.01f becomes about 0.00999999978, and
                // narrowing it again gives 0.01f.
                value = Convert.ToDouble(fallback, CultureInfo.InvariantCulture);
                return true;
            case string s:
                return ParseNumber(s, out value);
            default:
                return false;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (Lookup(key, out var e, out var fallback))
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    value = e.GetString()!;
                    return true;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    // Raw text keeps the server's spelling: 1.50 stays "1.50" and true stays
                    // "true".
                    value = e.GetRawText();
                    return true;
                default:
                    return false;
            }
        }
        if (fallback is null) return false;
        value = Convert.ToString(fallback, CultureInfo.InvariantCulture) ?? "";
        return true;
    }

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    /// <summary>The active value of <paramref name="key"/> (a JSON null counts as none), else its default in <paramref name="fallback"/>.</summary>
    private bool Lookup(string key, out JsonElement element, out object? fallback)
    {
        lock (gate)
        {
            // Filled even when an active value exists; callers use it only when the result is
            // false.
            defaults.TryGetValue(key, out fallback);
            return active.TryGetValue(key, out element) && element.ValueKind != JsonValueKind.Null;
        }
    }

    private async Task Run()
    {
        var url = settings.Url.Trim();
        var shown = Redact.Address(url);
        var result = await HttpFetch.GetAsync(url, TimeSpan.FromSeconds(settings.TimeoutSeconds), settings.MaxBytes).ConfigureAwait(false);
        // Read after the reply, so a hold and the fetch time count from its arrival, not from the
        // sending.
        var now = Now;
        string problem;
        if (result.IsOk)
        {
            if (TryParse(result.Body, out var values, out problem))
            {
                lock (gate)
                {
                    // Replaces an earlier fetch that was never activated.
                    fetched = values;
                    info = new ConfigFetchInfo(LastFetchStatus.Success, FetchFailureReason.Unknown, info.ThrottledEndTime, now);
                }
                return;
            }
        }
        else if (result.Outcome == FetchOutcome.Status && result.Status == 429)
        {
            // A missing, zero or negative retry time gives way to the configured seconds; the next
            // line cuts a hold of three days to one.
            var hold = result.RetryAfter is { } after && after > TimeSpan.Zero ? after : TimeSpan.FromSeconds(settings.ThrottleSeconds);
            if (hold > TimeSpan.FromDays(1)) hold = TimeSpan.FromDays(1);
            var until = now + hold;
            var store = prefs();
            store.SetString(ThrottledUntilKey, until.ToString("O", CultureInfo.InvariantCulture));
            // Saved at once so that the hold outlasts a sudden end of the game.
            store.Save();
            lock (gate) info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
            Log.Warning($"Remote configuration from {shown}: too many requests; asking again after {until.ToString("O", CultureInfo.InvariantCulture)}.");
            throw new RemoteConfigFetchException("throttled by the server");
        }
        else
        {
            problem = result.Error;
        }
        Log.Warning($"Remote configuration from {shown}: {problem}; the values in force stay.");
        // Only status and reason change; the time of the last successful fetch is kept.
        lock (gate) info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        throw new RemoteConfigFetchException(problem);
    }

    /// <summary>
    /// Changes info without locking, so the caller must hold the gate.
    /// </summary>
    private Task Fail(FetchFailureReason reason, string why)
    {
        info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason };
        return Task.FromException(new RemoteConfigFetchException(why));
    }

    /// <summary>The later of the server's hold and the end of the local per-hour limit.</summary>
    private DateTime ThrottledUntil(DateTime now)
    {
        var store = prefs();
        DateTime until = DateTime.MinValue;
        // Missing or unreadable text does not parse and leaves no hold.
        if (DateTime.TryParse(store.GetString(ThrottledUntilKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var held)) until = held.ToUniversalTime();
        var recent = RecentRequests(now);
        if (recent.Count >= settings.MaxFetchesPerHour)
        {
            // With a limit of 5 and requests at 10:00, 10:05, 10:10, 10:20 and 10:30, this picks
            // 10:00 and gives 11:00, when only four still count.
            var local = recent[^settings.MaxFetchesPerHour] + Window;
            if (local > until) until = local;
        }
        return until;
    }

    private void RecordRequest(DateTime now)
    {
        var recent = RecentRequests(now);
        recent.Add(now);
        // Writes back only the last hour's times plus this one, so the stored text does not keep
        // growing.
        prefs().SetString(RequestTimesKey, string.Join('|', recent.Select(t => t.Ticks.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Request times of the last hour, oldest first; times in the future (a clock set back) are dropped too.</summary>
    private List<DateTime> RecentRequests(DateTime now)
    {
        var list = new List<DateTime>();
        foreach (var piece in prefs().GetString(RequestTimesKey, "").Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // The range test comes first because the DateTime constructor throws on ticks outside
            // it; a damaged piece is skipped and the others still count.
            if (!long.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) continue;
            var t = new DateTime(ticks, DateTimeKind.Utc);
            // A request exactly one hour old no longer counts, which matches FetchAsync letting a
            // call through once the limit's end equals now.
            if (t > now - Window && t <= now) list.Add(t);
        }
        // ThrottledUntil indexes from the end and relies on this order.
        list.Sort();
        return list;
    }

    private static bool TryParse(string body, out Dictionary<string, JsonElement> values, out string problem)
    {
        values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the reply is JSON but not an object";
                return false;
            }
            // Clone detaches the value from the document, which is disposed on return. When a name
            // occurs twice, the last value wins.
            foreach (var member in doc.RootElement.EnumerateObject()) values[member.Name] = member.Value.Clone();
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = "the reply is not JSON (" + ex.Message + ")";
            return false;
        }
    }

    /// <summary>A whole number, clamped to the 64-bit range; false for a fraction.</summary>
    private static bool Whole(double d, out long value)
    {
        value = 0;
        if (double.IsNaN(d) || Math.Floor(d) != d) return false;
        // As a double, long.MaxValue rounds up to 2^63, which the cast cannot hold, so >= catches
        // it first. Infinity passes the Floor test and is clamped here as well.
        value = d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        return true;
    }

    private static bool ParseWhole(string text, out long value)
    {
        // Tried first because a double would round large values: 9007199254740993 would become
        // 9007199254740992. Text such as "1e3" fails here and gives 1000 through the double path.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        return ParseNumber(text, out var d) && Whole(d, out value);
    }

    /// <summary>Digits only: "NaN" and "Infinity" are not numbers a server means, though 1e400 is a (too) large one.</summary>
    private static bool ParseNumber(string text, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
           && !text.Any(static c => char.IsLetter(c) && c is not ('e' or 'E'));
}
