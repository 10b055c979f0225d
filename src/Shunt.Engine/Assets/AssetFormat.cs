/*
 * Walks PNG and font bytes in place and throws at the first broken rule, so a normal return means
 * that the checks passed. CheckPng steps through the chunks, gathers the IDAT bodies into one
 * stream and hands it with the header values to CheckPixelData, which inflates it and counts rows.
 * CheckFont reads the table directory first, then looks up tables whose sizes depend on numbers
 * read from earlier ones. Each length or offset is tested before the slice or cast that relies on
 * it, so the order of the checks matters. The only shared state is a CRC table built once and then
 * only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shunt.Engine;

/// <summary>
/// Checks of the binary files handed to the native graphics library, made before it sees a
/// byte: its decoders trust what they read, so a half picture draws noise and a broken font
/// faults the process. Every problem is an <see cref="AssetLoadException"/> naming the file and
/// the place.
/// </summary>
public static class AssetFormat
{
    /// <summary>The longest side of a picture the game accepts; every shipped one is far smaller.</summary>
    public const int MAX_PICTURE_SIDE = 8192;

    /// <summary>The most pixels of one picture: 4096 × 4096, a 64 MiB texture.</summary>
    public const long MAX_PICTURE_PIXELS = 4096L * 4096L;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Built once when the type initialises and only read afterwards, so checks can share it
    /// without locking.
    /// </summary>
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>
    /// Checks a whole PNG: the signature, every chunk's length and CRC, IHDR first with a size
    /// and pixel format a decoder accepts, a palette where one is needed, IDAT data that inflates
    /// to exactly the rows the header promises, each row with a known filter, and IEND last.
    /// </summary>
    /// <returns>The picture's width and height.</returns>
    public static (int Width, int Height) CheckPng(ReadOnlySpan<byte> bytes, string file)
    {
        // The length test comes first because slicing a shorter span would throw a range error
        // instead of the load error callers expect.
        if (bytes.Length < PngSignature.Length || !bytes[..PngSignature.Length].SequenceEqual(PngSignature))
            throw new AssetLoadException(file, "", bytes.Length == 0 ? "the file is empty, not a PNG" : "not a PNG file: expected the 8-byte PNG signature at the start");
        int at = PngSignature.Length;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool header = false, palette = false, ended = false;
        int dataChunks = 0;
        // Index of the latest IDAT chunk, -1 until one is seen; it is what shows whether the data
        // chunks are adjacent.
        int lastData = -1;
        var data = new MemoryStream();
        for (int index = 0; at < bytes.Length; index++)
        {
            // IEND does not stop the loop itself. If bytes remain after it, the loop takes another
            // turn and ends here.
            if (ended)
                throw new AssetLoadException(file, $"byte {at}", "bytes follow the IEND chunk that ends the picture");
            // An empty chunk takes 12 bytes: length, type and CRC, 4 each. With at least that many
            // left, the reads below stay in range and the subtraction of 12 cannot go negative.
            if (bytes.Length - at < 12)
                throw new AssetLoadException(file, $"byte {at}", $"the PNG ends inside a chunk header ({bytes.Length - at} bytes left of at least 12)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            string name = ChunkName(type);
            // With 100 bytes left, a body may hold at most 88. Passing this test is what makes the
            // int casts and slices below valid, since a declared length can be as large as
            // 0xFFFFFFFF.
            if (length > int.MaxValue || length > (uint)(bytes.Length - at - 12))
                throw new AssetLoadException(file, $"chunk {name} at byte {at}", $"declares {length} bytes but only {bytes.Length - at - 12} follow: the file is cut short");
            var body = bytes.Slice(at + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            // The CRC covers the type and the body but not the length field, hence the start at
            // offset 4 and the 4 extra bytes.
            uint crc = Crc32(bytes.Slice(at + 4, 4 + (int)length));
            if (crc != stored)
                throw new AssetLoadException(file, $"chunk {name} at byte {at}", $"fails its CRC (stored {stored:X8}, computed {crc:X8}): the chunk is damaged");
            if (index == 0 && !type.SequenceEqual("IHDR"u8))
                throw new AssetLoadException(file, $"chunk {name} at byte {at}", "expected the first chunk to be IHDR");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (header)
                    throw new AssetLoadException(file, $"chunk IHDR at byte {at}", "a second IHDR chunk");
                (width, height, bitDepth, colorType, interlace) = ReadHeader(body, file, at);
                header = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // At most 256 entries, as a palette index has no more than 8 bits.
                if (length == 0 || length % 3 != 0 || length > 256 * 3)
                    throw new AssetLoadException(file, $"chunk PLTE at byte {at}", $"a palette of {length} bytes: expected 1 to 256 colours of 3 bytes");
                palette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // If the last IDAT was chunk 3, the next may only be chunk 4; one at index 5 means
                // that another chunk came between and is refused.
                if (lastData >= 0 && lastData != index - 1)
                    throw new AssetLoadException(file, $"chunk IDAT at byte {at}", "the picture's data chunks are not consecutive");
                lastData = index;
                dataChunks++;
                // One zlib stream may be split at arbitrary points across IDAT chunks, so the
                // bodies are joined before inflating rather than checked one by one.
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 is the case bit of an ASCII letter. An upper-case first letter marks a
                // chunk a decoder must understand, while one such as tEXt has the bit set and is
                // passed over once its CRC matches.
                throw new AssetLoadException(file, $"chunk {name} at byte {at}", "an unknown chunk that is marked critical");
            }
            // The length test above keeps this step within the file, so the loop ends exactly at
            // the last byte and never beyond it.
            at += 12 + (int)length;
        }
        // A file that holds only the signature also ends up here, because the loop never runs.
        if (!ended)
            throw new AssetLoadException(file, $"byte {bytes.Length}", "the PNG ends before its IEND chunk: the file is cut short");
        if (dataChunks == 0)
            throw new AssetLoadException(file, "", "the PNG has no IDAT chunk: no pixels");
        if (colorType == 3 && !palette)
            throw new AssetLoadException(file, "", "a palette picture without a PLTE chunk");
        // Runs last because it needs the header values and the joined IDAT bodies, and because
        // inflating is the costly step.
        CheckPixelData(data, width, height, bitDepth, colorType, interlace, file);
        return (width, height);
    }

    /// <summary>
    /// Returns width, height, bit depth, colour type and interlace in that order; the position only
    /// serves the error text.
    /// </summary>
    private static (int, int, int, int, int) ReadHeader(ReadOnlySpan<byte> body, string file, int at)
    {
        string place = $"chunk IHDR at byte {at}";
        if (body.Length != 13)
            throw new AssetLoadException(file, place, $"IHDR holds {body.Length} bytes, expected 13");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        // The product is taken as long so it cannot wrap. 8192 x 2048 is exactly the pixel limit
        // and passes, while 8192 x 8192 passes the side limit but fails here. The limits also make
        // the int casts in the return value exact.
        if (w == 0 || h == 0 || w > MAX_PICTURE_SIDE || h > MAX_PICTURE_SIDE || (long)w * h > MAX_PICTURE_PIXELS)
            throw new AssetLoadException(file, place, $"image size {w} x {h} is not accepted: each side 1 to {MAX_PICTURE_SIDE}, at most {MAX_PICTURE_PIXELS} pixels");
        int depth = body[8], color = body[9];
        bool valid = color switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid)
            throw new AssetLoadException(file, place, $"colour type {color} with bit depth {depth} is not a PNG pixel format");
        if (body[10] != 0 || body[11] != 0 || body[12] > 1)
            throw new AssetLoadException(file, place, $"compression {body[10]}, filter {body[11]}, interlace {body[12]}: expected 0, 0 and 0 or 1");
        return ((int)w, (int)h, depth, color, body[12]);
    }

    /// <summary>Inflates the data a piece at a time, so a picture is checked in a fixed buffer whatever its size.</summary>
    private static void CheckPixelData(MemoryStream data, int width, int height, int bitDepth, int colorType, int interlace, string file)
    {
        // Samples per pixel. The default arm stands for colour type 6 alone, since ReadHeader has
        // refused the types not listed.
        int channels = colorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // The rows of each pass, in order; a plain picture is one pass of every row.
        var rows = new List<(long Count, long Bytes)>();
        if (interlace == 0)
        {
            rows.Add((height, RowBytes(width, bitsPerPixel)));
        }
        else
        {
            // Start and step of the seven Adam7 passes: pass p takes the columns x0, x0 + dx, and
            // so on, and the rows likewise.
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1], y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                // Rounds up the number of columns and rows a pass touches. For a width of 3 the
                // second pass gives (3 - 4 + 8 - 1) / 8 = 0 columns, for a width of 5 it gives 1.
                long pw = (width - x0[p] + dx[p] - 1) / dx[p], ph = (height - y0[p] + dy[p] - 1) / dy[p];
                // An empty pass stores nothing, not even filter bytes. Adding it would count one
                // byte for each of its rows and make a sound small picture look short.
                if (pw > 0 && ph > 0)
                    rows.Add((ph, RowBytes(pw, bitsPerPixel)));
            }
        }
        long expected = 0;
        foreach (var (count, bytes) in rows)
            expected += count * bytes;

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        var buffer = new byte[65536];
        // Counts the inflated bytes before the current buffer, so a position in the whole pixel
        // data minus this total is an index into the buffer.
        long total = 0;
        int pass = 0;
        long rowInPass = 0, nextRowStart = 0;
        try
        {
            while (true)
            {
                int n = inflate.Read(buffer, 0, buffer.Length);
                if (n == 0)
                    break;
                // Visits the row starts that fall inside this piece; a later one is carried over
                // to a following read. With rows of 65537 bytes and a first read of 65536, the
                // second row starts at index 1 of the next piece.
                for (long rowStart = nextRowStart; rowStart < total + n && pass < rows.Count; rowStart = nextRowStart)
                {
                    byte filter = buffer[rowStart - total];
                    if (filter > 4)
                        throw new AssetLoadException(file, "IDAT", $"row data at byte {rowStart} of the pixels starts with filter {filter}; expected 0 to 4");
                    // Uses the row length of the current pass, so it must come before the pass
                    // number moves on; rows of the next pass usually differ in length.
                    nextRowStart = rowStart + rows[pass].Bytes;
                    if (++rowInPass == rows[pass].Count)
                    {
                        pass++;
                        rowInPass = 0;
                    }
                }
                if (pass == rows.Count)
                    nextRowStart = long.MaxValue;
                total += n;
                // Tested after each piece, so data that inflates far beyond the promised size is
                // given up within one buffer of the limit.
                if (total > expected)
                    throw new AssetLoadException(file, "IDAT", $"the pixel data inflates to more than the {expected} bytes a {width} x {height} picture holds");
            }
        }
        catch (InvalidDataException e)
        {
            throw new AssetLoadException(file, "IDAT", $"the pixel data does not inflate: {e.Message}");
        }
        // Too much data was refused in the loop, so what is caught here is data that ends early.
        if (total != expected)
            throw new AssetLoadException(file, "IDAT", $"the pixel data inflates to {total} bytes; a {width} x {height} picture holds {expected}");
    }

    /// <summary>
    /// One filter byte plus the pixels rounded up to whole bytes: 10 pixels of 1 bit take 1 + 17 /
    /// 8 = 3 bytes.
    /// </summary>
    private static long RowBytes(long width, int bitsPerPixel) => 1 + (width * bitsPerPixel + 7) / 8;

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        // Bytes that are not ASCII letters become '?', which keeps a damaged name printable in an
        // error message.
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            name[i] = type[i] is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' ? (char)type[i] : '?';
        return new string(name);
    }

    /// <summary>The CRC-32 PNG chunks carry (the zlib polynomial).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => Crc32Update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// <summary>The CRC-32 running over one more part: start from 0xFFFFFFFF, feed each part, and xor the end with 0xFFFFFFFF, as a PNG chunk's type and data are summed.</summary>
    public static uint Crc32Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        // Consumes one byte per step, using the low 8 bits as table index. An empty part returns
        // the value unchanged, so parts can be fed in pieces of any size. As a check, the finished
        // CRC of the ASCII text 123456789 is 0xCBF43926.
        foreach (byte b in bytes)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of eight single-bit steps on the byte n, lowest bit first. For n =
    /// 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Checks a TrueType or OpenType font: its table directory, every table inside the file and
    /// matching its checksum, the tables a glyph rasteriser reads (head, hhea, hmtx, maxp, cmap,
    /// and loca with glyf, or CFF), and glyph offsets that stay inside the glyph table.
    /// </summary>
    public static void CheckFont(ReadOnlySpan<byte> bytes, string file)
    {
        if (bytes.Length == 0)
            throw new AssetLoadException(file, "", "the file is empty, not a font");
        // Fewer than 4 bytes read as version 0, which the next test refuses, so a tiny file gets
        // the same error as one of another format.
        uint version = bytes.Length >= 4 ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : 0;
        bool cff = version == 0x4F54544F; // "OTTO"
        if (version != 0x00010000 && version != 0x74727565 /* "true" */ && !cff)
            throw new AssetLoadException(file, "", "not a TrueType or OpenType font: expected the sfnt version 0x00010000, \"OTTO\" or \"true\" at the start");
        if (bytes.Length < 12)
            throw new AssetLoadException(file, "", $"{bytes.Length} bytes is too short for a font's table directory");
        int count = BinaryPrimitives.ReadUInt16BigEndian(bytes[4..]);
        if (count == 0 || count > 256)
            throw new AssetLoadException(file, "table directory", $"{count} tables: expected 1 to 256");
        // The directory is a 12-byte header and 16 bytes per table, so 10 tables need 172 bytes.
        // After this test the record slices in the loop are in range.
        if (12 + 16L * count > bytes.Length)
            throw new AssetLoadException(file, "table directory", $"{count} tables do not fit in {bytes.Length} bytes: the file is cut short");
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var record = bytes.Slice(12 + 16 * i, 16);
            string tag = ChunkName(record[..4]);
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Added as ulong because the uint sum could wrap: 0xFFFFFFF0 + 0x20 would come out as
            // 0x10 and pass. Once this holds, both values fit the int casts below.
            if ((ulong)offset + length > (ulong)bytes.Length)
                throw new AssetLoadException(file, $"table '{tag}'", $"reaches byte {(ulong)offset + length} of a {bytes.Length}-byte file: the file is cut short or the directory is damaged");
            uint sum = TableChecksum(bytes.Slice((int)offset, (int)length), tag == "head");
            if (sum != checksum)
                throw new AssetLoadException(file, $"table '{tag}'", $"fails its checksum (stored {checksum:X8}, computed {sum:X8}): the table is damaged");
            if (!tables.TryAdd(tag, ((int)offset, (int)length)))
                throw new AssetLoadException(file, $"table '{tag}'", "appears twice in the table directory");
        }
        // Finds a table and guarantees a minimum size, so the fixed-offset reads below need no
        // tests of their own. The bytes come in as an argument because a local function cannot
        // capture a span parameter.
        ReadOnlySpan<byte> Table(string tag, int atLeast, Dictionary<string, (int Offset, int Length)> found, ReadOnlySpan<byte> all)
        {
            if (!found.TryGetValue(tag, out var t))
                throw new AssetLoadException(file, "table directory", $"no '{tag}' table, which every font needs");
            if (t.Length < atLeast)
                throw new AssetLoadException(file, $"table '{tag}'", $"{t.Length} bytes, fewer than the {atLeast} it must hold");
            return all.Slice(t.Offset, t.Length);
        }
        var head = Table("head", 54, tables, bytes);
        if (BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5)
            throw new AssetLoadException(file, "table 'head'", "its magic number is not 0x5F0F3CF5");
        int locFormat = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        var maxp = Table("maxp", 6, tables, bytes);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        if (glyphs == 0)
            throw new AssetLoadException(file, "table 'maxp'", "the font holds no glyphs");
        var hhea = Table("hhea", 36, tables, bytes);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        // Besides refusing a damaged header, this keeps glyphs - metrics from going negative in
        // the size computed next.
        if (metrics == 0 || metrics > glyphs)
            throw new AssetLoadException(file, "table 'hhea'", $"{metrics} horizontal metrics for {glyphs} glyphs");
        // Only presence and size matter here, so the result is dropped. A full metric takes 4
        // bytes and each remaining glyph 2: 100 glyphs with 3 metrics need 12 + 194 = 206 bytes.
        Table("hmtx", 4 * metrics + 2 * (glyphs - metrics), tables, bytes);
        Table("cmap", 4, tables, bytes);
        if (cff)
        {
            Table("CFF ", 4, tables, bytes);
            return;
        }
        if (locFormat is not (0 or 1))
            throw new AssetLoadException(file, "table 'head'", $"glyph index format {locFormat}: expected 0 or 1");
        int entry = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, the last marking the end of the final
        // glyph: 10 glyphs with 2-byte entries need 22 bytes.
        var loca = Table("loca", entry * (glyphs + 1), tables, bytes);
        int glyf = tables.TryGetValue("glyf", out var g) ? g.Length : throw new AssetLoadException(file, "table directory", "no 'glyf' table, which a TrueType font needs");
        long previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            // The short format stores half the offset, so an entry of 0x0100 means byte 512. The
            // long format is widened from uint, so a large value stays positive and fails the
            // bound below.
            long offset = locFormat == 0 ? 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * i)..]) : BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * i)..]);
            // Equal neighbours are allowed and mean a glyph without an outline. Offsets that never
            // fall and never pass the table's end keep every glyph's range inside the table.
            if (offset < previous || offset > glyf)
                throw new AssetLoadException(file, "table 'loca'", $"glyph {i} starts at byte {offset} of a {glyf}-byte glyph table, after {previous}");
            previous = offset;
        }
    }

    // The sum of the table's big-endian 32-bit words, its last one padded with zeros; in 'head'
    // the whole-file adjustment (bytes 8 to 11) counts as zero.
    private static uint TableChecksum(ReadOnlySpan<byte> table, bool isHead)
    {
        // The checksum is defined modulo 2^32, so the addition is meant to wrap.
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++)
            {
                int at = i + k;
                // Positions past the end count as zero without being read: the bytes 01 02 03 04
                // 05 give the words 0x01020304 and 0x05000000, with the sum 0x06020304.
                byte b = at < table.Length && !(isHead && at is >= 8 and < 12) ? table[at] : (byte)0;
                word = (word << 8) | b;
            }
            sum += word;
        }
        return sum;
    }
}
