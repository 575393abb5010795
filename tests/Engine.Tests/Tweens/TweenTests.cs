/*
 * Runs tweens on a headless host that is stepped by hand, and checks their values, callbacks and
 * handles after known amounts of time. Most cases use frames of 0.25 s, which a float holds
 * exactly, so linear results can be compared without tolerance. A tween reads and writes a
 * captured local through its getter and setter, and the host is created before it so that there is
 * an engine to run it. The classes go from the bare curves through single tweens and sequences to
 * killing, storage reuse and failure.
 */
using System.Numerics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Tweens;
using Xunit;

namespace Tarnwick.Engine.Tests.Tweens;

/// <summary>
/// Needs no host, since a curve is a plain function from time to progress. Progress may leave the
/// range 0 to 1 on the way: InBack at 0.3 is -0.0802 and OutBack at 0.75 is 1.064137.
/// </summary>
public class EaseCurveTests
{
    // Reference values of the usual formulas, computed independently.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.3f, 0.108993f)]
    [InlineData(Ease.OutSine, 0.75f, 0.923880f)]
    [InlineData(Ease.InOutSine, 0.3f, 0.206107f)]
    [InlineData(Ease.InQuad, 0.75f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.3f, 0.51f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.3f, 0.027f)]
    [InlineData(Ease.OutCubic, 0.3f, 0.657f)]
    [InlineData(Ease.InOutCubic, 0.3f, 0.108f)]
    [InlineData(Ease.InQuart, 0.75f, 0.316406f)]
    [InlineData(Ease.OutQuart, 0.3f, 0.7599f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.75f, 0.237305f)]
    [InlineData(Ease.OutQuint, 0.3f, 0.83193f)]
    [InlineData(Ease.InOutQuint, 0.3f, 0.03888f)]
    [InlineData(Ease.InExpo, 0.75f, 0.176777f)]
    [InlineData(Ease.OutExpo, 0.3f, 0.875f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.75f, 0.338562f)]
    [InlineData(Ease.OutCirc, 0.3f, 0.714143f)]
    [InlineData(Ease.InOutCirc, 0.75f, 0.933013f)]
    [InlineData(Ease.InBack, 0.3f, -0.0802f)]
    [InlineData(Ease.OutBack, 0.75f, 1.064137f)]
    [InlineData(Ease.InOutBack, 0.3f, -0.078833f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.099682f)]
    [InlineData(Ease.InElastic, 0.75f, 0.088388f)]
    [InlineData(Ease.OutElastic, 0.3f, 0.875f)]
    [InlineData(Ease.InOutElastic, 0.3f, 0.023939f)]
    [InlineData(Ease.InOutElastic, 0.75f, 0.988031f)]
    [InlineData(Ease.InBounce, 0.75f, 0.527344f)]
    [InlineData(Ease.OutBounce, 0.3f, 0.680625f)]
    [InlineData(Ease.InOutBounce, 0.3f, 0.045f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.882812f)]
    public void Curves_match_the_usual_formulas(Ease ease, float t, float expected)
    {
        // Four decimals, because the expected numbers are themselves rounded. InOutQuad at 0.75,
        // for example, is 1 - (2 * 0.25)^2 / 2 = 0.875.
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested at its ends without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Time past the end stays at 1, and NaN gives 0 instead of spreading into the result. The
        // comparisons are exact, so a curve that only comes near its ends fails.
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1.5f));
        Assert.Equal(0f, EaseCurves.Evaluate(ease, float.NaN));
    }
}

