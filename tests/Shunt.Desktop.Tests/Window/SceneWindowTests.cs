using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests.Window;

/// <summary>
/// Runs the executable on the test scenes under a display, takes a screenshot and checks its
/// pixels against where the engine's own camera maths put things.
/// </summary>
public sealed class SceneWindowTests : FreshStart
{
    private const int WIDTH = 270, HEIGHT = 480;
    private readonly string _out = Path.Combine(Path.GetTempPath(), "shunt-window-" + Guid.NewGuid().ToString("N"));

    public SceneWindowTests()
    {
        Directory.CreateDirectory(_out);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_out, recursive: true);
    }

    /// <summary>Screenshot of a scene after a few frames, and the same scene opened here for its geometry.</summary>
    private (PngImage Shot, GameObject Scene) Shoot(string scene)
    {
        string png = Path.Combine(_out, scene + ".png");
        var result = HostProcess.Run(Display.Name,
            "--scene", Path.Combine(HostProcess.ScenesDir, scene + ".prefab.json"),
            "--size", $"{WIDTH}x{HEIGHT}", "--frames", "3", "--fixed-dt", "0.0125",
            "--screenshot", png, "--data-dir", _out);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var shot = PngImage.Load(png);
        Assert.Equal((WIDTH, HEIGHT), (shot.Width, shot.Height));

        Resources.SetRoot(HostProcess.ScenesDir);
        Screen.SetSize(WIDTH, HEIGHT);
        return (shot, EngineObject.Instantiate(Resources.Load<GameObject>(scene)!));
    }

    private static Vector2 Project(GameObject scene, string path, Vector3 local = default)
    {
        var t = scene.Transform.Find(path)!;
        var p = Camera.Main!.WorldToScreenPoint(t.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    private static (byte R, byte G, byte B, byte A) Pixel(PngImage shot, Vector2 at) => shot.AtScreen(at.X, at.Y);

    private static void AssertColor(PngImage shot, Vector2 at, string expected)
    {
        var (r, g, b, _) = shot.AtScreen(at.X, at.Y);
        string seen = (r, g, b) switch
        {
            _ when r > 200 && g > 200 && b > 200 => "white",
            _ when r > 150 && g < 90 && b < 90 => "red",
            _ when g > 140 && r < 90 && b < 120 => "green",
            _ when b > 170 && r < 90 && g < 130 => "blue",
            _ => $"#{r:X2}{g:X2}{b:X2}",
        };
        Assert.True(seen == expected, $"at screen ({at.X:0}, {at.Y:0}) expected {expected}, found {seen} (#{r:X2}{g:X2}{b:X2})");
    }

    [WindowFact]
    public void Boxes_appear_where_the_camera_projects_them_nearer_in_front_and_unmirrored()
    {
        var (shot, scene) = Shoot("Boxes");

        AssertColor(shot, Project(scene, "Red Box"), "red");
        AssertColor(shot, new Vector2(4, 4), "white");
        AssertColor(shot, new Vector2(WIDTH - 4, HEIGHT - 4), "white");
        // Where red and green overlap the nearer red wins; the far corner of green shows alone.
        AssertColor(shot, Project(scene, "Green Box", new Vector3(-0.3f, 0.3f, 0)), "red");
        AssertColor(shot, Project(scene, "Green Box", new Vector3(0.4f, -0.4f, 0)), "green");
        // The bar turned +30° about Z: its right end rises; the same point mirrored in X is empty.
        var end = Project(scene, "Blue Bar", new Vector3(0.4f, 0, 0));
        var centre = Project(scene, "Blue Bar");
        AssertColor(shot, end, "blue");
        AssertColor(shot, new Vector2(2 * centre.X - end.X, end.Y), "white");
        // Lit from above on the left: the sphere's upper-left is brighter than its lower-right.
        var upperLeft = Pixel(shot, Project(scene, "Lit Sphere", new Vector3(-0.25f, 0.25f, 0)));
        var lowerRight = Pixel(shot, Project(scene, "Lit Sphere", new Vector3(0.25f, -0.25f, 0)));
        Assert.True(upperLeft.R > lowerRight.R + 30, $"upper-left {upperLeft.R} should be brighter than lower-right {lowerRight.R}");
        Assert.True(lowerRight.R < 200, "the sphere's shaded side is drawn");
        // The box is turned to show its top, which faces the light; drawn inside out, the dark
        // underside would show there instead.
        var box = scene.Transform.Find("Lit Box")!;
        Assert.True(box.TransformDirection(Vector3.UnitY).Z < 0f, "the scene shows the box's top");
        var top = Pixel(shot, Project(scene, "Lit Box", new Vector3(0, 0.5f, 0)));
        var front = Pixel(shot, Project(scene, "Lit Box", new Vector3(0, 0, -0.5f)));
        Assert.True(top.R > 215 && front.R < 180 && front.R > 60, $"top {top.R} should be bright and the front {front.R} in shade");
    }

    [WindowFact]
    public void A_cut_plane_hides_what_lies_within_its_radius_on_its_normal_side()
    {
        var (shot, scene) = Shoot("CutPlane");

        AssertColor(shot, Project(scene, "Cut Box", new Vector3(-0.25f, 0, 0)), "green");
        AssertColor(shot, Project(scene, "Cut Box", new Vector3(0.25f, 0, 0)), "white");
        AssertColor(shot, Project(scene, "Cut Box", new Vector3(0.45f, -0.45f, 0)), "white");
        // Out of the plane's reach, the upper box keeps its right half.
        AssertColor(shot, Project(scene, "Whole Box", new Vector3(0.25f, 0, 0)), "green");
        AssertColor(shot, Project(scene, "Whole Box", new Vector3(-0.25f, 0, 0)), "green");
    }

    [WindowFact]
    public void A_model_file_draws_each_submesh_with_its_slot_and_unmirrored()
    {
        var (shot, scene) = Shoot("Model");

        // The file's +X panel ("Paint", slot 0, red) is the engine's -X: left of centre from behind.
        AssertColor(shot, Project(scene, "Panels", new Vector3(-0.6f, 0, 0)), "red");
        AssertColor(shot, Project(scene, "Panels", new Vector3(0.6f, 0, 0)), "blue");
        AssertColor(shot, Project(scene, "Panels"), "white");
    }
}
