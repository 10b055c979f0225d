namespace Shunt.Engine;

/// <summary>
/// The one rule for values read back from <c>prefs.json</c>: the file may hold anything its shape
/// allows, so a value is made sane where it is used, never trusted. A value outside what its use
/// accepts reads as that use's default; a count grows and shrinks without ever wrapping round.
/// </summary>
public static class StoredValue
{
    /// <summary>A volume or other share: <paramref name="value"/> when finite and within 0 to 1, else <paramref name="fallback"/>.</summary>
    public static float Fraction(float value, float fallback) =>
        float.IsFinite(value) && value >= 0f && value <= 1f ? value : fallback;

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the ends of the int range instead of overflowing.</summary>
    public static int AddSaturating(int a, int b)
    {
        long sum = (long)a + b;
        return Saturate(sum);
    }

    /// <summary><paramref name="a"/> − <paramref name="b"/>, held at the ends of the int range instead of overflowing.</summary>
    public static int SubtractSaturating(int a, int b) => Saturate((long)a - b);

    private static int Saturate(long value) =>
        value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}
