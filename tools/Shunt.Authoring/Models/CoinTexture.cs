using System.Buffers.Binary;
using System.Text;
using Shunt.Engine;

namespace Shunt.Authoring;

/// <summary>
/// The coin's face picture: a shaded gold disc with a raised ring and a four-pointed star,
/// on the rim colour outside the disc (where the coin's edge samples it). The design is
/// symmetric both ways, so it reads the same whichever way a renderer flips V.
/// </summary>
internal static class CoinTexture
{
    private const int Samples = 4;

    public static byte[] Render(TextureRecipe recipe)
    {
        int size = recipe.Size;
        var c = recipe.Colours;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Supersampled so the ring and the star have soft, even edges.
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        double u = ((x + (sx + 0.5) / Samples) / size) * 2 - 1;
                        double v = ((y + (sy + 0.5) / Samples) / size) * 2 - 1;
                        var p = Shade(u, v, c);
                        r += p.R;
                        g += p.G;
                        b += p.B;
                        a += p.A;
                    }
                }
                int n = Samples * Samples;
                int at = (y * size + x) * 4;
                rgba[at] = (byte)Math.Round(r / n);
                rgba[at + 1] = (byte)Math.Round(g / n);
                rgba[at + 2] = (byte)Math.Round(b / n);
                rgba[at + 3] = (byte)Math.Round(a / n);
            }
        }
        return Png.Encode(size, size, rgba);
    }

    private static Rgba8 Shade(double u, double v, CoinColours c)
    {
        double d = Math.Sqrt(u * u + v * v);
        if (d > 0.96)
        {
            return c.Rim;
        }
        if (d > 0.80)
        {
            // The raised ring: lit on its inner and outer slopes, flat on top.
            return c.Light;
        }
        if (d > 0.74)
        {
            return c.Shade;
        }
        // Four-pointed star: |u|^k + |v|^k below a threshold pinches to points along the axes.
        double au = Math.Abs(u), av = Math.Abs(v);
        double star = Math.Pow(au, 0.5) + Math.Pow(av, 0.5);
        if (star < 0.95)
        {
            return Mix(c.Light, c.Face, Math.Clamp(star / 0.95, 0, 1) * 0.5);
        }
        if (star < 1.05)
        {
            return c.Shade;
        }
        // The field darkens a little towards the ring, as a dished face would.
        return Mix(c.Face, c.Shade, Math.Clamp((d - 0.3) / 0.44, 0, 1) * 0.35);
    }

    private static Rgba8 Mix(Rgba8 a, Rgba8 b, double t) => new(
        (byte)Math.Round(a.R + (b.R - a.R) * t),
        (byte)Math.Round(a.G + (b.G - a.G) * t),
        (byte)Math.Round(a.B + (b.B - a.B) * t),
        (byte)Math.Round(a.A + (b.A - a.A) * t));
}

/// <summary>
/// A PNG encoder that stores the pixels uncompressed (deflate's stored blocks): the bytes then
/// depend on nothing but the pixels, never on the runtime's compressor.
/// </summary>
internal static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        int stride = width * 4 + 1;
        var raw = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * stride] = 0; // filter: none
            Array.Copy(rgba, y * width * 4, raw, y * stride + 1, width * 4);
        }

        using var zlib = new MemoryStream();
        zlib.WriteByte(0x78);
        zlib.WriteByte(0x01);
        for (int offset = 0; offset < raw.Length || offset == 0; offset += 65535)
        {
            int length = Math.Min(65535, raw.Length - offset);
            bool last = offset + length >= raw.Length;
            zlib.WriteByte((byte)(last ? 1 : 0));
            zlib.WriteByte((byte)length);
            zlib.WriteByte((byte)(length >> 8));
            zlib.WriteByte((byte)~length);
            zlib.WriteByte((byte)(~length >> 8));
            zlib.Write(raw, offset, length);
            if (last)
            {
                break;
            }
        }
        Span<byte> adler = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, Adler32(raw));
        zlib.Write(adler);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zlib.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = 0xFFFFFFFF;
        crc = Crc(crc, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, byte[] data) => AssetFormat.Crc32Update(crc, data);

    private static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte d in data)
        {
            a = (a + d) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }
}
