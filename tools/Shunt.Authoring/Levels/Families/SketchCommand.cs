/*
 * Turns command-line arguments into one level file on disk. The command definition hands control
 * to the run method, which reads the arguments as flag and value pairs into locals that start with
 * defaults, stopping at the first bad one. It then builds the level as JSON, either from a family
 * with a seed and a mix or from a named design, and writes it out. Nothing is built or written
 * until all arguments have passed their checks.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shunt.Authoring;

/// <summary>
/// "sketch": writes a board of one of the families from a seed and a mix of pieces, or one of
/// the boards laid out piece by piece, as a level file for `place`, `validate --frame` and
/// `solve --write` to finish.
/// </summary>
internal static class SketchCommand
{
    public static readonly Command Definition = new(
        "sketch",
        "Write a board of a family (from a seed) or a designed board as a level file.",
        "(--family A|B|C --seed N [--carriages A-B] [--gates N] [--signals N] [--ore N] [--variant N] | --design NAME) --name LevelNNN [--budget N] [--out DIR]",
        Run);

    private static int Run(string[] args, CommandContext context)
    {
        char? family = null;
        string? design = null, name = null, outDir = null;
        // A variant of -1 means none was given: the flag itself takes only 0 to 2, so the family
        // can tell the two apart.
        int seed = 1, gates = 0, signals = 0, ore = 0, variant = -1, budget = 10;
        (int Min, int Max) carriages = (4, 6);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                context.Output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
                context.Output.WriteLine();
                context.Output.WriteLine("Families: " + string.Join(", ", BoardFamily.All.Select(f => $"{f.Letter} ({f.Title})")) + ".");
                context.Output.WriteLine("Designs: " + string.Join(", ", Designs.Names) + ".");
                context.Output.WriteLine("The file goes to DIR/NAME.prefab.json (default assets/Levels); then run place, validate --frame");
                context.Output.WriteLine("and solve --write on it, and set its budget to the fewest moves plus 0 to 2.");
                return CommandLine.Success;
            }
            // Every flag but help takes a value, so help must be handled before this check. A
            // misspelt flag in last place is also reported here, as lacking a value.
            if (i + 1 >= args.Length)
                return CommandLine.BadArguments(Definition, context, $"{arg} needs a value");
            string value = args[++i];
            bool ok = true;
            switch (arg)
            {
                case "--family": ok = value.Length == 1 && BoardFamily.Find(value[0]) is not null; family = value[0]; break;
                case "--design": ok = Designs.Names.Contains(value); design = value; break;
                case "--name": name = value; break;
                case "--out": outDir = value; break;
                case "--seed": ok = int.TryParse(value, out seed); break;
                case "--gates": ok = int.TryParse(value, out gates) && gates >= 0; break;
                case "--signals": ok = int.TryParse(value, out signals) && signals >= 0; break;
                case "--ore": ok = int.TryParse(value, out ore) && ore >= 0; break;
                case "--variant": ok = int.TryParse(value, out variant) && variant is >= 0 and <= 2; break;
                case "--budget": ok = int.TryParse(value, out budget) && budget > 0; break;
                case "--carriages":
                    var parts = value.Split('-');
                    // A single number serves as both ends, since the first and last part are then
                    // the same: "5" gives 5 to 5, "4-6" gives 4 to 6, and "6-4" is refused.
                    ok = parts.Length is 1 or 2 && int.TryParse(parts[0], out carriages.Min) && int.TryParse(parts[^1], out carriages.Max) && carriages.Min > 0 && carriages.Min <= carriages.Max;
                    break;
                default: return CommandLine.BadArguments(Definition, context, $"unknown argument '{arg}'");
            }
            if (!ok)
                return CommandLine.BadArguments(Definition, context, $"{arg}: cannot use '{value}'");
        }
        // The two null tests are equal when both or neither of family and design are given, so
        // exactly one must be named.
        if (name is null || (family is null) == (design is null))
            return CommandLine.BadArguments(Definition, context, "name a --family or a --design, and the level's --name");
        // A design takes only its name and the level's; seed, mix and budget flags are accepted
        // beside it but have no effect.
        var level = design is not null
            ? Designs.Build(design, name)
            : BoardFamily.Find(family!.Value)!.Build(name, seed, new BoardFamily.Mix(carriages.Min, carriages.Max, gates, signals, ore, variant), budget);
        // The repository root is looked up only when no output directory was given. An existing
        // file of the same name is overwritten.
        outDir ??= Path.Combine(RepoPaths.Assets(RepoPaths.FindRoot()), "Levels");
        Directory.CreateDirectory(outDir);
        string file = Path.Combine(outDir, name + ".prefab.json");
        File.WriteAllText(file, level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        context.Output.WriteLine($"wrote {file}");
        return CommandLine.Success;
    }
}
