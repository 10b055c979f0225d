using System.Runtime.InteropServices;

namespace Shunt.Desktop;

/// <summary>What the graphics driver granted, asked of OpenGL itself rather than taken from the request.</summary>
internal static unsafe class GlInfo
{
    private const int GL_SAMPLES = 0x80A9;

    private const int GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    private static delegate* unmanaged<int, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int, byte*> s_getString;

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

    /// <summary>The driver's vendor, renderer and version in one line (empty when it cannot be asked); needs the window's context current.</summary>
    public static string Driver()
    {
        if (s_getString == null)
            s_getString = (delegate* unmanaged<int, byte*>)Load("glGetString");
        if (s_getString == null)
            return "";
        return $"{Text(GL_VENDOR)} / {Text(GL_RENDERER)} / {Text(GL_VERSION)}";

        static string Text(int name) => Marshal.PtrToStringUTF8((nint)s_getString(name)) ?? "";
    }

    private static nint LoadGetIntegerv() => Load("glGetIntegerv");

    private static nint Load(string function)
    {
        // glGetIntegerv and glGetString are core since OpenGL 1.0, so every platform's base GL library exports it.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out nint lib) && NativeLibrary.TryGetExport(lib, function, out nint fn))
                return fn;
        }
        return 0;
    }
}
