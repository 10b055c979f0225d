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

    [Fact]
    public void Atlas_sizes_are_few_never_smaller_than_the_label_and_close_above_it()
    {
        var steps = FontAtlasSizes.Steps;
        Assert.InRange(steps.Length, 2, 64);
        for (float px = 1f; px <= 600f; px += 0.037f)
        {
            int atlas = FontAtlasSizes.For(px);
            Assert.Contains(atlas, steps);
            if (px <= steps[^1])
            {
                // Never drawn up from a smaller atlas (blurry), never down by more than an eighth.
                Assert.True(atlas >= px - 0.05f, $"{px} px is drawn from a {atlas} px atlas");
                Assert.True(px <= steps[0] || atlas <= px * 1.125f + 0.05f, $"{px} px is drawn from a {atlas} px atlas");
            }
        }
        // A shrinking tween from 60 px to nothing touches a handful of atlases, not one per frame.
        var used = new HashSet<int>();
        for (float px = 60f; px > 0.5f; px *= 0.97f)
            used.Add(FontAtlasSizes.For(px));
        Assert.InRange(used.Count, 2, 26);
    }

    [Theory]
    // 44 px labels at a scale of 0.375 are 16.5 px: a face and its shadow whose scales differ by
    // float noise around a size must use the same atlas, or one is laid out wider.
    [InlineData(16.5f)]
    [InlineData(16f)]
    [InlineData(18f)]
    [InlineData(44f)]
    public void Sizes_a_hair_apart_use_the_same_atlas(float px)
    {
        Assert.Equal(FontAtlasSizes.For(px), FontAtlasSizes.For(px * 0.9999f));
        Assert.Equal(FontAtlasSizes.For(px), FontAtlasSizes.For(px * 1.0001f));
    }
}
