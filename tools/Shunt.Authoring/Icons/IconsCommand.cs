namespace Shunt.Authoring.Icons;

/// <summary>
/// "icons": draws every picture described in assets/UI/icons.json to assets/PATH.png. The output
/// depends on nothing but that file, so running it again changes no byte.
/// </summary>
internal static class IconsCommand
{
    public const string ParametersFile = "icons.json";

    public static readonly Command Definition = new(
        "icons",
        "Draw the interface pictures described in assets/UI/icons.json.",
        "[--out DIR] [--check]",
        Run);

    public static string ParametersPath(string repoRoot) => Path.Combine(RepoPaths.Assets(repoRoot), "UI", ParametersFile);

    private static readonly GeneratedAssets s_generated = new()
    {
        OutHelp = "write the pictures under DIR instead of assets/ (same relative paths)",
        CheckHelp = "write nothing; fail if any picture differs from what its description gives",
        Things = "pictures",
        Source = "descriptions",
        Plan = Plan,
    };

    private static int Run(string[] args, CommandContext context) => s_generated.Run(Definition, args, context);

    private static GeneratedSet Plan(string root)
    {
        string parameters = ParametersPath(root);
        var icons = IconBank.Load(parameters, Path.GetRelativePath(root, parameters));
        return new GeneratedSet(RepoPaths.Assets(root), Draw(icons));
    }

    private static IEnumerable<GeneratedFile> Draw(List<IconSpec> icons)
    {
        foreach (var icon in icons)
        {
            byte[] png = PngEncoder.Encode(icon.Width, icon.Height, IconRasterizer.Render(icon));
            yield return new GeneratedFile(icon.Path + ".png", png, $"{icon.Width} x {icon.Height}");
        }
    }
}
