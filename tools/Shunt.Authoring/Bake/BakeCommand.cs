/*
 * Parses its arguments, expands the targets into a list of prefab files, then passes a bake step
 * to PrefabFiles.Each, which calls it once per file. The step adds to the path and change counts
 * held by Run, while Each counts refusals. Those three numbers make up the closing line and decide
 * the exit code.
 */
namespace Shunt.Authoring;

/// <summary>
/// "bake [--check] FILE|FOLDER...": bakes the paths of level prefabs in place. Folders are
/// searched for prefab files at any depth. Every file is tried even after one is refused, so
/// one run lists every broken path.
/// </summary>
internal static class BakeCommand
{
    public static readonly Command Definition = new(
        "bake",
        "Fill curve samples and path lengths in level prefabs.",
        "[--check] FILE|FOLDER...",
        Run);

    private static int Run(string[] args, CommandContext context)
    {
        var output = context.Output;
        var error = context.Error;
        bool check = false;
        var targets = new List<string>();
        foreach (var arg in args)
        {
            // Arguments are read left to right, so help wins over a missing target but not over an
            // unknown option that precedes it.
            if (arg is "--help" or "-h")
            {
                WriteHelp(output);
                return CommandLine.Success;
            }
            if (arg == "--check")
                check = true;
            else if (arg.StartsWith("--", StringComparison.Ordinal))
                return CommandLine.BadArguments(Definition, context, $"unknown argument '{arg}'");
            else
                targets.Add(arg);
        }
        if (targets.Count == 0)
            return CommandLine.BadArguments(Definition, context, "no files or folders given");

        var files = PrefabBake.CollectFiles(targets, out string? missing);
        if (files is null)
            return CommandLine.BadArguments(Definition, context, $"no such file or folder '{missing}'");

        int paths = 0, changed = 0;
        // A refusal is a BakeException leaving this step, so a file refused by Bake adds nothing
        // to either count and is not written.
        int refused = PrefabFiles.Each(files, error, (file, shown) =>
        {
            var result = PrefabBake.Bake(shown, File.ReadAllBytes(file));
            // Counted before the early return, so the total includes paths that were already
            // baked.
            paths += result.Paths;
            if (!result.Changed)
                return;
            changed++;
            if (check)
            {
                error.WriteLine($"{shown}: not baked ({result.Paths} paths)");
                return;
            }
            PrefabFiles.WriteAtomically(file, result.Bytes);
            output.WriteLine($"baked {shown} ({result.Paths} paths)");
        });

        string verb = check ? "not baked" : "rewritten";
        output.WriteLine($"{Definition.Name}: {files.Count} files, {paths} paths; {changed} {verb}, {refused} refused");
        // One stale file among three gives 1 with --check, but 0 without it, because the file has
        // then been rewritten.
        return refused > 0 || (check && changed > 0) ? CommandLine.Failure : CommandLine.Success;
    }

    private static void WriteHelp(TextWriter output)
    {
        output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
        output.WriteLine();
        output.WriteLine("Bakes every path component (PathData) in the given prefab files, and in every");
        output.WriteLine($"*{PrefabBake.EXTENSION} under the given folders: curve samples and piece lengths,");
        output.WriteLine("segment lengths and the total length. Only those values change in the files.");
        output.WriteLine("A file with a broken path is left as it is and reported.");
        output.WriteLine();
        output.WriteLine("  --check   write nothing; fail if a file is not baked");
        output.WriteLine();
        output.WriteLine("Exit code: 0 all baked, 1 a path was refused (or, with --check, a file needs baking), 2 bad arguments.");
    }
}
