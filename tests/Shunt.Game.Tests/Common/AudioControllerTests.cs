/*
 * Drives the audio controller against a headless sound device and checks what reaches its sources,
 * the stored preferences and the device's event log. The constructor writes short clips into an
 * asset root and builds a runner, and a test then takes AudioController.Instance. Stored settings
 * take effect when the controller is built, so a test that needs one must write the preference
 * before it first reads Instance. Time moves only through _runner.Step, so each fade is checked by
 * counting frames. Sources are found in the current world by object name, and the log text shows
 * which clips started, paused or stopped, and in what order.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.Common;

public sealed class AudioControllerTests : FreshStart, IDisposable
{
    // 1/16 s frames add up exactly: eight of them are one half-second fade.
    private const float Dt = 1f / 16f;
    /// <summary>
    /// An enum value without a name prints as its number, and the switch tests expect a clip called
    /// "1" for this one, so the constructor has to write a file of that name.
    /// </summary>
    private const EBgmType OtherTrack = (EBgmType)1;

    private readonly AssetRoot _assets;
    private readonly HeadlessRunner _runner;
    private readonly HeadlessAudioBackend _device;

    public AudioControllerTests()
    {
        _assets = new AssetRoot();
        // At 2 s a clip lasts 32 frames, longer than any fade here and shorter than the 40 frames
        // the loop tests step. "goldpick" is left out because the missing-clip test needs it
        // absent at first.
        foreach (var name in new[] { "BGM", "1", "hit", "Move", "Button" })
            WriteClip(name, 2f);
        _runner = new HeadlessRunner(World.Current, Dt);
        // Read after the runner is built; the test relies on a headless device being present by
        // then.
        _device = AudioDevice.Headless!;
    }

    protected override void Cleanup() => _assets.Dispose();

    /// <summary>
    /// Writes a silent clip at 1000 samples a second, so 2 s become 2000 zero samples. The folder
    /// is created first because the file cannot be written without it. A test may call this again
    /// later to make a clip appear after a failed lookup.
    /// </summary>
    private void WriteClip(string name, float seconds)
    {
        string full = Path.Combine(_assets.Path, "Sounds", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        new WavFile(new short[(int)(seconds * 1000)], 1, 1000).Write(full);
    }

    /// <summary>
    /// Fails loudly when the scene differs: an absent object throws here, while an absent component
    /// comes back as null and throws at the caller's first use of it.
    /// </summary>
    private static AudioSource Source(string objectName) => World.Current.Find(objectName)!.GetComponent<AudioSource>()!;

    private static AudioSource Music => Source("BgmPlayer");

    /// <summary>
    /// Joins the device events in order, such as "Start BGM, Stop BGM, Start 1", so one comparison
    /// pins the order, the clips and the absence of extra events.
    /// </summary>
    private string Log() => string.Join(", ", _device.Log.Select(e => $"{e.Event} {e.Clip.Name}"));

    /// <summary>
    /// Each row stores one key but states all four resulting settings, so a value that leaked into
    /// another setting would fail. A mute is on only for a stored 1: the rows with 2 and -1 read as
    /// not muted.
    /// </summary>
    public static TheoryData<string, object?, bool, float, bool, float> StoredSettings => new()
    {
        // key, stored value (null: absent), music muted, music volume, sounds muted, sound volume
        { AudioController.SOUND_MUTE_KEY, null, false, 1f, false, 1f },
        { AudioController.SOUND_MUTE_KEY, 1, false, 1f, true, 1f },
        { AudioController.SOUND_MUTE_KEY, 2, false, 1f, false, 1f },
        { AudioController.BGM_MUTE_KEY, 1, true, 1f, false, 1f },
        { AudioController.BGM_MUTE_KEY, -1, false, 1f, false, 1f },
        { AudioController.BGM_VOLUME_KEY, 0.25f, false, 0.25f, false, 1f },
        { AudioController.SOUND_VOLUME_KEY, 0.5f, false, 1f, false, 0.5f },
        // A value of the wrong kind is skipped and the default read instead.
        { AudioController.BGM_VOLUME_KEY, "loud", false, 1f, false, 1f },
        // A volume a source cannot take reads as the default too.
        { AudioController.BGM_VOLUME_KEY, float.NaN, false, 1f, false, 1f },
        { AudioController.BGM_VOLUME_KEY, float.PositiveInfinity, false, 1f, false, 1f },
        { AudioController.SOUND_VOLUME_KEY, float.NegativeInfinity, false, 1f, false, 1f },
        { AudioController.SOUND_VOLUME_KEY, -0.5f, false, 1f, false, 1f },
        { AudioController.SOUND_VOLUME_KEY, 3f, false, 1f, false, 1f },
    };

    /// <summary>
    /// The sound volume is stored as a valid 0.5, so the single expected warning must come from the
    /// music volume. Comparing the whole list makes a repeated warning fail as well.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(3f, "3")]
    public void A_stored_volume_no_source_can_take_is_said_once(float stored, string shown)
    {
        var warnings = new List<string>();
        GameLog.UseWarningSink(warnings.Add);
        Preferences.SetFloat(AudioController.BGM_VOLUME_KEY, stored);
        Preferences.SetFloat(AudioController.SOUND_VOLUME_KEY, 0.5f);

        // Reading Instance is the step under test: it builds the controller, which reads the
        // stored volumes and warns.
        _ = AudioController.Instance;

        Assert.Equal([$"AudioController: \"BGM_VOLUME_KEY\" holds {shown}, not a volume from 0 to 1; playing at 1 instead."], warnings);
    }

    [Theory]
    [MemberData(nameof(StoredSettings))]
    public void Settings_are_read_once_at_construction_into_the_controller_and_its_sources(
        string key, object? stored, bool bgmMute, float bgmVolume, bool soundMute, float soundVolume)
    {
        // The runtime type picks the matching setter, which lets a row store a string under a
        // volume key. Null matches no case, so the key stays absent and the default applies.
        switch (stored)
        {
            case int i: Preferences.SetInt(key, i); break;
            case float f: Preferences.SetFloat(key, f); break;
            case string s: Preferences.SetString(key, s); break;
        }

        var audio = AudioController.Instance;

        Assert.Equal((bgmMute, bgmVolume, soundMute, soundVolume), (audio.BgmMute, audio.BgmVolume, audio.SoundMute, audio.SoundVolume));
        // The music source is set to loop from the start, yet nothing plays until a track is asked
        // for.
        Assert.Equal((bgmMute, bgmVolume, true, false), (Music.Mute, Music.Volume, Music.Loop, Music.IsPlaying));
        // The template must carry the sound settings too, because special players are copied from
        // it.
        foreach (var name in new[] { "SoundPlayer", "AudioPlayerTemplate" })
        {
            var source = Source(name);
            Assert.Equal((soundMute, soundVolume, false, false), (source.Mute, source.Volume, source.Loop, source.IsPlaying));
        }
    }

    [Fact]
    public void Sounds_overlap_on_the_shared_source_and_a_muted_sound_is_never_played_later()
    {
        var audio = AudioController.Instance;
        audio.PlaySound(ESoundType.hit);
        audio.PlaySound(ESoundType.hit);
        // Two voices at once show that the second hit did not cut off the first, although both use
        // one source.
        Assert.Equal(2, _device.VoiceCount);

        // The Button request falls while muted. Unmuting and stepping one frame gives a queued
        // sound its chance to start, and the log must still hold only the two hits.
        audio.SoundMute = true;
        audio.PlaySound(ESoundType.Button);
        audio.SoundMute = false;
        _runner.Step(1);

        Assert.Equal("Start hit, Start hit", Log());
        audio.PlaySound(ESoundType.Button);
        Assert.Equal(1, _device.PlayCount("Button"));
    }

    [Fact]
    public void A_missing_clip_is_silent_and_looked_up_once()
    {
        var audio = AudioController.Instance;
        audio.PlaySound(ESoundType.goldpick);
        // The file appears only after the first lookup failed. The second request stays silent as
        // well, which shows that the miss is remembered and the disk is not searched again.
        WriteClip("goldpick", 1f);
        audio.PlaySound(ESoundType.goldpick);

        Assert.Empty(_device.Log);
        Assert.False(Source("SoundPlayer").IsPlaying);
        // Present clips are loaded once too: the cache hands out the same clip.
        audio.PlaySound(ESoundType.hit);
        audio.PlaySound(ESoundType.hit);
        Assert.Same(_device.Log[0].Clip, _device.Log[1].Clip);
    }

    public static TheoryData<bool> WhichMute => new() { true, false };

    [Theory]
    [MemberData(nameof(WhichMute))]
    public void Setting_a_mute_to_its_value_does_nothing_and_to_the_other_writes_it_and_tells_listeners(bool music)
    {
        var audio = AudioController.Instance;
        string key = music ? AudioController.BGM_MUTE_KEY : AudioController.SOUND_MUTE_KEY;
        var source = Source(music ? "BgmPlayer" : "SoundPlayer");
        // Both events write to one list with a prefix, so the final comparison also proves that
        // changing one mute does not announce the other.
        var heard = new List<string>();
        AudioController.OnBgmMuteChanged += v => heard.Add($"music {v}");
        AudioController.OnSoundMuteChanged += v => heard.Add($"sound {v}");
        void Set(bool v)
        {
            if (music)
                audio.BgmMute = v;
            else
                audio.SoundMute = v;
        }

        // With nothing stored the mute is already false, so this is no change: no key is written
        // and no listener is called.
        Set(false);
        Assert.False(Preferences.HasKey(key));
        Assert.Empty(heard);

        Set(true);
        // The fallback of -1 tells an absent key from a stored 0. The change is in the preferences
        // at once but not yet flushed, so the setter leaves the flush to a later step.
        Assert.Equal((true, 1, true), (source.Mute, Preferences.GetInt(key, -1), Preferences.Current.HasUnflushedChanges));
        Set(false);
        Assert.Equal((false, 0), (source.Mute, Preferences.GetInt(key, -1)));
        string which = music ? "music" : "sound";
        Assert.Equal([$"{which} True", $"{which} False"], heard);
    }

    [Fact]
    public void Sound_settings_reach_every_handed_out_special_player_but_not_the_pooled_ones()
    {
        var audio = AudioController.Instance;
        // One player stays out and one goes back to the pool, so the same setting change can be
        // compared on both.
        var kept = audio.PopOneSpecialAudioPlayer();
        var returned = audio.PopOneSpecialAudioPlayer();
        audio.PushOneSpecialAudioPlayer(returned);
        kept.Play(ESoundType.Move);
        // Copies keep the template's name as the start of their own and sit at the scene root, so
        // the prefix finds the template and both players in one list.
        var copies = World.Current.Roots.Where(r => r.Name.StartsWith("AudioPlayerTemplate")).Select(r => r.GetComponent<AudioSource>()!).ToList();

        audio.SoundVolume = 0.5f;
        audio.SoundMute = true;

        Assert.Equal(0.5f, Preferences.GetFloat(AudioController.SOUND_VOLUME_KEY));
        Assert.True(Preferences.Current.HasUnflushedChanges);
        // Roots: the template, the kept copy, the returned copy.
        Assert.Equal([(1f, false), (0.5f, true), (1f, false)], copies.Select(s => (s.Volume, s.Mute)));
        // The changed volume and mute apply to a sound already under way without stopping it.
        Assert.True(kept.IsPlaying);
    }

    [Fact]
    public void A_special_player_comes_from_the_template_and_returns_stopped_unlooped_at_pitch_one()
    {
        var audio = AudioController.Instance;
        var player = audio.PopOneSpecialAudioPlayer();
        // The template and one copy make two. The same count at the end proves that the second pop
        // reused the copy.
        Assert.Equal(2, World.Current.Roots.Count(r => r.Name.StartsWith("AudioPlayerTemplate")));

        // At pitch 2 the 2 s clip takes 1 s, or 16 frames, so it can still be playing after 40
        // frames only because it loops.
        player.SetLoop(true);
        player.SetPitch(2f);
        player.Play(ESoundType.Move);
        _runner.Step(40);
        Assert.True(player.IsPlaying);
        audio.PushOneSpecialAudioPlayer(player);
        // Returning a player twice, or one the controller never handed out, must not throw or get
        // in the way: the next pop still yields the first player.
        audio.PushOneSpecialAudioPlayer(player);
        audio.PushOneSpecialAudioPlayer(new UAudioPlayer());

        var again = audio.PopOneSpecialAudioPlayer();
        Assert.Same(player, again);
        // The copy was made after the template, so it is the last root with this prefix.
        var source = World.Current.Roots.Last(r => r.Name.StartsWith("AudioPlayerTemplate")).GetComponent<AudioSource>()!;
        Assert.Equal((false, false, 1f), (again.IsPlaying, source.Loop, source.Pitch));
        Assert.Equal(2, World.Current.Roots.Count(r => r.Name.StartsWith("AudioPlayerTemplate")));
    }

    [Fact]
    public void A_paused_move_loop_waits_and_resumes_where_it_was()
    {
        var player = AudioController.Instance.PopOneSpecialAudioPlayer();
        player.SetLoop(true);
        player.Play(ESoundType.Move);
        player.SetPause(true);
        // The second pause must change nothing, which is why the log below holds a single Pause
        // event. The ten frames that follow pass without the loop moving on.
        player.SetPause(true);
        _runner.Step(10);
        Assert.False(player.IsPlaying);

        player.SetPause(false);
        _runner.Step(40);

        Assert.True(player.IsPlaying);
        // A Resume in place of a second Start shows that the clip went on from where it was
        // paused.
        Assert.Equal("Start Move, Pause Move, Resume Move", Log());
    }

    [Fact]
    public void The_music_starts_from_silence_and_fades_in_over_half_a_second()
    {
        var audio = AudioController.Instance;
        // A volume other than 1 shows that the fade rises to the setting and not simply to full.
        audio.BgmVolume = 0.8f;

        audio.PlayBgm(EBgmType.BGM);
        Assert.Equal(0f, Music.Volume);
        _runner.Step(4);
        // Half-way, only a value strictly between the ends is required, so the shape of the fade
        // may change. After eight frames the volume must match the setting exactly.
        Assert.InRange(Music.Volume, 0.01f, 0.79f);
        _runner.Step(4);

        Assert.Equal(0.8f, Music.Volume);
        Assert.True(Music.IsPlaying);
        Assert.Equal("Start BGM", Log());
    }

    [Fact]
    public void Playing_the_same_music_during_its_fade_in_only_completes_the_fade()
    {
        var audio = AudioController.Instance;
        audio.PlayBgm(EBgmType.BGM);
        // Three of eight frames leave the fade unfinished, so the second request has something to
        // complete.
        _runner.Step(3);
        float time = Music.Time;

        audio.PlayBgm(EBgmType.BGM);

        Assert.Equal(1f, Music.Volume);
        // The play position must not jump back: the request finishes the fade but does not restart
        // the track.
        Assert.Equal(time, Music.Time);
        Assert.Equal("Start BGM", Log());
        // Stepping past the length of a fade shows that no leftover fade still moves the volume.
        _runner.Step(10);
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void Another_track_fades_the_music_out_switches_and_fades_back_in()
    {
        var audio = AudioController.Instance;
        audio.PlayBgm(EBgmType.BGM);
        // Ten frames cover the eight of the fade-in with two to spare, so the switch starts from a
        // settled volume.
        _runner.Step(10);

        audio.PlayBgm(OtherTrack);
        // A switch takes 16 frames: eight to fade the old track out and eight to fade the new one
        // in. At frame 4 the old track is still the only one started; at frame 8 it stops and the
        // new one starts.
        _runner.Step(4);
        Assert.InRange(Music.Volume, 0.01f, 0.99f);
        Assert.Equal("Start BGM", Log());
        _runner.Step(4);
        Assert.Equal("Start BGM, Stop BGM, Start 1", Log());
        _runner.Step(8);

        Assert.Equal(1f, Music.Volume);
        Assert.Equal("1", Music.Clip!.Name);
        // The fade ended and let go of itself: a new request has nothing to complete.
        audio.PlayBgm(OtherTrack);
        Assert.Equal(1, _device.PlayCount("1"));
    }

    [Fact]
    public void Switching_again_mid_switch_completes_the_first_switch_first()
    {
        var audio = AudioController.Instance;
        audio.PlayBgm(EBgmType.BGM);
        _runner.Step(10);
        audio.PlayBgm(OtherTrack);
        _runner.Step(2);

        // Two frames into the fade-out, this jumps the pending switch to its end, full volume
        // included. The wanted track is then already playing, so it is not started a second time.
        audio.PlayBgm(OtherTrack);

        Assert.Equal("Start BGM, Stop BGM, Start 1", Log());
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void Stop_then_play_completes_the_stop_and_starts_over_from_silence()
    {
        var audio = AudioController.Instance;
        audio.BgmVolume = 0.6f;
        audio.PlayBgm(EBgmType.BGM);
        _runner.Step(10);

        audio.StopBgm();
        _runner.Step(3);
        Assert.InRange(Music.Volume, 0.01f, 0.59f);
        // The stop is still fading, so it is finished first and the music really stops. That is
        // why the same track starts anew from volume 0 instead of only having its fade completed.
        audio.PlayBgm(EBgmType.BGM);

        Assert.Equal("Start BGM, Stop BGM, Start BGM", Log());
        Assert.Equal(0f, Music.Volume);
        _runner.Step(8);
        Assert.Equal(0.6f, Music.Volume);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Stopping_fades_out_and_restores_the_volume_setting()
    {
        var audio = AudioController.Instance;
        audio.PlayBgm(EBgmType.BGM);
        _runner.Step(10);

        audio.StopBgm();
        _runner.Step(8);

        Assert.False(Music.IsPlaying);
        // The source ends at its setting and not at the 0 the fade reached.
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void Muted_music_keeps_playing_and_fading_silently()
    {
        var audio = AudioController.Instance;
        audio.BgmMute = true;
        audio.PlayBgm(EBgmType.BGM);
        _runner.Step(8);

        Assert.True(Music.IsPlaying);
        Assert.Equal(1f, Music.Volume);
        // The fade moves the source volume even while muted, so the mute is checked where it
        // counts, in the settings the device holds for the voice.
        Assert.True(_device.TryGetSettings(_device.Log[0].Voice, out var settings) && settings.Mute);
    }
}
