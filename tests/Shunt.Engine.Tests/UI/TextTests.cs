/*
 * Covers how Text and RichText turn markup and numbers into plain characters plus a list of styled
 * runs. Parsing is tested through Describe, which flattens the runs into a readable string and
 * checks on the way that they cover the text without gaps. The label tests then switch one Text
 * component between assigned text and SetNumber, and read PlainText, PlainChars and Runs after
 * each change. One test measures allocations, so extra work inside its loop can make it fail.
 */
using System.Globalization;
using System.Numerics;
using static Shunt.Engine.Tests.UI.UiFixture;

namespace Shunt.Engine.Tests.UI;

public sealed class TextTests : FreshStart
{
    /// <summary>
    /// Writes runs separated by "|", each styled one prefixed with its styles in the order bold,
    /// colour, size. For example, a bold red run "a" followed by a bold "c" becomes "{b
    /// #FF0000FF}a|{b}c".
    /// </summary>
    private static string Describe(string plain, IReadOnlyList<TextRun> runs)
    {
        var parts = new List<string>();
        int covered = 0;
        foreach (var run in runs)
        {
            // Each run has to start exactly where the previous one ended, which rules out gaps,
            // overlaps and disorder.
            Assert.Equal(covered, run.Start);
            covered += run.Length;
            var style = new List<string>();
            if (run.Bold)
                style.Add("b");
            if (run.HasColor)
                style.Add(run.Color.ToHex());
            // The invariant culture keeps 12.5 from printing with a comma on some machines.
            if (run.HasSize)
                style.Add(run.Size.ToString(CultureInfo.InvariantCulture));
            string body = plain.Substring(run.Start, run.Length);
            parts.Add(style.Count == 0 ? body : "{" + string.Join(" ", style) + "}" + body);
        }
        // Catches text left without a run at the end, which the check in the loop cannot see.
        Assert.Equal(plain.Length, covered);
        return string.Join("|", parts);
    }

