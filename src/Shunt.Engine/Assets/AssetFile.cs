namespace Shunt.Engine;

/// <summary>
/// The bytes of pictures and fonts as the native library is handed them: read once through the
/// bounded regular-file reader, checked for their format (<see cref="AssetFormat"/>), and kept,
/// so a drawing that first needs one mid-play neither reads the disk nor meets a broken file.
/// </summary>
public static class AssetFile
{
    private static readonly Dictionary<string, byte[]> s_checked = new(StringComparer.Ordinal);

    static AssetFile() => StateResets.Register(s_checked.Clear);

    /// <summary>The checked bytes of the PNG at <paramref name="fullPath"/>; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="AssetLoadException">The file is missing, not a regular file, too large, or not a sound PNG.</exception>
    public static byte[] PictureBytes(string fullPath, string file) => Read(fullPath, file, static (bytes, name) => AssetFormat.CheckPng(bytes, name));

    /// <summary>The checked bytes of the font at <paramref name="fullPath"/>.</summary>
    /// <exception cref="AssetLoadException">The file is missing, not a regular file, too large, or not a sound font.</exception>
    public static byte[] FontBytes(string fullPath, string file) => Read(fullPath, file, AssetFormat.CheckFont);

    /// <summary>True when the file at <paramref name="fullPath"/> was read and checked already.</summary>
    public static bool IsChecked(string fullPath) => s_checked.ContainsKey(Path.GetFullPath(fullPath));

    /// <summary>The whole file through the bounded reader, its read errors worded for the player: the file, then what is wrong.</summary>
    /// <exception cref="AssetLoadException">It cannot be read.</exception>
    public static byte[] ReadBounded(string fullPath, string file)
    {
        try
        {
            return BoundedFile.ReadAllBytes(fullPath, Resources.MAX_ASSET_BYTES);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetLoadException(file, "", "the file does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(file, "", $"cannot be read: {e.Message.Replace(fullPath, "it", StringComparison.Ordinal)}");
        }
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark dropped), through <see cref="ReadBounded"/>.</summary>
    public static string ReadText(string fullPath, string file)
    {
        byte[] bytes = ReadBounded(fullPath, file);
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            text = text[3..];
        return System.Text.Encoding.UTF8.GetString(text);
    }

    private static byte[] Read(string fullPath, string file, CheckAction check)
    {
        string key = Path.GetFullPath(fullPath);
        if (s_checked.TryGetValue(key, out var known))
            return known;
        byte[] bytes = ReadBounded(key, file);
        check(bytes, file);
        s_checked[key] = bytes;
        return bytes;
    }

    private delegate void CheckAction(ReadOnlySpan<byte> bytes, string file);
}
