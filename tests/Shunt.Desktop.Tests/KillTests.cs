using System.Diagnostics;
using System.Text.Json;
using Shunt.Engine;
using Xunit.Abstractions;

namespace Shunt.Desktop.Tests;

/// <summary>
/// The real headless game killed outright (SIGKILL, no chance to tidy up) at random moments of a
/// scripted win of level 1. Whatever moment it dies at, the save reads without a warning, is
/// never behind the last "complete" line of the analytics, and holds the win's coins whenever it
/// holds the level the win reached. A handful of kills in the normal run;
/// <c>SHUNT_KILLS=N</c> in the environment runs N.
/// </summary>
/// <remarks>This is the one test here that waits on real time: the moment of the kill is the point.</remarks>
public sealed class KillTests : IDisposable
{
    public const string SWITCH = "SHUNT_KILLS";

    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-kill-" + Guid.NewGuid().ToString("N"));

    public KillTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Trials => int.TryParse(Environment.GetEnvironmentVariable(SWITCH), out int n) && n > 0 ? n : 6;

    [Fact]
    public void A_kill_at_any_moment_leaves_a_readable_save_that_is_never_behind_the_report()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        string script = Path.Combine(_dir, "win.txt");
        File.WriteAllText(script, "# Level 1 is won with one tap.\n2.5 tap-object Carriage\n");

        // One whole run first: it shows how long a run takes, and that the script does win.
        var clock = Stopwatch.StartNew();
        string whole = Path.Combine(_dir, "whole");
        var full = Start(whole, script);
        Assert.True(full.WaitForExit(60_000), "the whole run did not end");
        double runSeconds = clock.Elapsed.TotalSeconds;
        Assert.True(full.ExitCode == 0, full.StandardError.ReadToEnd());
        Assert.Equal(1, CheckAfterKill(whole).Completed);
        Assert.False(CheckAfterKill(whole).CoinsLost);

        var random = new Random(20261225);
        int trials = Trials, beforeStart = 0, playing = 0, afterWin = 0, unreadable = 0, behind = 0, coinsLost = 0, ended = 0;
        for (int i = 0; i < trials; i++)
        {
            string data = Path.Combine(_dir, "trial" + i);
            var process = Start(data, script);
            if (i % 4 == 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * runSeconds * 1.1));
            }
            else
            {
                // Most kills land in the few milliseconds between the level's start and shortly after
                // its win, where the save and the report are written.
                var wait = Stopwatch.StartNew();
                string report = Path.Combine(data, "analytics.jsonl");
                while (!File.Exists(report) && !process.HasExited && wait.Elapsed.TotalSeconds < 30)
                    Thread.Sleep(1);
                Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() * 60));
            }
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It ended before the kill: the check below holds all the same.
            }
            process.WaitForExit();
            if (process.ExitCode == 0)
                ended++;
            var state = CheckAfterKill(data);
            unreadable += state.Unreadable ? 1 : 0;
            behind += state.Behind ? 1 : 0;
            coinsLost += state.CoinsLost ? 1 : 0;
            if (state.Started == 0)
                beforeStart++;
            else if (state.Completed == 0)
                playing++;
            else
                afterWin++;
            process.Dispose();
            // A kill before the game made its data folder leaves nothing to remove.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
        _output.WriteLine($"kills: {trials} (before the level started {beforeStart}, while playing {playing}, after the win {afterWin}, run ended first {ended}); unreadable saves {unreadable}, saves behind the analytics {behind}, saves with the level and without its coins {coinsLost}");
        Assert.Equal(0, unreadable);
        Assert.Equal(0, behind);
        Assert.Equal(0, coinsLost);
    }

    private readonly record struct AfterKill(int Started, int Completed, bool Unreadable, bool Behind, bool CoinsLost);

    // Level 1 is won with one link, which pays 5 coins; the game starts with none.
    private const string COINS_OF_THE_WIN = "1,5";

    /// <summary>What the next start would find in <paramref name="data"/>.</summary>
    private static AfterKill CheckAfterKill(string data)
    {
        var warnings = new List<string>();
        var store = new PreferencesStore(Path.Combine(data, PreferencesStore.FILE_NAME), warnings.Add);
        int saved = store.GetInt("CUR_LEVEL_INDEX_KEY");
        string purse = store.GetString("CUR_RES_NUM_KEY");

        int started = 0, completed = 0, lastComplete = 0;
        string analytics = Path.Combine(data, "analytics.jsonl");
        string[] lines = File.Exists(analytics) ? File.ReadAllLines(analytics) : [];
        for (int i = 0; i < lines.Length; i++)
        {
            JsonDocument line;
            try
            {
                line = JsonDocument.Parse(lines[i]);
            }
            catch (JsonException) when (i == lines.Length - 1)
            {
                // The last line may be torn by the kill; it is lost, and only it.
                break;
            }
            string? ev = line.RootElement.GetProperty("event").GetString();
            int level = line.RootElement.GetProperty("level").GetInt32();
            if (ev == "start")
                started++;
            if (ev == "complete")
            {
                completed++;
                lastComplete = level;
            }
            line.Dispose();
        }
        // Level N (1-based) complete means index N, the next level, is saved.
        return new AfterKill(started, completed, warnings.Count > 0, completed > 0 && saved < lastComplete, saved >= 1 && purse != COINS_OF_THE_WIN);
    }

    private static Process Start(string data, string script)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { HostProcess.Assembly, "--headless", "--data-dir", data, "--script", script, "--frames", "2000" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Drained, so a full pipe never stalls the game and shifts the moments of the kills.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }
}
