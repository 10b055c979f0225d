using CsCheck;

namespace Shunt.Game.Tests.Robustness;

/// <summary>
/// How the fuzz tests run. Every case has a seed of its own, made from a fixed base and the case's
/// number, so a run repeats exactly and a failure names the seed that reproduces it. The normal
/// run tries a few hundred cases; <c>SHUNT_FUZZ=long</c> in the environment tries ten thousand of
/// each kind. Each test writes its tally to the test output.
/// </summary>
internal static class Fuzz
{
    public const string SWITCH = "SHUNT_FUZZ";

    private const uint STREAM = 13;
    private const ulong BASE_SEED = 20261225;

    public static bool Long => string.Equals(Environment.GetEnvironmentVariable(SWITCH), "long", StringComparison.OrdinalIgnoreCase);

    /// <summary>Cases of one kind: <paramref name="normal"/> in the normal run, 10,000 in the long one.</summary>
    public static int Cases(int normal) => Long ? 10_000 : normal;

    /// <summary>
    /// Runs <paramref name="check"/> on case after case of <paramref name="gen"/>, one thread, one
    /// fixed seed each. A failing case does not stop the run: every failure is counted, and the run
    /// ends by failing with the count and the first few, each with the seed that repeats it.
    /// </summary>
    public static void Run<T>(Gen<T> gen, Action<T> check, int cases, Func<T, string>? print = null)
    {
        var failures = new List<string>();
        int failed = 0;
        for (int i = 0; i < cases; i++)
        {
            string seed = new PCG(STREAM, BASE_SEED + (ulong)i).ToString();
            try
            {
                gen.Sample(check, seed: seed, iter: 1, threads: 1, print: print);
            }
            catch (CsCheckException e)
            {
                failed++;
                if (failures.Count < 10)
                    failures.Add($"case {i}: {e.Message}\n{e.InnerException?.GetType().Name}: {e.InnerException?.Message}\n{FirstFrames(e.InnerException)}");
            }
        }
        if (failed > 0)
            throw new Xunit.Sdk.XunitException($"{failed} of {cases} cases failed; the first {failures.Count}:\n\n{string.Join("\n\n", failures)}");
    }

    private static string FirstFrames(Exception? e)
    {
        if (e?.StackTrace is not string trace)
            return "";
        var lines = trace.Split('\n');
        return string.Join("\n", lines.Take(6));
    }
}
