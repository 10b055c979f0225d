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
                    context.Output.WriteLine("  --out DIR  write the pictures under DIR instead of assets/ (same relative paths)");
                    context.Output.WriteLine("  --check    write nothing; fail if any picture differs from what its description gives");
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
            string parameters = ParametersPath(root);
            var icons = IconBank.Load(parameters, Path.GetRelativePath(root, parameters));
            string target = outDir ?? RepoPaths.Assets(root);
            int differing = 0;
            foreach (var icon in icons)
            {
                byte[] png = PngEncoder.Encode(icon.Width, icon.Height, IconRasterizer.Render(icon));
                string path = Path.Combine(target, icon.Path.Replace('/', Path.DirectorySeparatorChar) + ".png");
                string summary = $"{Path.GetRelativePath(Directory.GetCurrentDirectory(), path)} ({icon.Width} x {icon.Height})";
                if (check)
                {
                    if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(png))
                    {
                        differing++;
                        context.Error.WriteLine($"differs: {summary}");
                    }
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, png);
                context.Output.WriteLine($"wrote {summary}");
            }
            if (differing > 0)
            {
                context.Error.WriteLine($"{differing} of {icons.Count} pictures differ from their descriptions; run the icons command.");
                return CommandLine.Failure;
            }
            if (check)
                context.Output.WriteLine($"all {icons.Count} pictures match their descriptions");
            return CommandLine.Success;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"{CommandLine.ToolName} {Definition.Name}: {e.Message}");
            return CommandLine.Failure;
        }
    }
}
