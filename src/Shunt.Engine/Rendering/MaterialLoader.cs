/*
 * Turns the JSON text of a material asset into a Material, checking each value before storing it,
 * so that the errors thrown here name the file and the key at fault. Load is the entry point,
 * registered by Material's static constructor; it reads the text and passes it to Parse. Parse
 * settles the shader first, because the Material is constructed with it, then applies colours,
 * floats, vectors and textures in turn, with Section supplying the entries of each. The material
 * is returned only after every entry has passed.
 */
using System.Numerics;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// Reads <c>.material.json</c>: <c>{"shader": "Shunt/Lit", "colors": {"_BaseColor": "#D94A3AFF"},
/// "floats": {...}, "vectors": {"_Name": [x, y, z, w]}, "textures": {"_BaseMap": "Textures/Coin"}}</c>.
/// Every key is optional; the shader defaults to <see cref="Shader.DEFAULT_SHADER"/>.
/// </summary>
internal static class MaterialLoader
{
    /// <summary>
    /// Used for both the key check and the error text, so a new section needs its name here as well
    /// as a loop in Parse.
    /// </summary>
    private static readonly string[] s_keys = ["shader", "colors", "floats", "vectors", "textures"];

    public static Material Load(string fullPath, string resourcePath)
    {
        // For "Materials/Coin" errors name "Materials/Coin.material.json", while the material
        // itself is named by the bare path.
        string file = resourcePath + Material.EXTENSION;
        return Parse(AssetFile.ReadText(fullPath, file), file, resourcePath);
    }

    /// <summary>Builds a material from JSON text; <paramref name="file"/> names it in errors.</summary>
    public static Material Parse(string json, string file, string name)
    {
        // The JSON elements read below are views into this document, so values must be copied out
        // before it is disposed.
        using (var doc = AssetJson.Parse(json, file))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new AssetLoadException(file, "", $"expected an object with any of {string.Join(", ", s_keys)}, found {AssetJson.Describe(root)}");
            AssetJson.CheckKeys(root, s_keys, file, "");

            string shader = Shader.DEFAULT_SHADER;
            // Only an absent key gets the default: a null, a number or an empty string is an
            // error.
            if (root.TryGetProperty("shader", out var s))
            {
                if (s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString()))
                    throw new AssetLoadException(file, "shader", $"expected a shader name such as \"{Shader.DEFAULT_SHADER}\", found {AssetJson.Describe(s)}");
                shader = s.GetString()!;
            }
            // The constructor sets "_BaseColor" to white, which stays unless the colours below
            // replace it.
            var material = new Material(shader) { Name = name };

            foreach (var (key, value) in Section(root, "colors", file))
            {
                if (value.ValueKind != JsonValueKind.String || !Color.TryParseHex(value.GetString(), out var c))
                    throw new AssetLoadException(file, $"colors.{key}", $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {AssetJson.Describe(value)}");
                material.SetColor(key, c);
            }
            foreach (var (key, value) in Section(root, "floats", file))
            {
                if (value.ValueKind != JsonValueKind.Number)
                    throw new AssetLoadException(file, $"floats.{key}", $"expected a number, found {AssetJson.Describe(value)}");
                material.SetFloat(key, value.GetSingle());
            }
            foreach (var (key, value) in Section(root, "vectors", file))
            {
                // The kind is tested first because GetArrayLength throws on anything but an array.
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4 || !AllNumbers(value))
                    throw new AssetLoadException(file, $"vectors.{key}", $"expected an array of 4 numbers, found {AssetJson.Describe(value)}");
                material.SetVector(key, new Vector4(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle(), value[3].GetSingle()));
            }
            foreach (var (key, value) in Section(root, "textures", file))
            {
                // A value that is not a string goes in as null, and its kind then selects the
                // error message.
                string? path = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (!Resources.TryNormalizePath(path, out string normal, out string problem))
                    throw new AssetLoadException(file, $"textures.{key}", value.ValueKind == JsonValueKind.String ? problem : $"expected a resource path such as \"Textures/Coin\", found {AssetJson.Describe(value)}");
                // Read and checked now, with the material: a picture first drawn mid-play (a coin
                // after a win) must not be the one that turns out missing or broken.
                string picture = normal + ".png";
                string full = Path.Combine(Resources.Root, picture);
                // A link that File.Exists denies is not reported as missing here; it goes on to
                // the two calls below.
                if (!File.Exists(full) && new FileInfo(full).LinkTarget is null)
                    throw new AssetLoadException(file, $"textures.{key}", $"names the picture {picture}, which does not exist");
                Resources.RequireContained(full, picture);
                AssetFile.PictureBytes(full, picture);
                // The path is stored without its extension: "Textures/Coin" is kept although
                // "Textures/Coin.png" was checked.
                material.SetTexture(key, normal);
            }
            return material;
        }
    }

    /// <summary>
    /// A missing section gives an empty list, but an explicit null is an error. The list is
    /// complete before the caller sets anything from it.
    /// </summary>
    private static List<(string, JsonElement)> Section(JsonElement root, string key, string file)
    {
        var list = new List<(string, JsonElement)>();
        if (!root.TryGetProperty(key, out var section))
            return list;
        if (section.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException(file, key, $"expected an object of parameter names and values, found {AssetJson.Describe(section)}");
        foreach (var p in section.EnumerateObject())
        {
            if (p.Name.Length == 0)
                throw new AssetLoadException(file, key, "a parameter name is empty");
            list.Add((p.Name, p.Value));
        }
        return list;
    }

    /// <summary>
    /// True for an empty array, so the caller checks the length itself.
    /// </summary>
    private static bool AllNumbers(JsonElement array)
    {
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number)
                return false;
        }
        return true;
    }
}
