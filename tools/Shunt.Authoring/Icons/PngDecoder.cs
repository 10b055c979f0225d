/*
 * Turns the bytes of a PNG file into straight RGBA in four stages, keeping no state between calls.
 * Decode first walks the chunks, taking size and channel count from IHDR and joining the IDAT
 * bodies into one stream. Only then does it inflate, since the compressed data may be split
 * between chunks at any byte. It next undoes the row filters from the top down, because a row may
 * be predicted from the finished row above, with Paeth supplying one of the predictions. Last, it
 * widens each pixel to four bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shunt.Authoring;

/// <summary>
/// Reads the PNG files the game's screenshots are: 8-bit greyscale, RGB or RGBA (with or without
/// alpha), not interlaced, any of the five row filters. Anything else is refused by name.
/// </summary>
internal static class PngDecoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture as RGBA, rows top to bottom.</summary>
    /// <exception cref="InvalidDataException">Not a PNG this reader knows; the message names <paramref name="file"/>.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png, string file)
    {
        // The length test comes first because slicing eight bytes from a shorter array would throw
        // without naming the file.
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{file}: not a PNG file (no PNG signature)");
        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (length < 0 || at + 12 + length > png.Length)
                throw new InvalidDataException($"{file}: chunk '{type}' at byte {at} runs past the end of the file");
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                // Maps the colour type to bytes per pixel at depth 8; 0 marks a type that is
                // refused just below.
                channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"{file}: PNG of bit depth {depth}, colour type {colour}, interlace {interlace}; only 8-bit, not interlaced, grey or RGB with or without alpha is read");
            }
            else if (type == "IDAT")
                data.Write(body);
            else if (type == "IEND")
                break;
            // The 12 covers length, type and checksum, 4 bytes each: a 13-byte IHDR at 8 puts the
            // next chunk at 33.
            at += 12 + length;
        }
        // The channel count is still 0 here if no IHDR was met.
        if (channels == 0 || width <= 0 || height <= 0)
            throw new InvalidDataException($"{file}: no IHDR header");
        int stride = width * channels;
        // Each row is preceded by its filter byte: 2 x 3 pixels of RGB have a stride of 6 and take
        // 21 bytes.
        var raw = new byte[(stride + 1) * height];
        data.Position = 0;
        using (var z = new ZLibStream(data, CompressionMode.Decompress))
        {
            int read = 0;
            // A read may return fewer bytes than asked, so it repeats until the buffer is full or
            // the stream ends.
            while (read < raw.Length && z.Read(raw, read, raw.Length - read) is int n and > 0)
                read += n;
            if (read < raw.Length)
                throw new InvalidDataException($"{file}: the picture data ends after {read} of {raw.Length} bytes");
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The top row is predicted from a row of zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the same channel one pixel back, read from restored bytes, so i
                // must ascend.
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int corner = i >= channels ? above[i - channels] : 0;
                // Sums wrap at 256, as the filters require: 250 + 10 gives 4.
                row[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + left),
                    2 => (byte)(line[i] + up),
                    3 => (byte)(line[i] + (left + up) / 2),
                    4 => (byte)(line[i] + Paeth(left, up, corner)),
                    _ => throw new InvalidDataException($"{file}: row {y} has the unknown filter {filter}"),
                };
            }
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            // Grey is repeated into red, green and blue, and pixels without alpha become opaque.
            int s = p * channels;
            (byte r, byte g, byte b, byte a) = channels switch
            {
                1 => (pixels[s], pixels[s], pixels[s], (byte)255),
                2 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                3 => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]),
            };
            rgba[p * 4] = r;
            rgba[p * 4 + 1] = g;
            rgba[p * 4 + 2] = b;
            rgba[p * 4 + 3] = a;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and the result 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
