using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Shunt.Engine;

/// <summary>
/// The one writer of a data folder: an exclusive advisory lock on <c>shunt.lock</c> inside it,
/// held for as long as the process runs. Every copy writes back its whole save, so two copies on
/// one folder would undo each other's progress; the second one is turned away before it reads or
/// writes anything. The system drops the lock when the process ends, however it ends, so a
/// killed game never leaves the folder locked.
/// </summary>
/// <remarks>
/// On Linux and macOS the lock is <c>flock</c> on the file, opened without following a link and
/// without blocking (a named pipe planted at the name would otherwise hang the start). A
/// non-regular thing at the name holds nothing and is removed; a regular file is never removed,
/// since another copy may hold it. On Windows the file is opened with no sharing, which the
/// system likewise releases when the process dies.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "shunt.lock";

    private readonly IDisposable m_handle;

    private DataFolderLock(string path, IDisposable handle)
    {
        FilePath = path;
        m_handle = handle;
    }

    /// <summary>The lock file's full path.</summary>
    public string FilePath { get; }

    /// <summary>Takes the lock of <paramref name="folder"/> (which must exist).</summary>
    /// <exception cref="DataFolderBusyException">Another process holds it.</exception>
    /// <exception cref="IOException">The lock file cannot be made or opened; the message names it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string path = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        try
        {
            return new DataFolderLock(path, OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? LockUnix(path, folder) : LockWindows(path, folder));
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot lock the data folder {folder}: {e.Message}", e);
        }
    }

    private static IDisposable LockWindows(string path, string folder)
    {
        try
        {
            return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new DataFolderBusyException(folder, e);
        }
    }

    private static IDisposable LockUnix(string path, string folder)
    {
        for (int attempt = 0; ; attempt++)
        {
            int fd = NativeOpen(path, OpenFlags, OWNER_READ_WRITE);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A link at the name is not ours and is never followed: it goes, and the file is made afresh.
                if (attempt == 0 && errno == ELOOP && TryDelete(path))
                    continue;
                throw new IOException($"cannot open the lock file {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite, bufferSize: 0);
            if (!stream.CanSeek)
            {
                // A named pipe or socket: it holds nothing, and a lock on it would guard nothing.
                stream.Dispose();
                if (attempt == 0 && TryDelete(path))
                    continue;
                throw new IOException($"cannot use the lock file {path}: it is not a regular file");
            }
            if (NativeFlock(fd, LOCK_EX | LOCK_NB) == 0)
                return stream;
            int lockErrno = Marshal.GetLastPInvokeError();
            stream.Dispose();
            if (lockErrno == (OperatingSystem.IsMacOS() ? EWOULDBLOCK_MACOS : EWOULDBLOCK_LINUX))
                throw new DataFolderBusyException(folder, null);
            throw new IOException($"cannot lock {path}: {Marshal.GetPInvokeErrorMessage(lockErrno)}");
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => m_handle.Dispose();

    private static int NoFollow => OperatingSystem.IsMacOS() ? 0x100
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private static int OpenFlags => OperatingSystem.IsMacOS()
        ? O_RDWR | 0x200 /* O_CREAT */ | 0x4 /* O_NONBLOCK */ | 0x1000000 /* O_CLOEXEC */ | NoFollow
        : O_RDWR | 0x40 /* O_CREAT */ | 0x800 /* O_NONBLOCK */ | 0x80000 /* O_CLOEXEC */ | NoFollow;

    private const int O_RDWR = 2;
    private const int OWNER_READ_WRITE = 0x180; // 0600
    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int EWOULDBLOCK_LINUX = 11;
    private const int EWOULDBLOCK_MACOS = 35;
    private static int ELOOP => OperatingSystem.IsMacOS() ? 62 : 40;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int NativeFlock(int fd, int operation);
}

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderBusyException(string folder, Exception? inner)
    : IOException($"the game is already running with the data folder {folder}; close that copy first", inner)
{
    public string Folder { get; } = folder;
}
