using System.Numerics;
using System.Reflection;

namespace InkBloom.Engine;

/// <summary>Process-wide facts and notifications about the running game.</summary>
public static class Application
{
    // What one run knows of itself and who listens to it.
    private sealed class State : IDisposable
    {
        public string? persistentDataPath;
        public string? scratchProfile;
        public bool scratchByDefault;
        public string version = DefaultVersion;
        public string identifier = "com.inkbloom.game";
        public string contentPath = DefaultContentPath;
        public int targetFrameRate = 60;
        public bool isHeadless;
        public bool isFocused = true;
        public bool isMinimised;
        public bool isQuitting;
        public bool quitRequested;
        public Action<bool>? paused;
        public Action<bool>? focusChanged;
        public Action? quitting;
        public Action<string> urlOpener = DefaultOpenUrl;

        public void Dispose()
        {
            if (scratchProfile is null) return;
            try
            {
                Directory.Delete(scratchProfile, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    private static readonly string DefaultVersion =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? "1.0.0";

    private static readonly string DefaultContentPath = Path.Combine(AppContext.BaseDirectory, "content");

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>The profile folder: preferences, the player record and logs live here.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var s = S;
            if (s.persistentDataPath is null && s.scratchByDefault) s.persistentDataPath = s.scratchProfile = Directory.CreateTempSubdirectory("inkbloom-run-").FullName;
            return s.persistentDataPath ??= DefaultProfileFolder();
        }
        set => S.persistentDataPath = value;
    }

    public static string Version
    {
        get => S.version;
        set => S.version = value;
    }

    public static string Identifier
    {
        get => S.identifier;
        set => S.identifier = value;
    }

    /// <summary>Folder with authored content (levels, art, sounds).</summary>
    public static string ContentPath
    {
        get => S.contentPath;
        set => S.contentPath = value;
    }

    public static int TargetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }

    public static bool IsHeadless
    {
        get => S.isHeadless;
        internal set => S.isHeadless = value;
    }

    public static bool IsFocused
    {
        get => S.isFocused;
        internal set => S.isFocused = value;
    }

    /// <summary>The window is minimised: no time passes for the game until it is back.</summary>
    public static bool IsMinimised
    {
        get => S.isMinimised;
        internal set => S.isMinimised = value;
    }

    public static bool IsQuitting => S.isQuitting;

    /// <summary>Raised with true when the game goes to the background (window hidden or minimised), false when it returns.</summary>
    public static event Action<bool>? Paused
    {
        add => S.paused += value;
        remove => S.paused -= value;
    }

    public static event Action<bool>? FocusChanged
    {
        add => S.focusChanged += value;
        remove => S.focusChanged -= value;
    }

    /// <summary>Raised once before the game exits.</summary>
    public static event Action? Quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    public static bool QuitRequested => S.quitRequested;

    public static void Quit() => S.quitRequested = true;

    public static void OpenUrl(string url) => S.urlOpener(url);

    /// <summary>How a web address is opened; the desktop opens the user's browser.</summary>
    public static Action<string> UrlOpener
    {
        get => S.urlOpener;
        set => S.urlOpener = value;
    }

    internal static void RaisePause(bool paused)
    {
        try
        {
            S.paused?.Invoke(paused);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Pause notification");
        }
    }

    internal static void RaiseFocus(bool focused)
    {
        var s = S;
        s.isFocused = focused;
        try
        {
            s.focusChanged?.Invoke(focused);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Focus notification");
        }
    }

    internal static void RaiseQuit()
    {
        var s = S;
        if (s.isQuitting) return;
        s.isQuitting = true;
        try
        {
            s.quitting?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Quit notification");
        }
    }

    /// <summary>
    /// A run that is given no profile keeps what it writes in a temporary folder of its own,
    /// dropped with the run (a headless host's fresh run: tests must never write into the
    /// player's own profile, nor two of them into one folder).
    /// </summary>
    internal static void UseScratchProfileByDefault() => S.scratchByDefault = true;

    private static string DefaultProfileFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "InkBloom");
    }

    private static void DefaultOpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not opening a non-web address: " + Redact.Address(url));
            return;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "explorer";
            }
            else if (OperatingSystem.IsMacOS())
            {
                psi.FileName = "open";
            }
            else
            {
                psi.FileName = "xdg-open";
            }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception ex)
        {
            Log.Warning("Could not open " + Redact.Address(url) + ": " + ex.Message);
        }
    }
}

/// <summary>The window (or the headless screen) in pixels.</summary>
public static class Screen
{
    // One run's screen.
    private sealed class State
    {
        public int width = 1080;
        public int height = 1920;
        public float dpi = 96f;
        public int refreshRate = 60;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static int Width
    {
        get => S.width;
        internal set => S.width = value;
    }

    public static int Height
    {
        get => S.height;
        internal set => S.height = value;
    }

    public static float Dpi
    {
        get => S.dpi;
        internal set => S.dpi = value;
    }

    /// <summary>Refresh rate of the display the window is on, in Hz (60 without one).</summary>
    public static int RefreshRate
    {
        get => S.refreshRate;
        internal set => S.refreshRate = value;
    }

    public static Vector2 Size
    {
        get
        {
            var s = S;
            return new(s.width, s.height);
        }
    }

    internal static void Set(int width, int height, float dpi)
    {
        var s = S;
        s.width = Math.Max(1, width);
        s.height = Math.Max(1, height);
        s.dpi = dpi > 0 ? dpi : 96f;
    }
}

public static class SystemInfo
{
    // The graphics device one run's window opened.
    private sealed class State
    {
        public string graphicsDeviceName = "Headless";
    }

    /// <summary>The graphics device as its driver names it; the window backend fills it in.</summary>
    public static string GraphicsDeviceName
    {
        get => EngineContext.Current.Get<State>().graphicsDeviceName;
        set => EngineContext.Current.Get<State>().graphicsDeviceName = value;
    }

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    public static string DeviceModel => Environment.OSVersion.ToString();

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
