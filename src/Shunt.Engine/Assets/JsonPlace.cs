using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// A JSON value together with the file it came from and its path inside it, so every complaint
/// about authored data reads "file: clips[3] (whistle).tracks[0].gain: problem". The tree
/// readers of <see cref="AssetJson"/>: what they report is an <see cref="AssetLoadException"/>
/// in the kit's wording.
/// </summary>
public readonly struct JsonPlace
{
    private readonly string _source;

    public JsonPlace(string source, JsonElement element, string path)
    {
        _source = source;
        Element = element;
        Path = path;
    }

    /// <summary>The root of a parsed document (<see cref="AssetJson.Parse(string, string)"/>), named by <paramref name="source"/>.</summary>
    public static JsonPlace Root(JsonDocument document, string source) => new(source, document.RootElement, "");

    public JsonElement Element { get; }

    /// <summary>"file: path", the prefix of every message about this value.</summary>
    public string Where => Path.Length == 0 ? _source : $"{_source}: {Path}";

    public string Path { get; }

    public AssetLoadException Error(string problem) => new(_source, Path, problem);

    /// <summary>The same value under a more telling path, such as one carrying a clip's name.</summary>
    public JsonPlace Renamed(string path) => new(_source, Element, path);

    public JsonPlace Child(string key, JsonElement element) =>
        new(_source, element, Path.Length == 0 ? key : $"{Path}.{key}");

    public JsonPlace Item(int index, JsonElement element) => new(_source, element, $"{Path}[{index}]");

    public JsonPlace ExpectObject(params string[] allowedKeys)
    {
        ExpectObjectKind();
        AssetJson.CheckKeys(Element, allowedKeys, _source, Path);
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

    public JsonPlace? TryGet(string key) =>
        Element.TryGetProperty(key, out var value) ? Child(key, value) : null;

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

    public double AsNumber(double min, double max) => AssetJson.ReadNumber(Element, _source, Path, min, max);

    public string AsString() => AssetJson.ReadString(Element, _source, Path);

    public double Number(string key, double fallback, double min, double max) =>
        TryGet(key) is { } place ? place.AsNumber(min, max) : fallback;

    public double Number(string key, double min, double max) => Get(key).AsNumber(min, max);

    public int Integer(string key, int min, int max)
    {
        var place = Get(key);
        return AssetJson.ReadInt(place.Element, place._source, place.Path, min, max);
    }

    public ulong UnsignedInteger(string key, ulong fallback)
    {
        if (TryGet(key) is not { } place)
        {
            return fallback;
        }
        if (place.Element.ValueKind != JsonValueKind.Number || !place.Element.TryGetUInt64(out ulong value))
        {
            throw place.Error($"expected a whole number from 0 up, found {Describe(place.Element)}");
        }
        return value;
    }

    public bool Boolean(string key, bool fallback) =>
        TryGet(key) is { } place ? AssetJson.ReadBool(place.Element, place._source, place.Path) : fallback;

    public string String(string key) => Get(key).AsString();

    public static string Describe(JsonElement element) => AssetJson.Describe(element);

    private void ExpectObjectKind()
    {
        if (Element.ValueKind != JsonValueKind.Object)
        {
            throw Error($"expected an object, found {Describe(Element)}");
        }
    }
}