public class TweenTimingTests
{
    /// <summary>
    /// From 0 to 10 in 1 s is 2.5 per frame, so the end is reached in the fourth frame. The fifth
    /// shows that the value then holds and the completion callback does not run again.
    /// </summary>
    [Fact]
    public void A_tween_steps_from_the_next_frame_and_completes_once_at_its_end()
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        var completions = 0;
        var tween = Tweening.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).WhenComplete(() => completions++);

        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add(value);
        }

        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 10f }, seen);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The delay of 0.5 s takes two frames. The value is changed after the first, so the start is
    /// read as 6, and the two frames left after the delay give 6 + 0.5 * (10 - 6) = 8.
    /// </summary>
    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        Tweening.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        host.Step();
        value = 6f; // changed during the delay: the tween starts from here
        host.Step(3);

        Assert.Equal(8f, value, 4); // half way from 6 to 10
    }

    [Fact]
    public void A_tween_made_inside_a_frame_takes_its_first_step_in_the_next_frame()
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        using var hook = host.Engine.Systems.Add(FramePhase.Step, "maker", () =>
        {
            // Makes the tween in the first frame only; without the check each frame would start
            // another one on the same value.
            if (host.Engine.Time.FrameCount == 1)
            {
                Tweening.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
            }
        });

        host.Step();
        // Still 0 although the tween was made during this frame. Its first 0.25 s is counted in
        // the next one.
        Assert.Equal(0f, value);
        host.Step();
        Assert.Equal(0.25f, value);
    }

    /// <summary>
    /// Samples are 0.5 s apart over two loops of 1 s. The second one falls on the border between
    /// loops: Restart already shows the new loop's 0, while Yoyo and Incremental show 1. At the end
    /// Restart rests on 1, Yoyo is back at 0 and Incremental has added up to 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void Two_loops_repeat_by_their_kind(LoopType loopType, float[] expected)
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        var steps = 0;
        var completions = 0;
        Tweening.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, loopType)
            .WhenStepComplete(() => steps++).WhenComplete(() => completions++);

        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            host.Step(2);
            seen.Add(value);
        }

        Assert.Equal(expected, seen);
        // The last loop counts as a step too, so two loops give two step callbacks along with the
        // one completion.
        Assert.Equal(2, steps);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_loops_never_complete_and_count_their_loops()
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        var completed = false;
        var tween = Tweening.To(() => value, v => value = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo).WhenComplete(() => completed = true);

        // Ten seconds at 1 s a loop make the ten completed loops expected below.
        host.StepSeconds(10);

        Assert.True(tween.IsPlaying);
        Assert.False(completed);
        Assert.Equal(10, tween.CompletedLoops);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_stopped_and_scaled_ones_wait()
    {
        using var host = new HeadlessHost(0.25f);
        // A time scale of 0 stops scaled time while frames go on, so the unscaled tween still
        // gains 0.25 per frame.
        host.Engine.Time.TimeScale = 0f;
        var scaled = 0f;
        var unscaled = 0f;
        Tweening.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweening.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();

        host.Step(2);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_until_played_again()
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        var tween = Tweening.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        host.Step();
        tween.Pause();
        // Three frames pass during the pause. They must not be made up afterwards: the next step
        // gives 0.5, one frame on from 0.25.
        host.Step(3);
        Assert.Equal(0.25f, value);
        tween.Play();
        host.Step();
        Assert.Equal(0.5f, value);
    }

    [Fact]
    public void Vector_tweens_move_a_transform_by_the_ease()
    {
        using var host = new HeadlessHost(0.25f);
        var go = new GameObject("mover");
        go.Transform.TweenLocalPosition(new Vector3(10, 20, 0), 1f).SetEase(Ease.InQuad);
        var color = Vector4.Zero;
        Tweening.To(() => color, c => color = c, Vector4.One, 1f).SetEase(Ease.Linear);

        host.Step(2);

        // Half way in time, InQuad gives 0.5 * 0.5 = 0.25, so the move has covered a quarter of
        // (10, 20, 0). The linear colour stands at one half.
        Assert.Equal(new Vector3(2.5f, 5f, 0), go.Transform.LocalPosition);
        Assert.Equal(new Vector4(0.5f), color);
    }
}

