using System.Runtime.InteropServices;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// The few GL entry points rlgl does not wrap: stencil state, image copies and blits. Raylib loads every
/// GL function into its own pointers ("glad_glStencilFunc", ...) when the window opens; they are
/// read from there, so no second GL library is loaded. On a build of raylib that does not export
/// them, or a driver without them, <see cref="HasStencil"/> or <see cref="HasCopyImage"/> is false
/// and the callers keep to plain rlgl.
/// </summary>
internal static unsafe class GlCalls
{
    public const int StencilBufferBit = 0x0400;
    public const int ColorBufferBit = 0x4000;
    public const int StencilTest = 0x0B90;
    public const int Always = 0x0207;
    public const int Equal = 0x0202;
    public const int Keep = 0x1E00;
    public const int Replace = 0x1E01;
    private const int Texture2D = 0x0DE1;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ReadFramebuffer = 0x8CA8;
    private const int Framebuffer = 0x8D40;
    private const int Nearest = 0x2600;
    private const int Stencil = 0x1802;
    private const int StencilSize = 0x8217;

    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, int, uint, void> stencilFunc;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, int, int, void> stencilOp;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<uint, void> stencilMask;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, void> clear;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, void> clearStencil;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, void> enable;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, void> disable;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, int, int, int*, void> framebufferAttachmentParameter;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void> copyImage;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;
    [ProcessWide("a GL entry point of the process's one GL context, read when its window opens")]
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;

    [ProcessWide("what the process's one GL context offers, read when its window opens")]
    private static bool hasStencil;

    /// <summary>Stencil calls are there and the window has a stencil buffer.</summary>
    public static bool HasStencil => hasStencil;

    /// <summary>Framebuffer blits are there (to read a multisampled window).</summary>
    public static bool HasBlit => bindFramebuffer != null && blitFramebuffer != null;

    /// <summary>Texture-to-texture copies (GL 4.3 or ARB_copy_image) are there.</summary>
    public static bool HasCopyImage => copyImage != null;

    /// <summary>Reads the pointers of the GL context that was just made current by the window.</summary>
    public static void Load()
    {
        stencilFunc = null;
        copyImage = null;
        blitFramebuffer = null;
        hasStencil = false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        nint Get(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        stencilFunc = (delegate* unmanaged<int, int, uint, void>)Get("glStencilFunc");
        stencilOp = (delegate* unmanaged<int, int, int, void>)Get("glStencilOp");
        stencilMask = (delegate* unmanaged<uint, void>)Get("glStencilMask");
        clear = (delegate* unmanaged<int, void>)Get("glClear");
        clearStencil = (delegate* unmanaged<int, void>)Get("glClearStencil");
        enable = (delegate* unmanaged<int, void>)Get("glEnable");
        disable = (delegate* unmanaged<int, void>)Get("glDisable");
        framebufferAttachmentParameter = (delegate* unmanaged<int, int, int, int*, void>)Get("glGetFramebufferAttachmentParameteriv");
        copyImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void>)Get("glCopyImageSubData");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)Get("glBindFramebuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer");
        bool calls = stencilFunc != null && stencilOp != null && stencilMask != null && clear != null && clearStencil != null
            && enable != null && disable != null && framebufferAttachmentParameter != null;
        hasStencil = calls && WindowStencilBits() > 0;
    }

    private static int WindowStencilBits()
    {
        int bits = 0;
        framebufferAttachmentParameter(DrawFramebuffer, Stencil, StencilSize, &bits);
        return bits;
    }

    /// <summary>Clears the colour of the bound framebuffer only (to rlgl's clear colour): nothing here tests depth.</summary>
    public static void ClearColor() => clear(ColorBufferBit);

    public static void ClearStencil()
    {
        clearStencil(0);
        clear(StencilBufferBit);
    }

    /// <summary>Stencil off, or on with this test and what a passing fragment does to the stencil value.</summary>
    public static void SetStencil(bool on, int function, int reference, int onPass, uint writeMask)
    {
        if (!on)
        {
            disable(StencilTest);
            // Clears obey the write mask too.
            stencilMask(0xFF);
            return;
        }
        enable(StencilTest);
        stencilFunc(function, reference, 0xFF);
        stencilOp(Keep, Keep, onPass);
        stencilMask(writeMask);
    }

    /// <summary>Resolves the window's samples into a framebuffer of the same size, then draws to the window again.</summary>
    public static void ResolveWindowInto(uint framebuffer, int width, int height)
    {
        bindFramebuffer(ReadFramebuffer, 0);
        bindFramebuffer(DrawFramebuffer, framebuffer);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Copies a rectangle of texels (rows counted from the first one in memory) between two textures of one format.</summary>
    public static void CopyTexels(uint source, uint destination, int x, int y, int width, int height)
        => copyImage(source, Texture2D, 0, x, y, 0, destination, Texture2D, 0, x, y, 0, width, height, 1);
}
