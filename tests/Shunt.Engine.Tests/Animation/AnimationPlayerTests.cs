/*
 * Tests ClipPlayer by stepping a headless runner frame by frame and checking the pose, the
 * playback time and the events fired. Every test works on a root object "Gate" with a child "Arm";
 * the helpers build clips for them and add the player to the root. EventProbe and OtherProbe are
 * components whose methods the clip events call by name, and both write to one static log that the
 * constructor clears. The usual order is to add the player and probes, call Play, step the runner
 * and then compare.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Animation;

/// <summary>Writes each animation event it receives into a shared log as "label:Method@frame".</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// Shared by both probe types so that the order of calls across components shows in one list.
    /// Being static it outlives a test, hence the Clear in the test constructor.
    /// </summary>
    public static readonly List<string> Log = new();
    public string label = "probe";
    public Action? onEnd;

    public void OnAnimationEnd()
    {
        Log.Add($"{label}:OnAnimationEnd@{Time.FrameCount}");
        // Called after the entry is logged, so the log holds this event even when the callback
        // replays the player.
        onEnd?.Invoke();
    }

    /// <summary>
    /// Private, so the tests that expect it in the log also show that events reach non-public
    /// methods.
    /// </summary>
    private void Mark() => Log.Add($"{label}:Mark@{Time.FrameCount}");

    /// <summary>
    /// Returns a value on purpose: the "returns" case below needs a method that exists but that an
    /// event may not call.
    /// </summary>
    public int Count() => Log.Count;
}

/// <summary>A second receiver of the same events, to show that every component of the object is called.</summary>
public sealed class OtherProbe : Component
{
    private void Mark() => EventProbe.Log.Add($"other:Mark@{Time.FrameCount}");
}

public sealed class AnimationPlayerTests : FreshStart
{
    // A sixteenth of a second is exact in binary, so frame times land on the keys.
    private const float Dt = 1f / 16f;

    private readonly HeadlessRunner _runner;
    private readonly GameObject _root;
    private readonly Transform _arm;

    public AnimationPlayerTests()
    {
        EventProbe.Log.Clear();
        _runner = new HeadlessRunner(World.Current, Dt);
        _root = new GameObject("Gate");
        // The name matters: curves with the path "Arm" find this child by it, while the path ""
        // means the root itself.
        _arm = new GameObject("Arm").Transform;
        _arm.SetParent(_root.Transform, false);
    }

    private static AnimationCurve Curve(string path, AnimatedProperty property, params (float Time, Vector3 Value)[] keys)
    {
        var list = new List<Keyframe>();
        foreach (var (t, v) in keys)
            list.Add(new Keyframe(t, v));
        return new AnimationCurve(path, property, list);
    }

    private static AnimationClip Clip(string name, float length, bool loop, AnimationCurve[] curves, params AnimationEvent[] events) =>
        new(name, length, loop, curves, events);

    /// <summary>Half a second: the arm rises, then slides, while turning a full circle about Y.</summary>
    private static AnimationClip Swing(bool loop = false, params AnimationEvent[] events) => Clip("swing", 0.5f, loop,
        [
            Curve("Arm", AnimatedProperty.Position, (0f, Vector3.Zero), (0.25f, new Vector3(0, 1, 0)), (0.5f, new Vector3(2, 1, 0))),
            Curve("Arm", AnimatedProperty.Rotation, (0f, Vector3.Zero), (0.5f, new Vector3(0, 360, 0))),
            Curve("", AnimatedProperty.Scale, (0f, Vector3.One), (0.5f, new Vector3(3, 3, 3))),
        ], events);

    private ClipPlayer ClipPlayerWith(params AnimationClip[] clips)
    {
        var player = _root.AddComponent<ClipPlayer>();
        player.clips.AddRange(clips);
        return player;
    }

    /// <summary>
    /// One frame is 1/16 s, so 6 frames reach 0.375 s: the arm is halfway along its slide (x = 1),
    /// the yaw is 0.75 * 360 = 270 and the scale is 1 + 0.75 * 2 = 2.5. At 8 frames the clip ends,
    /// with 360 degrees facing the same way as 0; 30 frames show that the last pose stays.
    /// </summary>
    public static TheoryData<int, Vector3, float, float, bool> PoseCases => new()
    {
        // frames, arm position, arm yaw, root scale, still playing
        { 1, new Vector3(0, 0.25f, 0), 45f, 1.25f, true },
        { 2, new Vector3(0, 0.5f, 0), 90f, 1.5f, true },
        { 4, new Vector3(0, 1, 0), 180f, 2f, true },
        { 6, new Vector3(1, 1, 0), 270f, 2.5f, true },
        { 8, new Vector3(2, 1, 0), 0f, 3f, false },
        { 30, new Vector3(2, 1, 0), 0f, 3f, false },
    };

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void A_clip_sets_the_pose_of_its_object_and_children_and_ends_on_its_last_pose(int frames, Vector3 position, float yaw, float scale, bool playing)
    {
        var player = ClipPlayerWith(Swing());
        Assert.True(player.Play("swing"));

        _runner.Step(frames);

        Assert.True(Vector3.Distance(position, _arm.LocalPosition) < 1e-5f, $"arm at {_arm.LocalPosition}");
        // Euler keys interpolate per component, so 0 to 360 really turns: the arm faces the yaw.
        var facing = Vector3.Transform(Vector3.UnitZ, _arm.LocalRotation);
        // A yaw turns +Z to (sin, 0, cos), so 90 degrees faces +X. Comparing directions avoids
        // depending on which of two equal quaternions the player produced.
        var expected = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expected, facing) < 1e-4f, $"arm faces {facing}, expected yaw {yaw}");
        Assert.Equal(new Vector3(scale), _root.Transform.LocalScale);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_fires_its_events_once_per_cycle()
    {
        var player = ClipPlayerWith(Swing(loop: true, new AnimationEvent(0f, "Mark"), new AnimationEvent(0.5f, "OnAnimationEnd")));
        _root.AddComponent<EventProbe>();
        player.Play("swing");

        _runner.Step(10);

        Assert.True(player.IsPlaying);
        // Ten frames are 0.625 s; one 0.5 s cycle is taken off and 0.125 s remains, where the arm
        // is halfway up its rise.
        Assert.Equal(0.125f, player.PlaybackTime);
        Assert.Equal(new Vector3(0, 0.5f, 0), _arm.LocalPosition);
        // The end of one cycle and the start of the next fall on the same frame.
        Assert.Equal(["probe:Mark@1", "probe:OnAnimationEnd@8", "probe:Mark@8"], EventProbe.Log);
    }

    [Fact]
    public void Events_call_every_component_that_has_the_method_once_when_passed_in_time_order()
    {
        // The events are listed out of time order on purpose. The one at 0.1 s falls between
        // frames 1 (0.0625 s) and 2 (0.125 s), so it fires on frame 2. The two at 0.25 s keep
        // their listed order on frame 4, and OtherProbe has no OnAnimationEnd, so only the probe
        // logs that one.
        var player = ClipPlayerWith(Clip("marks", 0.25f, false, [],
            new AnimationEvent(0.25f, "OnAnimationEnd"), new AnimationEvent(0.1f, "Mark"), new AnimationEvent(0f, "Mark"), new AnimationEvent(0.25f, "Mark")));
        _root.AddComponent<EventProbe>();
        _root.AddComponent<OtherProbe>();
        player.Play("marks");

        _runner.Step(12);

        Assert.Equal(
            ["probe:Mark@1", "other:Mark@1", "probe:Mark@2", "other:Mark@2", "probe:OnAnimationEnd@4", "probe:Mark@4", "other:Mark@4"],
            EventProbe.Log);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void An_event_that_replays_its_player_ends_the_old_clip_and_the_new_one_starts_next_frame()
    {
        // Both events fall due on frame 2. The first one replays the clip, so the second, which
        // belongs to the old run, must not fire.
        var player = ClipPlayerWith(Swing(events: [new AnimationEvent(0.125f, "OnAnimationEnd"), new AnimationEvent(0.125f, "Mark")]));
        var probe = _root.AddComponent<EventProbe>();
        probe.onEnd = () => player.Play("swing");
        player.Play("swing");

        _runner.Step(2);
        Assert.Equal(["probe:OnAnimationEnd@2"], EventProbe.Log);
        // Zero, not Dt: the new run is not advanced in the frame that started it.
        Assert.Equal(0f, player.PlaybackTime);

        _runner.Step(1);
        Assert.Equal(Dt, player.PlaybackTime);
    }

    [Fact]
    public void Play_names_a_known_clip_on_a_live_player_and_starts_it_over()
    {
        // The null entry checks that looking up a clip by name passes over empty slots in the
        // list.
        var player = ClipPlayerWith(null!, Swing());
        Assert.False(player.Play("trigger"));
        Assert.False(player.IsPlaying);

        player.Play("swing");
        _runner.Step(3);
        Assert.True(player.Play("swing"));
        Assert.Equal(0f, player.PlaybackTime);
        Assert.True(player.IsPlayingClip("swing"));

        // Deactivating the object ends playback for good: Play is refused meanwhile, and
        // reactivating it does not resume the clip.
        _root.SetActive(false);
        Assert.False(player.IsPlaying);
        Assert.False(player.Play("swing"));
        _root.SetActive(true);
        _runner.Step(2);
        Assert.False(player.IsPlaying);
        // The pose of the three frames before the restart, 0.1875 / 0.25 = 0.75. Play alone resets
        // the time but does not write the first pose.
        Assert.Equal(new Vector3(0, 0.75f, 0), _arm.LocalPosition);
    }

    [Fact]
    public void Stop_keeps_the_pose_and_fires_nothing_more()
    {
        var player = ClipPlayerWith(Swing(events: new AnimationEvent(0.5f, "OnAnimationEnd")));
        _root.AddComponent<EventProbe>();
        player.Play("swing");
        _runner.Step(2);

        player.Stop();
        // Twelve frames in all would pass the event at 0.5 s, due on frame 8, had the clip not
        // been stopped.
        _runner.Step(10);

        Assert.Equal(new Vector3(0, 0.5f, 0), _arm.LocalPosition);
        Assert.Empty(EventProbe.Log);
    }

    [Fact]
    public void Animation_runs_after_the_tweens_and_before_the_sound_device_in_each_frame()
    {
        float tweened = 0f;
        // Starts at a value the tween cannot produce, so a callback that never ran differs from
        // one that saw 0.
        float seen = -1f;
        var sound = AudioClip.CreateSilent("whistle", 1f);
        var source = _root.AddComponent<AudioSource>();
        // A clip of length 0 with an event at 0 fires it on the first frame, which puts the
        // callback inside the frame being examined.
        var player = ClipPlayerWith(Clip("blow", 0f, false, [], new AnimationEvent(0f, "OnAnimationEnd")));
        _root.AddComponent<EventProbe>().onEnd = () =>
        {
            seen = tweened;
            source.PlayOneShot(sound);
        };
        // Linear from 0 to 1 over one second, so the value equals the elapsed time: Dt after one
        // frame, or still 0 if the animation ran before the tweens.
        Tween.To(() => tweened, v => tweened = v, 1f, 1f).SetEase(Ease.Linear);
        player.Play("blow");

        _runner.Step(1);

        // The event saw the tween already advanced, and the sound it started was advanced too.
        Assert.Equal(Dt, seen);
        var device = AudioDevice.Headless!;
        Assert.Equal(1, device.PlayCount("whistle"));
        // The sound began during this frame, so a time of Dt means the device was advanced after
        // the animation; the other order would leave it at 0.
        Assert.Equal(Dt, device.GetTime(device.Log[0].Voice));
    }

    /// <summary>
    /// The first string selects the clip built by the switch in the test, where "returns" takes the
    /// default arm; the second is the complete message.
    /// </summary>
    public static TheoryData<string, string> BindingErrors => new()
    {
        { "path", "clip 'broken': curve 0 animates 'Arm/Tip', but 'Gate' (playing it on its ClipPlayer) has no such child" },
        { "method", "clip 'broken': event 0 at 0.5 s calls Vanish(), but no component of 'Gate' has such a method without parameters" },
        { "returns", "clip 'broken': event 0 at 0.5 s calls Count(), but EventProbe.Count returns Int32; an event method returns nothing" },
    };

    [Theory]
    [MemberData(nameof(BindingErrors))]
    public void A_clip_that_does_not_fit_its_object_fails_when_first_played(string fault, string message)
    {
        _root.AddComponent<EventProbe>();
        var clip = fault switch
        {
            "path" => Clip("broken", 0.5f, false, [Curve("Arm/Tip", AnimatedProperty.Scale, (0f, Vector3.One))]),
            "method" => Clip("broken", 0.5f, false, [], new AnimationEvent(0.5f, "Vanish")),
            _ => Clip("broken", 0.5f, false, [], new AnimationEvent(0.5f, "Count")),
        };
        var player = ClipPlayerWith(clip);

        // No frame is stepped, so the clip is checked against the object inside Play, even for an
        // event that is not due until 0.5 s.
        var e = Assert.Throws<InvalidOperationException>(() => player.Play("broken"));

        Assert.Equal(message, e.Message);
    }
}
