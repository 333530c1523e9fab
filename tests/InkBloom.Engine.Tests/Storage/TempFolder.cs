namespace InkBloom.Engine.Tests.Storage;

/// <summary>A fresh profile folder under the system temp folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "inkbloom-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string PrefsFile => System.IO.Path.Combine(Path, PreferenceStore.FileName);

    public string TempFile => PrefsFile + PreferenceStore.TempSuffix;

    public string[] Backups() => Directory.GetFiles(Path, PreferenceStore.FileName + PreferenceStore.CorruptSuffix + "*");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
