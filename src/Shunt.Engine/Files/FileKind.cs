using System.Runtime.InteropServices;

namespace Shunt.Engine;

/// <summary>What is at a path, the last name not followed when it is a link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,

    /// <summary>A named pipe, a device or a socket: nothing the game reads or writes.</summary>
    Special,
}

/// <summary>
/// Tells what is at a path without opening it, so a writer can refuse a pipe (whose open
/// would wait), a device (which swallows or invents bytes) or a link (which would carry the write
/// elsewhere) before it touches one.
/// </summary>
public static class FileKinds
{
    public static FileKind Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            return OfUnix(path);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            return FileKind.Link;
        if (Directory.Exists(path))
            return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    private static FileKind OfUnix(string path)
    {
        // Larger than struct stat on every system the game runs on.
        var buffer = new byte[256];
        int result;
        try
        {
            result = NativeLstat(path, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than lstat as a symbol: the link check is still possible.
            return FallBack(path);
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR)
                return FileKind.Missing;
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        int mode = OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer, 4)
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 ? BitConverter.ToInt32(buffer, 16)
            : BitConverter.ToInt32(buffer, 24);
        return (mode & S_IFMT) switch
        {
            S_IFREG => FileKind.Regular,
            S_IFDIR => FileKind.Directory,
            S_IFLNK => FileKind.Link,
            _ => FileKind.Special,
        };
    }

    private static FileKind FallBack(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            return FileKind.Link;
        if (Directory.Exists(path))
            return FileKind.Directory;
        if (!info.Exists)
            return FileKind.Missing;
        try
        {
            using var probe = BoundedFile.OpenRead(path, long.MaxValue);
            return FileKind.Regular;
        }
        catch (IOException)
        {
            return FileKind.Special;
        }
    }

    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFLNK = 0xA000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int NativeLstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
}
