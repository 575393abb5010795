/*
 * Checks the order in which the engine calls behaviours, from creation to destruction, and what
 * happens on deferred destruction, on an exception in a step and on quitting. Recorder writes its
 * callbacks into the list held in Recorder.Trace; a test sets that list, runs frames with
 * host.Step and compares the joined text with the expected order. The list has to be set before
 * the objects whose callbacks matter are made, because Create and Enable can come while a
 * component is being added. Thrower and Counter serve the exception test, where one behaviour
 * fails and the other counts its steps.
 */
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

/// <summary>Writes every callback it gets into the shared trace as "name:Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Held per execution flow, so tests running in parallel do not write into each other's list.
    /// While it is null, callbacks are not recorded.
    /// </summary>
    public static readonly AsyncLocal<List<string>?> Trace = new();

    /// <summary>Label of the next recorder made on this flow (the object's name when unset).</summary>
    public static readonly AsyncLocal<string?> NextLabel = new();

    public string Label;

    public Recorder()
    {
        // The label is used up here, so a later recorder made without one falls back to its
        // object's name. The owner must already be set when the constructor runs, because its name
        // is read.
        Label = NextLabel.Value ?? GameObject.Name;
        NextLabel.Value = null;
    }

    public static Recorder AddTo(GameObject go, string label)
    {
        // Set before AddComponent because the constructor reads it, and because an active object
        // logs Create and Enable inside that call. Setting Label on the returned component would
        // be too late for those two entries.
        NextLabel.Value = label;
        return go.AddComponent<Recorder>();
    }
    /// <summary>
    /// Runs once, in the next StepFrame, after that step has been logged.
    /// </summary>
    public Action<Recorder>? OnStepAction;

    private void Log(string what) => Trace.Value?.Add(Label + ":" + what);

    protected internal override void OnCreate() => Log("Create");

    protected internal override void OnEnable() => Log("Enable");

    protected internal override void OnStart() => Log("Start");

    protected internal override void FixedStep() => Log("Fixed");

    protected internal override void StepFrame()
    {
        Log("Step");
        var a = OnStepAction;
        // Cleared before the call, so the action does not repeat in later frames. In
        // "add-during-step" a lasting action would add another B in each frame.
        OnStepAction = null;
        a?.Invoke(this);
    }

    protected internal override void LateStep() => Log("Late");

    protected internal override void OnDisable() => Log("Disable");

    protected internal override void OnDestroy() => Log("Destroy");

    protected internal override void OnAppPause(bool paused) => Log("Pause=" + paused);

    protected internal override void OnAppFocus(bool focused) => Log("Focus=" + focused);

    protected internal override void OnAppQuit() => Log("Quit");
}

