/*
 * Plays a tween of one value, from taking its start value to writing each step. Goto drives it to
 * a moment and JumpToEnd to the end of a loop; on first use both call Begin to read the start
 * value, then ApplyLoop turns loop and position into an eased fraction and Apply writes the value.
 * SetFrom and SwapFrom fix the start early by setting m_started, which keeps Begin from reading it
 * again. The kind, property, target and end value must be in place before any of these run. Bodies
 * are pooled, so Clear has to drop whatever one life leaves behind.
 */
using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Decides which fields hold the two ends and how Apply blends them: Int uses the int pair,
/// Rotation the quaternions or Euler angles, Shake the drawn points, and the rest the Vector4 pair.
/// </summary>
internal enum ValueKind : byte
{
    Float,
    Int,
    Vector2,
    Vector3,
    Color,
    Rotation,
    Shake,
}

/// <summary>Where a tween reads and writes its value: a caller's getter and setter, or a built-in property.</summary>
internal enum TweenProperty : byte
{
    /// <summary>
    /// Has no case in the property switches of ReadValue and Apply, so it falls through to the
    /// delegate calls chosen by m_kind.
    /// </summary>
    Accessor,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalScale,
    OrthographicSize,
    MaterialFloat,
    MaterialColor,
    ImageFill,
    GraphicColor,
    GraphicAlpha,
    GroupAlpha,
}

/// <summary>
/// A tween of one value from a start to an end. Built-in properties write the transform or camera
/// directly, so those tweens need no delegates at all; accessor tweens call the caller's pair.
/// </summary>
internal sealed class Tweener : TweenNode
{
    internal ValueKind m_kind;
    internal TweenProperty m_property;

    /// <summary>−1: the whole vector; 0, 1, 2: only X, Y or Z, the other axes left as they are.</summary>
    internal int m_axis = -1;

    /// <summary>
    /// Held untyped so one body serves every kind. The casts expect the delegate type that matches
    /// m_kind, such as Func&lt;float&gt; and Action&lt;float&gt; for Float; any other pair fails
    /// with an InvalidCastException.
    /// </summary>
    internal Delegate? m_getter;
    internal Delegate? m_setter;
    internal Transform? m_transform;

    /// <summary>The camera, material, image, graphic or group a built-in property belongs to.</summary>
    internal object? m_subject;

    /// <summary>The shader property of a material tween.</summary>
    internal int m_propertyId;
    internal Ease m_ease;
    internal float m_duration;

    // Float in X, Vector2 in XY, Vector3 and Euler angles in XYZ, colours as RGBA.
    internal Vector4 m_from;
    internal Vector4 m_to;
    /// <summary>
    /// Whole numbers get their own fields because a float holds them exactly only up to 16,777,216.
    /// </summary>
    internal int m_fromInt;
    internal int m_toInt;
    /// <summary>
    /// Used by RotateMode.Shortest, and the start also by shakes; other rotate modes blend the
    /// Euler angles in m_from and m_to instead.
    /// </summary>
    internal Quaternion m_fromRotation;
    internal Quaternion m_toRotation;
    internal RotateMode m_rotateMode;

    /// <summary>
    /// Kept across lives to save allocating, so the array can be longer than the current shake;
    /// only the first m_shakeCount entries count.
    /// </summary>
    internal Vector3[]? m_shakePoints;
    internal int m_shakeCount;

    internal override double LoopDuration => m_duration;

    /// <summary>
    /// m_target is what kills by target match on, so the object actually written to is checked as
    /// well.
    /// </summary>
    internal override bool TargetIsGone =>
        base.TargetIsGone || (m_transform is not null && m_transform.m_destroyed) || (m_subject is EngineObject obj && obj.m_destroyed);

    internal override void Goto(double elapsed)
    {
        if (TargetIsGone)
        {
            // Root, not this node: for a nested tween it is the outermost sequence that gets
            // stopped.
            Tweens.StopQuietly(Root);
            return;
        }
        m_elapsed = elapsed;
        double local = elapsed - m_delay;
        if (local < 0)
        {
            // Only a sequence playing backwards brings a tween back into its delay: show its start.
            if (!m_started)
                return;
            Apply(0f);
        }
        else
        {
            if (!m_started)
                Begin();
            // With delay 0.5, duration 2 and 3 loops, elapsed 3 gives local 2.5, so loop 1 at
            // position 0.5. That is a quarter of the way, or three quarters on a yoyo's backward
            // loop.
            SplitLoops(local, out long loop, out double position);
            ApplyLoop(loop, position);
        }
        // Runs last, after the value is written, so a callback that kills this tween finds no
        // later step here touching the node.
        m_onUpdate?.Invoke();
    }

