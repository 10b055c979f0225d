/*
 * Starts a build of the game through the dotnet command with chosen arguments and display,
 * collects both output streams, and returns them with the exit code once the process has ended.
 */
using System.Diagnostics;
using System.Text;

namespace Shunt.Desktop.Tests;

internal sealed record HostResult(int ExitCode, string Stdout, string Stderr);

/// <summary>Starts the real executable, as a player or CI would, and waits for it.</summary>
internal static class HostProcess
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Shunt.Desktop.dll");

    public static string ScenesDir => Path.Combine(RepoRoot, "tests", "Shunt.Desktop.Tests", "Scenes");

    public static string RepoRoot => RepoPaths.FindRoot();

    public static HostResult Run(string? display, params string[] args) => RunCopy(Assembly, display, args);

    /// <summary>Runs the executable at <paramref name="assembly"/> (a copy of the game, say) the same way.</summary>
    public static HostResult RunCopy(string assembly, string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // Null means no display at all, so both the X11 and the Wayland variable inherited from
        // the test run have to go.
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        else
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(start)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Both streams are read as they arrive, since a child blocks once a pipe nobody reads is
        // full. AppendLine ends lines in the platform's way, so exact comparisons must normalise
        // line endings.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Without the kill, a hung game and its children would outlive the tests.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Shunt {string.Join(' ', args)} did not finish in two minutes");
        }
        // The wait with a timeout can return before the last output has been handled; this one
        // also waits for both streams to end.
        p.WaitForExit();
        return new HostResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
