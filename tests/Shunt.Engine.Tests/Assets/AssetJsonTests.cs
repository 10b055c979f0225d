/*
 * Pins the exact error text of the AssetJson helpers. Each row of Cases pairs a small JSON text
 * with one helper call and the message it must raise; the theory parses the text, runs the call on
 * the root element and compares the whole message. A separate fact covers the leniency of the
 * parser and the position given for syntax errors.
 */
using System.Text.Json;

namespace Shunt.Engine.Tests.Assets;

/// <summary>The wording every asset loader and the authoring tool report in.</summary>
public class AssetJsonTests
{
    private const string FILE = "A/b.json";

    /// <summary>
    /// Texts use single quotes, which the theory turns into double quotes before parsing. In the
    /// last row a 50-character string is cut to 37 characters plus three dots, 40 in total, so a
    /// long value cannot swamp the message.
    /// </summary>
    public static TheoryData<string, Action<JsonElement>, string> Cases => new()
    {
        { "{ 'x': 1, 'y': 2 }", v => AssetJson.CheckKeys(v, ["x"], FILE, "thing 'a'"), "A/b.json: thing 'a': unknown key 'y' (expected one of: x)" },
        { "{ 'x': 1, 'x': 2 }", v => AssetJson.CheckKeys(v, ["x"], FILE, ""), "A/b.json: key 'x' appears twice" },
        { "{ }", v => AssetJson.Required(v, "x", FILE, "top"), "A/b.json: top: missing key 'x'" },
        { "'yes'", v => AssetJson.ReadBool(v, FILE, "loop"), "A/b.json: loop: expected true or false, found \"yes\"" },
        { "7", v => AssetJson.ReadString(v, FILE, "tag", "a tag name"), "A/b.json: tag: expected a tag name, found 7" },
        { "[1, 2]", v => AssetJson.ReadNumber(v, FILE, "gain"), "A/b.json: gain: expected a number, found an array of 2" },
        { "1.5", v => AssetJson.ReadNumber(v, FILE, "gain", 0, 1), "A/b.json: gain: 1.5 is out of range [0, 1]" },
        { "2.5", v => AssetJson.ReadInt(v, FILE, "layer"), "A/b.json: layer: expected a whole number, found 2.5" },
        { "40", v => AssetJson.ReadInt(v, FILE, "layer", 0, 31), "A/b.json: layer: 40 is out of range [0, 31]" },
        { "null", v => AssetJson.ReadBool(v, FILE, "on"), "A/b.json: on: expected true or false, found null" },
        { "{ 'a': 1 }", v => AssetJson.ReadString(v, FILE, "name"), "A/b.json: name: expected a string, found an object" },
        { "'" + new string('x', 50) + "'", v => AssetJson.ReadBool(v, FILE, "on"), $"A/b.json: on: expected true or false, found \"{new string('x', 37)}...\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_complaint_names_the_file_the_place_and_what_was_found(string json, Action<JsonElement> read, string message)
    {
        // The document has to stay undisposed until the read has run, since its elements are
        // unusable afterwards.
        using var doc = AssetJson.Parse(json.Replace('\'', '"'), FILE);
        var e = Assert.Throws<AssetLoadException>(() => read(doc.RootElement));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Authored_json_may_carry_comments_and_trailing_commas_and_a_syntax_error_is_placed()
    {
        using var doc = AssetJson.Parse("// a note\n{ \"x\": [1, 2,], /* more */ }", FILE);
        Assert.Equal(2, doc.RootElement.GetProperty("x").GetArrayLength());

        // Line and column count from one: the stray brace is the eighth character of the second
        // line.
        var e = Assert.Throws<AssetLoadException>(() => AssetJson.Parse("{\n  \"x\": }", FILE));
        Assert.Equal("A/b.json: line 2, column 8: malformed JSON: '}' is an invalid start of a value.", e.Message);
    }
}
