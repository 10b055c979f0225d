/*
 * Checks how tweens fit into the frame loop. A HeadlessRunner steps the world with a fixed frame
 * time; in each frame the components update first and the tweens afterwards. TweenStarter records
 * both sides in a static log, which the test constructor empties.
 */
namespace Shunt.Engine.Tests.Tweening;

/// <summary>Starts a tween on its first update and records what it sees each frame.</summary>
public sealed class TweenStarter : Component
{
    public static readonly List<string> Log = new();
    public float value;

    protected internal override void Update()
    {
        Log.Add($"component sees {value}");
        // Starts the tween once, in the first frame, so the log also shows whether it is ticked in
        // the frame that created it.
        if (Time.FrameCount == 1)
        {
            Tween.To(() => value, v => value = v, 1f, 0.2f).SetEase(Ease.Linear)
                .OnUpdate(() => Log.Add($"tween sets {value}"))
                .OnComplete(() => Log.Add("tween complete"));
        }
    }
}

public class TweenFrameTests : FreshStart
{
    public TweenFrameTests()
    {
        // The log is static and outlives a test instance, so entries of an earlier test would
        // otherwise remain.
        TweenStarter.Log.Clear();
    }

    [Fact]
    public void A_runner_ticks_tweens_after_the_components_each_frame()
    {
        var world = World.Current;
        new GameObject("starter").AddComponent<TweenStarter>();
        var runner = new HeadlessRunner(world, 0.1f);
        runner.Step(3);
        // 0.1 s of 0.2 s is half the way, already reached in the starting frame; components see
        // each value one frame later.
        Assert.Equal(new[]
        {
            "component sees 0", "tween sets 0.5",
            "component sees 0.5", "tween sets 1", "tween complete",
            "component sees 1",
        }, TweenStarter.Log);
    }

    [Fact]
    public void Tweens_follow_the_scaled_frame_time()
    {
        var runner = new HeadlessRunner(World.Current, 0.1f);
        float x = 0f;
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        Time.TimeScale = 0.5f;
        runner.Step(4);
        // 4 frames × 0.1 s × 0.5 time scale = 0.2 s of a one-second tween.
        Assert.Equal(0.2f, x, 1e-5f);
    }

    [Fact]
    public void Reset_between_tests_ends_every_tween_without_callbacks()
    {
        bool called = false;
        // The setter raises the flag too, so a last write of the value would be noticed like a
        // callback.
        var t = Tween.To(() => 0f, _ => called = true, 1f, 1f).OnKill(() => called = true).OnComplete(() => called = true);
        StartFresh();
        Tweens.Update(1f);
        Assert.False(called);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
