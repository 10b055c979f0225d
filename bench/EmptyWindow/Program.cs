using System.Diagnostics;
using Raylib_cs;

// The smallest program that opens a window the way the game does (its flags and, with --size, its
// size), presents one cleared frame and says when, in the game's own words, for bench/startup.sh.
int width = 720, height = 1280;
if (args.Length == 2 && args[0] == "--size")
{
    var parts = args[1].Split('x');
    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width <= 0 || height <= 0)
    {
        Console.Error.WriteLine($"empty-window: --size expects WIDTHxHEIGHT, found '{args[1]}'");
        return 2;
    }
}
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: EmptyWindow [--size WIDTHxHEIGHT]");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Shunt");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(0, 0, 0, 255));
Raylib.EndDrawing();
using (var self = Process.GetCurrentProcess())
    Console.Error.WriteLine(FormattableString.Invariant($"shunt: first frame presented {(DateTime.Now - self.StartTime).TotalSeconds:0.000} s after the process started"));
Raylib.CloseWindow();
return 0;
