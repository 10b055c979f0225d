namespace Shunt.Authoring.Tests.Levels;

public class SheetCommandTests
{
    private static (int, int, byte[]) Solid(byte r, byte g, byte b)
    {
        var rgba = new byte[SheetCommand.SHOT_WIDTH * SheetCommand.SHOT_HEIGHT * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        return (SheetCommand.SHOT_WIDTH, SheetCommand.SHOT_HEIGHT, rgba);
    }

    [Fact]
    public void Pictures_are_shrunk_into_rows_in_level_order()
    {
        var shots = new List<(int, string, (int, int, byte[]))>
        {
            (1, "Corner dioramas with a very long family name", Solid(255, 0, 0)),
            (2, "", Solid(0, 255, 0)),
            (3, "Loops", Solid(0, 0, 255)),
        };

        var (width, height, rgba) = PngDecoder.Decode(SheetCommand.Tile(shots, shrink: 3, columns: 2), "sheet.png");

        // Two pictures of 180 x 320 a row, 8 px apart and around, each under a label 26 px high.
        Assert.Equal((8 + 2 * 188, 8 + 2 * (320 + 26 + 8)), (width, height));
        (byte, byte, byte) At(int x, int y) => (rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);
        Assert.Equal((255, 0, 0), At(8 + 90, 8 + 26 + 160));
        Assert.Equal((0, 255, 0), At(8 + 188 + 90, 8 + 26 + 160));
        Assert.Equal((0, 0, 255), At(8 + 90, 8 + 354 + 26 + 160));
        // The long family name stops at its picture's edge: past level 2's own "2" its label row is bare.
        for (int y = 8; y < 8 + 26; y++)
        {
            for (int x = 8 + 188 + 20; x < width; x++)
                Assert.Equal((36, 40, 48), At(x, y));
        }
    }
}
