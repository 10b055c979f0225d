using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A rectangle of a texture to draw an image with: a whole PNG, or one named entry of a
/// <see cref="SpriteAtlas"/>. Pixel rectangles count from the picture's top-left corner, Y down,
/// as image files and the renderer's source rectangles do; <see cref="UvMin"/> and
/// <see cref="UvMax"/> are the same rectangle normalised (u right, v down).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect textureRect, Vector2 pivot, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (textureRect.Width <= 0f || textureRect.Height <= 0f || textureRect.X < 0f || textureRect.Y < 0f
            || textureRect.XMax > texture.Width || textureRect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(textureRect), $"sprite '{name}' rectangle {textureRect} does not lie inside texture {texture.Width} x {texture.Height}");
        if (border.X < 0f || border.Y < 0f || border.Z < 0f || border.W < 0f
            || border.X + border.Z > textureRect.Width || border.Y + border.W > textureRect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite '{name}' border {border} does not fit its {textureRect.Width} x {textureRect.Height} rectangle");
        Name = name;
        Texture = texture;
        TextureRect = textureRect;
        Pivot = pivot;
        Border = border;
    }

    static Sprite() => Resources.RegisterLoader<Sprite>([".png"], static (_, path) => Whole(Resources.Load<Texture2D>(path)!));

    /// <summary>The whole texture as one sprite, named after the file.</summary>
    public static Sprite Whole(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        string path = texture.ResourcePath;
        string name = path[(path.LastIndexOf('/') + 1)..];
        return new Sprite(name, texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    /// <summary>Pixels of the texture, X right and Y down from its top-left corner.</summary>
    public Rect TextureRect { get; }

    /// <summary>Normalised pivot (0,0 bottom-left); kept for tools, the interface lays out by rectangles.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top (X, Y, Z, W). Zero for none.</summary>
    public Vector4 Border { get; }

    public Vector2 Size => TextureRect.Size;

    public Vector2 UvMin => new(TextureRect.X / Texture.Width, TextureRect.Y / Texture.Height);

    public Vector2 UvMax => new(TextureRect.XMax / Texture.Width, TextureRect.YMax / Texture.Height);

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => $"Sprite '{Name}' of {Texture.ResourcePath}";
}
