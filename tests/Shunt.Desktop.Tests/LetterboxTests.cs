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
}
