/*
 * Reads a JSON index that cuts named rectangles out of one picture, and keeps the resulting
 * sprites for lookup by name. The static constructor registers Load with Resources; Load parses
 * the index, loads the picture, turns each entry into a Sprite through ReadSprite and hands the
 * list to the constructor, which builds the name table. The picture must be loaded before the
 * entries are read, because their rectangles are checked against its size. An entry that fails a
 * check ends the load with an AssetLoadException, so a partly filled atlas is never returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// Many sprites cut from one PNG, looked up by name: <c>Name.atlas.json</c> indexes the picture
/// <c>Name.png</c> beside it (docs/assets.md, "Sprite atlases"). Every sprite is made once when the
/// atlas loads, so a lookup is a dictionary read and hands out the same shared sprite each time.
/// </summary>
public sealed class SpriteAtlas
{
    public const string EXTENSION = ".atlas.json";

    private static readonly string[] s_rootKeys = ["texture", "sprites"];
    private static readonly string[] s_spriteKeys = ["rect", "pivot", "border"];

    /// <summary>
    /// Filled only in the constructor. Keys compare ordinally, so "Icon" and "icon" are two
    /// different sprites.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites;
    /// <summary>
    /// Kept beside the dictionary because a dictionary does not promise to enumerate in insertion
    /// order.
    /// </summary>
    private readonly string[] _names;

    /// <summary>
    /// Copies the sprites into its own table, so later changes to the caller's list do not reach
    /// the atlas. An empty list is accepted and gives an atlas with no sprites.
    /// </summary>
    public SpriteAtlas(string resourcePath, Texture2D texture, IReadOnlyList<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        ResourcePath = resourcePath;
        Texture = texture;
        _sprites = new Dictionary<string, Sprite>(sprites.Count, StringComparer.Ordinal);
        _names = new string[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Compares by reference: a sprite cut from another Texture2D object is refused even if
            // both hold the same picture.
            if (!ReferenceEquals(s.Texture, texture))
                throw new ArgumentException($"sprite '{s.Name}' is cut from {s.Texture}, not from the atlas texture {texture}", nameof(sprites));
            if (!_sprites.TryAdd(s.Name, s))
                throw new ArgumentException($"atlas '{resourcePath}' names sprite '{s.Name}' twice", nameof(sprites));
            _names[i] = s.Name;
        }
    }

    static SpriteAtlas() => Resources.RegisterLoader<SpriteAtlas>([EXTENSION], Load);

    public string ResourcePath { get; }

    public Texture2D Texture { get; }

    public int SpriteCount => _names.Length;

    /// <summary>Sprite names in the order the index lists them.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>The sprite called <paramref name="name"/>, or null when the atlas has none by that name.</summary>
    public Sprite? GetSprite(string name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// When this returns false, sprite is null despite its non-nullable type, so check the result
    /// before using it.
    /// </summary>
    public bool TryGetSprite(string name, out Sprite sprite)
    {
        sprite = GetSprite(name)!;
        return sprite is not null;
    }

    public override string ToString() => $"SpriteAtlas '{ResourcePath}' ({_names.Length} sprites)";

    /// <summary>
    /// Takes resourcePath without the extension, which is added back only to name the index in
    /// error messages.
    /// </summary>
    internal static SpriteAtlas Load(string fullPath, string resourcePath)
    {
        string file = resourcePath + EXTENSION;
        // The document is disposed when Load returns and its elements become unusable then, so
        // everything kept (names, numbers) is copied out of the JSON first.
        using var doc = Parse(AssetFile.ReadBounded(fullPath, file), file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException(file, "", $"expected an object with \"sprites\", found {AssetJson.Describe(root)}");
        CheckKeys(root, s_rootKeys, file, "the top level");

        // The folder keeps its trailing slash: "ui/icons" gives "ui/", and plain "icons" gives an
        // empty folder. With "texture": "sheet" the picture is then "ui/sheet"; without that key
        // it stays "ui/icons", the index's own path.
        string folder = resourcePath.Contains('/') ? resourcePath[..(resourcePath.LastIndexOf('/') + 1)] : "";
        string texturePath = resourcePath;
        if (root.TryGetProperty("texture", out var textureValue))
        {
            if (textureValue.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(textureValue.GetString()))
                throw new AssetLoadException(file, "key 'texture'", $"expected the name of a PNG beside the index, without extension, found {AssetJson.Describe(textureValue)}");
            string name = textureValue.GetString()!;
            if (!Resources.TryNormalizePath(folder + name, out texturePath, out string problem))
                throw new AssetLoadException(file, "key 'texture'", $"'{name}' is not a resource path: {problem}");
        }
        // A null result becomes a load error, which blames the 'texture' key only if the index has
        // one.
        var texture = Resources.Load<Texture2D>(texturePath)
            ?? throw new AssetLoadException(file, root.TryGetProperty("texture", out _) ? "key 'texture'" : "", $"missing picture: no file {texturePath}.png under the resource root");

        // Unlike "texture", this key is required, though the object may be empty.
        if (!root.TryGetProperty("sprites", out var spritesValue) || spritesValue.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException(file, "key 'sprites'", $"expected an object of sprites by name, found {(root.TryGetProperty("sprites", out var v) ? AssetJson.Describe(v) : "nothing")}");
        var sprites = new List<Sprite>();
        // JSON allows a repeated key and EnumerateObject yields both entries. Catching the repeat
        // here reports the index file and sprite, before the constructor's plainer
        // ArgumentException could.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in spritesValue.EnumerateObject())
        {
            string place = $"sprite '{entry.Name}'";
            if (entry.Name.Length == 0)
                throw new AssetLoadException(file, "key 'sprites'", "a sprite name is empty");
            if (!seen.Add(entry.Name))
                throw new AssetLoadException(file, place, "the sprite is listed twice");
            sprites.Add(ReadSprite(entry.Name, entry.Value, texture, file, place));
        }
        return new SpriteAtlas(resourcePath, texture, sprites);
    }

    /// <summary>
    /// Only "rect" is required; the pivot defaults to the centre and the border to none. The range
    /// checks match those in the Sprite constructor, so keep the two in step: here they can name
    /// the file and key at fault.
    /// </summary>
    private static Sprite ReadSprite(string name, JsonElement json, Texture2D texture, string file, string place)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException(file, place, $"expected an object with \"rect\", found {AssetJson.Describe(json)}");
        CheckKeys(json, s_spriteKeys, file, place);
        if (!json.TryGetProperty("rect", out var rectValue))
            throw new AssetLoadException(file, place, "expected \"rect\": [x, y, width, height] in pixels from the picture's top-left corner");
        var r = Numbers(rectValue, 4, file, place + ", key 'rect'", "[x, y, width, height] in pixels from the picture's top-left corner");
        var rect = new Rect(r[0], r[1], r[2], r[3]);
        if (!(rect.Width > 0f) || !(rect.Height > 0f))
            throw new AssetLoadException(file, place + ", key 'rect'", $"width and height must be positive, found {rect.Width} x {rect.Height}");
        // Touching the edge is allowed: in a 256-pixel-wide picture, x 192 with width 64 ends at
        // 256 and passes, while x 193 ends at 257 and fails.
        if (rect.X < 0f || rect.Y < 0f || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new AssetLoadException(file, place + ", key 'rect'", $"[{rect.X}, {rect.Y}, {rect.Width}, {rect.Height}] reaches outside the {texture.Width} x {texture.Height} picture {texture.ResourcePath}.png");

        var pivot = new Vector2(0.5f, 0.5f);
        if (json.TryGetProperty("pivot", out var pivotValue))
        {
            var p = Numbers(pivotValue, 2, file, place + ", key 'pivot'", "[x, y] normalised in the sprite, 0,0 its bottom-left corner");
            pivot = new Vector2(p[0], p[1]);
        }
        var border = Vector4.Zero;
        if (json.TryGetProperty("border", out var borderValue))
        {
            var b = Numbers(borderValue, 4, file, place + ", key 'border'", "[left, bottom, right, top] in pixels");
            border = new Vector4(b[0], b[1], b[2], b[3]);
            // Left pairs with right and bottom with top. On a sprite 32 wide, 16 and 16 pass and
            // leave no middle, while 17 and 16 make 33 and fail.
            if (b[0] < 0f || b[1] < 0f || b[2] < 0f || b[3] < 0f || b[0] + b[2] > rect.Width || b[1] + b[3] > rect.Height)
                throw new AssetLoadException(file, place + ", key 'border'", $"[{b[0]}, {b[1]}, {b[2]}, {b[3]}] does not fit the {rect.Width} x {rect.Height} sprite: borders must be non-negative and each pair no wider than the sprite");
        }
        return new Sprite(name, texture, rect, pivot, border);
    }

    private static JsonDocument Parse(byte[] bytes, string file) => AssetJson.Parse(bytes, file);

    private static void CheckKeys(JsonElement obj, string[] allowed, string file, string place) => AssetJson.CheckKeys(obj, allowed, file, place);

    /// <summary>
    /// Reads an array of exactly count numbers; a shorter or longer one is an error, never padded
    /// or cut.
    /// </summary>
    private static float[] Numbers(JsonElement value, int count, string file, string place, string expected)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw new AssetLoadException(file, place, $"expected {expected}, found {AssetJson.Describe(value)}");
        var result = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The kind is tested first because GetDouble throws on anything but a number.
            // Finiteness is tested after narrowing to float: 1e39 fits a double but turns into
            // infinity as a float, and is refused.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite((float)item.GetDouble()))
                throw new AssetLoadException(file, place, $"expected {expected}, found {AssetJson.Describe(item)} at index {i}");
            result[i++] = (float)item.GetDouble();
        }
        return result;
    }
}
