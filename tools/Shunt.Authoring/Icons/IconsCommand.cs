/*
 * Turns the picture descriptions into a set of named byte arrays and leaves the command-line work
 * to a shared GeneratedAssets runner. Run passes the arguments to that runner, which holds Plan as
 * its callback. Plan loads the whole bank first, then Draw yields one PNG per icon and a PNG with
 * its JSON index per atlas. Paths in the set carry no root, so the same set serves assets/ or
 * another folder.
 */
namespace Shunt.Authoring;

/// <summary>
/// "icons": draws every picture described in assets/UI/icons.json to assets/PATH.png, and packs
/// every atlas it describes into assets/PATH.png with its index assets/PATH.atlas.json. The output
/// depends on nothing but that file, so running it again changes no byte.
/// </summary>
internal static class IconsCommand
{
    public const string ParametersFile = "icons.json";

    public static readonly Command Definition = new(
        "icons",
        "Draw the interface pictures and pack the sprite atlases described in assets/UI/icons.json.",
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
        // Relative to the root and with forward slashes, so the name given to the loader and the
        // atlas packer does not vary with the checkout's place or the platform.
        string source = Path.GetRelativePath(root, parameters).Replace('\\', '/');
        var bank = IconBank.LoadAll(parameters, source);
        return new GeneratedSet(RepoPaths.Assets(root), Draw(bank, source));
    }

    /// <summary>
    /// An iterator: each picture is rendered and encoded only when the caller reaches it, so a
    /// drawing error surfaces during enumeration, not in Plan.
    /// </summary>
    private static IEnumerable<GeneratedFile> Draw(IconBankContent bank, string source)
    {
        foreach (var icon in bank.Icons)
        {
            byte[] png = PngEncoder.Encode(icon.Width, icon.Height, IconRasterizer.Render(icon));
            yield return new GeneratedFile(icon.Path + ".png", png, $"{icon.Width} x {icon.Height}");
        }
        foreach (var atlas in bank.Atlases)
        {
            var (w, h, rgba, index) = AtlasPacker.Pack(atlas, source);
            yield return new GeneratedFile(atlas.Path + ".png", PngEncoder.Encode(w, h, rgba), $"{w} x {h}, {atlas.Sprites.Count} sprites");
            yield return new GeneratedFile(atlas.Path + ".atlas.json", System.Text.Encoding.UTF8.GetBytes(index), $"index of {atlas.Sprites.Count} sprites");
        }
    }
}
