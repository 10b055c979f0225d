namespace Shunt.Engine;

/// <summary>
/// A channel on a game object that plays clips through the <see cref="AudioDevice"/>: one main
/// clip (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>, <see cref="UnPause"/>,
/// looping, <see cref="Time"/>) plus any number of overlapping one-shots
/// (<see cref="PlayOneShot"/>) that share its volume, mute and pitch.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>A null clip plays as silence: <see cref="Play"/> and <see cref="PlayOneShot"/> with no
/// clip do nothing and raise nothing.</item>
/// <item>A source plays only while it is enabled on an active object; disabling or destroying it
/// stops everything it plays, and playing it meanwhile does nothing.</item>
/// <item><see cref="Play"/> always starts the clip over, from the start (or from a
/// <see cref="Time"/> set while stopped). Changing <see cref="Clip"/> stops the main clip; one-shots
/// sound on.</item>
/// <item><see cref="Pause"/> holds every voice sounding now, and <see cref="UnPause"/> lets them go
/// on; a voice started while paused sounds at once. <see cref="Stop"/> ends all voices and the
/// pause.</item>
/// <item>Mute silences without stopping: time runs on and unmuting is heard at once.</item>
/// <item><see cref="IsPlaying"/> is true while the main clip or any one-shot is sounding; a paused
/// source is not playing. A non-looping clip stops by itself after its length divided by the pitch.</item>
/// </list>
/// </remarks>
public sealed class AudioSource : Component
{
    public const float MAX_PITCH = 3f;

    private struct OneShot
    {
        public int Voice;
        public float Scale;
    }

    [Authored] private AudioClip? _clip;
    [Authored] private float _volume = 1f;
    [Authored] private float _pitch = 1f;
    [Authored] private bool _loop;
    [Authored] private bool _mute;

    private int _voice;
    private float _startTime;
    private bool _paused;
    private OneShot[] _oneShots = new OneShot[4];
    private int _oneShotCount;

    /// <summary>The main clip. Setting a different one stops the main clip (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
                return;
            StopMain();
            _clip = value;
            _startTime = 0f;
        }
    }

    /// <summary>Gain 0..1 of everything this source plays; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            CheckFinite(value, nameof(Volume));
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyAll();
        }
    }

    /// <summary>Playback rate 0..<see cref="MAX_PITCH"/> of everything this source plays (1 as recorded; 0 holds still); values outside are clamped.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            CheckFinite(value, nameof(Pitch));
            _pitch = Math.Clamp(value, 0f, MAX_PITCH);
            ApplyAll();
        }
    }

    /// <summary>Whether the main clip starts over when it ends. One-shots never loop.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            ApplyAll();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyAll();
        }
    }

    /// <summary>True while the main clip or a one-shot is sounding (not paused).</summary>
    public bool IsPlaying
    {
        get
        {
            var device = AudioDevice.Backend;
            if (_voice != 0 && device.GetState(_voice) == VoiceState.Playing)
                return true;
            for (int i = 0; i < _oneShotCount; i++)
            {
                if (device.GetState(_oneShots[i].Voice) == VoiceState.Playing)
                    return true;
            }
            return false;
        }
    }

    /// <summary>True between <see cref="Pause"/> and the next <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>
    /// Seconds into the main clip. While the clip plays or is paused this moves it; while stopped it
    /// sets where the next <see cref="Play"/> begins. Clamped to the clip's length.
    /// </summary>
    public float Time
    {
        get => MainVoiceAlive() ? AudioDevice.Backend.GetTime(_voice) : _startTime;
        set
        {
            CheckFinite(value, nameof(Time));
            float t = Math.Clamp(value, 0f, _clip?.Length ?? 0f);
            if (MainVoiceAlive())
                AudioDevice.Backend.Seek(_voice, t);
            else
                _startTime = t;
        }
    }

    /// <summary>Starts the main clip over; does nothing without a clip or while the source is not live.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled)
            return;
        StopMain();
        ReleasePause();
        float start = _startTime;
        _startTime = 0f;
        _voice = AudioDevice.Backend.Start(_clip, start, Settings(1f, _loop));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever this source plays, at this source's volume
    /// times <paramref name="volumeScale"/>. Does nothing for a null clip or a source that is not live.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        CheckFinite(volumeScale, nameof(volumeScale));
        if (clip is null || !IsActiveAndEnabled)
            return;
        var device = AudioDevice.Backend;
        ForgetEndedOneShots(device);
        if (_oneShotCount == _oneShots.Length)
            Array.Resize(ref _oneShots, _oneShots.Length * 2);
        float scale = Math.Max(0f, volumeScale);
        _oneShots[_oneShotCount++] = new OneShot { Voice = device.Start(clip, 0f, Settings(scale, false)), Scale = scale };
    }

    /// <summary>Ends the main clip and every one-shot, and the pause; the next <see cref="Play"/> begins at 0.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
        _paused = false;
        _startTime = 0f;
    }

    /// <summary>Holds every voice of this source where it is.</summary>
    public void Pause()
    {
        var device = AudioDevice.Backend;
        if (_voice != 0)
            device.SetPaused(_voice, true);
        for (int i = 0; i < _oneShotCount; i++)
            device.SetPaused(_oneShots[i].Voice, true);
        _paused = true;
    }

    /// <summary>Lets the voices held by <see cref="Pause"/> go on from where they were.</summary>
    public void UnPause() => ReleasePause();

    protected internal override void OnDisable() => Stop();

    private void ReleasePause()
    {
        if (!_paused)
            return;
        var device = AudioDevice.Backend;
        if (_voice != 0)
            device.SetPaused(_voice, false);
        for (int i = 0; i < _oneShotCount; i++)
            device.SetPaused(_oneShots[i].Voice, false);
        _paused = false;
    }

    private VoiceSettings Settings(float scale, bool loop) => new(_volume * scale, _mute, _pitch, loop);

    private void ApplyAll()
    {
        var device = AudioDevice.Backend;
        if (_voice != 0)
            device.Apply(_voice, Settings(1f, _loop));
        for (int i = 0; i < _oneShotCount; i++)
            device.Apply(_oneShots[i].Voice, Settings(_oneShots[i].Scale, false));
    }

    private bool MainVoiceAlive()
    {
        if (_voice == 0)
            return false;
        if (AudioDevice.Backend.GetState(_voice) != VoiceState.Stopped)
            return true;
        _voice = 0;
        return false;
    }

    private void StopMain()
    {
        if (_voice == 0)
            return;
        AudioDevice.Backend.Stop(_voice);
        _voice = 0;
    }

    private void StopOneShots()
    {
        var device = AudioDevice.Backend;
        for (int i = 0; i < _oneShotCount; i++)
            device.Stop(_oneShots[i].Voice);
        Array.Clear(_oneShots, 0, _oneShotCount);
        _oneShotCount = 0;
    }

    private void ForgetEndedOneShots(IAudioBackend device)
    {
        int kept = 0;
        for (int i = 0; i < _oneShotCount; i++)
        {
            if (device.GetState(_oneShots[i].Voice) == VoiceState.Stopped)
                continue;
            _oneShots[kept++] = _oneShots[i];
        }
        _oneShotCount = kept;
    }

    private static void CheckFinite(float value, string what)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(what, value, $"audio source {what} must be a finite number");
    }
}
