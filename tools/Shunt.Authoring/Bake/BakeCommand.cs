namespace Shunt.Authoring.Bake;

/// <summary>
/// "bake [--check] FILE|FOLDER...": bakes the paths of level prefabs in place. Folders are
/// searched for prefab files at any depth. Every file is tried even after one is refused, so
/// one run lists every broken path.
/// </summary>
internal static class BakeCommand
{
    public const string NAME = "bake";
    public const string SUMMARY = "fill curve samples and path lengths in prefab files";
    public const string USAGE = "[--check] FILE|FOLDER...";

    public const int SUCCESS = 0;
    public const int FAILURE = 1;
    public const int USAGE_ERROR = 2;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool check = false;
        var targets = new List<string>();
        foreach (var arg in args)
        {
            if (arg is "--help" or "-h")
            {
                WriteHelp(output);
                return SUCCESS;
            }
            if (arg == "--check")
                check = true;
            else if (arg.StartsWith("--", StringComparison.Ordinal))
                return BadArguments(error, $"unknown argument '{arg}'");
            else
                targets.Add(arg);
        }
        if (targets.Count == 0)
            return BadArguments(error, "no files or folders given");

        var files = new List<string>();
        foreach (var target in targets)
        {
            if (File.Exists(target))
            {
                files.Add(target);
            }
            else if (Directory.Exists(target))
            {
                var found = Directory.GetFiles(target, "*" + PrefabBake.EXTENSION, SearchOption.AllDirectories);
                Array.Sort(found, StringComparer.Ordinal);
                files.AddRange(found);
            }
            else
            {
                return BadArguments(error, $"no such file or folder '{target}'");
            }
        }

        int paths = 0, changed = 0, refused = 0;
        foreach (var file in files)
        {
            string shown = file.Replace('\\', '/');
            try
            {
                var result = PrefabBake.Bake(shown, File.ReadAllBytes(file));
                paths += result.Paths;
                if (!result.Changed)
                    continue;
                changed++;
                if (check)
                {
                    error.WriteLine($"{shown}: not baked ({result.Paths} paths)");
                    continue;
                }
                WriteAtomically(file, result.Bytes);
                output.WriteLine($"baked {shown} ({result.Paths} paths)");
            }
            catch (BakeException e)
            {
                refused++;
                error.WriteLine(e.Message);
            }
        }

        string verb = check ? "not baked" : "rewritten";
        output.WriteLine($"{NAME}: {files.Count} files, {paths} paths; {changed} {verb}, {refused} refused");
        return refused > 0 || (check && changed > 0) ? FAILURE : SUCCESS;
    }

    // A crash halfway through must not leave a level cut short.
    private static void WriteAtomically(string file, byte[] bytes)
    {
        string temp = file + ".baking";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
    }

    private static int BadArguments(TextWriter error, string problem)
    {
        error.WriteLine($"Shunt.Authoring {NAME}: {problem}");
        error.WriteLine($"Usage: {NAME} {USAGE}");
        return USAGE_ERROR;
    }

    private static void WriteHelp(TextWriter output)
    {
        output.WriteLine($"Usage: {NAME} {USAGE}");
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