    internal override void JumpToEnd()
    {
        if (TargetIsGone)
        {
            Tweens.StopQuietly(Root);
            return;
        }
        if (!m_started)
            Begin();
        // CurrentLoop works from m_elapsed, so it must be called before the next line overwrites
        // it.
        long loop = IsInfinite ? CurrentLoop() : m_loops - 1;
        // For a finite run this equals TotalSpan. An endless tween with delay 1 and duration 2 at
        // elapsed 6 is in loop 2, so it lands on 1 + 2 × 3 = 7.
        m_elapsed = m_delay + (double)m_duration * (loop + 1);
        ApplyLoop(loop, m_duration);
        m_onUpdate?.Invoke();
    }

    /// <summary>
    /// Called by Rewind once m_elapsed is back at −1. The start value is not read again, since
    /// m_started stays set.
    /// </summary>
    protected override void ShowStart()
    {
        Apply(0f);
        m_onUpdate?.Invoke();
    }

    internal override bool Contains(object key, bool byTarget) => KeyMatches(byTarget ? m_target : m_id, key);

    /// <summary>
    /// m_kind and m_property are left alone, as Tweens.NewTweener is handed both for each new life.
    /// The shake array stays for reuse.
    /// </summary>
    internal override void Clear()
    {
        base.Clear();
        m_axis = -1;
        m_getter = null;
        m_setter = null;
        m_transform = null;
        m_subject = null;
        m_propertyId = 0;
        m_ease = Ease.Linear;
        m_duration = 0f;
        m_from = m_to = default;
        m_fromInt = m_toInt = 0;
        m_fromRotation = m_toRotation = Quaternion.Identity;
        m_rotateMode = RotateMode.Shortest;
        m_shakeCount = 0;
    }

    private void ApplyLoop(long loop, double position)
    {
        // A zero duration counts as finished, which avoids dividing by zero and shows the end
        // value at once.
        double u = m_duration > 0f ? position / m_duration : 1.0;
        // Reversed before easing, so a backward loop retraces the forward curve. A yoyo with 2
        // loops therefore ends at fraction 0, its start.
        if (!IsForwardLoop(loop))
            u = 1.0 - u;
        Apply(Eases.Evaluate(m_ease, (float)u));
    }

    /// <summary>Takes the start value from the target, unless a "from" value already fixed it.</summary>
    private void Begin()
    {
        m_started = true;
        switch (m_kind)
        {
            case ValueKind.Int:
                m_fromInt = ((Func<int>)m_getter!)();
                break;
            case ValueKind.Rotation:
                if (m_rotateMode == RotateMode.Shortest)
                    m_fromRotation = ReadRotation();
                else
                    m_from = new Vector4(Rotations.ToEuler(ReadRotation()), 0f);
                break;
            case ValueKind.Shake:
                m_fromRotation = ReadRotation();
                break;
            default:
                m_from = ReadValue();
                break;
        }
    }

    /// <summary>Starts from <paramref name="from"/> at once; the end stays as built.</summary>
    internal void SetFrom(Vector4 from, int fromInt, Quaternion fromRotation)
    {
        m_from = from;
        m_fromInt = fromInt;
        m_fromRotation = fromRotation;
        m_started = true;
        if (!TargetIsGone)
            Apply(0f);
    }

    /// <summary>Plays from the built end back to the value the target holds now, starting at once.</summary>
    internal void SwapFrom()
    {
        // Each tuple assignment evaluates its right side first, so the old end and the value held
        // now are both read before either field changes.
        switch (m_kind)
        {
            case ValueKind.Int:
                (m_fromInt, m_toInt) = (m_toInt, ((Func<int>)m_getter!)());
                break;
            case ValueKind.Rotation:
                if (m_rotateMode == RotateMode.Shortest)
                    (m_fromRotation, m_toRotation) = (m_toRotation, ReadRotation());
                else
                    (m_from, m_to) = (m_to, new Vector4(Rotations.ToEuler(ReadRotation()), 0f));
                break;
            case ValueKind.Shake:
                throw new InvalidOperationException("a shake has no end value to start from");
            default:
                (m_from, m_to) = (m_to, ReadValue());
                break;
        }
        m_started = true;
        if (!TargetIsGone)
            Apply(0f);
    }

