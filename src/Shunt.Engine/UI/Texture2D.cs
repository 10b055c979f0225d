using System.Buffers.Binary;

namespace Shunt.Engine;

/// <summary>
/// A picture file known by its size. The engine never decodes pixels: the desktop host loads the
/// file at <see cref="FullPath"/> into the graphics card, while layout and atlases here need only
/// the width and height, read from the PNG header.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string resourcePath, string fullPath, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{resourcePath}' is {width} x {height}; both must be positive");
        ResourcePath = resourcePath;
        FullPath = fullPath;
        Width = width;
        Height = height;
    }

    static Texture2D() => Resources.RegisterLoader<Texture2D>([".png"], Load);

    /// <summary>The resource path it was loaded from ("UI/Atlas/GameItems"); empty for a texture made in code.</summary>
    public string ResourcePath { get; }

    /// <summary>The file the host draws; its checked bytes are <see cref="AssetFile.PictureBytes"/>'s.</summary>
    public string FullPath { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The whole file is checked here, so a picture the host draws later is known sound (<see cref="AssetFile"/>).</summary>
    internal static Texture2D Load(string fullPath, string resourcePath)
    {
        string file = resourcePath + ".png";
        // PictureBytes has checked the whole file once; its size is only read from the header here.
        var (w, h) = PngHeader.ReadSize(AssetFile.PictureBytes(fullPath, file), file);
        return new Texture2D(resourcePath, fullPath, w, h);
    }

    public override string ToString() => $"Texture2D '{ResourcePath}' {Width}x{Height}";
}

/// <summary>Reads the size of a PNG file from its signature and first (IHDR) chunk.</summary>
public static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height of the PNG at <paramref name="fullPath"/>; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="AssetLoadException">The file is not a PNG or its header is broken.</exception>
    public static (int Width, int Height) ReadSize(string fullPath, string file)
    {
        Span<byte> head = stackalloc byte[24];
        int read;
        using (var stream = File.OpenRead(fullPath))
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return ReadSize(head[..read], file);
    }

    /// <summary>Width and height from the first bytes of a PNG file (at least 24).</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> head, string file)
    {
        if (head.Length < Signature.Length || !head[..Signature.Length].SequenceEqual(Signature))
            throw new AssetLoadException(file, "", "not a PNG file: expected the 8-byte PNG signature at the start");
        if (head.Length < 24)
            throw new AssetLoadException(file, "", $"the PNG ends after {head.Length} bytes, before its IHDR header is complete");
        uint length = BinaryPrimitives.ReadUInt32BigEndian(head[8..]);
        if (!head.Slice(12, 4).SequenceEqual("IHDR"u8) || length != 13)
            throw new AssetLoadException(file, "bytes 8-15", "expected the first chunk to be IHDR of 13 bytes");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            throw new AssetLoadException(file, "IHDR", $"image size {w} x {h} is not valid: both must be 1 to {int.MaxValue}");
        return ((int)w, (int)h);
    }
}
