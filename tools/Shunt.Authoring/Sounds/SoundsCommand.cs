/*
 * Says which sound files to generate and how to render each one, and leaves the rest to the shared
 * GeneratedAssets. Run hands the arguments to s_generated, which is given Plan; Plan loads the
 * sound bank and pairs the default directory with the lazy sequence from Render.
 */
using System.Globalization;

namespace Shunt.Authoring;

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

    private static readonly GeneratedAssets s_generated = new()
    {
        OutHelp = "write the WAV files to DIR instead of assets/Sounds",
        CheckHelp = "write nothing; fail if any file there differs from what the parameters give",
        Things = "clips",
        Source = "parameters",
        Plan = Plan,
    };

    private static int Run(string[] args, CommandContext context) => s_generated.Run(Definition, args, context);

    private static GeneratedSet Plan(string root)
    {
        string parameters = Path.Combine(DefaultDirectory(root), ParametersFile);
        var bank = SoundBankReader.Load(parameters, Path.GetRelativePath(root, parameters));
        return new GeneratedSet(DefaultDirectory(root), Render(bank));
    }

    /// <summary>
    /// An iterator, so a clip is rendered only when the consumer asks for it, and a recipe that
    /// can't be rendered throws then and not in Plan.
    /// </summary>
    private static IEnumerable<GeneratedFile> Render(SoundBank bank)
    {
        foreach (var clip in bank.Clips)
        {
            var wav = SoundRenderer.Render(clip);
            // The invariant culture keeps the decimal point the same on each machine, as in 1.500
            // s, 44100 Hz, loop.
            string detail = string.Create(
                CultureInfo.InvariantCulture,
                $"{wav.Duration:0.000} s, {wav.SampleRate} Hz{(clip.Loop ? ", loop" : "")}");
            yield return new GeneratedFile(clip.Name + ".wav", wav.ToBytes(), detail);
        }
    }
}
