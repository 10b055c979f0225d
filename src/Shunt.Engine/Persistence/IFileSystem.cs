namespace Shunt.Engine.Persistence;

/// <summary>
/// The few file operations the save and report writers need, behind a seam so a test can make
/// a write fail half-way and check what survives on disk.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates or truncates a file for writing.</summary>
    Stream CreateFile(string path);

    /// <summary>Opens a file for appending, creating it when missing.</summary>
    Stream OpenAppend(string path);

    /// <summary>Moves a file; with <paramref name="overwrite"/> the destination is replaced in one step.</summary>
    void MoveFile(string source, string destination, bool overwrite);

    void DeleteFile(string path);
}

/// <summary>The real disk.</summary>
public sealed class PhysicalFileSystem : IFileSystem
{
    public static readonly PhysicalFileSystem Instance = new();

    private PhysicalFileSystem() { }

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public Stream CreateFile(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public Stream OpenAppend(string path) =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);

    public void MoveFile(string source, string destination, bool overwrite) =>
        File.Move(source, destination, overwrite);

    public void DeleteFile(string path) => File.Delete(path);
}
