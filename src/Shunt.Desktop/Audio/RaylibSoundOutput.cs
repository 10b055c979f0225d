using Raylib_cs;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// Raylib's audio device as an <see cref="ISoundOutput"/>. Each clip is uploaded once as a sound;
/// each voice plays an alias of it, so one-shots of the same clip overlap. A voice that starts
/// part-way into its clip gets a sound of its own made from the rest of the samples.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (AudioClip Clip, Sound Sound, bool Own, VoiceSettings Settings)> _voices = new();
    private int _lastHandle;

    /// <summary>Opens the default device; null (and a line on <paramref name="log"/>) when there is none.</summary>
    public static RaylibSoundOutput? TryOpen(TextWriter log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
            return new RaylibSoundOutput();
        log.WriteLine("shunt: no audio device is ready; the game runs silent");
        return null;
    }

    public int Play(AudioClip clip, float startTime, in VoiceSettings settings)
    {
        var (sound, own) = SoundFrom(clip, startTime);
        int handle = ++_lastHandle;
        _voices[handle] = (clip, sound, own, settings);
        ApplyTo(sound, settings);
        Raylib.PlaySound(sound);
        return handle;
    }

    public void Stop(int handle)
    {
        if (!_voices.Remove(handle, out var v))
            return;
        Raylib.StopSound(v.Sound);
        Unload(v.Sound, v.Own);
    }

    public void SetPaused(int handle, bool paused)
    {
        if (!_voices.TryGetValue(handle, out var v))
            return;
        if (paused)
            Raylib.PauseSound(v.Sound);
        else
            Raylib.ResumeSound(v.Sound);
    }

    public void Apply(int handle, in VoiceSettings settings)
    {
        if (!_voices.TryGetValue(handle, out var v))
            return;
        _voices[handle] = v with { Settings = settings };
        ApplyTo(v.Sound, settings);
    }

    public void Restart(int handle, float time)
    {
        if (!_voices.TryGetValue(handle, out var v))
            return;
        Raylib.StopSound(v.Sound);
        Unload(v.Sound, v.Own);
        var (sound, own) = SoundFrom(v.Clip, time);
        _voices[handle] = (v.Clip, sound, own, v.Settings);
        ApplyTo(sound, v.Settings);
        Raylib.PlaySound(sound);
    }

    private static void ApplyTo(Sound sound, in VoiceSettings s)
    {
        Raylib.SetSoundVolume(sound, s.Mute ? 0f : Math.Clamp(s.Volume, 0f, 1f));
        // Raylib cannot play at rate 0; a held voice is quiet instead and the clock keeps it in place.
        if (s.Pitch <= 0f)
            Raylib.SetSoundVolume(sound, 0f);
        else
            Raylib.SetSoundPitch(sound, s.Pitch);
    }

    private (Sound Sound, bool Own) SoundFrom(AudioClip clip, float startTime)
    {
        int skip = (int)(Math.Clamp(startTime, 0f, clip.Length) * clip.Frequency);
        if (skip <= 0)
            return (Raylib.LoadSoundAlias(BaseSound(clip)), false);
        var samples = clip.Wav.Samples;
        int offset = Math.Min(skip * clip.Channels, samples.Length);
        return (Upload(samples.AsSpan(offset), clip.Channels, clip.Frequency), true);
    }

    private Sound BaseSound(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var sound))
        {
            sound = Upload(clip.Wav.Samples, clip.Channels, clip.Frequency);
            _clips.Add(clip, sound);
        }
        return sound;
    }

    private static Sound Upload(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / channels), // raylib 5 reads this field as the frame count
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = data,
            };
            // Raylib copies the samples into its own buffer, so the pinned span may go.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static void Unload(Sound sound, bool own)
    {
        if (own)
            Raylib.UnloadSound(sound);
        else
            Raylib.UnloadSoundAlias(sound);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Unload(v.Sound, v.Own);
        }
        _voices.Clear();
        foreach (var s in _clips.Values)
            Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
