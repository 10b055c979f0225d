using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The game's music and sound effects: one looping music source with short fades between tracks,
/// one shared source for one-shot sounds, and special players (<see cref="UAudioPlayer"/>) for
/// callers that need a channel of their own. Keeps the player's mute and volume settings for
/// music and for sounds in the preferences. Clips load from "Sounds/" + the enum name on first
/// use and stay cached, a missing one as "none".
/// </summary>
public sealed class AudioController : Singleton<AudioController>
{
    public const string BGM_MUTE_KEY = "BGM_MUTE_KEY";
    public const string BGM_VOLUME_KEY = "BGM_VOLUME_KEY";
    public const string SOUND_MUTE_KEY = "SOUND_MUTE_KEY";
    public const string SOUND_VOLUME_KEY = "SOUND_VOLUME_KEY";

    private const string SOUND_FOLDER = "Sounds/";
    private const float BGM_FADE_TIME = 0.5f;

    /// <summary>Raised after the music mute setting changed, with the new value.</summary>
    public static event Action<bool>? OnBgmMuteChanged;

    /// <summary>Raised after the sound mute setting changed, with the new value.</summary>
    public static event Action<bool>? OnSoundMuteChanged;

    private readonly AudioSource m_bgmAudioPlayer;
    private readonly AudioSource m_soundAudioPlayer;
    private readonly SimpleItemPool<UAudioPlayer> m_specialSoundPlayerPool;
    private readonly List<UAudioPlayer> m_specialSoundPlayerList;
    private readonly Dictionary<ESoundType, AudioClip?> m_soundClipCacheMap;
    private readonly Dictionary<EBgmType, AudioClip?> m_bgmClipCacheMap;
    private bool m_bgmMute;
    private float m_bgmVolume;
    private bool m_soundMute;
    private float m_soundVolume;
    private Sequence? m_bgmFadeAnim;

    static AudioController() => GameState.Register(static () =>
    {
        OnBgmMuteChanged = null;
        OnSoundMuteChanged = null;
    });

    /// <summary>
    /// A stored volume, or full volume where the save holds something a source cannot take (a
    /// hand-edited NaN, a share outside 0 to 1), which is said once.
    /// </summary>
    private static float ReadVolume(string key)
    {
        float stored = Preferences.GetFloat(key, 1f);
        float volume = StoredValue.Fraction(stored, 1f);
        if (volume != stored)
            GameLog.Warning(FormattableString.Invariant($"AudioController: \"{key}\" holds {stored}, not a volume from 0 to 1; playing at 1 instead."));
        return volume;
    }

    public AudioController()
    {
        m_specialSoundPlayerList = new List<UAudioPlayer>();
        m_soundClipCacheMap = new Dictionary<ESoundType, AudioClip?>();
        m_bgmClipCacheMap = new Dictionary<EBgmType, AudioClip?>();

        m_bgmMute = StoredValue.Switch(nameof(AudioController), BGM_MUTE_KEY, Preferences.GetInt(BGM_MUTE_KEY, 0), false);
        m_bgmVolume = ReadVolume(BGM_VOLUME_KEY);
        m_soundMute = StoredValue.Switch(nameof(AudioController), SOUND_MUTE_KEY, Preferences.GetInt(SOUND_MUTE_KEY, 0), false);
        m_soundVolume = ReadVolume(SOUND_VOLUME_KEY);

        m_bgmAudioPlayer = CreateSource("BgmPlayer", m_bgmMute, m_bgmVolume);
        m_bgmAudioPlayer.Loop = true;
        m_soundAudioPlayer = CreateSource("SoundPlayer", m_soundMute, m_soundVolume);
        var template = CreateSource("AudioPlayerTemplate", m_soundMute, m_soundVolume);

        UAudioPlayer.ClipGetter = GetSoundClip;
        m_specialSoundPlayerPool = new SimpleItemPool<UAudioPlayer>(template.GameObject, null, m_specialSoundPlayerList.Add, null);
    }

    public bool BgmMute
    {
        get => m_bgmMute;
        set
        {
            if (value == m_bgmMute)
                return;
            m_bgmAudioPlayer.Mute = value;
            m_bgmMute = value;
            Preferences.SetInt(BGM_MUTE_KEY, value ? 1 : 0);
            OnBgmMuteChanged?.Invoke(value);
        }
    }

    public float BgmVolume
    {
        get => m_bgmVolume;
        set
        {
            m_bgmAudioPlayer.Volume = value;
            m_bgmVolume = value;
            Preferences.SetFloat(BGM_VOLUME_KEY, value);
        }
    }

