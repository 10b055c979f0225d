/*
 * Checks PngDecoder against PngEncoder on noise from a fixed seed, and its refusal of bytes that
 * do not begin with the PNG signature.
 */
namespace Shunt.Authoring.Tests.Icons;

public class PngDecoderTests
{
    [Fact]
    public void A_picture_written_by_the_encoder_reads_back_pixel_for_pixel()
    {
        var rgba = new byte[7 * 5 * 4];
        new Random(7).NextBytes(rgba);

        var (w, h, back) = PngDecoder.Decode(PngEncoder.Encode(7, 5, rgba), "x.png");

        Assert.Equal((7, 5), (w, h));
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused_by_name()
    {
        // Eight bytes, as long as the PNG signature, so it is the content that is refused and not
        // the length.
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a.."u8.ToArray(), "shot.png"));

        Assert.Equal("shot.png: not a PNG file (no PNG signature)", e.Message);
    }
}
