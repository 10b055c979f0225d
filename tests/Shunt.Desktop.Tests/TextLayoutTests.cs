using Shunt.Engine;

namespace Shunt.Desktop.Tests;

public sealed class TextLayoutTests : FreshStart
{
    /// <summary>Every glyph is half its size wide (bold ones a whole size), so positions are easy to read.</summary>
    private sealed class HalfWidth : IGlyphMeasure
    {
        public float Advance(int codepoint, float pixelSize, bool bold) => bold ? pixelSize : pixelSize * 0.5f;
    }

    private static List<PlacedGlyph> Lay(string markup, float width, float height, TextAnchor alignment, bool wrap = true, float size = 10f, float scale = 1f)
    {
        var text = new GameObject("Label").AddComponent<RectTransform>().GameObject.AddComponent<Text>();
        text.text = markup;
        text.alignment = alignment;
        var output = new List<PlacedGlyph>();
        new TextLayout().Layout(text.PlainText, text.Runs, size, scale, 1f, wrap, width, height,
            text.HorizontalAlignment, text.VerticalAlignment, new HalfWidth(), output);
        return output;
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 20f)]
    [InlineData(TextAnchor.LowerRight, 80f, 40f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float x, float y)
    {
        // "abcd" is 20 wide and 10 high in a 100 × 50 rectangle.
        var glyphs = Lay("abcd", 100, 50, alignment);
        Assert.Equal(4, glyphs.Count);
        Assert.Equal(x, glyphs[0].X);
        Assert.Equal(y, glyphs[0].Y);
        Assert.Equal(x + 15f, glyphs[3].X);
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_fitting_space_and_line_breaks_always_break()
    {
        // Each letter is 5 wide: "aa bb cc" is 40; a 27-wide box holds "aa bb" (25) but not "aa bb c".
        var glyphs = Lay("aa bb cc\ndd", 27, 100, TextAnchor.UpperLeft);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 10f, 10f, 20f, 20f }, glyphs.Select(g => g.Y).ToArray());
        Assert.Equal(new[] { 0f, 5f, 15f, 20f, 0f, 5f, 0f, 5f }, glyphs.Select(g => g.X).ToArray());

        var unwrapped = Lay("aa bb cc", 27, 100, TextAnchor.UpperLeft, wrap: false);
        Assert.All(unwrapped, g => Assert.Equal(0f, g.Y));

        // A word wider than the box stands alone on its line and runs over.
        var longWord = Lay("a bbbbbbbb c", 20, 100, TextAnchor.UpperLeft);
        Assert.Equal(new[] { 0f, 10f, 10f, 10f, 10f, 10f, 10f, 10f, 10f, 20f }, longWord.Select(g => g.Y).ToArray());
    }

    [Fact]
    public void Rich_runs_keep_their_size_and_weight_and_share_the_line_bottom()
    {
        // A size-20 run in a size-10 label, scaled by 2 to pixels: 40-pixel glyphs on a 40-pixel line.
        var glyphs = Lay("a<size=20>B</size><b>c</b>", 200, 100, TextAnchor.UpperLeft, size: 20f, scale: 2f);
        Assert.Equal(new[] { 20f, 40f, 20f }, glyphs.Select(g => g.PixelSize).ToArray());
        Assert.Equal(new[] { 0f, 10f, 30f }, glyphs.Select(g => g.X).ToArray());
        Assert.Equal(new[] { 20f, 0f, 20f }, glyphs.Select(g => g.Y).ToArray());
    }
}
