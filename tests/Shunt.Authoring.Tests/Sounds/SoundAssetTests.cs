/*
 * Checks the WAV clips and their parameter file as data, so a bad sound shows up as a failed test.
 * One test ties the two name lists here to the parameters and to the files on disk, and another
 * renders the clips afresh into a temporary folder and compares bytes. The remaining tests decode
 * one clip at a time through Clip and judge its length, format, peak and ends. A clip named in
 * Loops is measured at its join with LoopSeam; the others must begin and end near zero.
 */
using System.Globalization;
using Shunt.Engine;

namespace Shunt.Authoring.Tests.Sounds;

/// <summary>The committed clips under assets/Sounds, checked without listening to them.</summary>
public class SoundAssetTests
{
    // The game's ESoundType names in value order, and its EBgmType, spelled as the game spells them.
    private static readonly string[] SoundTypes =
    [
        "Accecss", "Fail", "Button", "tips", "Tips2", "whistle", "Move",
        "waybtn", "undo", "claw", "goldcoin", "hit", "goldpick",
    ];

    private static readonly string[] BgmTypes = ["BGM"];

    /// <summary>
    /// Decides which rule a clip's ends are held to: these are judged at the join, and a name left
    /// out must be silent at both ends.
    /// </summary>
    private static readonly string[] Loops = ["Move", "BGM"];

    private static string SoundsDir => SoundsCommand.DefaultDirectory(RepoPaths.FindRoot());

    private static WavFile Clip(string name) => WavFile.Read(Path.Combine(SoundsDir, name + ".wav"));

    /// <summary>
    /// Built from both name lists, so a name added to either one is tested for peak and ends
    /// without further change.
    /// </summary>
    public static TheoryData<string> AllNames() => new(SoundTypes.Concat(BgmTypes));

    [Fact]
    public void Parameters_list_the_games_clip_names_and_each_has_its_file()
    {
        var bank = SoundBankReader.Load(Path.Combine(SoundsDir, SoundsCommand.ParametersFile), "sounds.json");
        Assert.Equal(SoundTypes, bank.SoundTypes);
        Assert.Equal(BgmTypes, bank.BgmTypes);

        // Exact case: the resource store on a case-sensitive file system finds "Sounds/tips", not "Tips".
        var files = Directory.GetFiles(SoundsDir, "*.wav").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        // Both sides are sorted the same way, so a missing clip, a stray extra .wav or a name in
        // the wrong case fails here.
        Assert.Equal(SoundTypes.Concat(BgmTypes).Order(StringComparer.Ordinal), files);
    }

    [Fact]
    public void Regenerating_gives_the_committed_bytes_whatever_the_culture()
    {
        // The render goes to a folder of its own, so the committed clips are only read and the
        // later damage to hit.wav touches a copy.
        string outDir = Directory.CreateTempSubdirectory("shunt-sounds-").FullName;
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Comma decimals would break any parse or format that forgot the invariant culture.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            var error = new StringWriter();
            // Runs inside this process, so the culture set above is the one the command works
            // under.
            int result = Program.Run(["sounds", "--out", outDir], new StringWriter(), error);
            Assert.True(result == 0, error.ToString());

            foreach (string name in SoundTypes.Concat(BgmTypes))
            {
                byte[] committed = File.ReadAllBytes(Path.Combine(SoundsDir, name + ".wav"));
                byte[] regenerated = File.ReadAllBytes(Path.Combine(outDir, name + ".wav"));
                Assert.True(committed.AsSpan().SequenceEqual(regenerated), $"{name}.wav differs from a fresh render");
            }

            // --check compares without writing and names what differs.
            File.WriteAllBytes(Path.Combine(outDir, "hit.wav"), [1, 2, 3]);
            // A new writer, so the checks below see only what the --check run reports.
            error = new StringWriter();
            Assert.Equal(1, Program.Run(["sounds", "--check", "--out", outDir], new StringWriter(), error));
            Assert.Contains("hit.wav", error.ToString());
            // An untouched clip must not be named, which shows that the report singles out the
            // file that differs.
            Assert.DoesNotContain("goldcoin.wav", error.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
            Directory.Delete(outDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("Button", 0.02, 0.15)]
    [InlineData("hit", 0.08, 0.5)]
    [InlineData("waybtn", 0.1, 0.6)]
    [InlineData("goldcoin", 0.2, 0.7)]
    [InlineData("goldpick", 0.2, 1.0)]
    [InlineData("tips", 0.2, 1.0)]
    [InlineData("Tips2", 0.2, 1.0)]
    [InlineData("undo", 0.2, 1.0)]
    [InlineData("claw", 0.4, 1.5)]
    [InlineData("Fail", 0.8, 3.0)]
    [InlineData("Accecss", 1.0, 3.0)]
    [InlineData("whistle", 0.8, 3.0)]
    [InlineData("Move", 1.0, 8.0)]
    [InlineData("BGM", 30.0, 120.0)]
    public void Each_clip_lasts_as_long_as_its_use_allows(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Duration, minSeconds, maxSeconds);
        Assert.Equal(1, clip.Channels);
        // Music must be at 22050 Hz exactly, while the other clips may use either rate.
        Assert.Contains(clip.SampleRate, BgmTypes.Contains(name) ? [22050] : new[] { 22050, 44100 });
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Peaks_stay_below_full_scale_yet_are_clearly_audible(string name)
    {
        float[] samples = Clip(name).ToFloats();
        float peak = samples.Max(MathF.Abs);
        // The lower bound is included and the upper is not: a peak of 0.3 passes, one of 0.99
        // fails.
        Assert.True(peak is >= 0.3f and < 0.99f, $"{name} peaks at {peak}");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void One_shots_start_and_end_in_silence_and_loops_join_without_a_click(string name)
    {
        float[] samples = Clip(name).ToFloats();
        if (Loops.Contains(name))
        {
            // Both results are ratios to the largest movement nearby, so 1.5 lets the join move
            // half as much again as its surroundings.
            var (jump, bend) = LoopSeam.Measure(samples);
            Assert.True(jump <= 1.5, $"{name}: the step across the loop point is {jump:0.00} times the largest nearby");
            Assert.True(bend <= 1.5, $"{name}: the slope changes across the loop point {bend:0.00} times the most nearby");
            // An absolute limit beside the ratios: in a stretch that already moves a lot, a large
            // jump could still give a ratio below 1.5.
            Assert.True(Math.Abs(samples[0] - samples[^1]) < 0.05, $"{name}: first {samples[0]}, last {samples[^1]}");
        }
        else
        {
            // Two samples are checked at each end, so a clip that starts at zero and leaps on the
            // very next sample fails too.
            Assert.True(Math.Abs(samples[0]) < 0.005 && Math.Abs(samples[1]) < 0.005, $"{name} starts with a click");
            Assert.True(Math.Abs(samples[^1]) < 0.005 && Math.Abs(samples[^2]) < 0.005, $"{name} ends with a click");
        }
    }
}
