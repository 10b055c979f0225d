namespace Shunt.Engine;

/// <summary>
/// The few file operations the save and report writers need, behind a seam so a test can make
/// a write fail half-way and check what survives on disk.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes (see <see cref="BoundedFile"/>).</summary>
    byte[] ReadAllBytes(string path, long maxBytes);

    /// <summary>Creates a new file for writing; fails when anything, a link included, is at the path already.</summary>
    Stream CreateFile(string path);

    /// <summary>Opens a file for reading and writing at its end, creating it when missing.</summary>
    Stream OpenAppend(string path);

    /// <summary>Moves a file; with <paramref name="overwrite"/> the destination is replaced in one step.</summary>
    void MoveFile(string source, string destination, bool overwrite);

    void DeleteFile(string path);
}
