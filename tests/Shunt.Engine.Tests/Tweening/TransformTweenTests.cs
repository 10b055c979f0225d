/*
 * Checks tweens that move, turn, scale and shake transforms, with one camera size tween alongside.
 * Tests set up a transform, start a tween, advance time with Tweens.Update and compare the result
 * with a tolerance where rotation or parenting brings rounding. Pair supplies a child under a
 * moved, turned and scaled parent, so that mixing up world and local space gives a wrong result.
 * The shake tests use Swings, which samples the motion at its turning points, and SignedZ, which
 * turns the angle into one with a sign.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Tweening;

public class TransformTweenTests : FreshStart
{
    /// <summary>
    /// With the parent moved, turned by 90° and doubled in size, the same numbers mean different
    /// places in world and local space. SetParent is told not to keep the world pose, so the
    /// child's local values stay as they were.
    /// </summary>
    private static (Transform parent, Transform child) Pair()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        return (parent, child);
    }

    [Fact]
    public void World_and_local_position_tweens_end_in_their_own_space()
    {
        var (_, child) = Pair();
        child.TweenPosition(new Vector3(0, 5, 0), 1f);
        Tweens.Update(1f);
        Near.Equal(new Vector3(0, 5, 0), child.Position);

        child.TweenLocalPosition(new Vector3(1, 2, 3), 1f);
        Tweens.Update(1f);
        Near.Equal(new Vector3(1, 2, 3), child.LocalPosition);
    }

    [Fact]
    public void One_axis_tweens_leave_the_other_axes_to_whoever_moves_them()
    {
        var claw = new GameObject("claw").Transform;
        claw.Position = new Vector3(1, 0, 2);
        claw.TweenPositionY(50f, 1f).SetEase(Ease.Linear);
        Tweens.Update(0.5f);
        Near.Equal(new Vector3(1, 25, 2), claw.Position);
        // Moves x and z between two updates. A tween that had stored the full position at its
        // start would put 1 and 2 back.
        claw.Position = new Vector3(7, claw.Position.Y, -3);
        Tweens.Update(0.5f);
        Near.Equal(new Vector3(7, 50, -3), claw.Position);

        var coin = Pair().child;
        coin.LocalPosition = new Vector3(1, 0, 1);
        coin.TweenLocalPositionY(4f, 1.5f);
        Tweens.Update(1.5f);
        Near.Equal(new Vector3(1, 4, 1), coin.LocalPosition);
    }

    [Fact]
    public void Shortest_rotation_crosses_zero_instead_of_going_round()
    {
        var arm = new GameObject("arm").Transform;
        arm.LocalEulerAngles = new Vector3(0, 350, 0);
        arm.TweenLocalRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Tweens.Update(0.5f);
        // From 350° to 10° the short way is 20°, so the midpoint is 0°. Going round the long way
        // would stand at 180° here.
        Assert.True(Rotations.Angle(Quaternion.Identity, arm.LocalRotation) < 0.01f, $"{arm.LocalEulerAngles}");
        Tweens.Update(0.5f);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 10, 0), arm.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Full_rotation_of_1440_degrees_turns_four_times()
    {
        var coin = new GameObject("coin").Transform;
        coin.TweenLocalRotation(new Vector3(0, 1440, 0), 1.5f, RotateMode.Full).SetEase(Ease.OutCubic);
        float turned = 0f;
        float last = coin.LocalEulerAngles.Y;
        for (int i = 0; i < 120; i++)
        {
            Tweens.Update(1.5f / 120f);
            float y = coin.LocalEulerAngles.Y;
            // Euler angles wrap at 360°, so the turn is summed from small differences. The first
            // step is the fastest at about 36°, well under the 180° at which DeltaAngle could no
            // longer tell the direction.
            float step = Angles.DeltaAngle(last, y);
            Assert.True(step >= -1e-3f, "never turns back");
            turned += step;
            last = y;
        }
        Assert.Equal(1440f, turned, 0.5f);
        // Four whole turns end on the starting pose, so this check alone would also pass without
        // any turning; the sum above is what proves the four turns.
        Assert.True(Rotations.Angle(Quaternion.Identity, coin.LocalRotation) < 0.01f);
    }

    [Fact]
    public void World_rotation_tween_reaches_the_world_angles_under_a_turned_parent()
    {
        var (_, child) = Pair();
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.SetParent(child, false);
        camera.Transform.TweenRotation(new Vector3(30, 45, 0), 0.8f).SetEase(Ease.InOutSine);
        camera.TweenOrthographicSize(12f, 0.8f).SetEase(Ease.InOutSine);
        Tweens.Update(0.4f);
        // InOutSine is at its middle at half time, and 8.5 lies midway between the initial size of
        // 5 and 12.
        Assert.Equal(8.5f, camera.orthographicSize, 1e-4f);
        Tweens.Update(0.4f);
        Assert.True(Rotations.Angle(Rotations.FromEuler(30, 45, 0), camera.Transform.Rotation) < 0.01f);
        Assert.Equal(12f, camera.orthographicSize);
    }

    [Fact]
    public void Scale_tweens_uniform_vector_and_one_axis()
    {
        var a = new GameObject("a").Transform;
        a.TweenScale(2f, 1f).SetEase(Ease.Linear);
        var b = new GameObject("b").Transform;
        b.TweenScale(new Vector3(1, 2, 3), 1f);
        var tip = new GameObject("tip").Transform;
        tip.LocalScale = new Vector3(0, 0.1f, 1);
        tip.TweenScaleX(1f, 1f);
        Tweens.Update(0.5f);
        Near.Equal(new Vector3(1.5f, 1.5f, 1.5f), a.LocalScale);
        Tweens.Update(0.5f);
        Near.Equal(new Vector3(1, 2, 3), b.LocalScale);
        Near.Equal(new Vector3(1, 0.1f, 1), tip.LocalScale);
    }

    [Fact]
    public void From_uniform_scale_is_set_at_once()
    {
        var item = new GameObject("item").Transform;
        item.TweenScale(2.1f, 0.5f).SetEase(Ease.OutBack).From(Vector3.Zero);
        Assert.Equal(Vector3.Zero, item.LocalScale);
        Tweens.Update(0.25f);
        // 0.875 is what a cubic ease-out covers by half time; out-back has already overshot the
        // end by then, so it clears this bound.
        Assert.True(item.LocalScale.X > 2.1f * 0.875f, "out-back is past most of the way at half time");
        Tweens.Update(0.25f);
        Near.Equal(new Vector3(2.1f), item.LocalScale);
    }

    /// <summary>
    /// Maps the angle to the range around zero, so that 345° reads as -15° and swings to either
    /// side can be compared.
    /// </summary>
    private static float SignedZ(Transform t) => Angles.DeltaAngle(0f, t.LocalEulerAngles.Z);

    /// <summary>Samples the shake at each swing: with n swings the path has n + 1 equal legs.</summary>
    private static float[] Swings(Transform t, float duration, int swings)
    {
        var result = new float[swings];
        // A path from rest through 10 swings and back to rest has 11 legs, so for 0.5 s each leg
        // takes 0.5 / 11 s and every update in the loop lands on a turning point.
        float leg = duration / (swings + 1);
        for (int i = 0; i < swings; i++)
        {
            Tweens.Update(leg);
            result[i] = SignedZ(t);
        }
        // Plays the last leg back to rest, so the shake is over when the samples are returned;
        // that leg is not sampled.
        Tweens.Update(leg);
        return result;
    }

    [Fact]
    public void Shake_without_randomness_swings_between_plus_and_minus_strength_and_fades()
    {
        var tag = new GameObject("tag").Transform;
        tag.ShakeRotation(0.5f, new Vector3(0, 0, 15), vibrato: 20, randomness: 0f, fadeOut: false);
        // A vibrato of 20 per second over 0.5 s makes 10 swings, and this number must match for
        // the samples to fall on the turning points.
        var plain = Swings(tag, 0.5f, 10);
        for (int i = 0; i < plain.Length; i++)
            Assert.Equal(i % 2 == 0 ? 15f : -15f, plain[i], 0.01f);

        var faded = new GameObject("faded").Transform;
        faded.ShakeRotation(0.5f, new Vector3(0, 0, 15), vibrato: 20, randomness: 0f, fadeOut: true);
        // With fading, the strength falls by a tenth per swing: 15, then -13.5, then 12, down to
        // -1.5 at the tenth.
        var fading = Swings(faded, 0.5f, 10);
        for (int i = 0; i < fading.Length; i++)
            Assert.Equal((i % 2 == 0 ? 15f : -15f) * (1f - i / 10f), fading[i], 0.01f);
    }

    [Theory]
    [InlineData(ShakeRandomness.Full, 90f, false)]
    [InlineData(ShakeRandomness.Harmonic, 90f, true)]
    [InlineData(ShakeRandomness.Full, 180f, true)]
    public void Random_shake_stays_within_strength_on_its_axes_and_ends_where_it_began(ShakeRandomness mode, float randomness, bool fadeOut)
    {
        var tag = new GameObject("tag").Transform;
        tag.LocalEulerAngles = new Vector3(0, 0, 30);
        var start = tag.LocalRotation;
        var t = tag.ShakeRotation(0.5f, new Vector3(0, 0, 15), 20, randomness, fadeOut, mode);
        bool moved = false;
        for (int i = 0; i < 40; i++)
        {
            Tweens.Update(0.5f / 40f);
            // Expresses the shake relative to the starting pose. The 30° start drops out, so the
            // limit of 15° applies to the swing alone.
            var offset = Quaternion.Inverse(start) * tag.LocalRotation;
            var euler = Rotations.ToEuler(offset);
            Assert.Equal(0f, Angles.DeltaAngle(0f, euler.X), 0.01f);
            Assert.Equal(0f, Angles.DeltaAngle(0f, euler.Y), 0.01f);
            float z = Angles.DeltaAngle(0f, euler.Z);
            Assert.True(MathF.Abs(z) <= 15.01f, $"swing {z} beyond strength");
            // Without this a shake that did nothing would pass the limit checks.
            moved |= MathF.Abs(z) > 1f;
        }
        Assert.True(moved);
        Assert.False(t.IsActive);
        // Holds with fading off as well, since the last leg returns to the start in either case.
        Assert.True(Rotations.Angle(start, tag.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void Shake_repeats_with_the_seed_and_modes_draw_differently()
    {
        // Starts over and seeds the shared random source before the shake is made, so two runs
        // with equal arguments draw the same numbers.
        float[] Run(ulong seed, ShakeRandomness mode)
        {
            StartFresh();
            RandomSource.SeedShared(seed);
            var tag = new GameObject("tag").Transform;
            tag.ShakeRotation(0.5f, new Vector3(0, 0, 15), 20, 90f, false, mode);
            return Swings(tag, 0.5f, 10);
        }
        // Arrays are compared element by element without tolerance, so the repeated run has to
        // match exactly.
        Assert.Equal(Run(7, ShakeRandomness.Full), Run(7, ShakeRandomness.Full));
        Assert.NotEqual(Run(7, ShakeRandomness.Full), Run(8, ShakeRandomness.Full));
        var harmonic = Run(7, ShakeRandomness.Harmonic);
        // Harmonic deviations stay within ±45°, so every swing keeps at least cos 45° of the strength.
        Assert.All(harmonic, z => Assert.True(MathF.Abs(z) >= 15f * 0.7071f - 0.01f, $"{z}"));
    }

    [Fact]
    public void Killing_a_shake_with_completion_puts_the_rotation_back()
    {
        var tag = new GameObject("tag").Transform;
        var t = tag.ShakeRotation(0.5f, new Vector3(0, 0, 15), 20, 90f, false, ShakeRandomness.Full);
        // At 0.12 s the shake is in its third leg of about 0.045 s, away from rest, which the next
        // check confirms before the completion is tested.
        Tweens.Update(0.12f);
        Assert.NotEqual(0f, SignedZ(tag));
        // The end state of a shake is the starting rotation, so completing it must undo the swing
        // and not keep the last one.
        t.Complete();
        Assert.True(Rotations.Angle(Quaternion.Identity, tag.LocalRotation) < 1e-3f);
    }
}
