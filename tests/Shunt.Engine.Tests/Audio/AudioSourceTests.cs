/*
 * Tests AudioSource against a headless audio device that logs voice events. The constructor takes
 * the current device and puts one source on a new object. A test sets up the source, calls Play or
 * PlayOneShot, advances time with the runner and compares the source's state, the voice count or
 * the log. A step is a sixteenth of a second, so at normal pitch the music clip lasts 8 steps and
 * the hit clip 4.
 */
namespace Shunt.Engine.Tests.Audio;

public sealed class AudioSourceTests : FreshStart
{
    // A sixteenth of a second is exact in binary, so frame counts and clip lengths add up exactly.
    private const float Dt = 1f / 16f;

    private readonly HeadlessRunner _runner;
    /// <summary>
    /// The device in place at construction; after a test swaps AudioDevice.Backend, this is still
    /// the old one.
    /// </summary>
    private readonly HeadlessAudioBackend _device;
    private readonly AudioSource _source;
    private readonly AudioClip _music = AudioClip.CreateSilent("music", 0.5f, 16000);
    private readonly AudioClip _hit = AudioClip.CreateSilent("hit", 0.25f, 16000);

    public AudioSourceTests()
    {
        _runner = new HeadlessRunner(World.Current, Dt);
        _device = AudioDevice.Headless!;
        _source = new GameObject("Speaker").AddComponent<AudioSource>();
    }

    private string Log() => string.Join(", ", _device.Log.Select(e => $"{e.Event} {e.Clip.Name}@{e.Time}"));

    /// <summary>
    /// The time is frames / 16 * pitch, wrapped at 0.5 s when looping: 9 frames at pitch 2 give
    /// 1.125, which leaves 0.125. A clip that has ended reads 0. Pitch 0 does not advance, so it
    /// still plays after 40 frames.
    /// </summary>
    public static TheoryData<float, bool, int, bool, float> PlaybackCases => new()
    {
        // pitch, loop, frames run, still playing, time in the clip
        { 1f, false, 7, true, 0.4375f },
        { 1f, false, 8, false, 0f },
        { 2f, false, 3, true, 0.375f },
        { 2f, false, 4, false, 0f },
        { 0.5f, false, 15, true, 0.46875f },
        { 0.5f, false, 16, false, 0f },
        { 1f, true, 8, true, 0f },
        { 1f, true, 10, true, 0.125f },
        { 2f, true, 9, true, 0.125f },
        { 0f, false, 40, true, 0f },
    };

    [Theory]
    [MemberData(nameof(PlaybackCases))]
    public void A_clip_runs_at_its_pitch_and_stops_after_its_length_unless_looping(float pitch, bool loop, int frames, bool playing, float time)
    {
        _source.Clip = _music;
        _source.Pitch = pitch;
        _source.Loop = loop;
        _source.Play();

        _runner.Step(frames);

        Assert.Equal(playing, _source.IsPlaying);
        Assert.Equal(time, _source.Time);
        // A loop wraps without an End event and without counting as another play.
        Assert.Equal(playing ? 0 : 1, _device.CountLog(AudioLogEvent.End, "music"));
        Assert.Equal(1, _device.PlayCount("music"));
    }

    [Fact]
    public void Playback_keeps_real_time_when_the_game_clock_is_stopped()
    {
        // The device must not follow the scaled game time, or the hit would stay at 0 and never
        // end.
        Time.TimeScale = 0f;
        _source.Clip = _hit;
        _source.Play();

        _runner.Step(4);

        Assert.False(_source.IsPlaying);
        Assert.Equal("Start hit@0, End hit@0.25", Log());
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_stop_together()
    {
        _source.Clip = _music;
        _source.Play();
        _runner.Step(2);
        _source.PlayOneShot(_hit);
        _runner.Step(1);
        _source.PlayOneShot(_hit);

        Assert.Equal(3, _device.VoiceCount);
        Assert.Equal(2, _device.PlayCount("hit"));
        Assert.Equal(0.1875f, _source.Time);

        // The first hit has then run 1 + 3 = 4 steps, its full length. The second has run 3 and
        // the music 6, which gives the 0.1875 and 0.375 in the log below.
        _runner.Step(3);
        // The first hit ended; the second and the main clip sound on.
        Assert.Equal(1, _device.CountLog(AudioLogEvent.End, "hit"));
        Assert.Equal(2, _device.VoiceCount);

        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _device.VoiceCount);
        Assert.Equal("Start music@0, Start hit@0, Start hit@0, End hit@0.25, Stop music@0.375, Stop hit@0.1875", Log());
    }

    [Fact]
    public void A_source_playing_only_one_shots_is_playing_until_the_last_ends()
    {
        _source.PlayOneShot(_hit);
        _runner.Step(3);
        Assert.True(_source.IsPlaying);
        _runner.Step(1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_every_voice_where_it_is_and_unpause_goes_on()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_hit);
        _runner.Step(2);

        _source.Pause();
        // Twenty steps outlast both clips, so a voice that kept running would have ended.
        _runner.Step(20);
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        Assert.Equal(0.125f, _source.Time);

        _source.UnPause();
        Assert.True(_source.IsPlaying);
        _runner.Step(2);
        Assert.Equal(1, _device.CountLog(AudioLogEvent.End, "hit"));
        _runner.Step(4);
        Assert.False(_source.IsPlaying);
        Assert.Equal(1, _device.CountLog(AudioLogEvent.End, "music"));
    }

