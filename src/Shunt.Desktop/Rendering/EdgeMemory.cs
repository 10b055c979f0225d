using System.Globalization;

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
            if (!File.Exists(path))
                return new EdgeMemory(path, null, null);
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"warning: {path}: cannot be read ({e.Message}); multisampling is probed again");
            return new EdgeMemory(path, null, null);
        }
        if (lines.Length < 2 || lines[0].Length == 0 || lines[1] is not (SMOOTHS or DOES_NOT_SMOOTH))
        {
            string place = lines.Length < 2 ? "it has fewer than two lines" : lines[0].Length == 0 ? "line 1 names no driver"
                : string.Create(CultureInfo.InvariantCulture, $"line 2 is '{lines[1]}', not '{SMOOTHS}' or '{DOES_NOT_SMOOTH}'");
            log.WriteLine($"warning: {path}: {place}; multisampling is probed again");
            return new EdgeMemory(path, null, null);
        }
        return new EdgeMemory(path, lines[0], lines[1] == SMOOTHS);
    }

    /// <summary>Remembers <paramref name="smooths"/> for <paramref name="driver"/> (null: a new driver not probed yet, so the next start probes).</summary>
    public void Remember(string driver, bool? smooths, TextWriter log)
    {
        Driver = driver;
        Smooths = smooths;
        string tmp = Path + ".tmp";
        try
        {
            if (smooths is bool s)
            {
                File.WriteAllText(tmp, driver + "\n" + (s ? SMOOTHS : DOES_NOT_SMOOTH) + "\n");
                File.Move(tmp, Path, overwrite: true);
            }
            else
            {
                File.Delete(Path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"warning: {Path}: cannot be written ({e.Message}); multisampling is probed again next start");
        }
    }
}
