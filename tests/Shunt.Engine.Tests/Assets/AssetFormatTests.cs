/*
 * Feeds damaged PNG and font bytes through Resources.Load and checks how the refusal is worded.
 * Each theory row pairs the name of a damage, which a switch turns into bytes, with the start of
 * the expected AssetLoadException message. The bytes are written as P.png or F.ttf into a
 * temporary resource root and loaded without the extension. Pictures are built by TestPng, while
 * fonts are a real font edited through its table directory. Two further tests check the opposite
 * case: a whole picture loads, and the shipped assets pass the same checks.
 */
using System.Buffers.Binary;
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Assets;

/// <summary>Pictures and fonts damaged the ways files get damaged are refused, naming the file and what is wrong, before a decoder sees them.</summary>
public sealed class AssetFormatTests : FreshStart
{
    /// <summary>
    /// May be a field initializer, which runs before the base constructor's reset, because the
    /// folder only becomes the resource root in the constructor body.
    /// </summary>
    private readonly TempFolder _dir = new();

    public AssetFormatTests() => Resources.SetRoot(_dir.Path);

    protected override void Cleanup() => _dir.Dispose();

    /// <summary>
    /// Reads the file again on each access, so a test can edit the array in place without affecting
    /// another.
    /// </summary>
    private static byte[] Font => File.ReadAllBytes(Path.Combine(RepoPaths.FindRoot(), "assets", "Fonts", "Quicksand-Bold.ttf"));

