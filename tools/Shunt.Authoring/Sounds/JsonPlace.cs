/*
 * Walks parsed JSON while carrying the path walked so far, so a failed check can say where it
 * happened. Child and Item extend the path, Get, TryGet, Items and Properties step down through
 * them, and the typed readers test a value's kind and range before handing it out. Failures of
 * those checks become InvalidDataException through Error. Instances don't change; a step returns a
 * new one. The element still belongs to its JsonDocument, so a place must be used before that
 * document is disposed.
 */
using System.Text.Json;

namespace Shunt.Authoring.Sounds;

/// <summary>
/// A JSON value together with the file it came from and its path inside it, so every complaint
/// about authored data reads "file: clips[3] (whistle).tracks[0].gain: problem".
/// </summary>
internal readonly struct JsonPlace
{
    private readonly string _source;

    public JsonPlace(string source, JsonElement element, string path)
    {
        _source = source;
        Element = element;
        Path = path;
    }

    public JsonElement Element { get; }

    /// <summary>"file: path", the prefix of every message about this value.</summary>
    public string Where => Path.Length == 0 ? _source : $"{_source}: {Path}";

    public string Path { get; }

    /// <summary>
    /// Builds the exception without throwing it, so callers write the throw themselves and can also
    /// pass this method on as a message factory, as the score parser's callers do.
    /// </summary>
    public InvalidDataException Error(string problem) => new($"{Where}: {problem}");

    /// <summary>The same value under a more telling path, such as one carrying a clip's name.</summary>
    public JsonPlace Renamed(string path) => new(_source, Element, path);

    /// <summary>
    /// The root's path is empty, so its children take the bare key; deeper ones are joined with a
    /// dot, as in "clips[3].gain".
    /// </summary>
    public JsonPlace Child(string key, JsonElement element) =>
        new(_source, element, Path.Length == 0 ? key : $"{Path}.{key}");

    public JsonPlace Item(int index, JsonElement element) => new(_source, element, $"{Path}[{index}]");

    /// <summary>
    /// Checks the kind first, because looking up a key on a non-object makes JsonElement throw an
    /// exception with no path in it. Repeated keys are refused here since a lookup would quietly
    /// return just one of the values. Returns the same place so that calls can be chained.
    /// </summary>
    public JsonPlace ExpectObject(params string[] allowedKeys)
    {
        if (Element.ValueKind != JsonValueKind.Object)
        {
            throw Error($"expected an object, found {Describe(Element)}");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in Element.EnumerateObject())
        {
            if (!seen.Add(property.Name))
            {
                throw Error($"key '{property.Name}' appears twice");
            }
            if (Array.IndexOf(allowedKeys, property.Name) < 0)
            {
                throw Error($"unknown key '{property.Name}' (expected one of: {string.Join(", ", allowedKeys)})");
            }
        }
        return this;
    }

    public bool Has(string key) => Element.TryGetProperty(key, out _);

    public JsonPlace Get(string key)
    {
        if (!Element.TryGetProperty(key, out var value))
        {
            throw Error($"missing key '{key}'");
        }
        return Child(key, value);
    }

    /// <summary>
    /// Null means the key is absent. A key written with a JSON null still gives a place, which the
    /// typed readers then reject as the wrong kind.
    /// </summary>
    public JsonPlace? TryGet(string key) =>
        Element.TryGetProperty(key, out var value) ? Child(key, value) : null;

    /// <summary>
    /// Collects into a list rather than yielding, so a value that isn't an array fails at the call
    /// and not at the first iteration.
    /// </summary>
    public IEnumerable<JsonPlace> Items()
    {
        if (Element.ValueKind != JsonValueKind.Array)
        {
            throw Error($"expected an array, found {Describe(Element)}");
        }
        int index = 0;
        var items = new List<JsonPlace>();
        foreach (var item in Element.EnumerateArray())
        {
            items.Add(Item(index++, item));
        }
        return items;
    }

    /// <summary>
    /// For objects whose keys are themselves data, such as instrument names, so there is no list of
    /// allowed keys.
    /// </summary>
    public IEnumerable<(string Key, JsonPlace Value)> Properties()
    {
        ExpectObjectKind();
        var properties = new List<(string, JsonPlace)>();
        foreach (var property in Element.EnumerateObject())
        {
            properties.Add((property.Name, Child(property.Name, property.Value)));
        }
        return properties;
    }

    /// <summary>
    /// Both bounds are inclusive. The message quotes the number as written in the file, not as
    /// rounded to a double.
    /// </summary>
    public double AsNumber(double min, double max)
    {
        if (Element.ValueKind != JsonValueKind.Number)
        {
            throw Error($"expected a number, found {Describe(Element)}");
        }
        double value = Element.GetDouble();
        if (value < min || value > max)
        {
            throw Error($"{Element.GetRawText()} is out of range [{Format(min)}, {Format(max)}]");
        }
        return value;
    }

    public string AsString()
    {
        if (Element.ValueKind != JsonValueKind.String)
        {
            throw Error($"expected a string, found {Describe(Element)}");
        }
        return Element.GetString()!;
    }

    /// <summary>
    /// The fallback is returned without a range check, so it may lie outside min and max.
    /// </summary>
    public double Number(string key, double fallback, double min, double max) =>
        TryGet(key) is { } place ? place.AsNumber(min, max) : fallback;

    public double Number(string key, double min, double max) => Get(key).AsNumber(min, max);

    public int Integer(string key, int min, int max)
    {
        var place = Get(key);
        // A fraction such as 44100.5 fails here, and so does a number too big for an int:
        // 3000000000 is reported as not a whole number rather than as out of range.
        if (place.Element.ValueKind != JsonValueKind.Number || !place.Element.TryGetInt32(out int value))
        {
            throw place.Error($"expected a whole number, found {Describe(place.Element)}");
        }
        if (value < min || value > max)
        {
            throw place.Error($"{value} is out of range [{min}, {max}]");
        }
        return value;
    }

    public ulong UnsignedInteger(string key, ulong fallback)
    {
        if (TryGet(key) is not { } place)
        {
            return fallback;
        }
        // The whole ulong range is accepted; a negative or fractional number fails the conversion.
        if (place.Element.ValueKind != JsonValueKind.Number || !place.Element.TryGetUInt64(out ulong value))
        {
            throw place.Error($"expected a whole number from 0 up, found {Describe(place.Element)}");
        }
        return value;
    }

    public bool Boolean(string key, bool fallback)
    {
        if (TryGet(key) is not { } place)
        {
            return fallback;
        }
        return place.Element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw place.Error($"expected true or false, found {Describe(place.Element)}"),
        };
    }

    public string String(string key) => Get(key).AsString();

    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        _ => "null",
    };

    private void ExpectObjectKind()
    {
        if (Element.ValueKind != JsonValueKind.Object)
        {
            throw Error($"expected an object, found {Describe(Element)}");
        }
    }

    private static string Format(double value) =>
        value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
