using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Tests.Data;

/// <summary>
/// A clock the test moves by hand. Its local zone is ten hours ahead of UTC, so code that
/// counts days in local time instead of UTC gets caught near midnight.
/// </summary>
public sealed class ManualClock(DateTime utcNow) : TimeProvider
{
    private static readonly TimeZoneInfo FarEast = TimeZoneInfo.CreateCustomTimeZone("Test+10", TimeSpan.FromHours(10), "Test+10", "Test+10");

    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public override TimeZoneInfo LocalTimeZone => FarEast;

    public override DateTimeOffset GetUtcNow() => new(UtcNow, TimeSpan.Zero);
}

/// <summary>
/// A fresh engine with the preference store opened on a temp profile folder, and the log
/// captured. <see cref="Restart"/> plays a new app start on the same folder.
/// </summary>
public class ProfileFixture : IDisposable
{
    protected ProfileFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "inkbloom-profile-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Prefs.Open(Folder);
        Log.AddSink(LogLines);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; private set; }

    public TestLogSink LogLines { get; } = new();

    /// <summary>What a new app run would read: the engine reset and the store reopened from the disk.</summary>
    protected void Restart()
    {
        // The run before ends as a quit app's does: what it stored reaches the disk first.
        Host.Dispose();
        Host = new HeadlessHost();
        // The log is the run's: the new run's lines, its store's among them, are captured too.
        Log.AddSink(LogLines);
        Prefs.Open(Folder);
    }

    /// <summary>The store as it is on the disk once the background save has finished.</summary>
    protected PreferenceStore OnDisk()
    {
        Prefs.Current.Flush();
        return PreferenceStore.Open(Folder);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogLines);
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        GC.SuppressFinalize(this);
    }
}
