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

    /// <summary>
    /// A stored on/off switch: 0 or 1 as stored, else <paramref name="fallback"/>, said once in a
    /// warning that names <paramref name="key"/> and its owner.
    /// </summary>
    public static bool Switch(string owner, string key, int stored, bool fallback)
    {
        if (stored is 0 or 1)
            return stored == 1;
        Changed(owner, key, stored.ToString(System.Globalization.CultureInfo.InvariantCulture), "not 0 (off) or 1 (on)", fallback ? "1" : "0");
        return fallback;
    }

    /// <summary>The one wording of a stored value the game reads as something else: the key, what it holds, why, and what is read instead.</summary>
    public static void Changed(string owner, string key, string held, string problem, string instead) =>
        GameLog.Warning($"{owner}: \"{key}\" holds {held}, {problem}; reading {instead} instead.");

    private static int Saturate(long value) =>
        value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}
