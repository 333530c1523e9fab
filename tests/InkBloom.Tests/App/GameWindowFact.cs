using InkBloom.Engine.Backends.Raylib;

namespace InkBloom.Tests.App;

/// <summary>Why a test of the game in its real window cannot run here (null: it can).</summary>
internal static class GameWindowSkip
{
    // Asked once: test discovery builds attributes on several threads.
    public static readonly Lazy<string?> Reason = new(() =>
        DisplayCheck.IsAvailable(out var reason) ? null : $"Window test skipped: {reason}. CI runs these under Xvfb (.ci/run).");
}

/// <summary>A test of the game in its real window; skipped, with the reason, without a display.</summary>
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (GameWindowSkip.Reason.Value is { } reason) Skip = reason;
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class GameWindowTheoryAttribute : TheoryAttribute
{
    public GameWindowTheoryAttribute()
    {
        if (GameWindowSkip.Reason.Value is { } reason) Skip = reason;
    }
}
