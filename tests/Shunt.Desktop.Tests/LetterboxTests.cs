using System.Numerics;

namespace Shunt.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(270, 480, 0, 0, 270, 480)]     // exactly 9:16: no bars
    [InlineData(1000, 480, 365, 0, 270, 480)]  // wide: pillar-boxed, centred
    [InlineData(270, 1000, 0, 260, 270, 480)]  // tall: letter-boxed, centred
    [InlineData(919, 1634, 0, 0, 919, 1634)]   // 85 % of a 1922-pixel monitor, rounded, still one picture
    [InlineData(0, 0, 0, 0, 1, 1)]             // a minimised window still gets a picture to size against
    public void The_picture_keeps_nine_by_sixteen_as_large_as_fits(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new PixelRect(x, y, vw, vh), Letterbox.Fit(w, h));

    [Theory]
    [InlineData(270, 480, "")]                                  // exactly 9:16: nothing outside the picture
    [InlineData(1000, 480, "0,0,365,480 635,0,365,480")]        // pillar-boxed: left and right
    [InlineData(1001, 480, "0,0,365,480 635,0,366,480")]        // an odd pixel goes to the right bar
    [InlineData(270, 1000, "0,0,270,260 0,740,270,260")]        // letter-boxed: above and below
    [InlineData(500, 900, "0,0,500,5 0,894,500,6")]             // the rounding of 500 wide in 9:16
    public void The_bars_are_the_window_outside_the_picture_and_nothing_of_it(int w, int h, string expected)
    {
        var view = Letterbox.Fit(w, h);
        Span<PixelRect> bars = stackalloc PixelRect[4];
        int n = Letterbox.Bars(view, w, h, bars);
        var seen = new List<string>();
        long area = (long)view.Width * view.Height;
        for (int i = 0; i < n; i++)
        {
            var b = bars[i];
            seen.Add($"{b.X},{b.Y},{b.Width},{b.Height}");
            area += (long)b.Width * b.Height;
            // No bar reaches into the picture.
            Assert.True(b.X + b.Width <= view.X || b.X >= view.X + view.Width || b.Y + b.Height <= view.Y || b.Y >= view.Y + view.Height, seen[^1]);
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal((long)w * h, area);
    }

    [Fact]
    public void Window_pixels_map_to_screen_coordinates_from_the_pictures_bottom_left()
    {
        var view = Letterbox.Fit(1000, 480);
        Assert.Equal(new Vector2(0, 480), Letterbox.WindowToScreen(view, 365, 0));
        Assert.Equal(new Vector2(270, 0), Letterbox.WindowToScreen(view, 635, 480));
        Assert.Equal(new Vector2(-5, 240), Letterbox.WindowToScreen(view, 360, 240));
    }

    [Theory]
    [InlineData(500, 900, 1280, 1024, 390, 62)]   // the asked size, centred, bottom edge on screen
    [InlineData(1280, 1024, 1280, 1024, 0, 0)]    // exactly the monitor
    [InlineData(2000, 3000, 1280, 1024, 0, 0)]    // larger than the monitor: the title bar stays on it
    public void A_window_opens_centred_on_its_monitor(int w, int h, int mw, int mh, int x, int y) =>
        Assert.Equal((x, y), WindowPlacement.Centre(w, h, mw, mh));
    [Theory]
    // A player's window is kept at a size whose smallest labels are still about 10 pixels high.
    [InlineData(200, 200, false, 360, 640, true)]
    [InlineData(300, 1000, false, 360, 1000, true)]
    [InlineData(360, 640, false, 360, 640, false)]
    [InlineData(700, 700, false, 700, 700, false)]
    // A run that ends by itself (tests, screenshots, benches) may ask for a smaller one.
    [InlineData(180, 320, true, 180, 320, false)]
    public void A_window_opens_no_smaller_than_keeps_the_interface_readable(int w, int h, bool unattended, int ow, int oh, bool told)
    {
        var (width, height, notice) = WindowPlacement.Allowed(w, h, unattended);
        Assert.Equal((ow, oh), (width, height));
        Assert.Equal(told, notice is not null);
        if (notice is not null)
            Assert.Equal($"a window smaller than 360x640 leaves the interface unreadable; it opens at {ow}x{oh}", notice);
        Assert.Equal((360, 640), (WindowPlacement.MIN_WIDTH, WindowPlacement.MIN_HEIGHT));
    }
}
