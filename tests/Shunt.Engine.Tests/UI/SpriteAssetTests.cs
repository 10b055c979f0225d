/*
 * Loads atlases, sprites, textures and fonts from small fixture files and checks both the results
 * and the error messages. The constructor points Resources at an empty temporary folder, each test
 * writes its files there with Write and loads them by a path without extension, and Cleanup
 * removes the folder. Pictures come from TestPng at chosen sizes, because sprite rectangles are
 * turned into texture coordinates and checked for fit against the picture's size.
 */
using System.Buffers.Binary;
using System.Numerics;
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.UI;

public sealed class SpriteAssetTests : FreshStart
{
    private readonly TempFolder _dir = new();

    public SpriteAssetTests()
    {
        // A constructor body runs after the base class's constructor, so nothing done there can
        // replace this root.
        Resources.SetRoot(_dir.Path);
    }

    protected override void Cleanup()
    {
        _dir.Dispose();
    }

    /// <summary>
    /// Creates the folders on the way, so a nested path such as UI/Shared/res.png needs no
    /// preparation; an existing file is overwritten.
    /// </summary>
    private void Write(string relative, byte[] content)
    {
        string full = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
    }

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void An_atlas_indexes_its_picture_and_hands_out_shared_sprites_by_name()
    {
        Write("UI/GameItem.png", TestPng.Make(256, 128));
        // The comment and the trailing commas are deliberate parts of the fixture: the index
        // reader has to accept both.
        Write("UI/GameItem.atlas.json", """
            {
              // booster icons
              "sprites": {
                "claw_on": { "rect": [0, 0, 128, 128] },
                "undo_off": { "rect": [128, 32, 64, 96], "pivot": [0, 1], "border": [4, 8, 12, 16] },
              }
            }
            """);

        var atlas = Resources.Load<SpriteAtlas>("UI/GameItem")!;
        // A second load returns the same object, so users of an atlas share one copy and its
        // sprites.
        Assert.Same(atlas, Resources.Load<SpriteAtlas>("UI/GameItem"));
        Assert.Equal(new[] { "claw_on", "undo_off" }, atlas.Names);
        Assert.Equal(256, atlas.Texture.Width);
        Assert.Equal(Path.Combine(_dir.Path, "UI/GameItem.png"), atlas.Texture.FullPath);

        var undo = atlas.GetSprite("undo_off")!;
        Assert.Same(undo, atlas.GetSprite("undo_off"));
        Assert.Equal(new Rect(128f, 32f, 64f, 96f), undo.TextureRect);
        // Texture coordinates are pixels divided by the 256 x 128 picture: 128/256 = 0.5 and
        // 32/128 = 0.25 here, then (128 + 64)/256 = 0.75 and (32 + 96)/128 = 1 for the far corner.
        Assert.Equal(new Vector2(0.5f, 0.25f), undo.UvMin);
        Assert.Equal(new Vector2(0.75f, 1f), undo.UvMax);
        Assert.Equal(new Vector2(0f, 1f), undo.Pivot);
        Assert.Equal(new Vector4(4f, 8f, 12f, 16f), undo.Border);
        // The index gives claw_on no pivot, so it gets the centre.
        Assert.Equal(new Vector2(0.5f, 0.5f), atlas.GetSprite("claw_on")!.Pivot);
        // An unknown name is not an error: GetSprite gives null and TryGetSprite gives false.
        Assert.Null(atlas.GetSprite("lock"));
        Assert.False(atlas.TryGetSprite("claw_off", out _));
    }

    [Fact]
    public void An_atlas_may_name_its_picture_and_a_plain_png_loads_as_one_sprite()
    {
        Write("UI/Shared/res.png", TestPng.Make(64, 32));
        // The index is Res but the picture is res, so the texture key supplies the name. It is
        // looked up in the index's own folder, without extension.
        Write("UI/Shared/Res.atlas.json", """{ "texture": "res", "sprites": { "coin_icon": { "rect": [0, 0, 32, 32] } } }""");
        var atlas = Resources.Load<SpriteAtlas>("UI/Shared/Res")!;
        // The atlas and a direct load must share one texture, or the same picture would be held
        // twice.
        Assert.Same(Resources.Load<Texture2D>("UI/Shared/res"), atlas.Texture);

        // With no index entry involved, the sprite takes the file's name and covers the whole 64 x
        // 32 picture.
        var whole = Resources.Load<Sprite>("UI/Shared/res")!;
        Assert.Equal("res", whole.Name);
        Assert.Same(atlas.Texture, whole.Texture);
        Assert.Equal(new Rect(0f, 0f, 64f, 32f), whole.TextureRect);
        Assert.Null(Resources.Load<Sprite>("UI/Shared/none"));
    }

