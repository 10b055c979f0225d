using System.Numerics;

namespace Shunt.Desktop;

/// <summary>Building the batches that settled renderers can join, a frame's share at a time.</summary>
internal sealed partial class StaticBatches
{
    private void BuildSettled()
    {
        _keyScratch.Clear();
        if (_batches.Count == 0)
            _order.Clear();
        if (_entries.Count > _memberRoom)
            _memberRoom = (int)BitOperations.RoundUpToPowerOf2((uint)_entries.Count);
        foreach (var (_, e) in _entries)
        {
            if (!Batchable(e))
                continue;
            foreach (var m in e.Materials)
            {
                var key = new BatchKey(m);
                if (!_keyScratch.Contains(key))
                    _keyScratch.Add(key);
                _order.TryAdd(key, _order.Count);
            }
        }
        // Spread over frames once a frame's share of merging is spent (the first merge of a
        // level is loading work): a batch is built together with every batch its new members'
        // other parts go into, so a renderer is drawn wholly merged or wholly alone. The share is
        // counted in triangles, not time, so a run plays the same on any machine; the batches of
        // one frame are built in the order they were found.
        _thisFrame.Clear();
        for (int i = 0; i < _keyScratch.Count; i++)
            _thisFrame.Add(false);
        long triangles = 0;
        for (int i = 0; i < _keyScratch.Count && (triangles == 0 || triangles < BuildBudgetTriangles); i++)
        {
            if (!_thisFrame[i])
                triangles += Close(i);
        }
        for (int k = 0; k < _keyScratch.Count; k++)
        {
            if (_thisFrame[k])
                Gather(_keyScratch[k]);
        }
        for (int k = 0; k < _keyScratch.Count; k++)
        {
            if (_thisFrame[k])
                Build(_keyScratch[k]);
        }
        // Every batch a renderer's parts belong to must exist, or its parts would go undrawn.
        foreach (var (_, e) in _entries)
        {
            if (!e.Batched)
                continue;
            foreach (var m in e.Materials)
            {
                if (!_batches.ContainsKey(new BatchKey(m)))
                    throw new InvalidOperationException("a batched renderer has a part in no batch");
            }
        }
    }

    /// <summary>
    /// Marks the key at <paramref name="from"/> to be built this frame, with every key its settled
    /// renderers also use (and theirs); returns the triangles those batches will hold.
    /// </summary>
    private long Close(int from)
    {
        long triangles = 0;
        _closure.Clear();
        _closure.Add(from);
        _thisFrame[from] = true;
        for (int c = 0; c < _closure.Count; c++)
        {
            var material = _keyScratch[_closure[c]].Material;
            foreach (var (_, e) in _entries)
            {
                if ((!Batchable(e) && !e.Batched) || !e.Uses(material))
                    continue;
                var materials = e.Materials;
                for (int p = 0; p < materials.Length; p++)
                {
                    if (ReferenceEquals(materials[p], material))
                        triangles += e.Mesh!.GetIndices(p).Length / 3;
                }
                if (!Batchable(e))
                    continue;
                foreach (var m in materials)
                {
                    int at = _keyScratch.IndexOf(new BatchKey(m));
                    if (at >= 0 && !_thisFrame[at])
                    {
                        _thisFrame[at] = true;
                        _closure.Add(at);
                    }
                }
            }
        }
        return triangles;
    }

    /// <summary>A batch that settled renderers join is rebuilt with its old members and the new ones.</summary>
    private void Gather(BatchKey key)
    {
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = _spare.Count > 0 ? _spare.Pop() : new Batch();
            batch.Members.EnsureCapacity(_memberRoom);
            _batches.Add(key, batch);
        }
        foreach (var (r, e) in _entries)
        {
            if ((Batchable(e) || e.Batched) && e.Uses(key.Material) && !batch.Members.Contains(r))
                batch.Members.Add(r);
        }
    }

    private void Build(BatchKey key)
    {
        var batch = _batches[key];
        _parts.Clear();
        bool cut = false;
        foreach (var r in batch.Members)
        {
            var e = _entries[r];
            e.Batched = true;
            cut |= e.Cut;
            var materials = e.Materials;
            for (int p = 0; p < materials.Length; p++)
            {
                if (ReferenceEquals(materials[p], key.Material))
                    _parts.Add(new BatchPart(e.Mesh!, p, e.Matrix));
            }
        }
        var built = new BatchKey(key.Material, cut);
        if (batch.IsBuilt)
        {
            _built.Remove(batch.Built);
            // Built before under the other flag: that mesh goes, the store keeps one per key.
            if (!batch.Built.Equals(built))
                _store.Drop(batch.Built);
        }
        batch.Built = built;
        batch.IsBuilt = true;
        int rank = _order[key], at = _built.Count;
        while (at > 0 && _order[new BatchKey(_built[at - 1].Material)] > rank)
            at--;
        _built.Insert(at, built);
        _store.Build(built, _parts);
    }
}
