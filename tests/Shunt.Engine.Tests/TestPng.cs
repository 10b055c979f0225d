using System.Buffers.Binary;
using System.IO.Compression;

namespace Shunt.Engine.Tests;

/// <summary>Small but whole pictures for tests that load them: every chunk, its CRC and real pixel rows.</summary>
internal static class TestPng
{
    /// <summary>A <paramref name="width"/> × <paramref name="height"/> RGBA picture of one grey.</summary>
    public static byte[] Make(int width, int height) => Build(width, height, Pixels(width, height));

    /// <summary>The deflated rows of a plain RGBA picture: a filter byte of 0, then grey pixels.</summary>
    public static byte[] Pixels(int width, int height)
    {
        var rows = new byte[height * (1 + 4 * width)];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = i % (1 + 4 * width) == 0 ? (byte)0 : (byte)0x80;
        var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(rows);
        return deflated.ToArray();
    }

    /// <summary>An RGBA picture's chunks around <paramref name="idat"/>, each with a right CRC, whatever they say.</summary>
    public static byte[] Build(long width, long height, byte[] idat, bool withEnd = true)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat);
        if (withEnd)
            Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void Chunk(MemoryStream png, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        png.Write(head);
        png.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, AssetFormat.Crc32([.. head.AsSpan(4), .. body]));
        png.Write(crc);
    }
}
