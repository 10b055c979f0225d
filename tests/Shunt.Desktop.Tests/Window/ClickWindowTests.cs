/*
 * Starts the real game on a test display, waits for its log to say the level is drawn, sends one
 * click or key press through xdotool, and reads the UI dump after the game has ended. Input has to
 * come after that log line and before the game's 900 frames run out, as nothing here asks the game
 * to quit. The attribute at the end decides beforehand whether the test can run.
 */
using System.Diagnostics;
using System.Text;

namespace Shunt.Desktop.Tests.Window;

/// <summary>Real input from the window system, sent by xdotool, reaching the game's buttons.</summary>
public sealed class ClickWindowTests : FreshStart
{
    /// <summary>
    /// The random part keeps runs apart; the game gets the same folder for its data, so Cleanup
    /// removes that together with the dump.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "shunt-click-" + Guid.NewGuid().ToString("N"));

    public ClickWindowTests()
    {
        Directory.CreateDirectory(_out);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_out, recursive: true);
    }

    [XdotoolTheory]
    [InlineData("click")]
    [InlineData("key")]
    public void A_click_or_key_whose_press_and_release_fall_in_one_frame_opens_the_settings(string how)
    {
        string dump = Path.Combine(_out, "ui.json");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { HostProcess.Assembly, "--size", "540x960", "--level", "2", "--frames", "900", "--verbose", "--dump-ui", dump, "--data-dir", _out })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display.Name;
        using var game = Process.Start(start)!;
        var stderr = new StringBuilder();
        using var drawn = new ManualResetEventSlim();
        game.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null)
                return;
            // Output events arrive on other threads than the test's.
            lock (stderr)
                stderr.AppendLine(e.Data);
            if (e.Data.StartsWith("shunt: level drawn", StringComparison.Ordinal))
                drawn.Set();
        };
        // Output is read and thrown away: left unread, a full pipe would block the game.
        game.OutputDataReceived += static (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            Assert.True(drawn.Wait(TimeSpan.FromSeconds(60)), $"the level was never drawn:\n{stderr}");
            // The camera's move onto the level ends before the buttons are pressed.
            Thread.Sleep(1500);
            // The settings button's middle, from the window's top-left; mousedown and mouseup in
            // one command (keydown and keyup likewise) reach the game within a millisecond, well inside one frame.
            string window = Xdotool("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Shunt$").Split('\n')[0];
            // Keys go to the focused window, so that branch focuses first; the click goes wherever
            // the pointer has been moved.
            if (how == "click")
                Xdotool("mousemove", "--window", window, "43", "48", "mousedown", "1", "mouseup", "1");
            else
                Xdotool("windowfocus", "--sync", window, "keydown", "--delay", "0", "Escape", "keyup", "--delay", "0", "Escape");
            Assert.True(game.WaitForExit(120_000), "the game did not finish");
        }
        finally
        {
            // Reached with the game still running when an assertion above failed; killing it keeps
            // it from outliving the test.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
        // Unlike the call with a timeout, this one also waits for the redirected output to be
        // handled, so the failure message has the whole log.
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{stderr}");
        Assert.Contains("\"name\": \"SettingPanel\"", File.ReadAllText(dump));
    }

    /// <summary>
    /// Runs one command to its end and returns its trimmed output; a non-zero exit fails the test
    /// with xdotool's own error text.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display.Name;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), $"xdotool {string.Join(' ', args)} did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {error}");
        return output.Trim();
    }
}

/// <summary>A window test that sends input with xdotool; skipped, with the reason, where it cannot run.</summary>
public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute()
    {
        // The display's reason comes first; PATH is searched only when a display is available.
        if (Display.Unavailable is string reason)
            Skip = reason;
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}
