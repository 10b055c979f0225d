/*
 * Checks the object tree: lookups by path and component, cloning, parenting, cached world poses
 * and destruction. Holder, Payload and Slot exist to give the cloning test one field of each kind
 * that a clone must treat differently. Most pose tests compare world and local values around a
 * parent change, and expected numbers follow from the parent's position, rotation and scale.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Scene;

/// <summary>
/// Each field stands for a case in cloning: references to objects, components and transforms,
/// lists, arrays, a nested class, and a struct alone and in an array.
/// </summary>
public sealed class Holder : Component
{
    public GameObject? target;
    public Holder? peer;
    public List<Transform> points = new();
    public int[] numbers = Array.Empty<int>();
    public Payload payload = new();
    public Slot slot;
    public Slot[] slots = Array.Empty<Slot>();
    /// <summary>
    /// The attribute makes this private field part of what a clone copies, unlike the plain private
    /// field below it.
    /// </summary>
    [Authored] private float _speed = 1f;
    /// <summary>
    /// A clone gets this initial 7 back, whatever value the source holds at the time.
    /// </summary>
    private int _runtimeOnly = 7;

    public float Speed { get => _speed; set => _speed = value; }
    public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
}

/// <summary>
/// As a class it would be shared if a clone copied only the reference, so the test checks both the
/// object and its inner list.
/// </summary>
[Serializable]
public sealed class Payload
{
    public List<Vector3> positions = new();
}

/// <summary>
/// Copying a struct by value still carries its transform reference along, so a clone has to look
/// inside to redirect it.
/// </summary>
[Serializable]
public struct Slot
{
    public Transform? point;
    public float weight;
}

public class HierarchyTests : FreshStart
{
    [Fact]
    public void Find_by_path_and_component_lookups_respect_activity()
    {
        var root = new GameObject("root");
        var mesh = new GameObject("Mesh");
        mesh.Transform.SetParent(root.Transform);
        var model = new GameObject("Model");
        model.Transform.SetParent(mesh.Transform);
        var probe = model.AddComponent<Probe>();

        Assert.Same(model.Transform, root.Transform.Find("Mesh/Model"));
        Assert.Null(root.Transform.Find("Mesh/Nope"));
        // A path starts at the direct children and does not search deeper, so a grandchild is not
        // found by its bare name.
        Assert.Null(root.Transform.Find("Model"));
        Assert.Same(model, World.Current.Find("root/Mesh/Model"));
        Assert.Same(probe, root.GetComponentInChildren<Probe>());

        // Only the middle object is switched off. The model's own flag is untouched, yet its
        // component counts as inactive because an ancestor is.
        mesh.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The upward search begins at the object itself, where the probe sits, so null here is due
        // to inactivity alone.
        Assert.Null(model.GetComponentInParent<Probe>());
        Assert.Same(probe, model.GetComponentInParent<Probe>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Clone_remaps_internal_references_keeps_external_ones_and_resets_runtime_fields()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("t");
        var child = GameObject.CreateTemplate("c");
        child.Transform.SetParent(template.Transform, false);
        var h = template.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        h.target = child;
        h.peer = ch;
        h.points.Add(child.Transform);
        // One list mixes a transform inside the template with one outside it, so each element has
        // to be decided separately.
        h.points.Add(outside.Transform);
        h.numbers = new[] { 1, 2 };
        h.payload.positions.Add(Vector3.One);
        h.slot = new Slot { point = child.Transform, weight = 2f };
        h.slots = new[] { new Slot { point = child.Transform }, new Slot { point = outside.Transform } };
        h.Speed = 3f;
        h.RuntimeOnly = 99;
        ch.target = outside;

        var copy = EngineObject.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.Find("c")!.GameObject;
        Assert.Same(copyChild, hc.target);
        Assert.Same(copyChild.GetComponent<Holder>(), hc.peer);
        Assert.Same(copyChild.Transform, hc.points[0]);
        Assert.Same(outside.Transform, hc.points[1]);
        // This reference starts from the child's holder, so outside references must survive at
        // every depth of the copied tree.
        Assert.Same(outside, hc.peer!.target);
        Assert.NotSame(h.numbers, hc.numbers);
        Assert.Equal(new[] { 1, 2 }, hc.numbers);
        Assert.NotSame(h.payload, hc.payload);
        Assert.NotSame(h.payload.positions, hc.payload.positions);
        Assert.Same(copyChild.Transform, hc.slot.point);
        Assert.Equal(2f, hc.slot.weight);
        Assert.Same(copyChild.Transform, hc.slots[0].point);
        Assert.Same(outside.Transform, hc.slots[1].point);
        // Redirecting the copy's struct must leave the template's own struct pointing at the
        // template's child.
        Assert.Same(child.Transform, h.slot.point);
        Assert.Equal(3f, hc.Speed);
        Assert.Equal(7, hc.RuntimeOnly);
    }

    [Fact]
    public void Instantiate_under_parent_keeps_local_pose_unless_asked_for_world()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = GameObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);

        var local = EngineObject.Instantiate(template, parent.Transform);
        // The local pose (1, 2, 3) is doubled by the parent's scale and shifted by 10 in X, giving
        // (12, 4, 6).
        Near.Equal(new Vector3(12, 4, 6), local.Transform.Position);
        var world = EngineObject.Instantiate(template, parent.Transform, worldPositionStays: true);
        Near.Equal(new Vector3(1, 2, 3), world.Transform.Position);
        Assert.Equal(2, parent.Transform.ChildCount);

        // The source now sits under a parent. Without the flag its local pose is taken over at the
        // root; with the flag, its world pose and the inherited scale of 2 are.
        var atRootLocal = EngineObject.Instantiate(local);
        Near.Equal(new Vector3(1, 2, 3), atRootLocal.Transform.Position);
        var atRootWorld = EngineObject.Instantiate(local, null, worldPositionStays: true);
        Near.Equal(new Vector3(12, 4, 6), atRootWorld.Transform.Position);
        Near.Equal(new Vector3(2, 2, 2), atRootWorld.Transform.LocalScale);
        Assert.Contains(atRootWorld, World.Current.Roots);
    }

    [Fact]
    public void Reparent_with_and_without_keeping_world_pose()
    {
        var a = new GameObject("a");
        a.Transform.SetPositionAndRotation(new Vector3(5, 0, 0), Rotations.FromEuler(0, 90, 0));
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0, 0, 1);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near.Equal(new Vector3(0, 0, 1), b.Transform.Position);
        // The 90 degree turn points a's local Z along world X and its local X along world -Z. The
        // offset from a to b is (-5, 0, 1), which is therefore -1 in local X and -5 in local Z.
        Near.Equal(new Vector3(-1, 0, -5), b.Transform.LocalPosition);

        var c = new GameObject("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near.Equal(new Vector3(0, 0, 1), c.Transform.LocalPosition);
        // One unit along a's local Z is one along world X, so 5 becomes 6.
        Near.Equal(new Vector3(6, 0, 0), c.Transform.Position);
        Assert.DoesNotContain(c, World.Current.Roots);

        // c is already a child of a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }

    [Fact]
    public void Objects_leave_for_the_scene_root_keeping_their_world_pose()
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        // Two siblings may share a name; lookup by path returns the first in sibling order, so the
        // twin must come second.
        var twin = new GameObject("a");
        twin.Transform.SetParent(root.Transform, false);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform, false);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);

        Assert.Same(root.Transform, b.Transform.Root);
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Same(root, World.Current.Find("root"));
        Assert.Same(b, World.Current.Find("root/a/b"));
        Assert.Equal(1, twin.Transform.SiblingIndex);

        // World pose is kept by default: the parent's height of 5 plus the local X of 1 gives (1,
        // 5, 0).
        b.Transform.SetParent(null);
        Assert.Same(b.Transform, b.Transform.Root);
        Assert.Contains(b, World.Current.Roots);
        Assert.Equal(0, a.Transform.ChildCount);
        Near.Equal(new Vector3(1, 5, 0), b.Transform.Position);
    }

    [Fact]
    public void World_pose_is_cached_until_an_ancestor_moves()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform, false);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This read fills the cache before the version is noted, so the later reads have nothing
        // left to recompute.
        _ = b.Transform.Position;
        int version = b.Transform.Version;
        _ = b.Transform.Position;
        _ = b.Transform.Rotation;
        Assert.Equal(version, b.Transform.Version);

        a.Transform.LocalScale = new Vector3(3, 1, 1);
        // The version is asked of b although only a was changed, so a change must reach
        // descendants.
        Assert.NotEqual(version, b.Transform.Version);
        Near.Equal(new Vector3(3, 0, 0), b.Transform.Position);
        Near.Equal(new Vector3(3, 1, 1), b.Transform.LossyScale);
    }

    [Fact]
    public void Destroyed_objects_read_as_none_and_leave_their_parent()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var probe = b.AddComponent<Probe>();
        EngineObject.Destroy(a);
        // The comparison is overloaded: the reference itself is still set, which is why its
        // transform can be read below.
        Assert.True(a == null);
        Assert.True(probe == null);
        Assert.Equal(0, a!.Transform.ChildCount);
        Assert.Empty(World.Current.Roots);
        // Destroying an object a second time must pass without an exception.
        EngineObject.Destroy(a);
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);

        // Both read as none, yet each stays itself in a collection.
        EngineObject first = a!, second = b;
        var list = new List<EngineObject> { first, second };
        Assert.True(first.Equals(null));
        Assert.False(first!.Equals(second));
        Assert.True(first == second);
        // List.Remove takes out the first element that Equals accepts. If two destroyed objects
        // were equal there as they are under ==, first would be removed in place of second.
        list.Remove(second);
        Assert.Same(first, Assert.Single(list));
    }
}
