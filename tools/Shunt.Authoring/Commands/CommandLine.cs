
namespace Shunt.Authoring;

/// <summary>A tool command: its name on the command line, a one-line summary and its entry point.</summary>
/// <param name="Usage">The argument synopsis after the command name, e.g. "[--out DIR]".</param>
internal sealed record Command(string Name, string Summary, string Usage, Func<string[], CommandContext, int> Run);

/// <summary>Where a command writes its report and its complaints.</summary>
internal sealed record CommandContext(TextWriter Output, TextWriter Error);

/// <summary>
/// The command kit every tool command uses: exit codes, the dispatcher, the help built from the
/// command table the program passes in (so it cannot drift), and the one way of refusing bad
/// arguments. The table itself is the program's: the kit knows no command.
/// </summary>
internal static class CommandLine
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    public const string ToolName = "Shunt.Authoring";

    /// <summary>Runs "COMMAND [options]" with the command of <paramref name="commands"/> it names.</summary>
    public static int Run(IReadOnlyList<Command> commands, string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine($"{ToolName}: no command given.");
            WriteUsage(commands, error);
            return UsageError;
        }
        if (args[0] is "--help" or "-h" or "help")
        {
            WriteUsage(commands, output);
            return Success;
        }
        foreach (var command in commands)
        {
            if (command.Name == args[0])
            {
                return command.Run(args[1..], new CommandContext(output, error));
            }
        }
        error.WriteLine($"{ToolName}: unknown command '{args[0]}'.");
        WriteUsage(commands, error);
        return UsageError;
    }

    public static void WriteUsage(IReadOnlyList<Command> commands, TextWriter writer)
    {
        writer.WriteLine($"Usage: dotnet run --project tools/Shunt.Authoring -- COMMAND [options]");
        writer.WriteLine();
        writer.WriteLine("Commands:");
        int width = 0;
        foreach (var command in commands)
        {
            width = Math.Max(width, command.Name.Length + 1 + command.Usage.Length);
        }
        foreach (var command in commands)
        {
            string synopsis = $"{command.Name} {command.Usage}";
            writer.WriteLine($"  {synopsis.PadRight(width)}  {command.Summary}");
        }
        writer.WriteLine();
        writer.WriteLine("COMMAND --help shows a command's own options.");
    }

    /// <summary>Reports a bad argument the way every command does: message, usage, exit code 2.</summary>
    public static int BadArguments(Command command, CommandContext context, string problem)
    {
        context.Error.WriteLine($"{ToolName} {command.Name}: {problem}");
        context.Error.WriteLine($"Usage: {command.Name} {command.Usage}");
        return UsageError;
    }
}
