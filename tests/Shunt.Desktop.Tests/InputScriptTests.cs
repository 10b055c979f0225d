/*
 * Checks the script language that drives the game without a player, in two stages.
 * InputScript.Parse turns text into ScriptCommand values sorted by time and throws a
 * ScriptException for a malformed line. ScriptPlayer then hands out one frame of input per
 * NextFrame call for the time it is given, finding objects and running boosters through delegates
 * that these tests replace with lambdas. NextFrame is called with rising times, because what a
 * command does depends on which earlier ones are already finished.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

public sealed class InputScriptTests : FreshStart
{
    [Fact]
    public void Commands_parse_with_comments_and_run_in_time_order()
    {
        // The second number of each expected command is its line in this text, counting comments
        // and the blank line, so the tap is 3 and F11 is 6. Both are due at 0.5 and keep their
        // file order. Key names match in any case, and a path keeps its inner spaces but loses the
        // trailing comment.
        var commands = InputScript.Parse("""
            # warm up first
            2.5 tap-object Tracks/Red Carriage   # a name with a space
            0.5  tap 360 640.5

            1 key escape
            0.5 key F11
            3 dump out/ui now.json
            """, "run.txt");

        Assert.Equal(new[]
        {
            new ScriptCommand(0.5, 3, ScriptAction.Tap, Position: new Vector2(360, 640.5f)),
            new ScriptCommand(0.5, 6, ScriptAction.Key, Key: Key.F11),
            new ScriptCommand(1, 5, ScriptAction.Key, Key: Key.Escape),
            new ScriptCommand(2.5, 2, ScriptAction.TapObject, Path: "Tracks/Red Carriage"),
            new ScriptCommand(3, 7, ScriptAction.Dump, Path: "out/ui now.json"),
        }, commands);
    }

    [Theory]
    [InlineData("soon tap 1 2", 1, "expected a time in seconds (0 or more) at the start, found 'soon'")]
    [InlineData("-1 tap 1 2", 1, "expected a time in seconds (0 or more) at the start, found '-1'")]
    [InlineData("# ok\n1.5", 2, "expected a command after the time: tap, tap-object, key, claw, undo or dump")]
    [InlineData("1 tap 10", 1, "tap expects two numbers, X and Y in screen pixels, found 1 values")]
    [InlineData("1 tap 10 up", 1, "tap Y must be a number, found 'up'")]
    [InlineData("\n\n1 tap-object", 3, "tap-object expects the path of an object below the level's root, such as Tracks/Seeker1, or of an interface element, such as UI Root/MainPanel/Win/ContinueBtn")]
    [InlineData("2 dump", 1, "dump expects the file to write what the interface shows to, such as ui.json")]
    [InlineData("1 key", 1, "key expects one key name, found 0 values")]
    [InlineData("1 key Meta", 1, "'Meta' is not a key name (use Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, A-Z, 0-9 or F1-F12)")]
    [InlineData("1 click 3 4", 1, "unknown command 'click' (expected tap, tap-object, key, claw, undo or dump)")]
    [InlineData("1 claw ", 1, "claw expects the path of a carriage below the level's root, such as Tracks/Seeker1")]
    [InlineData("1 undo now", 1, "undo takes no values, found 1")]
    public void A_malformed_line_names_the_file_the_line_and_the_reason(string text, int line, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse(text, "bad.txt"));
        Assert.Equal($"bad.txt:{line}: {reason}", e.Message);
    }

    [Fact]
    public void A_tap_is_a_press_then_a_release_and_due_taps_follow_each_other()
    {
        // The second tap is due at 0 but must wait until the first has used frames 0 and 1. The
        // key does not queue behind the taps: due at 0.02, it comes in frame 2, at 0.025, together
        // with the second press.
        var player = new ScriptPlayer(InputScript.Parse("0 tap 10 20\n0 tap-object Box\n0.02 key Space", "s.txt"), "s.txt",
            path => path == "Box" ? new Vector2(30, 40) : null);

        var frames = new List<PointerFrame>();
        for (int i = 0; i < 5; i++)
        {
            var input = player.NextFrame(i * 0.0125);
            frames.Add(input.Pointer);
            Assert.Equal(i == 2, input.Keys.IsPressed(Key.Space));
        }

        // Press and release take one frame each at the same position. Once nothing is left, the
        // pointer idles where the last tap was.
        Assert.Equal(new[]
        {
            new PointerFrame(true, true, false, new Vector2(10, 20), 1),
            new PointerFrame(false, false, true, new Vector2(10, 20), 0),
            new PointerFrame(true, true, false, new Vector2(30, 40), 1),
            new PointerFrame(false, false, true, new Vector2(30, 40), 0),
            PointerFrame.Idle(new Vector2(30, 40)),
        }, frames);
        Assert.True(player.Finished);
    }

    [Fact]
    public void Boosters_run_when_due_and_a_refusal_is_reported_without_stopping_the_script()
    {
        var used = new List<string>();
        var log = new List<string>();
        // The booster delegate returns null when the command was carried out, or the reason for a
        // refusal, which the player logs with file and line.
        var player = new ScriptPlayer(InputScript.Parse("0 undo\n0.02 claw Tracks/Blue Carriage\n0.02 tap 1 2", "s.txt"), "s.txt", _ => null,
            c => { used.Add($"{c.Action} {c.Path}".Trim()); return c.Action == ScriptAction.Undo ? "there is no move to take back" : null; },
            log.Add);

        player.NextFrame(0);
        Assert.Equal(new[] { "Undo" }, used);
        player.NextFrame(0.0125);
        // Still one entry: the claw is not due before 0.02, and the refused undo is not tried
        // again.
        Assert.Single(used);
        Assert.True(player.NextFrame(0.025).Pointer.Pressed);

        Assert.Equal(new[] { "Undo", "Claw Tracks/Blue Carriage" }, used);
        Assert.Equal(new[] { "s.txt:1: undo refused: there is no move to take back" }, log);
    }

    /// <summary>
    /// Both texts parse; the failure comes from NextFrame when the command is due. The right edge
    /// is exclusive, so x = 720 is already off a screen 720 wide.
    /// </summary>
    [Theory]
    [InlineData("0 tap-object Nope", "s.txt:1: no object at 'Nope' below the level's root (or it is behind the camera)")]
    [InlineData("# line one\n0 tap 720 10", "s.txt:2: tap at (720, 10) is outside the 720x1280 screen")]
    public void A_command_that_cannot_be_carried_out_stops_the_run(string text, string message)
    {
        var player = new ScriptPlayer(InputScript.Parse(text, "s.txt"), "s.txt", _ => null);
        var e = Assert.Throws<ScriptException>(() => player.NextFrame(0));
        Assert.Equal(message, e.Message);
    }
}
