using System.Numerics;

namespace Shunt.Engine;

/// <summary>The part of a transform a curve drives: local position, local Euler angles (degrees) or local scale.</summary>
public enum AnimatedProperty
{
    Position,
    Rotation,
    Scale,
}

/// <summary>One keyframe of a curve: the value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>
/// A keyframed vector driving one property of one object of the animated tree. Between two keys
/// the value is interpolated linearly; before the first key it holds the first value, after the
/// last the last. Rotation keys are Euler angles interpolated component by component, so a curve
/// from 0 to 360 turns a full circle rather than standing still.
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly Vector3[] _values;

    /// <param name="path">Child names below the player's object ("Arm/Tip"); empty for the object itself.</param>
    public AnimationCurve(string path, AnimatedProperty property, IReadOnlyList<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
            throw new ArgumentException($"the {property} curve of '{path}' needs at least one key", nameof(keys));
        _times = new float[keys.Count];
        _values = new Vector3[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (!float.IsFinite(keys[i].Time) || keys[i].Time < 0f || (i > 0 && keys[i].Time <= _times[i - 1]))
                throw new ArgumentException($"key {i} of the {property} curve of '{path}' is at {keys[i].Time}: key times must be finite, not negative and increasing", nameof(keys));
            _times[i] = keys[i].Time;
            _values[i] = keys[i].Value;
        }
        Path = path;
        Property = property;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public int KeyCount => _times.Length;

    public Keyframe this[int index] => new(_times[index], _values[index]);

    /// <summary>Time of the last key.</summary>
    public float EndTime => _times[^1];

    public Vector3 Evaluate(float time)
    {
        var times = _times;
        if (time <= times[0])
            return _values[0];
        int last = times.Length - 1;
        if (time >= times[last])
            return _values[last];
        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        float t = (time - times[lo]) / (times[hi] - times[lo]);
        return Vector3.Lerp(_values[lo], _values[hi], t);
    }
}

/// <summary>
/// A point in a clip at which the player calls the method <see cref="Function"/> (no parameters,
/// returning nothing) on every component of the player's object that has one.
/// </summary>
public readonly record struct AnimationEvent(float Time, string Function);

/// <summary>
/// Keyframed motion of an object and its children, with events at set times: what
/// <see cref="ClipPlayer"/> and <see cref="StatePlayer"/> play. Clips are assets read from
/// <c>.clip.json</c> (format in docs/assets.md, "Animation clips") and shared by every player
/// that names them; they never change after loading.
/// </summary>
public sealed class AnimationClip
{
    public const string EXTENSION = ".clip.json";

    private readonly AnimationCurve[] _curves;
    private readonly AnimationEvent[] _events;

    static AnimationClip() => Resources.RegisterLoader<AnimationClip>([EXTENSION], AnimationClipLoader.Load);

    /// <summary>
    /// A clip made in code. Events are kept in time order (authored order among equal times).
    /// Every key and event must lie within <paramref name="length"/>; a clip of length 0 cannot loop
    /// and plays as a single pose.
    /// </summary>
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationCurve> curves, IReadOnlyList<AnimationEvent> events, string resourcePath = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a finite, non-negative length");
        _curves = new AnimationCurve[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var curve = curves[i] ?? throw new ArgumentException($"curve {i} of clip '{name}' is null", nameof(curves));
            if (curve.EndTime > length)
                throw new ArgumentException($"curve {i} of clip '{name}' has a key at {curve.EndTime} s, after the clip's end at {length} s", nameof(curves));
            for (int j = 0; j < i; j++)
            {
                if (_curves[j].Path == curve.Path && _curves[j].Property == curve.Property)
                    throw new ArgumentException($"clip '{name}' has two {curve.Property} curves for '{curve.Path}' (curves {j} and {i})", nameof(curves));
            }
            _curves[i] = curve;
        }
        _events = new AnimationEvent[events.Count];
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!float.IsFinite(e.Time) || e.Time < 0f || e.Time > length)
                throw new ArgumentException($"event {i} of clip '{name}' is at {e.Time} s, outside the clip's 0 to {length} s", nameof(events));
            if (string.IsNullOrEmpty(e.Function))
                throw new ArgumentException($"event {i} of clip '{name}' names no method", nameof(events));
            _events[i] = e;
        }
        // Insertion sort is stable: events at one time fire in the order they were written.
        for (int i = 1; i < _events.Length; i++)
        {
            var e = _events[i];
            int j = i - 1;
            for (; j >= 0 && _events[j].Time > e.Time; j--)
                _events[j + 1] = _events[j];
            _events[j + 1] = e;
        }

        Name = name;
        Length = length;
        Loop = loop && length > 0f;
        ResourcePath = resourcePath;
    }

    /// <summary>The file name without folder or extensions ("trigger" for <c>Animations/Switch/trigger</c>): the name players know it by.</summary>
    public string Name { get; }

    /// <summary>The resource path it was loaded from; empty for a clip made in code.</summary>
    public string ResourcePath { get; }

    /// <summary>Seconds from start to end at speed 1.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts over when it ends instead of stopping.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationCurve> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal AnimationCurve[] CurveArray => _curves;

    internal AnimationEvent[] EventArray => _events;

    /// <summary>How errors name the clip: its file when it has one.</summary>
    internal string Describe() => ResourcePath.Length > 0 ? ResourcePath + EXTENSION : $"clip '{Name}'";

    public override string ToString() => $"AnimationClip '{Name}' {Length:0.###} s";
}
