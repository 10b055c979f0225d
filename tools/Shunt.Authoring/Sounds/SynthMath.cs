namespace Shunt.Authoring;

/// <summary>
/// Sine, exponential and friends built from additions, multiplications and divisions only.
/// </summary>
/// <remarks>
/// The committed clips must come out byte for byte the same on every machine. IEEE basic
/// arithmetic is exactly rounded everywhere, but System.Math.Sin and Exp call the platform's C
/// library, whose last bits differ between systems; one differing bit can flip a rounded sample.
/// So the synthesizer uses these instead. They are accurate to about 1e-13, far below a 16-bit step.
/// </remarks>
internal static class SynthMath
{
    public const double TwoPi = 6.283185307179586;
    public const double Ln2 = 0.6931471805599453;

    // ln 2 split so that k * Ln2Hi is exact for the k an exponent reduction produces.
    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.4426950408889634;

    /// <summary>sin(2π · <paramref name="cycles"/>).</summary>
    public static double SinCycles(double cycles)
    {
        double r = cycles - Math.Floor(cycles + 0.5);
        if (r > 0.25)
        {
            r = 0.5 - r;
        }
        else if (r < -0.25)
        {
            r = -0.5 - r;
        }
        double x = r * TwoPi;
        double x2 = x * x;
        // Taylor series to x^17; |x| <= pi/2 keeps the truncation error below 1e-13.
        double p = 1.0 / 355687428096000.0;
        p = p * x2 - 1.0 / 1307674368000.0;
        p = p * x2 + 1.0 / 6227020800.0;
        p = p * x2 - 1.0 / 39916800.0;
        p = p * x2 + 1.0 / 362880.0;
        p = p * x2 - 1.0 / 5040.0;
        p = p * x2 + 1.0 / 120.0;
        p = p * x2 - 1.0 / 6.0;
        p = p * x2 + 1.0;
        return p * x;
    }

    /// <summary>cos(2π · <paramref name="cycles"/>).</summary>
    public static double CosCycles(double cycles) => SinCycles(cycles + 0.25);

    public static double Sin(double radians) => SinCycles(radians / TwoPi);

    public static double Cos(double radians) => CosCycles(radians / TwoPi);

    public static double Tan(double radians) => Sin(radians) / Cos(radians);

    public static double Exp(double x)
    {
        if (double.IsNaN(x))
        {
            return x;
        }
        if (x > 709.0)
        {
            return double.PositiveInfinity;
        }
        if (x < -745.0)
        {
            return 0.0;
        }
        double k = Math.Round(x * InvLn2);
        double r = x - k * Ln2Hi - k * Ln2Lo;
        // |r| <= 0.35: the Taylor series to r^13 is good to 1e-17.
        double p = 1.0 / 6227020800.0;
        p = p * r + 1.0 / 479001600.0;
        p = p * r + 1.0 / 39916800.0;
        p = p * r + 1.0 / 3628800.0;
        p = p * r + 1.0 / 362880.0;
        p = p * r + 1.0 / 40320.0;
        p = p * r + 1.0 / 5040.0;
        p = p * r + 1.0 / 720.0;
        p = p * r + 1.0 / 120.0;
        p = p * r + 1.0 / 24.0;
        p = p * r + 1.0 / 6.0;
        p = p * r + 0.5;
        p = p * r + 1.0;
        p = p * r + 1.0;
        return Math.ScaleB(p, (int)k);
    }

    public static double Exp2(double x) => Exp(x * Ln2);

    /// <summary>The frequency ratio of an interval in semitones.</summary>
    public static double SemitoneRatio(double semitones) => semitones == 0 ? 1.0 : Exp2(semitones / 12.0);
}
