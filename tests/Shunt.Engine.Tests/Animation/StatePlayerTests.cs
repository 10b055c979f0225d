/*
 * Plays the documented claw prefab on a headless runner and checks its state changes, event calls
 * and poses. The constructor fills a scratch resource root from docs/assets.md; the tests then
 * spawn a claw, ask its StatePlayer for a state, step whole frames and read EventProbe.Log. That
 * log is static, so it is cleared before a test starts. The last test steps no frames: it breaks a
 * hand-built state table and expects instantiation to throw.
 */
using System.Numerics;
using Shunt.Engine.Tests.Assets;

namespace Shunt.Engine.Tests.Animation;

public sealed class StatePlayerTests : FreshStart
{
    /// <summary>
    /// A sixteenth is exact in binary floating point, so frame counts can be asserted exactly: nine
    /// frames make 0.5625 s, ten make 0.625 s, and the 0.6 s grab ends between them.
    /// </summary>
    private const float Dt = 1f / 16f;

    private readonly AssetFolder _assets;
    private readonly HeadlessRunner _runner;

    public StatePlayerTests()
    {
        // Made here and not in a field initializer, which would run before the base constructor
        // resets the engine and forgets the resource root.
        _assets = new();
        EventProbe.Log.Clear();
        DocExamples.WriteTo(_assets);
        _runner = new HeadlessRunner(World.Current, Dt);
    }

    protected override void Cleanup() => _assets.Dispose();

    /// <summary>The documented claw, with a receiver for its grab event as the game's claw component would be.</summary>
    private (GameObject claw, StatePlayer player) SpawnClaw()
    {
        var claw = EngineObject.Instantiate(Resources.Load<GameObject>("Effects/Claw")!);
        claw.AddComponent<EventProbe>().label = "claw";
        return (claw, claw.GetComponent<StatePlayer>()!);
    }

    [Fact]
    public void The_grab_state_calls_back_once_at_its_end_then_goes_on_to_its_next_state()
    {
        var (claw, player) = SpawnClaw();
        Assert.True(player.IsInState("idle"));
        Assert.True(player.IsPlaying);

        Assert.True(player.Play("drag_start"));
        _runner.Step(9);
        Assert.Empty(EventProbe.Log);
        _runner.Step(1);

        // 0.6 s at a sixteenth of a second a frame ends on frame 10, exactly on the last pose.
        Assert.Equal(["claw:OnAnimationEnd@10"], EventProbe.Log);
        Assert.Equal(new Vector3(0, 0.5f, 0), claw.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, claw.Transform.Find("Jaw")!.LocalRotation);
        Assert.Equal("idle", player.CurrentState);
        // The 0.025 s by which frame 10 overshoots the clip is not carried into idle.
        Assert.Equal(0f, player.PlaybackTime);

        _runner.Step(20);
        Assert.Single(EventProbe.Log);
        Assert.True(player.IsInState("idle"));
    }

    [Fact]
    public void A_pooled_claw_replays_its_grab_on_each_use()
    {
        var (claw, player) = SpawnClaw();
        player.Play("drag_start");
        _runner.Step(4);

        // Back to the pool mid-grab: the grab stops and never calls back.
        claw.SetActive(false);
        Assert.False(player.IsPlaying);
        _runner.Step(20);
        Assert.Empty(EventProbe.Log);

        // Waking puts the player back in idle; the interrupted grab is not resumed.
        claw.SetActive(true);
        Assert.True(player.IsInState("idle"));
        player.Play("drag_start");
        // A second call in the same frame neither doubles the callback nor delays it: the grab
        // ends on frame 4 + 20 + 10 = 34.
        player.Play("drag_start");
        _runner.Step(10);
        Assert.Equal(["claw:OnAnimationEnd@34"], EventProbe.Log);
    }

    [Fact]
    public void Unknown_states_and_players_that_are_not_live_change_nothing()
    {
        var (claw, player) = SpawnClaw();

        Assert.False(player.Play("drag_end"));
        Assert.True(player.IsInState("idle"));
        // Disabling the player stops playback and makes it refuse even a known state, but the
        // current state's name is kept.
        player.Enabled = false;
        Assert.False(player.Play("drag_start"));
        Assert.Equal("idle", player.CurrentState);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_state_without_a_clip_holds_the_pose_it_was_entered_with()
    {
        var (claw, player) = SpawnClaw();
        // Added after instantiation, so Play has to find it in the live list and not in a table
        // fixed at creation.
        player.states.Add(new StateClip { name = "hold" });
        player.Play("drag_start");
        _runner.Step(4);
        var pose = claw.Transform.LocalPosition;

        Assert.True(player.Play("hold"));
        _runner.Step(4);

        Assert.False(player.IsPlaying);
        Assert.Equal("hold", player.CurrentState);
        Assert.Equal(pose, claw.Transform.LocalPosition);
    }

    public static TheoryData<string, string> StateTableErrors => new()
    {
        { "unnamed", "state player of 'Claw': states[1] has no name" },
        { "twice", "state player of 'Claw': states[0] and states[1] are both named 'idle'" },
        { "next", "state player of 'Claw': state 'idle' goes on to 'drag_end', which is not one of its states" },
        { "default", "state player of 'Claw': the default state 'open' is not one of its states" },
        { "speed", "state player of 'Claw': state 'idle' has speed -1; expected 0 or more" },
    };

    [Theory]
    [MemberData(nameof(StateTableErrors))]
    public void A_broken_state_table_fails_when_the_player_is_created(string fault, string message)
    {
        var template = GameObject.CreateTemplate("Claw");
        var player = template.AddComponent<StatePlayer>();
        var clip = Resources.Load<AnimationClip>("Animations/Claw/idle");
        player.states.Add(new StateClip { name = "idle", clip = clip });
        player.states.Add(new StateClip { name = "grab", clip = clip });
        switch (fault)
        {
            case "unnamed": player.states[1].name = ""; break;
            case "twice": player.states[1].name = "idle"; break;
            case "next": player.states[0].next = "drag_end"; break;
            case "default": player.defaultState = "open"; break;
            default: player.states[0].speed = -1f; break;
        }

        // The table is checked on instantiation; adding the component to the template and editing
        // its states do not throw.
        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));

        Assert.Equal(message, e.Message);
    }
}
