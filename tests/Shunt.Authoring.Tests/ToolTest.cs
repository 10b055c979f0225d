namespace Shunt.Authoring.Tests;

/// <summary>Base of the tests that run the tool's commands as its command line does.</summary>
public abstract class ToolTest : FreshStart
{
    /// <summary>
    /// Runs the tool with <paramref name="args"/>; its error text has plain line ends. Each run is
    /// a process of its own, as on the command line: what it leaves behind (a world with the game
    /// scene, timers, pools) ends with it.
    /// </summary>
    protected static (int Code, string Output, string Error) RunTool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            int code = Program.Run(args, output, error);
            return (code, output.ToString(), error.ToString().Replace("\r", ""));
        }
        finally
        {
            StartFresh();
        }
    }
}
