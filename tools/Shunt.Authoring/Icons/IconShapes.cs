namespace Shunt.Authoring;

/// <summary>A straight-alpha colour, 0…1 per channel.</summary>
internal readonly record struct Rgba(double R, double G, double B, double A)
{
    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>What a shape is painted with: one colour, or a vertical blend across the shape's own height.</summary>
internal readonly record struct Fill(Rgba Top, Rgba Bottom)
{
    public static Fill Solid(Rgba c) => new(c, c);

    public Rgba At(double y, double top, double bottom) =>
        bottom > top ? Rgba.Lerp(Top, Bottom, Math.Clamp((y - top) / (bottom - top), 0, 1)) : Top;
}

/// <summary>
/// A filled area in picture pixels (x right, y down from the top-left corner, as image editors
/// show them). Pixels are sampled on a grid, so edges come out smooth at any angle.
/// </summary>
internal abstract record IconShape(Fill Fill)
{
    /// <summary>Left, top, right, bottom: nothing outside is inside the shape.</summary>
    public abstract (double X0, double Y0, double X1, double Y1) Bounds { get; }

    public abstract bool Contains(double x, double y);
}

internal sealed record RectShape(Fill Fill, double X, double Y, double W, double H, double Radius) : IconShape(Fill)
{
    public override (double, double, double, double) Bounds => (X, Y, X + W, Y + H);

    public override bool Contains(double x, double y)
    {
        if (x < X || y < Y || x > X + W || y > Y + H)
            return false;
        double r = Math.Min(Radius, Math.Min(W, H) / 2);
        if (r <= 0)
            return true;
        double cx = Math.Clamp(x, X + r, X + W - r), cy = Math.Clamp(y, Y + r, Y + H - r);
        double dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }
}

internal sealed record CircleShape(Fill Fill, double Cx, double Cy, double Radius) : IconShape(Fill)
{
    public override (double, double, double, double) Bounds => (Cx - Radius, Cy - Radius, Cx + Radius, Cy + Radius);

    public override bool Contains(double x, double y)
    {
        double dx = x - Cx, dy = y - Cy;
        return dx * dx + dy * dy <= Radius * Radius;
    }
}

/// <summary>A band between two radii, optionally only between two angles (degrees, 0 right, 90 down).</summary>
internal sealed record RingShape(Fill Fill, double Cx, double Cy, double Radius, double Width, double FromDeg, double ToDeg) : IconShape(Fill)
{
    public override (double, double, double, double) Bounds => (Cx - Radius, Cy - Radius, Cx + Radius, Cy + Radius);

    public override bool Contains(double x, double y)
    {
        double dx = x - Cx, dy = y - Cy;
        double d2 = dx * dx + dy * dy;
        double inner = Math.Max(0, Radius - Width);
        if (d2 > Radius * Radius || d2 < inner * inner)
            return false;
        if (ToDeg - FromDeg >= 360)
            return true;
        double a = Math.Atan2(dy, dx) * 180 / Math.PI;
        double from = FromDeg;
        while (a < from)
            a += 360;
        while (a >= from + 360)
            a -= 360;
        return a <= ToDeg;
    }
}

/// <summary>A thick line with round ends.</summary>
internal sealed record LineShape(Fill Fill, double X0, double Y0, double X1, double Y1, double Width) : IconShape(Fill)
{
    public override (double, double, double, double) Bounds
    {
        get
        {
            double h = Width / 2;
            return (Math.Min(X0, X1) - h, Math.Min(Y0, Y1) - h, Math.Max(X0, X1) + h, Math.Max(Y0, Y1) + h);
        }
    }

    public override bool Contains(double x, double y)
    {
        double vx = X1 - X0, vy = Y1 - Y0;
        double len2 = vx * vx + vy * vy;
        double t = len2 > 0 ? Math.Clamp(((x - X0) * vx + (y - Y0) * vy) / len2, 0, 1) : 0;
        double dx = x - (X0 + vx * t), dy = y - (Y0 + vy * t);
        return dx * dx + dy * dy <= Width * Width / 4;
    }
}

/// <summary>Any simple or self-crossing outline, filled by the even-odd rule.</summary>
internal sealed record PolygonShape(Fill Fill, double[] Xs, double[] Ys) : IconShape(Fill)
{
    public override (double, double, double, double) Bounds => (Xs.Min(), Ys.Min(), Xs.Max(), Ys.Max());

    public override bool Contains(double x, double y)
    {
        bool inside = false;
        for (int i = 0, j = Xs.Length - 1; i < Xs.Length; j = i++)
        {
            if ((Ys[i] > y) != (Ys[j] > y) && x < (Xs[j] - Xs[i]) * (y - Ys[i]) / (Ys[j] - Ys[i]) + Xs[i])
                inside = !inside;
        }
        return inside;
    }
}
