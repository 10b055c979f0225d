/*
 * Checks the shake, sound, haptic pulse, burst and coins that PathSeeker.CanMove starts when its
 * second argument asks for feedback. Meeting builds a one-track level with the mover just short of
 * contact; the tests then call CanMove directly, without a tap, and step the session to follow the
 * timed effects. Sounds are counted from the log that Meeting clears, while the haptic counter
 * keeps running and is compared with a reading taken just before the call.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>What a carriage's look-ahead plays when it meets its train, an obstacle or a held signal.</summary>
public class ContactFeedbackTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    private static HeadlessAudioBackend Audio => AudioDevice.Headless!;

    /// <summary>
    /// "Mover" stands 0.1 short of touching what is ahead of it: its train's end ("end"), a standing
    /// carriage of another type ("block"), or a signal whose stretch is taken ("signal").
    /// </summary>
    private static (PlaySession world, PathSeeker mover, PathSeeker? other) Meeting(string ahead, bool ore)
    {
        var level = new CodeLevel("Contact", 5);
        var main = level.Path("Main", Vector3.Zero, Z(60));
        switch (ahead)
        {
            case "end":
                level.End("Other", main, 20f, 0);
                break;
            case "block":
                level.Carriage("Other", main, 20f, 1);
                break;
            case "signal":
                // The signal's own box starts 0.2 before 20; its stretch is taken by a standing carriage.
                level.Signal("Signal", main, 20f, 6f);
                level.Carriage("Waiting", main, 24f, 1);
                break;
        }
        // Works back from the obstacle to the mover's centre: half a carriage is 1.2, so a
        // carriage ahead gives 20 - 2.4 - 0.1 = 17.5 and a signal 20 - 0.2 - 1.2 - 0.1 = 18.5. The
        // tests look 0.2 ahead, which overshoots the gap of 0.1.
        float at = ahead == "signal" ? 20f - 0.2f - 1.2f - 0.1f : 20f - 2.4f - 0.1f;
        if (ore)
        {
            level.OreCarriage("Mover", main, at, 0);
            // The heap lies far beyond the meeting point, so the look-ahead cannot run into it; it
            // is there only to be loaded below.
            level.OreHeap("Heap", main, 50f);
        }
        else
        {
            level.Carriage("Mover", main, at, 0);
        }
        var world = level.Play();
        var mover = world.Piece<PathSeeker>("Mover");
        // Loads the carriage where it stands, without driving to the heap. A loaded ore carriage
        // earns two links, which gives the second coin.
        if (ore)
            ((PathOreSeeker)mover).Take(world.Piece<PathObstacle_Pickable>("Heap"));
        var other = ahead == "signal" ? null : world.Piece<PathSeeker>("Other");
        // Cleared last, so that sounds from loading the level or taking the ore are not counted.
        Audio.ClearLog();
        return (world, mover, other);
    }

    private static Vector3 ModelScale(PathSeeker s) => s.Transform.Find("Model")!.LocalScale;

    /// <summary>
    /// Effects are recognised by their object name, which equals the enum name, among the
    /// carriage's direct children. Inactive ones are left out, so a finished effect that was
    /// switched off does not count.
    /// </summary>
    private static GameObject[] EffectsUnder(PathSeeker s, EEffectType type)
    {
        var found = new List<GameObject>();
        for (int i = 0; i < s.Transform.ChildCount; i++)
        {
            var child = s.Transform.GetChild(i);
            if (child.GameObject.Name == type.ToString() && child.GameObject.ActiveSelf)
                found.Add(child.GameObject);
        }
        return found.ToArray();
    }

    /// <summary>
    /// The times are seconds after the look-ahead: the second coin is due at 0.1 + 1/3 = 0.433.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.1f })]
    [InlineData(true, new[] { 0.1f, 0.433f })]
    public void An_arrival_shakes_bursts_at_the_front_and_drops_a_coin_per_link_a_third_of_a_second_apart(bool loadedOre, float[] coinTimes)
    {
        var (world, mover, end) = Meeting("end", loadedOre);
        int pulses = Haptics.PulseCount;

        Assert.Equal(PathSeeker.ECheckInteractValidResult.End, mover.CanMove(0.2f, true));

        Assert.Equal(1, Audio.PlayCount("hit"));
        Assert.Equal(pulses + 1, Haptics.PulseCount);
        var burst = Assert.Single(EffectsUnder(mover, EEffectType.Finish));
        // The middle of the front face: a mover at 17.5 with a half length of 1.2 bursts at 18.7.
        var front = mover.Transform.Position + mover.Transform.Forward * mover.HalfExtents.Z;
        Assert.True(Vector3.Distance(front, burst.Transform.Position) < 1e-4f);
        // The look-ahead does not finish the carriage; only the step that meets the train does.
        Assert.False(mover.IsFinish);

        var coins = new List<float>();
        for (int frame = 1; frame <= 80; frame++)
        {
            int before = Audio.PlayCount("goldcoin");
            world.Runner.Step();
            // A coin is dated by the end of the frame in which the play count rose, so it can read
            // up to one frame late; the range checked below allows for that.
            if (Audio.PlayCount("goldcoin") > before)
                coins.Add(frame * PlaySession.DT);
            // Frame 4 falls within the shake. The arriving carriage swells, while the end of the
            // train keeps its scale, unlike the other carriage in a block.
            if (frame == 4)
                Assert.True(ModelScale(mover).X > 1.01f && ModelScale(end!).X == 1f);
        }
        Assert.Equal(coinTimes.Length, coins.Count);
        for (int i = 0; i < coins.Count; i++)
            Assert.InRange(coins[i], coinTimes[i] - 0.001f, coinTimes[i] + PlaySession.DT + 0.001f);
        Assert.Equal(coinTimes.Length, EffectsUnder(mover, EEffectType.Coin3d).Length);
        Assert.Equal(Vector3.One, ModelScale(mover));
    }

    [Fact]
    public void A_block_shakes_both_carriages_bursts_at_the_front_and_plays_one_hit()
    {
        var (world, mover, other) = Meeting("block", false);
        int pulses = Haptics.PulseCount;

        Assert.Equal(PathSeeker.ECheckInteractValidResult.Block, mover.CanMove(0.2f, true));

        Assert.Equal(1, Audio.PlayCount("hit"));
        Assert.Equal(pulses + 1, Haptics.PulseCount);
        Assert.Single(EffectsUnder(mover, EEffectType.Collide));
        // The burst belongs to the moving carriage alone, although both of them shake.
        Assert.Empty(EffectsUnder(other!, EEffectType.Collide));
        // The shake peaks at 1.1 after 0.1 s and is over by 0.3 s, so the two waits sample its top
        // and its rest.
        world.RunFor(0.1f);
        Assert.Equal(new Vector3(1.1f), ModelScale(mover));
        Assert.Equal(new Vector3(1.1f), ModelScale(other!));
        world.RunFor(0.2f);
        Assert.Equal(Vector3.One, ModelScale(mover));
        Assert.Equal(0, Audio.PlayCount("goldcoin"));
    }

    [Fact]
    public void A_held_signal_stretches_the_carriage_upwards_without_a_sound_or_a_pulse()
    {
        var (world, mover, _) = Meeting("signal", false);
        int pulses = Haptics.PulseCount;

        Assert.Equal(PathSeeker.ECheckInteractValidResult.SignalStop, mover.CanMove(0.2f, true));

        Assert.Empty(Audio.Log);
        Assert.Equal(pulses, Haptics.PulseCount);
        world.RunFor(0.1f);
        // Only Y grows; a uniform scale here would be the shake of a block.
        Assert.Equal(new Vector3(1f, 1.1f, 1f), ModelScale(mover));
        world.RunFor(0.2f);
        Assert.Equal(Vector3.One, ModelScale(mover));
    }

    [Fact]
    public void Without_feedback_the_look_ahead_plays_nothing()
    {
        var (world, mover, other) = Meeting("block", false);

        // The same meeting as the block test with the flag off: the answer must stay Block while
        // the effects stay away.
        Assert.Equal(PathSeeker.ECheckInteractValidResult.Block, mover.CanMove(0.2f, false));
        world.RunFor(0.05f);

        Assert.Empty(Audio.Log);
        Assert.Equal(Vector3.One, ModelScale(mover));
        Assert.Equal(Vector3.One, ModelScale(other!));
        Assert.Empty(EffectsUnder(mover, EEffectType.Collide));
    }

    [Fact]
    public void Disabling_a_carriage_drops_its_pending_coins_and_settles_its_shake()
    {
        var (world, mover, _) = Meeting("end", true);
        mover.CanMove(0.2f, true);
        // Stops short of the first coin at 0.1 s, so both coins are still pending when the
        // carriage is disabled.
        world.RunFor(0.05f);

        mover.GameObject.SetActive(false);
        mover.GameObject.SetActive(true);
        // One second runs past both due times, 0.1 and 0.433, so a coin revived by enabling the
        // carriage again would be heard.
        world.RunFor(1f);

        Assert.Equal(0, Audio.PlayCount("goldcoin"));
        // Killed without completing: the model keeps the scale it had when the shake was cut off.
        Assert.True(ModelScale(mover).X > 1f);
    }
}
