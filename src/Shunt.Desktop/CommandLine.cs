/*
 * Turns the program's arguments into one immutable HostOptions record, or refuses them with a
 * UsageException whose message names the trouble. Parse walks the arguments once, splits off an
 * inline value, and lets a switch on the option's name pick a converter and copy the record with
 * one more property set. The converters share Number for numeric values, so wrong text, a number
 * out of range and an overflow end in the same kind of message. Rules that join two options are
 * checked only after the walk, when the order they were typed in no longer matters. Nothing here
 * touches files or a window: paths are kept as text.
 */
using System.Globalization;
using System.Numerics;

namespace Shunt.Desktop;

/// <summary>What the command line asked for; null means "not given".</summary>
internal sealed record HostOptions
{
    /// <summary>
    /// A plain flag, so false stands for "not given". Parsing does not stop at it: a bad argument
    /// after --help still throws.
    /// </summary>
    public bool Help { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// At least 1 when set; whether such a level exists is not checked during parsing.
    /// </summary>
    public int? Level { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? WindowShot { get; init; }
    public string? DumpUi { get; init; }
    public string? Script { get; init; }
    /// <summary>
    /// Finite and above zero when set, as Seconds guarantees.
    /// </summary>
    public float? FixedDt { get; init; }
    public ulong? Seed { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Both sides are within 1 to 16384 when set. The larger minimum that the usage text gives for
    /// a window is not applied by the parser.
    /// </summary>
    public (int Width, int Height)? Size { get; init; }
    public int? BenchFrames { get; init; }
    /// <summary>
    /// Stays null when not given; the parser does not fill in the 3.5 seconds the usage text speaks
    /// of.
    /// </summary>
    public float? BenchWarm { get; init; }
    public bool Verbose { get; init; }
    public bool EmptyWindow { get; init; }
    public bool RedrawAll { get; init; }
    public bool Uncapped { get; init; }
    public string? DumpGeometry { get; init; }
}

/// <summary>A command line that cannot be run: the host prints the message and the usage and exits with 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Holds the process exit codes, the help text and the parser. It keeps no state between calls.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The exit codes are what a calling script sees, so changing a number breaks callers that test
    /// for it.
    /// </summary>
    public const int EXIT_OK = 0;
    public const int EXIT_FAILURE = 1;
    public const int EXIT_USAGE = 2;

    /// <summary>A frame threw: the error and the level went to standard error and the log, and nothing was saved after it.</summary>
    public const int EXIT_FRAME_FAULT = 3;

    /// <summary>Another copy of the game holds the data folder; this one wrote nothing.</summary>
    public const int EXIT_ALREADY_RUNNING = 4;

    /// <summary>
    /// Written by hand, not built from the switch in Parse: an option added or renamed there must
    /// be changed here too. The closing quotes set the indentation that is stripped from the lines,
    /// and the blank line before them makes the text end in a line break.
    /// </summary>
    public const string USAGE = """
        Usage: Shunt [options]

          --help                 print this help and exit
          --data-dir DIR         keep prefs.json and analytics.jsonl in DIR
          --level N              start at level N (1-based) instead of the saved level
          --frames N             quit after N frames
          --screenshot FILE      write a PNG of the last frame before quitting (needs a window)
          --window-shot FILE     the same of the whole window, bars beside the picture included
          --script FILE          timed input, one command a line ('#' starts a comment):
                                   AT tap X Y          tap screen pixel X, Y (origin bottom-left, Y up)
                                   AT tap-object PATH  tap where the object at PATH below the level's root is drawn
                                   AT key NAME         press a key (Escape, Space, Enter, A-Z, 0-9, F1-F12, ...)
                                   AT claw PATH        the Claw booster on the carriage at PATH (stock included)
                                   AT undo             the Undo booster (stock included)
                                   AT dump FILE        write what the interface shows to FILE (JSON)
                                 AT is seconds of game time since start; tap-object also takes an
                                 interface element's path as a dump names it (UI Root/MainPanel/...);
                                 a refused booster is reported and the script goes on; the mouse
                                 acts after the script's last line, not before
          --dump-ui FILE         write what the interface shows at the last frame to FILE (JSON)
          --fixed-dt SECONDS     advance every frame by exactly SECONDS
          --seed N               seed the random source with N
          --scene PATH           open a scene prefab (a resource path or a .prefab.json file) instead of the game
          --headless             run the same loop without a window (virtual screen 720x1280)
          --size WxH             window or virtual screen size in pixels; a window is at least
                                 360x640 (smaller only in a run that ends by itself, as with --frames)
          --bench-frames N       time N frames of the scene and of an empty window, print the medians, quit
          --bench-warm SECONDS   let SECONDS of game time pass before --bench-frames times (3.5 unless given)
          --verbose              also print the window's place and the graphics and sound libraries' messages
          --empty-window         open an empty window as the game would, present one frame, say when, quit
                                 (the start-up bench's baseline)
          --redraw-all           draw the whole 3D picture on every frame in which anything in it
                                 changed, not only the part that did
          --uncapped             draw frames as fast as they come, whatever rate the game asks (to measure)
          --dump-geometry FILE   write the last frame's 3D parts to FILE for the frame bench's floor program

        Keys in the game (they press the button on screen, when it can be pressed):
          Escape                 close the settings, else the booster prompt, else open the settings
          R                      restart the level
          Enter, Space           continue on the win screen, restart on the fail screen or the
                                 no-moves card; on the board, tap the highlighted carriage
          Tab, arrows            highlight the next carriage that can go (board order), or the
                                 nearest one that way; moving the mouse hides the highlight
          H                      "Show me how", when a fail screen offers it
          U, C                   the Undo and the Claw booster buttons
          F11                    full screen on or off

        Gamepad (the first one): d-pad or left stick = arrows, south button = Enter,
        east button = Escape, north button = H, start = R, left and right shoulders =
        U and C; with vibration on in the settings, a carriage's bump rumbles the pad.

        """;

    /// <summary>
    /// Returns a record with defaults for an empty list. Throws UsageException at the first
    /// argument it cannot accept, so a caller gets either a complete record or none.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // Holds names without their values, so "--level 3 --level=4" counts as a repeat. The
        // comparison is ordinal, and so is the switch: "--Level" is an unknown option.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first '=' splits, so "--data-dir=a=b" gives the name "--data-dir" and the
            // value "a=b". An '=' right after the dashes (index 2) would leave no name; such an
            // argument stays whole and ends as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Values given as separate arguments were already consumed by Value, so what arrives
            // here without dashes belongs to no option. Single-dash forms such as "-h" are refused
            // as well.
            if (!name.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{arg}' (options start with --)");
            if (!seen.Add(name))
                throw new UsageException($"{name} is given twice");

            // A case for an option with a value must call Value, which moves i past that value;
            // otherwise the next turn of the loop would refuse it as a stray argument. A flag
            // calls NoValue instead.
            switch (name)
            {
                case "--help":
                    NoValue(name, inline);
                    o = o with { Help = true };
                    break;
                case "--headless":
                    NoValue(name, inline);
                    o = o with { Headless = true };
                    break;
                case "--verbose":
                    NoValue(name, inline);
                    o = o with { Verbose = true };
                    break;
                case "--empty-window":
                    NoValue(name, inline);
                    o = o with { EmptyWindow = true };
                    break;
                case "--redraw-all":
                    NoValue(name, inline);
                    o = o with { RedrawAll = true };
                    break;
                case "--uncapped":
                    NoValue(name, inline);
                    o = o with { Uncapped = true };
                    break;
                case "--dump-geometry":
                    o = o with { DumpGeometry = Text(name, Value(args, ref i, name, inline)) };
                    break;
                case "--data-dir":
                    o = o with { DataDir = Text(name, Value(args, ref i, name, inline)) };
                    break;
                case "--level":
                    o = o with { Level = Positive(name, Value(args, ref i, name, inline)) };
                    break;
                case "--frames":
                    o = o with { Frames = Positive(name, Value(args, ref i, name, inline)) };
                    break;
                case "--bench-frames":
                    o = o with { BenchFrames = Positive(name, Value(args, ref i, name, inline)) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Text(name, Value(args, ref i, name, inline)) };
                    break;
                case "--window-shot":
                    o = o with { WindowShot = Text(name, Value(args, ref i, name, inline)) };
                    break;
                case "--dump-ui":
                    o = o with { DumpUi = Text(name, Value(args, ref i, name, inline)) };
                    break;
                case "--script":
                    o = o with { Script = Text(name, Value(args, ref i, name, inline)) };
                    break;
                case "--scene":
                    o = o with { Scene = Text(name, Value(args, ref i, name, inline)) };
                    break;
                case "--bench-warm":
                    o = o with { BenchWarm = Seconds(name, Value(args, ref i, name, inline)) };
                    break;
                case "--fixed-dt":
                    o = o with { FixedDt = Seconds(name, Value(args, ref i, name, inline)) };
                    break;
                case "--seed":
                    o = o with { Seed = Whole(name, Value(args, ref i, name, inline)) };
                    break;
                case "--size":
                    o = o with { Size = ParseSize(Value(args, ref i, name, inline)) };
                    break;
                default:
                    throw new UsageException($"unknown option '{name}'");
            }
        }
        // Checked after the loop so that "--headless --screenshot a.png" and the reverse order are
        // refused alike.
        if (o.Headless && o.Screenshot is not null)
            throw new UsageException("--screenshot needs a window; it cannot be combined with --headless");
        if (o.Headless && o.WindowShot is not null)
            throw new UsageException("--window-shot needs a window; it cannot be combined with --headless");
        if (o.Headless && o.BenchFrames is not null)
            throw new UsageException("--bench-frames measures drawing; it cannot be combined with --headless");
        return o;
    }

    /// <summary>
    /// Splits at the first x of either case: "720x1280" has it at index 3 and gives (720, 1280).
    /// "x1280" fails because the index must be above 0, "720x" because the height is empty, and
    /// "1x2x3" because "2x3" is not a number.
    /// </summary>
    internal static (int Width, int Height) ParseSize(string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        // NumberStyles.None admits digits only, so signs and spaces are refused, and a number too
        // large for an int fails to parse.
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        throw new UsageException($"--size expects WIDTHxHEIGHT in pixels, such as 720x1280, not '{v}'");
    }

    /// <summary>
    /// Finds the value of the option at index i. An inline value wins and leaves i alone; otherwise
    /// the next argument is taken and i ends on it, so the loop's own step moves on to the
    /// following option. With "--level 3" at index 0, i becomes 1 and the loop continues at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inline)
    {
        // May be empty, as in "--level="; the converter that receives it refuses it.
        if (inline is not null)
            return inline;
        // A following "--" is read as the next option, so "--script --headless" reports a missing
        // value. A value that really starts with two dashes must be given inline, as
        // "--script=--odd".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{name} needs a value");
        return args[++i];
    }

    /// <summary>
    /// Tests for null and not for emptiness, so "--verbose=" is refused as well as
    /// "--verbose=true".
    /// </summary>
    private static void NoValue(string name, string? inline)
    {
        if (inline is not null)
            throw new UsageException($"{name} takes no value");
    }

    /// <summary>
    /// Only the length is checked; a value of spaces passes.
    /// </summary>
    private static string Text(string name, string v) =>
        v.Length > 0 ? v : throw new UsageException($"{name} needs a non-empty value");

    /// <summary>
    /// Digits only, from 1 to 2147483647; "0", "+5" and "-5" are refused.
    /// </summary>
    private static int Positive(string name, string v) =>
        Number(name, v, NumberStyles.None, static (int n) => n >= 1, "a whole number of 1 or more");

    /// <summary>
    /// The predicate accepts everything because the unsigned type and the digits-only style already
    /// rule out negative numbers.
    /// </summary>
    private static ulong Whole(string name, string v) =>
        Number(name, v, NumberStyles.None, static (ulong _) => true, "a whole number of 0 or more");

    /// <summary>
    /// This style also admits a sign, a decimal point and an exponent, so "1e-2" is 0.01. It lets
    /// "NaN" and "Infinity" parse too, which is why finiteness is tested; "1e-50" rounds to zero in
    /// a float and is refused.
    /// </summary>
    private static float Seconds(string name, string v) =>
        Number(name, v, NumberStyles.Float, static (float s) => float.IsFinite(s) && s > 0f, "a positive number of seconds, such as 0.0125");

    /// <summary>
    /// Parses with the invariant culture, so "0.5" means the same under any system locale. The
    /// predicate runs only after a successful parse, and either failure gives the same message,
    /// built from the expects phrase.
    /// </summary>
    private static T Number<T>(string name, string v, NumberStyles style, Func<T, bool> accepts, string expects)
        where T : INumberBase<T>
    {
        if (!T.TryParse(v, style, CultureInfo.InvariantCulture, out T? n) || !accepts(n))
            throw new UsageException($"{name} expects {expects}, not '{v}'");
        return n;
    }
}
