using System.Numerics;

namespace Shunt.Engine;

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
