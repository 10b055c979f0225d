using System.Numerics;

namespace Shunt.Engine;

public sealed partial class Image
{
    /// <summary>
    /// Writes the image's triangles, three vertices each, into <paramref name="vertices"/> (cleared
    /// first): one quad for a simple image, up to nine for a sliced one, the visible part for a
    /// filled one (nothing at fill 0). The renderer maps positions to the screen through
    /// <see cref="UIDrawItem.LocalToScreen"/> and draws them in the item's colour with
    /// <see cref="sprite"/>'s texture. Allocates nothing once the list has grown.
    /// </summary>
    public void PopulateMesh(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        vertices.Clear();
        var rect = DrawRect;
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero;
        Vector2 uvMax = sprite?.UvMax ?? Vector2.One;
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.HasBorder:
                AddSliced(vertices, rect, sprite, uvMin, uvMax);
                break;
            case ImageType.Filled:
                AddFilled(vertices, rect, uvMin, uvMax);
                break;
            default:
                AddQuad(vertices, rect, uvMin, uvMax, Vector2.Zero, Vector2.One);
                break;
        }
    }

    /// <summary>The sub-rectangle between normalised corners <paramref name="n0"/> and <paramref name="n1"/>, as two triangles.</summary>
    private static void AddQuad(List<UIVertex> into, Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 n0, Vector2 n1)
    {
        var bl = Vertex(rect, uvMin, uvMax, n0);
        var tl = Vertex(rect, uvMin, uvMax, new Vector2(n0.X, n1.Y));
        var tr = Vertex(rect, uvMin, uvMax, n1);
        var br = Vertex(rect, uvMin, uvMax, new Vector2(n1.X, n0.Y));
        into.Add(bl);
        into.Add(tl);
        into.Add(tr);
        into.Add(tr);
        into.Add(br);
        into.Add(bl);
    }

    // The texture's v runs down while local Y runs up: the rectangle's bottom samples uvMax.Y.
    private static UIVertex Vertex(Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 n) =>
        new(rect.PointAt(n), new Vector2(uvMin.X + (uvMax.X - uvMin.X) * n.X, uvMax.Y - (uvMax.Y - uvMin.Y) * n.Y));

    private static void AddSliced(List<UIVertex> into, Rect rect, Sprite sprite, Vector2 uvMin, Vector2 uvMax)
    {
        // Borders keep one canvas unit per pixel; a rectangle too small for both borders of an
        // axis shrinks them in proportion so the corners still meet.
        var border = sprite.Border;
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        float sx = left + right > rect.Width ? rect.Width / (left + right) : 1f;
        float sy = bottom + top > rect.Height ? rect.Height / (bottom + top) : 1f;
        Span<float> xs = [0f, left * sx / rect.Width, 1f - right * sx / rect.Width, 1f];
        Span<float> ys = [0f, bottom * sy / rect.Height, 1f - top * sy / rect.Height, 1f];
        var size = sprite.Size;
        Span<float> us = [0f, left / size.X, 1f - right / size.X, 1f];
        Span<float> vs = [0f, bottom / size.Y, 1f - top / size.Y, 1f];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                    continue;
                // Each cell samples its own part of the sprite, so the mapping is per cell.
                var cellUvMin = new Vector2(Lerp(uvMin.X, uvMax.X, us[i]), Lerp(uvMax.Y, uvMin.Y, vs[j + 1]));
                var cellUvMax = new Vector2(Lerp(uvMin.X, uvMax.X, us[i + 1]), Lerp(uvMax.Y, uvMin.Y, vs[j]));
                var cell = Rect.FromMinMax(rect.PointAt(new Vector2(xs[i], ys[j])), rect.PointAt(new Vector2(xs[i + 1], ys[j + 1])));
                AddQuad(into, cell, cellUvMin, cellUvMax, Vector2.Zero, Vector2.One);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void AddFilled(List<UIVertex> into, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        float amount = FillAmount;
        if (amount <= 0f)
            return;
        int origin = fillOrigin & 3;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if ((origin & 1) == 0)
                    AddQuad(into, rect, uvMin, uvMax, Vector2.Zero, new Vector2(amount, 1f));
                else
                    AddQuad(into, rect, uvMin, uvMax, new Vector2(1f - amount, 0f), Vector2.One);
                return;
            case FillMethod.Vertical:
                if ((origin & 1) == 0)
                    AddQuad(into, rect, uvMin, uvMax, Vector2.Zero, new Vector2(1f, amount));
                else
                    AddQuad(into, rect, uvMin, uvMax, new Vector2(0f, 1f - amount), Vector2.One);
                return;
        }
        RadialShape(fillMethod, origin, fillClockwise, out var center, out float start, out float total);
        float direction = fillClockwise ? -1f : 1f;
        float sweep = amount * total;

        // The filled part is a fan from the centre over the rectangle's outline: the outline
        // point at the start angle, the corners passed on the way, the point at the end angle.
        // Angles are taken in the normalised rectangle, so a quarter of a radial fill always
        // reaches a corner whatever the aspect.
        Span<Vector2> outline = stackalloc Vector2[6];
        Span<float> offsets = stackalloc float[4];
        int count = 0;
        outline[count++] = OutlinePoint(center, start);
        int corners = 0;
        Span<Vector2> cornerPoints = stackalloc Vector2[4];
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k == 1 || k == 2 ? 1f : 0f, k >= 2 ? 1f : 0f);
            var d = corner - center;
            if (d.LengthSquared() < 1e-12f)
                continue;
            float angle = MathF.Atan2(d.Y, d.X) * Rotations.RAD2DEG;
            float offset = Wrap360(direction * (angle - start));
            if (offset <= 1e-4f || offset >= sweep - 1e-4f)
                continue;
            int at = corners++;
            while (at > 0 && offsets[at - 1] > offset)
            {
                offsets[at] = offsets[at - 1];
                cornerPoints[at] = cornerPoints[at - 1];
                at--;
            }
            offsets[at] = offset;
            cornerPoints[at] = corner;
        }
        for (int k = 0; k < corners; k++)
            outline[count++] = cornerPoints[k];
        outline[count++] = OutlinePoint(center, start + direction * sweep);

        var c = Vertex(rect, uvMin, uvMax, center);
        for (int k = 0; k + 1 < count; k++)
        {
            into.Add(c);
            into.Add(Vertex(rect, uvMin, uvMax, outline[k]));
            into.Add(Vertex(rect, uvMin, uvMax, outline[k + 1]));
        }
    }

    /// <summary>
    /// The centre, the clockwise start angle (degrees, counter-clockwise from +X, Y up) and the
    /// full sweep of a radial fill; counter-clockwise fills start where clockwise ones end.
    /// </summary>
    private static void RadialShape(FillMethod method, int origin, bool clockwise, out Vector2 center, out float start, out float total)
    {
        switch (method)
        {
            case FillMethod.Radial90:
                total = 90f;
                (center, start) = origin switch
                {
                    0 => (new Vector2(0f, 0f), 90f),
                    1 => (new Vector2(0f, 1f), 0f),
                    2 => (new Vector2(1f, 1f), -90f),
                    _ => (new Vector2(1f, 0f), 180f),
                };
                break;
            case FillMethod.Radial180:
                total = 180f;
                (center, start) = origin switch
                {
                    0 => (new Vector2(0.5f, 0f), 180f),
                    1 => (new Vector2(0f, 0.5f), 90f),
                    2 => (new Vector2(0.5f, 1f), 0f),
                    _ => (new Vector2(1f, 0.5f), -90f),
                };
                break;
            default:
                total = 360f;
                center = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                break;
        }
        if (!clockwise)
            start -= total;
    }

    /// <summary>Where the ray from <paramref name="center"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 OutlinePoint(Vector2 center, float degrees)
    {
        float rad = degrees * Rotations.DEG2RAD;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.PositiveInfinity;
        if (dir.X > 1e-6f)
            t = MathF.Min(t, (1f - center.X) / dir.X);
        else if (dir.X < -1e-6f)
            t = MathF.Min(t, -center.X / dir.X);
        if (dir.Y > 1e-6f)
            t = MathF.Min(t, (1f - center.Y) / dir.Y);
        else if (dir.Y < -1e-6f)
            t = MathF.Min(t, -center.Y / dir.Y);
        var p = center + dir * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    private static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        return r < 0f ? r + 360f : r;
    }
}
