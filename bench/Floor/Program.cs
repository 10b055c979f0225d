using System.Numerics;
using Raylib_cs;

// The frame bench's floor program. It reads a level's geometry as the game writes it
// (--dump-geometry), opens a window with the game's flags and draws FRAMES frames one way:
//   empty     clear and present
//   straight  the whole scene straight into the window, then the interface
//   shell     an off-screen picture, its copy through an edge filter, the interface; no scene
//   whole     the whole scene off screen, through the edge filter, then the interface
//   partial   a part of 9 % of the view drawn again with only the tiles that meet it, that part
//             filtered into a kept filtered picture, the picture copied, the interface
//   idle      the kept filtered picture copied, the interface
// and quits (--shot FILE writes the last frame as a PNG, to look at). bench/frames.sh takes the cost of a frame as the difference of two runs that differ
// only in their frame count.
string? file = null, mode = null, shot = null;
int width = 540, height = 960, frames = 100;
bool multisampling = true;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw Usage($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--geometry": file = Next(); break;
        case "--mode": mode = Next(); break;
        case "--frames": frames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--size":
            var parts = Next().Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height))
                throw Usage("--size expects WIDTHxHEIGHT");
            break;
        case "--no-multisampling": multisampling = false; break;
        case "--shot": shot = Next(); break;
        default: throw Usage($"unknown argument '{args[i]}'");
    }
}
if (file is null || mode is not ("empty" or "straight" or "shell" or "whole" or "partial" or "idle"))
    throw Usage("--geometry FILE and --mode empty|straight|shell|whole|partial|idle are needed");

var level = Level.Read(file);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(multisampling ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Shunt");
var scene = new Scene(level, width, height);
var part = new Rect((int)(width * 0.35f), (int)(height * 0.35f), (int)(width * 0.3f), (int)(height * 0.3f));
if (mode is "partial" or "idle")
{
    scene.DrawKept(null);
    scene.FilterKept();
}
for (int f = 0; f < frames; f++)
{
    Raylib.BeginDrawing();
    switch (mode)
    {
        case "empty":
            Raylib.ClearBackground(Color.Black);
            break;
        case "straight":
            scene.DrawInto(null, width, height);
            scene.DrawInterface();
            break;
        case "shell":
            scene.Shell();
            scene.DrawInterface();
            break;
        case "whole":
            scene.DrawKept(null);
            scene.CopyFiltered(null);
            scene.DrawInterface();
            break;
        case "partial":
            // The part moves a pixel a frame, as a carriage's change does.
            var moved = part with { X = part.X + f % 16 };
            scene.DrawKept(moved);
            scene.CopyFiltered(moved);
            scene.DrawInterface();
            break;
        case "idle":
            scene.ShowKept();
            scene.DrawInterface();
            break;
    }
    if (shot is not null && f == frames - 1)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
}
Console.Error.WriteLine($"floor: {frames} frames, mode {mode}, {width}x{height}, {scene.Triangles} triangles in {scene.Groups} draws whole, {scene.LastPartDraws} of {scene.TileCount} tiles' draws and {scene.LastPartTriangles} triangles in a part");
scene.Dispose();
Raylib.CloseWindow();
return 0;

static Exception Usage(string why)
{
    Console.Error.WriteLine("floor: " + why);
    Console.Error.WriteLine("usage: Floor --geometry FILE --mode MODE [--size WxH] [--frames N] [--no-multisampling] [--shot FILE]");
    Environment.Exit(2);
    return new InvalidOperationException();
}

internal readonly record struct Rect(int X, int Y, int Width, int Height);

/// <summary>The dumped level: camera, sky and one list of lit corners per colour.</summary>
internal sealed class Level
{
    public Matrix4x4 ModelView, Projection;
    public Color Sky;
    public readonly List<(Vector4 Colour, float[] Corners)> Groups = new();

    public static Level Read(string file)
    {
        using var input = new BinaryReader(File.OpenRead(file));
        if (!input.ReadBytes(8).AsSpan().SequenceEqual("SHGEO1\0\0"u8))
            throw new InvalidDataException($"{file}: not a geometry file of the game (--dump-geometry)");
        var level = new Level();
        input.ReadInt32();
        input.ReadInt32();
        level.ModelView = ReadMatrix(input);
        level.Projection = ReadMatrix(input);
        var sky = ReadVector(input);
        level.Sky = new Color((byte)(sky.X * 255), (byte)(sky.Y * 255), (byte)(sky.Z * 255), (byte)255);
        int groups = input.ReadInt32();
        for (int g = 0; g < groups; g++)
        {
            var colour = ReadVector(input);
            int corners = input.ReadInt32();
            var data = new float[corners * 6];
            for (int k = 0; k < data.Length; k++)
                data[k] = input.ReadSingle();
            level.Groups.Add((colour, data));
        }
        return level;
    }

    private static Matrix4x4 ReadMatrix(BinaryReader input)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
                m[row, col] = input.ReadSingle();
        }
        return m;
    }

    private static Vector4 ReadVector(BinaryReader input) => new(input.ReadSingle(), input.ReadSingle(), input.ReadSingle(), input.ReadSingle());
}
