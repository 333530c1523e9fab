using System.Runtime.InteropServices;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// Opening a window without a usable X display kills the process from native code, beyond any
/// catch. So before the window opens we ask Xlib ourselves.
/// </summary>
public static partial class DisplayCheck
{
    private static readonly object Gate = new();

    public const string HeadlessHint = "Run with --headless to play without a window.";

    /// <summary>Whether a window can be opened; <paramref name="reason"/> says why not.</summary>
    public static bool IsAvailable(out string reason) => IsAvailable(Environment.GetEnvironmentVariable("DISPLAY"), out reason);

    /// <summary>The same check for a given DISPLAY value (null or empty: none set).</summary>
    public static bool IsAvailable(string? display, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            // Xlib is not thread-safe unless initialised for threads; one caller at a time.
            lock (Gate) return Probe(display, out reason);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"the X11 library (libX11.so.6) is not available: {ex.Message}";
            return false;
        }
    }

    private static bool Probe(string display, out string reason)
    {
        reason = "";
        var handle = XOpenDisplay(display);
        if (handle == IntPtr.Zero)
        {
            reason = $"cannot open display \"{display}\"";
            return false;
        }
        EngineContext.Current.Get<Found>().screen = (XDisplayWidth(handle, XDefaultScreen(handle)), XDisplayHeight(handle, XDefaultScreen(handle)));
        XCloseDisplay(handle);
        return true;
    }

    // What this run's last successful check found.
    private sealed class Found
    {
        public (int Width, int Height)? screen;
    }

    /// <summary>The X screen (all its monitors together) in pixels, as the last successful check found it; null before one.</summary>
    public static (int Width, int Height)? ScreenSize
    {
        get
        {
            var found = EngineContext.Current.Get<Found>();
            lock (Gate) return found.screen is { Width: > 0, Height: > 0 } s ? s : null;
        }
    }

    /// <summary>The line printed when the window cannot open.</summary>
    public static string Message(string reason) => $"InkBloom cannot open its window: {reason}. {HeadlessHint}";

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);
}
