namespace Shunt;

/// <summary>
/// Finds the repository, so tools, tests and benchmarks run from any directory inside it. The
/// one finder: the authoring tool, every test project and the benchmarks compile this file
/// (linked from build/), and the game never does.
/// </summary>
internal static class RepoPaths
{
    private const string Marker = "Shunt.sln";

    /// <summary>
    /// The nearest directory above the working directory, or failing that above the running
    /// program's own binaries, that holds the solution file.
    /// </summary>
    public static string FindRoot()
    {
        return FindAbove(Directory.GetCurrentDirectory())
            ?? FindAbove(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException(
                $"No {Marker} found above {Directory.GetCurrentDirectory()} or {AppContext.BaseDirectory}.");
    }

    public static string Assets(string root) => Path.Combine(root, "assets");

    private static string? s_assetsFolder;

    /// <summary>The repository's assets folder, found once per process.</summary>
    public static string AssetsFolder => s_assetsFolder ??= Assets(FindRoot());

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