public class LifecycleTests
{
    /// <summary>Each case runs a script against a fresh host and returns the trace it produced, frame marks included ("|").</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        // Added to an active object: created and enabled at once, started at the next frame.
        { "active-add", "A:Create A:Enable | A:Start A:Fixed A:Step A:Late | A:Fixed A:Step A:Late" },
        // Added to an inactive object: nothing until the object is activated; then a normal life.
        { "inactive-create", "| A:Create A:Enable | A:Start A:Fixed A:Step A:Late" },
        // Disabled before the object's first activation: created, but neither enabled nor started.
        { "disabled-then-activated", "A:Create | | A:Enable | A:Start A:Fixed A:Step A:Late" },
        // Activation changes after start: disable/enable each time, no second start.
        { "deactivate-activate", "A:Create A:Enable | A:Start A:Fixed A:Step A:Late A:Disable A:Enable | A:Fixed A:Step A:Late" },
        // Destroy during a step: the frame completes, destruction at its end, nothing after.
        { "destroy-during-step", "A:Create A:Enable | A:Start A:Fixed A:Step A:Late A:Disable A:Destroy |" },
        // Destroying a parent takes the child: all disabled (parent first), then all destroyed.
        { "destroy-parent", "P:Create P:Enable C:Create C:Enable | P:Start C:Start P:Fixed C:Fixed P:Step C:Step P:Late C:Late P:Disable C:Disable P:Destroy C:Destroy |" },
        // Component added during a step: created and enabled at once, starts and steps from the next frame.
        { "add-during-step", "A:Create A:Enable | A:Start A:Fixed A:Step B:Create B:Enable A:Late | B:Start A:Fixed B:Fixed A:Step B:Step A:Late B:Late" },
        // A child under an inactive parent is created when the parent is activated, parent first.
        { "inactive-parent", "| P:Create P:Enable C:Create C:Enable" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Life_cycle_order(string scenario, string expected)
    {
        var trace = new List<string>();
        Recorder.Trace.Value = trace;
        using var host = new HeadlessHost();
        void Frame()
        {
            // The mark goes in before the step, so whatever follows a "|" happened in that frame
            // or after it, up to the next mark.
            trace.Add("|");
            host.Step();
        }

        switch (scenario)
        {
            case "active-add":
            {
                Recorder.AddTo(new GameObject("a"), "A");
                Frame();
                Frame();
                break;
            }
            case "inactive-create":
            {
                var go = new GameObject("a");
                // Deactivated before the recorder is added, so the trace stays empty up to the
                // first mark. The later SetActive(true) logs Create and Enable at once, and Start
                // waits for the frame after it.
                go.SetActive(false);
                Recorder.AddTo(go, "A");
                Frame();
                go.SetActive(true);
                Frame();
                break;
            }
            case "disabled-then-activated":
            {
                var go = GameObject.CreateInactive("a");
                var a = Recorder.AddTo(go, "A");
                // Switched off while the object is still inactive. Activation then logs Create
                // alone and two frames pass empty; setting Enabled back to true logs Enable
                // immediately and leaves Start to the next frame.
                a.Enabled = false;
                go.SetActive(true);
                Frame();
                Frame();
                a.Enabled = true;
                Frame();
                break;
            }
            case "deactivate-activate":
            {
                var go = new GameObject("a");
                Recorder.AddTo(go, "A");
                Frame();
                go.SetActive(false);
                // The second call changes nothing and must not log another Disable.
                go.SetActive(false);
                go.SetActive(true);
                Frame();
                break;
            }
            case "destroy-during-step":
            {
                var go = new GameObject("a");
                var a = Recorder.AddTo(go, "A");
                // The object lives on until the end of the running frame, so A:Late still comes
                // after the step that destroyed it, followed by Disable and Destroy.
                a.OnStepAction = r => EngineObject.Destroy(r.GameObject);
                Frame();
                Assert.True(go.IsDestroyed);
                Frame();
                break;
            }
            case "destroy-parent":
            {
                var p = new GameObject("p");
                var c = new GameObject("c");
                c.Transform.SetParent(p.Transform);
                Recorder.AddTo(p, "P");
                Recorder.AddTo(c, "C");
                // Called between frames, this still leaves both objects a full frame: they start
                // and step once and are destroyed at its end. The child is marked through its
                // parent but is not destroyed yet, as the next line checks.
                EngineObject.Destroy(p);
                Assert.False(c.IsDestroyed);
                Frame();
                Assert.True(c.IsDestroyed);
                Assert.True(p.IsDestroyed);
                Frame();
                break;
            }
            case "add-during-step":
            {
                var go = new GameObject("a");
                var a = Recorder.AddTo(go, "A");
                // B is made in the middle of A's step, so its Create and Enable stand between
                // A:Step and A:Late. It gets no Late in that frame, and its Start comes in the
                // next one.
                a.OnStepAction = r => Recorder.AddTo(r.GameObject, "B");
                Frame();
                Frame();
                break;
            }
            case "inactive-parent":
            {
                var p = GameObject.CreateInactive("p");
                var c = new GameObject("c");
                // Under an inactive parent the child is inactive as well, so neither of the
                // recorders added below logs anything yet.
                c.Transform.SetParent(p.Transform, false);
                Recorder.AddTo(p, "P");
                Recorder.AddTo(c, "C");
                // Written by hand because no frame runs here; it separates the silent set-up from
                // what SetActive causes.
                trace.Add("|");
                p.SetActive(true);
                break;
            }
        }

        // Recording ends before the host is disposed, so the teardown of the remaining objects is
        // not logged.
        Recorder.Trace.Value = null;
        Assert.Equal(expected, string.Join(" ", trace).Trim());
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("target");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        host.Step();

        // Destroy only marks the object. Until the frame ends it is alive, keeps its components
        // and can be found by name, and the child goes with it although it was not named.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive);
        Assert.True(go.IsDestroyPending);
        Assert.Same(r, go.GetComponent<Recorder>());
        Assert.NotNull(GameObject.Find("target"));

        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.False(EngineObject.Alive(go));
        Assert.Null(GameObject.Find("target"));
        Assert.Null(GameObject.Find("child"));
        Assert.DoesNotContain(go, host.Engine.Scenes.ActiveScene.GetRootGameObjects());

        // Destroying again, or adding to the dead object, is harmless.
        EngineObject.Destroy(go);
        Assert.Null(go.AddComponent(typeof(Recorder)));
        host.Step();
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object_and_a_delay_counts_scaled_time()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("holder");
        var r = go.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        host.Step();
        Assert.True(r.IsDestroyed);
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Recorder>());

        EngineObject.Destroy(go, 0.5f);
        // The bounds fit frames of about 1/60 s: 29 of them make roughly 0.48 s, short of the
        // delay, and 31 make roughly 0.52 s. Leaving out frame 30 keeps rounding in the summed
        // time from deciding the result.
        host.Step(29);
        Assert.True(go.IsAlive);
        host.Step(2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_the_others_still_step()
    {
        using var host = new HeadlessHost();
        var logged = new List<string>();
        // Keeps just the messages that carry Thrower's text, since any other log output during the
        // test would spoil the count of three.
        void Hook(string m, string s, LogType t)
        {
            if (m.Contains("step boom"))
            {
                logged.Add(m);
            }
        }

        EngineLog.MessageReceived += Hook;
        EngineLog.EchoToConsole = false;
        try
        {
            // Made before the counter, so that a failure here would cut off the counter's step if
            // exceptions ended the loop. Three messages in three frames also show that a failing
            // behaviour is not switched off.
            var bad = new GameObject("bad").AddComponent<Thrower>();
            var good = new GameObject("good").AddComponent<Counter>();
            host.Step(3);
            Assert.Equal(3, good.Steps);
            Assert.Equal(3, logged.Count);
            Assert.True(bad.IsAlive);
        }
        finally
        {
            EngineLog.MessageReceived -= Hook;
        }
    }

    [Fact]
    public void App_events_reach_active_behaviours_and_quit_shuts_down_cleanly()
    {
        var trace = new List<string>();
        Recorder.Trace.Value = trace;
        // No using here: the frame after Quit shuts the host down, and that shutdown is what the
        // test looks at.
        var host = new HeadlessHost();
        var go = new GameObject("a");
        Recorder.AddTo(go, "A");
        var off = new GameObject("off");
        Recorder.AddTo(off, "X");
        // An inactive behaviour gets no focus, pause or quit calls but is still destroyed at
        // shutdown. The trace has X:Destroy without X:Disable because X was disabled here, before
        // the list is cleared.
        off.SetActive(false);
        var kept = new GameObject("kept");
        kept.KeepAcrossSceneLoads();
        var events = new List<string>();
        host.Engine.FocusChanged += f => events.Add("focus " + f);
        host.Engine.Paused += p => events.Add("pause " + p);
        // Notes whether the object still lives, so "quit True" proves that Quitting is raised
        // before objects are destroyed.
        host.Engine.Quitting += () => events.Add("quit " + go.IsAlive);
        host.Step();
        // Drops creation and the first frame, so the comparison starts at the focus changes.
        trace.Clear();

        host.SetFocus(false);
        // Repeating the current state raises nothing; the expected lists hold a single loss of
        // focus.
        host.SetFocus(false);
        host.SetFocus(true);
        Application.Quit();
        // The frame after Quit still runs its fixed, normal and late steps before the shutdown,
        // and Step returns false to tell the caller to stop.
        Assert.False(host.Step());
        Recorder.Trace.Value = null;

        Assert.Equal(
            "A:Focus=False A:Pause=True A:Focus=True A:Pause=False A:Fixed A:Step A:Late A:Quit A:Disable A:Destroy X:Destroy",
            string.Join(" ", trace));
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False", "quit True" }, events);
        Assert.True(host.Engine.IsShutDown);
        // Being kept across scene loads does not protect an object from shutdown.
        Assert.True(kept.IsDestroyed);
        Assert.False(host.Step());
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void StepFrame() => throw new InvalidOperationException("step boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Steps;

        protected internal override void StepFrame() => Steps++;
    }
}
