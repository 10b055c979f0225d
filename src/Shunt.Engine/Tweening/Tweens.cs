using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// The tween engine: every running tween and sequence, advanced once per frame after the scene
/// step (<see cref="Update"/>, ticked by the frame loop), and the operations that end them by
/// identity or by target.
/// <para>
/// Outcomes. A tween ends exactly once, in one of two ways. <b>Completed</b>: it reached its end
/// (by playing, or by <see cref="Tween.Complete"/> / a kill with <c>complete: true</c>, which jump
/// it to its end state at once); its completion callbacks run, its kill callback does not.
/// <b>Killed</b>: stopped where it stands; its kill callback runs, its completion never does. A
/// tween whose target (an <see cref="EngineObject"/>) was destroyed stops quietly: it ends as
/// killed and runs no callback at all, since every callback would touch the dead object.
/// From the moment a tween starts to end, its handles report it inactive and further kills of it
/// are ignored, so a completion callback that kills its own identity does nothing more.
/// </para>
/// <para>
/// Timing. A tween created before the tween update of a frame (in a component's update, say)
/// advances by that frame's delta time in the same frame. A tween created inside the tween
/// update (by a tween callback) first advances on the next frame. Kills take effect at once; the
/// bodies go back to their pool at the end of the next update.
/// </para>
/// <para>
/// Keys. Identities compare by <see cref="object.Equals(object)"/> (so strings and numbers work),
/// engine objects by reference. Killing by identity or target matches a running tween or sequence
/// whose own key matches, or any tween nested inside it: the whole outermost sequence then ends,
/// since a part of a sequence cannot end on its own.
/// </para>
/// </summary>
public static class Tweens
{
    private static readonly List<TweenNode> s_active = new(128);
    private static readonly Stack<Tweener> s_tweenerPool = new();
    private static readonly Stack<SequenceNode> s_sequencePool = new();
    private static bool s_updating;
    private static bool s_dirty;

    /// <summary>The ease of a new tween unless it sets its own: <see cref="Ease.OutQuad"/>. Shakes and sequences play linearly.</summary>
    public const Ease DEFAULT_EASE = Ease.OutQuad;

    /// <summary>The ease new tweens take; <see cref="DEFAULT_EASE"/> until changed.</summary>
    public static Ease DefaultEase { get; set; } = DEFAULT_EASE;

    /// <summary>Running (or paused) tweens and sequences, not counting the tweens nested inside sequences.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_active.Count; i++)
            {
                if (IsLiveRoot(s_active[i]))
                    n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Advances every running tween by <paramref name="deltaTime"/> seconds, in creation order.
    /// The frame loop calls this once per frame; call it yourself only when no loop runs.
    /// </summary>
    public static void Update(float deltaTime)
    {
        if (s_updating)
            throw new InvalidOperationException("Tweens.Update was called from inside a tween callback");
        if (!(deltaTime >= 0f) || float.IsPositiveInfinity(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "delta time must be finite and not negative");
        s_updating = true;
        try
        {
            int count = s_active.Count;
            for (int i = 0; i < count; i++)
            {
                var node = s_active[i];
                if (!IsLiveRoot(node) || node.m_paused)
                    continue;
                Tick(node, deltaTime);
            }
        }
        finally
        {
            s_updating = false;
            if (s_dirty)
                Compact();
        }
    }

    private static void Tick(TweenNode node, float deltaTime)
    {
        node.m_ticked = true;
        node.m_time += deltaTime;
        double total = node.TotalSpan;
        int token = node.m_token;
        node.Goto(node.m_time < total ? node.m_time : total);
        if (node.m_token != token)
            return;
        if (node.m_time >= total)
            Finish(node);
    }

    /// <summary>Kills every tween whose identity is <paramref name="id"/>; the number ended.</summary>
    /// <param name="complete">Jump each to its end and run its completion callbacks first.</param>
    public static int KillById(object id, bool complete = false) => KillMatching(id, byTarget: false, complete);

    /// <summary>Kills every tween whose target is <paramref name="target"/> (the transform, camera or object it works on).</summary>
    /// <param name="complete">Jump each to its end and run its completion callbacks first.</param>
    public static int KillByTarget(object target, bool complete = false) => KillMatching(target, byTarget: true, complete);

    /// <summary>Kills every running tween.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        int count = s_active.Count;
        for (int i = 0; i < count; i++)
        {
            var node = s_active[i];
            if (!IsLiveRoot(node))
                continue;
            if (complete ? Complete(node) : Kill(node))
                n++;
        }
        return n;
    }

    /// <summary>Whether a tween with identity <paramref name="id"/> is running or paused (not once it started to end).</summary>
    public static bool IsTweening(object id) => AnyMatching(id, byTarget: false);

    /// <summary>Whether a tween works on <paramref name="target"/>.</summary>
    public static bool IsTweeningTarget(object target) => AnyMatching(target, byTarget: true);

    private static int KillMatching(object key, bool byTarget, bool complete)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Only tweens alive when the kill began are affected; ones that callbacks start meanwhile live on.
        int n = 0;
        int count = s_active.Count;
        for (int i = 0; i < count; i++)
        {
            var node = s_active[i];
            if (!IsLiveRoot(node) || !node.Contains(key, byTarget))
                continue;
            if (complete ? Complete(node) : Kill(node))
                n++;
        }
        return n;
    }