    [Fact]
    public void Play_starts_over_and_a_time_set_while_stopped_is_where_it_begins()
    {
        _source.Clip = _music;
        _source.Time = 0.25f;
        _source.Play();
        _runner.Step(1);
        Assert.Equal(0.3125f, _source.Time);

        // Playing again stops the running voice and begins at 0; the 0.25 set earlier served one
        // start only.
        _source.Play();
        Assert.Equal(0f, _source.Time);
        // Setting the time during playback moves the live voice: 0.4375 plus one step is 0.5, the
        // end of the clip.
        _source.Time = 0.4375f;
        _runner.Step(1);
        Assert.False(_source.IsPlaying);
        Assert.Equal("Start music@0.25, Stop music@0.3125, Start music@0, End music@0.5", Log());
    }

    [Fact]
    public void A_missing_clip_is_silent()
    {
        _source.Clip = null;
        _source.Play();
        _source.PlayOneShot(null);
        _runner.Step(1);

        Assert.False(_source.IsPlaying);
        Assert.Empty(_device.Log);
    }

    [Fact]
    public void Volume_mute_and_pitch_reach_live_voices_and_one_shots_keep_their_scale()
    {
        _source.Clip = _music;
        _source.Volume = 0.5f;
        _source.Play();
        _source.PlayOneShot(_hit, 0.5f);
        int main = _device.Log[0].Voice;
        int shot = _device.Log[1].Voice;
        Assert.Equal(new VoiceSettings(0.5f, false, 1f, false), Settings(main));
        // A one-shot's volume is the source's times its own scale: 0.5 * 0.5 = 0.25 here, and 1 *
        // 0.5 = 0.5 after the change below.
        Assert.Equal(new VoiceSettings(0.25f, false, 1f, false), Settings(shot));

        // Volume and pitch above the range are clamped, to 1 and MAX_PITCH, while NaN throws. Loop
        // reaches the main voice only.
        _source.Volume = 2f;
        _source.Mute = true;
        _source.Pitch = 9f;
        _source.Loop = true;

        Assert.Equal(new VoiceSettings(1f, true, AudioSource.MAX_PITCH, true), Settings(main));
        Assert.Equal(new VoiceSettings(0.5f, true, AudioSource.MAX_PITCH, false), Settings(shot));
        // Muted voices still run.
        Assert.True(_source.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => _source.Volume = float.NaN);
    }

    private VoiceSettings Settings(int voice)
    {
        // Fails on a voice the device does not know, so default settings are not compared by
        // accident.
        Assert.True(_device.TryGetSettings(voice, out var settings));
        return settings;
    }

    [Fact]
    public void Changing_the_clip_stops_the_main_clip_but_not_the_one_shots()
    {
        _source.Clip = _music;
        _source.Play();
        _source.PlayOneShot(_hit);

        _source.Clip = _hit;

        Assert.Equal(1, _device.CountLog(AudioLogEvent.Stop, "music"));
        // The one-shot alone keeps the source playing; the new clip is not started, so the time is
        // 0.
        Assert.True(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
    }

    public static TheoryData<string> SilencingCases => new() { "disable source", "deactivate parent", "destroy object" };

    [Theory]
    [MemberData(nameof(SilencingCases))]
    public void A_source_that_stops_being_live_stops_and_cannot_play(string how)
    {
        var parent = new GameObject("Parent");
        _source.Transform.SetParent(parent.Transform, false);
        _source.Clip = _music;
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(_hit);

        switch (how)
        {
            case "disable source": _source.Enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            default: EngineObject.Destroy(_source.GameObject); break;
        }
        // No step has run, so the voices must stop within the call above. These two calls must add
        // no Start event and must not throw, even on a destroyed source.
        _source.Play();
        _source.PlayOneShot(_hit);

        Assert.Equal(0, _device.VoiceCount);
        Assert.Equal(2, _device.Log.Count(e => e.Event == AudioLogEvent.Stop));
        Assert.Equal(2, _device.Log.Count(e => e.Event == AudioLogEvent.Start));
    }

    [Fact]
    public void A_voice_id_from_another_device_or_one_that_ended_is_ignored()
    {
        _source.Clip = _hit;
        _source.Play();
        int id = _device.Log[0].Voice;
        _runner.Step(4);

        // The voice has ended, so these three calls must neither throw nor add to the log.
        _device.SetPaused(id, true);
        _device.Seek(id, 0.1f);
        _device.Stop(id);
        // The source last played on the old device. Its next Play must start a voice on the new
        // one and leave the old log as it was.
        AudioDevice.Backend = new HeadlessAudioBackend();
        _source.Clip = _music;
        _source.Play();

        Assert.Equal(VoiceState.Stopped, _device.GetState(id));
        Assert.Equal("Start hit@0, End hit@0.25", Log());
        Assert.True(_source.IsPlaying);
        Assert.Equal(1, AudioDevice.Headless!.PlayCount("music"));
    }

    [Fact]
    public void A_device_without_a_log_keeps_time_but_records_nothing()
    {
        var quiet = new HeadlessAudioBackend { KeepLog = false };
        AudioDevice.Backend = quiet;
        _source.Clip = _hit;
        _source.Play();
        Assert.True(_source.IsPlaying);
        // The clip needs 4 steps, so it must have ended by now even though no event tells of it.
        _runner.Step(40);
        Assert.False(_source.IsPlaying);
        Assert.Empty(quiet.Log);
    }
}
