using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>What the desktop backend asks of a sound device: voices it starts, holds, changes, restarts and stops.</summary>
internal interface ISoundOutput
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds in; returns the device's handle.</summary>
    int Play(AudioClip clip, float startTime, in VoiceSettings settings);

    void Stop(int handle);

    void SetPaused(int handle, bool paused);

    void Apply(int handle, in VoiceSettings settings);

    /// <summary>Plays the voice again from <paramref name="time"/> seconds into its clip (a loop wrapping, a seek).</summary>
    void Restart(int handle, float time);
}

/// <summary>
/// The engine's audio backend on a real sound device. The engine's headless backend keeps the
/// voices' clock, which is what the contract of <see cref="IAudioBackend"/> describes and what
/// sources read back; the device only follows it: it starts what the clock starts, restarts a
/// looping voice when the clock wraps, and stops a voice when the clock says it ended. So game
/// logic hears the same times with or without a device.
/// </summary>
internal sealed class DeviceAudioBackend : IAudioBackend
{
    private readonly HeadlessAudioBackend _clock = new();
    private readonly ISoundOutput _output;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();

    private sealed class Voice
    {
        public int Handle;
        public float LastTime;
        public bool Loop;
    }

    public DeviceAudioBackend(ISoundOutput output) => _output = output;

    public int Start(AudioClip clip, float startTime, in VoiceSettings settings)
    {
        int id = _clock.Start(clip, startTime, settings);
        _voices[id] = new Voice { Handle = _output.Play(clip, _clock.GetTime(id), settings), LastTime = _clock.GetTime(id), Loop = settings.Loop };
        return id;
    }

    public void Stop(int voice)
    {
        _clock.Stop(voice);
        Release(voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        _clock.SetPaused(voice, paused);
        if (_voices.TryGetValue(voice, out var v))
            _output.SetPaused(v.Handle, paused);
    }

    public void Apply(int voice, in VoiceSettings settings)
    {
        _clock.Apply(voice, settings);
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Loop = settings.Loop;
            _output.Apply(v.Handle, settings);
        }
    }

    public void Seek(int voice, float time)
    {
        _clock.Seek(voice, time);
        if (_voices.TryGetValue(voice, out var v))
        {
            v.LastTime = _clock.GetTime(voice);
            _output.Restart(v.Handle, v.LastTime);
        }
    }

    public VoiceState GetState(int voice) => _clock.GetState(voice);

    public float GetTime(int voice) => _clock.GetTime(voice);

    public void Update(float unscaledDeltaTime)
    {
        _clock.Update(unscaledDeltaTime);
        // The clock's play log is for tests of the headless run; here it would only grow.
        _clock.ClearLog();
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (_clock.GetState(id) == VoiceState.Stopped)
            {
                _ended.Add(id);
                continue;
            }
            float now = _clock.GetTime(id);
            if (v.Loop && now < v.LastTime)
                _output.Restart(v.Handle, now);
            v.LastTime = now;
        }
        foreach (int id in _ended)
            Release(id);
    }

    private void Release(int voice)
    {
        if (_voices.Remove(voice, out var v))
            _output.Stop(v.Handle);
    }
}
