/*
 * Checks that DeviceAudioBackend keeps its own clock for each voice and tells the sound device
 * only what it needs to know. One test starts three voices on a recording device, moves time on by
 * hand, and compares the whole list of device calls at the end, so a missing, extra or reordered
 * call fails it.
 */
using Shunt.Engine;

namespace Shunt.Desktop.Tests;

public sealed class DeviceAudioBackendTests
{
    /// <summary>A sound device that writes down what it is told.</summary>
    private sealed class RecordingOutput : ISoundOutput
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Handles count up from 1, so in the expected calls 1 and 2 are the one-shots and 3 is the
        /// music.
        /// </summary>
        private int _last;

        public int Play(AudioClip clip, float startTime, in VoiceSettings settings)
        {
            Calls.Add($"play {clip.Name} at {startTime:0.##} vol {settings.Volume:0.##}{(settings.Loop ? " loop" : "")}");
            return ++_last;
        }

        public void Stop(int handle) => Calls.Add($"stop {handle}");

        public void SetPaused(int handle, bool paused) => Calls.Add($"{(paused ? "pause" : "resume")} {handle}");

        public void Apply(int handle, in VoiceSettings settings) => Calls.Add($"apply {handle} mute {settings.Mute} pitch {settings.Pitch:0.##}");

        /// <summary>
        /// Two decimals at most hide the float error left when the music wraps.
        /// </summary>
        public void Restart(int handle, float time) => Calls.Add($"restart {handle} at {time:0.##}");
    }

    private static readonly VoiceSettings s_once = new(1f, false, 1f, false);

    [Fact]
    public void The_device_follows_the_voice_clock_through_ends_loops_pauses_and_seeks()
    {
        var output = new RecordingOutput();
        var backend = new DeviceAudioBackend(output);
        var hit = AudioClip.CreateSilent("hit", 0.5f);
        var music = AudioClip.CreateSilent("bgm", 1f);

        int a = backend.Start(hit, 0f, s_once);
        int b = backend.Start(hit, 0f, s_once with { Volume = 0.5f });
        int m = backend.Start(music, 0.25f, new VoiceSettings(0.8f, false, 1f, true));
        Assert.True(a > 0 && b > a && m > b);

        backend.Update(0.4f);
        Assert.Equal(VoiceState.Playing, backend.GetState(a));
        backend.Update(0.4f); // both one-shots end; the music wraps from 1.05 to 0.05
        Assert.Equal(VoiceState.Stopped, backend.GetState(a));
        Assert.Equal(0.05f, backend.GetTime(m), 4);

        backend.SetPaused(m, true);
        // A paused voice must not move, however much time passes.
        backend.Update(1f);
        Assert.Equal(0.05f, backend.GetTime(m), 4);
        backend.SetPaused(m, false);
        backend.Apply(m, new VoiceSettings(0.8f, true, 2f, true));
        backend.Seek(m, 0.5f);
        backend.Stop(m);
        // Stopping a stopped voice or an unknown handle must neither throw nor reach the device:
        // the list has a single "stop 3".
        backend.Stop(m);
        backend.Stop(12345);

        Assert.Equal(new[]
        {
            "play hit at 0 vol 1", "play hit at 0 vol 0.5", "play bgm at 0.25 vol 0.8 loop",
            "restart 3 at 0.05", "stop 1", "stop 2",
            "pause 3", "resume 3", "apply 3 mute True pitch 2", "restart 3 at 0.5", "stop 3",
        }, output.Calls);
    }
}
