/*
 * Damages shipped asset files and checks that loading ends in one of two ways: an asset, or an
 * AssetLoadException naming the file. Fuzz.Run draws a Case from s_cases, Apply turns it into
 * bytes, and the test writes these under the temporary _dir at the asset's usual relative path,
 * points Resources there and loads it. Apply works from the shared s_originals and must leave
 * those arrays unchanged. Any other exception, or a failed assertion, leaves the callback and is
 * counted by Fuzz.Run as a failed case.
 */
using CsCheck;
using Shunt.Engine;
using Xunit.Abstractions;

namespace Shunt.Game.Tests.Robustness;

/// <summary>
/// Shipped pictures, fonts and sounds mutated the ways a disk or a download damages them: each
/// one either reads whole, or is refused with a message that names the file, and nothing else
/// ever escapes the check (no other exception, no hang).
/// </summary>
public sealed class AssetFuzzTests : FreshStart
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-asset-fuzz-" + Guid.NewGuid().ToString("N"));

    public AssetFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    protected override void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Declared before s_cases and s_originals because static initializers run in textual order and
    /// both read this array.
    /// </summary>
    private static readonly (string Path, string Extension)[] s_files =
    [
        ("UI/Main/coin_pill", ".png"), ("Models/CoinFace", ".png"), ("Fonts/Quicksand-Bold", ".ttf"), ("Sounds/Button", ".wav"),
    ];

    private enum Mutation
    {
        BitFlips,
        Truncate,
        Splice,
        ZeroRange,
        InsertJunk,
    }

    /// <summary>
    /// A, B and C are raw non-negative draws; Apply reduces them by modulo to offsets and lengths
    /// that fit the chosen file, or uses them as seeds.
    /// </summary>
    private readonly record struct Case(int File, Mutation Kind, int A, int B, int C);

    private static readonly Gen<Case> s_cases =
        Gen.Select(Gen.Int[0, s_files.Length - 1], Gen.Enum<Mutation>(), Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue],
            (file, kind, a, b, c) => new Case(file, kind, a, b, c));

    private static readonly byte[][] s_originals = s_files.Select(f => File.ReadAllBytes(Path.Combine(RepoPaths.AssetsFolder, f.Path + f.Extension))).ToArray();

    private static byte[] Apply(Case c)
    {
        byte[] good = s_originals[c.File];
        switch (c.Kind)
        {
            case Mutation.BitFlips:
                {
                    // Cloned because s_originals is shared with later cases. One to four bits
                    // flip, at places seeded by A, so a case repeats exactly; two flips can hit
                    // the same bit and cancel.
                    var bytes = (byte[])good.Clone();
                    var random = new Random(c.A);
                    for (int i = 0; i < 1 + c.B % 4; i++)
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    return bytes;
                }
            case Mutation.Truncate:
                // Keeps 0 to Length - 1 bytes, so the file may be empty but is never whole.
                return good[..(c.A % good.Length)];
            case Mutation.Splice:
                {
                    // Copies up to 255 bytes and inserts them elsewhere, overwriting nothing. The
                    // run is capped at the file's end: in 1,000 bytes, from = 990 leaves at most
                    // 10.
                    int from = c.A % good.Length, length = Math.Min(c.B % 256, good.Length - from), at = c.C % good.Length;
                    return [.. good[..at], .. good.AsSpan(from, length), .. good[at..]];
                }
            case Mutation.ZeroRange:
                {
                    var bytes = (byte[])good.Clone();
                    int at = c.A % bytes.Length;
                    Array.Clear(bytes, at, Math.Min(1 + c.B % 512, bytes.Length - at));
                    return bytes;
                }
            default:
                {
                    var junk = new byte[1 + c.B % 64];
                    new Random(c.C).NextBytes(junk);
                    int at = c.A % good.Length;
                    return [.. good[..at], .. junk, .. good[at..]];
                }
        }
    }

    [Fact]
    public void Every_mutated_asset_reads_whole_or_is_refused_naming_its_file()
    {
        int cases = Fuzz.Cases(400), read = 0, refused = 0;
        var tally = new Dictionary<string, (int Read, int Refused)>();
        Fuzz.Run(s_cases, c =>
        {
            StartFresh();
            Resources.SetRoot(_dir);
            var (path, extension) = s_files[c.File];
            string full = Path.Combine(_dir, path + extension);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Apply(c));
            bool ok;
            try
            {
                object? asset = extension switch
                {
                    ".png" => Resources.Load<Texture2D>(path),
                    ".ttf" => Resources.Load<Font>(path),
                    _ => Resources.Load<AudioClip>(path),
                };
                // A null result does not count as a refusal; that must come as an
                // AssetLoadException.
                Assert.NotNull(asset);
                ok = true;
            }
            catch (AssetLoadException e)
            {
                Assert.StartsWith(path + extension + ": ", e.Message);
                ok = false;
            }
            string kind = extension[1..];
            var (r, f) = tally.GetValueOrDefault(kind);
            tally[kind] = ok ? (r + 1, f) : (r, f + 1);
            if (ok)
                read++;
            else
                refused++;
        }, cases, c => c.ToString());
        // Reached only when no case failed, since Fuzz.Run throws otherwise; that is what makes
        // the printed zero true.
        _output.WriteLine($"asset mutations: {cases} ({string.Join(", ", tally.OrderBy(p => p.Key).Select(p => $"{p.Key} read {p.Value.Read}, refused {p.Value.Refused}"))}); read {read}, refused {refused}; 0 other exceptions");
        // Without this, a loader that accepted all the damage would pass.
        Assert.True(refused > 0, "the mutations should damage some files");
    }
}
