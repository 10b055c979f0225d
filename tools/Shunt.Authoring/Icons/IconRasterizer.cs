/*
 * Turns an IconRecipe into the pixel bytes that AtlasPacker.Pack copies into its atlas, rows from
 * the top down. For each pixel within a shape's Bounds it asks Contains at a grid of points, and
 * the share of hits scales the fill's alpha before the colour is blended in. The division that
 * undoes premultiplying comes once, after the last shape.
 */
namespace Shunt.Authoring;

/// <summary>Paints shapes in order, each over what is already there, into straight-alpha RGBA bytes.</summary>
internal static class IconRasterizer
{
    /// <summary>Samples per pixel along each axis: 4 × 4 = 16 coverage levels on every edge.</summary>
    public const int Grid = 4;

    public static byte[] Render(IconRecipe icon)
    {
        int w = icon.Width, h = icon.Height;
        // Premultiplied while painting, so "over" is one multiply-add per channel.
        var r = new double[w * h];
        var g = new double[w * h];
        var b = new double[w * h];
        var a = new double[w * h];
        foreach (var shape in icon.Shapes)
        {
            var (bx0, by0, bx1, by1) = shape.Bounds;
            // Clamping to the picture keeps the pixel index in range; a shape wholly outside
            // leaves an empty loop.
            int x0 = Math.Max(0, (int)Math.Floor(bx0)), y0 = Math.Max(0, (int)Math.Floor(by0));
            int x1 = Math.Min(w - 1, (int)Math.Ceiling(bx1)), y1 = Math.Min(h - 1, (int)Math.Ceiling(by1));
            for (int py = y0; py <= y1; py++)
            {
                for (int px = x0; px <= x1; px++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < Grid; sy++)
                    {
                        double y = py + (sy + 0.5) / Grid;
                        for (int sx = 0; sx < Grid; sx++)
                        {
                            if (shape.Contains(px + (sx + 0.5) / Grid, y))
                                hits++;
                        }
                    }
                    if (hits == 0)
                        continue;
                    // Takes the colour once, at the pixel's centre row. An opaque fill with 8 of
                    // 16 hits gives sa = 0.5, and over an opaque pixel alpha stays 0.5 + 1 × 0.5 =
                    // 1.
                    var c = shape.Fill.At(py + 0.5, by0, by1);
                    double sa = c.A * hits / (Grid * Grid);
                    int i = py * w + px;
                    r[i] = c.R * sa + r[i] * (1 - sa);
                    g[i] = c.G * sa + g[i] * (1 - sa);
                    b[i] = c.B * sa + b[i] * (1 - sa);
                    a[i] = sa + a[i] * (1 - sa);
                }
            }
        }

        var bytes = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            double alpha = a[i];
            // Unpainted pixels keep their zero bytes, and the divisions below never meet a zero
            // alpha.
            if (alpha <= 0)
                continue;
            bytes[i * 4] = ToByte(r[i] / alpha);
            bytes[i * 4 + 1] = ToByte(g[i] / alpha);
            bytes[i * 4 + 2] = ToByte(b[i] / alpha);
            bytes[i * 4 + 3] = ToByte(alpha);
        }
        return bytes;
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255, MidpointRounding.AwayFromZero), 0, 255);
}
