namespace InkBloom.Engine;

/// <summary>
/// Marks a static field that is shared by every run in the process on purpose: what forwards to
/// the current run, or a cache that never changes what a run sees (native entry points, parsed
/// font files). Everything else a run changes lives in its <see cref="EngineContext"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}
