namespace Shunt.Engine;

/// <summary>A named state of a <see cref="StatePlayer"/>: the clip it plays, how fast, and the state that follows when it ends.</summary>
[Serializable]
public sealed class StateClip
{
    public string name = "";

    /// <summary>What the state plays; a state without a clip holds the pose it was entered with.</summary>
    public AnimationClip? clip;

    /// <summary>Playback rate, 0 or more (1 as authored).</summary>
    public float speed = 1f;

    /// <summary>The state entered when a non-looping clip ends; empty to stay on the last pose.</summary>
    public string next = "";
}

/// <summary>
/// Plays named states, each a clip whose events call back this object's components: the claw's
/// "drag_start" calls <c>OnAnimationEnd</c> when the grab is done. See
/// <see cref="AnimationPlayer"/> for timing, events and binding.
/// </summary>
/// <remarks>
/// <see cref="Play"/> always starts the state over, also when it is the current one, so a pooled
/// effect replays its animation on each use. Becoming live enters <see cref="defaultState"/> when
/// one is named. When a state's clip ends, its <see cref="StateClip.next"/> state starts on the
/// next frame. The state table is checked when the player is created: names unique and not empty,
/// every <c>next</c> and the default naming a state, speeds not negative.
/// </remarks>
public sealed class StatePlayer : AnimationPlayer
{
    public List<StateClip> states = new();

    /// <summary>The state entered whenever the player becomes live; empty for none.</summary>
    public string defaultState = "";

    private StateClip? _state;

    /// <summary>The name of the state last entered; empty before any.</summary>
    public string CurrentState => _state?.name ?? "";

    public bool IsInState(string name) => _state is not null && _state.name == name;

    /// <summary>Enters the state named <paramref name="stateName"/> from its start; false (nothing changes) when there is none or the player is not live.</summary>
    public bool Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var state = Find(stateName);
        if (state is null || !IsActiveAndEnabled)
            return false;
        _state = state;
        if (state.clip is null)
        {
            Stop();
            return true;
        }
        return StartClip(state.clip, state.speed);
    }

    protected internal override void Awake() => CheckStates();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (defaultState.Length > 0)
            Play(defaultState);
    }

    private protected override void OnClipEnded()
    {
        if (_state is not null && _state.next.Length > 0)
            Play(_state.next);
    }

    private StateClip? Find(string name)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i] is { } s && s.name == name)
                return s;
        }
        return null;
    }

    private void CheckStates()
    {
        string where = $"state player of '{GameObject.Path}'";
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i] ?? throw new InvalidOperationException($"{where}: states[{i}] is empty");
            // Null reads as "none" in authored data; keep the fields usable without checks.
            s.next ??= "";
            if (string.IsNullOrEmpty(s.name))
                throw new InvalidOperationException($"{where}: states[{i}] has no name");
            if (!(s.speed >= 0f) || !float.IsFinite(s.speed))
                throw new InvalidOperationException($"{where}: state '{s.name}' has speed {s.speed}; expected 0 or more");
            for (int j = 0; j < i; j++)
            {
                if (states[j].name == s.name)
                    throw new InvalidOperationException($"{where}: states[{j}] and states[{i}] are both named '{s.name}'");
            }
        }
        for (int i = 0; i < states.Count; i++)
        {
            string next = states[i].next;
            if (next.Length > 0 && Find(next) is null)
                throw new InvalidOperationException($"{where}: state '{states[i].name}' goes on to '{next}', which is not one of its states");
        }
        defaultState ??= "";
        if (defaultState.Length > 0 && Find(defaultState) is null)
            throw new InvalidOperationException($"{where}: the default state '{defaultState}' is not one of its states");
    }
}
