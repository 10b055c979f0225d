using System.Globalization;
using System.Text;

namespace Shunt.Engine;

/// <summary>
/// Text from files and command lines made safe to print: a save's key or a script's bytes may
/// hold an escape sequence that would recolour, move or clear the player's terminal, or
/// direction marks that reorder what it shows. Such characters are written as <c>\u001b</c>
/// escapes; everything printable passes unchanged, a backslash included.
/// </summary>
public static class TerminalText
{
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i))
            i++;
        if (i == text.Length)
            return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            if (NeedsEscape(text, i))
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)text[i]:x4}");
            else
                sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c < 0x20 || c is >= '\u007f' and <= '\u009f')
            return true;
        // Direction marks and overrides, and the separators that end a line where none is seen.
        if (c is '\u061c' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u2028' or '\u2029')
            return true;
        if (char.IsHighSurrogate(c))
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c))
            return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
