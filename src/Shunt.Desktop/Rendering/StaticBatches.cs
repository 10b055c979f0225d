using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// Decides which renderers are drawn merged, one mesh per material, instead of one draw each.
/// A renderer joins once it has stood unchanged (pose, mesh, materials, layer) for
/// <see cref="SETTLE_FRAMES"/> frames; the frame anything about a member changes, or it is
/// disabled or destroyed, its batches are dropped and every member is drawn on its own until they
/// are rebuilt once they have settled again, so the picture is never stale. A renderer that changes after it was batched is
/// taken to be a moving part (a carriage, a gate's arm) and is never batched again. Renderers
/// with a see-through material are left out (they are drawn sorted). There is one batch per
/// material: where a cut plane reaches one of its members, the whole batch is drawn with the
/// plane loop, which costs less than a second draw of the same material.
/// </summary>
internal sealed partial class StaticBatches
{
    public const int SETTLE_FRAMES = 20;

    /// <summary>Triangles a frame merges at most, past the first batch and those built with it (a frame's share of the first merge of a large level).</summary>
    public long BuildBudgetTriangles { get; set; } = 3000;

    /// <summary>A material's batch: its members, and the key the store built it under.</summary>
    private sealed class Batch
    {
        public readonly List<MeshRenderer> Members = new();
        public BatchKey Built;
        public bool IsBuilt;
    }

    private readonly IBatchStore _store;
    private readonly Dictionary<MeshRenderer, BatchEntry> _entries = new(ReferenceEqualityComparer.Instance);
    // By material alone (the key's plane flag unset); the built key carries the flag.
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<BatchKey> _built = new();
    // Dropped batches kept for the next build, so the rebuilds of a busy board allocate nothing new.
    private readonly Stack<Batch> _spare = new();
    private readonly List<MeshRenderer> _scratch = new();
    private readonly List<BatchKey> _keyScratch = new();
    // Which of _keyScratch are built this frame, and the keys a closure has reached so far.
    private readonly List<bool> _thisFrame = new();
    private readonly List<int> _closure = new();
    // The order batches are drawn in: the order their materials were first found to merge, so
    // neither a rebuild nor a merge spread over frames changes which of two faces in one plane
    // shows. Forgotten whenever no batch is left (a level gone).
    private readonly Dictionary<BatchKey, int> _order = new();
    private readonly List<BatchPart> _parts = new();
    // Entries of renderers gone, for renderers made later (a level's restart makes them all anew).
    private readonly Stack<BatchEntry> _spareEntries = new();
    // What every batch's member list is made room for: all renderers at once, in powers of two,
    // so a kept batch that served a small material does not grow again on a large one.
    private int _memberRoom = 16;
    private int _frame;
    private int _cullingMask;

    public StaticBatches(IBatchStore store) => _store = store;

    /// <summary>Batches currently built.</summary>
    public int BatchCount => _batches.Count;

    /// <summary>True when <paramref name="renderer"/>'s opaque parts are drawn in a batch this frame (skip drawing them alone).</summary>
    public bool IsBatched(MeshRenderer renderer) => _entries.TryGetValue(renderer, out var e) && e.Batched;

    /// <summary>The built batches' keys, for drawing: one per material, flagged where a cut plane reaches a member.</summary>
    public IReadOnlyList<BatchKey> Keys => _built;

