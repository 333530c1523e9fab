using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Services;

namespace InkBloom.Tests.App;

/// <summary>A whole game started on the headless host in a profile folder of its own, and everything it started undone afterwards.</summary>
public abstract class GameBootTestBase : IDisposable
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-boot-" + Guid.NewGuid().ToString("N"));

    protected GameBootTestBase()
    {
        Log.Reset();
        Log.ConsoleEnabled = false;
    }

    /// <summary>The consent answer of an earlier start ("agreed", "declined"), or none: the dialog asks.</summary>
    protected void StoreConsent(string? answer)
    {
        var prefs = PreferenceStore.Open(Directory.CreateDirectory(folder).FullName);
        if (answer is not null) prefs.SetString(DesktopConsentService.StatusKey, answer);
        Assert.True(prefs.Save());
    }

    public void Dispose()
    {
        GameBoot.Shutdown();
        new HeadlessHost();
        Log.Reset();
        Log.ConsoleEnabled = true;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
