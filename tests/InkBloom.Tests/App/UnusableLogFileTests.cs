/*
 * Runs a one-level autoplay game while the path of its log file is unusable, either because a
 * folder sits there or because the file refuses writes. The run must still exit with 0, save the
 * won level and log one warning that names the path. The helpers build the read-only case and
 * probe whether it really holds, since permissions alone do not stop every user.
 */
using System.Diagnostics;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Tests.Data;
using Xunit.Abstractions;

namespace InkBloom.Tests.App;

/// <summary>A log file that cannot be written leaves the game playing, logging to the console.</summary>
public sealed class UnusableLogFileTests : ProfileFixture
{
    private readonly ITestOutputHelper output;

    public UnusableLogFileTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.ConsoleEnabled = false;
    }

    private string LogPath => Path.Combine(Folder, "inkbloom.log");

    public override void Dispose()
    {
        // An immutable file cannot be deleted, so the flag comes off before the base class cleans
        // up. In the folder case File.Exists is false and this is skipped.
        if (File.Exists(LogPath)) Chattr("-i", LogPath);
        Log.Reset();
        Log.ConsoleEnabled = true;
        base.Dispose();
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("read-only")]
    public void The_game_plays_on_with_one_warning(string kind)
    {
        if (kind == "folder")
        {
            Directory.CreateDirectory(Path.Combine(LogPath, "inside"));
        }
        else if (!MakeReadOnly(LogPath))
        {
            output.WriteLine("this machine lets the test process write to any file; the read-only case cannot be set up");
            return;
        }

        // One level won from a fresh profile moves the player from level 1 to 2, the number both
        // storage checks look for.
        int exit = Startup.Run(new StartupOptions { Profile = Folder, Headless = true, Autoplay = 1, Seed = 2 });

        Assert.Equal(0, exit);
        // The won level is stored, whatever became of the log.
        using (var record = System.Text.Json.JsonDocument.Parse(OnDisk().GetString("user_data")))
            Assert.Equal(2, record.RootElement.GetProperty("level").GetInt32());
        var warning = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(LogPath, StringComparison.Ordinal));
        Assert.Contains("console", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("\"level\":2", OnDisk().GetString(UserData.PrefsKey), StringComparison.Ordinal);
    }

    /// <summary>A file this process cannot open for writing; as root only the immutable flag does that.</summary>
    private static bool MakeReadOnly(string path)
    {
        // The file has to exist before its write permission can be taken away.
        File.WriteAllText(path, "");
        if (OperatingSystem.IsWindows()) File.SetAttributes(path, FileAttributes.ReadOnly);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Root passes the mode bits, so an actual open decides whether the immutable flag is
        // needed, and a second one whether it took effect.
        if (!Writable(path)) return true;
        Chattr("+i", path);
        return !Writable(path);
    }

    private static bool Writable(string path)
    {
        try
        {
            // Append opens the file without truncating it, so the probe leaves existing content
            // alone.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false });
            // The wait is capped at five seconds, and the exit code is not looked at: MakeReadOnly
            // probes the file instead.
            process?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr here.
        }
    }
}
