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

    /// <summary>The file the host loads the glyphs from; its checked bytes are <see cref="AssetFile.FontBytes"/>'s.</summary>
    public string FullPath { get; }

    internal static Font Load(string fullPath, string resourcePath)
    {
        AssetFile.FontBytes(fullPath, resourcePath + Path.GetExtension(fullPath));
        return new Font(resourcePath, fullPath);
    }

    public override string ToString() => $"Font '{ResourcePath}'";
}
