namespace Shunt.Authoring;

/// <summary>One file a generator makes: its '/'-separated path under the output folder, its bytes and what the report says of it.</summary>
internal readonly record struct GeneratedFile(string Path, byte[] Bytes, string Detail);

/// <summary>The folder a generator writes to unless --out names another, and its files.</summary>
/// <param name="Files">Made one at a time as they are enumerated, so a failure part-way leaves the files before it written and reported.</param>
internal readonly record struct GeneratedSet(string DefaultFolder, IEnumerable<GeneratedFile> Files);

/// <summary>
/// What every command that turns parameters under assets/ into committed files shares:
/// "[--out DIR] [--check]", writing each file or, with --check, comparing it byte for byte with
/// the one already there, and the closing line and exit code. Generated files are committed, so
/// --check is how a build notices parameters that were edited without running the command.
/// </summary>
internal sealed class GeneratedAssets
{
    /// <summary>Help for --out, shown after "--out DIR".</summary>
    public required string OutHelp { get; init; }

    /// <summary>Help for --check, shown after "--check".</summary>
    public required string CheckHelp { get; init; }

    /// <summary>What the files are called in the closing line, in the plural: "pictures".</summary>
    public required string Things { get; init; }

    /// <summary>What the files are made from, in the closing line: "descriptions".</summary>
    public required string Source { get; init; }

    /// <summary>Reads the parameters of the repository at the given root.</summary>
    public required Func<string, GeneratedSet> Plan { get; init; }

    /// <summary>
    /// Given the output folder and the paths just made, reports files there that the parameters
    /// no longer make and returns how many; any fail the command, writing or checking.
    /// </summary>
    public Func<string, IReadOnlySet<string>, CommandContext, int>? ReportStrays { get; init; }

    public int Run(Command command, string[] args, CommandContext context)
    {
        string? outDir = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    context.Output.WriteLine($"Usage: {command.Name} {command.Usage}");
                    context.Output.WriteLine(command.Summary);
                    context.Output.WriteLine($"  --out DIR  {OutHelp}");
                    context.Output.WriteLine($"  --check    {CheckHelp}");
                    return CommandLine.Success;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--out":
                    return CommandLine.BadArguments(command, context, "--out needs a directory");
                case "--check":
                    check = true;
                    break;
                default:
                    return CommandLine.BadArguments(command, context, $"unknown argument '{args[i]}'");
            }
        }

        try
        {
            var (defaultFolder, files) = Plan(RepoPaths.FindRoot());
            string target = outDir ?? defaultFolder;
            if (!check)
            {
                Directory.CreateDirectory(target);
            }

            var made = ReportStrays is null ? null : new HashSet<string>(StringComparer.Ordinal);
            int count = 0;
            int differing = 0;
            foreach (var file in files)
            {
                count++;
                made?.Add(file.Path);
                string path = Path.Combine(target, file.Path.Replace('/', Path.DirectorySeparatorChar));
                string shown = $"{Path.GetRelativePath(Directory.GetCurrentDirectory(), path)} ({file.Detail})";
                if (check)
                {
                    if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(file.Bytes))
                    {
                        differing++;
                        context.Error.WriteLine($"differs: {shown}");
                    }
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, file.Bytes);
                context.Output.WriteLine($"wrote {shown}");
            }

            int strays = made is null ? 0 : ReportStrays!(target, made, context);
            if (differing > 0)
            {
                context.Error.WriteLine($"{differing} of {count} {Things} differ from their {Source}; run the {command.Name} command.");
            }
            if (differing > 0 || strays > 0)
            {
                return CommandLine.Failure;
            }
            if (check)
            {
                context.Output.WriteLine($"all {count} {Things} match their {Source}");
            }
            return CommandLine.Success;
        }
        catch (Exception e) when (e is InvalidDataException or Shunt.Engine.AssetLoadException or IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"{CommandLine.ToolName} {command.Name}: {e.Message}");
            return CommandLine.Failure;
        }
    }
}
