namespace Shunt.Authoring.Tests.Sounds;

/// <summary>
/// Measures the join of a loop's last sample to its first against the sample-to-sample
/// movement just either side of it. A seamless loop joins like any other pair of neighbours
/// (ratios about 1 or less); a click is a jump or a bend far larger than its surroundings.
/// </summary>
internal static class LoopSeam
{
    private const int Neighbourhood = 512;

    /// <summary>(jump, bend): the step and the change of slope across the join, each over the largest seen nearby.</summary>
    public static (double Jump, double Bend) Measure(IReadOnlyList<float> samples)
    {
        int n = samples.Count;
        double At(int i) => samples[((i % n) + n) % n];
        double Step(int i) => At(i + 1) - At(i);
        double Bend(int i) => Step(i) - Step(i - 1);

        // Index -1 is the last sample: the join is the step from -1 to 0.
        double seamStep = Math.Abs(Step(-1));
        double seamBend = Math.Max(Math.Abs(Bend(-1)), Math.Abs(Bend(0)));
        double nearStep = 0;
        double nearBend = 0;
        for (int i = 2; i <= Neighbourhood; i++)
        {
            nearStep = Math.Max(nearStep, Math.Max(Math.Abs(Step(-1 - i)), Math.Abs(Step(-1 + i))));
            nearBend = Math.Max(nearBend, Math.Max(Math.Abs(Bend(-1 - i)), Math.Abs(Bend(i))));
        }
        // Silence either side still allows a seam no larger than one 16-bit step.
        const double Step16 = 1.0 / 32768;
        return (seamStep / Math.Max(nearStep, Step16), seamBend / Math.Max(nearBend, Step16));
    }
}
