using System.Numerics;

namespace Shunt.Engine;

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
