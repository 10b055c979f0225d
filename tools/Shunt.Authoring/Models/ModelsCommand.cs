using System.Globalization;
using System.Text;

namespace Shunt.Authoring;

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
    public static List<GeneratedFile> Generate(ModelBank bank)
    {
        var files = new List<GeneratedFile>();
        foreach (var recipe in bank.Models)
        {
            var model = ModelBuilder.Build(recipe);
            byte[] bytes = Encoding.UTF8.GetBytes(ObjWriter.Write(model, ParametersFile));
            string summary = string.Create(
                CultureInfo.InvariantCulture,
                $"{model.TriangleCount} triangles, {model.Slots.Count} {(model.Slots.Count == 1 ? "slot" : "slots")}: {string.Join(", ", model.Slots)}");
            files.Add(new GeneratedFile(recipe.Name + ".obj", bytes, summary));
        }
        foreach (var texture in bank.Textures)
        {
            files.Add(new GeneratedFile(texture.Name + ".png", CoinTexture.Render(texture), $"{texture.Size} x {texture.Size} picture"));
        }
        return files;
    }

    private static readonly GeneratedAssets s_generated = new()
    {
        OutHelp = "write the files to DIR instead of assets/Models",
        CheckHelp = "write nothing; fail if any file there differs from what the parameters give",
        Things = "files",
        Source = "parameters",
        Plan = Plan,
        ReportStrays = ReportStrays,
    };

    private static int Run(string[] args, CommandContext context) => s_generated.Run(Definition, args, context);

    private static GeneratedSet Plan(string root)
    {
        string parameters = Path.Combine(DefaultDirectory(root), ParametersFile);
        var bank = ModelBankReader.Load(parameters, Path.GetRelativePath(root, parameters).Replace('\\', '/'));
        return new GeneratedSet(DefaultDirectory(root), Generate(bank));
    }

    // A model left behind after its entry was renamed or removed would still load in the game.
    private static int ReportStrays(string target, IReadOnlySet<string> made, CommandContext context)
    {
        if (!Directory.Exists(target))
        {
            return 0;
        }
        int strays = 0;
        foreach (string path in Directory.GetFiles(target).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            if ((name.EndsWith(".obj", StringComparison.Ordinal) || name.EndsWith(".png", StringComparison.Ordinal)) && !made.Contains(name))
            {
                strays++;
                context.Error.WriteLine($"not made from {ParametersFile}: {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)} (describe it there or delete it)");
            }
        }
        return strays;
    }
}
