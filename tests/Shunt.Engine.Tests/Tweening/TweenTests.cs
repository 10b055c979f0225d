/*
 * Checks single tweens: values, delays, loops, From, the ways to end one, and what callbacks may
 * do while tweens are being updated. Linear tweens the field _x, and Logged adds callbacks that
 * write to _log, so a test can compare both the value and the order of events. Time passes only
 * through Tweens.Update. A Tween is a handle onto a pooled body, and several tests check that a
 * handle whose tween has ended does nothing to a later one.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Tweening;

public class TweenTests : FreshStart
{
    private readonly List<string> _log = new();
    private float _x;

    /// <summary>
    /// Reads _x when the tween starts playing and not here, so tests can still set the starting
    /// value after this call.
    /// </summary>
    private Tween Linear(float end, float duration = 1f) => Tween.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The prefix tells tweens apart when several share the log. A later OnUpdate, OnComplete or
    /// OnKill on the same tween replaces the one set here.
    /// </summary>
    private Tween Logged(Tween t, string name = "") => t
        .OnUpdate(() => _log.Add(name + "update"))
        .OnComplete(() => _log.Add(name + "complete"))
        .OnKill(() => _log.Add(name + "kill"));

    [Fact]
    public void Float_tween_reaches_its_end_and_completes_once()
    {
        Logged(Linear(10f));
        Tweens.Update(0.25f);
        Assert.Equal(2.5f, _x, 1e-5f);
        Tweens.Update(0.75f);
        Tweens.Update(0.5f);
        Assert.Equal(10f, _x);
        // An update is reported before the completion in the last frame, the extra update adds
        // nothing, and a natural end does not count as a kill.
        Assert.Equal("update update complete", string.Join(' ', _log));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0, 200, 0.25f, 50)]
    [InlineData(0, 3, 0.5f, 2)]
    [InlineData(0, -3, 0.5f, -2)]
    [InlineData(200, 0, 0.999f, 0)]
    [InlineData(7, 7, 0.5f, 7)]
    public void Integer_tween_rounds_to_the_nearest_step(int from, int to, float at, int expected)
    {
        int shown = from;
        // Halfway to 3 is 1.5 and shows 2, and halfway to -3 shows -2, where cutting off the
        // fraction would give 1 and -1. At 0.999 of the way from 200 to 0 the value 0.2 already
        // shows 0.
        Tween.To(() => shown, v => shown = v, to, 1f).SetEase(Ease.Linear);
        Tweens.Update(at);
        Assert.Equal(expected, shown);
        Tweens.Update(1f);
        Assert.Equal(to, shown);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_every_component()
    {
        var v2 = new Vector2(0, 4);
        var v3 = new Vector3(1, 2, 3);
        var c = new Color(1f, 1f, 1f, 1f);
        Tween.To(() => v2, v => v2 = v, new Vector2(2, 0), 1f).SetEase(Ease.Linear);
        Tween.To(() => v3, v => v3 = v, new Vector3(3, 2, 1), 1f).SetEase(Ease.Linear);
        Tween.To(() => c, v => c = v, new Color(1f, 1f, 1f, 0f), 1f).SetEase(Ease.Linear);
        Tweens.Update(0.5f);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(2, 2, 2), v3);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), c);
    }

    [Fact]
    public void Delay_waits_without_updates_and_the_start_is_read_when_it_ends()
    {
        Logged(Linear(10f).SetDelay(0.5f));
        Tweens.Update(0.25f);
        // Changed during the delay, so this is the value the tween has to start from.
        _x = 4f;
        Assert.Empty(_log);
        Tweens.Update(0.25f);
        // The delay ends exactly here with no time left over. The tween takes 4 as its start and
        // reports its first update without having moved.
        Assert.Equal(4f, _x);
        Tweens.Update(0.5f);
        // Half of the way from 4 to 10 is 7. A start read at creation would have given 5.
        Assert.Equal(7f, _x, 1e-5f);
        Tweens.Update(0.5f);
        Assert.Equal(10f, _x);
        Assert.Equal("update update update complete", string.Join(' ', _log));
    }

    /// <summary>
    /// Loops are counted from elapsed time. After 1.25 s the second pass is 0.25 old, which gives
    /// 0.25 on a restart and 0.75 on the way back. After 5.25 s five passes are done and the sixth
    /// runs backwards, hence 0.75 again. The 9 s case goes far past the end and must stay at the
    /// final value.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 1.25f, 0.25f, true)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f, true)]
    [InlineData(2, LoopType.Restart, 2f, 1f, false)]
    [InlineData(2, LoopType.Yoyo, 2f, 0f, false)]
    [InlineData(3, LoopType.Yoyo, 3f, 1f, false)]
    [InlineData(2, LoopType.Yoyo, 9f, 0f, false)]
    [InlineData(-1, LoopType.Yoyo, 5.25f, 0.75f, true)]
    [InlineData(-1, LoopType.Restart, 5.25f, 0.25f, true)]
    public void Loops_restart_or_come_back(int loops, LoopType type, float elapsed, float expected, bool stillActive)
    {
        var t = Linear(1f).SetLoops(loops, type);
        // Quarter steps add up exactly in binary floating point, so the loop boundaries are hit
        // without drift.
        for (float left = elapsed; left > 0f; left -= 0.25f)
            Tweens.Update(MathF.Min(0.25f, left));
        Assert.Equal(expected, _x, 1e-5f);
        Assert.Equal(stillActive, t.IsActive);
    }

    [Fact]
    public void From_value_is_applied_at_once_even_before_a_delay()
    {
        _x = 3f;
        Linear(10f).SetDelay(1f).From(5f);
        Assert.Equal(5f, _x);
        Tweens.Update(1.5f);
        // After the 1 s delay half a second is left, halfway from 5 to 10; the earlier 3 plays no
        // part.
        Assert.Equal(7.5f, _x, 1e-5f);
    }

    [Fact]
    public void From_without_a_value_plays_from_the_end_back_to_the_current_value()
    {
        _x = 2f;
        Linear(10f).From();
        // The end value is written at once and the value found, 2, becomes the new end. Halfway
        // between them is 6.
        Assert.Equal(10f, _x);
        Tweens.Update(0.5f);
        Assert.Equal(6f, _x, 1e-5f);
        Tweens.Update(0.5f);
        Assert.Equal(2f, _x);
    }

    public static TheoryData<string, string, float> EndingCases => new()
    {
        // scenario, callbacks seen, value afterwards (0 → 10 over 1 s, linear, stopped at 0.25 s)
        { "kill", "update kill", 2.5f },
        { "complete", "update update complete", 10f },
        { "kill with complete by id", "update update complete", 10f },
        { "kill by id", "update kill", 2.5f },
        { "kill then complete", "update kill", 2.5f },
        { "complete then kill", "update update complete", 10f },
        { "play out", "update update complete", 10f },
    };

    [Theory]
    [MemberData(nameof(EndingCases))]
    public void Completed_and_killed_are_distinct_outcomes_that_happen_once(string scenario, string expectedLog, float expectedValue)
    {
        var id = new object();
        // The tween stands at 2.5 after one update when the scenario starts. Completing adds one
        // more update before the complete callback, while a kill writes nothing and reports only
        // itself.
        var t = Logged(Linear(10f)).SetId(id);
        Tweens.Update(0.25f);
        switch (scenario)
        {
            case "kill": Assert.True(t.Kill()); break;
            case "complete": Assert.True(t.Complete()); break;
            case "kill with complete by id": Assert.Equal(1, Tweens.KillById(id, complete: true)); break;
            case "kill by id": Assert.Equal(1, Tweens.KillById(id)); break;
            // The second call returns false because the handle has already ended; whichever ending
            // comes first decides the callbacks.
            case "kill then complete": Assert.True(t.Kill()); Assert.False(t.Complete()); break;
            case "complete then kill": Assert.True(t.Complete()); Assert.False(t.Kill()); break;
            case "play out": break;
        }
        // The first update lets the play-out case finish. For the others, both updates show that
        // nothing more is written or reported.
        Tweens.Update(1f);
        Tweens.Update(1f);
        Assert.Equal(expectedLog, string.Join(' ', _log));
        Assert.Equal(expectedValue, _x, 1e-5f);
        Assert.False(t.IsActive);
        Assert.False(Tweens.IsTweening(id));
    }

    [Fact]
    public void Completing_a_tween_in_its_delay_or_paused_jumps_to_its_end()
    {
        var delayed = Linear(10f).SetDelay(5f);
        // Completion does not wait for the delay or need a first update.
        Assert.True(delayed.Complete());
        Assert.Equal(10f, _x);

        float y = 0f;
        var paused = Tween.To(() => y, v => y = v, 4f, 1f).Pause();
        Tweens.Update(0.5f);
        // A paused tween gets no time, and the half second spent paused is not caught up after
        // Play.
        Assert.Equal(0f, y);
        Assert.False(paused.IsPlaying);
        paused.Play();
        Tweens.Update(0.5f);
        Assert.True(y > 0f && y < 4f);
        paused.Complete();
        Assert.Equal(4f, y);
    }

    [Fact]
    public void Completing_an_endless_yoyo_stops_at_the_end_of_its_current_loop()
    {
        // An endless tween has no last loop to go to, so completion uses the pass under way:
        // forward ends at 1, the way back ends at 0.
        var forward = Linear(1f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Update(0.25f);
        forward.Complete();
        Assert.Equal(1f, _x);

        // The first tween left _x at 1; it has to be 0 again for the second to run between 0 and
        // 1.
        _x = 0f;
        var back = Linear(1f).SetLoops(-1, LoopType.Yoyo);
        Tweens.Update(1.25f);
        back.Complete();
        Assert.Equal(0f, _x);
    }

    [Fact]
    public void A_stale_handle_never_touches_the_pooled_body_reused_by_a_later_tween()
    {
        var first = Linear(10f);
        first.Kill();
        Tweens.Update(0.1f);
        float y = 0f;
        var second = Tween.To(() => y, v => y = v, 1f, 1f);
        // The rest of the test depends on this: both handles must refer to the same body, or the
        // stale one could not do any harm to begin with.
        Assert.Same(first.m_node, second.m_node);

        Assert.False(first.IsActive);
        Assert.False(first.Kill());
        Assert.False(first.Complete());
        // Kill and Complete on an ended handle answer false, but changing its settings throws.
        Assert.Throws<InvalidOperationException>(() => first.SetEase(Ease.Linear));
        Assert.True(second.IsActive);
        Tweens.Update(0.5f);
        Assert.True(y > 0f);
        Assert.Equal(0f, _x);
    }

    [Fact]
    public void Kill_by_id_inside_its_own_completion_does_nothing_more()
    {
        var id = new object();
        int completions = 0;
        Linear(1f).SetId(id).OnComplete(() =>
        {
            completions++;
            // By the time OnComplete runs, the tween no longer counts as active under its id, so
            // completing it from here finds nothing and cannot recurse.
            Assert.Equal(0, Tweens.KillById(id, complete: true));
            Assert.False(Tweens.IsTweening(id));
        });
        Tweens.Update(1f);
        Tweens.Update(1f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_kill_from_its_own_update_during_a_completion_is_ignored()
    {
        var id = new object();
        bool killFromUpdate = false;
        // Replaces the update callback from Logged, which is why no update word appears in the
        // log.
        Logged(Linear(10f)).SetId(id).OnUpdate(() =>
        {
            if (killFromUpdate)
                Assert.Equal(0, Tweens.KillById(id));
        });
        Tweens.Update(0.25f);
        killFromUpdate = true;
        // The completion writes the end value and runs OnUpdate, which tries a plain kill. That
        // inner call must find nothing, or the tween would report kill in place of complete.
        Assert.Equal(1, Tweens.KillById(id, complete: true));
        Assert.Equal("complete", string.Join(' ', _log));
        Assert.Equal(10f, _x);
    }

    [Fact]
    public void Kill_by_id_from_another_tweens_callback_completes_the_victim_on_the_spot()
    {
        var victimId = new object();
        float y = 0f;
        Tween.To(() => y, v => y = v, 5f, 10f).SetId(victimId).OnComplete(() => _log.Add("victim complete"));
        Linear(1f).OnComplete(() =>
        {
            // The victim is completed before this call returns, so its callback is logged first
            // and y already reads 5 in the next line.
            Tweens.KillById(victimId, complete: true);
            _log.Add($"after kill y={y}");
        });
        Tweens.Update(1f);
        Assert.Equal("victim complete, after kill y=5", string.Join(", ", _log));
    }

    [Fact]
    public void Identities_compare_by_value_except_engine_objects()
    {
        Linear(1f).SetId("camera");
        Assert.True(Tweens.IsTweening("camera"));
        // A new string with the same characters is another object, so a match here means the id
        // was compared by value.
        Assert.Equal(1, Tweens.KillById(new string("camera".AsSpan())));

        var a = new GameObject("a");
        var b = new GameObject("b");
        Linear(1f).SetId(a);
        // Both objects are destroyed, so a comparison that took destroyed objects as equal would
        // end the tween of a when asked for b. Here a is an id and not a target, so destroying it
        // leaves the tween running.
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        Assert.Equal(0, Tweens.KillById(b));
        Assert.Equal(1, Tweens.KillById(a));
    }

    [Fact]
    public void Killing_and_restarting_under_the_same_id_from_an_update_callback_hands_over_cleanly()
    {
        // A closing gate whose arm meets a carriage kills its tween and swings back open.
        var id = new object();
        bool blocked = false;
        Tween reopen = default;
        var closing = Linear(0f, 1f).SetId(id).OnComplete(() => _log.Add("closed")).OnUpdate(() =>
        {
            if (!blocked)
                return;
            // The old tween has to go before the new one takes the same id, or the kill would hit
            // both.
            Tweens.KillById(id);
            reopen = Linear(90f, 0.5f).SetId(id).OnComplete(() => _log.Add("opened"));
        });
        // Set before the first update, in time to become the starting value of the closing tween.
        _x = 90f;
        Tweens.Update(0.25f);
        Assert.Equal(67.5f, _x, 1e-4f);
        blocked = true;
        Tweens.Update(0.25f);
        blocked = false;
        Assert.False(closing.IsActive);
        Assert.True(reopen.IsActive);
        // The closing tween wrote 45 and was then killed. The new one is not advanced in the
        // update that created it, so the value is still 45 and not further on.
        Assert.Equal(45f, _x, 1e-4f);
        Tweens.Update(0.25f);
        // The new tween starts from the 45 it found and lasts 0.5 s, so half of that time gives 45
        // + 22.5 = 67.5.
        Assert.Equal(67.5f, _x, 1e-4f);
        Tweens.Update(0.25f);
        Assert.Equal("opened", string.Join(' ', _log));
        Assert.Equal(90f, _x);
    }

    [Fact]
    public void Callbacks_may_kill_later_tweens_and_set_new_callbacks_mid_update()
    {
        float y = 0f;
        Tween later = default;
        Linear(1f).OnUpdate(() =>
        {
            // The variable is assigned after this lambda is made but before the first update,
            // which is when the lambda reads it.
            later.Kill();
            Tween.To(() => y, v => y = v, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => _log.Add("born complete"));
        }).OnComplete(() => _log.Add("first complete"));
        later = Tween.To(() => y, v => y = v, -1f, 1f).OnUpdate(() => _log.Add("later update"));

        Tweens.Update(0.5f);
        // Unchanged because the later tween was killed before its turn and the newly made one
        // waits for the next update. The two still active are the first and the new one.
        Assert.Equal(0f, y);
        Assert.Equal(2, Tweens.ActiveCount);

        var self = Linear(2f, 0.5f);
        // Sets OnComplete from within an update. The tween lasts 0.5 s, so this happens in its
        // last frame, and the callback must still be picked up.
        self.OnUpdate(() => self.OnComplete(() => _log.Add("late callback")));
        Tweens.Update(0.5f);
        Assert.Contains("late callback", _log);
        Assert.DoesNotContain("later update", _log);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_quietly()
    {
        var go = new GameObject("coin");
        var t = Logged(go.Transform.TweenLocalPositionY(4f, 1f));
        Tweens.Update(0.5f);
        // Drops the update logged before the object is destroyed, so the empty log below speaks
        // about the destruction alone.
        _log.Clear();
        EngineObject.Destroy(go);
        Tweens.Update(0.25f);
        Assert.Empty(_log);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);

        var other = new GameObject("panel");
        // SetTarget ties a plain value tween to an object as well. Destroyed before the first
        // update, it never writes _x.
        Logged(Linear(1f).SetTarget(other));
        EngineObject.Destroy(other);
        Tweens.Update(0.25f);
        Assert.Empty(_log);
        Assert.Equal(0f, _x);
    }

    [Fact]
    public void Kill_by_target_and_kill_all_count_what_they_ended()
    {
        var go = new GameObject("item");
        go.Transform.TweenScale(2f, 1f);
        go.Transform.TweenLocalPositionX(1f, 1f);
        Linear(1f);
        Assert.True(Tweens.IsTweeningTarget(go.Transform));
        // The two transform tweens are ended; the plain tween has no such target and stays for
        // KillAll, which completes it at 1.
        Assert.Equal(2, go.Transform.KillTweens());
        Assert.False(Tweens.IsTweeningTarget(go.Transform));
        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal(1f, _x);
    }

    public static TheoryData<string> MisuseCases => new()
    {
        "negative duration", "zero loops", "delay after playing", "null setter", "from of the wrong kind", "nan delay",
    };

    [Theory]
    [MemberData(nameof(MisuseCases))]
    public void Misuse_fails_loudly(string scenario)
    {
        // When a scenario throws nothing the result is null and the type check below fails, as it
        // does for a name without a matching case.
        Exception e = Record.Exception(() =>
        {
            switch (scenario)
            {
                case "negative duration": Linear(1f, -1f); break;
                case "zero loops": Linear(1f).SetLoops(0); break;
                // The update makes the tween start playing, after which its delay can no longer be
                // changed.
                case "delay after playing": { var t = Linear(1f); Tweens.Update(0.1f); t.SetDelay(1f); break; }
                case "null setter": Tween.To(() => 0f, null!, 1f, 1f); break;
                case "from of the wrong kind": Linear(1f).From(Vector3.One); break;
                case "nan delay": Linear(1f).SetDelay(float.NaN); break;
            }
        });
        Assert.True(e is ArgumentException or InvalidOperationException, $"{scenario}: {e}");
    }
}
