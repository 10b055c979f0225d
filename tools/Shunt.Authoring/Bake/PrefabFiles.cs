namespace Shunt.Authoring;

/// <summary>The per-file walk and the one way of writing a prefab back that the commands rewriting prefabs share.</summary>
internal static class PrefabFiles
{
    /// <summary>
    /// Runs <paramref name="step"/> on each file with the path as messages show it; a file the step
    /// refuses is reported on <paramref name="error"/> and the rest go on. Returns how many were refused.
    /// </summary>
    public static int Each(IReadOnlyList<string> files, TextWriter error, Action<string, string> step)
    {
        int refused = 0;
        foreach (var file in files)
        {
            try
            {
                step(file, file.Replace('\\', '/'));
            }
            catch (BakeException e)
            {
                refused++;
                error.WriteLine(e.Message);
            }
        }
        return refused;
    }

    // A crash halfway through must not leave a level cut short: the file is written beside and renamed over.
    public static void WriteAtomically(string file, byte[] bytes)
    {
        string temp = file + ".writing";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
    }
}
