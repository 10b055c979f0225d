/*
 * Holds the command line to its contract from three sides. CommandLine.Parse is compared with
 * whole HostOptions values, bad arguments go through Program.Run to see the exit code and the
 * streams, and the help text is checked for its options, keys and version. The last test feeds the
 * help's own script lines back into InputScript.Parse, so the documentation and the reader cannot
 * drift apart. Each test builds its own arguments and writers and shares no state with the others.
 */
namespace Shunt.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_parses_into_its_value()
    {
        // The seed is given as --seed=42 and the rest as two arguments, so both ways of writing a
        // value are covered.
        var o = CommandLine.Parse([
            "--data-dir", "/tmp/d", "--level", "7", "--frames", "120", "--screenshot", "a.png", "--window-shot", "w.png", "--script", "s.txt",
            "--fixed-dt", "0.0125", "--seed=42", "--scene", "Scenes/Demo", "--size", "270x480", "--bench-frames", "300",
            "--bench-warm", "19.5",
        ]);
        // The whole object is compared, so an option that also changed a property it should leave
        // alone would fail.
        Assert.Equal(new HostOptions
        {
            DataDir = "/tmp/d",
            Level = 7,
            Frames = 120,
            Screenshot = "a.png",
            WindowShot = "w.png",
            Script = "s.txt",
            FixedDt = 0.0125f,
            Seed = 42,
            Scene = "Scenes/Demo",
            Size = (270, 480),
            BenchFrames = 300,
            BenchWarm = 19.5f,
        }, o);
        // These options take no value: the argument after one of them is read as the next option.
        Assert.Equal(new HostOptions { Headless = true, Help = true }, CommandLine.Parse(["--headless", "--help"]));
        Assert.Equal(new HostOptions { Verbose = true, EmptyWindow = true }, CommandLine.Parse(["--verbose", "--empty-window"]));
        Assert.Equal(new HostOptions { Uncapped = true, RedrawAll = true, DumpGeometry = "g.bin" }, CommandLine.Parse(["--uncapped", "--redraw-all", "--dump-geometry", "g.bin"]));
        // No arguments at all is valid and gives the defaults.
        Assert.Equal(new HostOptions(), CommandLine.Parse([]));
    }

    /// <summary>
    /// The first value of each row is the expected message and the rest become args. In the row
    /// "--frames", "--headless" the second option is not swallowed as the value of the first, so
    /// the message is that --frames needs one.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'level7' (options start with --)", "level7")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames expects a whole number of 1 or more, not '0'", "--frames", "0")]
    [InlineData("--level expects a whole number of 1 or more, not '-3'", "--level", "-3")]
    [InlineData("--fixed-dt expects a positive number of seconds, such as 0.0125, not 'fast'", "--fixed-dt", "fast")]
    [InlineData("--fixed-dt expects a positive number of seconds, such as 0.0125, not '0'", "--fixed-dt", "0")]
    [InlineData("--bench-warm expects a positive number of seconds, such as 0.0125, not '-2'", "--bench-warm", "-2")]
    [InlineData("--seed expects a whole number of 0 or more, not '-1'", "--seed", "-1")]
    [InlineData("--size expects WIDTHxHEIGHT in pixels, such as 720x1280, not '720'", "--size", "720")]
    [InlineData("--size expects WIDTHxHEIGHT in pixels, such as 720x1280, not '0x10'", "--size", "0x10")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--seed is given twice", "--seed", "1", "--seed", "2")]
    [InlineData("--screenshot needs a window; it cannot be combined with --headless", "--headless", "--screenshot", "a.png")]
    public void Bad_options_print_one_line_and_the_usage_and_exit_with_2(string message, params string[] args)
    {
        // Separate writers show which stream each text went to.
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Program.Run(args, stdout, stderr);

        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n');
        // The message must be the first line, with the usage after it; trimming '\r' makes the
        // comparison hold for either kind of line end.
        Assert.Equal("shunt: " + message, lines[0].TrimEnd('\r'));
        Assert.Contains("Usage: Shunt [options]", stderr.ToString());
        // Errors leave standard output empty, so a caller that pipes it gets no usage text mixed
        // in.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, new StringWriter()));
        foreach (var option in new[] { "--data-dir", "--level", "--frames", "--screenshot", "--script", "--fixed-dt", "--seed", "--scene", "--headless", "--size", "--verbose", "--dump-ui", "AT dump FILE" })
            Assert.Contains(option, stdout.ToString());
        // The desktop keys are told with the buttons they press.
        foreach (var key in new[] { "Escape", "R  ", "Enter, Space", "U, C" })
            Assert.Contains(key, stdout.ToString());
        string text = stdout.ToString();
        Assert.StartsWith($"Shunt {Shunt.Game.GameInfo.Version}{Environment.NewLine}", text);
        // Three groups of digits with dots between them, as in 1.2.3; a suffix or a fourth group
        // fails.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Shunt.Game.GameInfo.Version);
        // A shell prompt after the help starts on a line of its own.
        Assert.Equal('\n', text[^1]);
        // A text ending in two line feeds would leave a blank line before the prompt, so the
        // character before the last must be something else.
        Assert.NotEqual('\n', text[^2]);
    }
    [Fact]
    public void Help_shows_every_script_command_in_a_form_the_script_reader_takes()
    {
        // Each "AT command VALUES" line of the help, with sample values for its placeholders, is
        // a script line; together they are every command a script can give.
        var actions = new HashSet<ScriptAction>();
        // Goes through the usage text line by line, so a command added to the help is tried here
        // without a change to the test.
        foreach (var raw in CommandLine.USAGE.Split('\n'))
        {
            // "AT name PLACEHOLDERS" and then, after a gap, what it does.
            var m = System.Text.RegularExpressions.Regex.Match(raw.Trim(), @"^AT [a-z-]+(?: [A-Z]+)*(?=\s{2,}|$)");
            // The form ends where two spaces or the end of the line follow, which keeps the
            // description out of it. Lines of any other shape are skipped; a command whose help
            // line fails to match is then missed by the set comparison at the end.
            if (!m.Success)
                continue;
            string form = m.Value;
            // The "AT" is cut off and a time of 1 put in its place: "AT dump FILE" becomes "1 dump
            // ui.json". A new kind of placeholder needs a sample value here, or its bare name is
            // passed to the reader.
            string sample = "1" + form[2..].Replace(" X Y", " 1 2").Replace(" PATH", " Tracks/Seeker1").Replace(" NAME", " Escape").Replace(" FILE", " ui.json");
            var parsed = InputScript.Parse(sample, "help");
            // Each sample must parse to exactly one command; the set lets several forms share one
            // action.
            actions.Add(Assert.Single(parsed).Action);
        }
        // Equality works both ways: a ScriptAction that no help line produces fails the test.
        Assert.Equal(Enum.GetValues<ScriptAction>().ToHashSet(), actions);
        // A scripted run does not keep the player's mouse away for ever: the help says when it acts.
        Assert.Contains("the mouse acts after the script's last line", System.Text.RegularExpressions.Regex.Replace(CommandLine.USAGE, @"\s+", " "));
    }
}
