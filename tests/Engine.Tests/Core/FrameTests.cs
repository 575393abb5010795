/*
 * Checks the engine's frame loop: the order of its phases, the systems registered in them, fixed
 * steps, the time values and the random generator. Most tests build a headless host, register
 * systems or components that append to a shared trace or counter, step the host and compare what
 * was recorded. Frame lengths are passed to the host where they matter, so the results do not
 * depend on the speed of the machine. The static Time and EngineRandom are used after a host has
 * been created.
 */
using System.Collections;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

public class FrameTests
{
    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            host.Engine.Systems.Add(phase, phase.ToString(), () => trace.Add(phase.ToString()));
        }

        var go = new GameObject("stepper");
        var s = go.AddComponent<PhaseProbe>();
        s.Trace = trace;
        s.StartRoutine(s.FixedWait());
        s.StartRoutine(s.FrameWaits());
        // Drops anything traced during the set-up, so the comparison covers the frame alone.
        trace.Clear();

        host.Step();

        // The probe's callbacks come before the system added to the same phase. Its routines were
        // started before the frame, so the wait on null already ends in this frame, after Step and
        // before the Routines system. The fixed wait resumes after Physics, and the end-of-frame
        // wait after Render.
        Assert.Equal(
            new[]
            {
                "Input", "probe.Start", "Start",
                "probe.Fixed", "FixedStep", "Physics", "routine.fixed",
                "PointerEvents", "probe.Step", "Step", "routine.frame", "Routines", "Tweens",
                "probe.Late", "LateStep", "Render", "routine.endOfFrame", "EndOfFrame", "Destroy",
            },
            trace);
    }

    /// <summary>A minimised window: the frame runs every phase but the drawing, and the first frame after it draws.</summary>
    [Fact]
    public void A_frame_that_skips_rendering_still_ticks_and_the_next_one_draws()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();
        foreach (var phase in new[] { FramePhase.Step, FramePhase.LateStep, FramePhase.Render, FramePhase.EndOfFrame })
        {
            host.Engine.Systems.Add(phase, phase.ToString(), () => trace.Add(phase.ToString()));
        }

        host.Engine.SkipsRender = true;
        host.Step();
        host.Step();
        // Has to be joined before the trace is cleared, as the same list records the drawn frame.
        var skipped = string.Join(",", trace);
        trace.Clear();
        host.Engine.SkipsRender = false;
        host.Step();

        Assert.Equal("Step,LateStep,EndOfFrame,Step,LateStep,EndOfFrame", skipped);
        Assert.Equal("Step,LateStep,Render,EndOfFrame", string.Join(",", trace));
    }

    [Fact]
    public void Systems_run_by_order_then_registration_and_can_be_removed()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();
        host.Engine.Systems.Add(FramePhase.Render, "b", () => trace.Add("b"), order: 10);
        var a = host.Engine.Systems.Add(FramePhase.Render, "a", () => trace.Add("a"));
        // This system throws in both frames, and b and d must still run each time.
        host.Engine.Systems.Add(FramePhase.Render, "c", () => throw new InvalidOperationException("c fails"), order: 5);
        host.Engine.Systems.Add(FramePhase.Render, "d", () => trace.Add("d"), order: 10);
        EngineLog.EchoToConsole = false;
        host.Step();
        // Disposing the handle returned by Add is what removes a system, so "a" is missing from
        // the second frame.
        a.Dispose();
        host.Step();
        Assert.Equal(new[] { "a", "b", "d", "b", "d" }, trace);
    }

    /// <summary>
    /// Frame steps a, b, c of the render phase, and s of the step phase; in the first frame one of them
    /// (before the colon) removes (-x) or adds (+x) steps, or throws (!). The two frames' traces, split by |.
    /// </summary>
    [Theory]
    [InlineData("", "a,b,c|a,b,c")]
    [InlineData("a:-b", "a,c|a,c")]
    [InlineData("a:-a", "a,b,c|b,c")]
    [InlineData("b:-a", "a,b,c|b,c")]
    [InlineData("a:-b,!", "a,c|a,c")]
    [InlineData("b:!,-c", "a,b,c|a,b,c")]
    [InlineData("a:+d", "a,b,c|a,b,c,d")]
    [InlineData("a:-b,+d", "a,c|a,c,d")]
    [InlineData("c:-a,-b,-c", "a,b,c|")]
    [InlineData("c:-a,-b,-c,+d", "a,b,c|d")]
    [InlineData("s:-b", "a,c|a,c")]
    [InlineData("s:-a,-b,-c", "|")]
    [InlineData("s:-a,-b,-c,+d", "d|d")]
    public void Frame_steps_changed_during_a_frame_run_as_registered_when_their_phase_began(string change, string expected)
    {
        using var host = new HeadlessHost();
        EngineLog.EchoToConsole = false;
        var trace = new List<string>();
        // Holds the handle of each step by name, so that an operation such as -b can find what to
        // dispose.
        var steps = new Dictionary<string, IDisposable>();
        var frame = 0;
        // "a:-b,!" splits into the actor a and the operations -b and !. An empty change gives an
        // empty actor, which matches no step, so nothing is altered.
        var actor = change.Split(':')[0];
        var ops = change.Contains(':') ? change.Split(':')[1].Split(',') : Array.Empty<string>();
        void Add(FramePhase phase, string name) => steps[name] = host.Engine.Systems.Add(phase, name, () =>
        {
            // The step s acts in an earlier phase and is left out of the trace, so the expected
            // strings list render steps only.
            if (phase == FramePhase.Render)
            {
                trace.Add(name);
            }

            // Changes happen in the first frame only; the second shows what they left behind.
            if (frame != 1 || name != actor)
            {
                return;
            }

            foreach (var op in ops)
            {
                if (op == "!")
                {
                    // The throw also ends the loop over the operations: in "b:!,-c" the removal is
                    // never reached, so c runs in both frames.
                    throw new InvalidOperationException(name + " fails");
                }

                if (op[0] == '-')
                {
                    // A removed step that has not had its turn is skipped at once: "a:-b" gives
                    // a,c in the first frame already.
                    steps[op[1..]].Dispose();
                }
                else
                {
                    // A step added by a running render step waits for the next frame, as in
                    // "a:+d". One added by s comes before the render phase begins and runs in the
                    // same frame, as in "s:-a,-b,-c,+d".
                    Add(FramePhase.Render, op[1..]);
                }
            }
        });

        Add(FramePhase.Step, "s");
        foreach (var name in new[] { "a", "b", "c" })
        {
            Add(FramePhase.Render, name);
        }

        var frames = new List<string>();
        // The steps read this same variable through their closure, so it must hold 1 while the
        // first frame runs.
        for (frame = 1; frame <= 2; frame++)
        {
            trace.Clear();
            host.Step();
            frames.Add(string.Join(",", trace.Where(t => t != "headless.beginFrame")));
        }

        Assert.Equal(expected, string.Join("|", frames));
    }

    /// <summary>Frame times (ms) → fixed steps per frame, at 60 Hz with at most 5 steps a frame.</summary>
    [Theory]
    [InlineData(1f, "16.6667,16.6667,16.6667", "1,1,1")]
    [InlineData(1f, "8.3333,8.3333,8.3333,8.3333", "0,1,0,1")]
    [InlineData(1f, "25,25,25,25", "1,2,1,2")]
    [InlineData(1f, "33.3333,10,40", "2,0,3")]
    [InlineData(1f, "200,16.6667", "5,1")] // 12 steps due: capped at 5, the backlog dropped
    [InlineData(1f, "1000,16.6667", "5,1")] // a stall counts as at most 1/3 s
    [InlineData(0.5f, "16.6667,16.6667,16.6667,16.6667", "0,1,0,1")]
    [InlineData(0f, "16.6667,16.6667", "0,0")]
    public void Fixed_steps_follow_scaled_time_with_capped_catch_up(float timeScale, string frameMs, string expected)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.TimeScale = timeScale;
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        var counts = new List<int>();
        foreach (var ms in frameMs.Split(','))
        {
            // Reset before each step, so that the count is per frame and not a running total.
            counter.Count = 0;
            // Time that does not fill a fixed step is carried over: 25 ms gives one step and
            // leaves about 8.3 ms, and the next 25 ms make 33.3 ms, which is two steps. In the
            // same way the 10 ms that give no step join the following 40 ms to make three.
            host.Step(double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture) / 1000.0);
            counts.Add(counter.Count);
        }

        Assert.Equal(expected, string.Join(",", counts));
    }

    [Fact]
    public void Frame_time_reads_the_injected_clock()
    {
        using var host = new HeadlessHost();
        host.Step(0.02);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.02f, Time.DeltaTime, 5);
        host.Engine.Time.TimeScale = 0.5f;
        host.Step(0.02);
        Assert.Equal(0.01f, Time.DeltaTime, 5);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 5);
        // Elapsed time adds up scaled frames, 0.02 + 0.01, while real time adds the full 0.02
        // twice.
        Assert.Equal(0.03f, Time.ElapsedTime, 5);
        Assert.Equal(0.04f, Time.RealtimeSinceStartup, 5);

        // A stall is clipped for frame time but real time and the wall clock see all of it.
        var before = Time.UtcNow;
        host.Step(10.0);
        // The 10 s frame is first clipped to a third of a second and then scaled by 0.5, giving
        // about 0.167 s.
        Assert.Equal(1f / 3f * 0.5f, Time.DeltaTime, 5);
        Assert.Equal(10.04f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(TimeSpan.FromSeconds(10), Time.UtcNow - before);

        // Changing the wall clock does not move real time.
        host.Clock.SetWallClock(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(2020, Time.UtcNow.Year);
        Assert.Equal(10.04f, Time.RealtimeSinceStartup, 3);

        host.Engine.Time.TimeScale = -1f;
        // A negative scale is not taken over, and the earlier 0.5 stays in force.
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void The_random_generator_repeats_per_seed_and_keeps_its_bounds()
    {
        using var host = new HeadlessHost();
        EngineRandom.InitState(42);
        var a = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        EngineRandom.InitState(42);
        var b = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0, 9));
        // Fifty draws from seed 42 reach all ten values. This depends on the generator's exact
        // sequence, so a change of algorithm may break it without any bound being wrong.
        Assert.Equal(10, a.Distinct().Count());
        EngineRandom.InitState(43);
        Assert.NotEqual(a, Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 10)).ToArray());

        var r = new RandomSource(7);
        for (var i = 0; i < 1000; i++)
        {
            Assert.InRange(r.Range(-3f, 3f), -3f, 3f);
            Assert.InRange(r.Value, 0f, 1f);
            // The width of this range does not fit in an int, so the generator must not overflow
            // when it works it out. The upper bound is exclusive for integers.
            Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        }

        // An empty integer range gives its lower bound instead of failing.
        Assert.Equal(5, r.Range(5, 5));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count;

        protected internal override void FixedStep() => Count++;
    }

    /// <summary>
    /// Traces its frame callbacks and the points where its two routines resume, which places both
    /// against the systems in one list.
    /// </summary>
    private sealed class PhaseProbe : Behaviour
    {
        public List<string> Trace = new();

        protected internal override void OnStart() => Trace.Add("probe.Start");

        protected internal override void FixedStep() => Trace.Add("probe.Fixed");

        protected internal override void StepFrame() => Trace.Add("probe.Step");

        protected internal override void LateStep() => Trace.Add("probe.Late");

        public IEnumerator FixedWait()
        {
            yield return WaitForFixedStep.Instance;
            Trace.Add("routine.fixed");
        }

        /// <summary>
        /// Resumes twice within one frame: the null wait ends around the step phase, and the second
        /// wait, begun there, ends after rendering.
        /// </summary>
        public IEnumerator FrameWaits()
        {
            yield return null;
            Trace.Add("routine.frame");
            yield return WaitForEndOfFrame.Instance;
            Trace.Add("routine.endOfFrame");
        }
    }
}
