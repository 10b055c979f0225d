/*
 * Registers a loader for font files that checks only a file's four-byte signature and returns a
 * Font holding its two paths, with no glyph data read.
 */
using System.Text;

namespace Shunt.Engine;

/// <summary>A font file the renderer draws labels with; the engine only names it.</summary>
public sealed class Font
{
    public Font(string resourcePath, string fullPath)
    {
        ResourcePath = resourcePath;
        FullPath = fullPath;
    }

    /// <summary>
    /// The runtime runs this once, before the first Font is constructed or a static member is used.
    /// </summary>
    static Font() => Resources.RegisterLoader<Font>([".ttf", ".otf"], Load);

    public string ResourcePath { get; }

    /// <summary>The file the host loads the glyphs from.</summary>
    public string FullPath { get; }

    internal static Font Load(string fullPath, string resourcePath)
    {
        Span<byte> head = stackalloc byte[4];
        int read;
        // A file shorter than four bytes does not throw here: a 2-byte file gives read = 2, fails
        // the check below and is reported as an AssetLoadException.
        using (var stream = File.OpenRead(fullPath))
            read = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        bool sfnt = read == 4 && (head.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || head.SequenceEqual("OTTO"u8) || head.SequenceEqual("true"u8));
        if (!sfnt)
            throw new AssetLoadException(resourcePath + Path.GetExtension(fullPath), "", "not a TrueType or OpenType font: expected the sfnt version 0x00010000, \"OTTO\" or \"true\" at the start");
        return new Font(resourcePath, fullPath);
    }

    public override string ToString() => $"Font '{ResourcePath}'";
}
