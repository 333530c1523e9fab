namespace InkBloom.Tests;

// What a test process holds only once, whatever run is current. Every other test keeps to its own
// host and its own temporary folders, so it can run beside the rest.

/// <summary>
/// The game in its real window: a process holds one window and one GL context, so these run one
/// after another, beside the headless tests (which draw nothing on the display).
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Tests that swap the process's <see cref="Console.Error"/> to read (or silence) what the game prints there.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}

/// <summary>Tests that weigh the process's managed heap: another test allocating beside them would tip the scale.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    public const string Name = "Process memory";
}
