/*
 * Turns a JSON description into the IconRecipe and AtlasRecipe records that IconRasterizer and
 * AtlasPacker draw from. ParseAll does the work and the other entry points wrap it: it reads the
 * palette first, because fills refer to it by name, then the single pictures, then the atlases.
 * ReadPicture serves pictures and sprites alike and passes each shape to ReadShape. The first
 * problem is thrown as an error built by the JsonPlace where it was found, so a caller gets the
 * whole content or none of it.
 */
using System.Globalization;
using System.Text.Json;
using Shunt.Engine;

namespace Shunt.Authoring;

/// <summary>One picture to draw: its resource path under assets/, its size and its shapes, back to front.</summary>
internal sealed record IconRecipe(string Path, int Width, int Height, IReadOnlyList<IconShape> Shapes);

/// <summary>One sprite of an atlas: its name, nine-slice border (left, bottom, right, top; zero for none) and picture.</summary>
internal sealed record AtlasSprite(string Name, IconRecipe Picture, (int L, int B, int R, int T) Border);

/// <summary>Pictures packed into one PNG with a <c>.atlas.json</c> index beside it, under assets/PATH.</summary>
internal sealed record AtlasRecipe(string Path, int MaxWidth, IReadOnlyList<AtlasSprite> Sprites);

/// <summary>Everything icons.json describes: single pictures and atlases.</summary>
internal sealed record IconBankContent(List<IconRecipe> Icons, List<AtlasRecipe> Atlases);

/// <summary>
/// Reads icons.json: a palette of named colours and the pictures, each a list of shapes.
/// Every value is checked where it stands and a problem names the file and the place.
/// </summary>
internal static class IconBank
{
    /// <summary>
    /// Limits picture sides, atlas row widths, corner radii and stroke widths; Numbers also derives
    /// its coordinate range from it.
    /// </summary>
    private const int MaxSide = 4096;

    /// <summary>Widest atlas row when a description gives no "width".</summary>
    public const int DefaultAtlasWidth = 1024;

    public static List<IconRecipe> Load(string path, string sourceName) => Parse(File.ReadAllText(path), sourceName);

    public static IconBankContent LoadAll(string path, string sourceName) => ParseAll(File.ReadAllText(path), sourceName);

    /// <summary>
    /// The atlases are parsed and then dropped, so a mistake in one fails this call too.
    /// </summary>
    public static List<IconRecipe> Parse(string json, string sourceName) => ParseAll(json, sourceName).Icons;

