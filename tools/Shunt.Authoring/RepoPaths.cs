namespace Shunt.Authoring;

/// <summary>Finds the repository the tool works on, so commands run from any directory.</summary>
internal static class RepoPaths
{
    private const string Marker = "Shunt.sln";

    /// <summary>
    /// The nearest directory above the working directory, or failing that above the tool's own
    /// binaries, that holds the solution file.
    /// </summary>
    public static string FindRoot()
    {
        return FindAbove(Directory.GetCurrentDirectory())
            ?? FindAbove(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException(
                $"No {Marker} found above {Directory.GetCurrentDirectory()} or {AppContext.BaseDirectory}.");
    }

    public static string Assets(string root) => Path.Combine(root, "assets");

    private static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, Marker)))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
