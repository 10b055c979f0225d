using System.Globalization;
using System.Text;

namespace Shunt.Authoring;

/// <summary>Where one sprite landed in its atlas picture, in pixels from the top-left corner.</summary>
internal readonly record struct PlacedSprite(AtlasSprite Sprite, int X, int Y);

/// <summary>
/// Packs an atlas's sprites into rows, in the order the description lists them, each sprite
/// drawn on its own and copied in with a clear gap around it so filtering never bleeds one
/// sprite into the next. Nothing depends on anything but the description, so a rerun gives the
/// same bytes.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>Clear pixels around every sprite, edges of the picture included.</summary>
    public const int Gap = 2;

    public static (int Width, int Height, List<PlacedSprite> Placed) Place(AtlasRecipe atlas)
    {
        var placed = new List<PlacedSprite>(atlas.Sprites.Count);
        int x = Gap, y = Gap, rowHeight = 0, width = 0;
        foreach (var sprite in atlas.Sprites)
        {
            var p = sprite.Picture;
            if (x > Gap && x + p.Width + Gap > atlas.MaxWidth + 2 * Gap)
            {
                y += rowHeight + Gap;
                x = Gap;
                rowHeight = 0;
            }
            placed.Add(new PlacedSprite(sprite, x, y));
            x += p.Width + Gap;
            rowHeight = Math.Max(rowHeight, p.Height);
            width = Math.Max(width, x);
        }
        return (width, y + rowHeight + Gap, placed);
    }

    /// <summary>The atlas picture (straight-alpha RGBA) and its index.</summary>
    public static (int Width, int Height, byte[] Rgba, string Index) Pack(AtlasRecipe atlas, string sourceName)
    {
        var (w, h, placed) = Place(atlas);
        var rgba = new byte[w * h * 4];
        foreach (var p in placed)
        {
            var picture = p.Sprite.Picture;
            var pixels = IconRasterizer.Render(picture);
            for (int row = 0; row < picture.Height; row++)
                Array.Copy(pixels, row * picture.Width * 4, rgba, ((p.Y + row) * w + p.X) * 4, picture.Width * 4);
        }
        return (w, h, rgba, Index(atlas, placed, sourceName));
    }

    private static string Index(AtlasRecipe atlas, List<PlacedSprite> placed, string sourceName)
    {
        var b = new StringBuilder();
        b.Append("// Packed by the icons command from ").Append(sourceName).Append("; edit the description there, not this file.\n");
        b.Append("{\n  \"sprites\": {\n");
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            var s = p.Sprite;
            b.Append("    \"").Append(s.Name).Append("\": { \"rect\": [")
                .Append(Join(p.X, p.Y, s.Picture.Width, s.Picture.Height)).Append(']');
            if (s.Border != (0, 0, 0, 0))
                b.Append(", \"border\": [").Append(Join(s.Border.L, s.Border.B, s.Border.R, s.Border.T)).Append(']');
            b.Append(" }").Append(i + 1 < placed.Count ? ",\n" : "\n");
        }
        b.Append("  }\n}\n");
        return b.ToString();
    }

    private static string Join(params int[] values) => string.Join(", ", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
