using System.Diagnostics;
using Raylib_cs;

// The smallest program that opens a window the way the game does (its flags and, with --size, its
// size), presents one cleared frame and says when, in the game's own words, for bench/startup.sh;
// with --frames N it presents N cleared frames, uncapped (the empty frame of bench/frames.sh), and
// --no-multisampling opens it as the game does where multisampling smooths nothing.
int width = 720, height = 1280, frames = 1;
bool multisampling = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--no-multisampling")
    {
        multisampling = false;
        continue;
    }
    if (i + 1 >= args.Length || args[i] is not ("--size" or "--frames"))
    {
        Console.Error.WriteLine("usage: EmptyWindow [--size WIDTHxHEIGHT] [--frames N] [--no-multisampling]");
        return 2;
    }
    string value = args[++i];
    if (args[i - 1] == "--frames")
    {
        if (!int.TryParse(value, out frames) || frames <= 0)
        {
            Console.Error.WriteLine($"empty-window: --frames expects a whole number of 1 or more, found '{value}'");
            return 2;
        }
        continue;
    }
    var parts = value.Split('x');
    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width <= 0 || height <= 0)
    {
        Console.Error.WriteLine($"empty-window: --size expects WIDTHxHEIGHT, found '{value}'");
        return 2;
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(multisampling ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Shunt");
for (int f = 0; f < frames; f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(0, 0, 0, 255));
    Raylib.EndDrawing();
    if (f == 0)
    {
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine(FormattableString.Invariant($"shunt: first frame presented {(DateTime.Now - self.StartTime).TotalSeconds:0.000} s after the process started"));
    }
}
Raylib.CloseWindow();
return 0;
