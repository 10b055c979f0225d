namespace Shunt.Authoring.Tests.Levels;

public class SolveCommandTests
{
    public SolveCommandTests() => Shunt.Game.GameState.ResetForTests();

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(["solve", .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_level_is_solved_and_its_solution_written_as_a_script_the_desktop_can_play()
    {
        string script = Path.Combine(Path.GetTempPath(), $"shunt-solve-{Guid.NewGuid():N}.txt");
        try
        {
            var (code, output, error) = Run("--script", script, "Levels/Level002");

            Assert.Equal("", error);
            Assert.Equal(0, code);
            Assert.Contains("Levels/Level002: 3 moves (budget 4, 1 spare;", output);
            Assert.Contains("   1. tap 'Orange A'", output);
            var taps = File.ReadAllLines(script).Where(l => !l.StartsWith('#')).ToArray();
            Assert.Equal(3, taps.Length);
            Assert.All(taps, l => Assert.Matches(@"^\d+(\.\d+)? tap \d+ \d+$", l));
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Theory]
    [InlineData(new[] { "--max-moves", "0", "Levels/Level001" }, "--max-moves expects a whole number above 0, found '0'")]
    [InlineData(new[] { "--script", "x.txt" }, "--script writes the solution of one level: name exactly one")]
    [InlineData(new[] { "--loud" }, "unknown argument '--loud'")]
    [InlineData(new[] { "Levels/Nowhere" }, "no level prefab 'Levels/Nowhere' under")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string problem)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains(problem, error);
    }
}