    /// <summary>
    /// Each case breaks one rule and pairs it with the full message. In the outside case the right
    /// edge is 100 + 40 = 140, past the width of 128; in the border case the left and right borders
    /// add up to 6 + 6 = 12 on a sprite 10 wide. Columns in JSON errors count from 1, so the stray
    /// brace is at column 21.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": { "a": { "rect": [0, 0, 10, 10] } }, "scale": 2 }""", "UI/A.atlas.json: the top level: unknown key 'scale' (expected one of: texture, sprites)")]
    [InlineData("""{ }""", "UI/A.atlas.json: key 'sprites': expected an object of sprites by name, found nothing")]
    [InlineData("""{ "sprites": [] }""", "UI/A.atlas.json: key 'sprites': expected an object of sprites by name, found an array of 0")]
    [InlineData("""{ "sprites": { "a": { "rect": [0, 0, 10] } } }""", "UI/A.atlas.json: sprite 'a', key 'rect': expected [x, y, width, height] in pixels from the picture's top-left corner, found an array of 3")]
    [InlineData("""{ "sprites": { "a": { "rect": [0, 0, "10", 10] } } }""", "UI/A.atlas.json: sprite 'a', key 'rect': expected [x, y, width, height] in pixels from the picture's top-left corner, found \"10\" at index 2")]
    [InlineData("""{ "sprites": { "a": { "rect": [100, 0, 40, 10] } } }""", "UI/A.atlas.json: sprite 'a', key 'rect': [100, 0, 40, 10] reaches outside the 128 x 64 picture UI/A.png")]
    [InlineData("""{ "sprites": { "a": { "rect": [0, 0, 0, 10] } } }""", "UI/A.atlas.json: sprite 'a', key 'rect': width and height must be positive, found 0 x 10")]
    [InlineData("""{ "sprites": { "a": { "rect": [0, 0, 10, 10], "border": [6, 0, 6, 0] } } }""", "UI/A.atlas.json: sprite 'a', key 'border': [6, 0, 6, 0] does not fit the 10 x 10 sprite: borders must be non-negative and each pair no wider than the sprite")]
    [InlineData("""{ "sprites": { "a": { "size": [1, 1] } } }""", "UI/A.atlas.json: sprite 'a': unknown key 'size' (expected one of: rect, pivot, border)")]
    [InlineData("""{ "sprites": { "a": { "rect": [0, 0, 1, 1] }, "a": { "rect": [0, 0, 2, 2] } } }""", "UI/A.atlas.json: sprite 'a': the sprite is listed twice")]
    [InlineData("""{ "texture": "B", "sprites": { } }""", "UI/A.atlas.json: key 'texture': missing picture: no file UI/B.png under the resource root")]
    [InlineData("""{ "sprites": { "a": } }""", "UI/A.atlas.json: line 1, column 21: malformed JSON: '}' is an invalid start of a value.")]
    public void A_broken_atlas_index_names_the_file_the_place_and_what_was_expected(string json, string message)
    {
        // The 128 x 64 size appears in one expected message. No UI/B.png is written, which the
        // missing picture case depends on.
        Write("UI/A.png", TestPng.Make(128, 64));
        Write("UI/A.atlas.json", json);
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<SpriteAtlas>("UI/A"));
        // The whole message is compared, so a change of wording in the loader has to be repeated
        // in the cases above.
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Fonts_load_by_path_and_other_files_are_refused()
    {
        Write("Fonts/Main.ttf", File.ReadAllBytes(Path.Combine(RepoPaths.FindRoot(), "assets", "Fonts", "Quicksand-Medium.ttf")));
        // The extension is right but the content is not, so the refusal has to come from reading
        // the bytes.
        Write("Fonts/Broken.ttf", "<html>");
        var font = Resources.Load<Font>("Fonts/Main")!;
        Assert.Equal("Fonts/Main", font.ResourcePath);
        Assert.Equal(Path.Combine(_dir.Path, "Fonts/Main.ttf"), font.FullPath);
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<Font>("Fonts/Broken"));
        Assert.StartsWith("Fonts/Broken.ttf: not a TrueType or OpenType font", e.Message);
    }
}
