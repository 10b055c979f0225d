namespace Shunt.Engine;

/// <summary>Writes whole files that someone else may have put something in the way of.</summary>
public static class RegularFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, which must be a regular file or
    /// nothing yet: never into a pipe (the write would wait for a reader), a device or through a
    /// link. The bytes go to a new file beside it, renamed over it, so a reader never sees half.
    /// </summary>
    /// <exception cref="IOException">Something else is at the path, or the write fails; the message names the path.</exception>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        RequireWritable(full);
        string temp = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (FileKinds.Of(temp) != FileKind.Missing)
                File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a leftover beside the file; the error that matters is the one rethrown.
            }
            throw;
        }
    }

    /// <summary>Throws unless <paramref name="path"/> holds a regular file or nothing.</summary>
    public static void RequireWritable(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{path} is {Describe(kind)}, not a regular file; nothing is written to it");
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "a link",
        FileKind.Directory => "a folder",
        FileKind.Special => "a named pipe, device or socket",
        FileKind.Regular => "a regular file",
        _ => "missing",
    };
}
