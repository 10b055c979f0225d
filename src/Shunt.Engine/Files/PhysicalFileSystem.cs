namespace Shunt.Engine;

/// <summary>The real disk.</summary>
public sealed class PhysicalFileSystem : IFileSystem
{
    public static readonly PhysicalFileSystem Instance = new();

    private PhysicalFileSystem() { }

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path, long maxBytes) => BoundedFile.ReadAllBytes(path, maxBytes);

    // CreateNew is O_CREAT | O_EXCL, which never follows a link planted at the path.
    public Stream CreateFile(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public Stream OpenAppend(string path)
    {
        // A link would carry the report out of the folder, a pipe would hold the game until read.
        RegularFile.RequireWritable(path);
        // Readable, so the writer can see whether the file ends in a torn line.
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    public void MoveFile(string source, string destination, bool overwrite) =>
        File.Move(source, destination, overwrite);

    public void DeleteFile(string path) => File.Delete(path);
}
