/*
 * Plays a level in a headless session by keyboard and then by gamepad, and separately checks how
 * pad states turn into key presses. The played test reads the stored solution, moves the highlight
 * until it sits on the next carriage, taps it and lets the movement settle before going on.
 * Presses from both devices end up as a KeyFrame handed to Frame, which steps the session, so the
 * two cases differ only in where the keys come from. The session must be started and run for a
 * while before the game and its panel are read.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Shunt.Engine;
using Shunt.Game;
using Xunit.Abstractions;

namespace Shunt.Desktop.Tests;

/// <summary>
/// A level won with no pointer at all: the keys, and a gamepad read through the same mapping
/// the window uses, choose each carriage of the level's stored solution with the highlight and
/// tap it.
/// </summary>
public sealed class PadPlayTests : FreshStart
{
    private const int LEVEL = 5;
    /// <summary>
    /// Seconds per frame, 80 frames to the second. The same value is spelled out in the --fixed-dt
    /// option below, so change both together.
    /// </summary>
    private const float DT = 0.0125f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-pad-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Collects the presses as lines of time, "key" and key name; printed only after a keyboard
    /// win.
    /// </summary>
    private readonly StringBuilder _keyScript = new();
    private HostSession _session = null!;
    /// <summary>
    /// Remembers the previous state between reads, so every held state has to be followed by a
    /// released one for the next press to count.
    /// </summary>
    private readonly GamepadKeys _pad = new();

    public PadPlayTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// The session goes first, because the folder deleted next is its data folder. It is still null
    /// in the mapping test, which starts no session.
    /// </summary>
    protected override void Cleanup()
    {
        _session?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_is_won_with_the_highlight_alone(bool pad)
    {
        var options = CommandLine.Parse(["--headless", "--level", LEVEL.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-dt", "0.0125", "--data-dir", _dir]);
        _session = new HostSession(options, new StringWriter());
        AudioDevice.Backend = new HeadlessAudioBackend { KeepLog = false };
        _session.Start();
        // About 200 frames, run before the game and the panel are looked up.
        Run(2.5f);
        var game = GameManager.Instance!;
        var hud = UIController.Instance.Get<UI_MainPanel>();
        Assert.Equal(LEVEL, game.CurLevel);

        foreach (string name in SolutionOf(LEVEL))
        {
            var target = FindCarriage(game, name);
            // At most 12 presses per carriage: the check at the top fails on the thirteenth pass
            // instead of looping for ever.
            for (int tries = 0; !ReferenceEquals(hud.Focus, target); tries++)
            {
                Assert.True(tries < 12, $"the highlight never reached '{name}' (it is on '{hud.Focus?.GameObject.Name}')");
                if (!pad)
                    Key(Engine.Key.Tab);
                else
                    Pad(Towards(game, hud.Focus, target, tries));
            }
            // Read before the tap, so the assertion below proves that the press spent exactly one
            // step.
            int before = game.CurRemainingStep;
            if (pad)
                Pad(new GamepadState(false, false, false, false, South: true, false, false, false, false));
            else
                Key(Engine.Key.Enter);
            Assert.Equal(before - 1, game.CurRemainingStep);
            // Ends as soon as nothing moves, or after 800 single frames, which is 10 seconds of
            // game time. Running out does not fail here; a later assertion has to catch it.
            for (int i = 0; i < 800 && game.AnyMoving; i++)
                Run(DT);
            Run(0.2f);
        }

        Assert.True(game.IsWin, "the level was not won");
        if (!pad)
            _output.WriteLine(_keyScript.ToString());
    }

    [Fact]
    public void The_pads_buttons_are_the_keys_and_the_stick_counts_once_a_push()
    {
        var pad = new GamepadKeys();
        // The flags are positional, so a row's place for its one true value decides which button
        // it tests.
        var buttons = new (GamepadState State, Key Key)[]
        {
            (new(true, false, false, false, false, false, false, false, false), Engine.Key.Up),
            (new(false, true, false, false, false, false, false, false, false), Engine.Key.Down),
            (new(false, false, true, false, false, false, false, false, false), Engine.Key.Left),
            (new(false, false, false, true, false, false, false, false, false), Engine.Key.Right),
            (new(false, false, false, false, true, false, false, false, false), Engine.Key.Enter),
            (new(false, false, false, false, false, true, false, false, false), Engine.Key.Escape),
            (new(false, false, false, false, false, false, true, false, false), Engine.Key.R),
            (new(false, false, false, false, false, false, false, true, false), Engine.Key.U),
            (new(false, false, false, false, false, false, false, false, true), Engine.Key.C),
            (new(false, false, false, false, false, false, false, false, false, North: true), Engine.Key.H),
        };
        // The same state is read twice to tell going down from being held; the empty read then
        // releases it for the next row.
        foreach (var (state, key) in buttons)
        {
            Assert.True(pad.Read(state).IsPressed(key), $"{key} on the frame it goes down");
            Assert.False(pad.Read(state).IsPressed(key), $"{key} held is not pressed again");
            pad.Read(default);
        }

        // Pushed right past most of its travel, held there, eased back part way, let go, pushed again.
        float[] xs = [0.2f, 0.7f, 0.9f, 0.4f, 0.1f, 0.8f];
        // Matched to xs by index: 0.7 presses, 0.9 and the easing to 0.4 add nothing, and only
        // after 0.1 does 0.8 press again.
        bool[] presses = [false, true, false, false, false, true];
        for (int i = 0; i < xs.Length; i++)
            Assert.Equal(presses[i], pad.Read(default(GamepadState) with { StickX = xs[i] }).IsPressed(Engine.Key.Right));
        // The stick's Y grows downwards.
        pad.Read(default);
        Assert.True(pad.Read(default(GamepadState) with { StickY = -0.9f }).IsPressed(Engine.Key.Up));
    }

    /// <summary>The pad's d-pad press that heads the highlight for the target: along the longer way first, the other if that did not move it.</summary>
    private static GamepadState Towards(GameManager game, PathSeeker? from, PathSeeker target, int tries)
    {
        // With no highlight there is no position to measure from, so right is pressed to get one.
        if (from is null)
            return new GamepadState(false, false, false, true, false, false, false, false, false);
        var camera = game.MainCamera!;
        var a = camera.WorldToScreenPoint(from.Transform.Position);
        var b = camera.WorldToScreenPoint(target.Transform.Position);
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        // A target 300 to the right and 40 up gets right on try 0 and, if the highlight has not
        // moved, up on try 1. Odd tries swap the axis whether or not it moved, and the distance is
        // measured afresh from the current highlight.
        bool horizontal = MathF.Abs(d.X) >= MathF.Abs(d.Y);
        if (tries % 2 == 1)
            horizontal = !horizontal;
        // Screen Y grows upwards; the pad's up is up on the screen.
        return horizontal
            ? new GamepadState(false, false, Left: d.X < 0, Right: d.X >= 0, false, false, false, false, false)
            : new GamepadState(Up: d.Y >= 0, Down: d.Y < 0, false, false, false, false, false, false, false);
    }

    private void Pad(GamepadState held)
    {
        Frame(_pad.Read(held));
        Frame(_pad.Read(default));
    }

    /// <summary>
    /// Because this method shares its name with the enum, key values in this class are written
    /// Engine.Key.
    /// </summary>
    private void Key(Key key)
    {
        // Logged before the frames run, so the time is that of the moment the press begins.
        _keyScript.Append(_session.Elapsed.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)).Append(" key ").Append(key).Append('\n');
        Frame(KeyFrame.None.WithPress(key));
        Frame(KeyFrame.None);
    }

    private void Frame(KeyFrame keys)
    {
        // The pointer idles where it already is, so it takes no part in the win.
        var input = _session.InputFor(new FrameInput(PointerFrame.Idle(Pointer.Position), keys));
        _session.RunFrame(DT, _session.Elapsed + DT, input);
    }

    private void Run(float seconds)
    {
        // Rounds up to whole frames: Run(DT) is exactly one, and zero seconds runs none.
        for (float t = 0; t < seconds; t += DT)
            Frame(KeyFrame.None);
    }

    private static PathSeeker FindCarriage(GameManager game, string name)
    {
        foreach (var seeker in game.AllSeekers)
        {
            if (seeker.GameObject.Name == name)
                return seeker;
        }
        throw new InvalidOperationException($"level {LEVEL} has no carriage '{name}'");
    }

    /// <summary>
    /// Level 5 reads Level005.solution.json and keeps the order of its taps. The list is built
    /// before returning, since the document is disposed on the way out and a lazy query would then
    /// fail.
    /// </summary>
    private static List<string> SolutionOf(int level)
    {
        string file = Path.Combine(RepoPaths.AssetsFolder, "Levels", $"Level{level:000}.solution.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("taps").EnumerateArray().Select(t => t.GetProperty("carriage").GetString()!).ToList();
    }
}
