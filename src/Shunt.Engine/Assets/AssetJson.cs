using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// The one way authored JSON is read (prefabs, materials, clips, atlases and the authoring tool's
/// banks): the same syntax everywhere (comments and trailing commas allowed), a syntax error
/// placed by line and column, allowed and duplicate keys checked alike, and values described in
/// one wording, so every message reads "file: place: expected …, found …".
/// </summary>
public static class AssetJson
{
    public static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses authored JSON; a syntax error becomes an <see cref="AssetLoadException"/> naming <paramref name="file"/>, line and column.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string file)
    {
        try
        {
            return JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException e)
        {
            throw Malformed(e, file);
        }
    }

    /// <inheritdoc cref="Parse(ReadOnlyMemory{byte}, string)"/>
    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw Malformed(e, file);
        }
    }

    /// <summary>
    /// Checks that <paramref name="obj"/> (an object) holds only <paramref name="allowed"/> keys,
    /// each once. The place of the complaint is the object's own.
    /// </summary>
    public static void CheckKeys(JsonElement obj, string[] allowed, string file, string place)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw new AssetLoadException(file, place, $"unknown key '{property.Name}' (expected one of: {string.Join(", ", allowed)})");
            if (!seen.Add(property.Name))
                throw new AssetLoadException(file, place, $"key '{property.Name}' appears twice");
        }
    }

    /// <summary>A value as messages name it: short strings quoted, numbers as written, containers summarised.</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"\"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>"found …", the end of every "expected …" message.</summary>
    public static string Found(JsonElement value) => "found " + Describe(value);

    /// <summary>The value of <paramref name="key"/>, or an error naming the missing key at <paramref name="place"/>.</summary>
    public static JsonElement Required(JsonElement obj, string key, string file, string place)
    {
        if (!obj.TryGetProperty(key, out var value))
            throw new AssetLoadException(file, place, $"missing key '{key}'");
        return value;
    }

    public static bool ReadBool(JsonElement value, string file, string place) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new AssetLoadException(file, place, $"expected true or false, {Found(value)}"),
    };

    /// <summary>A string; <paramref name="expected"/> says what kind ("a tag name", "a resource path such as \"Sounds/hit\"").</summary>
    public static string ReadString(JsonElement value, string file, string place, string expected = "a string")
    {
        if (value.ValueKind != JsonValueKind.String)
            throw new AssetLoadException(file, place, $"expected {expected}, {Found(value)}");
        return value.GetString()!;
    }

    /// <summary>A number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static double ReadNumber(JsonElement value, string file, string place, double min = double.MinValue, double max = double.MaxValue)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw new AssetLoadException(file, place, $"expected a number, {Found(value)}");
        double d = value.GetDouble();
        if (!(d >= min && d <= max))
            throw new AssetLoadException(file, place, $"{value.GetRawText()} is out of range [{Format(min)}, {Format(max)}]");
        return d;
    }

    /// <summary>A whole number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int ReadInt(JsonElement value, string file, string place, int min = int.MinValue, int max = int.MaxValue)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n))
            throw new AssetLoadException(file, place, $"expected a whole number, {Found(value)}");
        if (n < min || n > max)
            throw new AssetLoadException(file, place, $"{n} is out of range [{min}, {max}]");
        return n;
    }

    private static AssetLoadException Malformed(JsonException e, string file)
    {
        string detail = e.Message;
        int cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0)
            detail = detail[..cut];
        string place = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
        return new AssetLoadException(file, place, "malformed JSON: " + detail, e);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string Format(double value) => value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
