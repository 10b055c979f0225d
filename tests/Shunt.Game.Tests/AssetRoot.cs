using Shunt.Engine;

namespace Shunt.Game.Tests;

/// <summary>
/// A scratch resource root for inline asset fixtures, made current for the test. Create it in the
/// test's constructor body: a field initialiser runs before the base class's game state reset,
/// which puts the root back to the default.
/// </summary>
internal sealed class AssetRoot : IDisposable
{
    public AssetRoot()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shunt-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Resources.SetRoot(Path);
    }

    public string Path { get; }

    /// <summary>Writes a file; single quotes stand for double quotes, to keep JSON fixtures readable.</summary>
    public void Fixture(string relative, string text)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.Replace('\'', '"'));
    }

    public void Dispose()
    {
        Resources.SetRoot(null);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
