using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Shunt.Engine;

/// <summary>
/// Reads a file that someone else may have put there: only a regular file, opened without
/// blocking and never more than a given number of bytes. A named pipe planted where a save or an
/// asset should be would otherwise hang the open, and <c>/dev/zero</c> would fill the memory.
/// </summary>
/// <remarks>
/// On Linux and macOS the file is opened with <c>O_NONBLOCK</c> through the C library, the one
/// open flag the base library does not offer; a pipe then opens at once and is refused because it
/// cannot seek. Character devices that can seek (<c>/dev/zero</c>) are stopped by the byte limit.
/// </remarks>
public static class BoundedFile
{
    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at the path.</exception>
    /// <exception cref="IOException">It is not a regular file, is larger than allowed, or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">Reading it is not allowed.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using FileStream stream = OpenRead(path, maxBytes);
        // A device reports no length, so the limit is kept while reading, not only checked before.
        var content = new MemoryStream((int)Math.Min(stream.Length, maxBytes));
        var chunk = new byte[81920];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0)
                return content.ToArray();
            if (content.Length + n > maxBytes)
                throw TooLarge(path, maxBytes);
            content.Write(chunk, 0, n);
        }
    }

    /// <summary>
    /// Opens a regular file for reading after checking its size against <paramref name="maxBytes"/>;
    /// the caller still reads no more than that.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
            throw new IOException($"{path} is a folder, not a file");
        SafeFileHandle handle = OpenHandleWithoutBlocking(path);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        try
        {
            if (!stream.CanSeek)
                throw new IOException($"{path} is not a regular file");
            if (stream.Length > maxBytes)
                throw TooLarge(path, maxBytes);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static IOException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than the {maxBytes} bytes allowed");

    private static SafeFileHandle OpenHandleWithoutBlocking(string path)
    {
        int flags;
        if (OperatingSystem.IsLinux())
            flags = LINUX_O_NONBLOCK | LINUX_O_CLOEXEC;
        else if (OperatingSystem.IsMacOS())
            flags = MACOS_O_NONBLOCK | MACOS_O_CLOEXEC;
        else
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        int fd = NativeOpen(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                ENOENT => new FileNotFoundException($"{path}: {reason}", path),
                ENOTDIR => new DirectoryNotFoundException($"{path}: {reason}"),
                EACCES or EPERM => new UnauthorizedAccessException($"{path}: {reason}"),
                _ => new IOException($"{path}: {reason}"),
            };
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    // O_RDONLY is 0 everywhere; these are the same on x86-64 and ARM64 of each system.
    private const int LINUX_O_NONBLOCK = 0x800;
    private const int LINUX_O_CLOEXEC = 0x80000;
    private const int MACOS_O_NONBLOCK = 0x4;
    private const int MACOS_O_CLOEXEC = 0x1000000;
    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
