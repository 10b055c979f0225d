using System.Globalization;

namespace Shunt.Authoring.Sounds;

/// <summary>
/// "sounds": renders every clip of assets/Sounds/sounds.json to assets/Sounds/NAME.wav.
/// The output depends on nothing but that file, so running it again changes no byte.
/// </summary>
internal static class SoundsCommand
{
    public const string ParametersFile = "sounds.json";

    public static readonly Command Definition = new(
        "sounds",
        "Render the game's sound effects and music from assets/Sounds/sounds.json.",
        "[--out DIR] [--check]",
        Run);

    public static string DefaultDirectory(string repoRoot) => Path.Combine(RepoPaths.Assets(repoRoot), "Sounds");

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
                    context.Output.WriteLine("  --out DIR  write the WAV files to DIR instead of assets/Sounds");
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
            var bank = SoundBankReader.Load(parameters, Path.GetRelativePath(root, parameters));
            string target = outDir ?? DefaultDirectory(root);
            if (!check)
            {
                Directory.CreateDirectory(target);
            }

            int differing = 0;
            foreach (var clip in bank.Clips)
            {
                var wav = SoundRenderer.Render(clip);
                byte[] bytes = wav.ToBytes();
                string path = Path.Combine(target, clip.Name + ".wav");
                string shown = Path.GetRelativePath(Directory.GetCurrentDirectory(), path);
                string summary = string.Create(
                    CultureInfo.InvariantCulture,
                    $"{shown} ({wav.Duration:0.000} s, {wav.SampleRate} Hz{(clip.Loop ? ", loop" : "")})");
                if (check)
                {
                    bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
                    if (!same)
                    {
                        differing++;
                        context.Error.WriteLine($"differs: {summary}");
                    }
                    continue;
                }
                File.WriteAllBytes(path, bytes);
                context.Output.WriteLine($"wrote {summary}");
            }
            if (differing > 0)
            {
                context.Error.WriteLine($"{differing} of {bank.Clips.Count} clips differ from their parameters; run the sounds command.");
                return CommandLine.Failure;
            }
            if (check)
            {
                context.Output.WriteLine($"all {bank.Clips.Count} clips match their parameters");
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
