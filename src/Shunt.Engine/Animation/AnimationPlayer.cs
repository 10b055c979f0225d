using System.Reflection;

namespace Shunt.Engine;

/// <summary>
/// What <see cref="ClipPlayer"/> and <see cref="StatePlayer"/> share: one clip at a time, played
/// on this object and its children, with the clip's events calling methods of this object's
/// components.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Playing starts the clip over from 0. It advances with the game clock after the tweens
/// (<see cref="AnimationPlayers"/>); a clip started before the animation update of a frame
/// advances by that frame's time in the same frame.</item>
/// <item>Each update sets the pose at the new time, then fires the events passed on the way: those
/// after the previous time up to and including the new one (an event at 0 fires on the first
/// update). A looping clip fires its events once per cycle.</item>
/// <item>A clip that does not loop ends exactly on its last pose, fires the events at its end and
/// stops; the pose stays.</item>
/// <item>An event that plays or stops this player ends the update it was fired from: later events
/// of the old clip do not fire.</item>
/// <item>Curve paths and event methods are bound the first time a clip plays on a player, and
/// reused: a path that names no child, or an event whose method no component has, is an error
/// then, naming the clip and the object.</item>
/// <item>Only a live player (enabled, on an active object) plays; disabling or destroying it stops
/// it where it stands.</item>
/// </list>
/// </remarks>
public abstract class AnimationPlayer : Component
{
    private readonly List<ClipBinding> _bindings = new(2);
    private ClipBinding? _current;
    private float _time;
    private float _speed = 1f;
    private bool _playing;
    private bool _fresh;
    private int _token;
    private int _skipPass = -1;

    internal int m_liveIndex = -1;

    private protected AnimationPlayer()
    {
    }

    public bool IsPlaying => _playing;

    /// <summary>The clip playing, or the one that played last; null before the first.</summary>
    public AnimationClip? CurrentClip => _current?.Clip;

    /// <summary>Seconds into <see cref="CurrentClip"/> (within one cycle for a looping clip).</summary>
    public float PlaybackTime => _time;

    /// <summary>Progress through the current cycle, 0 to 1 (1 for a clip of length 0).</summary>
    public float NormalizedTime => _current is null ? 0f : _current.Clip.Length > 0f ? _time / _current.Clip.Length : 1f;

    /// <summary>Stops the clip where it stands; its pose stays and no further event fires.</summary>
    public void Stop()
    {
        _playing = false;
        _token++;
    }

    /// <summary>Starts <paramref name="clip"/> over at <paramref name="speed"/>; false (nothing happens) when this player is not live.</summary>
    private protected bool StartClip(AnimationClip clip, float speed)
    {
        if (!IsActiveAndEnabled)
            return false;
        _current = BindingFor(clip);
        _time = 0f;
        _speed = speed;
        _playing = true;
        _fresh = true;
        _token++;
        _skipPass = AnimationPlayers.PassToSkip;
        return true;
    }

    /// <summary>Called when a clip that does not loop has played to its end (after its last events).</summary>
    private protected virtual void OnClipEnded()
    {
    }

