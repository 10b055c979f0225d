namespace Shunt.Engine;

/// <summary>
/// Moves a file the game cannot use out of the way under the first free name
/// <c>NAME.corrupt-N</c>, so the player keeps it to look at and the game starts afresh beside it.
/// </summary>
internal static class SetAside
{
    public const string CORRUPT_SUFFIX = ".corrupt-";

    // Enough to step past any leftovers of earlier runs, few enough to give up on a folder that refuses every rename.
    public const int MAX_NAMES = 100;

    /// <summary>The name it now has, or null when none of the names could be taken.</summary>
    /// <param name="lastTried">The last name tried and why it could not be taken, for the warning when none could.</param>
    public static string? TryMove(IFileSystem fileSystem, string path, out string lastTried)
    {
        lastTried = "";
        for (int n = 1; n <= MAX_NAMES; n++)
        {
            string aside = path + CORRUPT_SUFFIX + n;
            try
            {
                if (fileSystem.FileExists(aside) || FileKinds.Of(aside) != FileKind.Missing)
                {
                    lastTried = $"{aside}: the name is taken";
                    continue;
                }
                // A folder at the name moves whole; a link moves as the link, never its target.
                if (FileKinds.Of(path) == FileKind.Directory)
                    Directory.Move(path, aside);
                else
                    fileSystem.MoveFile(path, aside, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder, a dangling link or a locked file under this name: try the next one.
                lastTried = $"{aside}: {e.Message.ReplaceLineEndings(" ")}";
            }
        }
        return null;
    }
}
