/*
 * Runs the game as a separate process against files it must refuse or set aside, and compares its
 * error output with the exact text expected. The first theory covers scripts and dumps, where a
 * refusal ends the run with exit code 1. The others cover the analytics log and the saved
 * preferences, where a warning is enough and the run still ends with 0. Each case plants its files
 * under _dir, starts the host with a data folder inside it, and then checks that nothing was
 * written elsewhere.
 */
using System.Diagnostics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

/// <summary>
/// The real game given pipes, devices, links, oversized and binary files where it reads a
/// script or writes a dump or its log: one line naming the file, at once, and nothing written
/// where it must not be.
/// </summary>
public sealed class FileRulesRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-rules-" + Guid.NewGuid().ToString("N"));

    public FileRulesRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Checks the command's exit code, so that a test cannot go on without a pipe in place and pass
    /// for the wrong reason.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The name is fixed to play.txt because the expected messages name that same path through
    /// {script}.
    /// </summary>
    private string Script(string text)
    {
        string path = At("play.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The table is static and is built without a test instance, so it cannot know the temporary
    /// folder. Names in braces stand for paths that the test fills in before comparing. Line
    /// numbers count comment lines too: the dump cases fail at 2 because '# one line' comes first.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "a named pipe as the script", "shunt: cannot read the script {pipe}: {pipe} is not a regular file" },
        { "the zero device as the script", "shunt: cannot read the script /dev/zero: /dev/zero is larger than the 1048576 bytes allowed" },
        { "a script over 1 MiB", "shunt: cannot read the script {big}: {big} is larger than the 1048576 bytes allowed" },
        { "a program as the script", "shunt: cannot read the script {binary}: it is not UTF-8 text" },
        { "a named pipe as the dump", "shunt: --dump-ui {pipe} is a named pipe, device or socket, not a regular file; nothing is written to it" },
        { "the zero device as the dump", "shunt: --dump-ui /dev/zero is a named pipe, device or socket, not a regular file; nothing is written to it" },
        { "a script's dump above its folder", "shunt: {script}:2: dump ../out.json leads outside the script's folder {dir}; a dump is written beside its script" },
        { "a script's dump anywhere", "shunt: {script}:2: dump /tmp/out.json leads outside the script's folder {dir}; a dump is written beside its script" },
        { "a script's dump into a pipe", "shunt: {script}:2: dump {pipe} is a named pipe, device or socket, not a regular file; nothing is written to it" },
        { "escape bytes in a script", "shunt: {script}:1: unknown command '\\u001b[2J\\u001b]0;owned\\u0007' (expected tap, tap-object, key, claw, undo or dump)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_the_rules_refuse_is_one_line_naming_it_at_once(string what, string line)
    {
        // Pipes and /dev/zero need a Unix system; elsewhere the case returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        string pipe = At("pipe"), big = At("big.txt"), binary = At("program"), data = At("data");
        string script = At("play.txt");
        string[] args = what switch
        {
            "a named pipe as the script" => ["--script", pipe],
            "the zero device as the script" => ["--script", "/dev/zero"],
            "a script over 1 MiB" => ["--script", big],
            "a program as the script" => ["--script", binary],
            "a named pipe as the dump" => ["--dump-ui", pipe],
            "the zero device as the dump" => ["--dump-ui", "/dev/zero"],
            "a script's dump above its folder" => ["--script", Script("# one line\n1 dump ../out.json\n")],
            "a script's dump anywhere" => ["--script", Script("# one line\n1 dump /tmp/out.json\n")],
            "a script's dump into a pipe" => ["--script", Script("# one line\n1 dump pipe\n")],
            "escape bytes in a script" => ["--script", Script("1 \u001b[2J\u001b]0;owned\u0007\n")],
            _ => throw new ArgumentException(what),
        };
        // The last case names the pipe only inside its script, as the relative 'pipe', so looking
        // through the arguments does not find it.
        if (args.Contains(pipe) || what == "a script's dump into a pipe")
            MakeFifo(pipe);
        // A line is 8 bytes, so 1048576 / 8 + 1 = 131073 lines make 1048584 bytes, just 8 over the
        // limit. The content is otherwise valid script text, which leaves size as the reason to
        // refuse it.
        if (what == "a script over 1 MiB")
            File.WriteAllText(big, string.Concat(Enumerable.Repeat("1 key A\n", (1 << 20) / 8 + 1)));
        if (what == "a program as the script")
            File.WriteAllBytes(binary, [0x7F, (byte)'E', (byte)'L', (byte)'F', 0xFF, 0xFE, 0x00, 0x1B, (byte)'[', (byte)'2', (byte)'J', 0xC0, 0x80]);

        // Reading a pipe without a writer or an endless device would hang, so the time limit is
        // part of the rule being tested; it includes starting the process.
        var clock = Stopwatch.StartNew();
        var result = HostProcess.Run(null, ["--headless", "--data-dir", data, "--frames", "10", .. args]);

        Assert.True(clock.Elapsed.TotalSeconds < 30, $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(1, result.ExitCode);
        string expected = line.Replace("{pipe}", pipe).Replace("{big}", big).Replace("{binary}", binary).Replace("{script}", script).Replace("{dir}", _dir);
        // Comparing the whole output, not a part of it, proves that there is one line and no stack
        // trace after it.
        Assert.Equal(expected + "\n", result.Stderr.ReplaceLineEndings("\n"));
        // The path is shared with other programs and earlier runs, so an old file there is
        // tolerated and only one written within the last minute fails the test.
        Assert.False(File.Exists("/tmp/out.json") && File.GetLastWriteTimeUtc("/tmp/out.json") > DateTime.UtcNow.AddMinutes(-1));
        // This is where ../out.json would land, since the script lies directly in _dir.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "out.json")));
    }

    public enum Planted
    {
        NamedPipe,
        LinkToTheZeroDevice,
        LinkToAFileOutside,
    }

    [Theory]
    [InlineData(Planted.NamedPipe, "a named pipe, device or socket")]
    [InlineData(Planted.LinkToTheZeroDevice, "a link")]
    [InlineData(Planted.LinkToAFileOutside, "a link")]
    public void Something_else_at_the_log_is_set_aside_in_one_warning_and_play_goes_on(Planted planted, string what)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        string data = At("data");
        Directory.CreateDirectory(data);
        string log = Path.Combine(data, JsonLinesAnalytics.FILE_NAME);
        // The victim stands outside the data folder; its text shows at the end whether the game
        // wrote through the link.
        string victim = At("victim.txt");
        File.WriteAllText(victim, "keep me");
        switch (planted)
        {
            case Planted.NamedPipe:
                MakeFifo(log);
                break;
            case Planted.LinkToTheZeroDevice:
                File.CreateSymbolicLink(log, "/dev/zero");
                break;
            case Planted.LinkToAFileOutside:
                File.CreateSymbolicLink(log, victim);
                break;
        }

        // 200 frames of 0.0125 s give 2.5 s of play, enough for the start event to reach the new
        // log.
        var result = HostProcess.Run(null, "--headless", "--data-dir", data, "--frames", "200", "--fixed-dt", "0.0125");

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal($"warning: Analytics: {log} is {what}, not a regular file; kept it as {log}.corrupt-1 and starting a new log.\n", result.Stderr.ReplaceLineEndings("\n"));
        // The path must now hold a plain file: had the link or pipe stayed, the events would have
        // gone wherever it leads.
        Assert.Equal(FileKind.Regular, FileKinds.Of(log));
        Assert.Contains("\"event\":\"start\"", File.ReadAllText(log));
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Fact]
    public void A_save_whose_key_holds_escape_bytes_is_warned_about_with_them_escaped()
    {
        string data = At("data");
        Directory.CreateDirectory(data);
        // The doubled backslashes put JSON escapes in the file, not raw control characters. These
        // appear only when the parser decodes the key, so the warning has to escape them again.
        File.WriteAllText(Path.Combine(data, PreferencesStore.FILE_NAME), "{\"\\u001b[31mRED\\u0007\": {\"int\": \"1\"}}");

        var result = HostProcess.Run(null, "--headless", "--data-dir", data, "--frames", "10");

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.DoesNotContain('\u001b', result.Stderr);
        Assert.Contains("key \"\\u001b[31mRED\\u0007\"", result.Stderr);
    }
}