    private static bool AnyMatching(object key, bool byTarget)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < s_active.Count; i++)
        {
            var node = s_active[i];
            if (IsLiveRoot(node) && node.Contains(key, byTarget))
                return true;
        }
        return false;
    }

    private static bool IsLiveRoot(TweenNode node) => node.m_state == NodeState.Active && node.m_parent is null;

    internal static bool Kill(TweenNode root)
    {
        if (root.m_state != NodeState.Active)
            return false;
        root.m_state = NodeState.Ended;
        root.m_token++;
        root.BumpVersions();
        s_dirty = true;
        root.m_onKill?.Invoke();
        return true;
    }

    internal static bool Complete(TweenNode root)
    {
        if (root.m_state != NodeState.Active)
            return false;
        root.m_state = NodeState.Completing;
        root.m_token++;
        root.BumpVersions();
        s_dirty = true;
        int token = root.m_token;
        root.JumpToEnd();
        if (root.m_token != token)
            return true;
        root.m_onComplete?.Invoke();
        root.m_state = NodeState.Ended;
        return true;
    }

    private static void Finish(TweenNode root)
    {
        root.m_state = NodeState.Completing;
        root.m_token++;
        root.BumpVersions();
        s_dirty = true;
        root.m_onComplete?.Invoke();
        root.m_state = NodeState.Ended;
    }

    /// <summary>Ends a tween whose target is gone: no callbacks, outcome killed.</summary>
    internal static void StopQuietly(TweenNode root)
    {
        if (root.m_state is NodeState.Ended or NodeState.Free)
            return;
        if (root.m_state == NodeState.Active)
            root.BumpVersions();
        root.m_state = NodeState.Ended;
        root.m_token++;
        s_dirty = true;
    }

    internal static void MarkDirty() => s_dirty = true;

    /// <summary>Drops ended and nested entries, keeping creation order, and pools what ended.</summary>
    private static void Compact()
    {
        int write = 0;
        for (int read = 0; read < s_active.Count; read++)
        {
            var node = s_active[read];
            if (node.m_state == NodeState.Free || node.m_parent is not null)
                continue;
            if (node.m_state == NodeState.Ended)
            {
                Release(node);
                continue;
            }
            s_active[write++] = node;
        }
        s_active.RemoveRange(write, s_active.Count - write);
        s_dirty = false;
    }

    private static void Release(TweenNode node)
    {
        if (node is SequenceNode sequence)
        {
            for (int i = 0; i < sequence.m_items.Count; i++)
            {
                var child = sequence.m_items[i].Node;
                if (child is not null)
                    Release(child);
            }
            sequence.Clear();
            s_sequencePool.Push(sequence);
        }
        else
        {
            var tweener = (Tweener)node;
            tweener.Clear();
            s_tweenerPool.Push(tweener);
        }
    }

    internal static Tweener NewTweener(ValueKind kind, TweenProperty property, float duration)
    {
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be finite and not negative");
        var t = s_tweenerPool.Count > 0 ? s_tweenerPool.Pop() : new Tweener();
        t.m_state = NodeState.Active;
        t.m_kind = kind;
        t.m_property = property;
        t.m_duration = duration;
        t.m_ease = kind == ValueKind.Shake ? Ease.Linear : DefaultEase;
        s_active.Add(t);
        return t;
    }

    internal static SequenceNode NewSequence()
    {
        var s = s_sequencePool.Count > 0 ? s_sequencePool.Pop() : new SequenceNode();
        s.m_state = NodeState.Active;
        s_active.Add(s);
        return s;
    }

    internal static Tweener NewAccessor<T>(ValueKind kind, Func<T> getter, Action<T> setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = NewTweener(kind, TweenProperty.Accessor, duration);
        t.m_getter = getter;
        t.m_setter = setter;
        return t;
    }

    internal static Tweener NewTransformTween(Transform transform, TweenProperty property, int axis, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = NewTweener(axis >= 0 ? ValueKind.Float : ValueKind.Vector3, property, duration);
        t.m_transform = transform;
        t.m_target = transform;
        t.m_axis = axis;
        t.m_to = to;
        return t;
    }

    /// <summary>Ends every tween without callbacks and forgets them, as at start-up.</summary>
    public static void ResetForTests()
    {
        for (int i = 0; i < s_active.Count; i++)
        {
            var node = s_active[i];
            if (node.m_state != NodeState.Free && node.m_parent is null)
            {
                if (node.m_state != NodeState.Ended)
                    node.BumpVersions();
                node.m_state = NodeState.Ended;
                node.m_token++;
            }
        }
        s_updating = false;
        Compact();
        DefaultEase = DEFAULT_EASE;
    }
}
