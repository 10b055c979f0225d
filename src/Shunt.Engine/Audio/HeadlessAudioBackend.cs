namespace Shunt.Engine;

/// <summary>What happened to a voice, as the headless backend records it.</summary>
public enum AudioLogEvent
{
    /// <summary>A voice began (<see cref="IAudioBackend.Start"/>).</summary>
    Start,
    /// <summary>Held by a pause.</summary>
    Pause,
    /// <summary>Let go after a pause.</summary>
    Resume,
    /// <summary>Stopped by a caller before its end.</summary>
    Stop,
    /// <summary>A non-looping voice reached the end of its clip.</summary>
    End,
}

/// <summary>
/// One line of the headless backend's log: the event, the voice and its clip, the frame
/// (<see cref="Time.FrameCount"/>) and the position in the clip when it happened, and how the
/// voice sounded then (so a test can tell a muted start from a heard one).
/// </summary>
public readonly record struct AudioLogEntry(AudioLogEvent Event, int Voice, AudioClip Clip, int Frame, float Time, VoiceSettings Settings)
{
    public override string ToString() => $"{Event} {Clip.Name} #{Voice} at {Time:0.###} s, frame {Frame}";
}

/// <summary>
/// The sound device of headless runs (tests, tools, bots) and the default one: it plays nothing
/// but keeps every voice's state and position exactly as a device would, advancing with the
/// frame, and logs each start, pause, resume, stop and end, so a test can check that "hit"
/// played once or that a clip stopped after its length.
/// </summary>
/// <remarks>
/// Time advances in <see cref="Update"/> by the frame's unscaled time times the voice's pitch. A
/// voice started during a frame (by a component or a tween) is advanced by that frame's time at
/// the end of the same frame, as a device that began sounding it at once would be. The log grows
/// without bound unless <see cref="KeepLog"/> is off.
/// </remarks>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public float Time;
        public bool Paused;
        public VoiceSettings Settings;
    }

    private Voice[] _voices = new Voice[16];
    private int _voiceCount;
    private int _lastId;
    private readonly List<AudioLogEntry> _log = new(64);

    public IReadOnlyList<AudioLogEntry> Log => _log;

    /// <summary>
    /// Whether starts, pauses and ends are logged. Tests read the log; a host that runs silent for
    /// a whole session turns it off, since the log only grows.
    /// </summary>
    public bool KeepLog { get; init; } = true;

    /// <summary>Voices playing or paused right now.</summary>
    public int VoiceCount => _voiceCount;

    public void ClearLog() => _log.Clear();

    /// <summary>How many voices of the clip named <paramref name="clipName"/> were started since the log was last cleared.</summary>
    public int PlayCount(string clipName) => CountLog(AudioLogEvent.Start, clipName);

    /// <summary>How many log lines of <paramref name="kind"/> name the clip <paramref name="clipName"/>.</summary>
    public int CountLog(AudioLogEvent kind, string clipName)
    {
        int n = 0;
        for (int i = 0; i < _log.Count; i++)
        {
            if (_log[i].Event == kind && _log[i].Clip.Name == clipName)
                n++;
        }
        return n;
    }

    /// <summary>Whether a voice of the clip named <paramref name="clipName"/> is sounding (playing, not paused) now.</summary>
    public bool IsSounding(string clipName)
    {
        for (int i = 0; i < _voiceCount; i++)
        {
            if (!_voices[i].Paused && _voices[i].Clip.Name == clipName)
                return true;
        }
        return false;
    }

    /// <summary>The settings a live voice sounds with; false for an id that is not a live voice.</summary>
    public bool TryGetSettings(int voice, out VoiceSettings settings)
    {
        int i = IndexOf(voice);
        settings = i >= 0 ? _voices[i].Settings : default;
        return i >= 0;
    }

    public int Start(AudioClip clip, float startTime, in VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_voiceCount == _voices.Length)
            Array.Resize(ref _voices, _voices.Length * 2);
        int id = ++_lastId;
        float time = ClampTime(startTime, clip);
        _voices[_voiceCount++] = new Voice { Id = id, Clip = clip, Time = time, Settings = settings };
        Record(AudioLogEvent.Start, id, clip, time, settings);
        return id;
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i < 0)
            return;
        ref var v = ref _voices[i];
        Record(AudioLogEvent.Stop, v.Id, v.Clip, v.Time, v.Settings);
        RemoveAt(i);
    }

    public void SetPaused(int voice, bool paused)
    {
        int i = IndexOf(voice);
        if (i < 0)
            return;
        ref var v = ref _voices[i];
        if (v.Paused == paused)
            return;
        v.Paused = paused;
        Record(paused ? AudioLogEvent.Pause : AudioLogEvent.Resume, v.Id, v.Clip, v.Time, v.Settings);
    }

    public void Apply(int voice, in VoiceSettings settings)
    {
        int i = IndexOf(voice);
        if (i >= 0)
            _voices[i].Settings = settings;
    }

    public void Seek(int voice, float time)
    {
        int i = IndexOf(voice);
        if (i >= 0)
            _voices[i].Time = ClampTime(time, _voices[i].Clip);
    }

    public VoiceState GetState(int voice)
    {
        int i = IndexOf(voice);
        if (i < 0)
            return VoiceState.Stopped;
        return _voices[i].Paused ? VoiceState.Paused : VoiceState.Playing;
    }

    public float GetTime(int voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : _voices[i].Time;
    }

    public void Update(float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime >= 0f) || float.IsPositiveInfinity(unscaledDeltaTime))
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaTime), unscaledDeltaTime, "delta time must be finite and not negative");
        int kept = 0;
        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Paused && Advance(ref v, unscaledDeltaTime))
            {
                Record(AudioLogEvent.End, v.Id, v.Clip, v.Time, v.Settings);
                continue;
            }
            if (kept != i)
                _voices[kept] = v;
            kept++;
        }
        // Drop the clip references of ended voices so the array holds no dead clips.
        Array.Clear(_voices, kept, _voiceCount - kept);
        _voiceCount = kept;
    }

    /// <summary>Moves a sounding voice on; true when it reached its end.</summary>
    private static bool Advance(ref Voice v, float dt)
    {
        float length = v.Clip.Length;
        v.Time += dt * v.Settings.Pitch;
        if (v.Time < length)
            return false;
        if (v.Settings.Loop && length > 0f)
        {
            v.Time %= length;
            return false;
        }
        // An empty clip cannot loop: it would wrap forever without sounding.
        v.Time = length;
        return true;
    }

    private static float ClampTime(float time, AudioClip clip) =>
        float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, clip.Length);

    private int IndexOf(int voice)
    {
        if (voice <= 0)
            return -1;
        for (int i = 0; i < _voiceCount; i++)
        {
            if (_voices[i].Id == voice)
                return i;
        }
        return -1;
    }

    private void RemoveAt(int i)
    {
        _voiceCount--;
        Array.Copy(_voices, i + 1, _voices, i, _voiceCount - i);
        _voices[_voiceCount] = default;
    }

    private void Record(AudioLogEvent kind, int voice, AudioClip clip, float time, in VoiceSettings settings)
    {
        if (KeepLog)
            _log.Add(new AudioLogEntry(kind, voice, clip, Time.FrameCount, time, settings));
    }
}
