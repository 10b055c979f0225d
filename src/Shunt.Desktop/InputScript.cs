using System.Globalization;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop;

internal enum ScriptAction
{
    Tap,
    TapObject,
    Key,
    Claw,
    Undo,
    Dump,
}

/// <summary>One line of an input script: at <see cref="At"/> seconds of game time, do the action.</summary>
internal sealed record ScriptCommand(double At, int Line, ScriptAction Action, Vector2 Position = default, string Path = "", Key Key = Key.None);

/// <summary>A script line that cannot run; the message is "file:line: reason".</summary>
internal sealed class ScriptException(string file, int line, string reason) : Exception($"{file}:{line}: {reason}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Timed input for repeatable runs: one command a line, <c>AT tap X Y</c>, <c>AT tap-object PATH</c>,
/// <c>AT key NAME</c>, <c>AT claw PATH</c> (the claw booster on the carriage at PATH below the
/// level's root), <c>AT undo</c> or <c>AT dump FILE</c> (what the interface shows, as JSON), where AT is
/// seconds of game time since start; <c>#</c> starts a comment.
/// Commands run in time order (lines with equal times in file order).
/// </summary>
internal static class InputScript
{
    public static List<ScriptCommand> Parse(string text, string file)
    {
        var commands = new List<ScriptCommand>();
        foreach (var line in CommentedLines.Read(text))
            commands.Add(ParseLine(line.Words, line.Text, file, line.Number));
        // A stable sort keeps file order among equal times.
        var ordered = new List<ScriptCommand>(commands.Count);
        foreach (var c in commands.OrderBy(c => c.At))
            ordered.Add(c);
        return ordered;
    }

    private static ScriptCommand ParseLine(string[] parts, string line, string file, int n)
    {
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
            throw new ScriptException(file, n, $"expected a time in seconds (0 or more) at the start, found '{parts[0]}'");
        if (parts.Length < 2)
            throw new ScriptException(file, n, "expected a command after the time: tap, tap-object, key, claw, undo or dump");
        switch (parts[1])
        {
            case "tap":
                {
                    if (parts.Length != 4)
                        throw new ScriptException(file, n, $"tap expects two numbers, X and Y in screen pixels, found {parts.Length - 2} values");
                    if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x))
                        throw new ScriptException(file, n, $"tap X must be a number, found '{parts[2]}'");
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                        throw new ScriptException(file, n, $"tap Y must be a number, found '{parts[3]}'");
                    return new ScriptCommand(at, n, ScriptAction.Tap, Position: new Vector2(x, y));
                }
            case "tap-object":
                return WithRest(at, n, file, line, "tap-object", ScriptAction.TapObject, "tap-object expects the path of an object below the level's root, such as Tracks/Seeker1, or of an interface element, such as UI Root/MainPanel/Win/ContinueBtn");
            case "claw":
                return WithRest(at, n, file, line, "claw", ScriptAction.Claw, "claw expects the path of a carriage below the level's root, such as Tracks/Seeker1");
            case "undo":
                if (parts.Length != 2)
                    throw new ScriptException(file, n, $"undo takes no values, found {parts.Length - 2}");
                return new ScriptCommand(at, n, ScriptAction.Undo);
            case "dump":
                return WithRest(at, n, file, line, "dump", ScriptAction.Dump, "dump expects the file to write what the interface shows to, such as ui.json");
            case "key":
                {
                    if (parts.Length != 3)
                        throw new ScriptException(file, n, $"key expects one key name, found {parts.Length - 2} values");
                    if (!Keyboard.TryParse(parts[2], out var key))
                        throw new ScriptException(file, n, $"'{parts[2]}' is not a key name (use Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, A-Z, 0-9 or F1-F12)");
                    return new ScriptCommand(at, n, ScriptAction.Key, Key: key);
                }
            default:
                throw new ScriptException(file, n, $"unknown command '{parts[1]}' (expected tap, tap-object, key, claw, undo or dump)");
        }
    }

    /// <summary>A command whose one value is the rest of the line, so object names with spaces work.</summary>
    private static ScriptCommand WithRest(double at, int n, string file, string line, string command, ScriptAction action, string expects)
    {
        int start = line.IndexOf(command, StringComparison.Ordinal) + command.Length;
        string rest = line[start..].Trim();
        if (rest.Length == 0)
            throw new ScriptException(file, n, expects);
        return new ScriptCommand(at, n, action, Path: rest);
    }
}

