namespace Shunt.Engine;

/// <summary>
/// A handle to a sequence: a timeline of tweens, nested sequences, pauses and callbacks that
/// plays as one tween (linearly; ease the tweens inside). Build it before it first plays (the
/// frame it was created in); a sequence that has played, or that sits inside another, can no
/// longer change.
/// <para>
/// Placement. <see cref="Append"/> puts an item at the current end; <see cref="Join"/> at the
/// start of the tween or sequence added last; <see cref="Insert"/> at a given time. A tween's
/// place spans its delay plus all its loops, so a joined tween with a delay starts that much
/// later. A tween added here leaves the engine's own list: the sequence drives it from now on,
/// and it cannot be killed, completed or paused on its own. Endless tweens cannot be added.
/// </para>
/// <para>
/// Playback. Moving forward, items are driven in start order (equal starts in the order added);
/// a tween takes its start value when the playhead first reaches it, so a tween appended after
/// another on the same property starts where that one ended. A callback step runs when the
/// playhead passes it moving forward, once per pass: a yoyo's backward leg re-arms callbacks
/// without running them, a restart loop rewinds everything to its start and runs them again.
/// A nested tween's completion callback runs when the playhead reaches its end moving forward.
/// Nested sequences follow the same rules inside their own span. A sequence that yoyos cannot
/// contain a looping sequence.
/// </para>
/// <para>
/// Ending. Completing the sequence (or killing it with completion) jumps the playhead straight to
/// the end state: tweens not yet at their end take it, callback steps not yet run run once, in
/// order, nested completion callbacks run for tweens that had not completed, then the sequence's
/// own completion. Killing it without completion stops everything where it stands and runs only
/// the sequence's kill callback. Either way every tween inside ends with it.
/// </para>
/// </summary>
public readonly struct Sequence
{
    private readonly Tween m_handle;

    internal Sequence(SequenceNode node) => m_handle = new Tween(node);

    public static implicit operator Tween(Sequence sequence) => sequence.m_handle;

    public bool IsActive => m_handle.IsActive;

    public bool IsPlaying => m_handle.IsPlaying;

    /// <summary>Length of one loop of the timeline in seconds, without the sequence's own delay.</summary>
    public float Duration => m_handle.Duration;

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        var s = Editable(nameof(Append));
        s.Add(s.m_duration, Adopt(s, tween, nameof(Append)), null);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the tween or sequence added last (at 0 if none).</summary>
    public Sequence Join(Tween tween)
    {
        var s = Editable(nameof(Join));
        s.Add(s.m_lastStart, Adopt(s, tween, nameof(Join)), null);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> starting at <paramref name="time"/> seconds; later items may overlap it.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        CheckTime(time);
        var s = Editable(nameof(Insert));
        s.Add(time, Adopt(s, tween, nameof(Insert)), null);
        return this;
    }

    /// <summary>Extends the timeline by a pause of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        Editable(nameof(AppendInterval)).m_duration += seconds;
        return this;
    }

    /// <summary>Adds a callback step at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Editable(nameof(AppendCallback));
        s.Add(s.m_duration, null, callback);
        return this;
    }

    /// <summary>Adds a callback step at <paramref name="time"/> seconds (the timeline grows to reach it).</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        CheckTime(time);
        ArgumentNullException.ThrowIfNull(callback);
        Editable(nameof(InsertCallback)).Add(time, null, callback);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        m_handle.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        m_handle.SetLoops(loops, loopType);
        return this;
    }

    public Sequence SetId(object? id)
    {
        m_handle.SetId(id);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        m_handle.SetTarget(target);
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        m_handle.OnUpdate(callback);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        m_handle.OnComplete(callback);
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        m_handle.OnKill(callback);
        return this;
    }

    public Sequence Pause()
    {
        m_handle.Pause();
        return this;
    }

    public Sequence Play()
    {
        m_handle.Play();
        return this;
    }

    /// <inheritdoc cref="Tween.Kill"/>
    public bool Kill(bool complete = false) => m_handle.Kill(complete);

    public bool Complete() => m_handle.Complete();

    private SequenceNode Editable(string operation)
    {
        var s = (SequenceNode)m_handle.Live();
        if (s.m_parent is not null)
            throw new InvalidOperationException($"{operation}: this sequence is inside another sequence and can no longer change");
        if (s.m_ticked)
            throw new InvalidOperationException($"{operation}: this sequence has already started playing and can no longer change");
        return s;
    }

    private static TweenNode Adopt(SequenceNode sequence, Tween tween, string operation)
    {
        var child = tween.Live();
        if (ReferenceEquals(child, sequence))
            throw new InvalidOperationException($"{operation}: a sequence cannot contain itself");
        if (child.m_parent is not null)
            throw new InvalidOperationException($"{operation}: the tween is already inside a sequence");
        if (child.m_ticked)
            throw new InvalidOperationException($"{operation}: the tween has already started playing on its own");
        if (child.IsInfinite)
            throw new InvalidOperationException($"{operation}: an endless tween cannot be placed in a sequence");
        if (sequence.m_loopType == LoopType.Yoyo && sequence.m_loops != 1 && child is SequenceNode inner
            && (inner.m_loops != 1 || inner.ContainsLoopingSequence()))
            throw new InvalidOperationException($"{operation}: a yoyo sequence cannot contain a looping sequence");
        child.m_parent = sequence;
        child.m_paused = false;
        Tweens.MarkDirty();
        return child;
    }

    private static void CheckTime(float time)
    {
        if (!(time >= 0f) || float.IsPositiveInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "a time in a sequence must be finite and not negative");
    }
}
