namespace InkBloom.Platform;

/// <summary>What the game needs of an analytics service.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks that events can be delivered; reports availability and its status text, on any thread.</summary>
    void CheckDependencies(Action<bool, string> done);

    void SetUserId(string id);

    /// <summary>One event; each parameter value is a text or a double. No parameters is an empty list.</summary>
    void LogEvent(string name, IReadOnlyList<(string Name, object Value)> parameters);

    void SetUserProperty(string name, string value);
}
