namespace InkBloom.Engine;

/// <summary>
/// Says once that one kind of file cannot be written, not at every save: a full disk, a read-only
/// or a vanished profile folder keeps refusing, while the values stay in memory and every later save
/// tries again. When one works, the log says so, and a new failure is told again.
/// </summary>
public sealed class WriteWarning(string what, string kept, LogLevel level = LogLevel.Warning)
{
    private int failing;

    public void Failed(string path, Exception ex)
    {
        if (Interlocked.Exchange(ref failing, 1) == 0)
            Log.Write(level, $"Could not write {what} \"{path}\": {ex.Message} {kept} Later saves try again; this is said once.");
    }

    public void Succeeded(string path)
    {
        if (Interlocked.Exchange(ref failing, 0) == 1) Log.Info($"Wrote {what} \"{path}\" again.");
    }

    /// <summary>The errors a write to the profile folder meets on a full, read-only or vanished disk.</summary>
    public static bool IsWriteError(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException;
}
