namespace Shunt.Engine;

internal enum NodeState : byte
{
    /// <summary>In its pool; no handle refers to this life any more.</summary>
    Free,

    /// <summary>Playing or paused, on its own or inside a sequence.</summary>
    Active,

    /// <summary>Jumping to its end or running its completion; further kills are ignored.</summary>
    Completing,

    /// <summary>Done (completed or killed); waits for the next update to go back to its pool.</summary>
    Ended,
}

/// <summary>
/// The pooled body of a tween or a sequence. Game code only ever holds a <see cref="Tween"/> or
/// <see cref="Sequence"/> handle; the version in the handle must match <see cref="m_version"/>,
/// which is bumped the moment a life ends, so a handle kept past its tween's end (or across the
/// body's reuse) can no longer reach it.
/// </summary>
internal abstract class TweenNode
{
    internal int m_version;
    internal NodeState m_state;
    internal SequenceNode? m_parent;
    internal object? m_id;
    internal object? m_target;
    internal float m_delay;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Action? m_onUpdate;
    internal Action? m_onComplete;
    internal Action? m_onKill;
    internal bool m_paused;

    /// <summary>Whether the node has begun (start values taken); rewinding leaves it set.</summary>
    internal bool m_started;

    /// <summary>Set by the first engine update; a tween that has played can no longer be rebuilt or nested.</summary>
    internal bool m_ticked;

    /// <summary>Top level only: seconds played so far, delay included.</summary>
    internal double m_time;

    /// <summary>The position (delay included) the node was last driven to; below 0 before it was reached.</summary>
    internal double m_elapsed = -1;

    /// <summary>Inside a sequence: whether the playhead has passed this node's end (its completion ran).</summary>
    internal bool m_reachedEnd;

    /// <summary>
    /// Changes whenever the root's life is cut short (killed, completed, stopped). A pass that runs
    /// user callbacks compares it afterwards and stops touching anything once it moved.
    /// </summary>
    internal int m_token;

    internal TweenNode Root
    {
        get
        {
            var n = this;
            while (n.m_parent is not null)
                n = n.m_parent;
            return n;
        }
    }

    internal bool IsInfinite => m_loops < 0;

    /// <summary>Length of one loop, without the delay.</summary>
    internal abstract double LoopDuration { get; }

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    internal double TotalSpan => IsInfinite ? double.PositiveInfinity : m_delay + LoopDuration * m_loops;

    /// <summary>True once the object the tween works on was destroyed: the tween then stops quietly.</summary>
    internal virtual bool TargetIsGone => m_target is EngineObject obj && obj.m_destroyed;

    /// <summary>Drives the node to <paramref name="elapsed"/> (delay included, at most <see cref="TotalSpan"/>).</summary>
    internal abstract void Goto(double elapsed);

    /// <summary>Jumps straight to the state at the end of the last loop (the current loop if endless).</summary>
    internal abstract void JumpToEnd();

    /// <summary>Puts the node back at its start, before its first moment, without running callbacks other than updates.</summary>
    internal void Rewind()
    {
        if (TargetIsGone)
        {
            Tweens.StopQuietly(Root);
            return;
        }
        bool shown = m_elapsed >= 0 && m_started;
        m_elapsed = -1;
        m_reachedEnd = false;
        if (shown)
            ShowStart();
    }

    /// <summary>Shows the start state again, for a node that had been shown.</summary>
    protected abstract void ShowStart();

    internal abstract bool Contains(object key, bool byTarget);

    /// <summary>Makes every handle to this node (and to the nodes inside it) stale.</summary>
    internal virtual void BumpVersions() => m_version++;

    /// <summary>Clears everything a life set, so a pooled body holds no references.</summary>
    internal virtual void Clear()
    {
        m_state = NodeState.Free;
        m_parent = null;
        m_id = null;
        m_target = null;
        m_delay = 0f;
        m_loops = 1;
        m_loopType = LoopType.Restart;
        m_onUpdate = null;
        m_onComplete = null;
        m_onKill = null;
        m_paused = false;
        m_started = false;
        m_ticked = false;
        m_time = 0;
        m_elapsed = -1;
        m_reachedEnd = false;
    }

    internal static bool KeyMatches(object? value, object key) =>
        value is not null && (ReferenceEquals(value, key) || (value is not EngineObject && key is not EngineObject && value.Equals(key)));

    /// <summary>
    /// Splits a position past the delay into a loop index and the position inside that loop. The end
    /// of a finite run belongs to its last loop (position = duration), so the end value is exact.
    /// </summary>
    protected void SplitLoops(double local, out long loop, out double position)
    {
        double duration = LoopDuration;
        if (duration <= 0)
        {
            loop = IsInfinite ? 0 : m_loops - 1;
            position = 0;
            return;
        }
        if (!IsInfinite && local >= duration * m_loops)
        {
            loop = m_loops - 1;
            position = duration;
            return;
        }
        double index = Math.Floor(local / duration);
        loop = (long)index;
        position = local - index * duration;
    }

    /// <summary>Whether loop <paramref name="loop"/> plays from start to end (every loop but a yoyo's odd ones).</summary>
    protected bool IsForwardLoop(long loop) => m_loopType == LoopType.Restart || (loop & 1) == 0;

    /// <summary>The loop the node is in now (for completing an endless tween).</summary>
    protected long CurrentLoop()
    {
        double local = m_elapsed - m_delay;
        double duration = LoopDuration;
        if (local <= 0 || duration <= 0)
            return 0;
        return (long)Math.Floor(local / duration);
    }
}
