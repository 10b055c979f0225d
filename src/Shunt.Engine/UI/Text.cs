using System.Globalization;
using System.Text;

namespace Shunt.Engine;

/// <summary>Where a label's lines sit in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
}

/// <summary>
/// A text label. With <see cref="richText"/> the text may carry the markup of <see cref="RichText"/>;
/// <see cref="PlainText"/> and <see cref="Runs"/> are what to draw, parsed again only when the text
/// changes. Layout and hits use the rectangle alone, never glyph measures: the renderer owns the
/// font, places the lines by <see cref="alignment"/> and, with <see cref="wrap"/>, breaks them at
/// the rectangle's width. Line breaks in the text ("\n") always start a new line.
/// A counter shows a number through <see cref="SetNumber"/>: its digits are written into a buffer
/// the label keeps and drawn from <see cref="PlainChars"/>, so a number that changes every frame
/// makes no string.
/// </summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;

    /// <summary>The font; null draws with the renderer's default font.</summary>
    public Font? font;

    /// <summary>Glyph size in canvas units (the font's pixel size on a 1080 × 1920 screen).</summary>
    public float fontSize = 40f;

    public FontStyle fontStyle = FontStyle.Normal;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool richText = true;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float lineSpacing = 1f;

    /// <summary>Break lines at the rectangle's width; otherwise lines run on past it.</summary>
    public bool wrap = true;

    private readonly StringBuilder _builder = new();
    private readonly List<TextRun> _runs = new(4);
    private readonly List<Color> _colorStack = new(2);
    private readonly List<float> _sizeStack = new(2);
    private string? _parsedText;
    private bool _parsedRich;
    private string _plain = string.Empty;

    // What text holds while SetNumber's digits are shown: a string of its own, so assigning any
    // other text (even one spelled the same) shows that text instead.
    private static readonly string s_numberShown = new(['#']);
    private readonly char[] _digits = new char[20];
    private int _digitCount;
    private long _number;
    private bool _hasNumber;
    private string? _numberString;

    /// <summary>
    /// Shows <paramref name="value"/> in decimal digits, without markup, from a buffer the label
    /// keeps: no new string, whatever the number. <see cref="text"/> then holds a placeholder;
    /// <see cref="PlainText"/> reads the digits. Assigning <see cref="text"/> shows that text again.
    /// </summary>
    public void SetNumber(long value)
    {
        if (ShowsNumber && value == _number)
            return;
        value.TryFormat(_digits, out _digitCount, default, CultureInfo.InvariantCulture);
        _number = value;
        _hasNumber = true;
        _numberString = null;
        _parsedText = null;
        text = s_numberShown;
    }

    // A copy of a counter shows the same number: the placeholder in text means nothing without the digits.
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var from = (Text)source;
        if (from.ShowsNumber)
            SetNumber(from._number);
    }

    /// <summary>True while the label shows the number of the last <see cref="SetNumber"/>.</summary>
    public bool ShowsNumber => _hasNumber && ReferenceEquals(text, s_numberShown);

    /// <summary>The characters to draw, as <see cref="PlainText"/> but without making a string for a number.</summary>
    public ReadOnlySpan<char> PlainChars
    {
        get
        {
            EnsureParsed();
            return ShowsNumber ? _digits.AsSpan(0, _digitCount) : _plain;
        }
    }

    /// <summary>The text to show, markup removed (the text itself when rich text is off).</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return ShowsNumber ? _numberString ??= new string(_digits, 0, _digitCount) : _plain;
        }
    }

    /// <summary>The styled stretches of <see cref="PlainText"/>, in order, covering all of it.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAlignment => ((int)alignment % 3) * 0.5f;

    /// <summary>Vertical placement: 0 bottom, 0.5 middle, 1 top.</summary>
    public float VerticalAlignment => 1f - ((int)alignment / 3) * 0.5f;

    private void EnsureParsed()
    {
        var source = text ?? string.Empty;
        if (ReferenceEquals(source, _parsedText) && _parsedRich == richText)
            return;
        _parsedText = source;
        _parsedRich = richText;
        if (ShowsNumber)
        {
            _plain = string.Empty;
            _runs.Clear();
            _runs.Add(new TextRun(0, _digitCount, false, false, default, false, 0f));
            return;
        }
        if (!richText || source.IndexOf('<') < 0)
        {
            _plain = source;
            _runs.Clear();
            if (source.Length > 0)
                _runs.Add(new TextRun(0, source.Length, false, false, default, false, 0f));
            return;
        }
        RichText.Parse(source, _builder, _runs, _colorStack, _sizeStack);
        _plain = _builder.ToString();
    }
}
