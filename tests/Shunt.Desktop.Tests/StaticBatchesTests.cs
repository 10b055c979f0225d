using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

/// <summary>Which renderers are drawn merged, frame by frame: merged only while nothing about them has changed.</summary>
public sealed class StaticBatchesTests : FreshStart
{
    private sealed class RecordingStore : IBatchStore
    {
        public readonly Dictionary<BatchKey, int> Built = new();
        public readonly List<BatchKey> Dropped = new();

        /// <summary>A plane's reach, as the renderer would report it: everything left of x = 1.</summary>
        public bool PlaneReachesLeft;

        public void Build(BatchKey key, IReadOnlyList<BatchPart> parts) => Built[key] = parts.Count;

        public bool TouchesCutPlane(in Bounds world) => PlaneReachesLeft && world.Min.X < 1f;

        public void Drop(BatchKey key)
        {
            Dropped.Add(key);
            Built.Remove(key);
        }
    }

    private readonly RecordingStore _store = new();
    private readonly StaticBatches _batches;
    private readonly Material _grass = new() { Name = "Grass" };
    private readonly Material _wood = new() { Name = "Wood" };

    public StaticBatchesTests()
    {
        _batches = new StaticBatches(_store);
    }

    private static MeshRenderer Box(string name, Vector3 at, params Material[] materials)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Box;
        r.sharedMaterials = materials;
        r.Transform.Position = at;
        return r;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            _batches.Update(World.Current.MeshRenderers, ~0);
    }

    [Fact]
    public void With_no_share_left_a_frame_builds_one_batch_and_those_its_renderers_also_need_and_the_rest_follow()
    {
        _batches.BuildBudgetTriangles = 1;
        var stone = new Material { Name = "Stone" };
        var tree = Box("Tree", new Vector3(0, 0, 0), _wood);
        var house = Box("House", new Vector3(3, 0, 0), _wood, stone);
        // Walls and a roof: two submeshes, one for each material.
        var corners = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        house.mesh = new Mesh("House", corners, [.. corners.Select(_ => Vector3.UnitY)], new Vector2[4], [[0, 1, 2], [0, 2, 3]]);
        var bush = Box("Bush", new Vector3(6, 0, 0), _grass);

        Frames(StaticBatches.SETTLE_FRAMES + 1);
        // Wood and stone share the house, so they are built together, in the first frame or the
        // second, and grass in the other.
        bool woodFirst = _store.Built.ContainsKey(new BatchKey(_wood));
        Assert.Equal(woodFirst ? 2 : 1, _store.Built.Count);
        Assert.Equal(woodFirst, _store.Built.ContainsKey(new BatchKey(stone)));
        Assert.Equal((woodFirst, woodFirst, !woodFirst), (_batches.IsBatched(tree), _batches.IsBatched(house), _batches.IsBatched(bush)));

        Frames(1);
        Assert.Equal(3, _store.Built.Count);
        Assert.True(_batches.IsBatched(bush));
        Assert.Equal(2, _store.Built[new BatchKey(_wood)]);
    }

    [Fact]
    public void Still_renderers_merge_per_material_and_a_move_of_a_hair_unmerges_them_in_the_same_frame()
    {
        var tree = Box("Tree", new Vector3(0, 0, 0), _wood);
        var bush = Box("Bush", new Vector3(3, 0, 0), _grass);
        var carriage = Box("Carriage", new Vector3(6, 0, 0), _wood);

        Frames(StaticBatches.SETTLE_FRAMES);
        Assert.False(_batches.IsBatched(tree));
        Frames(1);
        Assert.True(_batches.IsBatched(tree) && _batches.IsBatched(bush) && _batches.IsBatched(carriage));
        Assert.Equal(2, _store.Built[new BatchKey(_wood)]);
        Assert.Equal(1, _store.Built[new BatchKey(_grass)]);

        // About a pixel's worth on a 540-pixel-wide view of a 25-unit board.
        carriage.Transform.Position += new Vector3(0.05f, 0, 0);
        Frames(1);
        // The wood batch is dropped at once: its members are drawn alone until they settle again.
        Assert.Contains(new BatchKey(_wood), _store.Dropped);
        Assert.False(_store.Built.ContainsKey(new BatchKey(_wood)));
        Assert.False(_batches.IsBatched(carriage));
        Assert.False(_batches.IsBatched(tree));
        Assert.True(_batches.IsBatched(bush));

        // The tree merges again; having moved after it was merged, the carriage stays alone even standing still.
        Frames(StaticBatches.SETTLE_FRAMES + 1);
        Assert.True(_batches.IsBatched(tree));
        Assert.False(_batches.IsBatched(carriage));
        Assert.Equal(1, _store.Built[new BatchKey(_wood)]);
    }

    [Fact]
    public void Renderers_leaving_and_coming_back_rebuild_their_batches_without_garbage_once_warm()
    {
        for (int i = 0; i < 12; i++)
            Box("Scenery" + i, new Vector3(i, 0, 0), i % 2 == 0 ? _wood : _grass);
        // Parts of one and of two materials take turns, so kept entries serve renderers of other shapes.
        var gateRenderer = Box("Gate", new Vector3(0, 0, 4), _wood, _grass);
        Vector3[] corners = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One];
        gateRenderer.mesh = new Mesh("Gate", corners, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], new Vector2[4], [[0, 2, 1], [1, 2, 3]]);
        var gate = gateRenderer.GameObject;
        var coin = Box("Coin", new Vector3(2, 0, 4), _grass).GameObject;
        coin.SetActive(false);
        long allocated = 0;
        for (int cycle = 0; cycle < 6; cycle++)
        {
            bool gateOn = cycle % 2 == 1;
            gate.SetActive(gateOn);
            coin.SetActive(!gateOn);
            _store.Dropped.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(StaticBatches.SETTLE_FRAMES + 1);
            if (cycle >= 3)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Every turn after the first drops the batches the leaver was in and builds them again with the newcomer.
            if (cycle > 0)
                Assert.NotEmpty(_store.Dropped);
            Assert.Equal(gateOn ? 14 : 13, _store.Built.Values.Sum());
            Assert.Equal(gateOn, _batches.IsBatched(gate.GetComponent<MeshRenderer>()!));
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_destroyed_swapped_or_fading_member_leaves_its_batch_at_once()
    {
        var a = Box("A", Vector3.Zero, _wood);
        var b = Box("B", Vector3.One, _wood);
        var c = Box("C", new Vector3(2, 0, 0), _grass);
        Frames(StaticBatches.SETTLE_FRAMES + 1);
        Assert.Equal(3, _store.Built.Values.Sum());

        EngineObject.Destroy(a.GameObject);
        World.Current.Step();
        Frames(1);
        Assert.Contains(new BatchKey(_wood), _store.Dropped);
        Assert.False(_batches.IsBatched(b));

        c.sharedMaterial = _wood;
        Frames(1);
        Assert.False(_batches.IsBatched(c));
        Assert.False(_store.Built.ContainsKey(new BatchKey(_grass)));

        Frames(StaticBatches.SETTLE_FRAMES + 1);
        Assert.True(_batches.IsBatched(b));
        _wood.color = new Color(1, 1, 1, 0.5f);
        Frames(1);
        Assert.False(_batches.IsBatched(b));
        Frames(StaticBatches.SETTLE_FRAMES + 1);
        Assert.False(_batches.IsBatched(b));
    }

    [Fact]
    public void A_material_a_cut_plane_reaches_anywhere_is_one_batch_with_the_plane_loop_until_the_planes_move()
    {
        var left = Box("Left", Vector3.Zero, _wood);
        var right = Box("Right", new Vector3(4, 0, 0), _wood);
        var bush = Box("Bush", new Vector3(6, 0, 0), _grass);
        _store.PlaneReachesLeft = true;
        Frames(StaticBatches.SETTLE_FRAMES + 1);
        // One draw of the wood, reached or not; the grass no plane reaches keeps the cheaper shader.
        Assert.Equal(2, _store.Built[new BatchKey(_wood, TouchesCutPlane: true)]);
        Assert.Equal(1, _store.Built[new BatchKey(_grass, TouchesCutPlane: false)]);
        Assert.Equal(2, _batches.Keys.Count);

        // A tuft of grass within the plane's reach settles: all the grass is merged again, with the plane loop.
        var tuft = Box("Tuft", new Vector3(0, 0, 3), _grass);
        Frames(StaticBatches.SETTLE_FRAMES + 1);
        Assert.Equal(2, _store.Built[new BatchKey(_grass, TouchesCutPlane: true)]);
        Assert.False(_store.Built.ContainsKey(new BatchKey(_grass, TouchesCutPlane: false)));
        Assert.True(_batches.IsBatched(bush) && _batches.IsBatched(tuft));
        Assert.Equal(2, _batches.Keys.Count);

        _store.PlaneReachesLeft = false;
        _batches.CutPlanesMoved();
        Assert.Empty(_store.Built);
        Assert.Empty(_batches.Keys);
        Assert.False(_batches.IsBatched(left));
        Frames(StaticBatches.SETTLE_FRAMES + 1);
        Assert.Equal(2, _store.Built[new BatchKey(_wood, TouchesCutPlane: false)]);
        Assert.Equal(2, _store.Built[new BatchKey(_grass, TouchesCutPlane: false)]);
        Assert.True(_batches.IsBatched(left) && _batches.IsBatched(right));
    }
}