    /// <summary>
    /// The rows fix these rules: tag names ignore case, six-digit colours gain alpha FF, and
    /// closing an inner colour restores the outer one. Tags may close out of order, an unclosed tag
    /// runs to the end, and neighbours of equal style merge into one run. Anything unsupported or
    /// malformed, including a closing tag with no opener, stays in the text as written.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> normal", "{b}bold| normal")]
    [InlineData("<B>caps</B>", "{b}caps")]
    [InlineData("MOVES: <color=#FFD700>12</color>", "MOVES: |{#FFD700FF}12")]
    [InlineData("<color=#00FF0080>half</color>", "{#00FF0080}half")]
    [InlineData("<color=\"#0000ff\">quoted</color>", "{#0000FFFF}quoted")]
    [InlineData("<size=60>big</size>small", "{60}big|small")]
    [InlineData("<size=12.5>x</size>", "{12.5}x")]
    [InlineData("<b><color=#FF0000>a<size=50>b</size></color>c</b>", "{b #FF0000FF}a|{b #FF0000FF 50}b|{b}c")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "{#FF0000FF}r|{#00FF00FF}g|{#FF0000FF}r")]
    [InlineData("<b><color=#FF0000>a</b>b</color>", "{b #FF0000FF}a|{#FF0000FF}b")]
    [InlineData("<b>a</b><b>b</b>", "{b}ab")]
    [InlineData("<b></b>x", "x")]
    [InlineData("<b>open", "{b}open")]
    [InlineData("a</b>b", "a</b>b")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<size=>x", "<size=>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("1 <2", "1 <2")]
    [InlineData("<b>two\nlines</b>", "{b}two\nlines")]
    public void Rich_text_parses_into_plain_text_and_styled_runs(string markup, string expected)
    {
        var (plain, runs) = RichText.Parse(markup);
        Assert.Equal(expected, Describe(plain, runs));
    }

    [Fact]
    public void A_label_parses_again_only_when_its_text_or_mode_changes()
    {
        var canvas = Canvas();
        var label = Rect(canvas, "Label", Vector2.Zero, new Vector2(400f, 80f)).GameObject.AddComponent<Text>();
        label.text = "LEVEL <color=#FF0000>3</color>";
        Assert.Equal("LEVEL 3", label.PlainText);
        var runs = label.Runs;
        Assert.Equal(2, runs.Count);
        label.color = Color.Blue;
        // The first run holds no colour of its own, so it takes the label's current one, even
        // though the list was fetched before the label turned blue.
        Assert.Equal(Color.Blue, runs[0].ColorOr(label.color));
        Assert.Equal(Color.Red, runs[1].ColorOr(label.color));
        Assert.Equal(40f, runs[1].SizeOr(label.fontSize));

        label.richText = false;
        Assert.Equal("LEVEL <color=#FF0000>3</color>", label.PlainText);
        Assert.Single(label.Runs);

        // Null is accepted and reads back as an empty text with no runs.
        label.text = null!;
        Assert.Equal("", label.PlainText);
        Assert.Empty(label.Runs);
    }

    [Fact]
    public void A_number_shows_from_the_labels_own_buffer_until_a_text_is_assigned()
    {
        var canvas = Canvas();
        var label = Rect(canvas, "Count", Vector2.Zero, new Vector2(400f, 80f)).GameObject.AddComponent<Text>();
        label.text = "120";
        // This is the smallest long, the longest number to show: 19 digits and a sign make the 20
        // characters expected in the run below.
        label.SetNumber(-9_223_372_036_854_775_807 - 1);
        Assert.True(label.ShowsNumber);
        Assert.Equal("-9223372036854775808", label.PlainChars.ToString());
        Assert.Equal("-9223372036854775808", label.PlainText);
        Assert.Equal(new TextRun(0, 20, false, false, default, false, 0f), Assert.Single(label.Runs));

        // Every change is seen, the number string made again only when asked for.
        label.SetNumber(7);
        // Reading the string for 7 before setting 8 matters: a string kept from the earlier number
        // would show up as a wrong result afterwards.
        Assert.Equal("7", label.PlainText);
        label.SetNumber(8);
        Assert.Equal("8", label.PlainChars.ToString());
        Assert.Equal("8", label.PlainText);
        Assert.Equal(1, Assert.Single(label.Runs).Length);

        // Markup in the placeholder's place is not read: digits are never rich text.
        label.richText = false;
        Assert.Equal("8", label.PlainText);

        // Assigning a text, even one spelled like the number, shows that text.
        label.text = "<b>8</b>";
        // Rich text was switched off above, so it has to come back on for the tags to be read. The
        // plain text is "8" either way, and only the bold run proves that the assigned text is
        // shown.
        label.richText = true;
        Assert.False(label.ShowsNumber);
        Assert.Equal("8", label.PlainText);
        Assert.True(Assert.Single(label.Runs).Bold);

        // Nor is a text spelled like the placeholder taken for it.
        label.SetNumber(9);
        label.text = "#";
        Assert.False(label.ShowsNumber);
        Assert.Equal("#", label.PlainText);

        // A copy of a counter shows its number.
        label.SetNumber(42);
        var copy = EngineObject.Instantiate(label.GameObject, canvas.Transform).GetComponent<Text>()!;
        Assert.Equal("42", copy.PlainText);
        Assert.True(copy.ShowsNumber);
    }

    [Fact]
    public void Showing_a_changing_number_makes_no_string()
    {
        var canvas = Canvas();
        var label = Rect(canvas, "Count", Vector2.Zero, new Vector2(400f, 80f)).GameObject.AddComponent<Text>();
        label.SetNumber(1);
        // These first reads let any one-time setup happen before counting starts.
        _ = label.PlainChars;
        _ = label.Runs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int drawn = 0;
        // The values run from 2 to 1997, so the number grows from one digit to four and the run's
        // length has to follow without allocating.
        for (int n = 2; n < 2000; n += 7)
        {
            label.SetNumber(n);
            drawn += label.PlainChars.Length + label.Runs.Count;
        }
        // The counter is read while the arguments are evaluated, before the assertion itself can
        // allocate.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(drawn > 0);
    }

    /// <summary>
    /// Vertical fractions grow upward: 1 is the top edge and 0 the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 0f)]
    public void Alignment_reads_as_fractions_of_the_rectangle(TextAnchor anchor, float horizontal, float vertical)
    {
        var canvas = Canvas();
        var label = Rect(canvas, "Label", Vector2.Zero, new Vector2(400f, 80f)).GameObject.AddComponent<Text>();
        label.alignment = anchor;
        Assert.Equal(horizontal, label.HorizontalAlignment);
        Assert.Equal(vertical, label.VerticalAlignment);
    }
}
