using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Shunt.Authoring;

/// <summary>
/// A JSON value that remembers where it sits in its file's bytes. Baking rewrites a handful of
/// values inside hand-written level files; splicing new text over those byte ranges leaves
/// every comment, blank line and number the author wrote exactly as it was.
/// </summary>
internal sealed class SpanJson
{
    private static readonly JsonReaderOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public JsonTokenType Kind { get; private init; }

    /// <summary>First byte of the value.</summary>
    public int Start { get; private init; }

    /// <summary>One past the last byte of the value.</summary>
    public int End { get; private set; }

    public List<Property> Properties { get; } = new();

    public List<SpanJson> Items { get; } = new();

    public double Number { get; private init; }

    public string? Text { get; private init; }

    public sealed record Property(string Name, int NameStart, SpanJson Value);

    public bool IsObject => Kind == JsonTokenType.StartObject;

    public bool IsArray => Kind == JsonTokenType.StartArray;

    /// <summary>Parses a whole file the way the prefab loader does (comments and trailing commas allowed, a leading byte-order mark skipped).</summary>
    public static SpanJson Parse(byte[] bytes)
    {
        int offset = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(offset), s_options);
        if (!reader.Read())
            throw new JsonException("the file holds no JSON value");
        var root = ReadValue(ref reader, offset);
        if (reader.Read())
            throw new JsonException($"unexpected content after the root value at byte {reader.TokenStartIndex + offset}");
        return root;
    }

    private static SpanJson ReadValue(ref Utf8JsonReader reader, int offset)
    {
        int start = (int)reader.TokenStartIndex + offset;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new SpanJson { Kind = JsonTokenType.StartObject, Start = start };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        int nameStart = (int)reader.TokenStartIndex + offset;
                        string name = reader.GetString()!;
                        reader.Read();
                        node.Properties.Add(new Property(name, nameStart, ReadValue(ref reader, offset)));
                    }
                    node.End = (int)reader.BytesConsumed + offset;
                    return node;
                }
            case JsonTokenType.StartArray:
                {
                    var node = new SpanJson { Kind = JsonTokenType.StartArray, Start = start };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        node.Items.Add(ReadValue(ref reader, offset));
                    node.End = (int)reader.BytesConsumed + offset;
                    return node;
                }
            case JsonTokenType.Number:
                return new SpanJson { Kind = reader.TokenType, Start = start, End = (int)reader.BytesConsumed + offset, Number = reader.GetDouble() };
            case JsonTokenType.String:
                return new SpanJson { Kind = reader.TokenType, Start = start, End = (int)reader.BytesConsumed + offset, Text = reader.GetString() };
            default:
                return new SpanJson { Kind = reader.TokenType, Start = start, End = (int)reader.BytesConsumed + offset };
        }
    }

    /// <summary>The value of <paramref name="name"/>; null when absent. A key given twice is refused, as the loader refuses it.</summary>
    public SpanJson? Get(string name)
    {
        SpanJson? found = null;
        foreach (var property in Properties)
        {
            if (property.Name != name)
                continue;
            if (found is not null)
                throw new FormatException($"key '{name}' is given twice");
            found = property.Value;
        }
        return found;
    }

    public string Describe() => Kind switch
    {
        JsonTokenType.StartObject => "found an object",
        JsonTokenType.StartArray => $"found an array of {Items.Count}",
        JsonTokenType.String => $"found \"{Text}\"",
        JsonTokenType.Number => $"found {Number.ToString(CultureInfo.InvariantCulture)}",
        JsonTokenType.True => "found true",
        JsonTokenType.False => "found false",
        _ => "found null",
    };
}

/// <summary>Byte-range replacements on one file, applied together so earlier offsets stay valid.</summary>
internal sealed class SpanEdits
{
    private readonly byte[] _source;
    private readonly List<(int Start, int End, string Text)> _edits = new();
    private readonly HashSet<int> _emptyObjectsFilled = new();

    public SpanEdits(byte[] source) => _source = source;

    public int Count => _edits.Count;

    /// <summary>Writes <paramref name="text"/> over <paramref name="value"/> unless it already reads exactly so.</summary>
    public void Replace(SpanJson value, string text)
    {
        if (!_source.AsSpan(value.Start, value.End - value.Start).SequenceEqual(Encoding.UTF8.GetBytes(text)))
            _edits.Add((value.Start, value.End, text));
    }

    /// <summary>Sets a key of an object: replaces its value, or adds the key after the last one in the object's own layout.</summary>
    public void Set(SpanJson obj, string name, string text)
    {
        var existing = obj.Get(name);
        if (existing is not null)
        {
            Replace(existing, text);
            return;
        }
        string member = $"\"{name}\": {text}";
        if (obj.Properties.Count == 0)
        {
            // A second key set into the same empty object follows the first one.
            bool first = _emptyObjectsFilled.Add(obj.Start);
            _edits.Add((obj.Start + 1, obj.Start + 1, first ? member : ", " + member));
            return;
        }
        var last = obj.Properties[^1];
        _edits.Add((last.Value.End, last.Value.End, LineBreakBefore(obj, last) is { } indent ? ",\n" + indent + member : ", " + member));
    }

    /// <summary>The indentation of the last key when the object spreads its keys over lines; null when it keeps them on one.</summary>
    private string? LineBreakBefore(SpanJson obj, SpanJson.Property last)
    {
        int lineStart = last.NameStart;
        while (lineStart > obj.Start && _source[lineStart - 1] != (byte)'\n')
            lineStart--;
        if (lineStart <= obj.Start)
            return null;
        for (int i = lineStart; i < last.NameStart; i++)
        {
            if (_source[i] != (byte)' ' && _source[i] != (byte)'\t')
                return null;
        }
        return Encoding.UTF8.GetString(_source, lineStart, last.NameStart - lineStart);
    }

    public byte[] Apply()
    {
        var order = Enumerable.Range(0, _edits.Count).ToArray();
        System.Array.Sort(order, (a, b) => _edits[a].Start != _edits[b].Start ? _edits[a].Start.CompareTo(_edits[b].Start) : a.CompareTo(b));
        var output = new MemoryStream(_source.Length + 256);
        int at = 0;
        foreach (int i in order)
        {
            var (start, end, text) = _edits[i];
            if (start < at)
                throw new InvalidOperationException($"overlapping edits at byte {start}");
            output.Write(_source, at, start - at);
            var bytes = Encoding.UTF8.GetBytes(text);
            output.Write(bytes, 0, bytes.Length);
            at = end;
        }
        output.Write(_source, at, _source.Length - at);
        return output.ToArray();
    }
}

/// <summary>Numbers as the prefab loader reads them back to the same single-precision values.</summary>
internal static class JsonNumbers
{
    public static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static string Format(float[] values)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0)
                sb.Append(", ");
            sb.Append(Format(values[i]));
        }
        return sb.Append(']').ToString();
    }

    public static string Format(Vector3 v) => $"[{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}]";

    public static string Format(Vector3[] values)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0)
                sb.Append(", ");
            sb.Append(Format(values[i]));
        }
        return sb.Append(']').ToString();
    }
}
