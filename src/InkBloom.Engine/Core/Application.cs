using System.Numerics;
using System.Reflection;

namespace InkBloom.Engine;

/// <summary>Process-wide facts and notifications about the running game.</summary>
public static class Application
{
    private static string? persistentDataPath;

    /// <summary>The profile folder: preferences, the player record and logs live here.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= DefaultProfileFolder();
        set => persistentDataPath = value;
    }

    public static string Version { get; set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? "1.0.0";

    public static string Identifier { get; set; } = "com.inkbloom.game";

    /// <summary>Folder with authored content (levels, art, sounds).</summary>
    public static string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsHeadless { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    /// <summary>The window is minimised: no time passes for the game until it is back.</summary>
    public static bool IsMinimised { get; internal set; }

    public static bool IsQuitting { get; private set; }

    /// <summary>Raised with true when the game goes to the background (window hidden or minimised), false when it returns.</summary>
    public static event Action<bool>? Paused;

    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once before the game exits.</summary>
    public static event Action? Quitting;

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    public static void OpenUrl(string url) => UrlOpener(url);

    /// <summary>How a web address is opened; the desktop opens the user's browser.</summary>
    public static Action<string> UrlOpener { get; set; } = DefaultOpenUrl;

    internal static void RaisePause(bool paused)
    {
        try
        {
            Paused?.Invoke(paused);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Pause notification");
        }
    }

    internal static void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Focus notification");
        }
    }

    internal static void RaiseQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Quit notification");
        }
    }

    internal static void Reset()
    {
        Paused = null;
        FocusChanged = null;
        Quitting = null;
        IsQuitting = false;
        QuitRequested = false;
        IsFocused = true;
        IsMinimised = false;
        TargetFrameRate = 60;
    }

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
    public static int Width { get; internal set; } = 1080;

    public static int Height { get; internal set; } = 1920;

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Refresh rate of the display the window is on, in Hz (60 without one).</summary>
    public static int RefreshRate { get; internal set; } = 60;

    public static Vector2 Size => new(Width, Height);

    internal static void Set(int width, int height, float dpi)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Dpi = dpi > 0 ? dpi : 96f;
    }
}

public static class SystemInfo
{
    /// <summary>The graphics device as its driver names it; the window backend fills it in.</summary>
    public static string GraphicsDeviceName { get; set; } = "Headless";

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
