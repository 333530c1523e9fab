namespace InkBloom.App;

/// <summary>Checks a file the run will write (report, screenshot) before the run starts, not at its end.</summary>
public static class OutputPath
{
    /// <summary>What is wrong with <paramref name="path"/> as a file to write, or null when it can be used.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a file name.";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot use \"{path}\": {ex.Message}";
        }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path)) return $"names a folder (\"{path}\"); give the file to write.";
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return $"cannot be written: \"{dir}\" is a file, not a folder.";
            if (Directory.Exists(dir)) return CanCreateIn(dir, full);
        }
        return null;
    }

    /// <summary>
    /// Tries the folder the file (or its missing folders) will be made in: a read-only or full file
    /// system, or a folder such as /proc, refuses now instead of at the end of the run. Leaves nothing behind.
    /// </summary>
    private static string? CanCreateIn(string folder, string full)
    {
        bool exists = File.Exists(full);
        string probe = Path.GetDirectoryName(full) == folder && !exists ? full : Path.Combine(folder, $".inkbloom-probe-{Environment.ProcessId}");
        try
        {
            if (exists)
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The probe's own name would only confuse.
            string why = ex is FileNotFoundException or DirectoryNotFoundException ? "no file can be made there" : ex.Message;
            return $"cannot be written in \"{folder}\": {why}";
        }
        finally
        {
            try
            {
                if (!exists && File.Exists(probe)) File.Delete(probe);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
