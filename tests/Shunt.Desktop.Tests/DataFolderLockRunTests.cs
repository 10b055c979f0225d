/*
 * Starts real processes on a shared data folder to prove that only one of them can use it.
 * StartFirst launches a copy that outlasts the test unless killed, WinSaved polls its preferences
 * file for the saved win, and HostProcess.Run starts later copies and returns their exit code and
 * error text. Snapshot turns the folder into a string, so that any write by a refused copy shows
 * as a difference. The window test needs no first game: it holds the lock itself and looks at the
 * pixels of the notice. Processes must be ended before Dispose deletes the folder they work in.
 */
using System.Diagnostics;
using Shunt.Desktop.Tests.Window;
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

/// <summary>
/// Two copies of the real game on one data folder: the first keeps it, every later one is turned
/// away in one line before it reads or writes a byte there, and the first one's save is the one
/// that stays.
/// </summary>
public sealed class DataFolderLockRunTests : IDisposable
{
    private const int SECOND_COPIES = 20;

    /// <summary>
    /// The test framework makes a new instance for each test, so no two tests share a folder or a
    /// lock.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_second_copy_is_refused_and_the_first_ones_win_is_what_stays_saved()
    {
        string data = Path.Combine(_dir, "data");
        string script = Path.Combine(_dir, "win.txt");
        File.WriteAllText(script, "# Level 1 is won with one tap.\n2.5 tap-object Carriage\n");
        using var first = StartFirst(data, script);
        try
        {
            string prefs = Path.Combine(data, PreferencesStore.FILE_NAME);
            var wait = Stopwatch.StartNew();
            // Ends on the saved win, on an early exit of the first copy or after 60 seconds, so a
            // broken start fails the assertion below instead of hanging.
            while (!WinSaved(prefs) && !first.HasExited && wait.Elapsed.TotalSeconds < 60)
                Thread.Sleep(20);
            Assert.True(WinSaved(prefs), "the first copy did not save its win of level 1");
            // Taken only once the win is on disk. It is compared after each refusal, so the first
            // copy must not write anything more either.
            var before = Snapshot(data);

            int refused = 0;
            for (int i = 0; i < SECOND_COPIES; i++)
            {
                // Asked to start over at level 1 and to win it again: were it let in, its own save would be written over the first one's.
                var second = HostProcess.Run(null, "--headless", "--data-dir", data, "--level", "1", "--script", script, "--frames", "400", "--fixed-dt", "0.0125");
                Assert.Equal(CommandLine.EXIT_ALREADY_RUNNING, second.ExitCode);
                Assert.Equal($"shunt: the game is already running with the data folder {data}; close that copy first\n", second.Stderr.ReplaceLineEndings("\n"));
                // Names, sizes, write times and contents must all be unchanged, so even rewriting
                // a file with the same bytes counts as a write.
                Assert.Equal(before, Snapshot(data));
                refused++;
            }
            Assert.Equal(SECOND_COPIES, refused);
            // Had the first copy ended, the refusals would no longer show that a running game
            // holds the folder.
            Assert.False(first.HasExited, "the first copy ended while the second ones were refused");
        }
        finally
        {
            // The first copy has 100 million frames to run, so without this it would outlive a
            // failed test and keep the folder.
            if (!first.HasExited)
                first.Kill();
            // Kill only asks for the end; waiting makes sure the process is gone before the next
            // start needs its lock.
            first.WaitForExit();
        }

        // Killed, the first copy leaves no stale lock: the next start takes the folder and finds the win.
        var next = HostProcess.Run(null, "--headless", "--data-dir", data, "--frames", "5");
        Assert.True(next.ExitCode == 0, next.Stderr);
        var store = new PreferencesStore(Path.Combine(data, PreferencesStore.FILE_NAME));
        // Read after the next run has finished, so this also shows that a plain start keeps the
        // saved win and does not reset it.
        Assert.Equal(1, store.GetInt("CUR_LEVEL_INDEX_KEY"));
        Assert.Equal("1,5", store.GetString("CUR_RES_NUM_KEY"));
    }