    protected internal override void OnEnable() => AnimationPlayers.Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        AnimationPlayers.Remove(this);
    }

    internal void Tick(float deltaTime)
    {
        if (!_playing || _skipPass == AnimationPlayers.CurrentPass)
            return;
        var binding = _current!;
        var clip = binding.Clip;
        int token = _token;
        float from = _time;
        bool includeFrom = _fresh;
        _fresh = false;
        float to = from + deltaTime * _speed;
        float length = clip.Length;
        int wraps = 0;
        bool ended = false;
        if (clip.Loop)
        {
            while (to >= length)
            {
                to -= length;
                wraps++;
            }
        }
        else if (to >= length)
        {
            to = length;
            ended = true;
        }
        _time = to;
        binding.Sample(to);

        for (int w = 0; w < wraps; w++)
        {
            if (!Fire(binding, from, length, includeFrom, token))
                return;
            from = 0f;
            includeFrom = true;
        }
        if (!Fire(binding, from, to, includeFrom, token))
            return;
        if (ended)
        {
            _playing = false;
            OnClipEnded();
        }
    }

    /// <summary>Fires the events in (from, to], or [from, to] when <paramref name="includeFrom"/>; false once an event replayed or stopped the player.</summary>
    private bool Fire(ClipBinding binding, float from, float to, bool includeFrom, int token)
    {
        var events = binding.Clip.EventArray;
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            if (t > to)
                break;
            if (t < from || (t == from && !includeFrom))
                continue;
            binding.Receivers[i]();
            if (_token != token)
                return false;
        }
        return true;
    }

    /// <summary>Resolves <paramref name="clip"/> against this object now, so its first play makes nothing.</summary>
    private protected void Prepare(AnimationClip clip) => BindingFor(clip);

    private ClipBinding BindingFor(AnimationClip clip)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (ReferenceEquals(_bindings[i].Clip, clip))
                return _bindings[i];
        }
        var binding = new ClipBinding(clip, GameObject, GetType().Name);
        _bindings.Add(binding);
        return binding;
    }

    /// <summary>A clip resolved against one object: the transform each curve drives and the methods each event calls.</summary>
    private sealed class ClipBinding
    {
        public readonly AnimationClip Clip;
        public readonly Action[] Receivers;
        private readonly Transform[] _targets;

        public ClipBinding(AnimationClip clip, GameObject owner, string playerKind)
        {
            Clip = clip;
            var curves = clip.CurveArray;
            _targets = new Transform[curves.Length];
            for (int i = 0; i < curves.Length; i++)
            {
                string path = curves[i].Path;
                _targets[i] = (path.Length == 0 ? owner.Transform : owner.Transform.Find(path))
                    ?? throw new InvalidOperationException(
                        $"{clip.Describe()}: curve {i} animates '{path}', but '{owner.Path}' (playing it on its {playerKind}) has no such child");
            }
            var events = clip.EventArray;
            Receivers = new Action[events.Length];
            for (int i = 0; i < events.Length; i++)
                Receivers[i] = Resolve(owner, clip, i, events[i]);
        }

        public void Sample(float time)
        {
            var curves = Clip.CurveArray;
            for (int i = 0; i < curves.Length; i++)
            {
                var target = _targets[i];
                if (!target)
                    continue;
                var value = curves[i].Evaluate(time);
                switch (curves[i].Property)
                {
                    case AnimatedProperty.Position:
                        target.LocalPosition = value;
                        break;
                    case AnimatedProperty.Rotation:
                        target.LocalEulerAngles = value;
                        break;
                    default:
                        target.LocalScale = value;
                        break;
                }
            }
        }

        private static Action Resolve(GameObject owner, AnimationClip clip, int index, AnimationEvent e)
        {
            Action? receivers = null;
            var components = owner.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                var method = FindMethod(component.GetType(), e.Function);
                if (method is null)
                    continue;
                if (method.ReturnType != typeof(void))
                {
                    throw new InvalidOperationException(
                        $"{clip.Describe()}: event {index} at {e.Time} s calls {e.Function}(), but {component.GetType().Name}.{e.Function} returns {method.ReturnType.Name}; an event method returns nothing");
                }
                receivers += (Action)Delegate.CreateDelegate(typeof(Action), component, method);
            }
            return receivers ?? throw new InvalidOperationException(
                $"{clip.Describe()}: event {index} at {e.Time} s calls {e.Function}(), but no component of '{owner.Path}' has such a method without parameters");
        }

        private static MethodInfo? FindMethod(Type type, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null; t = t.BaseType)
            {
                var method = t.GetMethod(name, flags, Type.EmptyTypes);
                if (method is not null)
                    return method;
            }
            return null;
        }
    }
}
