/*
 * Checks how a sequence places tweens, pauses, callbacks and nested sequences on one timeline, and
 * what happens to them when it is played, looped, completed or killed. Tests drive time by hand,
 * either with Tweens.Update or through Run, which splits a span into equal steps. A and B build
 * linear tweens on the fields _a and _b, so positions follow from simple fractions of time.
 * Callbacks append words to _log, and comparing the joined Log checks both which callbacks ran and
 * in what order.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Tweening;

public class SequenceTests : FreshStart
{
    private readonly List<string> _log = new();
    private float _a;
    private float _b;

    /// <summary>
    /// Linear, so the value shows directly how far the tween has played; the start is read through
    /// the getter, so a test may set _a before the first update.
    /// </summary>
    private Tween A(float end, float duration) => Tween.To(() => _a, v => _a = v, end, duration).SetEase(Ease.Linear);

    private Tween B(float end, float duration) => Tween.To(() => _b, v => _b = v, end, duration).SetEase(Ease.Linear);

    private string Log => string.Join(' ', _log);

    /// <summary>
    /// Plays whole steps only, so the time that passes can differ from the argument: with the
    /// default step, Run(0.2f) makes 2 steps and plays 0.25 s, and Run(0.7f) makes 6 steps and
    /// plays 0.75 s.
    /// </summary>
    private static void Run(float seconds, float step = 0.125f)
    {
        int steps = (int)MathF.Round(seconds / step);
        for (int i = 0; i < steps; i++)
            Tweens.Update(step);
    }

    /// <summary>
    /// Expected lengths follow from the latest end on the timeline. A joined tween counts its
    /// delay: 0.15 + 0.3 = 0.45 outlasts the 0.4 s tween beside it, and a pause of 1.5 s appended
    /// after it starts there and ends at 1.95.
    /// </summary>
    public static TheoryData<string, float> LayoutCases => new()
    {
        { "append append", 1.5f },
        { "join with a delay", 0.45f },
        { "join with a delay, then a pause", 1.95f },
        { "insert past the end", 3f },
        { "callback inserted past the end", 2.5f },
        { "nested sequence with delay and loops", 2.5f },
        { "join after a pause joins the last tween", 1.5f },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Items_take_their_places_on_the_timeline(string scenario, float duration)
    {
        // A scenario name that matches no case leaves the sequence empty, and the duration check
        // then fails, so keep the names here and in LayoutCases the same.
        var s = Tween.Sequence();
        switch (scenario)
        {
            case "append append": s.Append(A(1, 1f)).Append(B(1, 0.5f)); break;
            case "join with a delay": s.Append(A(1, 0.4f)).Join(B(1, 0.3f).SetDelay(0.15f)); break;
            case "join with a delay, then a pause": s.Append(A(1, 0.4f)).Join(B(1, 0.3f).SetDelay(0.15f)).AppendInterval(1.5f); break;
            case "insert past the end": s.Append(A(1, 1f)).Insert(2f, B(1, 1f)); break;
            case "callback inserted past the end": s.Append(A(1, 1f)).InsertCallback(2.5f, () => { }); break;
            case "nested sequence with delay and loops":
                // The delay is counted once and not per loop: 0.5 + 2 × 1 = 2.5.
                s.Append(Tween.Sequence().Append(A(1, 1f)).SetDelay(0.5f).SetLoops(2)); break;
            // Join goes back to the start of the last tween, at 0, and not to the pause. B
            // therefore ends at 1 and the length stays 1 + 0.5 = 1.5; joined at the pause it would
            // be 2.
            case "join after a pause joins the last tween": s.Append(A(1, 1f)).AppendInterval(0.5f).Join(B(1, 1f)); break;
        }
        Assert.Equal(duration, s.Duration, 1e-5f);
        bool done = false;
        s.OnComplete(() => done = true);
        // Stops one small step short of the end, then goes one step past it, so the completion is
        // pinned to the stated duration without depending on exact float sums.
        Run(duration - 0.01f, 0.01f);
        Assert.False(done);
        Run(0.02f, 0.01f);
        Assert.True(done);
    }

    [Fact]
    public void A_joined_tween_with_a_delay_starts_that_much_later()
    {
        Tween.Sequence().Append(A(1, 0.4f)).Join(B(1, 0.3f).SetDelay(0.15f));
        Tweens.Update(0.15f);
        // 0.15 of 0.4 s is 0.375 of the way, while B is just leaving its delay; another 0.15 s
        // takes B through half of its 0.3 s.
        Assert.Equal(0.375f, _a, 1e-5f);
        Assert.Equal(0f, _b);
        Tweens.Update(0.15f);
        Assert.Equal(0.5f, _b, 1e-5f);
    }

    /// <summary>The unlock animation: grow from nothing, wait, then fly and shrink at once, then finish.</summary>
    private Sequence Unlock(Transform item, object id, Action? finish = null) => Tween.Sequence()
        .Append(item.TweenScale(2.1f, 0.5f).SetEase(Ease.OutBack).From(Vector3.Zero))
        .AppendInterval(0.75f)
        .Append(item.TweenPosition(new Vector3(5, 6, 0), 1f).SetEase(Ease.InOutSine))
        .Join(item.TweenScale(1f, 1f).SetEase(Ease.InOutSine))
        .AppendCallback(() => { _log.Add("finish"); finish?.Invoke(); })
        .SetId(id)
        .OnComplete(() => _log.Add("complete"))
        .OnKill(() => _log.Add("kill"));

    [Fact]
    public void A_tween_takes_its_start_when_the_playhead_reaches_it()
    {
        var item = new GameObject("item").Transform;
        // The steps fall at 0 to 0.5 s (grow), 0.5 to 1.25 s (wait) and 1.25 to 2.25 s (fly and
        // shrink), with the finish callback at 2.25 s.
        Unlock(item, new object());
        // The From value is written while the sequence is being built, before any update.
        Assert.Equal(Vector3.Zero, item.LocalScale);
        Run(1.25f);
        Assert.Equal(2.1f, item.LocalScale.X, 1e-4f);
        Assert.Equal(Vector3.Zero, item.Position);
        Run(0.5f);
        // The second scale tween took 2.1 as its start at 1.25 s, not the scale at build time.
        // InOutSine is at 0.5 halfway, so the scale is (2.1 + 1) / 2 = 1.55.
        Assert.Equal(1.55f, item.LocalScale.X, 1e-3f);
        Run(0.5f);
        Assert.Equal(Vector3.One, item.LocalScale);
        Assert.Equal(new Vector3(5, 6, 0), item.Position);
        // A sequence that ends by itself reports complete and does not report kill as well.
        Assert.Equal("finish complete", Log);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    [InlineData(2.0f)]
    [InlineData(2.25f)]
    public void Killed_with_complete_a_sequence_reaches_its_end_state_and_runs_its_callbacks_once(float at)
    {
        var item = new GameObject("item").Transform;
        var id = new object();
        // The finishing step hides the panel, whose hide hook kills the animation with completion again.
        var s = Unlock(item, id, () => Tweens.KillById(id, complete: true));
        // The cases stop before the first update, during the growth, in the wait, in the flight
        // and exactly at the end. In the last one the sequence has already finished, so the kill
        // below finds nothing and the log must still hold one finish and one complete.
        Run(at);
        Tweens.KillById(id, complete: true);
        Run(1f);
        Assert.Equal(Vector3.One, item.LocalScale);
        Assert.Equal(new Vector3(5, 6, 0), item.Position);
        Assert.Equal("finish complete", Log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Killed_without_complete_a_sequence_stops_where_it_stands()
    {
        var item = new GameObject("item").Transform;
        var s = Unlock(item, new object());
        Run(0.5f);
        s.Kill();
        Run(2f);
        Assert.Equal(2.1f, item.LocalScale.X, 1e-4f);
        // A plain kill skips the remaining callback steps and OnComplete, and reports only the
        // kill.
        Assert.Equal("kill", Log);
    }

    [Fact]
    public void Completing_a_fade_runs_both_steps_in_order_and_the_kept_handle_goes_stale()
    {
        // A music change: fade out, switch the clip, fade back in, forget the fade.
        float volume = 0.8f;
        string clip = "old";
        Sequence? fade = null;
        fade = Tween.Sequence()
            .Append(Tween.To(() => volume, v => volume = v, 0f, 0.5f))
            .AppendCallback(() => { clip = "new"; _log.Add($"switch at {volume}"); })
            .Append(Tween.To(() => volume, v => volume = v, 0.8f, 0.5f))
            .AppendCallback(() => { _log.Add("forget"); fade = null; });
        // The last callback sets fade to null, so the handle is copied first to have something to
        // ask after the completion.
        var kept = fade.Value;
        Run(0.2f);
        Assert.True(kept.Complete());
        // Completing writes the end of the first fade before the switch callback runs, so the
        // callback reads 0 and not the volume at which the fade was interrupted. The second fade
        // then ends at 0.8.
        Assert.Equal("switch at 0 forget", Log);
        Assert.Equal("new", clip);
        Assert.Equal(0.8f, volume);
        Assert.Null(fade);
        Assert.False(kept.Complete());
    }

    [Fact]
    public void Callback_steps_and_nested_completions_run_in_timeline_order()
    {
        Tween.Sequence()
            .AppendCallback(() => _log.Add("start"))
            .Append(A(1, 0.5f).OnComplete(() => _log.Add("a done")))
            .AppendCallback(() => _log.Add("middle"))
            .Append(B(1, 0.5f).OnComplete(() => _log.Add("b done")))
            .InsertCallback(0.25f, () => _log.Add("quarter"))
            .OnComplete(() => _log.Add("sequence done"));
        // An update of zero seconds is enough to fire a callback that stands at time 0.
        Tweens.Update(0f);
        Assert.Equal("start", Log);
        Run(1f, 0.125f);
        // Timeline position decides the order, not the order of the calls: quarter was added last
        // but stands at 0.25 s. At 0.5 s the tween that ends there completes before the callback
        // appended behind it.
        Assert.Equal("start quarter a done middle b done sequence done", Log);
    }

    [Fact]
    public void Killing_the_sequence_from_a_nested_update_stops_everything_at_once()
    {
        // The claw gives up when the carriage it carries is gone.
        var claw = new GameObject("claw").Transform;
        var carriage = new GameObject("carriage").Transform;
        var id = new object();
        bool gone = false;
        int updatesAfterGone = 0;
        Tween.Sequence()
            .AppendInterval(0.2f)
            .Append(claw.TweenPositionY(50f, 1f).SetEase(Ease.InOutSine).OnUpdate(() =>
            {
                if (gone)
                {
                    updatesAfterGone++;
                    Tweens.KillById(id);
                    return;
                }
                carriage.Position = claw.Position;
            }))
            .AppendCallback(() => _log.Add("end callback"))
            .SetId(id)
            .OnKill(() => _log.Add("kill"));
        Run(0.7f);
        // Equal positions show that OnUpdate runs after the new claw position has been written.
        Assert.Equal(claw.Position, carriage.Position);
        Assert.True(carriage.Position.Y > 0f);
        gone = true;
        Run(2f);
        // The kill comes from inside the sequence's own update. The callback must not run again
        // after it, and neither the end callback nor a completion may follow.
        Assert.Equal(1, updatesAfterGone);
        Assert.Equal("kill", Log);
        Assert.False(Tweens.IsTweening(id));
    }

    [Fact]
    public void Yoyo_of_two_loops_ends_where_it_began()
    {
        var model = new GameObject("model").Transform;
        var t = model.TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        Run(0.1f, 0.025f);
        Assert.Equal(1.1f, model.LocalScale.X, 1e-5f);
        Run(0.1f, 0.025f);
        Assert.Equal(Vector3.One, model.LocalScale);
        Assert.False(t.IsActive);

        var again = model.TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        Run(0.05f, 0.025f);
        // Completion goes to the end of the last loop, not of the current one. With two yoyo loops
        // that is the starting scale, though the tween was still growing.
        again.Complete();
        Assert.Equal(Vector3.One, model.LocalScale);

        Tween.Sequence().Append(A(1, 0.5f)).Append(B(2, 0.5f)).SetLoops(2, LoopType.Yoyo);
        // 1.25 s is 0.25 s into the way back, so the playhead stands at 0.75 s: A is still at its
        // end and B is halfway to 2, which is 1.
        Run(1.25f);
        Assert.Equal(1f, _a, 1e-5f);
        Assert.Equal(1f, _b, 1e-5f);
        Run(0.75f);
        Assert.Equal(0f, _a);
        Assert.Equal(0f, _b);
    }

    /// <summary>
    /// A callback step is silent on the way back. Three yoyo loops go forward, back and forward,
    /// which gives two steps, while three restarts give three.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, "step step step")]
    [InlineData(2, LoopType.Yoyo, "step")]
    [InlineData(3, LoopType.Yoyo, "step step")]
    public void Callback_steps_run_once_per_forward_pass(int loops, LoopType type, string expected)
    {
        Tween.Sequence().Append(A(1, 0.5f)).AppendCallback(() => _log.Add("step")).Append(B(1, 0.5f)).SetLoops(loops, type);
        // Plays half a second beyond the last loop, so an extra callback after the end would show
        // up in the log.
        Run(loops * 1f + 0.5f);
        Assert.Equal(expected, Log);
    }

    [Fact]
    public void A_restart_loop_rewinds_every_tween_to_the_start_it_took()
    {
        _a = 2f;
        Tween.Sequence().Append(A(4, 1f)).Append(B(1, 1f)).SetLoops(2);
        // One large update passes the end of A and lands inside B, so A must still be brought to
        // its exact end.
        Tweens.Update(1.5f);
        Assert.Equal(4f, _a);
        Assert.Equal(0.5f, _b, 1e-5f);
        Tweens.Update(1f);
        // At 2.5 s the second loop is 0.5 s old. A runs again from the 2 it first took, so it
        // stands at 2 + 0.5 × 2 = 3; a start read anew would have been 4. B is rewound to 0
        // although its turn has not come.
        Assert.Equal(3f, _a, 1e-5f);
        Assert.Equal(0f, _b);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_span_and_end_with_their_outer_sequence()
    {
        var inner = Tween.Sequence().Append(A(1, 1f)).AppendCallback(() => _log.Add("inner step")).SetLoops(2);
        var outer = Tween.Sequence().AppendInterval(0.5f).Append(inner).Append(B(1, 1f)).OnComplete(() => _log.Add("outer done"));
        // 0.5 s pause + 2 loops of 1 s + 1 s for B = 3.5 s.
        Assert.Equal(3.5f, outer.Duration, 1e-5f);
        Tweens.Update(1f);
        Assert.Equal(0.5f, _a, 1e-5f);
        Tweens.Update(1f);
        Assert.Equal(0.5f, _a, 1e-5f);
        Assert.Equal("inner step", Log);
        // Once nested, the inner sequence is controlled by the outer one, and killing it through
        // its own handle throws.
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
        outer.Complete();
        // Completion still plays the callback of the inner loop that was under way, so the inner
        // step appears a second time before the outer completion.
        Assert.Equal("inner step inner step outer done", Log);
        Assert.Equal(1f, _a);
        Assert.Equal(1f, _b);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Kill_by_target_ends_the_sequence_that_holds_a_tween_of_it()
    {
        // A booster button restarts its shrink-and-grow: the old sequence holds tweens of the button.
        var root = new GameObject("button").Transform;
        Tween.Sequence()
            .Append(root.TweenScale(0f, 0.25f).SetEase(Ease.InBack))
            .AppendCallback(() => _log.Add("refresh"))
            .Append(root.TweenScale(1f, 0.25f).SetEase(Ease.OutBack))
            .OnKill(() => _log.Add("kill"));
        Tweens.Update(0.1f);
        Assert.True(Tweens.IsTweeningTarget(root));
        // The count is of sequences ended, not of tweens inside them: two tweens of the button sit
        // in one sequence, so the result is 1.
        Assert.Equal(1, root.KillTweens());
        Assert.Equal("kill", Log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_stops_the_whole_sequence_quietly()
    {
        var coin = new GameObject("coin").Transform;
        Tween.Sequence()
            .Append(coin.TweenLocalPositionY(4f, 1.5f))
            .Join(A(1, 1.5f))
            .AppendCallback(() => _log.Add("push"))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        Tweens.Update(0.5f);
        float a = _a;
        // Unlike a kill, losing the target runs no callback, not even OnKill, and A in the same
        // sequence freezes at the value it had.
        EngineObject.Destroy(coin.GameObject);
        Tweens.Update(0.5f);
        Tweens.Update(1f);
        Assert.Empty(_log);
        Assert.Equal(a, _a);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    public static TheoryData<string> MisuseCases => new()
    {
        "append after playing", "append a nested tween", "append an endless tween", "append to itself",
        "change a nested sequence", "yoyo around a looping sequence", "loop a nested tween", "negative insert time",
    };

    [Theory]
    [MemberData(nameof(MisuseCases))]
    public void Misuse_fails_loudly(string scenario)
    {
        var s = Tween.Sequence();
        // Record.Exception returns null when nothing is thrown, and the type check below then
        // fails. A name in MisuseCases without a matching case fails in the same way.
        Exception e = Record.Exception(() =>
        {
            switch (scenario)
            {
                case "append after playing": Tweens.Update(0.1f); s.Append(A(1, 1f)); break;
                case "append a nested tween": { var t = A(1, 1f); s.Append(t); Tween.Sequence().Append(t); break; }
                case "append an endless tween": s.Append(A(1, 1f).SetLoops(-1)); break;
                case "append to itself": s.Append(s); break;
                case "change a nested sequence": Tween.Sequence().Append(s); s.Append(A(1, 1f)); break;
                // The inner sequence loops by restarting, and such a sequence is refused inside
                // one that plays backwards; the order matters here, since the append comes before
                // the yoyo is set.
                case "yoyo around a looping sequence": s.Append(Tween.Sequence().Append(A(1, 1f)).SetLoops(2)).SetLoops(2, LoopType.Yoyo); break;
                case "loop a nested tween": { var t = A(1, 1f); s.Append(t); t.SetLoops(2); break; }
                case "negative insert time": s.Insert(-1f, A(1, 1f)); break;
            }
        });
        Assert.True(e is ArgumentException or InvalidOperationException, $"{scenario}: {e}");
    }
}
