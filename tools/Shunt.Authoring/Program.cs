/*
 * Passes one command table, with the arguments and a pair of writers, to CommandLine.Run, whose
 * result becomes the process exit code.
 */
namespace Shunt.Authoring;

/// <summary>"Shunt.Authoring COMMAND [options]": the tool's commands, each registered with one line here.</summary>
internal static class Program
{
    /// <summary>
    /// Filling this array evaluates every Definition, whichever command was asked for, so one that
    /// throws stops them all.
    /// </summary>
    public static readonly Command[] Commands =
    [
        SoundsCommand.Definition,
        BakeCommand.Definition,
        IconsCommand.Definition,
        ModelsCommand.Definition,
        PlaceCommand.Definition,
        SolveCommand.Definition,
        GenerateCommand.Definition,
        SketchCommand.Definition,
        ValidateCommand.Definition,
        SheetCommand.Definition,
    ];

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes the writers as parameters, so a caller can capture output without redirecting Console.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => CommandLine.Run(Commands, args, output, error);
}
