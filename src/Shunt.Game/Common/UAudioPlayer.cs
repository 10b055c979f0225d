using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// A sound channel of its own that a caller keeps for a while, for a looping or pausable sound
/// (the main panel's move loop). Handed out and taken back by <see cref="AudioController"/>.
/// </summary>
public sealed class UAudioPlayer : IPoolItem
{
    private bool m_isPause;
    private AudioSource m_audioSource = null!;

    static UAudioPlayer() => GameState.Register(static () => ClipGetter = null);

    /// <summary>The controller's sound-clip lookup, shared by every player; set when the controller is built.</summary>
    public static Func<ESoundType, AudioClip?>? ClipGetter { get; set; }

    public bool IsPlaying => m_audioSource.IsPlaying;

    public void Init(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_audioSource = root.GetComponent<AudioSource>()
            ?? throw new InvalidOperationException($"a special audio player needs an AudioSource on '{root.GameObject.Path}'");
    }

    /// <summary>Starts the clip of <paramref name="type"/> from its beginning; a missing clip is silence.</summary>
    public void Play(ESoundType type)
    {
        m_audioSource.Clip = ClipGetter?.Invoke(type);
        m_audioSource.Play();
    }

    public void Stop() => m_audioSource.Stop();

    public void SetPause(bool pause)
    {
        if (pause && !m_isPause)
            m_audioSource.Pause();
        else if (!pause && m_isPause)
            m_audioSource.UnPause();
        m_isPause = pause;
    }

    public void SetPitch(float pitch) => m_audioSource.Pitch = pitch;

    public void SetLoop(bool loop) => m_audioSource.Loop = loop;

    public void SetVolume(float volume, bool mute)
    {
        m_audioSource.Volume = volume;
        m_audioSource.Mute = mute;
    }
}