    [Fact]
    public void Of_four_copies_started_at_once_one_keeps_the_folder_and_three_are_refused()
    {
        string data = Path.Combine(_dir, "data");
        string script = Path.Combine(_dir, "win.txt");
        File.WriteAllText(script, "2.5 tap-object Carriage\n");
        // ToList starts all four now and keeps them. Left lazy, each later Count would start four
        // more processes.
        var copies = Enumerable.Range(0, 4).Select(_ => StartFirst(data, script)).ToList();
        try
        {
            var wait = Stopwatch.StartNew();
            // Waits for three exits; the clock is not restarted, so the wait for the win below
            // shares the same 60 seconds.
            while (copies.Count(c => c.HasExited) < 3 && wait.Elapsed.TotalSeconds < 60)
                Thread.Sleep(20);
            Assert.Equal(3, copies.Count(c => c.HasExited && c.ExitCode == CommandLine.EXIT_ALREADY_RUNNING));
            // The fourth must still be running, which rules out that every copy was refused.
            Assert.Single(copies, c => !c.HasExited);
            string prefs = Path.Combine(data, PreferencesStore.FILE_NAME);
            while (!WinSaved(prefs) && wait.Elapsed.TotalSeconds < 60)
                Thread.Sleep(20);
            Assert.True(WinSaved(prefs), "the copy that kept the folder did not save its win");
            // The exact list, in ordinal order, shows that the refused copies left no files of
            // their own behind.
            Assert.Equal([JsonLinesAnalytics.FILE_NAME, PreferencesStore.FILE_NAME, DataFolderLock.FILE_NAME], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            // All four are ended here, whichever of them won the folder and even if an assertion
            // failed.
            foreach (var c in copies)
            {
                if (!c.HasExited)
                    c.Kill();
                c.WaitForExit();
                c.Dispose();
            }
        }
    }

    [WindowFact]
    public void A_second_copy_with_a_window_says_so_in_the_window()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The test process holds the lock for the length of this block, standing in for a running
        // first copy.
        using (DataFolderLock.Acquire(data))
        {
            string png = Path.Combine(_dir, "notice.png");
            var second = HostProcess.Run(Display.Name, "--data-dir", data, "--frames", "3", "--screenshot", png);
            Assert.Equal(CommandLine.EXIT_ALREADY_RUNNING, second.ExitCode);
            Assert.Contains("shunt: the game is already running with the data folder", second.Stderr);
            // The notice's text is drawn light on a dark panel: some pixels of each.
            var shot = PngImage.Load(png);
            int light = 0, dark = 0;
            for (int y = 0; y < shot.Height; y += 2)
            {
                // Every second pixel in both directions is enough for the counts and reads a
                // quarter of the picture.
                for (int x = 0; x < shot.Width; x += 2)
                {
                    var (r, g, b, _) = shot[x, y];
                    // The sum of the channels runs from 0 to 765; the values from 200 to 500, such
                    // as blended letter edges, count as neither.
                    if (r + g + b > 500)
                        light++;
                    else if (r + g + b < 200)
                        dark++;
                }
            }
            // A blank picture of either shade fails: there must be over 100 light samples, and
            // more dark ones than light.
            Assert.True(light > 100 && dark > light, $"the notice shows {light} light and {dark} dark pixels of {shot.Width}x{shot.Height}");
        }
        // The lock file stays after its release, and the refused copy added neither preferences
        // nor analytics beside it.
        Assert.Equal([DataFolderLock.FILE_NAME], Directory.GetFiles(data).Select(Path.GetFileName));
    }

    /// <summary>
    /// May be called while the game is writing the file, so an IOException counts as "not saved
    /// yet" and the caller polls again. A missing file gives false as well.
    /// </summary>
    private static bool WinSaved(string prefs)
    {
        try
        {
            return File.Exists(prefs) && new PreferencesStore(prefs, _ => { }).GetString("CUR_RES_NUM_KEY") == "1,5";
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The lock file itself is held and empty: its name and size are all there is to see of it.
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length} {new FileInfo(f).LastWriteTimeUtc.Ticks} "
            + (Path.GetFileName(f) == DataFolderLock.FILE_NAME ? "" : Convert.ToHexString(File.ReadAllBytes(f)))));

    /// <summary>
    /// Returns without waiting for the game to be ready; the caller must kill, await and dispose
    /// the process.
    /// </summary>
    private static Process StartFirst(string data, string script)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { HostProcess.Assembly, "--headless", "--data-dir", data, "--script", script, "--frames", "100000000", "--fixed-dt", "0.0125" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // The text is thrown away, but it has to be read: a child whose redirected pipe fills up
        // blocks on its next write and would never reach its win.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
