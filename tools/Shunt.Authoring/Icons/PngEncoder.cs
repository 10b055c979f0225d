using System.Buffers.Binary;
using System.IO.Compression;
using Shunt.Engine;

namespace Shunt.Authoring;

/// <summary>
/// Writes 8-bit RGBA PNG files: signature, IHDR, one zlib IDAT, IEND. Every row uses the "Sub"
/// filter, which suits flat-coloured icons, and the same pixels always give the same bytes.
/// </summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <param name="rgba">width × height × 4 bytes, rows top to bottom, straight (not premultiplied) alpha</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA for {width} x {height}, got {rgba.Length}", nameof(rgba));

        int stride = width * 4;
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            int o = y * (stride + 1);
            filtered[o] = 1; // Sub: each byte minus the same channel of the pixel to its left
            for (int i = 0; i < stride; i++)
                filtered[o + 1 + i] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
        }

        byte[] compressed;
        using (var buffer = new MemoryStream())
        {
            using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(filtered);
            compressed = buffer.ToArray();
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, compressed);
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream stream, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        stream.Write(word);
        stream.Write(type);
        stream.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        stream.Write(word);
    }

    internal static uint Crc(uint crc, ReadOnlySpan<byte> data) => AssetFormat.Crc32Update(crc, data);
}
