using System.Runtime.InteropServices;

namespace Shunt.Engine;

/// <summary>
/// A timeline of tweens, nested sequences and callbacks. Items are kept sorted by start time
/// (equal starts in the order they were added), which is the order they are driven in when the
/// playhead moves forward; moving backward visits them in reverse.
/// </summary>
internal sealed class SequenceNode : TweenNode
{
    internal struct Item
    {
        public double Start;
        public TweenNode? Node;
        public Action? Callback;

        /// <summary>For a callback: the playhead is past it in this loop (it ran).</summary>
        public bool Passed;
    }

    internal readonly List<Item> m_items = new();
    internal double m_duration;
    internal double m_lastStart;
    internal long m_loop;
    internal double m_pos;

    internal override double LoopDuration => m_duration;

    internal override void Goto(double elapsed)
    {
        if (TargetIsGone)
        {
            Tweens.StopQuietly(Root);
            return;
        }
        var root = Root;
        int token = root.m_token;
        m_elapsed = elapsed;
        double local = elapsed - m_delay;
        if (local < 0)
        {
            if (!m_started)
                return;
            MoveWithin(0);
        }
        else
        {
            m_started = true;
            SplitLoops(local, out long loop, out double position);
            // Loops only ever count up here: a looping sequence is never nested where the
            // playhead can run backwards (checked when the tree is built).
            while (m_loop < loop)
            {
                MoveWithin(IsForwardLoop(m_loop) ? m_duration : 0);
                if (root.m_token != token)
                    return;
                m_loop++;
                if (m_loopType == LoopType.Restart)
                {
                    RewindItems();
                    if (root.m_token != token)
                        return;
                    m_pos = 0;
                }
            }
            MoveWithin(IsForwardLoop(loop) ? position : m_duration - position);
        }
        if (root.m_token != token)
            return;
        m_onUpdate?.Invoke();
    }

    internal override void JumpToEnd()
    {
        if (TargetIsGone)
        {
            Tweens.StopQuietly(this);
            return;
        }
        int token = m_token;
        m_started = true;
        long loop = IsInfinite ? m_loop : m_loops - 1;
        m_loop = loop;
        m_elapsed = m_delay + m_duration * (loop + 1);
        MoveWithin(IsForwardLoop(loop) ? m_duration : 0);
        if (m_token != token)
            return;
        m_onUpdate?.Invoke();
    }

    protected override void ShowStart()
    {
        RewindItems();
        m_loop = 0;
        m_pos = 0;
    }

    /// <summary>
    /// Moves the playhead inside the current loop to <paramref name="to"/> (sequence time). Forward:
    /// callbacks at or before it run once, children are driven to their local time and report
    /// completion when they reach their end. Backward: children are driven back, callbacks passed
    /// over are re-armed without running. Stops at once when a callback cut the root's life short.
    /// </summary>
    private void MoveWithin(double to)
    {
        double from = m_pos;
        m_pos = to;
        var root = Root;
        int token = root.m_token;
        // The item list is frozen once the sequence plays, so the span stays valid across callbacks.
        var items = CollectionsMarshal.AsSpan(m_items);
        if (to >= from)
        {
            for (int i = 0; i < items.Length; i++)
            {
                ref var item = ref items[i];
                var child = item.Node;
                if (child is null)
                {
                    if (item.Passed || item.Start > to)
                        continue;
                    item.Passed = true;
                    item.Callback!();
                    if (root.m_token != token)
                        return;
                    continue;
                }
                double local = to - item.Start;
                if (local < 0)
                    continue;
                double span = child.TotalSpan;
                if (local > span)
                    local = span;
                if (child.m_elapsed != local)
                {
                    child.Goto(local);
                    if (root.m_token != token)
                        return;
                }
                if (local >= span && !child.m_reachedEnd)
                {
                    child.m_reachedEnd = true;
                    child.m_onComplete?.Invoke();
                    if (root.m_token != token)
                        return;
                }
            }
        }
        else
        {
            for (int i = items.Length - 1; i >= 0; i--)
            {
                ref var item = ref items[i];
                var child = item.Node;
                if (child is null)
                {
                    if (item.Passed && item.Start > to)
                        item.Passed = false;
                    continue;
                }
                if (child.m_elapsed < 0)
                    continue;
                double span = child.TotalSpan;
                double local = Math.Clamp(to - item.Start, 0, span);
                if (local < span)
                    child.m_reachedEnd = false;
                if (child.m_elapsed != local)
                {
                    child.Goto(local);
                    if (root.m_token != token)
                        return;
                }
            }
        }
    }

    private void RewindItems()
    {
        var root = Root;
        int token = root.m_token;
        var items = CollectionsMarshal.AsSpan(m_items);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var item = ref items[i];
            if (item.Node is null)
            {
                item.Passed = false;
                continue;
            }
            item.Node.Rewind();
            if (root.m_token != token)
                return;
        }
    }

    internal void Add(double start, TweenNode? node, Action? callback)
    {
        int index = m_items.Count;
        while (index > 0 && m_items[index - 1].Start > start)
            index--;
        m_items.Insert(index, new Item { Start = start, Node = node, Callback = callback });
        double end = start + (node?.TotalSpan ?? 0);
        if (end > m_duration)
            m_duration = end;
        if (node is not null)
            m_lastStart = start;
    }

    /// <summary>Whether any sequence inside this one loops (such a sequence cannot play backwards).</summary>
    internal bool ContainsLoopingSequence()
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            if (m_items[i].Node is SequenceNode s && (s.m_loops != 1 || s.ContainsLoopingSequence()))
                return true;
        }
        return false;
    }

    internal override bool Contains(object key, bool byTarget)
    {
        if (KeyMatches(byTarget ? m_target : m_id, key))
            return true;
        for (int i = 0; i < m_items.Count; i++)
        {
            var node = m_items[i].Node;
            if (node is not null && node.Contains(key, byTarget))
                return true;
        }
        return false;
    }

    internal override void BumpVersions()
    {
        base.BumpVersions();
        for (int i = 0; i < m_items.Count; i++)
            m_items[i].Node?.BumpVersions();
    }

    internal override void Clear()
    {
        base.Clear();
        m_items.Clear();
        m_duration = 0;
        m_lastStart = 0;
        m_loop = 0;
        m_pos = 0;
    }
}
