/*
 * Checks how rectangles get their place and size: canvas scaling against a 1080 x 1920 reference,
 * anchors, pivots, size deltas, and the link between a transform's local position and its anchored
 * position. Tests build a canvas and children with the fixture's helpers, then compare sizes,
 * local positions or world corners with sums worked out from the parent's edges. No frame loop
 * runs here, so a test that changes the screen, canvas settings or camera after building calls
 * Refresh itself.
 */
using System.Numerics;
using static Shunt.Engine.Tests.UI.UiFixture;

namespace Shunt.Engine.Tests.UI;

public sealed class LayoutTests : FreshStart
{
    /// <summary>
    /// Expand takes the smaller of width / 1080 and height / 1920, so the whole reference area
    /// fits: for 1920 x 1080 that is 0.5625, and the width becomes 1920 / 0.5625 = 3413.33 units.
    /// Matching takes the width ratio at 0 and the height ratio at 1. At 0.5 it takes their
    /// geometric mean, the root of 1.7778 x 0.5625 = 1, where a plain average would give about
    /// 1.17.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasScaleMode.Expand, 0f, 1f, 1080f, 1920f)]
    [InlineData(720, 1280, CanvasScaleMode.Expand, 0f, 0.6666667f, 1080f, 1920f)]
    // A landscape desktop window keeps the full reference height and gains width.
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 0f, 0.5625f, 3413.3333f, 1920f)]
    // A taller phone keeps the full width and gains height.
    [InlineData(1080, 2400, CanvasScaleMode.Expand, 0f, 1f, 1080f, 2400f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0f, 1.7777778f, 1080f, 607.5f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.5625f, 3413.3333f, 1920f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1f, 1920f, 1080f)]
    public void Canvas_scales_the_reference_resolution_to_the_screen(int w, int h, CanvasScaleMode mode, float match, float scale, float width, float height)
    {
        Screen.SetSize(w, h);
        var canvas = Canvas();
        canvas.scaleMode = mode;
        canvas.matchWidthOrHeight = match;
        canvas.Refresh();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near.Equal(new Vector2(width, height), canvas.Size, 0.01f);
        Near.Equal(new Vector2(width, height), canvas.RectTransform.Size, 0.01f);
    }

    [Fact]
    public void Screen_canvas_maps_canvas_units_onto_screen_pixels()
    {
        Screen.SetSize(720, 1280);
        var canvas = Canvas();
        // Corner 0 is the bottom-left and corner 2 the top-right; those two are enough to fix an
        // unrotated rectangle.
        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        Near.Equal(new Vector3(0f, 0f, 0f), corners[0], 1e-3f);
        Near.Equal(new Vector3(720f, 1280f, 0f), corners[2], 1e-3f);

        // Anchor and pivot are both the top-right corner, so the position is the gap from that
        // corner: 30 and 60 units become 20 and 40 pixels.
        var button = Rect(canvas, "Button", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -60f), new Vector2(300f, 150f));
        button.GetWorldCorners(corners);
        // 1080 x 1920 units on 720 x 1280 pixels: two thirds of a pixel per unit.
        Near.Equal(new Vector3(720f - 20f - 200f, 1280f - 40f - 100f, 0f), corners[0], 1e-3f);
        Near.Equal(new Vector3(720f - 20f, 1280f - 40f, 0f), corners[2], 1e-3f);
    }

    [Fact]
    public void A_new_screen_size_keeps_anchored_positions_corners_ride_and_stretched_bars_grow()
    {
        Screen.SetSize(1080, 1920);
        var canvas = Canvas();
        var corner = Rect(canvas, "Corner", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-20f, -30f), new Vector2(100f, 50f));
        // The anchors span the canvas's width, so the size delta is added to that width: 1080 - 40
        // = 1040. Its height has a single anchor line, so 80 is the height itself.
        var bar = Rect(canvas, "Bar", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(-40f, 80f));
        var fill = Rect(bar, "Fill", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var mark = Rect(fill, "Mark", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        Near.Equal(new Vector2(1040f, 80f), bar.Size, 1e-3f);
        // Local positions count from the canvas's centre: 540 - 20 = 520 and 960 - 30 = 930.
        Near.Equal(new Vector2(520f, 930f), new Vector2(corner.Transform.LocalPosition.X, corner.Transform.LocalPosition.Y), 1e-3f);

        Screen.SetSize(1440, 1920);
        // The height ratio of 1 is still the smaller one, so the scale stays 1 and the canvas only
        // gets wider. Its right edge is now 720 from the centre, which puts the corner at 720 - 20
        // = 700.
        canvas.Refresh();

        Near.Equal(new Vector2(1440f, 1920f), canvas.Size, 1e-3f);
        Near.Equal(new Vector2(-20f, -30f), corner.AnchoredPosition, 1e-3f);
        Near.Equal(new Vector2(700f, 930f), new Vector2(corner.Transform.LocalPosition.X, corner.Transform.LocalPosition.Y), 1e-3f);
        Near.Equal(new Vector2(1400f, 80f), bar.Size, 1e-3f);
        Near.Equal(new Vector2(0f, 10f), bar.AnchoredPosition, 1e-3f);
        Near.Equal(new Vector2(1400f, 80f), fill.Size, 1e-3f);
        // The fill's pivot is on its left edge and the bar's is at its middle, so the fill sits
        // half of 1400 to the left.
        Near.Equal(new Vector2(-700f, 40f), new Vector2(fill.Transform.LocalPosition.X, fill.Transform.LocalPosition.Y), 1e-3f);
        // The mark on the fill's right edge moved with the grown fill, three levels down.
        Span<Vector3> corners = stackalloc Vector3[4];
        mark.GetWorldCorners(corners);
        Near.Equal(new Vector3(1440f - 20f - 5f, 10f + 40f - 5f, 0f), corners[0], 1e-3f);
    }

    [Fact]
    public void Anchored_position_follows_the_transform_and_layout_setters_keep_it()
    {
        var canvas = Canvas();
        var panel = Rect(canvas, "Panel", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(100f, 200f), new Vector2(400f, 300f));
        var child = Rect(panel, "Child", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(50f, -50f), new Vector2(20f, 20f));
        // The child's anchor is the panel's top-left corner, (0, 300) from the pivot; adding (50,
        // -50) gives (50, 250).
        Near.Equal(new Vector3(50f, 250f, 0f), child.Transform.LocalPosition, 1e-3f);

        // A direct move of the transform (an arrow placed at a converted point) is an anchored move.
        child.Transform.LocalPosition = new Vector3(60f, 240f, 7f);
        Near.Equal(new Vector2(60f, -60f), child.AnchoredPosition, 1e-3f);
        Near.Equal(new Vector3(60f, -60f, 7f), child.AnchoredPosition3D, 1e-3f);

        // A pivot moved to the middle shifts the parent's local frame; the child keeps its anchored place.
        panel.Pivot = new Vector2(0.5f, 0.5f);
        Near.Equal(new Vector2(100f, 200f), panel.AnchoredPosition, 1e-3f);
        Near.Equal(new Vector2(60f, -60f), child.AnchoredPosition, 1e-3f);
        // Seen from the new pivot the anchor is at (-200, 150), and adding (60, -60) gives (-140,
        // 90). The depth of 7 is kept.
        Near.Equal(new Vector3(60f - 200f, 240f - 150f, 7f), child.Transform.LocalPosition, 1e-3f);
        Assert.Equal(new Rect(-200f, -150f, 400f, 300f), panel.Rect);

        // Axis 0 is the width. The panel grows about its middle pivot, so its left edge, and the
        // child anchored there, moves from -200 to -300.
        panel.SetSizeWithCurrentAnchors(0, 600f);
        Near.Equal(new Vector2(600f, 300f), panel.SizeDelta, 1e-3f);
        Near.Equal(new Vector3(60f - 300f, 240f - 150f, 7f), child.Transform.LocalPosition, 1e-3f);
    }

    [Fact]
    public void Prefab_position_is_the_anchored_position_and_live_clones_keep_their_local_place()
    {
        var canvas = Canvas();
        var template = GameObject.CreateTemplate("Item");
        template.AddComponent<RectTransform>();
        var rt = template.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(0f, 0f);
        rt.Pivot = new Vector2(0f, 0f);
        template.Transform.LocalPosition = new Vector3(10f, 20f, 3f);
        // With no parent there is no anchor offset, so the local position reads back directly as
        // the anchored one.
        Assert.Equal(new Vector2(10f, 20f), rt.AnchoredPosition);

        var item = EngineObject.Instantiate(template, canvas.Transform).GetComponent<RectTransform>()!;
        Near.Equal(new Vector2(10f, 20f), item.AnchoredPosition, 1e-3f);
        // Under the canvas the anchored position is kept and the local one is worked out anew,
        // from an anchor at (-540, -960).
        Near.Equal(new Vector3(-540f + 10f, -960f + 20f, 3f), item.Transform.LocalPosition, 1e-3f);

        var copy = EngineObject.Instantiate(item.GameObject, canvas.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(item.Transform.LocalPosition, copy.Transform.LocalPosition);
        Near.Equal(new Vector2(10f, 20f), copy.AnchoredPosition, 1e-3f);
    }

    [Fact]
    public void Camera_canvas_fills_the_camera_view_on_its_plane()
    {
        Screen.SetSize(720, 1280);
        var cam = UiCamera(orthographicSize: 5f);
        var canvas = Canvas(camera: cam);
        canvas.planeDistance = 10f;
        canvas.Refresh();

        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        // The orthographic size is half the view's height, so half the width is 5 x 720 / 1280 =
        // 2.8125.
        float halfW = 5f * 720f / 1280f;
        // The canvas plane lies 10 in front of a camera at z = -50, hence -40.
        Near.Equal(new Vector3(-halfW, -5f, -40f), corners[0], 1e-3f);
        Near.Equal(new Vector3(halfW, 5f, -40f), corners[2], 1e-3f);
        Assert.Equal(10f / 1920f, canvas.WorldUnitsPerCanvasUnit, 6);

        // The canvas follows its camera.
        cam.Transform.LocalPosition = new Vector3(3f, 0f, -50f);
        canvas.Refresh();
        canvas.RectTransform.GetWorldCorners(corners);
        Near.Equal(new Vector3(3f - halfW, -5f, -40f), corners[0], 1e-3f);
    }

    /// <summary>
    /// The NaN row matters because NaN fails ordinary comparisons and could slip through a clamp
    /// made of them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.25f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_as_it_is_set(float value, float expected)
    {
        var canvas = Canvas();
        var image = Image(canvas, "Bar", Vector2.Zero, new Vector2(100f, 10f));
        // Starts full, so a row that expects 0 cannot pass on a value that was never stored.
        image.FillAmount = 1f;
        image.FillAmount = value;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void A_graphic_without_a_rect_transform_is_refused_when_it_wakes()
    {
        var go = new GameObject("Loose");
        // The exception has to come out of AddComponent itself and name both the object and the
        // component it lacks.
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<Image>());
        Assert.Contains("'Loose'", e.Message);
        Assert.Contains("RectTransform", e.Message);
    }
}
