using System.Runtime.InteropServices;

namespace Shunt.Desktop;

/// <summary>What the graphics driver granted, asked of OpenGL itself rather than taken from the request.</summary>
internal static unsafe class GlInfo
{
    private const int GL_SAMPLES = 0x80A9;

    private static delegate* unmanaged<int, int*, void> s_getIntegerv;

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1 without multisampling); needs the window's context current.</summary>
    public static int FramebufferSamples()
    {
        if (s_getIntegerv == null)
            s_getIntegerv = (delegate* unmanaged<int, int*, void>)LoadGetIntegerv();
        if (s_getIntegerv == null)
            return 0;
        int samples = 0;
        s_getIntegerv(GL_SAMPLES, &samples);
        return samples;
    }

    private static nint LoadGetIntegerv()
    {
        // glGetIntegerv is core since OpenGL 1.0, so every platform's base GL library exports it.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out nint lib) && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out nint fn))
                return fn;
        }
        return 0;
    }
}
