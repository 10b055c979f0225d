/*
 * Checks that the conversions between screen points and UI elements undo each other, and that they
 * report failure when no answer exists. Each test starts from Build, which fixes the screen size
 * and yields a canvas with no camera, an orthographic one or a perspective one. The same camera,
 * null included, must then go to every conversion call, since it decides how a pixel becomes a
 * ray.
 */
using System.Numerics;
using static Shunt.Engine.Tests.UI.UiFixture;

namespace Shunt.Engine.Tests.UI;

public sealed class ScreenPointTests : FreshStart
{
    public enum View { Screen, Orthographic, Perspective }

    private static (Canvas Canvas, Camera? Camera) Build(View view)
    {
        // The size is set before the canvas exists, because the canvas is laid out against it.
        Screen.SetSize(720, 1280);
        Camera? cam = view == View.Screen ? null : UiCamera(orthographic: view == View.Orthographic);
        if (cam is not null)
            cam.Transform.LocalRotation = Rotations.FromEuler(0f, 15f, 0f);
        var canvas = Canvas(camera: cam);
        canvas.planeDistance = 20f;
        // The fixture already refreshed this canvas before planeDistance was changed, so a second
        // refresh is needed to lay it out with the new distance.
        canvas.Refresh();
        return (canvas, cam);
    }

    [Theory]
    [InlineData(View.Screen)]
    [InlineData(View.Orthographic)]
    [InlineData(View.Perspective)]
    public void Local_points_of_a_turned_and_scaled_element_round_trip_through_the_screen(View view)
    {
        var (canvas, cam) = Build(view);
        var parent = Rect(canvas, "Parent", new Vector2(120f, -300f), new Vector2(500f, 400f));
        parent.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 30f);
        parent.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
        var item = Rect(parent, "Item", new Vector2(40f, 25f), new Vector2(100f, 60f));
        item.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, -75f);

        // The item is 100 x 60 about its centre, so it spans -50..50 by -30..30. The first three
        // points lie inside, two of them one unit from a corner, and the last lies well outside;
        // conversion must work for all four, while the containment check below must tell them
        // apart.
        foreach (var local in new[] { Vector2.Zero, new Vector2(-49f, -29f), new Vector2(49f, 29f), new Vector2(200f, -400f) })
        {
            var world = item.Transform.TransformPoint(new Vector3(local, 0f));
            var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(item, screen, cam, out var back));
            Near.Equal(local, back, 0.02f);
            Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(item, screen, cam, out var worldBack));
            // World units differ in size between the views, so the tolerance is given in canvas
            // units and scaled.
            Near.Equal(world, worldBack, 0.02f * canvas.WorldUnitsPerCanvasUnit * 4f);
            Assert.Equal(item.Rect.Contains(local), RectTransformUtility.RectangleContainsScreenPoint(item, screen, cam));
        }
    }

    [Theory]
    [InlineData(View.Screen)]
    [InlineData(View.Orthographic)]
    [InlineData(View.Perspective)]
    public void A_screen_point_lands_in_the_parent_space_an_arrow_is_placed_in(View view)
    {
        var (canvas, cam) = Build(view);
        var tipRoot = Rect(canvas, "TipRoot", new Vector2(-100f, 200f), new Vector2(800f, 800f));
        var arrow = Rect(tipRoot, "Arrow", Vector2.Zero, new Vector2(50f, 50f));
        var screen = new Vector2(500f, 300f);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(tipRoot, screen, cam, out var local));
        // The arrow is anchored at its parent's centre pivot, so a point in tipRoot's space serves
        // directly as its local position.
        arrow.Transform.LocalPosition = new Vector3(local, 0f);

        Near.Equal(screen, RectTransformUtility.WorldToScreenPoint(cam, arrow.Transform.Position), 0.05f);
    }

    [Fact]
    public void Conversion_fails_when_the_ray_misses_the_plane()
    {
        var (canvas, cam) = Build(View.Perspective);
        var item = Rect(canvas, "Item", Vector2.Zero, new Vector2(100f, 100f));

        // Turned edge-on to the camera: every ray runs along the plane.
        item.Transform.Rotation = cam!.Transform.Rotation * Rotations.FromEuler(0f, 90f, 0f);
        // (360, 640) is the centre of the 720 x 1280 screen, so the ray follows the camera's
        // forward axis, which lies within the turned plane.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(item, new Vector2(360f, 640f), cam, out _));

        // Behind a perspective camera.
        item.Transform.Rotation = cam.Transform.Rotation;
        item.Transform.Position = cam.Transform.Position - cam.Transform.Forward * 5f;
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(item, new Vector2(360f, 640f), cam, out _));

        // Scaled flat.
        item.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 5f;
        // Position and rotation are valid again here, leaving the zero x scale as the sole cause
        // of failure: a flattened axis cannot be inverted into a local x.
        item.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(item, new Vector2(360f, 640f), cam, out _));
    }
}
