/*
 * Runs the headless host on small probe scenes and on the game itself, and checks its exit code,
 * error output and saved files. Most tests call Program.Run in this process, where static fields
 * of the probe components carry results back. Two use HostProcess for a separate process, and two
 * drive a HostSession by hand to look between frames. The folder _dir serves as scene, script and
 * data folder at once, so a test can plant prefs.json before a run and compare it afterwards.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

/// <summary>Counts frames and records where the pointer went down, for runs of the host in this process.</summary>
public sealed class TapProbe : Component
{
    /// <summary>
    /// The host creates the component from the scene file, so a test never holds the instance and
    /// reads these static fields instead. They outlive a run, which is why the test class resets
    /// the counters in its constructor.
    /// </summary>
    public static readonly List<Vector2> s_presses = new();
    public static int s_frames;
    public static ulong s_firstRandom;
    public static int? s_startLevel;

    protected override void Start()
    {
        // Draws the first number the scene takes, which equals the first of new RandomSource(7)
        // only if --seed was applied and nothing drew from the shared source earlier.
        s_firstRandom = RandomSource.Shared.NextUInt();
        s_startLevel = Shunt.Game.GameLaunch.StartLevel;
    }

    protected override void Update()
    {
        s_frames++;
        if (Pointer.PressedThisFrame)
            s_presses.Add(Pointer.Position);
    }
}

/// <summary>Changes a saved value and then throws on its third frame, as a broken level would mid-move.</summary>
public sealed class FaultProbe : Component
{
    public static int s_frames;

    protected override void Update()
    {
        // Frames 1 and 2 pass; frame 3 changes a preference and then throws, so there is an
        // unsaved change that the host must not write out.
        if (++s_frames < 3)
            return;
        Shunt.Engine.Preferences.SetInt("HALF_DONE", 1);
        throw new InvalidOperationException("the carriage has no path");
    }
}

public sealed class HeadlessRunTests : FreshStart
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-headless-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The scene has a camera with an orthographic size of 5 and an object at (2, -1), the values
    /// from which the expected tap position is worked out.
    /// </summary>
    public HeadlessRunTests()
    {
        TapProbe.s_presses.Clear();
        TapProbe.s_frames = 0;
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "Probe.prefab.json"), """
            {
              "components": [ { "type": "TapProbe" } ],
              "children": [
                { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -10],
                  "components": [ { "type": "Camera", "fields": { "orthographicSize": 5 } } ] },
                { "name": "Targets", "children": [ { "name": "Right", "position": [2, -1, 0] } ] }
              ]
            }
            """);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Fixes the window at 400x800 so that positions on screen can be predicted, and returns the
    /// exit code with the error text for a test to check or to show on failure.
    /// </summary>
    private (int Code, string Stderr) Run(params string[] extra)
    {
        var args = new List<string> { "--headless", "--scene", Path.Combine(_dir, "Probe.prefab.json"), "--data-dir", _dir, "--size", "400x800" };
        args.AddRange(extra);
        var stderr = new StringWriter();
        int code = Program.Run([.. args], new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    [Fact]
    public void A_scripted_headless_run_taps_where_objects_are_drawn_for_exactly_the_frames_asked()
    {
        // At 0.0125 s a frame, the taps fall due after 4 and 8 steps, well inside the 20 frames of
        // the run.
        File.WriteAllText(Path.Combine(_dir, "taps.txt"), "0.05 tap 10 20\n0.1 tap-object Targets/Right\n");

        var (code, stderr) = Run("--frames", "20", "--fixed-dt", "0.0125", "--script", Path.Combine(_dir, "taps.txt"), "--seed", "7", "--level", "12");

        Assert.True(code == 0, stderr);
        // Exactly 20: neither the end of the script nor the loading of the scene may add or drop a
        // frame.
        Assert.Equal(20, TapProbe.s_frames);
        // (2, -1) through an orthographic size of 5 on 400x800: x = (2 / 2.5 · 0.5 + 0.5) · 400, y = (−1 / 5 · 0.5 + 0.5) · 800.
        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(360, 320) }, TapProbe.s_presses);
        Assert.Equal(new RandomSource(7).NextUInt(), TapProbe.s_firstRandom);
        Assert.Equal(12, TapProbe.s_startLevel);
    }

    [Theory]
    [InlineData("0.1 tap-object Targets/Left\n", ":1: no object at 'Targets/Left' below the level's root (or it is behind the camera)")]
    [InlineData("# start\n\n0.1 tap here\n", ":3: tap expects two numbers, X and Y in screen pixels, found 1 values")]
    public void A_bad_script_stops_the_run_with_the_file_line_and_reason(string script, string tail)
    {
        string file = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(file, script);

        var (code, stderr) = Run("--frames", "40", "--script", file);

        Assert.Equal(1, code);
        Assert.Equal($"shunt: {file}{tail}", stderr.Trim());
    }

    /// <summary>
    /// Levels 51 and 58 open levels 20 lower, 31 and 38. Level 50 is the last real one and checks
    /// the boundary, where no message may appear.
    /// </summary>
    [Theory]
    [InlineData(51, "shunt: there are 50 levels; --level 51 opens level 31, as play goes on past the last level")]
    [InlineData(58, "shunt: there are 50 levels; --level 58 opens level 38, as play goes on past the last level")]
    [InlineData(50, null)]
    public void A_level_past_the_last_says_which_level_the_wrap_rule_opened(int level, string? line)
    {
        // The game keeps scene-wide state of its own, so the game scene runs in a process of its own.
        var result = HostProcess.Run(null, "--headless", "--frames", "1", "--data-dir", _dir, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(result.ExitCode == 0, result.Stderr);
        if (line is null)
            Assert.DoesNotContain("levels;", result.Stderr);
        else
            Assert.Contains(line, result.Stderr);
    }

    [Fact]
    public void A_script_claws_the_only_carriage_of_level_one_and_an_undo_with_nothing_to_undo_is_only_refused()
    {
        // Resources are saved as pairs of id and count: '2,2' is two Claws, and the '2,1' expected
        // at the end is one left after the lift.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"CUR_RES_NUM_KEY": {"string": "2,2"}}""");
        string script = Path.Combine(_dir, "claw.txt");
        // Both lines are due at the same time and run in file order. The refused undo must not
        // stop the run, or the claw below it would never act.
        File.WriteAllText(script, "2.5 undo\n2.5 claw Carriage\n");
        var stderr = new StringWriter();

        int code = Program.Run(["--headless", "--data-dir", _dir, "--frames", "480", "--fixed-dt", "0.0125", "--script", script],
            new StringWriter(), stderr);

        Assert.True(code == 0, stderr.ToString());
        Assert.Equal($"{script}:1: undo refused: there is no move to take back", stderr.ToString().Trim());
        var analytics = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        // Lifting the only carriage wins the level, so exactly one start and one complete are
        // logged.
        Assert.Equal(new[] { "start", "complete" }, analytics.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json"))).RootElement;
        // The saved index counts from zero, so 1 means that level 2 comes next.
        Assert.Equal(1, prefs.GetProperty("CUR_LEVEL_INDEX_KEY").GetProperty("int").GetInt32());
        // The carriage was lifted, not coupled: the win pays for no link.
        Assert.Equal("2,1", prefs.GetProperty("CUR_RES_NUM_KEY").GetProperty("string").GetString());
    }

    [Fact]
    public void A_missing_scene_is_reported_and_the_run_fails()
    {
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "1", "--data-dir", _dir, "--scene", "Scenes/Nowhere"], new StringWriter(), stderr);
        Assert.Equal(1, code);
        Assert.StartsWith("shunt: no scene prefab 'Scenes/Nowhere.prefab.json' under ", stderr.ToString());
    }

    [Fact]
    public void The_executable_runs_headless_without_a_display_and_says_why_a_window_cannot_open()
    {
        // Passing null removes the display variables, so this run proves that headless play needs
        // no display.
        var result = HostProcess.Run(null, "--headless", "--frames", "30", "--data-dir", _dir);
        Assert.True(result.ExitCode == 0, result.Stderr);

        // The second half relies on those variables deciding whether a window can open, which is
        // checked on Linux only.
        if (!OperatingSystem.IsLinux())
            return;
        var windowed = HostProcess.Run(null, "--frames", "1", "--data-dir", _dir);
        Assert.Equal(1, windowed.ExitCode);
        Assert.Contains("no display to open a window on", windowed.Stderr);
    }

    [Fact]
    public void A_frame_that_throws_is_reported_once_saves_nothing_and_exits_with_its_own_code()
    {
        // The counter is static, and a value left from an earlier run would move the fault to
        // another frame.
        FaultProbe.s_frames = 0;
        string scene = Path.Combine(_dir, "Fault.prefab.json");
        File.WriteAllText(scene, """{ "components": [ { "type": "FaultProbe" } ] }""");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"KEPT": {"int": 5}}""");
        var log = new List<string>();
        // The log sink is shared by the whole process; the previous one is kept and put back in
        // the finally block, so that later tests do not write to this list.
        var previous = Shunt.Engine.GameLog.UseSink(log.Add);
        try
        {
            var stderr = new StringWriter();
            int code = Program.Run(["--headless", "--frames", "10", "--data-dir", _dir, "--scene", scene], new StringWriter(), stderr);

            Assert.Equal(CommandLine.EXIT_FRAME_FAULT, code);
            string line = $"shunt: frame 3 failed in the scene {scene}: InvalidOperationException: the carriage has no path";
            // Standard error carries the line and then the stack trace, while the game log below
            // gets the line alone, once.
            Assert.StartsWith(line + Environment.NewLine, stderr.ToString());
            Assert.Contains("FaultProbe.Update", stderr.ToString());
            Assert.Equal([line], log);
            // Ten frames were asked for, but the run stops at the one that threw.
            Assert.Equal(3, FaultProbe.s_frames);
            // HALF_DONE was set just before the throw. The file is unchanged to the letter, so the
            // state of the broken frame was not saved.
            Assert.Equal("""{"KEPT": {"int": 5}}""", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        }
        finally
        {
            Shunt.Engine.GameLog.UseSink(previous);
        }
    }

    [Fact]
    public void A_scene_whose_start_throws_is_reported_the_same_way()
    {
        string scene = Path.Combine(_dir, "NoInterface.prefab.json");
        // The game manager opens the loading panel as it starts, and the interface needs its root.
        File.WriteAllText(scene, """{ "components": [ { "type": "GameManager" } ] }""");
        var stderr = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "10", "--data-dir", _dir, "--scene", scene], new StringWriter(), stderr);

        Assert.Equal(CommandLine.EXIT_FRAME_FAULT, code);
        Assert.StartsWith($"shunt: starting the scene {scene} failed: InvalidOperationException: the interface needs a root object named 'UI Root' in the scene, and there is none", stderr.ToString());
        // No save existed before, and a failed start must not create one.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void The_real_pointer_acts_once_the_script_has_run_its_last_line_and_not_before()
    {
        string script = Path.Combine(_dir, "tap.txt");
        File.WriteAllText(script, "0.05 tap 100 100\n");
        var options = CommandLine.Parse(["--headless", "--scene", Path.Combine(_dir, "Probe.prefab.json"), "--data-dir", _dir, "--script", script]);
        using var session = new HostSession(options, new StringWriter());
        session.Start();
        // The same pressed mouse is offered on each pass, so a null in the list means that the
        // script withheld it, not that the player was idle.
        var mouse = new FrameInput(new PointerFrame(true, true, false, new Vector2(300, 400), 1), KeyFrame.None);
        var seen = new List<Vector2?>();
        for (int frame = 0; frame < 10; frame++)
        {
            // The input is taken before the frame runs, in the host's own order. The tap at 0.05 s
            // falls on index 4 (4 · 0.0125), its release on index 5, and from index 6 the mouse
            // gets through.
            var input = session.InputFor(mouse);
            seen.Add(input.Pointer.Pressed ? input.Pointer.Position : null);
            session.RunFrame(0.0125f, frame * 0.0125, input);
        }

        // Before the script's tap the player's clicks are the script's to leave out; its press
        // and release frames are its own; from then on the player's mouse acts.
        Assert.Equal([null, null, null, null, new Vector2(100, 100), null], seen[..6]);
        Assert.All(seen[6..], p => Assert.Equal(new Vector2(300, 400), p));
    }

    [Fact]
    public void A_frame_whose_drawing_throws_is_reported_like_one_whose_update_throws_and_saves_nothing()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"KEPT": {"int": 5}}""");
        string scene = Path.Combine(_dir, "Probe.prefab.json");
        var options = CommandLine.Parse(["--headless", "--scene", scene, "--data-dir", _dir]);
        FrameFaultException fault;
        // The block closes the session before prefs.json is read, so a save made while closing
        // would be noticed as well.
        using (var session = new HostSession(options, new StringWriter()))
        {
            session.Start();
            session.RunFrame(0.0125f, 0, default);
            session.RunFrame(0.0125f, 0.0125, default);
            // Leaves a change unsaved after two good frames; the fault below must then name frame
            // 2 and keep this value out of the file.
            Shunt.Engine.Preferences.SetInt("HALF_DRAWN", 1);

            fault = session.DrawFault(new InvalidOperationException("the mesh is gone"));

            Assert.True(session.Faulted);
        }
        Assert.Equal($"drawing frame 2 failed in the scene {scene}: InvalidOperationException: the mesh is gone", fault.Message);
        Assert.IsType<InvalidOperationException>(fault.InnerException);
        Assert.Equal("""{"KEPT": {"int": 5}}""", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }
}
