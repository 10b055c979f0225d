using System.Globalization;
using System.Text;

namespace Shunt.Engine;

/// <summary>
/// A stretch of a label's shown text drawn in one style. <see cref="Start"/> and
/// <see cref="Length"/> index the label's plain text (tags removed). A run without its own colour
/// or size uses the label's <see cref="Graphic.color"/> and <see cref="Text.fontSize"/>, so those
/// can change without the text being parsed again.
/// </summary>
public readonly record struct TextRun(int Start, int Length, bool Bold, bool HasColor, Color Color, bool HasSize, float Size)
{
    public Color ColorOr(Color labelColor) => HasColor ? Color : labelColor;

    public float SizeOr(float labelSize) => HasSize ? Size : labelSize;
}

/// <summary>
/// The markup labels understand: <c>&lt;b&gt;…&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or
/// <c>#RRGGBBAA</c> (the value may be quoted) closed by <c>&lt;/color&gt;</c>, and
/// <c>&lt;size=N&gt;</c> (a positive number of canvas units) closed by <c>&lt;/size&gt;</c>. Tag names
/// ignore case. Tags nest per kind: a closing tag ends the latest open tag of its kind, and tags
/// still open at the end run to the end. Anything else between angle brackets — an unknown tag, a
/// bad value, a closing tag with nothing open — is shown as written, as is a lone "&lt;".
/// </summary>
public static class RichText
{
    private enum Tag { BoldOpen, BoldClose, ColorOpen, ColorClose, SizeOpen, SizeClose }

    /// <summary>
    /// Parses <paramref name="markup"/> into <paramref name="plain"/> and <paramref name="runs"/>
    /// (both cleared first). The colour and size stacks are caller-owned so a label can reuse them.
    /// </summary>
    public static void Parse(string markup, StringBuilder plain, List<TextRun> runs, List<Color> colorStack, List<float> sizeStack)
    {
        ArgumentNullException.ThrowIfNull(markup);
        plain.Clear();
        runs.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        int boldDepth = 0;
        int runStart = 0;
        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            int close = ch == '<' ? markup.IndexOf('>', i + 1) : -1;
            if (close > i && TryRead(markup.AsSpan(i + 1, close - i - 1), out var tag, out var color, out float size)
                && IsOpenOrMatched(tag, boldDepth, colorStack, sizeStack))
            {
                // The text so far keeps the style it had before this tag.
                AddRun(runs, runStart, plain.Length, boldDepth, colorStack, sizeStack);
                runStart = plain.Length;
                switch (tag)
                {
                    case Tag.BoldOpen: boldDepth++; break;
                    case Tag.BoldClose: boldDepth--; break;
                    case Tag.ColorOpen: colorStack.Add(color); break;
                    case Tag.ColorClose: colorStack.RemoveAt(colorStack.Count - 1); break;
                    case Tag.SizeOpen: sizeStack.Add(size); break;
                    case Tag.SizeClose: sizeStack.RemoveAt(sizeStack.Count - 1); break;
                }
                i = close + 1;
                continue;
            }
            plain.Append(ch);
            i++;
        }
        AddRun(runs, runStart, plain.Length, boldDepth, colorStack, sizeStack);
    }

    /// <summary>Parses into fresh lists: for tools and tests, not per-frame code.</summary>
    public static (string Plain, List<TextRun> Runs) Parse(string markup)
    {
        var plain = new StringBuilder(markup.Length);
        var runs = new List<TextRun>();
        Parse(markup, plain, runs, new List<Color>(), new List<float>());
        return (plain.ToString(), runs);
    }

    private static void AddRun(List<TextRun> runs, int start, int end, int boldDepth, List<Color> colors, List<float> sizes)
    {
        if (end <= start)
            return;
        var run = new TextRun(start, end - start, boldDepth > 0,
            colors.Count > 0, colors.Count > 0 ? colors[^1] : default,
            sizes.Count > 0, sizes.Count > 0 ? sizes[^1] : 0f);
        // Tags that change nothing ("<b>a</b><b>b</b>") leave one run, not two.
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Start + last.Length == start && (last with { Start = 0, Length = 0 }) == (run with { Start = 0, Length = 0 }))
            {
                runs[^1] = last with { Length = last.Length + run.Length };
                return;
            }
        }
        runs.Add(run);
    }

    private static bool IsOpenOrMatched(Tag tag, int boldDepth, List<Color> colors, List<float> sizes) => tag switch
    {
        Tag.BoldClose => boldDepth > 0,
        Tag.ColorClose => colors.Count > 0,
        Tag.SizeClose => sizes.Count > 0,
        _ => true,
    };

    private static bool TryRead(ReadOnlySpan<char> text, out Tag tag, out Color color, out float size)
    {
        tag = default;
        color = default;
        size = 0f;
        if (text.Equals("b", StringComparison.OrdinalIgnoreCase))
            tag = Tag.BoldOpen;
        else if (text.Equals("/b", StringComparison.OrdinalIgnoreCase))
            tag = Tag.BoldClose;
        else if (text.Equals("/color", StringComparison.OrdinalIgnoreCase))
            tag = Tag.ColorClose;
        else if (text.Equals("/size", StringComparison.OrdinalIgnoreCase))
            tag = Tag.SizeClose;
        else if (TryValue(text, "color", out var colorText) && TryParseHex(colorText, out color))
            tag = Tag.ColorOpen;
        else if (TryValue(text, "size", out var sizeText)
            && float.TryParse(sizeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) && size > 0f && !float.IsInfinity(size))
            tag = Tag.SizeOpen;
        else
            return false;
        return true;
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || tag[name.Length] != '=' || !tag[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase))
            return false;
        value = tag[(name.Length + 1)..];
        if (value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'')
            value = value[1..^1];
        return true;
    }

    private static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        foreach (char c in text[1..])
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        uint v = uint.Parse(text[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
