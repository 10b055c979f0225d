using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shunt.Desktop;

/// <summary>
/// Counts the left button's presses and releases as the window system reports them, between two
/// frames. The graphics library only keeps the button's state at each frame, so a press and its
/// release that arrive together (a touchpad tap, a synthetic click) would leave no trace; its
/// window layer's button hook is not exported, so it is found in the library's own symbol table
/// and our hook is put in front of the library's, which still runs.
/// </summary>
internal static unsafe class ButtonLatch
{
    private const int LEFT = 0;
    private const int RELEASE = 0;
    private const int PRESS = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static int s_presses;
    private static int s_releases;

    /// <summary>Whether the hook is in place; without it presses are read from the frame's state alone.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the hook in front of the library's; a reason when it cannot.</summary>
    public static string? Install()
    {
        if (Installed)
            return null;
        if (!OperatingSystem.IsLinux())
            return "the button hook is found only on Linux";
        string? library = LoadedLibraryPath("libraylib.so");
        if (library is null)
            return "the graphics library is not loaded from a file";
        var symbols = ElfSymbols.Read(library, "glfwSetMouseButtonCallback", "IsMouseButtonDown", "IsMouseButtonPressed");
        if (symbols is null || symbols.Count < 3)
            return $"{library}: the window layer's button hook is not in its symbol table";
        var handle = NativeLibrary.Load(library);
        nint down = NativeLibrary.GetExport(handle, "IsMouseButtonDown");
        nint pressed = NativeLibrary.GetExport(handle, "IsMouseButtonPressed");
        nint bias = down - (nint)symbols["IsMouseButtonDown"];
        // Two exported functions must agree on where the library lies before a local one is called.
        if (pressed - (nint)symbols["IsMouseButtonPressed"] != bias)
            return $"{library}: its symbol table does not match the loaded library";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
            (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
            return "no window is open";
        s_previous = set(window, &OnButton);
        Installed = true;
        return null;
    }

    /// <summary>The presses and releases since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (s_presses, s_releases);
        s_presses = 0;
        s_releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LEFT)
        {
            if (action == PRESS)
                s_presses++;
            else if (action == RELEASE)
                s_releases++;
        }
        if (s_previous != null)
            s_previous(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
                    return line[slash..];
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}

/// <summary>Values of named symbols in an ELF64 little-endian file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SHT_SYMTAB = 2;

    public static Dictionary<string, ulong>? Read(string file, params string[] names)
    {
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return null;
        }
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var span = elf.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < shnum; s++)
        {
            long header = (long)shoff + (long)s * shentsize;
            if (header + 64 > elf.Length || U32(span, (int)header + 4) != SHT_SYMTAB)
                continue;
            long offset = (long)U64(span, (int)header + 0x18), size = (long)U64(span, (int)header + 0x20);
            int link = (int)U32(span, (int)header + 0x28);
            long entsize = (long)U64(span, (int)header + 0x38);
            long strHeader = (long)shoff + (long)link * shentsize;
            if (entsize < 24 || offset + size > elf.Length || strHeader + 64 > elf.Length)
                return null;
            long strOffset = (long)U64(span, (int)strHeader + 0x18), strSize = (long)U64(span, (int)strHeader + 0x20);
            if (strOffset + strSize > elf.Length)
                return null;
            var strings = span.Slice((int)strOffset, (int)strSize);
            for (long e = offset; e + entsize <= offset + size; e += entsize)
            {
                int nameAt = (int)U32(span, (int)e);
                if (nameAt >= strings.Length)
                    continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0)
                    continue;
                var name = rest[..end];
                foreach (string wanted in names)
                {
                    if (name.Length == wanted.Length && System.Text.Encoding.ASCII.GetString(name) == wanted && U64(span, (int)e + 8) != 0)
                        found[wanted] = U64(span, (int)e + 8);
                }
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