/// <summary>
/// Feeds a parsed script into the frame loop: before each frame it turns the commands that are
/// due into the frame's input. A tap is a press on one frame and a release on the
/// next; taps due together follow each other.
/// </summary>
internal sealed class ScriptPlayer
{
    private readonly List<ScriptCommand> _commands;
    private readonly string _file;
    private readonly Func<string, Vector2?> _projectObject;
    private readonly Func<ScriptCommand, string?> _useBooster;
    private readonly Action<string> _log;
    private readonly Action<string> _dump;
    private readonly Queue<PointerFrame> _pointer = new();
    private int _next;
    private Vector2 _last;

    /// <param name="projectObject">Screen point of the object at a path below the level's root (or of an interface element), or null when there is none.</param>
    /// <param name="useBooster">Carries out a claw or undo command; null when done, else why the game refused it.</param>
    /// <param name="log">Where a refused booster is reported, as "file:line: reason".</param>
    /// <param name="dump">Writes what the interface shows to the named file.</param>
    public ScriptPlayer(List<ScriptCommand> commands, string file, Func<string, Vector2?> projectObject,
        Func<ScriptCommand, string?>? useBooster = null, Action<string>? log = null, Action<string>? dump = null)
    {
        _dump = dump ?? (static _ => { });
        _commands = commands;
        _file = file;
        _projectObject = projectObject;
        _useBooster = useBooster ?? (_ => "boosters need the game scene");
        _log = log ?? (_ => { });
    }

    public bool Finished => _next >= _commands.Count && _pointer.Count == 0;

    /// <summary>
    /// The pointer and the key presses for the frame about to run at <paramref name="elapsed"/>
    /// seconds of game time.
    /// </summary>
    /// <exception cref="ScriptException">A command cannot be carried out (no such object, a tap off the screen).</exception>
    public FrameInput NextFrame(double elapsed)
    {
        var keys = KeyFrame.None;
        // A tiny tolerance, so "1.5" fires on the frame that starts at 1.4999999 after float steps.
        while (_next < _commands.Count && _commands[_next].At <= elapsed + 1e-6)
        {
            var c = _commands[_next++];
            switch (c.Action)
            {
                case ScriptAction.Key:
                    keys = keys.WithPress(c.Key);
                    break;
                case ScriptAction.Tap:
                    EnqueueTap(c, c.Position);
                    break;
                case ScriptAction.TapObject:
                    var p = _projectObject(c.Path) ?? throw new ScriptException(_file, c.Line, $"no object at '{c.Path}' below the level's root (or it is behind the camera)");
                    EnqueueTap(c, p);
                    break;
                case ScriptAction.Claw:
                case ScriptAction.Undo:
                    // A refusal is part of play (no move to take back, a carriage already held), not a broken script.
                    if (_useBooster(c) is string refused)
                        _log($"{_file}:{c.Line}: {(c.Action == ScriptAction.Claw ? "claw" : "undo")} refused: {refused}");
                    break;
                case ScriptAction.Dump:
                    try
                    {
                        _dump(c.Path);
                    }
                    catch (IOException e)
                    {
                        throw new ScriptException(_file, c.Line, e.Message);
                    }
                    break;
            }
        }
        if (_pointer.Count > 0)
        {
            var frame = _pointer.Dequeue();
            _last = frame.Position;
            return new FrameInput(frame, keys);
        }
        return new FrameInput(PointerFrame.Idle(_last), keys);
    }

    private void EnqueueTap(ScriptCommand c, Vector2 p)
    {
        if (p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height)
            throw new ScriptException(_file, c.Line, $"tap at ({p.X:0.#}, {p.Y:0.#}) is outside the {Screen.Width}x{Screen.Height} screen");
        _pointer.Enqueue(new PointerFrame(true, true, false, p, 1));
        _pointer.Enqueue(new PointerFrame(false, false, true, p, 0));
    }
}
