using System.Globalization;

namespace Shunt.Game;

/// <summary>The integer parse of stored lists: optional sign and surrounding white space, 32-bit range.</summary>
internal static class StoredInt
{
    public static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
