using System.Diagnostics;

namespace Shunt.Desktop.Tests.Window;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY, or a private Xvfb server started
/// for the test run when DISPLAY is unset and Xvfb is installed, stopped when the run ends.
/// </summary>
internal static class Display
{
    private static readonly Lazy<string?> s_display = new(Open);
    private static Process? s_xvfb;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux())
                return "window tests run on Linux under X (Xvfb in CI)";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return null;
            return FindXvfb() is null ? "DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)" : null;
        }
    }

    /// <summary>The display to run the executable on (":1" style).</summary>
    public static string Name => s_display.Value ?? throw new InvalidOperationException(Unavailable ?? "the Xvfb server did not start");

    private static string? Open()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
            return current;
        string? xvfb = FindXvfb();
        if (xvfb is null)
            return null;
        for (int n = 91; n < 200; n++)
        {
            // A server killed outright leaves its lock and socket behind; Xvfb takes over a lock
            // whose process is gone, so only a live one makes the number taken.
            if (HeldByLiveServer(n))
                continue;
            var start = new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(start)!;
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (p.HasExited)
                continue; // someone took the number first
            s_xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Close();
            return $":{n}";
        }
        return null;
    }

    private static bool HeldByLiveServer(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
            return File.Exists($"/tmp/.X11-unix/X{n}") && !OperatingSystem.IsLinux();
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static void Close()
    {
        var p = s_xvfb;
        if (p is null || p.HasExited)
            return;
        // Asked to stop, the server removes its lock and socket; killed outright it leaves them.
        if (kill(p.Id, SIGTERM) != 0 || !p.WaitForExit(5000))
            p.Kill();
        p.WaitForExit(5000);
    }

    private const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a display; skipped, with the reason, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is string reason)
            Skip = reason;
    }
}