    private Vector4 ReadValue()
    {
        // Built-in properties return from this switch; accessor tweens reach the getter call below
        // it.
        switch (m_property)
        {
            case TweenProperty.Position:
                return Pick(m_transform!.Position);
            case TweenProperty.LocalPosition:
                return Pick(m_transform!.LocalPosition);
            case TweenProperty.LocalScale:
                return Pick(m_transform!.LocalScale);
            case TweenProperty.OrthographicSize:
                return new Vector4(((Camera)m_subject!).orthographicSize, 0f, 0f, 0f);
            case TweenProperty.MaterialFloat:
                return new Vector4(((Material)m_subject!).GetFloat(m_propertyId), 0f, 0f, 0f);
            case TweenProperty.MaterialColor:
                return ((Material)m_subject!).GetColor(m_propertyId).ToVector4();
            case TweenProperty.ImageFill:
                return new Vector4(((Image)m_subject!).FillAmount, 0f, 0f, 0f);
            case TweenProperty.GraphicColor:
                return ((Graphic)m_subject!).color.ToVector4();
            case TweenProperty.GraphicAlpha:
                return new Vector4(((Graphic)m_subject!).color.A, 0f, 0f, 0f);
            case TweenProperty.GroupAlpha:
                return new Vector4(((CanvasGroup)m_subject!).alpha, 0f, 0f, 0f);
        }
        return m_kind switch
        {
            ValueKind.Float => new Vector4(((Func<float>)m_getter!)(), 0f, 0f, 0f),
            ValueKind.Vector2 => new Vector4(((Func<Vector2>)m_getter!)(), 0f, 0f),
            ValueKind.Vector3 => new Vector4(((Func<Vector3>)m_getter!)(), 0f),
            ValueKind.Color => ((Func<Color>)m_getter!)().ToVector4(),
            _ => throw new InvalidOperationException($"a {m_kind} tween has no plain value"),
        };
    }

    /// <summary>
    /// Packs a single axis into X, where the one-axis builders also put the end value. With axis 1,
    /// (3, 5, 7) becomes (5, 0, 0, 0).
    /// </summary>
    private Vector4 Pick(Vector3 v) => m_axis switch
    {
        0 => new Vector4(v.X, 0f, 0f, 0f),
        1 => new Vector4(v.Y, 0f, 0f, 0f),
        2 => new Vector4(v.Z, 0f, 0f, 0f),
        _ => new Vector4(v, 0f),
    };

    /// <summary>
    /// The reverse of Pick: with axis 1, writing 8 over (3, 5, 7) gives (3, 8, 7).
    /// </summary>
    private Vector3 Merge(Vector3 current, Vector4 value) => m_axis switch
    {
        0 => current with { X = value.X },
        1 => current with { Y = value.X },
        2 => current with { Z = value.X },
        _ => new Vector3(value.X, value.Y, value.Z),
    };

    private Quaternion ReadRotation() => m_property == TweenProperty.Rotation ? m_transform!.Rotation : m_transform!.LocalRotation;

    private void WriteRotation(Quaternion q)
    {
        if (m_property == TweenProperty.Rotation)
            m_transform!.Rotation = q;
        else
            m_transform!.LocalRotation = q;
    }

    /// <summary>
    /// u is the eased fraction and can leave 0…1 when an ease overshoots; only the shake path
    /// clamps it.
    /// </summary>
    private void Apply(float u)
    {
        switch (m_kind)
        {
            case ValueKind.Int:
                {
                    // Subtracting as doubles keeps a wide range from overflowing int. Halves round
                    // away from zero: 0 to 5 at u = 0.5 is 2.5, written as 3.
                    double v = m_fromInt + ((double)m_toInt - m_fromInt) * u;
                    ((Action<int>)m_setter!)((int)Math.Round(v, MidpointRounding.AwayFromZero));
                    return;
                }
            case ValueKind.Rotation:
                if (m_rotateMode == RotateMode.Shortest)
                    WriteRotation(Quaternion.Normalize(Quaternion.Slerp(m_fromRotation, m_toRotation, u)));
                else
                {
                    // Whole turns survive because the angles are plain numbers: Y from 10 to 370
                    // is 190 halfway, where a shortest rotation would not move.
                    var e = m_from + (m_to - m_from) * u;
                    WriteRotation(Rotations.FromEuler(e.X, e.Y, e.Z));
                }
                return;
            case ValueKind.Shake:
                // Built from the stored start rotation at each step, so the offsets never add up
                // and a zero offset gives the start back.
                WriteRotation(m_fromRotation * Rotations.FromEuler(ShakeOffset(u)));
                return;
        }
        var value = m_from + (m_to - m_from) * u;
        switch (m_property)
        {
            case TweenProperty.Position:
                // The current vector is read again at each step, so separate tweens of X and Y can
                // run on one transform together.
                m_transform!.Position = Merge(m_transform.Position, value);
                return;
            case TweenProperty.LocalPosition:
                m_transform!.LocalPosition = Merge(m_transform.LocalPosition, value);
                return;
            case TweenProperty.LocalScale:
                m_transform!.LocalScale = Merge(m_transform.LocalScale, value);
                return;
            case TweenProperty.OrthographicSize:
                ((Camera)m_subject!).orthographicSize = value.X;
                return;
            case TweenProperty.MaterialFloat:
                ((Material)m_subject!).SetFloat(m_propertyId, value.X);
                return;
            case TweenProperty.MaterialColor:
                ((Material)m_subject!).SetColor(m_propertyId, Color.FromVector4(value));
                return;
            case TweenProperty.ImageFill:
                ((Image)m_subject!).FillAmount = value.X;
                return;
            case TweenProperty.GraphicColor:
                ((Graphic)m_subject!).color = Color.FromVector4(value);
                return;
            case TweenProperty.GraphicAlpha:
                {
                    var graphic = (Graphic)m_subject!;
                    // Red, green and blue are taken from the colour as it is now, so changes made
                    // to them meanwhile are kept.
                    graphic.color = graphic.color with { A = value.X };
                    return;
                }
            case TweenProperty.GroupAlpha:
                ((CanvasGroup)m_subject!).alpha = value.X;
                return;
        }
        switch (m_kind)
        {
            case ValueKind.Float:
                ((Action<float>)m_setter!)(value.X);
                break;
            case ValueKind.Vector2:
                ((Action<Vector2>)m_setter!)(new Vector2(value.X, value.Y));
                break;
            case ValueKind.Vector3:
                ((Action<Vector3>)m_setter!)(new Vector3(value.X, value.Y, value.Z));
                break;
            case ValueKind.Color:
                ((Action<Color>)m_setter!)(Color.FromVector4(value));
                break;
        }
    }

