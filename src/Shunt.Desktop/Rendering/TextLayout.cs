using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>How wide a glyph is; the renderer answers from its font atlases, tests from a fixed width.</summary>
internal interface IGlyphMeasure
{
    /// <summary>Horizontal advance in pixels of <paramref name="codepoint"/> at <paramref name="pixelSize"/>.</summary>
    float Advance(int codepoint, float pixelSize, bool bold);
}

/// <summary>One glyph placed in a label's rectangle: pixels from its top-left corner, Y down.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float PixelSize, int Run);

/// <summary>
/// Lays a label's styled runs out in its rectangle: lines break at "\n" and, with wrapping, at
/// the last space that keeps a line within the width (a word wider than the rectangle stands on a
/// line of its own and runs over). Lines are as tall as their largest glyphs times the line
/// spacing; glyphs of different sizes share the line's bottom. Lines align horizontally and the
/// block vertically as the label asks. Buffers are reused, so a steady label allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<(int Codepoint, int Run, float Size, float Advance)> _chars = new(64);
    private readonly List<(int Start, int End, float Width, float Size)> _lines = new(8);

    public void Layout(ReadOnlySpan<char> plain, IReadOnlyList<TextRun> runs, float labelPixelSize, float sizeScale, float lineSpacing,
        bool wrap, float width, float height, float horizontal, float vertical, IGlyphMeasure measure, List<PlacedGlyph> output)
    {
        output.Clear();
        _chars.Clear();
        _lines.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = run.HasSize ? run.Size * sizeScale : labelPixelSize;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                int cp = plain[i];
                if (char.IsHighSurrogate(plain[i]) && i + 1 < end && char.IsLowSurrogate(plain[i + 1]))
                    cp = char.ConvertToUtf32(plain[i], plain[++i]);
                float advance = cp == '\n' ? 0f : measure.Advance(cp, size, run.Bold);
                _chars.Add((cp, r, size, advance));
            }
        }
        BreakLines(wrap, width, labelPixelSize);

        float blockHeight = 0f;
        foreach (var line in _lines)
            blockHeight += line.Size * lineSpacing;
        float y = (height - blockHeight) * (1f - vertical);
        foreach (var line in _lines)
        {
            float lineHeight = line.Size * lineSpacing;
            float x = (width - line.Width) * horizontal;
            // The line's largest glyphs sit centred in the line's height; smaller ones share their bottom.
            float bottom = y + (lineHeight - line.Size) * 0.5f + line.Size;
            for (int i = line.Start; i < line.End; i++)
            {
                var c = _chars[i];
                if (c.Codepoint != '\n' && c.Codepoint != ' ')
                    output.Add(new PlacedGlyph(c.Codepoint, x, bottom - c.Size, c.Size, c.Run));
                x += c.Advance;
            }
            y += lineHeight;
        }
    }

    private void BreakLines(bool wrap, float width, float emptyLineSize)
    {
        int start = 0;
        while (start <= _chars.Count)
        {
            float lineWidth = 0f;
            int lastSpace = -1;
            int i = start;
            int end = _chars.Count;
            int next = _chars.Count + 1;
            for (; i < _chars.Count; i++)
            {
                var c = _chars[i];
                if (c.Codepoint == '\n')
                {
                    end = i;
                    next = i + 1;
                    break;
                }
                if (wrap && c.Codepoint != ' ' && lineWidth + c.Advance > width + 0.01f && lastSpace > start)
                {
                    end = lastSpace;
                    next = lastSpace + 1;
                    break;
                }
                if (c.Codepoint == ' ')
                    lastSpace = i;
                lineWidth += c.Advance;
            }
            AddLine(start, end, emptyLineSize);
            if (next > _chars.Count)
                break;
            start = next;
        }
    }

    private void AddLine(int start, int end, float emptyLineSize)
    {
        // Spaces at the end of a line take no room in its alignment.
        int visibleEnd = end;
        while (visibleEnd > start && _chars[visibleEnd - 1].Codepoint == ' ')
            visibleEnd--;
        float width = 0f, size = 0f;
        for (int i = start; i < visibleEnd; i++)
        {
            width += _chars[i].Advance;
            size = MathF.Max(size, _chars[i].Size);
        }
        _lines.Add((start, end, width, size > 0f ? size : emptyLineSize));
    }
}

/// <summary>
/// The few pixel sizes font atlases are rasterised at. A label is drawn from the smallest atlas
/// at least as large as it is shown and scaled down to its exact size, so a label shrinking or
/// growing in a tween reuses a handful of atlases instead of rasterising one per frame, and two
/// labels whose sizes differ by rounding noise (a face and its shadow) use the same atlas.
/// Neighbouring sizes are at most an eighth apart, so scaling down costs no visible sharpness.
/// </summary>
internal static class FontAtlasSizes
{
    /// <summary>Sizes a hair over a step (float noise in a label's scale) still use that step.</summary>
    private const float TOLERANCE = 0.02f;

    public static readonly int[] Steps =
    [
        8, 9, 10, 11, 12, 13, 14, 15, 16, 18, 20, 22, 24, 26, 28, 30, 32, 36, 40, 44, 48, 52, 56, 60, 64,
        72, 80, 88, 96, 104, 112, 120, 128, 144, 160, 176, 192, 208, 224, 240, 256, 288, 320, 352, 384, 416,
        448, 480, 512,
    ];

    /// <summary>The atlas size for a label shown <paramref name="pixels"/> high: the smallest step not below it, the largest step past them all.</summary>
    public static int For(float pixels)
    {
        if (!(pixels > Steps[0]))
            return Steps[0];
        var steps = Steps;
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i] >= pixels - TOLERANCE)
                return steps[i];
        }
        return steps[^1];
    }
}
