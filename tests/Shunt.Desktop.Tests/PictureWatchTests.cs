/*
 * Drives a PictureWatch through frames of a small scene and checks two answers: whether a frame
 * must be drawn at all, and which area of the view it must cover. The constructor builds a camera,
 * two boxes and a silent particle burst, and each test calls Changed once per frame. That call
 * also makes the watch remember the frame, so the order and number of calls matter. Tests
 * therefore begin with a frame that reports a change and mostly follow it with one that does not,
 * before altering the scene. The placement tests spread the scene out with SpreadOut, then compare
 * projected world points with the watch's Area and Whole.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

/// <summary>
/// Whether the host may show the kept 3D picture again: only when nothing drawn has changed since
/// the last frame. Each case changes one thing by as little as a picture can show.
/// </summary>
public sealed class PictureWatchTests : FreshStart
{
    private const int W = 540, H = 960;

    private readonly PictureWatch _watch = new();
    private readonly Camera _camera;
    private readonly MeshRenderer _carriage;
    private readonly MeshRenderer _tree;
    /// <summary>
    /// Shared by the carriage and the rocks some tests add, so a change of its colour reaches each
    /// renderer holding it.
    /// </summary>
    private readonly Material _paint = new() { Name = "Paint" };
    private readonly ParticleBurst _smoke;

    public PictureWatchTests()
    {
        var eye = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        _camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 20, -20);
        eye.Transform.LookAt(Vector3.Zero);
        _carriage = Box("Carriage", new Vector3(2, 0, 0), _paint);
        _tree = Box("Tree", new Vector3(-2, 0, 0), new Material { Name = "Leaves" });
        _smoke = new GameObject("Smoke").AddComponent<ParticleBurst>();
        // Live particles make a frame count as changed, so the burst has to stay silent until a
        // test calls Play; otherwise the quiet second frame would fail.
        _smoke.playOnEnable = false;
    }

    private static MeshRenderer Box(string name, Vector3 at, Material material)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Box;
        r.sharedMaterials = [material];
        r.Transform.Position = at;
        return r;
    }

    /// <summary>
    /// Stands for one frame. Calling it moves the watch on: asking twice with nothing altered
    /// between gives true and then false, so never add an extra call just to inspect the state.
    /// </summary>
    private bool Changed(int width = W, int height = H) =>
        _watch.Changed(World.Current, World.Current.MainCamera, width, height, World.Current.ParticleBursts);

    /// <summary>
    /// Each name must match a case in the theory's switch; one without a case ends in the
    /// ArgumentException there instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "a move of a thousandth", "a turn", "a scale", "a material's colour", "another material",
        "another mesh", "another layer", "a renderer added", "a renderer gone", "a renderer switched off", "an object switched off",
        "the camera moved", "the camera's lens", "the sky", "a cut plane", "the view's size",
    ];

    [Fact]
    public void Renderers_that_go_and_come_are_watched_without_garbage_once_warm()
    {
        Assert.True(Changed());
        long allocated = 0;
        for (int cycle = 0; cycle < 6; cycle++)
        {
            // A carriage lifted away and one put back: a renderer the watch has never seen.
            var rock = Box("Rock", new Vector3(0, 0, 5), _paint);
            // Counting starts after the rock is made, so only the watch's own work is measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool came = Changed();
            long between = GC.GetAllocatedBytesForCurrentThread();
            EngineObject.Destroy(rock.GameObject);
            // Read again after Destroy, which leaves the cost of destroying the rock out of the
            // sum.
            long afterDestroy = GC.GetAllocatedBytesForCurrentThread();
            bool went = Changed();
            // The first two cycles may allocate while buffers grow; cycles 2 to 5 are summed and
            // must come to zero bytes.
            if (cycle >= 2)
                allocated += (between - before) + (GC.GetAllocatedBytesForCurrentThread() - afterDestroy);
            // The message string is built even when the assertion holds, so this has to stay after
            // the last reading of the counter.
            Assert.True(came && went, $"cycle {cycle}: a renderer that came or went was not seen");
        }
        Assert.Equal(0, allocated);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_what_is_drawn_is_seen_in_the_next_frame_and_only_then(string change)
    {
        // The first frame is new to the watch and the second shows it at rest. Without this pair,
        // a true after the change could merely be the first frame's answer.
        Assert.True(Changed());
        Assert.False(Changed());
        int width = W;
        switch (change)
        {
            case "a move of a thousandth": _carriage.Transform.Position += new Vector3(0.001f, 0, 0); break;
            // The angle is in radians: 0.001 is about 0.06 degrees.
            case "a turn": _carriage.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f); break;
            case "a scale": _tree.Transform.LocalScale = new Vector3(1f, 1.001f, 1f); break;
            case "a material's colour": _paint.color = new Color(1f, 0.999f, 1f, 1f); break;
            // The new material has the same name and an equally untouched colour, so the watch has
            // to notice the different instance.
            case "another material": _carriage.sharedMaterials = [new Material { Name = "Paint" }]; break;
            case "another mesh": _tree.primitive = PrimitiveType.Sphere; break;
            case "another layer": _tree.GameObject.Layer = 3; break;
            case "a renderer added": Box("Rock", new Vector3(0, 0, 5), _paint); break;
            case "a renderer gone": EngineObject.Destroy(_tree.GameObject); break;
            case "a renderer switched off": _tree.Enabled = false; break;
            case "an object switched off": _tree.GameObject.SetActive(false); break;
            case "the camera moved": _camera.Transform.Position += new Vector3(0, 0.001f, 0); break;
            case "the camera's lens": _camera.fieldOfView += 0.01f; break;
            case "the sky": _camera.backgroundColor = new Color(0.5f, 0.5f, 0.501f, 1f); break;
            case "a cut plane": Shader.SetGlobalInt("_PlaneCount", 1); break;
            case "the view's size": width = W - 1; break;
            default: throw new ArgumentException(change);
        }
        // Both closing calls pass the same width. With 539 here and 540 in the next call, the
        // second would be a change of size by itself.
        Assert.True(Changed(width), $"{change}: the kept picture would be shown stale");
        Assert.False(Changed(width), $"{change}: seen again in the frame after, although nothing changed since");
    }

    [Fact]
    public void Live_particles_draw_every_frame_and_the_frame_after_the_last_one_clears_them()
    {
        Assert.True(Changed());
        Assert.False(Changed());
        _smoke.lifetime = 0.1f;
        // Without randomness each particle lives exactly 0.1 s: the 0.0125 s step leaves them
        // alive, and the later step of 1 s outlives them all.
        _smoke.lifetimeRandomness = 0f;
        _smoke.Play();
        _smoke.Simulate(0.0125f);
        Assert.True(_smoke.ParticleCount > 0);
        Assert.True(Changed());
        Assert.True(Changed(), "particles standing still in a frame are still drawn by frame time");
        _smoke.Simulate(1f);
        Assert.Equal(0, _smoke.ParticleCount);
        // No particle is left to see by now, so the answer can only come from the watch
        // remembering that the frame before had some.
        Assert.True(Changed(), "the frame the last particle died in must clear it from the picture");
        Assert.False(Changed());
    }

    // Where the picture can differ: a board under everything (the ground the shadows lie on), the
    // carriage on one side of the view and the tree well away from it, so a local change must
    // leave the tree's place out.
    private MeshRenderer SpreadOut(bool perspective)
    {
        // The screen gets the size that Changed is given, because OnScreen's pixels are compared
        // directly with the watch's area.
        Screen.SetSize(W, H);
        _camera.orthographic = !perspective;
        _camera.orthographicSize = 12f;
        _camera.fieldOfView = 50f;
        // A unit box scaled to 0.2 high and centred at -0.6 has its top at -0.5, which is why the
        // shadow corner is later checked at -0.49, just above it.
        var board = Box("Board", new Vector3(0, -0.6f, 0), new Material { Name = "Grass" });
        board.Transform.LocalScale = new Vector3(20f, 0.2f, 20f);
        _carriage.Transform.Position = new Vector3(4, 0, 5);
        _tree.Transform.Position = new Vector3(-5, 0, 0);
        return board;
    }

    /// <summary>A world point in the view's pixels, top-left origin, as the watch reports its area.</summary>
    private Vector2 OnScreen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        // The camera counts Y from the bottom and the area from the top: a point 900 up in a view
        // 960 high becomes 60.
        return new Vector2(p.X, H - p.Y);
    }

    private void AssertHolds(Vector3 world, string what)
    {
        var a = _watch.Area;
        var p = OnScreen(world);
        // The left and top edges belong to the area, the right and bottom ones do not: an area
        // from 0 with width 540 holds 539.9 but not 540.
        Assert.True(p.X >= a.X && p.X < a.X + a.Width && p.Y >= a.Y && p.Y < a.Y + a.Height, $"{what} at {p} lies outside the redrawn area {a}");
    }

    private void AssertLeavesOut(Vector3 world, string what)
    {
        var a = _watch.Area;
        var p = OnScreen(world);
        Assert.False(p.X >= a.X && p.X < a.X + a.Width && p.Y >= a.Y && p.Y < a.Y + a.Height, $"{what} at {p} is inside the redrawn area {a}: the area is not local");
    }

    public static TheoryData<string, bool> LocalChanges()
    {
        var data = new TheoryData<string, bool>();
        foreach (var change in new[] { "a move far", "a renderer added", "a renderer gone", "a material's colour", "a particle burst", "the frame after the last particle" })
        {
            // Six changes in two projections make twelve cases; false is the orthographic one.
            data.Add(change, false);
            data.Add(change, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LocalChanges))]
    public void A_local_change_is_redrawn_where_it_was_and_where_it_is_and_nowhere_far(string change, bool perspective)
    {
        SpreadOut(perspective);
        Assert.True(Changed());
        Assert.True(_watch.Whole, "the first frame draws the whole picture");
        Assert.False(Changed());
        // Taken before the switch, since a case may move or destroy the carriage.
        var old = _carriage.Transform.Position;
        var at = new Vector3(4, 0, -5);
        switch (change)
        {
            case "a move far": _carriage.Transform.Position = at; break;
            case "a renderer added": Box("Rock", at, _paint); break;
            case "a renderer gone": EngineObject.Destroy(_carriage.GameObject); at = old; break;
            // Only the carriage wears this paint here, so the colour change has a single place,
            // the carriage's own.
            case "a material's colour": _paint.color = new Color(1f, 0.5f, 1f, 1f); at = old; break;
            case "a particle burst":
            case "the frame after the last particle":
                _smoke.Transform.Position = at;
                _smoke.lifetime = 0.1f;
                _smoke.lifetimeRandomness = 0f;
                _smoke.Play();
                _smoke.Simulate(0.0125f);
                Assert.True(_smoke.ParticleCount > 0);
                // The burst must first be seen in a frame of its own. Then the particles die, and
                // the shared assertions below look at the frame that clears them, at the place
                // where they were.
                if (change == "the frame after the last particle")
                {
                    Assert.True(Changed());
                    _smoke.Simulate(1f);
                    Assert.Equal(0, _smoke.ParticleCount);
                }
                break;
            default: throw new ArgumentException(change);
        }
        Assert.True(Changed(), change);
        Assert.False(_watch.Whole, $"{change}: the whole picture was redrawn for a change in one place");
        AssertHolds(at, change);
        if (change == "a move far")
        {
            AssertHolds(old, "the place the carriage left");
            // Its shadow lies on the board, spread half as wide again as its footprint and pushed
            // away from the light: this corner of it lies beyond the grown box of the carriage.
            AssertHolds(at + new Vector3(0.8f, -0.49f, 0.85f), "the far corner of the carriage's shadow");
        }
        AssertLeavesOut(_tree.Transform.Position, "the tree");
        // Grown for the edge filter's reads, inside the view.
        var a = _watch.Area;
        Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= W && a.Y + a.Height <= H, $"{a} is not inside the view");
        var centre = OnScreen(at);
        // Measures the margin on the left and top only, from the centre of the change.
        Assert.True(centre.X - a.X >= PictureWatch.MARGIN && centre.Y - a.Y >= PictureWatch.MARGIN, $"{a} is not grown around {centre}");
    }

    [Fact]
    public void A_camera_set_again_to_its_place_through_float_noise_keeps_the_picture_but_a_slow_drift_adds_up_to_a_move()
    {
        Assert.True(Changed());
        Assert.False(Changed());
        var at = _camera.Transform.Position;
        // What a finished tween writes each frame: the same place, a float's rounding off.
        foreach (float noise in new[] { 2e-6f, -3e-6f, 1e-6f })
        {
            // Set from the saved place each time and not added up, so the noise never grows into a
            // drift.
            _camera.Transform.Position = at + new Vector3(noise, -noise, noise);
            Assert.False(Changed(), $"a camera {noise} off its place redrew the picture");
        }
        // The same steps one way are compared against the view the picture was drawn with.
        int frames = 0;
        // Floats near 20 lie about 1.9e-6 apart, so each step really moves the camera by about
        // 3.8e-6. A watch comparing only neighbouring frames would never notice and the loop would
        // stop at 100; one that keeps the drawn view sees the sum, here by the fifth step at the
        // latest.
        do
        {
            _camera.Transform.Position += new Vector3(0, 4e-6f, 0);
            frames++;
        }
        while (!Changed() && frames < 100);
        Assert.InRange(frames, 2, 5);
        Assert.True(_watch.Whole);
    }

    public static TheoryData<string> GlobalChanges() =>
        ["the camera moved", "the camera's lens", "the sky", "a cut plane", "the view's size", "the board moved", "a corner behind the camera", "a change over most of the view"];

    [Theory]
    [MemberData(nameof(GlobalChanges))]
    public void A_change_that_cannot_be_placed_redraws_the_whole_picture(string change)
    {
        var board = SpreadOut(perspective: true);
        Assert.True(Changed());
        Assert.False(Changed());
        int width = W;
        switch (change)
        {
            case "the camera moved": _camera.Transform.Position += new Vector3(0, 0.001f, 0); break;
            case "the camera's lens": _camera.fieldOfView += 0.01f; break;
            case "the sky": _camera.backgroundColor = new Color(0.5f, 0.5f, 0.501f, 1f); break;
            case "a cut plane": Shader.SetGlobalInt("_PlaneCount", 1); break;
            case "the view's size": width = W - 1; break;
            // Every shadow lies on the board's top.
            case "the board moved": board.Transform.Position += new Vector3(0, 0.01f, 0); break;
            // With the box centred on the camera, some of its corners lie behind the lens and have
            // no usable place in a perspective view.
            case "a corner behind the camera": _carriage.Transform.Position = _camera.Transform.Position; break;
            // This change does have a place, but one so large that the watch is expected to give
            // up on a partial area.
            case "a change over most of the view": _tree.Transform.LocalScale = new Vector3(12f, 1f, 12f); break;
            default: throw new ArgumentException(change);
        }
        Assert.True(Changed(width), change);
        Assert.True(_watch.Whole, $"{change}: only {_watch.Area} would be redrawn");
        // The area must follow the size passed in: 539 wide for the view's size case, 540 for the
        // others.
        Assert.Equal(new PixelRect(0, 0, width, H), _watch.Area);
    }

    [Fact]
    public void After_the_camera_moves_a_change_is_placed_where_the_new_camera_sees_it()
    {
        SpreadOut(perspective: true);
        Assert.True(Changed());
        Assert.False(Changed());
        // The camera turns to the other side: the carriage's kept place must follow it.
        _camera.Transform.Position = new Vector3(0, 20, 20);
        _camera.Transform.LookAt(Vector3.Zero);
        Assert.True(Changed());
        Assert.True(_watch.Whole);
        var old = _carriage.Transform.Position;
        // Only the carriage moves, by one unit. Seen from the far side its place has swapped
        // sides, so an area worked out from the old camera's projection would miss it.
        _carriage.Transform.Position = old + new Vector3(0, 0, 1);
        Assert.True(Changed());
        Assert.False(_watch.Whole);
        AssertHolds(old, "the place the carriage left, as the camera sees it now");
        AssertLeavesOut(_tree.Transform.Position, "the tree");
    }
}
