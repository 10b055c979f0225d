namespace Shunt.Desktop;

/// <summary>Where a window of a given size opens on its monitor.</summary>
internal static class WindowPlacement
{
    /// <summary>
    /// The smallest window a player gets: the interface is laid out 1080 wide, and its smallest
    /// labels (30 units) are 10 pixels high at a third of that.
    /// </summary>
    public const int MIN_WIDTH = 360;
    public const int MIN_HEIGHT = 640;

    /// <summary>
    /// The size a window asked for as <paramref name="width"/> × <paramref name="height"/> opens
    /// at: no smaller than the minimum on either side, with a line that says so; a run that ends
    /// by itself (<paramref name="unattended"/>: tests, screenshots, benches) keeps what it asked.
    /// </summary>
    public static (int Width, int Height, string? Notice) Allowed(int width, int height, bool unattended)
    {
        if (unattended || (width >= MIN_WIDTH && height >= MIN_HEIGHT))
            return (width, height, null);
        int w = Math.Max(width, MIN_WIDTH), h = Math.Max(height, MIN_HEIGHT);
        return (w, h, $"a window smaller than {MIN_WIDTH}x{MIN_HEIGHT} leaves the interface unreadable; it opens at {w}x{h}");
    }

    /// <summary>
    /// The top-left corner, relative to the monitor's, that centres a window of
    /// <paramref name="width"/> × <paramref name="height"/> on a monitor of
    /// <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>; a window larger than
    /// the monitor keeps its top-left corner on it, so its title bar stays reachable.
    /// </summary>
    public static (int X, int Y) Centre(int width, int height, int monitorWidth, int monitorHeight) =>
        (Math.Max(0, (monitorWidth - width) / 2), Math.Max(0, (monitorHeight - height) / 2));
}

/// <summary>Puts the game's icon, drawn by the authoring tool, on the window and the task bar.</summary>
internal static class WindowIcon
{
    public const string RESOURCE_PATH = "UI/AppIcon";

    public static void Apply(TextWriter log)
    {
        string file = Path.Combine(Shunt.Engine.Resources.DefaultRoot, RESOURCE_PATH + ".png");
        if (!File.Exists(file))
        {
            log.WriteLine($"warning: no window icon at {file}; the window keeps the system's");
            return;
        }
        Raylib_cs.Image image;
        try
        {
            image = Raylib_cs.Raylib.LoadImageFromMemory(".png", Shunt.Engine.AssetFile.PictureBytes(file, file));
        }
        catch (Shunt.Engine.AssetLoadException e)
        {
            log.WriteLine($"warning: cannot read the window icon ({e.Message}); the window keeps the system's");
            return;
        }
        if (image.Width == 0)
        {
            log.WriteLine($"warning: cannot read the window icon {file}; the window keeps the system's");
            return;
        }
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }
}
