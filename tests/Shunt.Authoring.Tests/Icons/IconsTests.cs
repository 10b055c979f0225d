/*
 * Checks the way from icon descriptions in JSON to PNG files: IconBank parses and validates,
 * IconRasterizer paints shapes into RGBA bytes, AtlasPacker lays sprites out in one picture with
 * an index, and PngEncoder writes the file. Expected pixels and positions are worked out by hand,
 * and refused descriptions are compared by their whole message. One test runs the icons command
 * with --check on the repository's own pictures and then compares their sizes with the
 * descriptions.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Shunt.Engine;

namespace Shunt.Authoring.Tests.Icons;

public class IconsTests
{
    /// <summary>
    /// Reads a PNG with code of its own rather than PngDecoder, so a mistake shared by encoder and
    /// decoder would still show. It takes just what the encoder is expected to write: 4 bytes a
    /// pixel and filter 1 on each row.
    /// </summary>
    private static (int W, int H, byte[] Rgba) Decode(byte[] png)
    {
        var (w, h) = PngHeader.ReadSize(png, "test.png");
        // Chunks start after the 8-byte PNG signature.
        int at = 8;
        var idat = new MemoryStream();
        while (at < png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            // The checksum covers a chunk's type and data but not its length, hence the start at +
            // 4.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // Crc works on the raw register: the caller starts it at all ones and inverts the
            // result, as PNG requires.
            Assert.Equal(crc, PngEncoder.Crc(0xFFFFFFFFu, typeAndData) ^ 0xFFFFFFFFu);
            if (typeAndData[..4].SequenceEqual("IDAT"u8))
                idat.Write(typeAndData[4..]);
            // Length, type and checksum take 4 bytes each, 12 besides the data.
            at += 12 + length;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(raw);
        var rows = raw.ToArray();
        int stride = w * 4;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // A row is one filter byte and then stride bytes. Filter 1 (Sub) stores a byte as its
            // difference from the same channel one pixel to the left.
            Assert.Equal(1, rows[y * (stride + 1)]);
            // The first pixel has no left neighbour and adds 0. The cast to byte wraps the sum, so
            // 250 + 10 gives 4.
            for (int i = 0; i < stride; i++)
                rgba[y * stride + i] = (byte)(rows[y * (stride + 1) + 1 + i] + (i >= 4 ? rgba[y * stride + i - 4] : 0));
        }
        return (w, h, rgba);
    }

    [Fact]
    public void Encoded_pictures_decode_to_the_same_pixels_with_valid_checksums()
    {
        var pixels = new byte[3 * 2 * 4];
        // The values run past 255 and wrap: byte 7 is 7 * 37 + 5 = 264, stored as 8.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 37 + 5);

        var (w, h, rgba) = Decode(PngEncoder.Encode(3, 2, pixels));

        Assert.Equal((3, 2), (w, h));
        Assert.Equal(pixels, rgba);
    }

    [Fact]
    public void Shapes_paint_in_order_with_smooth_edges()
    {
        // The red rect ends at x = 2.5, so it covers half of column 2. The blue one has alpha
        // 0x80, 128 of 255, which leaves 255 - 128 = 127 of the red beneath it at (1, 0).
        var icons = IconBank.Parse("""
            {
              "palette": { "red": "#FF0000" },
              "icons": [ { "path": "T/x", "size": [4, 2], "shapes": [
                { "rect": [0, 0, 2.5, 2], "fill": "red" },
                { "rect": [1, 0, 1, 1], "fill": "#0000FF80" }
              ] } ]
            }
            """, "icons.json");
        var rgba = IconRasterizer.Render(icons[0]);

        byte[] Pixel(int x, int y) => rgba.AsSpan((y * 4 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(0, 0));
        // Half blue over red, straight alpha.
        Assert.Equal(new byte[] { 127, 0, 128, 255 }, Pixel(1, 0));
        // Half covered: full red at half alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, Pixel(2, 1));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(3, 1));
    }

    /// <summary>
    /// The messages are compared whole, so their wording and the place they name are fixed here.
    /// The first and third cases carry a second mistake (a circle of 2 numbers, a width on a rect)
    /// and still expect the fill to be reported, which pins the order of the checks.
    /// </summary>
    [Theory]
    [InlineData("""{ "icons": [ { "path": "A/b", "size": [4, 4], "shapes": [ { "circle": [1, 1], "fill": "#fff" } ] } ] }""",
        "icons.json: icons[0] (A/b).shapes[0].fill: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"#fff\"")]
    [InlineData("""{ "icons": [ { "path": "A/b", "size": [4, 4], "shapes": [ { "circle": [1, 1], "fill": "#FFFFFF" } ] } ] }""",
        "icons.json: icons[0] (A/b).shapes[0].circle: expected 3 numbers, found 2")]
    [InlineData("""{ "icons": [ { "path": "A/b", "size": [4, 4], "shapes": [ { "rect": [0, 0, 1, 1], "width": 2, "fill": "ink" } ] } ] }""",
        "icons.json: icons[0] (A/b).shapes[0].fill: 'ink' is neither a colour \"#RRGGBB\" / \"#RRGGBBAA\" nor a palette name")]
    [InlineData("""{ "icons": [ { "path": "A/b", "size": [4, 4], "shapes": [ { "rect": [0, 0, 1, 1], "width": 2, "fill": "#000000" } ] } ] }""",
        "icons.json: icons[0] (A/b).shapes[0]: key 'width' does not apply to a rect (it takes: rect, radius, fill)")]
    [InlineData("""{ "icons": [ { "path": "A/b", "size": [4.5, 4], "shapes": [] } ] }""",
        "icons.json: icons[0] (A/b).size: a picture side must be a whole number of pixels from 1 to 4096, found 4.5")]
    [InlineData("""{ "icons": [ { "path": "A/b.png", "size": [4, 4], "shapes": [] } ] }""",
        "icons.json: icons[0] (A/b.png).path: expected a resource path under assets/ without extension, such as \"UI/Loading/car\"")]
    [InlineData("""{ "icons": [ { "path": "A/b", "size": [4, 4], "shapes": [ { "fill": "#000000" } ] } ] }""",
        "icons.json: icons[0] (A/b).shapes[0]: a shape needs one of the keys rect, circle, ring, line, polygon")]
    [InlineData("""{ "icons": [ { "path": "A/b", "size": [4, 4], "shapes": [] }, { "path": "A/b", "size": [4, 4], "shapes": [] } ] }""",
        "icons.json: icons[1] (A/b).path: 'A/b' is described twice")]
    public void Broken_descriptions_are_refused_naming_the_place(string json, string message)
    {
        var e = Assert.Throws<AssetLoadException>(() => IconBank.Parse(json, "icons.json"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_committed_pictures_match_their_descriptions()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int result = Program.Run(["icons", "--check"], output, error);

        // The command's error text becomes the failure message, so a failing run shows what the
        // command reported.
        Assert.True(result == 0, error.ToString());
        string root = RepoPaths.FindRoot();
        foreach (var icon in IconBank.Load(IconsCommand.ParametersPath(root), "icons.json"))
        {
            var (w, h) = PngHeader.ReadSize(Path.Combine(RepoPaths.Assets(root), icon.Path + ".png"), icon.Path);
            Assert.Equal((icon.Width, icon.Height), (w, h));
        }
    }
}

public class AtlasPackingTests
{
    /// <summary>
    /// Rows are 10 wide and sprites lie 2 pixels apart: a (4), the gap (2) and b (4) fill the first
    /// row exactly.
    /// </summary>
    private const string Atlas = """
        {
          "icons": [],
          "atlases": [ { "path": "T/atlas", "width": 10, "sprites": [
            { "name": "a", "size": [4, 3], "shapes": [ { "rect": [0, 0, 4, 3], "fill": "#FF0000" } ] },
            { "name": "b", "size": [4, 2], "border": [1, 0, 1, 0], "shapes": [ { "rect": [0, 0, 4, 2], "fill": "#00FF00" } ] },
            { "name": "c", "size": [5, 5], "shapes": [ { "rect": [0, 0, 5, 5], "fill": "#0000FF" } ] }
          ] } ]
        }
        """;

    [Fact]
    public void Sprites_are_packed_in_listed_rows_with_clear_gaps_and_indexed_where_they_landed()
    {
        var atlas = IconBank.ParseAll(Atlas, "icons.json").Atlases.Single();

        // A 2-pixel margin runs round the sheet, so rows of 10 make it 14 wide. c starts below the
        // taller of a and b, at 2 + 3 + 2 = 7, and the height is 7 + 5 + 2 = 14.
        var (w, h, rgba, index) = AtlasPacker.Pack(atlas, "icons.json");

        // a and b share the first row; c does not fit beside them and opens the second.
        Assert.Equal((14, 14), (w, h));
        Assert.Contains("\"a\": { \"rect\": [2, 2, 4, 3] }", index);
        Assert.Contains("\"b\": { \"rect\": [8, 2, 4, 2], \"border\": [1, 0, 1, 0] }", index);
        Assert.Contains("\"c\": { \"rect\": [2, 7, 5, 5] }", index);
        byte[] Pixel(int x, int y) => rgba.AsSpan((y * w + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(2, 2));
        // The last pixel of c: 2 + 5 - 1 = 6 across and 7 + 5 - 1 = 11 down.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(6, 11));
        // The gap between a and b stays clear.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(7, 2));
        // Packing the same atlas again must give the same bytes, or a committed picture could not
        // be checked against its description.
        Assert.Equal(AtlasPacker.Pack(atlas, "icons.json").Rgba, rgba);
    }

    /// <summary>
    /// In the border case, left 2 plus right 1 is more than the sprite's width of 2. In the last
    /// case an icon and an atlas clash, because both draw on one set of paths.
    /// </summary>
    [Theory]
    [InlineData("""{ "icons": [], "atlases": [ { "path": "T/a", "width": 4, "sprites": [ { "name": "x", "size": [5, 2], "shapes": [] } ] } ] }""",
        "icons.json: atlases[0] (T/a).sprites[0] (x).size: the sprite is 5 pixels wide and the atlas rows only 4")]
    [InlineData("""{ "icons": [], "atlases": [ { "path": "T/a", "sprites": [ { "name": "x", "size": [2, 2], "shapes": [] }, { "name": "x", "size": [2, 2], "shapes": [] } ] } ] }""",
        "icons.json: atlases[0] (T/a).sprites[1] (x).name: 'x' is a sprite of this atlas twice")]
    [InlineData("""{ "icons": [], "atlases": [ { "path": "T/a", "sprites": [ { "name": "x", "size": [2, 2], "border": [2, 0, 1, 0], "shapes": [] } ] } ] }""",
        "icons.json: atlases[0] (T/a).sprites[0] (x).border: [left, bottom, right, top] does not fit the 2 x 2 sprite")]
    [InlineData("""{ "icons": [ { "path": "T/a", "size": [2, 2], "shapes": [] } ], "atlases": [ { "path": "T/a", "sprites": [ { "name": "x", "size": [2, 2], "shapes": [] } ] } ] }""",
        "icons.json: atlases[0] (T/a).path: 'T/a' is described twice")]
    public void Broken_atlases_are_refused_naming_the_place(string json, string message)
    {
        var e = Assert.Throws<AssetLoadException>(() => IconBank.ParseAll(json, "icons.json"));
        Assert.Equal(message, e.Message);
    }
}