    /// <summary>
    /// The shake path: from rest through each drawn swing and back to rest, every leg the same
    /// length, straight lines between swings.
    /// </summary>
    private Vector3 ShakeOffset(float u)
    {
        // n swings make n + 1 legs. With 4 swings, u = 0.5 gives s = 2.5, so k = 2 and f = 0.5:
        // halfway between the second and third swings.
        int legs = m_shakeCount + 1;
        float s = Math.Clamp(u, 0f, 1f) * legs;
        // At u = 1, s equals legs; the cap keeps k on the last leg with f = 1, which ends at zero.
        int k = Math.Min((int)s, legs - 1);
        float f = s - k;
        var a = k == 0 ? Vector3.Zero : m_shakePoints![k - 1];
        var b = k == m_shakeCount ? Vector3.Zero : m_shakePoints![k];
        return a + (b - a) * f;
    }

    /// <summary>
    /// Draws the swings of a rotation shake: n = round(vibrato × duration) swings (at least one).
    /// Swing i points along phase 180° × i plus a deviation, so with no randomness the swings
    /// alternate exactly between +strength and −strength; each axis gets strength × cos(phase),
    /// scaled by 1 − i / n when fading out.
    /// </summary>
    internal void DrawShake(Vector3 strength, int vibrato, float randomness, bool fadeOut, ShakeRandomness mode, RandomSource random)
    {
        // Reads m_duration, so that must be set first. Vibrato 10 over 0.5 seconds gives 5 swings.
        // The swings are drawn once, so each loop repeats them.
        int n = Math.Max(1, (int)MathF.Round(vibrato * m_duration));
        if (m_shakePoints is null || m_shakePoints.Length < n)
            m_shakePoints = new Vector3[n];
        m_shakeCount = n;
        for (int i = 0; i < n; i++)
        {
            // With 4 swings the factors are 1, 0.75, 0.5 and 0.25; the first swing keeps full
            // strength.
            float fade = fadeOut ? 1f - (float)i / n : 1f;
            float baseDeg = 180f * (i & 1);
            Vector3 phase;
            if (mode == ShakeRandomness.Harmonic)
            {
                // One draw per swing here against three in the other mode, so the mode changes
                // what later users of the same random source get.
                float d = random.Range(-randomness * 0.5f, randomness * 0.5f);
                phase = new Vector3(baseDeg + d);
            }
            else
            {
                phase = new Vector3(
                    baseDeg + random.Range(-randomness, randomness),
                    baseDeg + random.Range(-randomness, randomness),
                    baseDeg + random.Range(-randomness, randomness));
            }
            // With strength 10 and a deviation of 30°, an even swing gives 10 × cos 30° ≈ 8.66 and
            // an odd one 10 × cos 210° ≈ −8.66, before fading.
            m_shakePoints[i] = fade * new Vector3(
                strength.X * MathF.Cos(phase.X * Rotations.DEG2RAD),
                strength.Y * MathF.Cos(phase.Y * Rotations.DEG2RAD),
                strength.Z * MathF.Cos(phase.Z * Rotations.DEG2RAD));
        }
    }
}
