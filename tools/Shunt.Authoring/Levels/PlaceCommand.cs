/*
 * Reads the arguments, points the global resource root at the chosen folder, and takes each level
 * file through two stages: baking its paths, then placing its pieces on them. The baked bytes must
 * be on disk before placing, so one file may be written twice, and a refused placement puts the
 * old bytes back. With --check nothing is written and each file that would change is reported
 * instead. The counts gathered over the files make the summary line and the exit code, and the
 * former resource root is restored at the end.
 */
using Shunt.Engine;

namespace Shunt.Authoring;

/// <summary>
/// "place [--check] [--root DIR] FILE|FOLDER...": bakes the paths of level prefabs, then snaps
/// every track piece onto its path at its distance and facing. A level is authored by giving
/// each piece its path, distance and direction; the pose in the file is this command's output.
/// </summary>
internal static class PlaceCommand
{
    /// <summary>
    /// Name and Usage are also printed by the help, and the name heads the summary line.
    /// </summary>
    public static readonly Command Definition = new(
        "place",
        "Bake the paths of level prefabs and snap every track piece onto its path.",
        "[--check] [--root DIR] FILE|FOLDER...",
        Run);

    private static int Run(string[] args, CommandContext context)
    {
        var output = context.Output;
        var error = context.Error;
        bool check = false;
        string? root = null;
        var targets = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Acts as soon as it is reached, before any file is touched; a bad argument standing
            // before it is reported instead.
            if (arg is "--help" or "-h")
            {
                WriteHelp(output);
                return CommandLine.Success;
            }
            if (arg == "--check")
                check = true;
            else if (arg == "--root")
            {
                if (i + 1 >= args.Length)
                    return CommandLine.BadArguments(Definition, context, "--root needs a folder");
                // Steps over the folder so that the loop does not take it for a target. If --root
                // is repeated, the last one counts.
                root = args[++i];
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
                return CommandLine.BadArguments(Definition, context, $"unknown argument '{arg}'");
            else
                targets.Add(arg);
        }
        if (targets.Count == 0)
            return CommandLine.BadArguments(Definition, context, "no files or folders given");
        // Made absolute because ResourcePath measures full file paths against it. The repository
        // is looked for only when no --root was given.
        root = Path.GetFullPath(root ?? RepoPaths.Assets(RepoPaths.FindRoot()));
        if (!Directory.Exists(root))
            return CommandLine.BadArguments(Definition, context, $"no such resource folder '{root}'");

        // Targets are gathered before the root is switched or anything written, so one missing
        // name stops the whole run with no file changed.
        var files = PrefabBake.CollectFiles(targets, out string? missing);
        if (files is null)
            return CommandLine.BadArguments(Definition, context, $"no such file or folder '{missing}'");

        // The root is shared by the whole process, so it is kept here and put back in the finally
        // block, even when a file throws.
        string? previousRoot = Resources.Root;
        Resources.SetRoot(root);
        try
        {
            int pieces = 0, changed = 0;
            // A return inside the callback ends only the current file; the counters outside carry
            // on across files.
            int refused = PrefabFiles.Each(files, error, (file, shown) =>
            {
                // Comes first so that a file outside the root is refused before it is read or
                // rewritten.
                string resourcePath = ResourcePath(shown, file, root);
                var original = File.ReadAllBytes(file);
                var baked = PrefabBake.Bake(shown, original);
                if (baked.Changed)
                {
                    if (check)
                    {
                        // Placing is skipped here: it would load the old paths, as --check may not
                        // write the new ones. The file counts once as changed, and its pieces are
                        // missing from the total.
                        changed++;
                        error.WriteLine($"{shown}: not baked ({baked.Paths} paths)");
                        return;
                    }
                    // The game's loader reads the level from disk, so the baked paths go there
                    // first; a level that then cannot be placed is put back as it was.
                    PrefabFiles.WriteAtomically(file, baked.Bytes);
                }
                LevelPlacement.Result placed;
                try
                {
                    placed = LevelPlacement.Place(shown, resourcePath, baked.Bytes);
                }
                catch (BakeException) when (baked.Changed)
                {
                    PrefabFiles.WriteAtomically(file, original);
                    throw;
                }
                pieces += placed.Pieces;
                if (!placed.Changed && !baked.Changed)
                    return;
                // Under --check only a change of placement gets this far, as an unbaked file has
                // already returned. So no file is counted twice.
                changed++;
                if (check)
                {
                    foreach (var piece in placed.Moved)
                        error.WriteLine($"{shown}: piece '{piece}' is not where its path puts it");
                    // The bytes can differ though no piece is listed as moved; without this line
                    // the check would fail with no reason shown.
                    if (placed.Moved.Count == 0)
                        error.WriteLine($"{shown}: not placed (poses written differently)");
                    return;
                }
                // When only the baking changed something, the file is already on disk as it should
                // be, so it is reported without a second write.
                if (placed.Changed)
                    PrefabFiles.WriteAtomically(file, placed.Bytes);
                output.WriteLine($"placed {shown} ({baked.Paths} paths, {placed.Pieces} pieces, {placed.Moved.Count} moved)");
            });

            string verb = check ? "not placed" : "rewritten";
            output.WriteLine($"{Definition.Name}: {files.Count} files, {pieces} pieces; {changed} {verb}, {refused} refused");
            // Changed files are a success when writing and a failure when checking: 2 changed and
            // 0 refused gives exit code 0, or 1 with --check. A refusal fails either way.
            return refused > 0 || (check && changed > 0) ? CommandLine.Failure : CommandLine.Success;
        }
        finally
        {
            Resources.SetRoot(previousRoot == Resources.DefaultRoot ? null : previousRoot);
        }
    }

    /// <summary>
    /// Turns a file into the name the game loads it by: its path below the root, with forward
    /// slashes and no extension. Under root /r/assets, /r/assets/Levels/A plus the extension
    /// becomes Levels/A.
    /// </summary>
    private static string ResourcePath(string shown, string file, string root)
    {
        string full = Path.GetFullPath(file);
        // The slashes are made uniform before the test for "../" below. A file on another Windows
        // drive has no relative path and comes back rooted, which is why that is tested too.
        string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
        if (relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative) || !relative.EndsWith(PrefabBake.EXTENSION, StringComparison.Ordinal))
            throw new BakeException(shown, "the file", $"is not a prefab under the resource folder {root}; pieces are placed with the nested prefabs the game would load");
        return relative[..^PrefabBake.EXTENSION.Length];
    }

    private static void WriteHelp(TextWriter output)
    {
        output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
        output.WriteLine();
        output.WriteLine("Bakes the paths of the given level prefabs (as 'bake' does), loads each level the way");
        output.WriteLine("the game does, and writes every track piece's \"position\" and \"rotation\": the place");
        output.WriteLine("of its curDistance on its curPath, facing the head end when toHead, else the tail end.");
        output.WriteLine("Pieces must be objects of the level file itself, beside the path they stand on.");
        output.WriteLine();
        output.WriteLine("  --check      write nothing; fail if a file is not baked or a piece is off its place");
        output.WriteLine("  --root DIR   the resource folder the levels and their pieces load from (default: assets/)");
        output.WriteLine();
        output.WriteLine("Exit code: 0 all placed, 1 a file was refused (or, with --check, needs placing), 2 bad arguments.");
    }
}
