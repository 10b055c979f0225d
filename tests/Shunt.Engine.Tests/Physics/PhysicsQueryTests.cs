/*
 * Tests the box and ray queries of Engine.Physics against small scenes built from named
 * BoxColliders. The Box helper places a collider, and Overlapping runs OverlapBox into the shared
 * _hits buffer and returns the names it found, joined in query order, so one string checks both
 * membership and order. The tests cover touching, layer masks, enabling and destroying, separate
 * worlds, template clones, buffer limits, scaled parents, ray hits, allocation and refused
 * arguments. Many positions are chosen a few hundredths inside or outside a box's edge, so
 * changing a size or centre means working the numbers out again.
 */
using System.Numerics;
using static Shunt.Engine.Tests.Scene.HierarchyTests;

namespace Shunt.Engine.Tests.Physics;

public class PhysicsQueryTests : FreshStart
{
    private const int INTERACT = 30;
    private const int SEEKER = 31;
    private const int INTERACT_MASK = 1 << INTERACT;
    /// <summary>
    /// Bit 31 is the sign bit, so this mask is a negative int; code that tests a mask must compare
    /// with zero for inequality, not for greater than.
    /// </summary>
    private const int SEEKER_MASK = 1 << SEEKER;

    /// <summary>
    /// Ten slots are shared by the queries of one test, so a scene with more than ten hits would be
    /// cut short in Overlapping.
    /// </summary>
    private readonly BoxCollider[] _hits = new BoxCollider[10];

    private static BoxCollider Box(string name, Vector3 position, int layer = SEEKER, Transform? parent = null,
        Vector3? size = null, Vector3 euler = default, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        // With worldPositionStays false, the position and turn set next are read in the parent's
        // space.
        if (parent is not null)
            go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.SetLocalPositionAndRotation(position, Rotations.FromEuler(euler));
        var box = go.AddComponent<BoxCollider>();
        // Size and trigger are set after the component is added, so queries must see values
        // changed on a live collider.
        box.size = size ?? Vector3.One;
        box.isTrigger = trigger;
        return box;
    }

    private string Overlapping(Vector3 center, Vector3 half, Quaternion rotation, int mask = Engine.Physics.ALL_LAYERS)
    {
        int count = Engine.Physics.OverlapBox(center, half, rotation, _hits, mask);
        var names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = _hits[i].Name;
        // Every overlap check also confirms that CheckBox gives the same yes or no as OverlapBox,
        // for the same box and mask.
        Assert.Equal(count > 0, Engine.Physics.CheckBox(center, half, rotation, mask));
        return string.Join(",", names);
    }

    // Carriages 1.8 long and 0.8 wide, standing bumper to bumper on a turned track, with a fourth
    // on the neighbouring track right beside the middle one. The middle carriage's test box sees
    // the others only when a step (of any size a frame can make) pushes it into them.
    [Theory]
    [InlineData(0f, "middle")]
    [InlineData(0.001f, "middle,front")]
    [InlineData(0.2f, "middle,front")]
    [InlineData(-0.001f, "rear,middle")]
    public void Carriages_that_touch_do_not_see_each_other_until_a_step_reaches_in(float step, string expected)
    {
        var track = new GameObject("track").Transform;
        track.SetPositionAndRotation(new Vector3(3f, 0f, -2f), Rotations.FromEuler(0f, 33f, 0f));
        // The length of 1.8 equals the spacing along the track, and the width of 0.8 equals the
        // sideways offset of the fourth carriage. Neighbours therefore share a face exactly, and
        // on a track turned 33 degrees rounding may push that either way.
        var size = new Vector3(0.8f, 1f, 1.8f);
        Box("rear", new Vector3(0f, 0f, 0f), parent: track, size: size);
        Box("middle", new Vector3(0f, 0f, 1.8f), parent: track, size: size);
        Box("front", new Vector3(0f, 0f, 3.6f), parent: track, size: size);
        Box("beside", new Vector3(0.8f, 0f, 1.8f), parent: track, size: size);

        // Only the test box moves; the middle collider stays put and is found each time. A step of
        // 0.001 sinks the box a millimetre into the front carriage, and -0.001 into the rear one.
        // Movement along the track never brings it closer to the carriage beside.
        var center = track.TransformPoint(new Vector3(0f, 0f, 1.8f + step));
        Assert.Equal(expected, Overlapping(center, size * 0.5f, track.Rotation, SEEKER_MASK));
    }