    public bool SoundMute
    {
        get => m_soundMute;
        set
        {
            if (value == m_soundMute)
                return;
            m_soundAudioPlayer.Mute = value;
            m_soundMute = value;
            Preferences.SetInt(SOUND_MUTE_KEY, value ? 1 : 0);
            RefreshSpecialPlayers();
            OnSoundMuteChanged?.Invoke(value);
        }
    }

    public float SoundVolume
    {
        get => m_soundVolume;
        set
        {
            m_soundAudioPlayer.Volume = value;
            m_soundVolume = value;
            Preferences.SetFloat(SOUND_VOLUME_KEY, value);
            RefreshSpecialPlayers();
        }
    }

    /// <summary>Starts the music, or fades over to another track; the same track playing already is left alone.</summary>
    public void PlayBgm(EBgmType type)
    {
        CompleteBgmFade();
        var clip = GetBgmClip(type);
        var source = m_bgmAudioPlayer;
        if (!source.IsPlaying)
        {
            source.Clip = clip;
            source.Play();
            m_bgmFadeAnim = Tween.Sequence().Append(source.TweenVolume(m_bgmVolume, BGM_FADE_TIME).From(0f));
            return;
        }
        if (ReferenceEquals(source.Clip, clip))
            return;
        float volume = m_bgmVolume;
        m_bgmFadeAnim = Tween.Sequence()
            .Append(source.TweenVolume(0f, BGM_FADE_TIME))
            .AppendCallback(() =>
            {
                source.Clip = clip;
                source.Play();
            })
            .Append(source.TweenVolume(volume, BGM_FADE_TIME))
            .AppendCallback(() => m_bgmFadeAnim = null);
    }

    /// <summary>Fades the music out and stops it, leaving its volume at the setting for the next start.</summary>
    public void StopBgm()
    {
        CompleteBgmFade();
        var source = m_bgmAudioPlayer;
        m_bgmFadeAnim = Tween.Sequence()
            .Append(source.TweenVolume(0f, BGM_FADE_TIME))
            .AppendCallback(() =>
            {
                source.Volume = m_bgmVolume;
                source.Stop();
            });
    }

    /// <summary>Plays a sound once over whatever the shared sound source plays; nothing while sounds are muted.</summary>
    public void PlaySound(ESoundType type)
    {
        if (m_soundMute)
            return;
        m_soundAudioPlayer.PlayOneShot(GetSoundClip(type));
    }

    /// <summary>Hands out a special player (a reused one if any was given back); the caller owns it until it pushes it back.</summary>
    public UAudioPlayer PopOneSpecialAudioPlayer() => m_specialSoundPlayerPool.Pop();

    /// <summary>Takes a special player back, stopped, not looping, at pitch 1; a player not handed out is ignored.</summary>
    public void PushOneSpecialAudioPlayer(UAudioPlayer player)
    {
        int index = m_specialSoundPlayerList.IndexOf(player);
        if (index < 0)
            return;
        player.SetLoop(false);
        player.SetPitch(1f);
        player.Stop();
        m_specialSoundPlayerList.RemoveAt(index);
        m_specialSoundPlayerPool.Push(player);
    }

    private void CompleteBgmFade()
    {
        // Completing jumps the fade to its end and runs its callbacks; a fade that already ended ignores it.
        if (m_bgmFadeAnim is { } fade)
            fade.Complete();
    }

    private void RefreshSpecialPlayers()
    {
        for (int i = m_specialSoundPlayerList.Count - 1; i >= 0; i--)
            m_specialSoundPlayerList[i].SetVolume(m_soundVolume, m_soundMute);
    }

    /// <summary>The resource path of every clip the game can ask for, music and sounds, each once.</summary>
    public static IEnumerable<string> ClipPaths()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in Enum.GetValues<EBgmType>())
        {
            if (seen.Add(type.ToString()))
                yield return SOUND_FOLDER + type;
        }
        foreach (var type in Enum.GetValues<ESoundType>())
        {
            if (seen.Add(type.ToString()))
                yield return SOUND_FOLDER + type;
        }
    }

    private AudioClip? GetSoundClip(ESoundType type)
    {
        if (!m_soundClipCacheMap.TryGetValue(type, out var clip))
        {
            clip = Resources.Load<AudioClip>(SOUND_FOLDER + type.ToString());
            m_soundClipCacheMap[type] = clip;
        }
        return clip;
    }

    private AudioClip? GetBgmClip(EBgmType type)
    {
        if (!m_bgmClipCacheMap.TryGetValue(type, out var clip))
        {
            clip = Resources.Load<AudioClip>(SOUND_FOLDER + type.ToString());
            m_bgmClipCacheMap[type] = clip;
        }
        return clip;
    }

    private static AudioSource CreateSource(string name, bool mute, float volume)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Mute = mute;
        source.Volume = volume;
        return source;
    }
}