public class SequenceTests
{
    /// <summary>
    /// The timeline is: first tween 0 to 1 s, gap to 1.5 s, callback at 1.5 s, second tween from
    /// 1.5 to 2.5 s. The second reads its start when its turn comes, so it runs from 1 to 3 and
    /// passes 2 at the 2 s sample. InsertCallback takes a time counted from the start of the
    /// sequence, so "early" comes first although it was added last.
    /// </summary>
    [Fact]
    public void Appended_tweens_run_in_turn_each_from_where_the_last_left_the_value()
    {
        using var host = new HeadlessHost(0.25f);
        var x = 0f;
        var calls = new List<string>();
        var seq = Tweening.Sequence()
            .Append(Tweening.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add($"cb@{x}"))
            .Append(Tweening.To(() => x, v => x = v, 3f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls.Add("early"));
        seq.WhenComplete(() => calls.Add("done"));

        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.Step(2);
            seen.Add(x);
        }

        // Rounded to four decimals, so small float errors from placing children on the timeline do
        // not matter.
        Assert.Equal(new[] { 0.5f, 1f, 1f, 2f, 3f, 3f }, seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(new[] { "early", "cb@1", "done" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_starts_its_children_over_and_fires_callbacks_each_loop()
    {
        using var host = new HeadlessHost(0.25f);
        var x = 0f;
        var ticks = 0;
        var steps = 0;
        Tweening.Sequence()
            .Append(Tweening.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => ticks++)
            .SetLoops(3)
            .WhenStepComplete(() => steps++);

        host.Step(6); // 1.5 s: second loop, half way
        // The first loop left x at 1. Reading 0.5 here shows that the child began again from 0
        // rather than from where it stopped.
        Assert.Equal(0.5f, x);
        host.Step(6);
        Assert.Equal(1f, x);
        // The callback sits at the very end of the loop, so it has to fire on the border of each
        // loop and also in the frame that finishes the sequence.
        Assert.Equal(3, ticks);
        Assert.Equal(3, steps);
    }

    /// <summary>
    /// The second tween starts at 1 s while the first, 2 s long, is still running. At 1.5 s the
    /// first has reached 1.5 and the second 0.5.
    /// </summary>
    [Fact]
    public void Inserted_tweens_run_side_by_side()
    {
        using var host = new HeadlessHost(0.25f);
        var a = 0f;
        var b = 0f;
        Tweening.Sequence()
            .Append(Tweening.To(() => a, v => a = v, 2f, 2f).SetEase(Ease.Linear))
            .Insert(1f, Tweening.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear));

        host.Step(6);

        Assert.Equal(1.5f, a);
        Assert.Equal(0.5f, b);
    }
}

public class TweenKillTests
{
    [Fact]
    public void Kill_by_id_without_completion_leaves_the_value_and_skips_the_callback()
    {
        using var host = new HeadlessHost(0.25f);
        var value = 0f;
        var completed = false;
        var owner = new object();
        var tween = Tweening.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetId(owner).WhenComplete(() => completed = true);
        host.Step();

        // Kill returns how many tweens it ended. The value stays at 0.25 through the next four
        // frames, which would have been enough to finish.
        Assert.Equal(1, Tweening.Kill(owner));
        host.Step(4);

        Assert.Equal(0.25f, value);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.False(Tweening.IsTweening(owner));
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_completes_even_endless_loops()
    {
        using var host = new HeadlessHost(0.25f);
        var finite = 0f;
        var endless = 0f;
        var completions = 0;
        var target = new object();
        Tweening.To(() => finite, v => finite = v, 1f, 1f).SetTarget(target).SetLoops(3, LoopType.Incremental).WhenComplete(() => completions++);
        Tweening.To(() => endless, v => endless = v, 1f, 1f).SetTarget(target).SetLoops(-1).WhenComplete(() => completions++);
        host.Step();

        // Completing a finite tween runs through its remaining loops: three incremental loops of 1
        // end at 3. Endless loops have no last one, so that tween ends at its end value 1 and
        // still reports completion.
        Assert.Equal(2, Tweening.Kill(target, complete: true));

        Assert.Equal(3f, finite);
        Assert.Equal(1f, endless);
        Assert.Equal(2, completions);
    }

    /// <summary>
    /// The calls by id or target find exactly the live tweens that carry it now: after a target or id
    /// changes, after the storage of a finished tween is reused for another target, by id value
    /// (an equal string) and by target identity, and a tween whose id and target are both the key once.
    /// </summary>
    [Theory]
    [InlineData("retarget", 1, 0)]
    [InlineData("reuse", 0, 1)]
    [InlineData("equal id", 2, 0)]
    [InlineData("id and target", 1, 0)]
    [InlineData("in sequence", 0, 0)]
    public void Calls_by_key_find_the_tweens_that_carry_it_now(string setup, int forKey, int forOther)
    {
        using var host = new HeadlessHost(0.25f);
        // Recycling puts the storage of finished tweens back in a pool, which the "reuse" case
        // depends on.
        Tweening.Init(recycle: true);
        var key = new object();
        var other = new object();
        var v = 0f;
        object lookup = key;
        switch (setup)
        {
            case "retarget":
                // The later target replaces the earlier one, so the tween must no longer be found
                // under the first.
                Tweening.To(() => v, x => v = x, 1f, 5f).SetTarget(other).SetTarget(key);
                break;
            case "reuse":
                Tweening.To(() => v, x => v = x, 1f, 0.25f).SetTarget(key);
                host.Step(3); // done, killed, its storage back in the pool
                Tweening.To(() => v, x => v = x, 1f, 5f).SetTarget(other);
                break;
            case "equal id":
                // Built at run time, so this string is a different object from the literal "aaa"
                // and from the one made below. Finding both tweens therefore takes a comparison by
                // value.
                lookup = new string('a', 3);
                Tweening.To(() => v, x => v = x, 1f, 5f).SetId("aaa");
                Tweening.To(() => v, x => v = x, 1f, 5f).SetId(new string('a', 3));
                break;
            case "id and target":
                Tweening.To(() => v, x => v = x, 1f, 5f).SetId(key).SetTarget(key);
                break;
            default:
                // A tween inside a sequence is not found by its own target, hence zero for both
                // keys.
                Tweening.Sequence().Append(Tweening.To(() => v, x => v = x, 1f, 5f).SetTarget(key));
                break;
        }

        // Asked before the kills, which end the tweens. The other key goes first, so if it wrongly
        // took a tween of the looked-up key, both counts would be off.
        Assert.Equal(forKey > 0, Tweening.IsTweening(lookup));
        Assert.Equal(forOther, Tweening.Kill(other));
        Assert.Equal(forKey, Tweening.Kill(lookup));
        Assert.False(Tweening.IsTweening(lookup));
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_storage()
    {
        using var host = new HeadlessHost(0.25f);
        Tweening.Init(recycle: true);
        var a = 0f;
        var b = 0f;
        var first = Tweening.To(() => a, v => a = v, 1f, 0.25f);
        host.Step(2); // completes and goes back to the pool
        var second = Tweening.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);

        // The old handle is used after its storage may already serve the second tween. Both calls
        // must do nothing, and the second tween must take its normal first step of 0.25.
        first.Kill();
        first.Pause();
        host.Step();

        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Assert.Equal(0.25f, b);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_or_whose_setter_throws_is_killed_and_others_go_on()
    {
        using var host = new HeadlessHost(0.25f);
        var go = new GameObject("doomed");
        var moving = go.Transform.TweenLocalScale(Vector3.Zero, 1f);
        // Throws from the setter on its first step. The healthy tween is added after it, so the
        // failure must not cut short the rest of the frame's updates.
        var failing = Tweening.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var other = 0f;
        Tweening.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        var warnings = new List<string>();
        void Hook(string m, string s, LogType t)
        {
            if (t == LogType.Warning)
            {
                warnings.Add(m);
            }
        }

        // The event is static and outlives the host, so the hook is removed in finally; otherwise
        // a failing test would leave it listening during later ones.
        EngineLog.MessageReceived += Hook;
        try
        {
            EngineObject.Destroy(go);
            host.Step(2);
        }
        finally
        {
            EngineLog.MessageReceived -= Hook;
        }

        Assert.False(moving.IsActive);
        Assert.False(failing.IsActive);
        Assert.Contains(warnings, w => w.Contains("boom"));
        // Two full frames of progress, so neither the destroyed target nor the exception cost the
        // healthy tween a step.
        Assert.Equal(0.5f, other);
    }

    [Fact]
    public void Beyond_the_capacity_the_room_grows_with_a_warning()
    {
        using var host = new HeadlessHost(0.25f);
        var manager = TweenManager.For(host.Engine);
        manager.SetCapacity(2000, 10);
        var warned = false;
        void Hook(string m, string s, LogType t) => warned |= t == LogType.Warning && m.Contains("room grows");
        EngineLog.MessageReceived += Hook;
        try
        {
            // One tween more than the capacity set above, so the last one forces the room to grow.
            var values = new float[2001];
            for (var i = 0; i < values.Length; i++)
            {
                // A lambda captures the loop variable itself, which stands at 2001 once the loop
                // is over. The copy gives each tween its own index.
                var k = i;
                manager.To(() => values[k], v => values[k] = v, 1f, 1f).SetEase(Ease.Linear);
            }

            host.Step();
            // Checks all 2001 values, so tweens stored before the growth and the one that caused
            // it must each have stepped once.
            Assert.All(values, v => Assert.Equal(0.25f, v));
        }
        finally
        {
            EngineLog.MessageReceived -= Hook;
        }

        Assert.True(warned);
        // Growth doubles the room, from 2000 to 4000, rather than adding a single place.
        Assert.Equal(4000, manager.TweenCapacity);
    }
}
