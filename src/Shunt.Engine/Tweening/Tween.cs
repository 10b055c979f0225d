using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A handle to a running tween (or, through the conversion from <see cref="Sequence"/>, a
/// sequence). Handles are small values: keep them, copy them, compare nothing. Each carries the
/// version of the life it was made for, so once that tween has ended (completed or killed) the
/// handle goes stale for good: <see cref="IsActive"/> turns false, <see cref="Kill"/> and
/// <see cref="Complete"/> do nothing, and setting anything on it throws, even after the pooled
/// body has been reused by another tween.
/// <para>
/// Start values are read from the target when the tween starts (after its delay; inside a
/// sequence, when the playhead reaches it), unless <c>From</c> fixed them at once.
/// </para>
/// </summary>
public readonly struct Tween
{
    internal readonly TweenNode? m_node;
    internal readonly int m_version;

    internal Tween(TweenNode node)
    {
        m_node = node;
        m_version = node.m_version;
    }

    // ---- Creation -----------------------------------------------------------------------------

    /// <summary>Tweens a float through a getter (read when the tween starts) and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var t = Tweens.NewAccessor(ValueKind.Float, getter, setter, duration);
        t.m_to = new Vector4(endValue, 0f, 0f, 0f);
        return new Tween(t);
    }

    /// <summary>Tweens an integer: each step sets the interpolated value rounded to the nearest integer (halves away from zero).</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        var t = Tweens.NewAccessor(ValueKind.Int, getter, setter, duration);
        t.m_toInt = endValue;
        return new Tween(t);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        var t = Tweens.NewAccessor(ValueKind.Vector2, getter, setter, duration);
        t.m_to = new Vector4(endValue, 0f, 0f);
        return new Tween(t);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var t = Tweens.NewAccessor(ValueKind.Vector3, getter, setter, duration);
        t.m_to = new Vector4(endValue, 0f);
        return new Tween(t);
    }

    /// <summary>Tweens a colour channel by channel (alpha included), unclamped so eases may overshoot.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var t = Tweens.NewAccessor(ValueKind.Color, getter, setter, duration);
        t.m_to = endValue.ToVector4();
        return new Tween(t);
    }

    /// <summary>A new, empty sequence; see <see cref="Engine.Sequence"/>.</summary>
    public static Sequence Sequence() => new(Tweens.NewSequence());

    // ---- State --------------------------------------------------------------------------------

    /// <summary>True from creation until the tween starts to end (completes or is killed).</summary>
    public bool IsActive => m_node is not null && m_node.m_version == m_version;

    /// <summary>Active and not paused (a tween inside a sequence plays when its sequence does).</summary>
    public bool IsPlaying => IsActive && !m_node!.Root.m_paused;

    /// <summary>Whether this tween has been placed inside a sequence, which now drives it.</summary>
    public bool IsNested => IsActive && m_node!.m_parent is not null;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => (float)Live().LoopDuration;

    public object? Id => Live().m_id;

    public object? Target => Live().m_target;

    // ---- Settings (return the handle, so they chain) ---------------------------------------

    public Tween SetEase(Ease ease)
    {
        LiveTweener(nameof(SetEase)).m_ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (once, not before every loop). Only before the tween has played or been nested.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be finite and not negative");
        Unplayed(nameof(SetDelay)).m_delay = seconds;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> times (−1: without end, so it never completes on its own).
    /// A yoyo of an even count ends where it began. Only before the tween has played or been nested.
    /// </summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be at least 1, or -1 for endless");
        var node = Unplayed(nameof(SetLoops));
        if (node is SequenceNode s && loopType == LoopType.Yoyo && loops != 1 && s.ContainsLoopingSequence())
            throw new InvalidOperationException("a sequence that contains a looping sequence cannot yoyo: the inner loops cannot play backwards");
        node.m_loops = loops;
        node.m_loopType = loopType;
        return this;
    }

    /// <summary>The identity to kill it by (any object; owners keep a plain lock object).</summary>
    public Tween SetId(object? id)
    {
        Live().m_id = id;
        return this;
    }

    /// <summary>The object it works on, for <see cref="Tweens.KillByTarget"/>; a destroyed engine object stops it quietly.</summary>
    public Tween SetTarget(object? target)
    {
        Live().m_target = target;
        return this;
    }

    /// <summary>Runs after every step that changed the value (not while waiting out a delay).</summary>
    public Tween OnUpdate(Action? callback)
    {
        Live().m_onUpdate = callback;
        return this;
    }

    /// <summary>
    /// Runs once when the tween reaches its end: by playing, or at once when completed or killed
    /// with completion. Never for an endless loop playing on its own. Inside a sequence: each time
    /// the sequence's playhead reaches this tween's end moving forward.
    /// </summary>
    public Tween OnComplete(Action? callback)
    {
        Live().m_onComplete = callback;
        return this;
    }

    /// <summary>
    /// Runs once when the tween is killed without completing. Not after a completion, not when its
    /// target was destroyed, and not for tweens inside a sequence (the sequence's own runs).
    /// </summary>
    public Tween OnKill(Action? callback)
    {
        Live().m_onKill = callback;
        return this;
    }

    /// <summary>
    /// Starts from the tween's end value and plays to the value the target holds now; the end
    /// value is applied at once.
    /// </summary>
    public Tween From()
    {
        FromTweener(nameof(From)).SwapFrom();
        return this;
    }

    /// <summary>Starts from <paramref name="value"/>, applied at once (even before a delay or a sequence reaches it).</summary>
    public Tween From(float value)
    {
        var t = FromTweener(nameof(From));
        ExpectKind(t, ValueKind.Float, "float");
        t.SetFrom(new Vector4(value, 0f, 0f, 0f), 0, Quaternion.Identity);
        return this;
    }

    public Tween From(int value)
    {
        var t = FromTweener(nameof(From));
        ExpectKind(t, ValueKind.Int, "integer");
        t.SetFrom(default, value, Quaternion.Identity);
        return this;
    }

    public Tween From(Vector2 value)
    {
        var t = FromTweener(nameof(From));
        ExpectKind(t, ValueKind.Vector2, "Vector2");
        t.SetFrom(new Vector4(value, 0f, 0f), 0, Quaternion.Identity);
        return this;
    }

    /// <summary>A vector start, or for a rotation tween the Euler angles to start from.</summary>
    public Tween From(Vector3 value)
    {
        var t = FromTweener(nameof(From));
        if (t.m_kind == ValueKind.Rotation)
        {
            t.SetFrom(new Vector4(value, 0f), 0, Rotations.FromEuler(value));
            return this;
        }
        ExpectKind(t, ValueKind.Vector3, "Vector3");
        t.SetFrom(new Vector4(value, 0f), 0, Quaternion.Identity);
        return this;
    }

    public Tween From(Color value)
    {
        var t = FromTweener(nameof(From));
        ExpectKind(t, ValueKind.Color, "Color");
        t.SetFrom(value.ToVector4(), 0, Quaternion.Identity);
        return this;
    }

    // ---- Control ------------------------------------------------------------------------------

    /// <summary>
    /// Ends the tween. Without <paramref name="complete"/> it stops where it stands and its kill
    /// callback runs. With it, it jumps to its end state at once (the end of its last loop, or of
    /// the current loop if endless) and its completion callbacks run, once. False if it had
    /// already ended. A tween inside a sequence cannot end on its own: kill the sequence.
    /// </summary>
    public bool Kill(bool complete = false)
    {
        var node = RootControl(nameof(Kill));
        return node is not null && (complete ? Tweens.Complete(node) : Tweens.Kill(node));
    }

    /// <summary>Same as <c>Kill(complete: true)</c>.</summary>
    public bool Complete() => Kill(complete: true);

    /// <summary>Holds the tween where it is until <see cref="Play"/>; kills and completion still work.</summary>
    public Tween Pause()
    {
        var node = RootControl(nameof(Pause));
        if (node is not null)
            node.m_paused = true;
        return this;
    }

    public Tween Play()
    {
        var node = RootControl(nameof(Play));
        if (node is not null)
            node.m_paused = false;
        return this;
    }

    // ---- Checks -------------------------------------------------------------------------------

    internal TweenNode Live()
    {
        if (m_node is null)
            throw new InvalidOperationException("this tween handle was never assigned");
        if (m_node.m_version != m_version)
            throw new InvalidOperationException("this tween has already ended (completed or killed); its handle is stale");
        return m_node;
    }

    private Tweener LiveTweener(string operation) =>
        Live() as Tweener ?? throw new InvalidOperationException($"{operation} applies to a tween, not to a sequence");

    private TweenNode Unplayed(string operation)
    {
        var node = Live();
        if (node.m_parent is not null)
            throw new InvalidOperationException($"{operation}: the tween is already inside a sequence; set its timing before adding it");
        if (node.m_ticked)
            throw new InvalidOperationException($"{operation}: the tween has already started playing");
        return node;
    }

    private Tweener FromTweener(string operation)
    {
        var t = LiveTweener(operation);
        if (t.Root.m_ticked)
            throw new InvalidOperationException($"{operation}: the tween has already started playing");
        return t;
    }

    private static void ExpectKind(Tweener t, ValueKind kind, string what)
    {
        if (t.m_kind != kind)
            throw new InvalidOperationException($"From: a {what} start does not fit a {t.m_kind} tween");
    }

    /// <summary>The tween to act on, or null for a stale handle; throws for a tween inside a sequence.</summary>
    private TweenNode? RootControl(string operation)
    {
        if (!IsActive)
            return null;
        if (m_node!.m_parent is not null)
            throw new InvalidOperationException($"{operation}: this tween is inside a sequence, which drives it; control the sequence instead");
        return m_node;
    }
}