    /// <summary>
    /// Finds a table through the font's directory: a big-endian table count at byte 4, then 16-byte
    /// records from byte 12, each holding the tag at 0, checksum at 4, offset at 8 and length at
    /// 12. Throws if the tag is absent.
    /// </summary>
    private static (int Offset, int Length) TableOf(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + 16 * i, 16);
            if (System.Text.Encoding.ASCII.GetString(record[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
        }
        throw new ArgumentException(tag);
    }

    /// <summary>
    /// The messages are prefixes, so a row can stop before a number that depends on compression.
    /// Byte 33 is where the chunk after IHDR starts: 8 of signature, 4 of length, 4 of type, 13 of
    /// data and 4 of CRC. A row of 8 pixels takes 1 filter byte and 8 x 4 colour bytes, so 33
    /// bytes, and 8 rows make 264.
    /// </summary>
    public static TheoryData<string, string> Pictures => new()
    {
        { "empty", "P.png: the file is empty, not a PNG" },
        { "not a picture", "P.png: not a PNG file: expected the 8-byte PNG signature at the start" },
        { "half", "P.png: chunk IDAT at byte 33: declares" },
        { "a byte changed in the pixels", "P.png: chunk IDAT at byte 33: fails its CRC" },
        { "no end", "P.png: byte " },
        { "bytes after the end", "P.png: byte " },
        { "zero width", "P.png: chunk IHDR at byte 8: image size 0 x 4 is not accepted" },
        { "larger than any screen", "P.png: chunk IHDR at byte 8: image size 100000 x 100000 is not accepted" },
        { "pixels that do not inflate", "P.png: IDAT: the pixel data does not inflate" },
        { "fewer rows than the header says", "P.png: IDAT: the pixel data inflates to 33 bytes; a 8 x 8 picture holds 264" },
        { "a row with an unknown filter", "P.png: IDAT: row data at byte 0 of the pixels starts with filter 9" },
        { "first chunk not the header", "P.png: chunk IDAT at byte 8: expected the first chunk to be IHDR" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_damaged_picture_is_refused_naming_the_file_and_the_place(string damage, string message)
    {
        byte[] whole = TestPng.Make(8, 8);
        // Each damage leaves earlier checks satisfied so that the expected one fails first. Byte
        // 45 lies in the IDAT data, which starts at 33 + 8 = 41, so the chunk's length and type
        // stay intact and only the CRC disagrees. The unknown-filter rows have the full 264 bytes,
        // so the size check passes. In the "half" arm, "is var" always matches and only gives the
        // array a name; the larger 64 x 64 picture puts the cut inside IDAT.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "not a picture" => "GIF89a and then some more bytes"u8.ToArray(),
            "half" => TestPng.Make(64, 64) is var big ? big[..(big.Length / 2)] : [],
            "a byte changed in the pixels" => whole.Select((b, i) => i == 45 ? (byte)~b : b).ToArray(),
            "no end" => TestPng.Build(8, 8, TestPng.Pixels(8, 8), withEnd: false),
            "bytes after the end" => [.. whole, 0, 0, 0, 0],
            "zero width" => TestPng.Build(0, 4, TestPng.Pixels(1, 4)),
            "larger than any screen" => TestPng.Build(100_000, 100_000, TestPng.Pixels(1, 1)),
            "pixels that do not inflate" => TestPng.Build(8, 8, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]),
            "fewer rows than the header says" => TestPng.Build(8, 8, TestPng.Pixels(8, 1)),
            "a row with an unknown filter" => TestPng.Build(8, 8, Deflate(Enumerable.Repeat((byte)9, 8 * 33).ToArray())),
            "first chunk not the header" => FirstChunkData(),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(Path.Combine(_dir.Path, "P.png"), bytes);

        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<Texture2D>("P"));
        Assert.StartsWith(message, e.Message);
    }

    private static byte[] Deflate(byte[] raw)
    {
        var deflated = new MemoryStream();
        // Disposed before the bytes are taken, because the compressor writes its last block and
        // trailer only then.
        using (var z = new System.IO.Compression.ZLibStream(deflated, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        return deflated.ToArray();
    }

    /// <summary>
    /// A signature followed directly by IDAT, so the chunk at byte 8 is not the IHDR that must come
    /// first.
    /// </summary>
    private static byte[] FirstChunkData()
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        TestPng.Chunk(png, "IDAT", TestPng.Pixels(1, 1));
        TestPng.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    [Fact]
    public void A_whole_picture_loads_with_its_size_and_its_checked_bytes_are_kept()
    {
        byte[] bytes = TestPng.Make(5, 3);
        string full = Path.Combine(_dir.Path, "P.png");
        File.WriteAllBytes(full, bytes);
        var texture = Resources.Load<Texture2D>("P")!;
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // With the file gone, the bytes can only come from what loading kept in memory.
        File.Delete(full);
        Assert.Equal(bytes, AssetFile.PictureBytes(full, "P.png"));
    }

    [Fact]
    public void Every_shipped_picture_and_font_passes_the_checks()
    {
        string assets = Path.Combine(RepoPaths.FindRoot(), "assets");
        var files = Directory.EnumerateFiles(assets, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".ttf", StringComparison.Ordinal)).ToList();
        // Without this, an empty or moved assets folder would let the loop pass without checking
        // anything.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            string name = Path.GetRelativePath(assets, f);
            // The checks report a fault by throwing, so returning normally is the pass; the name
            // is only there for the message.
            if (f.EndsWith(".png", StringComparison.Ordinal))
                AssetFormat.CheckPng(File.ReadAllBytes(f), name);
            else
                AssetFormat.CheckFont(File.ReadAllBytes(f), name);
        }
    }

    [Theory]
    [InlineData("empty", "F.ttf: the file is empty, not a font")]
    [InlineData("half", "F.ttf: table '")]
    [InlineData("junk inside a glyph", "F.ttf: table 'glyf': fails its checksum")]
    [InlineData("a table reaching past the end", "F.ttf: table 'glyf': reaches byte")]
    [InlineData("a web page", "F.ttf: not a TrueType or OpenType font")]
    [InlineData("glyph offsets past the glyphs", "F.ttf: table 'loca': glyph")]
    public void A_damaged_font_is_refused_naming_the_file_and_the_table(string damage, string message)
    {
        byte[] font = Font;
        // Taken before the switch, while the directory is still undamaged.
        var (glyf, glyfLength) = TableOf(font, "glyf");
        switch (damage)
        {
            case "empty":
                font = [];
                break;
            case "half":
                font = font[..(font.Length / 2)];
                break;
            case "junk inside a glyph":
                // XOR with a nonzero value changes every byte it touches. The directory is left
                // alone, so the table's stored checksum no longer fits its contents.
                for (int i = 0; i < 64; i++)
                    font[glyf + glyfLength / 2 + i] ^= 0x5A;
                break;
            case "a table reaching past the end":
                // A table as long as the whole file that starts after byte 0 must run past the
                // end.
                SetLength(font, "glyf", (uint)font.Length);
                break;
            case "a web page":
                font = "<html><body>not found</body></html>"u8.ToArray();
                break;
            case "glyph offsets past the glyphs":
                // The index shrinks the glyph table under its own offsets; the table's checksum is made to match.
                SetLength(font, "glyf", 16);
                // Otherwise the load would stop at the checksum of 'glyf' and never compare the
                // offsets in 'loca' with the new length.
                SetChecksum(font, "glyf", font.AsSpan(glyf, 16));
                break;
        }
        File.WriteAllBytes(Path.Combine(_dir.Path, "F.ttf"), font);

        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<Shunt.Engine.Font>("F"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Gives the position of the table's directory record, not of the table itself; the setters add
    /// 12 to reach its length and 4 to reach its checksum.
    /// </summary>
    private static int RecordOf(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return 12 + 16 * i;
        }
        throw new ArgumentException(tag);
    }

    private static void SetLength(byte[] font, string tag, uint length) =>
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(RecordOf(font, tag) + 12), length);

    /// <summary>
    /// Sums the table as big-endian 32-bit words, letting the total wrap. The length must be a
    /// multiple of 4, since reading a word from fewer bytes throws; the 16 bytes passed here make
    /// four words.
    /// </summary>
    private static void SetChecksum(byte[] font, string tag, ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
            sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(RecordOf(font, tag) + 4), sum);
    }
}
