/*
 * Calls Program.Run in process with string writers in place of the console, and checks the exit
 * code and which writer got the text. Help is expected on output with code 0; a usage error goes
 * to error with code 2 and must bring the usage text along.
 */
namespace Shunt.Authoring.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], 2, "no command given")]
    [InlineData(new[] { "--help" }, 0, "sounds [--out DIR]")]
    [InlineData(new[] { "frobnicate" }, 2, "unknown command 'frobnicate'")]
    [InlineData(new[] { "sounds", "--help" }, 0, "--out DIR")]
    [InlineData(new[] { "sounds", "--loud" }, 2, "unknown argument '--loud'")]
    [InlineData(new[] { "sounds", "--out" }, 2, "--out needs a directory")]
    public void Dispatches_and_reports_usage_errors_with_exit_code_2(string[] args, int exitCode, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int result = Program.Run(args, output, error);

        Assert.Equal(exitCode, result);
        string shown = exitCode == 0 ? output.ToString() : error.ToString();
        Assert.Contains(expected, shown);
        if (exitCode == 2)
        {
            Assert.Contains("Usage:", shown);
        }
    }
}
