using System.Runtime.InteropServices;

namespace InkBloom.Tests.App;

/// <summary>
/// Does to the game's window what a window manager would, over a connection of its own to the X
/// display: the close button's request (WM_DELETE_WINDOW), minimising and restoring (the WM_STATE
/// a manager sets, with the window unmapped while iconic), and moving the keyboard focus away and
/// back. A virtual display has no manager, so without this the window is never minimised, never
/// asked to close, and never has the focus.
/// </summary>
internal sealed class DesktopStandIn : IDisposable
{
    private const int ClientMessage = 33;
    private const int PropModeReplace = 0;
    private const long NoEventMask = 0;
    private const int RevertToParent = 2;
    private const int NormalState = 1;
    private const int IconicState = 3;
    private const int XEventSize = 192;

    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    // Xlib's own handler ends the process on any error, such as a window that went away while the
    // tree was read; errors of these calls are ignored instead, and the game's handler put back.
    private static readonly ErrorHandler IgnoreErrors = static (_, _) => 0;
    private static readonly IntPtr IgnoreErrorsPointer = Marshal.GetFunctionPointerForDelegate(IgnoreErrors);

    private readonly IntPtr display;
    private readonly ulong root;

    private DesktopStandIn(IntPtr display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
    }

    private T Guarded<T>(Func<T> call)
    {
        var previous = XSetErrorHandler(IgnoreErrorsPointer);
        try
        {
            var result = call();
            XSync(display, false);
            return result;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private void Guarded(Action call) => Guarded(() =>
    {
        call();
        return 0;
    });

    public static DesktopStandIn Connect()
    {
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) throw new InvalidOperationException("No X display to act as the window manager on.");
        return new DesktopStandIn(d);
    }

    /// <summary>The top-level window with this exact title, or 0.</summary>
    public ulong Find(string title) => Guarded(() => FindTopLevel(title));

    private ulong FindTopLevel(string title)
    {
        if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = (ulong)Marshal.ReadInt64(children, i * sizeof(long));
                if (XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                string? text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return w;
            }
        }
        finally
        {
            XFree(children);
        }
        return 0;
    }

    /// <summary>What the title bar's close button sends.</summary>
    public void RequestClose(ulong window) => Guarded(() => SendClose(window));

    private void SendClose(ulong window)
    {
        ulong protocols = XInternAtom(display, "WM_PROTOCOLS", false);
        ulong delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
        var e = Marshal.AllocHGlobal(XEventSize);
        try
        {
            for (int i = 0; i < XEventSize; i += 8) Marshal.WriteInt64(e, i, 0);
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.
            Marshal.WriteInt32(e, 0, ClientMessage);
            Marshal.WriteInt32(e, 16, 1);
            Marshal.WriteIntPtr(e, 24, display);
            Marshal.WriteInt64(e, 32, (long)window);
            Marshal.WriteInt64(e, 40, (long)protocols);
            Marshal.WriteInt32(e, 48, 32);
            Marshal.WriteInt64(e, 56, (long)delete);
            XSendEvent(display, window, false, NoEventMask, e);
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    /// <summary>Iconic and unmapped, as a manager leaves a minimised window; or mapped and normal again.</summary>
    public void SetMinimised(ulong window, bool minimised) => Guarded(() =>
    {
        ulong state = XInternAtom(display, "WM_STATE", false);
        long[] data = [minimised ? IconicState : NormalState, 0];
        XChangeProperty(display, window, state, state, 32, PropModeReplace, data, data.Length);
        if (minimised) XUnmapWindow(display, window);
        else XMapWindow(display, window);
    });

    /// <summary>Gives the keyboard focus to the window, or (false) to the desktop behind it.</summary>
    public void SetFocus(ulong window, bool focused) => Guarded(() => XSetInputFocus(display, focused ? window : root, RevertToParent, 0));

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, IntPtr e);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int elements);

    [DllImport("libX11.so.6")]
    private static extern int XMapWindow(IntPtr display, ulong window);

    [DllImport("libX11.so.6")]
    private static extern int XUnmapWindow(IntPtr display, ulong window);

    [DllImport("libX11.so.6")]
    private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);
}
