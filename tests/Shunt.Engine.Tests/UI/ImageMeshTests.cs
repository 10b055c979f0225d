/*
 * Checks the triangles an image produces when simple, sliced or filled, and the rectangle it draws
 * in when it keeps its sprite's aspect. Each test configures the same 200 x 100 image, lets
 * PopulateMesh write into a shared list and reads that list as separate triangles of three
 * vertices. Area and Covers judge the shape however it was cut up, and a few vertices are compared
 * exactly for their texture coordinates.
 */
using System.Numerics;
using static Shunt.Engine.Tests.UI.UiFixture;

namespace Shunt.Engine.Tests.UI;

public sealed class ImageMeshTests : FreshStart
{
    private readonly Image _image;
    private readonly List<UIVertex> _mesh = new();

    public ImageMeshTests()
    {
        var canvas = Canvas();
        // A 200 x 100 rectangle from (0, 0): normalised points are (x / 200, y / 100).
        var rt = Rect(canvas, "Image", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(200f, 100f));
        _image = rt.GameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Sums half the absolute cross product of each triangle, so winding does not matter, while
    /// overlapping triangles count twice and show up as too much area. For (0, 0), (200, 0), (200,
    /// 100) that is 200 x 100 x 0.5 = 10000. The vertex count must be a multiple of three.
    /// </summary>
    private static float Area(List<UIVertex> mesh)
    {
        float sum = 0f;
        for (int i = 0; i < mesh.Count; i += 3)
        {
            var a = mesh[i].Position;
            var b = mesh[i + 1].Position;
            var c = mesh[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    /// <summary>
    /// A point lies in a triangle when the three cross products do not mix signs, which works for
    /// either winding. Zero counts as neither sign, so a point on an edge is covered.
    /// </summary>
    private static bool Covers(List<UIVertex> mesh, Vector2 p)
    {
        for (int i = 0; i < mesh.Count; i += 3)
        {
            var a = mesh[i].Position;
            var b = mesh[i + 1].Position;
            var c = mesh[i + 2].Position;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos))
                return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 At(float nx, float ny) => new(nx * 200f, ny * 100f);

    /// <summary>
    /// Radial sweeps are measured in the normalised square, not in true angles. Radial360 with
    /// origin 0 starts at the bottom centre; clockwise by 0.125 is 45 degrees there and ends at the
    /// bottom-left corner. The triangle (100, 50), (100, 0), (0, 0) has area 2500, which is 0.125 x
    /// 20000.
    /// </summary>
    [Theory]
    // method, origin, clockwise, amount, covered fraction, a point inside, a point outside (normalised)
    [InlineData(FillMethod.Horizontal, 0, true, 0.3f, 0.3f, 0.25f, 0.5f, 0.35f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.3f, 0.3f, 0.75f, 0.5f, 0.65f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, true, 0.6f, 0.6f, 0.5f, 0.55f, 0.5f, 0.65f)]
    [InlineData(FillMethod.Vertical, 1, true, 0.6f, 0.6f, 0.5f, 0.45f, 0.5f, 0.35f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.125f, 0.125f, 0.3f, 0.1f, 0.7f, 0.1f)]
    [InlineData(FillMethod.Radial360, 0, false, 0.125f, 0.125f, 0.7f, 0.1f, 0.3f, 0.1f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.5f, 0.5f, 0.1f, 0.9f, 0.9f, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, true, 0.25f, 0.25f, 0.9f, 0.9f, 0.1f, 0.9f)]
    [InlineData(FillMethod.Radial360, 1, true, 0.75f, 0.75f, 0.1f, 0.5f, 0.9f, 0.9f)]
    [InlineData(FillMethod.Radial360, 0, true, 1f, 1f, 0.99f, 0.01f, -1f, -1f)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 0.5f, 0.2f, 0.8f, 0.8f, 0.8f)]
    [InlineData(FillMethod.Radial180, 2, false, 0.5f, 0.5f, 0.2f, 0.2f, 0.8f, 0.2f)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 0.5f, 0.2f, 0.8f, 0.8f, 0.2f)]
    [InlineData(FillMethod.Radial90, 2, false, 0.5f, 0.5f, 0.2f, 0.8f, 0.8f, 0.2f)]
    [InlineData(FillMethod.Radial90, 0, true, 1f, 1f, 0.99f, 0.01f, -1f, -1f)]
    public void Filled_images_cover_the_fraction_their_method_and_origin_name(FillMethod method, int origin, bool clockwise, float amount, float fraction, float inX, float inY, float outX, float outY)
    {
        _image.type = ImageType.Filled;
        _image.fillMethod = method;
        _image.fillOrigin = origin;
        _image.fillClockwise = clockwise;
        _image.FillAmount = amount;
        _image.PopulateMesh(_mesh);

        Assert.Equal(0, _mesh.Count % 3);
        Assert.Equal(fraction * 20000f, Area(_mesh), 1);
        Assert.True(Covers(_mesh, At(inX, inY)), "the filled part should cover the inside point");
        // A full fill leaves no outside point, so those rows pass -1 to skip this check.
        if (outX >= 0f)
            Assert.False(Covers(_mesh, At(outX, outY)), "the fill should not reach the outside point");
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_simple_image_is_one_quad_sampling_v_downwards()
    {
        _image.type = ImageType.Filled;
        _image.FillAmount = 0f;
        _image.PopulateMesh(_mesh);
        Assert.Empty(_mesh);

        _image.type = ImageType.Simple;
        _image.PopulateMesh(_mesh);
        Assert.Equal(6, _mesh.Count);
        Assert.Equal(20000f, Area(_mesh), 1);
        // Positions count upwards and v counts downwards, so the bottom-left vertex samples v = 1
        // and the top-right one v = 0.
        Assert.Equal(new UIVertex(Vector2.Zero, new Vector2(0f, 1f)), _mesh[0]);
        Assert.Equal(new UIVertex(new Vector2(200f, 100f), new Vector2(1f, 0f)), _mesh[2]);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_shrink_them_only_when_the_rectangle_is_too_small()
    {
        var texture = new Texture2D("UI/Panel", "/none/Panel.png", 128, 64);
        // The sprite is the right half of the texture: its left edge is at u = 64 / 128 = 0.5 and
        // its 16-pixel left border ends at 80 / 128 = 0.625.
        _image.sprite = new Sprite("panel", texture, new Rect(64f, 0f, 64f, 64f), new Vector2(0.5f), new Vector4(16f, 8f, 16f, 8f));
        _image.type = ImageType.Sliced;
        _image.PopulateMesh(_mesh);

        Assert.Equal(9 * 6, _mesh.Count);
        Assert.Equal(20000f, Area(_mesh), 1);
        // Bottom-left cell: 16 x 8 units sampling the sprite's bottom-left 16 x 8 pixels (v down).
        Assert.Equal(new UIVertex(Vector2.Zero, new Vector2(0.5f, 1f)), _mesh[0]);
        // The bottom border is 8 of 64 rows high, so its upper edge is at v = (64 - 8) / 64.
        Assert.Equal(new UIVertex(new Vector2(16f, 8f), new Vector2(0.625f, 56f / 64f)), _mesh[2]);

        _image.RectTransform.SizeDelta = new Vector2(20f, 100f);
        // PopulateMesh empties the list before filling it; otherwise the count below would be 54 +
        // 36.
        _image.PopulateMesh(_mesh);
        // 32 units of side borders on a 20-unit rectangle: each border gets 10, the middle column vanishes.
        Assert.Equal(6 * 6, _mesh.Count);
        Assert.Equal(2000f, Area(_mesh), 1);
        // The bottom border is still 8 high, so only the axis that is too short shrinks.
        Assert.Contains(_mesh, v => v.Position == new Vector2(10f, 8f));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_centred_in_the_rectangle()
    {
        var texture = new Texture2D("UI/Icon", "/none/Icon.png", 50, 50);
        _image.sprite = Sprite.Whole(texture);
        _image.preserveAspect = true;
        // The 50 x 50 sprite grows by the smaller of 200 / 50 and 100 / 50, so to 100 x 100, and
        // the spare 100 units of width are split 50 to each side.
        Assert.Equal(new Rect(50f, 0f, 100f, 100f), _image.DrawRect);
        _image.PopulateMesh(_mesh);
        Assert.Equal(10000f, Area(_mesh), 1);
    }
}
