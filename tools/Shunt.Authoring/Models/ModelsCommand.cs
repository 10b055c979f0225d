using System.Globalization;
using System.Text;

namespace Shunt.Authoring.Models;

/// <summary>
/// "models": builds every model of assets/Models/models.json into assets/Models/NAME.obj and
/// paints its pictures into NAME.png. The output depends on nothing but that file, so running
/// it again changes no byte.
/// </summary>
internal static class ModelsCommand
{
    public const string ParametersFile = "models.json";

    public static readonly Command Definition = new(
        "models",
        "Build the game's models (OBJ) and their pictures from assets/Models/models.json.",
        "[--out DIR] [--check]",
        Run);

    public static string DefaultDirectory(string repoRoot) => Path.Combine(RepoPaths.Assets(repoRoot), "Models");

    /// <summary>Every file the parameters make, by file name, in the order they are listed.</summary>
    public static List<(string FileName, byte[] Bytes, string Summary)> Generate(ModelBank bank)
    {
        var files = new List<(string, byte[], string)>();
        foreach (var spec in bank.Models)
        {
            var model = ModelBuilder.Build(spec);
            byte[] bytes = Encoding.UTF8.GetBytes(ObjWriter.Write(model, ParametersFile));
            string summary = string.Create(
                CultureInfo.InvariantCulture,
                $"{model.TriangleCount} triangles, {model.Slots.Count} {(model.Slots.Count == 1 ? "slot" : "slots")}: {string.Join(", ", model.Slots)}");
            files.Add((spec.Name + ".obj", bytes, summary));
        }
        foreach (var texture in bank.Textures)
        {
            files.Add((texture.Name + ".png", CoinTexture.Render(texture), $"{texture.Size} x {texture.Size} picture"));
        }
        return files;
    }

    private static int Run(string[] args, CommandContext context)
    {
        string? outDir = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    context.Output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
                    context.Output.WriteLine(Definition.Summary);
                    context.Output.WriteLine("  --out DIR  write the files to DIR instead of assets/Models");
                    context.Output.WriteLine("  --check    write nothing; fail if any file there differs from what the parameters give");
                    return CommandLine.Success;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--out":
                    return CommandLine.BadArguments(Definition, context, "--out needs a directory");
                case "--check":
                    check = true;
                    break;
                default:
                    return CommandLine.BadArguments(Definition, context, $"unknown argument '{args[i]}'");
            }
        }

        try
        {
            string root = RepoPaths.FindRoot();
            string parameters = Path.Combine(DefaultDirectory(root), ParametersFile);
            var bank = ModelBankReader.Load(parameters, Path.GetRelativePath(root, parameters).Replace('\\', '/'));
            var files = Generate(bank);
            string target = outDir ?? DefaultDirectory(root);
            if (!check)
            {
                Directory.CreateDirectory(target);
            }

            int differing = 0;
            foreach (var (fileName, bytes, summary) in files)
            {
                string path = Path.Combine(target, fileName);
                string shown = $"{Path.GetRelativePath(Directory.GetCurrentDirectory(), path)} ({summary})";
                if (check)
                {
                    if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                    {
                        differing++;
                        context.Error.WriteLine($"differs: {shown}");
                    }
                    continue;
                }
                File.WriteAllBytes(path, bytes);
                context.Output.WriteLine($"wrote {shown}");
            }

            // A model left behind after its entry was renamed or removed would still load in the game.
            int strays = 0;
            if (Directory.Exists(target))
            {
                var made = new HashSet<string>(files.Select(f => f.FileName), StringComparer.Ordinal);
                foreach (string path in Directory.GetFiles(target).Order(StringComparer.Ordinal))
                {
                    string name = Path.GetFileName(path);
                    if ((name.EndsWith(".obj", StringComparison.Ordinal) || name.EndsWith(".png", StringComparison.Ordinal)) && !made.Contains(name))
                    {
                        strays++;
                        context.Error.WriteLine($"not made from {ParametersFile}: {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)} (describe it there or delete it)");
                    }
                }
            }

            if (differing > 0)
            {
                context.Error.WriteLine($"{differing} of {files.Count} files differ from their parameters; run the models command.");
            }
            if (differing > 0 || strays > 0)
            {
                return CommandLine.Failure;
            }
            if (check)
            {
                context.Output.WriteLine($"all {files.Count} files match their parameters");
            }
            return CommandLine.Success;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"{CommandLine.ToolName} {Definition.Name}: {e.Message}");
            return CommandLine.Failure;
        }
    }
}
