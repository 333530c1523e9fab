/*
 * Turns game happenings into analytics events for a replaceable service, which writes JSON lines
 * to a file or keeps them in memory. AppEventTracker makes a record or an event name, Tracker
 * passes it to the current TrackerController, and the controller drops it until the service's
 * dependency check has succeeded. Records are read by reflection: the first usable property value
 * names the event and the others become its parameters. The service, the registered component and
 * the ready listeners belong to the current game session.
 */
using System.Globalization;
using System.Reflection;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>Desktop analytics: every event becomes one JSON line in "analytics.jsonl" of the profile folder.</summary>
public sealed class FileAnalyticsService : IAnalyticsService, IDisposable
{
    private readonly JsonLinesWriter writer;

    public const string FileName = "analytics.jsonl";

    /// <summary>Writes into <paramref name="folder"/>; an <paramref name="uploader"/> also sends every event out.</summary>
    public FileAnalyticsService(string folder, EventUploader? uploader = null)
    {
        Folder = folder;
        writer = new JsonLinesWriter(Path.Combine(folder, FileName), uploader);
    }

    public string Folder { get; }

    public string? UserId { get; private set; }

    /// <summary>
    /// Being able to create the folder is the whole check, and one that already exists passes too.
    /// The answer comes before this method returns.
    /// </summary>
    public void CheckDependencies(Action<bool, string> done)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            done(true, "Available");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            done(false, "UnavailableOther: " + ex.Message);
        }
    }

    /// <summary>
    /// Only remembered here: event lines logged from now on carry it as "user", and lines logged
    /// before it was set have no such field.
    /// </summary>
    public void SetUserId(string id) => UserId = id;

    public void LogEvent(string name, IReadOnlyList<(string Name, object Value)> parameters)
    {
        // The id and the parameters are copied before the lambda is made, so a later SetUserId or
        // a change to the caller's list cannot alter this line.
        var user = UserId;
        var copy = parameters.ToArray();
        writer.Write(json =>
        {
            json.WriteString("event", name);
            if (user is not null) json.WriteString("user", user);
            json.WriteStartObject("params");
            foreach (var (key, value) in copy)
            {
                // Only a double becomes a JSON number; an int 3 is written as the text "3", in the
                // invariant culture.
                if (value is double d) json.WriteNumber(key, d);
                else json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
            }
            json.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string value)
        => writer.Write(json =>
        {
            json.WriteString("user_property", name);
            json.WriteString("value", value);
        });

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps events in memory (tests and headless runs without a profile).</summary>
public sealed class MemoryAnalyticsService : IAnalyticsService
{
    public List<(string Name, (string Name, object Value)[] Parameters)> Events { get; } = [];

    public Dictionary<string, string> UserProperties { get; } = [];

    /// <summary>
    /// Setting this to false makes the dependency check fail, which leaves a controller started on
    /// this service not ready.
    /// </summary>
    public bool Available { get; set; } = true;

    public void CheckDependencies(Action<bool, string> done) => done(Available, Available ? "Available" : "UnavailableOther");

    public void SetUserId(string id)
    {
    }

    public void LogEvent(string name, IReadOnlyList<(string Name, object Value)> parameters) => Events.Add((name, parameters.ToArray()));

    public void SetUserProperty(string name, string value) => UserProperties[name] = value;
}

public enum USER_PROPERTIES_TYPE
{
    /// <summary>
    /// The member's name itself is sent as the property name, so renaming it changes the logged
    /// data.
    /// </summary>
    unlock_level,
}

/// <summary>
/// Property order and names are part of the logged data: eventName has to stay first because the
/// first value names the event, and the other property names become parameter names. A start of
/// level 3 with duration 0 gives the event "level_status" with action_name "_start", level "3" and
/// duration "0".
/// </summary>
public sealed class Feature_LEVEL_STATUS
{
    public enum EVENT_NAME
    {
        level_status,
    }

    public enum ACTION_NAME
    {
        /// <summary>
        /// The default value; its text equals the controller's _null, so a record left at it sends
        /// no action_name.
        /// </summary>
        NONE,
        _start,
        _finish,
    }

    public EVENT_NAME eventName { get; set; } = EVENT_NAME.level_status;
    public ACTION_NAME action_name { get; set; }
    public string level { get; set; } = "";
    public string duration { get; set; } = "";
}

public sealed class USER_PROPERTIES
{
    public USER_PROPERTIES_TYPE user_properties { get; set; }
    public string value { get; set; } = "";
}

/// <summary>The one analytics component: readiness and the record-to-event conversion.</summary>
public sealed class TrackerController : Component
{
    // The run's analytics: the service events go to and the one registered component.
    private sealed class State
    {
        /// <summary>
        /// Starts as the memory service, so events have somewhere to go before another one is
        /// installed.
        /// </summary>
        public IAnalyticsService Service = new MemoryAnalyticsService();
        public TrackerController? registered;
    }

    private static State S => Core.GameSession.Current.Get<State>();

    /// <summary>
    /// Set once the dependency check succeeds; until then the instance methods drop what they are
    /// given.
    /// </summary>
    public bool analyticsIsReady;
    public string _null = "NONE";
    /// <summary>
    /// These three lists are scratch space that LogEvent refills on each call; entry i of the names
    /// belongs to entry i of the values.
    /// </summary>
    public List<PropertyInfo> propertyInfo = [];
    public List<string>? parameterName;
    public List<string>? parameterValue;

    /// <summary>The service events go to; the game installs the file service at start.</summary>
    public static IAnalyticsService Service
    {
        get => S.Service;
        set => S.Service = value;
    }

    /// <summary>
    /// Falls back to a search when nothing is registered or the registered component was destroyed;
    /// the result may be null.
    /// </summary>
    public static TrackerController? Instance
        => S.registered is { } registered && EngineObject.Alive(registered) ? registered : EngineObject.FindFirstObjectByType<TrackerController>();

    protected override void Awake()
    {
        var s = S;
        // A second controller removes its own object and leaves the registered one in place. It
        // returns before its lists are made, so LogEvent on it does nothing.
        if (EngineObject.Alive(s.registered) && !ReferenceEquals(s.registered, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        s.registered = this;
        parameterName = [];
        parameterValue = [];
        Service.SetUserId(InstallId.Get());
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        // The answer is posted to the engine loop, so the flag and the listeners are handled
        // there, whichever thread the service answers on.
        Service.CheckDependencies((ok, status) => EngineLoop.Post(() =>
        {
            if (ok)
            {
                // Set before the notification, so a listener can log at once.
                analyticsIsReady = true;
                Tracker.NotifyAnalyticsReadyEvent();
            }
            else
            {
                Log.Error("Could not resolve all analytics dependencies: " + status);
                Log.Error("Analytics stays off for this launch.");
            }
        }));
    }

    public void LogEvent(object record)
    {
        if (!analyticsIsReady || parameterName is null || parameterValue is null) return;
        propertyInfo.Clear();
        // Reflection promises no order, so sorting by metadata token restores the declaration
        // order that picks the event's name.
        propertyInfo.AddRange(record.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public).OrderBy(p => p.MetadataToken));
        parameterName.Clear();
        parameterValue.Clear();
        foreach (var p in propertyInfo)
        {
            var value = p.GetValue(record);
            if (value is null) continue;
            var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            // Empty text and "NONE" count as not set and are left out; "0" is kept.
            if (text.Length == 0 || text == _null) continue;
            parameterName.Add(p.Name);
            parameterValue.Add(text);
        }
        // With nothing left there is no name for the event, and the capacity below would be -1.
        if (parameterName.Count == 0) return;
        var parameters = new List<(string, object)>(parameterName.Count - 1);
        for (int i = 1; i < parameterName.Count; i++) parameters.Add((parameterName[i], parameterValue[i]));
        Service.LogEvent(parameterValue[0], parameters);
    }

    public void LogEventML(string eventName)
    {
        if (analyticsIsReady) Service.LogEvent(eventName, []);
    }

    public void SetUserProperties(USER_PROPERTIES record)
    {
        if (analyticsIsReady) Service.SetUserProperty(record.user_properties.ToString(), record.value);
    }
}

/// <summary>
/// Static entry point to the current controller; with none in existence, calls do nothing and
/// IsReady is false.
/// </summary>
public static class Tracker
{
    // Listeners of this run only: a subscriber of an earlier run is never called in the next one.
    private sealed class State
    {
        public Action? onAnalyticsReady;
    }

    private static State S => Core.GameSession.Current.Get<State>();

    public static bool IsReady => TrackerController.Instance?.analyticsIsReady ?? false;

    /// <summary>
    /// Listeners are dropped once notified, so one added after that notification is not called for
    /// it; check IsReady first.
    /// </summary>
    public static event Action OnAnalyticsReady
    {
        add => S.onAnalyticsReady += value;
        remove => S.onAnalyticsReady -= value;
    }

    public static void LogEvent(object record) => TrackerController.Instance?.LogEvent(record);

    public static void SetUserProperties(USER_PROPERTIES record) => TrackerController.Instance?.SetUserProperties(record);

    public static void LogEventML(string name) => TrackerController.Instance?.LogEventML(name);

    public static void NotifyAnalyticsReadyEvent()
    {
        var s = S;
        var handlers = s.onAnalyticsReady;
        // Cleared before the call, so a listener that subscribes again while running is kept for a
        // later notification instead of being wiped.
        s.onAnalyticsReady = null;
        handlers?.Invoke();
    }
}

/// <summary>The game's event vocabulary.</summary>
public static class AppEventTracker
{
    /// <summary>
    /// Numbers are formatted in the invariant culture, so 12.5 is logged as "12.5" whatever the
    /// player's locale.
    /// </summary>
    public static void PushEvent_LevelStatus(int level, bool start, float duration)
        => Tracker.LogEvent(new Feature_LEVEL_STATUS
        {
            action_name = start ? Feature_LEVEL_STATUS.ACTION_NAME._start : Feature_LEVEL_STATUS.ACTION_NAME._finish,
            level = level.ToString(CultureInfo.InvariantCulture),
            duration = duration.ToString(CultureInfo.InvariantCulture),
        });

    /// <summary>
    /// The count is part of the event name, so each count is its own event: 5 gives
    /// "fs_forced_ads_5".
    /// </summary>
    public static void PushEvent_Feature_ForceAds(int impressionCount)
        => Tracker.LogEventML("fs_forced_ads_" + impressionCount.ToString(CultureInfo.InvariantCulture));

    public static void PushEvent_Feature_RewardedAds(int impressionCount)
        => Tracker.LogEventML("fs_rewarded_ads_" + impressionCount.ToString(CultureInfo.InvariantCulture));

    public static void PushEventProperty_Level(int value)
        => Tracker.SetUserProperties(new USER_PROPERTIES { user_properties = USER_PROPERTIES_TYPE.unlock_level, value = value.ToString(CultureInfo.InvariantCulture) });

    /// <summary>An event straight to the service, not held back by readiness; each value a text or a double.</summary>
    public static void LogDirect(string name, params (string Name, object Value)[] parameters) => TrackerController.Service.LogEvent(name, parameters);
}
