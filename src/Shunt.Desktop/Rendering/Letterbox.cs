namespace Shunt.Desktop;

/// <summary>A pixel rectangle of the window, origin top-left, Y down (as the window system counts).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>Where the game's 9:16 picture sits in a window of any shape: as large as fits, centred, bars on the rest.</summary>
internal static class Letterbox
{
    public const int ASPECT_WIDTH = 9;
    public const int ASPECT_HEIGHT = 16;

    public static PixelRect Fit(int windowWidth, int windowHeight, int aspectWidth = ASPECT_WIDTH, int aspectHeight = ASPECT_HEIGHT)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new PixelRect(0, 0, 1, 1);
        // Integer cross-multiplication, so an exact 9:16 window gets no one-pixel bar from rounding.
        int width, height;
        if ((long)windowWidth * aspectHeight > (long)windowHeight * aspectWidth)
        {
            height = windowHeight;
            width = Math.Max(1, (int)Math.Round((double)windowHeight * aspectWidth / aspectHeight));
        }
        else
        {
            width = windowWidth;
            height = Math.Max(1, (int)Math.Round((double)windowWidth * aspectHeight / aspectWidth));
        }
        return new PixelRect((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>
    /// The bars of a window around <paramref name="view"/>: none when the view fills it, else the
    /// strips above and below or left and right of it (a side with no bar is left out). Writes
    /// them into <paramref name="bars"/>, which needs room for four, and returns how many.
    /// </summary>
    public static int Bars(PixelRect view, int windowWidth, int windowHeight, Span<PixelRect> bars)
    {
        int n = 0;
        int bottom = view.Y + view.Height, right = view.X + view.Width;
        if (view.Y > 0)
            bars[n++] = new PixelRect(0, 0, windowWidth, view.Y);
        if (bottom < windowHeight)
            bars[n++] = new PixelRect(0, bottom, windowWidth, windowHeight - bottom);
        if (view.X > 0)
            bars[n++] = new PixelRect(0, view.Y, view.X, view.Height);
        if (right < windowWidth)
            bars[n++] = new PixelRect(right, view.Y, windowWidth - right, view.Height);
        return n;
    }

    /// <summary>
    /// A window pixel (origin top-left, Y down) to the engine's screen coordinates: pixels of the
    /// game view, origin at its bottom-left corner, Y up.
    /// </summary>
    public static System.Numerics.Vector2 WindowToScreen(PixelRect view, float windowX, float windowY) =>
        new(windowX - view.X, view.Y + view.Height - windowY);
}
