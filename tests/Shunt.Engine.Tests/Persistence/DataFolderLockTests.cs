/*
 * Checks that a data folder has one holder at a time, and that taking its lock leaves alone
 * whatever else sits at the lock's name. Acquire is called on a scratch folder, and a second call
 * while the first lock is held stands for a second running copy of the game. The other tests put a
 * link, a pipe or a folder at the lock's name before calling Acquire. They return early, and so
 * pass, on systems other than Linux and macOS.
 */
namespace Shunt.Engine.Tests.Persistence;

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_second_holder_of_a_locked_folder_is_refused_until_the_first_lets_go()
    {
        using var scratch = new TempFolder();
        var first = DataFolderLock.Acquire(scratch.Path);
        var refused = Assert.Throws<DataFolderBusyException>(() => DataFolderLock.Acquire(scratch.Path));
        // The whole message is compared, since the player needs the folder's path to know which
        // copy to close.
        Assert.Equal($"the game is already running with the data folder {scratch.Path}; close that copy first", refused.Message);
        // Disposing the first lock is what frees the folder. The Acquire below would throw if
        // anything of the lock outlived it.
        first.Dispose();
        using var second = DataFolderLock.Acquire(scratch.Path);
        Assert.Equal(scratch.File(DataFolderLock.FILE_NAME), second.FilePath);
    }

    public enum Planted
    {
        LinkToAFileOutside,
        DanglingLink,
        NamedPipe,
    }

    [Theory]
    [InlineData(Planted.LinkToAFileOutside)]
    [InlineData(Planted.DanglingLink)]
    [InlineData(Planted.NamedPipe)]
    public void Something_planted_at_the_lock_name_is_replaced_never_followed_or_waited_on(Planted planted)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var scratch = new TempFolder();
        using var outside = new TempFolder();
        // The target lives in a second folder, so a write that follows the link would show up
        // outside the data folder.
        string target = outside.File("victim.txt");
        File.WriteAllText(target, "keep me");
        string at = scratch.File(DataFolderLock.FILE_NAME);
        switch (planted)
        {
            case Planted.LinkToAFileOutside:
                File.CreateSymbolicLink(at, target);
                break;
            case Planted.DanglingLink:
                File.CreateSymbolicLink(at, outside.File("nothing-here"));
                break;
            case Planted.NamedPipe:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [at]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
        }

        using (DataFolderLock.Acquire(scratch.Path))
        {
            var info = new FileInfo(at);
            // No link target and a length of zero show that an empty regular file now stands where
            // the planted entry was.
            Assert.Null(info.LinkTarget);
            Assert.Equal(0, info.Length);
            Assert.Throws<DataFolderBusyException>(() => DataFolderLock.Acquire(scratch.Path));
        }
        Assert.Equal("keep me", File.ReadAllText(target));
        // For the dangling link this is the telling check: opening through it to create a file
        // would leave "nothing-here" beside victim.txt.
        Assert.Equal(["victim.txt"], outside.Names());
    }

    [Fact]
    public void A_folder_at_the_lock_name_is_an_error_naming_it_and_is_left_alone()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var scratch = new TempFolder();
        string at = scratch.File(DataFolderLock.FILE_NAME);
        Directory.CreateDirectory(at);
        var error = Assert.Throws<IOException>(() => DataFolderLock.Acquire(scratch.Path));
        // A caller that catches the busy exception would tell the player to close another copy,
        // which would not help when a folder is in the way.
        Assert.IsNotType<DataFolderBusyException>(error);
        Assert.Contains(at, error.Message);
        Assert.True(Directory.Exists(at));
    }
}
