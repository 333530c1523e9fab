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
            if (Directory.Exists(dir)) break;
        }
        return null;
    }
}