    public static IconBankContent ParseAll(string json, string sourceName)
    {
        var document = AssetJson.Parse(json, sourceName);
        // The places read from the open document, so everything kept is turned into strings,
        // numbers and records before it is disposed.
        using (document)
        {
            var root = JsonPlace.Root(document, sourceName).ExpectObject("about", "palette", "icons", "atlases");
            var palette = new Dictionary<string, Rgba>(StringComparer.Ordinal);
            if (root.TryGet("palette") is { } palettePlace)
            {
                // Entries go straight to ParseHex, so a palette colour must be hex and cannot name
                // another entry.
                foreach (var (name, place) in palettePlace.Properties())
                    palette[name] = ParseHex(place, place.AsString());
            }

            var icons = new List<IconRecipe>();
            // Shared by pictures and atlases, so an atlas cannot take the path of a picture
            // either.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in root.Get("icons").Items())
            {
                var place = item.ExpectObject("path", "size", "shapes");
                string path = place.String("path");
                // Adds the picture's own path to its place, so later errors show which picture
                // they mean as well as its position.
                var named = place.Renamed($"{place.Path} ({path})");
                CheckPath(named, path, seen);
                icons.Add(ReadPicture(named, path, palette));
            }

            var atlases = new List<AtlasRecipe>();
            if (root.TryGet("atlases") is { } atlasList)
            {
                foreach (var item in atlasList.Items())
                {
                    var place = item.ExpectObject("path", "width", "sprites");
                    string path = place.String("path");
                    var named = place.Renamed($"{place.Path} ({path})");
                    CheckPath(named, path, seen);
                    // AsNumber checks the range and WholeSide then refuses fractions.
                    int maxWidth = named.Has("width") ? WholeSide(named.Get("width"), named.Get("width").AsNumber(1, MaxSide)) : DefaultAtlasWidth;
                    var sprites = new List<AtlasSprite>();
                    // Made anew for each atlas, so two atlases may each have a sprite of the same
                    // name.
                    var names = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var spriteItem in named.Get("sprites").Items())
                    {
                        var spritePlace = spriteItem.ExpectObject("name", "size", "border", "shapes");
                        string name = spritePlace.String("name");
                        var spriteNamed = spritePlace.Renamed($"{spritePlace.Path} ({name})");
                        // AtlasPacker writes the name into the index between quotes without
                        // escaping, so a quote or backslash here would break that JSON.
                        if (name.Length == 0 || name.Contains('/') || name.Contains('"') || name.Contains('\\'))
                            throw spriteNamed.Get("name").Error("expected a sprite name without '/', '\\' or quotes, such as \"claw_on\"");
                        if (!names.Add(name))
                            throw spriteNamed.Get("name").Error($"'{name}' is a sprite of this atlas twice");
                        // For a sprite the recipe's Path holds just the sprite name.
                        var picture = ReadPicture(spriteNamed, name, palette);
                        // A sprite exactly as wide as the limit fits, because AtlasPacker.Place
                        // allows the two outer gaps on top: a 1024 pixel sprite in 1024 pixel rows
                        // gives a picture 1028 wide.
                        if (picture.Width > maxWidth)
                            throw spriteNamed.Get("size").Error($"the sprite is {picture.Width} pixels wide and the atlas rows only {maxWidth}");
                        var border = (0, 0, 0, 0);
                        if (spriteNamed.TryGet("border") is { } borderPlace)
                        {
                            var b = Numbers(borderPlace, 4);
                            foreach (double v in b)
                            {
                                if (v != Math.Floor(v) || v < 0)
                                    throw borderPlace.Error($"borders are whole pixels, 0 or more, found {FormatNumber(v)}");
                            }
                            // Opposite borders may meet but not overlap: on a sprite 16 wide, left
                            // 8 with right 8 passes and left 8 with right 9 fails.
                            if (b[0] + b[2] > picture.Width || b[1] + b[3] > picture.Height)
                                throw borderPlace.Error($"[left, bottom, right, top] does not fit the {picture.Width} x {picture.Height} sprite");
                            border = ((int)b[0], (int)b[1], (int)b[2], (int)b[3]);
                        }
                        sprites.Add(new AtlasSprite(name, picture, border));
                    }
                    // With no sprites AtlasPacker.Place would return a width of 0, which is no
                    // picture at all.
                    if (sprites.Count == 0)
                        throw named.Get("sprites").Error("an atlas needs at least one sprite");
                    atlases.Add(new AtlasRecipe(path, maxWidth, sprites));
                }
            }
            return new IconBankContent(icons, atlases);
        }
    }

    /// <summary>
    /// Throws on a bad path and otherwise records it in the set, so call it once per entry. The
    /// path must stay relative and '/'-separated; ".." is refused anywhere in it, even inside a
    /// name.
    /// </summary>
    private static void CheckPath(JsonPlace named, string path, HashSet<string> seen)
    {
        if (path.Length == 0 || path.StartsWith('/') || path.Contains("..", StringComparison.Ordinal) || path.Contains('\\') || path.EndsWith(".png", StringComparison.Ordinal))
            throw named.Get("path").Error("expected a resource path under assets/ without extension, such as \"UI/Loading/car\"");
        if (!seen.Add(path))
            throw named.Get("path").Error($"'{path}' is described twice");
    }

    private static IconRecipe ReadPicture(JsonPlace named, string path, Dictionary<string, Rgba> palette)
    {
        var size = Numbers(named.Get("size"), 2);
        // Numbers lets through fractions, zero and negatives, which suit coordinates but not
        // sizes, so each side is checked again here.
        int w = WholeSide(named.Get("size"), size[0]), h = WholeSide(named.Get("size"), size[1]);
        var shapes = new List<IconShape>();
        // Order matters: the shapes are painted as listed, so a later one covers an earlier one.
        foreach (var shapePlace in named.Get("shapes").Items())
            shapes.Add(ReadShape(shapePlace, palette));
        return new IconRecipe(path, w, h, shapes);
    }

    private static IconShape ReadShape(JsonPlace place, Dictionary<string, Rgba> palette)
    {
        // Accepts the keys of all the kinds together; once the kind is known, Allow narrows them
        // to those that kind uses.
        place.ExpectObject("rect", "radius", "circle", "ring", "width", "from", "to", "line", "polygon", "fill");
        var fill = ReadFill(place.Get("fill"), palette);
        string[] kinds = ["rect", "circle", "ring", "line", "polygon"];
        string? kind = null;
        // Goes on after the first match so that a shape giving two kinds is refused instead of one
        // being silently picked.
        foreach (var k in kinds)
        {
            if (!place.Has(k))
                continue;
            if (kind is not null)
                throw place.Error($"a shape is one of {string.Join(", ", kinds)}; this one gives both '{kind}' and '{k}'");
            kind = k;
        }
        switch (kind)
        {
            case "rect":
                {
                    Allow(place, "rect", "radius");
                    var v = Numbers(place.Get("rect"), 4);
                    return new RectShape(fill, v[0], v[1], v[2], v[3], place.Number("radius", 0, 0, MaxSide));
                }
            case "circle":
                {
                    Allow(place, "circle");
                    var v = Numbers(place.Get("circle"), 3);
                    return new CircleShape(fill, v[0], v[1], v[2]);
                }
            case "ring":
                {
                    Allow(place, "ring", "width", "from", "to");
                    var v = Numbers(place.Get("ring"), 3);
                    // Without "to" the arc makes a full turn from its start; the upper limit of
                    // 1080 is 720 + 360, so that default is in range for the largest "from". An
                    // arc may pass 360: from 270 to 450 runs from the top through the right to the
                    // bottom.
                    double from = place.Number("from", 0, -720, 720), to = place.Number("to", from + 360, -720, 1080);
                    if (to <= from)
                        throw place.Get("to").Error($"the arc must end after it starts ({FormatNumber(from)} degrees)");
                    // The given radius is the outer edge and the width goes inwards from it, so a
                    // width of at least the radius fills the disc.
                    return new RingShape(fill, v[0], v[1], v[2], place.Number("width", 0, MaxSide), from, to);
                }
            case "line":
                {
                    Allow(place, "line", "width");
                    var v = Numbers(place.Get("line"), 4);
                    return new LineShape(fill, v[0], v[1], v[2], v[3], place.Number("width", 0, MaxSide));
                }
            case "polygon":
                {
                    Allow(place, "polygon");
                    var xs = new List<double>();
                    var ys = new List<double>();
                    foreach (var point in place.Get("polygon").Items())
                    {
                        var p = Numbers(point, 2);
                        xs.Add(p[0]);
                        ys.Add(p[1]);
                    }
                    // The outline closes itself from the last point to the first, so the first
                    // need not be repeated.
                    if (xs.Count < 3)
                        throw place.Get("polygon").Error($"a polygon needs at least 3 points, found {xs.Count}");
                    return new PolygonShape(fill, xs.ToArray(), ys.ToArray());
                }
            default:
                throw place.Error($"a shape needs one of the keys {string.Join(", ", kinds)}");
        }
    }

    /// <summary>
    /// Refuses keys that belong to another kind, such as "radius" on a circle, which would
    /// otherwise be ignored. The kind's own key must come first in the list, since the message uses
    /// it as the shape's name.
    /// </summary>
    private static void Allow(JsonPlace place, params string[] keys)
    {
        foreach (var property in place.Element.EnumerateObject())
        {
            if (property.Name != "fill" && Array.IndexOf(keys, property.Name) < 0)
                throw place.Error($"key '{property.Name}' does not apply to a {keys[0]} (it takes: {string.Join(", ", keys)}, fill)");
        }
    }

    /// <summary>
    /// An object gives a vertical blend from "top" to "bottom"; anything else is read as a single
    /// colour, stored as a blend with equal ends.
    /// </summary>
    private static Fill ReadFill(JsonPlace place, Dictionary<string, Rgba> palette)
    {
        if (place.Element.ValueKind == JsonValueKind.Object)
        {
            place.ExpectObject("top", "bottom");
            return new Fill(Colour(place.Get("top"), palette), Colour(place.Get("bottom"), palette));
        }
        return Fill.Solid(Colour(place, palette));
    }

    private static Rgba Colour(JsonPlace place, Dictionary<string, Rgba> palette)
    {
        string text = place.AsString();
        // The '#' decides before the palette is consulted; palette names match case-sensitively.
        if (text.StartsWith('#'))
            return ParseHex(place, text);
        if (palette.TryGetValue(text, out var c))
            return c;
        throw place.Error($"'{text}' is neither a colour \"#RRGGBB\" / \"#RRGGBBAA\" nor a palette name");
    }

    private static Rgba ParseHex(JsonPlace place, string text)
    {
        // The length is tested first, so the index is valid on empty text and at most eight digits
        // reach the parse, which a uint can hold.
        if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw place.Error($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"{text}\"");
        // Six digits mean opaque: "#FF8000" parses as 0x00FF8000 and becomes 0xFF8000FF, giving
        // red 1, green 128/255, blue 0 and alpha 1.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        return new Rgba(((v >> 24) & 0xFF) / 255.0, ((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0);
    }

    private static double[] Numbers(JsonPlace place, int count)
    {
        var values = new List<double>();
        // Coordinates may run from -4096 to 8192, so a shape can reach past the picture; the
        // rasterizer clips it.
        foreach (var item in place.Items())
            values.Add(item.AsNumber(-MaxSide, 2 * MaxSide));
        if (values.Count != count)
            throw place.Error($"expected {count} numbers, found {values.Count}");
        return values.ToArray();
    }

    /// <summary>
    /// Returns the side as an int, exact because fractions are refused first: 24.0 passes and 24.5
    /// does not.
    /// </summary>
    private static int WholeSide(JsonPlace place, double value)
    {
        if (value != Math.Floor(value) || value < 1 || value > MaxSide)
            throw place.Error($"a picture side must be a whole number of pixels from 1 to {MaxSide}, found {FormatNumber(value)}");
        return (int)value;
    }

    private static string FormatNumber(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
