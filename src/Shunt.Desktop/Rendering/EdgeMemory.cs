using System.Globalization;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// What the game learnt about the last graphics driver it ran on: whether a multisampled window
/// really smooths edges there. It is kept in the data folder (edges.txt: the driver's name on the
/// first line, "smooths" or "does not smooth" on the second), because the window's multisampling
/// must be asked for before the window opens, and a multisampled framebuffer that smooths nothing
/// still costs its samples on every frame. A window opened without multisampling cannot say
/// whether it would smooth; the first start on a driver opens it multisampled and probes.
/// </summary>
internal sealed class EdgeMemory
{
    public const string FILE_NAME = "edges.txt";
    private const string SMOOTHS = "smooths";
    private const string DOES_NOT_SMOOTH = "does not smooth";
    // A driver's name and one word: anything longer was not written by the game.
    private const int MAX_BYTES = 4096;
    private static readonly System.Text.UTF8Encoding s_text = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private EdgeMemory(string path, string? driver, bool? smooths)
    {
        Path = path;
        Driver = driver;
        Smooths = smooths;
    }

    public string Path { get; }

    /// <summary>The driver the answer is for, or null when nothing is remembered.</summary>
    public string? Driver { get; private set; }

    /// <summary>Whether multisampling smoothed edges on <see cref="Driver"/>; null when it was never probed there.</summary>
    public bool? Smooths { get; private set; }

    /// <summary>Ask the window for multisampling unless the last driver was seen not to smooth with it.</summary>
    public bool AskMultisampling => Smooths != false;

    /// <summary>Reads the file in <paramref name="folder"/>; one that cannot be read is named in a warning and probed again.</summary>
    public static EdgeMemory Read(string folder, TextWriter log)
    {
        string path = System.IO.Path.Combine(folder, FILE_NAME);
        string[] lines;
        try
        {
            if (FileKinds.Of(path) == FileKind.Missing)
                return new EdgeMemory(path, null, null);
            // Through the file layer like every other file of the folder: a pipe planted here must not hang the start.
            lines = s_text.GetString(BoundedFile.ReadAllBytes(path, MAX_BYTES)).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            string why = e is System.Text.DecoderFallbackException ? "it is not UTF-8 text" : $"cannot be read ({e.Message})";
            log.WriteLine(TerminalText.Escape($"warning: {path}: {why}; multisampling is probed again"));
            return new EdgeMemory(path, null, null);
        }
        for (int i = 0; i < lines.Length; i++)
            lines[i] = lines[i].TrimEnd('\r');
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        if (count < 2 || lines[0].Length == 0 || lines[1] is not (SMOOTHS or DOES_NOT_SMOOTH))
        {
            string place = count < 2 ? "it has fewer than two lines" : lines[0].Length == 0 ? "line 1 names no driver"
                : string.Create(CultureInfo.InvariantCulture, $"line 2 is '{lines[1]}', not '{SMOOTHS}' or '{DOES_NOT_SMOOTH}'");
            log.WriteLine(TerminalText.Escape($"warning: {path}: {place}; multisampling is probed again"));
            return new EdgeMemory(path, null, null);
        }
        return new EdgeMemory(path, lines[0], lines[1] == SMOOTHS);
    }

    /// <summary>Remembers <paramref name="smooths"/> for <paramref name="driver"/> (null: a new driver not probed yet, so the next start probes).</summary>
    public void Remember(string driver, bool? smooths, TextWriter log)
    {
        Driver = driver;
        Smooths = smooths;
        try
        {
            if (smooths is bool s)
                RegularFile.WriteAll(Path, s_text.GetBytes(driver + "\n" + (s ? SMOOTHS : DOES_NOT_SMOOTH) + "\n"));
            else if (FileKinds.Of(Path) != FileKind.Missing)
                File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.EncoderFallbackException)
        {
            log.WriteLine(TerminalText.Escape($"warning: {Path}: cannot be written ({e.Message}); multisampling is probed again next start"));
        }
    }
}
