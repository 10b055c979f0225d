namespace Shunt.Desktop;

/// <summary>Where a window of a given size opens on its monitor.</summary>
internal static class WindowPlacement
{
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
        var image = Raylib_cs.Raylib.LoadImage(file);
        if (image.Width == 0)
        {
            log.WriteLine($"warning: cannot read the window icon {file}; the window keeps the system's");
            return;
        }
        Raylib_cs.Raylib.SetWindowIcon(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }
}
