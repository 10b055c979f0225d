using System.Runtime.InteropServices;

namespace Shunt.Desktop;

/// <summary>
/// Points the process's standard output and error at the null device while native code that
/// talks to the terminal on its own runs (the sound libraries print a page of device errors on a
/// machine without audio), then puts them back. Does nothing on Windows, where they print none.
/// </summary>
internal sealed partial class QuietNativeOutput : IDisposable
{
    private const int STDOUT = 1, STDERR = 2;
    private readonly int _savedOut = -1, _savedErr = -1;

    public QuietNativeOutput()
    {
        if (OperatingSystem.IsWindows())
            return;
        Console.Out.Flush();
        Console.Error.Flush();
        int nul = open("/dev/null", 1 /* O_WRONLY */);
        if (nul < 0)
            return;
        _savedOut = dup(STDOUT);
        _savedErr = dup(STDERR);
        if (_savedOut >= 0)
            dup2(nul, STDOUT);
        if (_savedErr >= 0)
            dup2(nul, STDERR);
        close(nul);
    }

    public void Dispose()
    {
        if (_savedOut >= 0)
        {
            dup2(_savedOut, STDOUT);
            close(_savedOut);
        }
        if (_savedErr >= 0)
        {
            dup2(_savedErr, STDERR);
            close(_savedErr);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
