/*
 * Checks what a switch pad does when a carriage enters it: it flips the gates of its colour,
 * presses its model, plays a sound and spawns an effect. Some tests call OnEnter directly to see
 * its results alone; the carriage test taps carriages and runs the world, so that the overlap
 * itself sets off the pad. Gates take 0.35 s to swing, so a test has to run the world before it
 * reads the settled curIsOpen, while CurIsOpen turns true as soon as an opening starts.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>Switch pads: which gates they flip, what they play, and when a carriage sets them off.</summary>
public class PathSwitchTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>
    /// The count adds up over the whole test, so a later check expects the running total, not the
    /// plays since the last check.
    /// </summary>
    private static int Plays(string clip) => AudioDevice.Headless!.PlayCount(clip);

    /// <summary>
    /// Adds nothing of its own; it shows that a pad also finds gates of a derived type.
    /// </summary>
    public sealed class TallGate : PathObstacle_Switch
    {
    }

    [Fact]
    public void A_pad_flips_every_gate_of_its_colour_wherever_it_stands_by_its_settled_state()
    {
        var level = CodeLevel.Line("Switch", 5, out var main);
        var far = level.Path("Far", new Vector3(30, 0, 0), new Vector3(30, 0, 40));
        level.Switch("Pad", main, 10f, 2);
        // The fourth argument is the colour. Gates with 2 match the pad and must flip although
        // most stand on another path; those with 3 must stay as they are.
        level.Gate("Closed2", far, 5f, 2, open: false);
        level.Gate("Open2", far, 10f, 2, open: true);
        level.Gate<TallGate>("Tall2", main, 30f, 2, open: false);
        level.Gate("Opening2", far, 15f, 2, open: false);
        level.Gate("Closed3", far, 20f, 3, open: false);
        level.Gate("Open3", far, 25f, 3, open: true);
        var world = level.Play();
        var opening = world.Piece<PathObstacle_Switch>("Opening2");
        opening.Open();
        // Short of the 0.35 s swing, so the gate is caught while opening, with curIsOpen still
        // false.
        world.RunFor(0.1f);

        world.Piece<PathSwitch>("Pad").OnEnter();
        // The opening gate was still settled closed, so it was told to open again, not to close.
        Assert.True(opening.CurIsOpen);
        // Longer than a whole swing, so even the gate restarted by the pad has settled.
        world.RunFor(0.5f);

        Assert.True(world.Piece<PathObstacle_Switch>("Closed2").curIsOpen);
        Assert.False(world.Piece<PathObstacle_Switch>("Open2").curIsOpen);
        Assert.True(world.Piece<TallGate>("Tall2").curIsOpen);
        Assert.True(opening.curIsOpen);
        Assert.False(world.Piece<PathObstacle_Switch>("Closed3").CurIsOpen);
        Assert.True(world.Piece<PathObstacle_Switch>("Open3").curIsOpen);
        Assert.False(Tweens.IsTweeningTarget(world.Piece<PathObstacle_Switch>("Open3").collider!.Transform));
    }

    [Fact]
    public void A_pad_presses_its_model_plays_waybtn_and_spawns_one_trigger_effect_that_goes_back_by_itself()
    {
        var level = CodeLevel.Line("Switch", 5, out var main);
        var pad = level.Switch("Pad", main, 10f, 0);
        var point = GameObject.CreateTemplate("EffectPoint");
        point.Transform.SetParent(pad.Transform, false);
        point.Transform.LocalPosition = new Vector3(0, 0.5f, 0.25f);
        pad.playEffectRoot = point.Transform;
        var player = pad.Transform.Find("Model")!.GameObject.AddComponent<ClipPlayer>();
        player.clips.Add(new AnimationClip("idle", 1f, true, Array.Empty<AnimationCurve>(), Array.Empty<AnimationEvent>()));
        player.clips.Add(new AnimationClip("trigger", 1f, false, Array.Empty<AnimationCurve>(), Array.Empty<AnimationEvent>()));
        var world = level.Play();
        var live = world.Piece<PathSwitch>("Pad");
        var model = world.Piece<ClipPlayer>("Pad/Model");
        // Baseline, so the single effect found later must come from OnEnter.
        Assert.Empty(PlaySession.ActiveRoots("SwitchTrigger"));

        live.OnEnter();

        Assert.True(model.IsPlayingClip("trigger"));
        Assert.Equal(1, Plays("waybtn"));
        var effect = Assert.Single(PlaySession.ActiveRoots("SwitchTrigger"));
        Assert.True(Vector3.Distance(world.Piece<Transform>("Pad/EffectPoint").Position, effect.Transform.Position) < 1e-4f);
        // Leaving the pad is silent: the count stays at 1.
        live.OnExit();
        Assert.Equal(1, Plays("waybtn"));
        // The test pool's effects live one second.
        world.RunFor(1.1f);
        Assert.Empty(PlaySession.ActiveRoots("SwitchTrigger"));
    }

    [Fact]
    public void A_carriage_resting_on_a_pad_does_not_set_it_off_again_and_a_second_carriage_does()
    {
        var level = new CodeLevel("Switch", 9);
        var main = level.Path("Main", Vector3.Zero, Z(60));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 60));
        level.Switch("Pad", main, 12f, 1);
        level.Gate("Gate", side, 30f, 1, open: false);
        level.End("End", main, 45f, 0);
        // Its box starts at 14, so First comes to rest at about 12.8 with its own box still over
        // the pad at 12.
        level.Carriage("Blocker", main, 15.2f, 0);
        level.Carriage("First", main, 7f, 0);
        level.Carriage("Second", main, 3f, 0);
        var world = level.Play();
        var gate = world.Piece<PathObstacle_Switch>("Gate");
        var first = world.Piece<PathSeeker>("First");

        world.Tap(first);
        world.RunFor(1f);
        // Stopped behind the blocker with its box over the pad.
        Assert.False(first.IsMoving);
        Assert.InRange(first.curDistance, 11.5f, 13.5f);
        Assert.Equal(1, Plays("waybtn"));
        Assert.True(gate.CurIsOpen);

        world.Tap(world.Piece<PathSeeker>("Blocker"));
        Assert.True(world.RunUntil(() => world.Piece<PathSeeker>("Blocker").IsFinish, 4f));
        // First sets off again from on top of the pad. The overlap never ended, so driving on must
        // not count as a new entry, and both the play count and the gate stay as they were.
        world.Tap(first);
        Assert.True(world.RunUntil(() => first.IsFinish, 4f));
        Assert.Equal(1, Plays("waybtn"));
        Assert.True(gate.curIsOpen);

        // A different carriage is a new entry: the total rises to 2 and the open gate is told to
        // close.
        world.Tap(world.Piece<PathSeeker>("Second"));
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 4f));
        Assert.Equal(2, Plays("waybtn"));
        // Gives the closing swing time to finish, since CurIsOpen stays true until it does.
        world.RunFor(0.5f);
        Assert.False(gate.CurIsOpen);
    }

    /// <summary>
    /// Colour 2 picks the entry at index 2 of matForTypes. It replaces the first slot alone; the
    /// second must still hold the same material object as before.
    /// </summary>
    [Fact]
    public void A_new_pad_puts_the_material_of_its_colour_in_its_renderer_first_slot()
    {
        var level = CodeLevel.Line("Switch", 5, out var main);
        var pad = level.Switch("Pad", main, 10f, 2);
        var kept = new Material();
        var renderer = pad.Transform.Find("Model")!.GameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = new Material?[] { new Material(), kept };
        pad.colorRenderer = renderer;
        var colours = new[] { new Material(), new Material(), new Material() };
        pad.matForTypes = colours;
        var world = level.Play();
        var live = world.Piece<MeshRenderer>("Pad/Model");
        Assert.Equal(new[] { colours[2], kept }, live.sharedMaterials);
    }
}
