using InkBloom.Engine;

namespace InkBloom.Tests;

/// <summary>
/// A test with a temporary profile folder of its own. The profile belongs to the run, so a test
/// points each run it starts at the folder with <see cref="OnProfile"/>.
/// </summary>
public abstract class ProfileTests : IDisposable
{
    protected ProfileTests(string prefix)
    {
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        Application.PersistentDataPath = Folder;
    }

    protected string Folder { get; }

    /// <summary>Points the run a fixture started at this test's profile.</summary>
    protected T OnProfile<T>(T fixture)
    {
        Application.PersistentDataPath = Folder;
        return fixture;
    }

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