    /// <summary>
    /// Brings the batches up to date with this frame's renderers, before anything is drawn:
    /// drops every batch a change touched, then builds the ones that settled renderers can join.
    /// </summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, int cullingMask)
    {
        _frame++;
        if (cullingMask != _cullingMask)
        {
            _cullingMask = cullingMask;
            DropAll();
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_entries.TryGetValue(r, out var e))
            {
                e = _spareEntries.Count > 0 ? _spareEntries.Pop() : new BatchEntry();
                e.StableFrames = -1;
                _entries.Add(r, e);
            }
            e.SeenFrame = _frame;
            if (e.Differs(r))
            {
                if (e.Batched)
                {
                    e.Moving = true;
                    DropBatchesOf(e);
                }
                Record(r, e);
                e.StableFrames = 0;
            }
            else
            {
                e.StableFrames++;
            }
        }
        // Renderers no longer live (disabled, destroyed) leave their batches.
        _scratch.Clear();
        foreach (var (r, e) in _entries)
        {
            if (e.SeenFrame != _frame)
                _scratch.Add(r);
        }
        for (int i = 0; i < _scratch.Count; i++)
        {
            _entries.Remove(_scratch[i], out var e);
            if (e!.Batched)
                DropBatchesOf(e);
            e.Reset();
            _spareEntries.Push(e);
        }
        _scratch.Clear();
        // A see-through material (a fade in progress) is drawn sorted, outside its batch.
        _keyScratch.Clear();
        foreach (var key in _batches.Keys)
        {
            if (key.Material is { } m && m.color.A < 0.999f)
                _keyScratch.Add(key);
        }
        foreach (var key in _keyScratch)
            Drop(key);
        BuildSettled();
    }

    /// <summary>The cut planes moved: every batch is rebuilt, each member sorted again by whether a plane reaches it.</summary>
    public void CutPlanesMoved()
    {
        DropAll();
        foreach (var (r, e) in _entries)
            e.Cut = r.SharedMesh is not null && _store.TouchesCutPlane(r.WorldBounds);
    }

    private void Record(MeshRenderer r, BatchEntry e)
    {
        var mesh = r.SharedMesh;
        int parts = mesh?.SubMeshCount ?? 0;
        e.Mesh = mesh;
        e.Matrix = r.Transform.LocalToWorldMatrix;
        e.Layer = r.GameObject.Layer;
        e.Cut = mesh is not null && _store.TouchesCutPlane(r.WorldBounds);
        e.SetPartCount(parts);
        var materials = e.Materials;
        for (int p = 0; p < parts; p++)
            materials[p] = r.MaterialForSubmesh(p);
    }

    private bool Batchable(BatchEntry e)
    {
        if (e.Moving || e.Batched || e.StableFrames < SETTLE_FRAMES || e.Mesh is null || e.Mesh.IsReleased)
            return false;
        if ((_cullingMask & (1 << e.Layer)) == 0)
            return false;
        foreach (var m in e.Materials)
        {
            if (m is not null && m.color.A < 0.999f)
                return false;
        }
        return true;
    }

    private void DropBatchesOf(BatchEntry e)
    {
        foreach (var m in e.Materials)
            Drop(new BatchKey(m));
        e.Batched = false;
    }

    /// <summary>Drops the batch of <paramref name="key"/>'s material (the key's plane flag unset).</summary>
    private void Drop(BatchKey key)
    {
        if (!_batches.Remove(key, out var batch))
            return;
        if (batch.IsBuilt)
        {
            _built.Remove(batch.Built);
            _store.Drop(batch.Built);
        }
        foreach (var r in batch.Members)
        {
            if (!_entries.TryGetValue(r, out var e) || !e.Batched)
                continue;
            // Its other batches go too: a renderer is drawn either wholly batched or wholly alone.
            // It settles again before it is merged again, so a burst of changes (trains setting off
            // one carriage after another) costs one rebuild, not one a frame.
            e.Batched = false;
            e.StableFrames = 0;
            foreach (var m in e.Materials)
            {
                var other = new BatchKey(m);
                if (!other.Equals(key))
                    Drop(other);
            }
        }
        batch.Members.Clear();
        batch.IsBuilt = false;
        _spare.Push(batch);
    }

    private void DropAll()
    {
        _keyScratch.Clear();
        _keyScratch.AddRange(_batches.Keys);
        foreach (var key in _keyScratch)
            Drop(key);
    }
}