    [Theory]
    [InlineData(INTERACT_MASK, "gate")]
    [InlineData(SEEKER_MASK, "pad")]
    [InlineData(INTERACT_MASK | SEEKER_MASK, "gate,pad")]
    [InlineData(Engine.Physics.ALL_LAYERS, "gate,pad,ground")]
    [InlineData(0, "")]
    public void Layer_masks_select_colliders_and_triggers_count(int mask, string expected)
    {
        Box("gate", Vector3.Zero, INTERACT);
        Box("pad", Vector3.Zero, SEEKER, trigger: true);
        // The slab spans y -0.45 to -0.25, and the query box below reaches down to -0.3, so they
        // overlap by 0.05.
        Box("ground", new Vector3(0f, -0.35f, 0f), 0, size: new Vector3(10f, 0.2f, 10f));
        Assert.Equal(expected, Overlapping(Vector3.Zero, new Vector3(0.3f), Quaternion.Identity, mask));
        // A ray from y 5 straight down passes through all three boxes within its length of 10, so
        // it must hit exactly when the mask selects any of them. Mask 0 selects none.
        Assert.Equal(expected.Length > 0, Engine.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out _, 10f, mask));
    }

    [Fact]
    public void Only_live_colliders_of_the_current_world_are_seen()
    {
        var main = World.Current;
        var half = new Vector3(0.3f);
        var pad = Box("pad", Vector3.Zero);
        var off = Box("off", Vector3.Zero);
        off.Enabled = false;
        var holder = new GameObject("holder");
        Box("hidden", Vector3.Zero, parent: holder.Transform);
        holder.SetActive(false);
        var elsewhere = new World();
        // A collider belongs to the world that is current when it is created, so the switch must
        // come before Box and be undone afterwards.
        World.Current = elsewhere;
        Box("elsewhere", Vector3.Zero);
        World.Current = main;

        // Four colliders share the origin, but one is disabled, one sits under an inactive parent
        // and one is in the other world, which leaves only pad.
        Assert.Equal("pad", Overlapping(Vector3.Zero, half, Quaternion.Identity));
        off.Enabled = true;
        holder.SetActive(true);
        Assert.Equal("pad,off,hidden", Overlapping(Vector3.Zero, half, Quaternion.Identity));
        // No frame is run between the destroy and the query, so pad must be gone at once. The
        // collider named off is still live, and its new layer is what keeps it out of the masked
        // result.
        EngineObject.Destroy(pad.GameObject);
        off.GameObject.Layer = INTERACT;
        Assert.Equal("hidden", Overlapping(Vector3.Zero, half, Quaternion.Identity, SEEKER_MASK));
        // Re-enabling moves a collider to the end of the order.
        off.Enabled = false;
        off.Enabled = true;
        Assert.Equal("hidden,off", Overlapping(Vector3.Zero, half, Quaternion.Identity));

        World.Current = elsewhere;
        Assert.Equal("elsewhere", Overlapping(Vector3.Zero, half, Quaternion.Identity));
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit));
        Assert.Equal("elsewhere", hit.collider.Name);
    }

    [Fact]
    public void Clones_of_a_template_collide_where_they_stand_and_the_template_never_does()
    {
        var template = GameObject.CreateTemplate("carriage");
        template.Layer = SEEKER;
        var authored = template.AddComponent<BoxCollider>();
        authored.size = new Vector3(0.8f, 1f, 1.8f);
        authored.center = new Vector3(0f, 0.5f, 0f);
        authored.isTrigger = true;
        // The query box reaches 5 units each way and takes in the template's own position, so an
        // empty answer means the template takes no part in queries.
        Assert.Equal("", Overlapping(Vector3.Zero, new Vector3(5f), Quaternion.Identity));

        var a = EngineObject.Instantiate(template);
        a.Name = "a";
        // Moved after cloning, so a must be found at its new place and not where it was
        // instantiated.
        a.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var b = EngineObject.Instantiate(template);
        b.Name = "b";
        var copy = b.GetComponent<BoxCollider>()!;
        Assert.Equal(authored.size, copy.size);
        Assert.True(copy.isTrigger);

        var probe = new Vector3(0.01f);
        // Each clone spans y 0 to 1 and 0.9 either side in z, because the authored centre is
        // raised by 0.5. Had the centre not been copied, the box would end at y 0.5 and this probe
        // at 0.95 would miss. The third probe starts at y 1.04, just above the top.
        Assert.Equal("b", Overlapping(new Vector3(0f, 0.95f, 0.85f), probe, Quaternion.Identity));
        Assert.Equal("a", Overlapping(new Vector3(3.35f, 0.05f, -0.85f), probe, Quaternion.Identity));
        Assert.Equal("", Overlapping(new Vector3(0f, 1.05f, 0f), probe, Quaternion.Identity));
    }

    [Fact]
    public void A_short_buffer_takes_the_first_hits_and_the_count_never_exceeds_it()
    {
        for (int i = 0; i < 5; i++)
            Box("b" + i, new Vector3(i * 0.1f, 0f, 0f));
        var half = new Vector3(0.5f);

        var three = new BoxCollider[3];
        Assert.Equal(3, Engine.Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity, three));
        // Hits fill the buffer in creation order, so a short buffer keeps the earliest colliders.
        Assert.Equal(new[] { "b0", "b1", "b2" }, Array.ConvertAll(three, c => c.Name));

        // Stands far outside the query and fills the array beforehand, so a write past the fifth
        // hit would replace it in slot 5.
        var sentinel = Box("sentinel", new Vector3(100f, 0f, 0f));
        var eight = new BoxCollider[8];
        Array.Fill(eight, sentinel);
        Assert.Equal(5, Engine.Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity, eight));
        Assert.Same(sentinel, eight[5]);

        // An empty buffer is a valid argument and gives 0; a null one is refused, as the
        // bad-argument test checks.
        Assert.Equal(0, Engine.Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity, Array.Empty<BoxCollider>()));
    }

    [Fact]
    public void World_box_follows_scaled_turned_parents_and_refreshes_when_they_move()
    {
        // Parent turned a quarter to the right (local X becomes world -Z, local Z world +X) and
        // scaled (2, 1, 3); child scaled (1, 2, 1). Worked by hand: the box spans x 8.5…14.5,
        // y 0…2, z -3…-1.
        var parent = new GameObject("parent").Transform;
        parent.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Rotations.FromEuler(0f, 90f, 0f));
        parent.LocalScale = new Vector3(2f, 1f, 3f);
        var box = Box("arm", new Vector3(1f, 0f, 0f), parent: parent, size: new Vector3(1f, 1f, 2f));
        box.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        box.center = new Vector3(0f, 0.5f, 0.5f);

        var world = box.WorldBox;
        // The box centre (0, 0.5, 0.5) becomes (0, 1, 0.5) by the child's scale and (1, 1, 0.5) by
        // its position. The parent's scale makes it (2, 1, 1.5), the turn (1.5, 1, -2), and the
        // parent's position (11.5, 1, -2).
        Near.Equal(new Vector3(11.5f, 1f, -2f), world.Center);
        // Size (1, 1, 2) times the child scale (1, 2, 1) and parent scale (2, 1, 3) is (2, 2, 6),
        // halved to (1, 1, 3). These stay in the box's own axes, so the 3 lies along world X.
        Near.Equal(new Vector3(1f, 1f, 3f), world.HalfExtents);
        Near.Equal(-Vector3.UnitZ, world.AxisX);
        Near.Equal(Vector3.UnitX, world.AxisZ);

        var probe = new Vector3(0.01f);
        Assert.Equal("arm", Overlapping(new Vector3(14.4f, 1.9f, -1.1f), probe, Quaternion.Identity));
        Assert.Equal("", Overlapping(new Vector3(14.6f, 1f, -2f), probe, Quaternion.Identity));
        Assert.Equal("", Overlapping(new Vector3(11.5f, 1f, -3.1f), probe, Quaternion.Identity));
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(14.4f, 10f, -2f), -Vector3.UnitY), out var hit));
        // From y 10 down to the box's top at y 2.
        Assert.Equal(8f, hit.distance, 4);
        Near.Equal(Vector3.UnitY, hit.normal);

        // Moving only the parent shifts the span to x 18.5 to 24.5. Nothing asks for a refresh, so
        // the query itself must notice the move.
        parent.Position = new Vector3(20f, 0f, 0f);
        Assert.Equal("", Overlapping(new Vector3(14.4f, 1.9f, -1.1f), probe, Quaternion.Identity));
        Assert.Equal("arm", Overlapping(new Vector3(24.4f, 1.9f, -1.1f), probe, Quaternion.Identity));

        // Halving the local length cuts the half extent along world X from 3 to 1.5. The centre
        // stays at x 21.5, so the box now spans 20 to 23: 24.4 falls outside and 22.9 inside.
        box.size = new Vector3(1f, 1f, 1f);
        Assert.Equal("", Overlapping(new Vector3(24.4f, 1.9f, -1.1f), probe, Quaternion.Identity));
        Assert.Equal("arm", Overlapping(new Vector3(22.9f, 1.9f, -1.1f), probe, Quaternion.Identity));
    }

    [Fact]
    public void Ray_hits_the_nearer_of_two_boxes_within_its_length_and_mask()
    {
        // The farther box is created first, so a ray that merely returned the first collider it
        // met in creation order would fail.
        var far = Box("far", new Vector3(0f, 0f, 10f), INTERACT);
        var near = Box("near", new Vector3(0f, 0f, 5f), SEEKER);
        var forward = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Engine.Physics.Raycast(forward, out var hit, 100f));
        Assert.Same(near, hit.collider);
        Assert.Same(near.Transform, hit.transform);
        Assert.Equal(4.5f, hit.distance, 5);
        Near.Equal(new Vector3(0f, 0f, 4.5f), hit.point);
        Near.Equal(-Vector3.UnitZ, hit.normal);

        // The near face is at 5 - 0.5 = 4.5, just beyond a length of 4.4.
        Assert.False(Engine.Physics.Raycast(forward, out _, 4.4f));
        // The near box is on the other layer, so the masked ray passes through it to the far one.
        Assert.True(Engine.Physics.Raycast(forward, out hit, 100f, INTERACT_MASK));
        Assert.Same(far, hit.collider);
        // A direction that is not unit length measures the same distances.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0f, 0f, 3f)), out hit));
        Assert.Equal(4.5f, hit.distance, 5);
        // Starting inside the near box the ray never enters it, and meets the far one.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitZ), out hit));
        Assert.Same(far, hit.collider);
        Assert.Equal(4.5f, hit.distance, 5);
        // Behind the origin is out of reach.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0f, 0f, 20f), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Ray_enters_a_turned_box_through_the_face_it_meets()
    {
        // Turned 30 degrees: along world +X the ray meets the box's -X face at 5 - 0.5 / cos 30.
        Box("turned", new Vector3(5f, 0f, 0f), euler: new Vector3(0f, 30f, 0f));
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit));
        float cos = MathF.Cos(MathF.PI / 6f);
        Assert.Equal(5f - 0.5f / cos, hit.distance, 4);
        // The normal is the box's local -X after the turn, so it slants by 30 degrees (cosine
        // 0.866, sine 0.5) and does not simply point back along the ray.
        Near.Equal(new Vector3(-cos, 0f, 0.5f), hit.normal);
    }

    [Fact]
    public void Ray_through_a_screen_point_finds_the_box_drawn_there()
    {
        var cameraObject = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Rotations.FromEuler(90f, 0f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        var carriage = Box("carriage", new Vector3(2f, 0f, 3f));
        // Mirrored through the origin from carriage, so a conversion that flipped both screen axes
        // would find this box instead.
        Box("other", new Vector3(-2f, 0f, -3f));

        // Going to the screen and back with the same camera means the test does not depend on any
        // particular screen size.
        var screen = camera.WorldToScreenPoint(carriage.Transform.Position);
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(Engine.Physics.Raycast(ray, out var hit, 100f, SEEKER_MASK));
        Assert.Same(carriage, hit.collider);
        // The point lies straight above the box's centre, which holds for parallel view rays. In
        // perspective, the line from the camera to that centre would cross y 0.5 at x 1.95.
        Near.Equal(new Vector3(2f, 0.5f, 3f), hit.point);
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var random = new RandomSource(3);
        for (int i = 0; i < 200; i++)
            Box("c" + i, new Vector3(random.Range(-10f, 10f), 0f, random.Range(-10f, 10f)), i % 2 == 0 ? SEEKER : INTERACT, euler: new Vector3(0f, random.Range(0f, 360f), 0f));
        var half = new Vector3(0.5f, 0.5f, 1f);
        var turn = Rotations.FromEuler(0f, 20f, 0f);
        var ray = new Ray(new Vector3(0f, 10f, 0f), Vector3.Normalize(new Vector3(0.2f, -1f, 0.1f)));

        // Adds up the results so that the final assertion can show that the measured queries
        // really found something.
        int total = 0;
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                var c = new Vector3(i * 0.4f - 10f, 0f, 0f);
                total += Engine.Physics.OverlapBox(c, half, turn, _hits, SEEKER_MASK | INTERACT_MASK);
                total += Engine.Physics.CheckBox(c, half, turn, SEEKER_MASK) ? 1 : 0;
                total += Engine.Physics.Raycast(ray, out _, 100f) ? 1 : 0;
            }
        }

        // The first run takes the one-time costs of compiling and first use, so only the second is
        // measured. The counter covers this thread alone, and work on other threads does not
        // disturb it.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(total > 0);
    }

    [Fact]
    public void Bad_query_arguments_are_refused_with_the_reason()
    {
        var half = new Vector3(0.5f);
        // The default quaternion is all zeros and so has no direction to turn by, and the first
        // ray's direction has zero length. A zero extent or ray length is allowed by the wording
        // checked here; only negative ones are refused.
        var cases = new (Action Act, Type Error, string Fragment)[]
        {
            (() => Engine.Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity, null!), typeof(ArgumentNullException), "results"),
            (() => Engine.Physics.CheckBox(Vector3.Zero, half, default), typeof(ArgumentException), "is not a rotation"),
            (() => Engine.Physics.CheckBox(Vector3.Zero, new Vector3(0.5f, -0.1f, 0.5f), Quaternion.Identity), typeof(ArgumentOutOfRangeException), "half extents must be zero or positive"),
            (() => Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _), typeof(ArgumentException), "has no length"),
            (() => Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, -1f), typeof(ArgumentOutOfRangeException), "ray length must be zero or positive"),
        };
        foreach (var (act, error, fragment) in cases)
        {
            // Assert.Throws wants the exact type, so a derived exception does not satisfy the
            // plain ArgumentException cases.
            var e = Assert.Throws(error, act);
            Assert.Contains(fragment, e.Message);
        }
    }
}
