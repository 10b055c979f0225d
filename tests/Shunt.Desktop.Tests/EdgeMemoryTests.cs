/*
 * Checks that EdgeMemory carries a driver's smoothing answer from one start to the next, and that
 * a file it cannot use brings a warning and a new probe. Read and Remember meet only through the
 * file in the folder _dir, so each Read stands for a new start of the game. xUnit builds a new
 * instance for each test case, which gives each case an empty folder that Dispose removes.
 */
namespace Shunt.Desktop.Tests;

public sealed class EdgeMemoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-edges-" + Guid.NewGuid().ToString("N"));

    public EdgeMemoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void An_answer_is_read_back_and_a_driver_not_yet_probed_asks_for_multisampling_again()
    {
        var log = new StringWriter();
        var first = EdgeMemory.Read(_dir, log);
        Assert.True(first.AskMultisampling);
        Assert.Null(first.Driver);

        // False is an answer here and differs from null: with it stored, the next Read knows the
        // driver and no longer asks for multisampling.
        first.Remember("Some / soft / 4.5", smooths: false, log);
        var again = EdgeMemory.Read(_dir, log);
        Assert.Equal(("Some / soft / 4.5", (bool?)false, false), (again.Driver, again.Smooths, again.AskMultisampling));

        again.Remember("Other / card / 4.6", smooths: true, log);
        Assert.True(EdgeMemory.Read(_dir, log).AskMultisampling);

        // A new driver met without multisampling cannot be probed: the next start asks for it.
        again.Remember("Third / card / 3.3", smooths: null, log);
        var unprobed = EdgeMemory.Read(_dir, log);
        Assert.Equal(((string?)null, true), (unprobed.Driver, unprobed.AskMultisampling));
        Assert.Equal("", log.ToString());
    }

    [Theory]
    [InlineData("llvmpipe\n", "it has fewer than two lines")]
    [InlineData("\nsmooths\n", "line 1 names no driver")]
    [InlineData("llvmpipe\nmaybe\n", "line 2 is 'maybe', not 'smooths' or 'does not smooth'")]
    public void A_file_it_cannot_read_is_named_with_the_place_and_multisampling_is_probed_again(string text, string why)
    {
        string path = Path.Combine(_dir, EdgeMemory.FILE_NAME);
        File.WriteAllText(path, text);
        var log = new StringWriter();
        var memory = EdgeMemory.Read(_dir, log);
        Assert.True(memory.AskMultisampling);
        Assert.Equal($"warning: {path}: {why}; multisampling is probed again", log.ToString().Trim());
        // The refused file keeps its text: reading neither repairs nor empties it.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public async Task A_pipe_bytes_that_are_not_text_or_a_folder_in_its_place_are_named_at_once_and_nothing_raw_reaches_the_terminal()
    {
        string path = Path.Combine(_dir, EdgeMemory.FILE_NAME);
        var cases = new List<(Action Plant, string Why)>
        {
            (() => File.WriteAllBytes(path, [.. "llvmpipe\n"u8, 0xFF, 0x1B, .. "[31msmooths\n"u8]), "it is not UTF-8 text"),
            (() => File.WriteAllText(path, "llvmpipe\n\u001b[31msmooths\n"), "line 2 is '\\u001b[31msmooths'"),
            (() => Directory.CreateDirectory(path), "cannot be read"),
        };
        // 0x1B6 is octal 666, read and write for all before the umask; C# has no octal literals.
        if (!OperatingSystem.IsWindows())
            cases.Add((() => Assert.Equal(0, mkfifo(path, 0x1B6)), "cannot be read"));
        foreach (var (plant, why) in cases)
        {
            plant();
            var log = new StringWriter();
            // Opening a pipe that has no writer can block for good, so the read runs on another
            // thread and the ten-second limit turns a hang into a failure.
            var memory = await Task.Run(() => EdgeMemory.Read(_dir, log)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(memory.AskMultisampling);
            Assert.Contains($"warning: {path}: {why}", log.ToString());
            Assert.DoesNotContain(log.ToString(), c => c == '\u001b');
            // The next case plants something else at the same path, so it must be free again, and
            // a folder needs a different delete call.
            if (Directory.Exists(path))
                Directory.Delete(path);
            else
                File.Delete(path);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);
}
