/*
 * Puts one kind of thing at a path with Make, then checks what FileKinds.Of calls it and whether
 * RegularFile.WriteAll writes there or refuses. Both theories run over the same Thing values, and
 * xUnit builds a new instance for each row, so every row starts with its own folder. They need
 * Unix links, pipes and devices, and return early on other systems. The last theory stands apart
 * and checks how TerminalText.Escape prints control characters.
 */
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Files;

/// <summary>What is at a path, told without opening it, and writes that go only to regular files.</summary>
public sealed class FileRulesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Runs the mkfifo program, which must be on the path. The exit code is checked so that a
    /// failure stops the test here instead of leaving nothing at the path and confusing a later
    /// assertion.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public enum Thing
    {
        Nothing,
        AFile,
        AFolder,
        ALinkToAFile,
        ADanglingLink,
        ANamedPipe,
        TheZeroDevice,
    }

    /// <summary>
    /// Returns the path to test, having put the thing there. Nothing matches no case, so its path
    /// stays empty; the zero device already exists on the system, so it returns before the folder
    /// is used.
    /// </summary>
    private string Make(Thing thing)
    {
        if (thing == Thing.TheZeroDevice)
            return "/dev/zero";
        string path = _dir.File("it");
        string target = _dir.File("target");
        switch (thing)
        {
            case Thing.AFile:
                File.WriteAllText(path, "old");
                break;
            case Thing.AFolder:
                Directory.CreateDirectory(path);
                break;
            // The target's text is read again after the refused write, to show that nothing went
            // through the link.
            case Thing.ALinkToAFile:
                File.WriteAllText(target, "keep me");
                File.CreateSymbolicLink(path, target);
                break;
            // The target is left uncreated, which is what makes the link dangle.
            case Thing.ADanglingLink:
                File.CreateSymbolicLink(path, target);
                break;
            case Thing.ANamedPipe:
                MakeFifo(path);
                break;
        }
        return path;
    }

    [Theory]
    [InlineData(Thing.Nothing, FileKind.Missing)]
    [InlineData(Thing.AFile, FileKind.Regular)]
    [InlineData(Thing.AFolder, FileKind.Directory)]
    [InlineData(Thing.ALinkToAFile, FileKind.Link)]
    [InlineData(Thing.ADanglingLink, FileKind.Link)]
    [InlineData(Thing.ANamedPipe, FileKind.Special)]
    [InlineData(Thing.TheZeroDevice, FileKind.Special)]
    public void A_path_is_told_for_what_it_is_without_following_or_opening_it(Thing thing, FileKind kind)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        // Opening a named pipe to read normally blocks until a writer comes, so a check that
        // opened the path would hang on that row.
        Assert.Equal(kind, FileKinds.Of(Make(thing)));
    }

    [Theory]
    [InlineData(Thing.Nothing, true)]
    [InlineData(Thing.AFile, true)]
    [InlineData(Thing.AFolder, false)]
    [InlineData(Thing.ALinkToAFile, false)]
    [InlineData(Thing.ADanglingLink, false)]
    [InlineData(Thing.ANamedPipe, false)]
    [InlineData(Thing.TheZeroDevice, false)]
    public void A_whole_file_is_written_only_where_a_regular_file_or_nothing_is(Thing thing, bool written)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        string path = Make(thing);
        if (written)
        {
            RegularFile.WriteAll(path, "new"u8);
            Assert.Equal("new", File.ReadAllText(path));
        }
        else
        {
            var e = Assert.Throws<IOException>(() => RegularFile.WriteAll(path, "new"u8));
            Assert.StartsWith($"{path} is a", e.Message);
            Assert.EndsWith("not a regular file; nothing is written to it", e.Message);
        }
        if (thing == Thing.ALinkToAFile)
            Assert.Equal("keep me", File.ReadAllText(_dir.File("target")));
        // Holds after a write and after a refusal alike: no file with a temporary name may stay
        // beside the target.
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f.Contains(".tmp-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("plain text, a backslash \\ and é ✓ 🚂", "plain text, a backslash \\ and é ✓ 🚂")]
    [InlineData("\u001b[2J\u001b]0;owned\u0007", "\\u001b[2J\\u001b]0;owned\\u0007")]
    [InlineData("line\nbreak\r\ttab", "line\\u000abreak\\u000d\\u0009tab")]
    [InlineData("c1 \u009b and del \u007f", "c1 \\u009b and del \\u007f")]
    [InlineData("abc\u202edcba\u2066", "abc\\u202edcba\\u2066")]
    public void Hostile_characters_print_as_escapes_and_the_rest_as_it_is(string text, string printed)
    {
        Assert.Equal(printed, TerminalText.Escape(text));
        // Half a character, which a terminal shows as noise: built here, as attributes cannot hold one.
        Assert.Equal("lone \\ud800 surrogate", TerminalText.Escape("lone " + (char)0xD800 + " surrogate"));
    }
}
