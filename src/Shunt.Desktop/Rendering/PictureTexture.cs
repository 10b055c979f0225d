using Raylib_cs;
using Shunt.Engine;
using RTexture = Raylib_cs.Texture2D;

namespace Shunt.Desktop;

/// <summary>A picture on the graphics card, made from its checked bytes (<see cref="AssetFile.PictureBytes"/>), never from the file as it is now.</summary>
internal static class PictureTexture
{
    /// <exception cref="AssetLoadException">The picture is missing or damaged; the message names <paramref name="file"/>.</exception>
    public static RTexture Load(string fullPath, string file)
    {
        var image = Raylib.LoadImageFromMemory(".png", AssetFile.PictureBytes(fullPath, file));
        try
        {
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
