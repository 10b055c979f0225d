using Raylib_cs;

namespace Shunt.Desktop;

/// <summary>
/// The window a second copy of the game opens instead of the game: the reason it will not start,
/// in a small panel, until the player closes it, presses a key or clicks (or, for a scripted run,
/// after --frames frames). It reads and writes nothing of the data folder.
/// </summary>
internal static class AlreadyRunningNotice
{
    private const int WIDTH = 480;
    private const int HEIGHT = 200;
    private const int MARGIN = 24;
    private const int TITLE_SIZE = 24;
    private const int TEXT_SIZE = 18;

    public static void Show(HostOptions options, string message, TextWriter log)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return;
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.InitWindow(WIDTH, HEIGHT, "Shunt");
        if (!Raylib.IsWindowReady())
            return;
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(char.ToUpperInvariant(message[0]) + message[1..] + ".", WIDTH - 2 * MARGIN);
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                if (options.Frames is int n && frame >= n)
                    break;
                if (frame > 0 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
                    break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(40, 44, 52, 255));
                Raylib.DrawText("Shunt is already running", MARGIN, MARGIN, TITLE_SIZE, Color.White);
                int y = MARGIN + TITLE_SIZE + 16;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, MARGIN, y, TEXT_SIZE, new Color(220, 220, 220, 255));
                    y += TEXT_SIZE + 6;
                }
                Raylib.DrawText("Press any key to close", MARGIN, HEIGHT - MARGIN - TEXT_SIZE, TEXT_SIZE, new Color(150, 160, 170, 255));
                Raylib.EndDrawing();
                if (options.Screenshot is string file && options.Frames is int last && frame == last - 1)
                    TrySaveScreenshot(file, log);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void TrySaveScreenshot(string file, TextWriter log)
    {
        try
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"shunt: cannot write the screenshot {file}: {e.Message}");
        }
    }

    /// <summary>The words of <paramref name="text"/> in lines no wider than <paramref name="width"/> pixels; a path too long for one line is cut at its slashes.</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        string current = "";
        foreach (var word in text.Split(' '))
        {
            string tried = current.Length == 0 ? word : current + " " + word;
            if (Raylib.MeasureText(tried, TEXT_SIZE) <= width || current.Length == 0 && !word.Contains('/'))
            {
                current = tried;
                continue;
            }
            if (current.Length > 0)
                lines.Add(current);
            current = "";
            string[] pieces = word.Split('/');
            for (int i = 0; i < pieces.Length; i++)
            {
                string piece = (i > 0 ? "/" : "") + pieces[i];
                if (current.Length > 0 && Raylib.MeasureText(current + piece, TEXT_SIZE) > width)
                {
                    lines.Add(current);
                    current = piece;
                }
                else
                {
                    current += piece;
                }
            }
        }
        if (current.Length > 0)
            lines.Add(current);
        return lines;
    }
}
