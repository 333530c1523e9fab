using System.Runtime.InteropServices;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>What the GL driver says about itself, once a context exists.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer string ("llvmpipe (LLVM 19.1.7, 256 bits)"), or "OpenGL" when the driver does not say.</summary>
    public static string Renderer()
    {
        try
        {
            var text = Marshal.PtrToStringUTF8(GlGetString(GlRenderer));
            return string.IsNullOrWhiteSpace(text) ? "OpenGL" : text.Trim();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL";
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);
}
