/*
 * Tests the dependency injection layer: the binder, the signals, and the contexts that tie
 * commands, views and mediators together. The small types at the top are the wiring under test.
 * TestContext maps signals to commands and ProbeView to ProbeMediator, and these write what they
 * do to a Recorder bound as a value, so a test reads the order of events from its lines. Starting
 * a context maps the bindings first and then launches, which dispatches the start signal.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.IoC;
using Xunit;

namespace Tarnwick.Engine.Tests.IoC;

public interface IGreeter
{
    string Greet();
}

public sealed class Greeter : IGreeter
{
    public string Greet() => "hi";
}

public sealed class Consumer
{
    [Inject]
    public IGreeter Greeter { get; set; } = null!;

    [Inject(ContextKeys.ContextView)]
    public GameObject? Root;

    /// <summary>
    /// Counts the runs of the private Ready method, which shows that injection calls it once and
    /// that it need not be public.
    /// </summary>
    public int PostConstructs;

    [PostConstruct]
    private void Ready() => PostConstructs++;
}

public sealed class StartSignal : Signal
{
}

public sealed class ScoreSignal : Signal<int, string>
{
}

public sealed class Recorder
{
    public List<string> Lines { get; } = new();
}

public sealed class RecordStartCommand : Command
{
    [Inject]
    public Recorder Recorder { get; set; } = null!;

    [Inject]
    public StartSignal Start { get; set; } = null!;

    /// <summary>
    /// The second dispatch is there to provoke recursion: if the run-once binding were still live
    /// while the command runs, Execute would be entered again and again and add more than one line.
    /// </summary>
    public override void Execute()
    {
        Recorder.Lines.Add("start");

        // A dispatch from inside a run-once command reaches no command.
        Start.Dispatch();
    }
}

public sealed class RecordScoreCommand : Command
{
    [Inject]
    public Recorder Recorder { get; set; } = null!;

    /// <summary>
    /// Signal arguments arrive by type: the int of the dispatch lands here and the string in Who,
    /// so Dispatch(7, "ann") records ann:7.
    /// </summary>
    [Inject]
    public int Score { get; set; }

    [Inject]
    public string Who { get; set; } = "";

    public override void Execute() => Recorder.Lines.Add(Who + ":" + Score);
}

public sealed class TestRoot : ContextView
{
}

public sealed class TestContext : Context
{
    /// <summary>
    /// Automatic start is turned off because the base constructor runs before this body, when
    /// Recorder is still null, and MapBindings reads it. Start is therefore called by hand once the
    /// property is set.
    /// </summary>
    public TestContext(ContextView root, Recorder recorder)
        : base(root, autoStart: false)
    {
        Recorder = recorder;
        Start();
    }

    public Recorder Recorder { get; }

    public int Launches;

    protected override void MapBindings()
    {
        InjectionBinder.Bind<Recorder>().ToValue(Recorder);
        // Once lets the command answer a single dispatch, the one made by Launch; later start
        // signals find no command, while the score binding below stays.
        CommandBinder.Bind<StartSignal>().To<RecordStartCommand>().Once();
        CommandBinder.Bind<ScoreSignal>().To<RecordScoreCommand>();
        MediationBinder.Bind<ProbeView>().To<ProbeMediator>();
    }

    protected override void Launch()
    {
        Launches++;
        InjectionBinder.GetInstance<StartSignal>().Dispatch();
    }
}

public sealed class ProbeView : View
{
    [Inject]
    public Recorder Recorder { get; set; } = null!;
}

public sealed class ProbeMediator : Mediator
{
    [Inject]
    public ProbeView View { get; set; } = null!;

    [Inject]
    public Recorder Recorder { get; set; } = null!;

    private string _pre = "no pre-register";

    /// <summary>
    /// The result waits in a field until OnRegister, because Recorder is injected like View and
    /// cannot be counted on at this point either.
    /// </summary>
    public override void PreRegister() => _pre = View == null ? "pre-register before injection" : "pre-register after injection";

    public override void OnRegister() => Recorder.Lines.Add("register " + View.GameObject.Name + ", " + _pre);

    public override void OnRemove() => Recorder.Lines.Add("remove " + View.GameObject.Name);
}

public class InjectionBinderTests
{
    [Fact]
    public void Binds_values_types_singletons_and_names()
    {
        var binder = new InjectionBinder();
        binder.Bind<IGreeter>().To<Greeter>();
        // Without ToSingleton each request builds a new object. The later Bind calls for the same
        // type replace the earlier binding, so one binder serves all three cases.
        Assert.NotSame(binder.GetInstance<IGreeter>(), binder.GetInstance<IGreeter>());

        binder.Bind<IGreeter>().To<Greeter>().ToSingleton();
        Assert.Same(binder.GetInstance<IGreeter>(), binder.GetInstance<IGreeter>());

        var value = new Greeter();
        binder.Bind<IGreeter>().ToValue(value);
        Assert.Same(value, binder.GetInstance<IGreeter>());

        using var host = new HeadlessHost();
        var root = new GameObject("root");
        binder.Bind<GameObject>().ToValue(root).ToName(ContextKeys.ContextView);
        var consumer = new Consumer();
        binder.Inject(consumer);
        Assert.Same(value, consumer.Greeter);
        Assert.Same(root, consumer.Root);
        Assert.Equal(1, consumer.PostConstructs);
        // A binding made under a name does not answer a lookup without one.
        Assert.Null(binder.GetBinding<GameObject>());
    }

    [Fact]
    public void Cross_context_bindings_are_seen_by_every_binder_and_missing_ones_fail_clearly()
    {
        var shared = new InjectionBinder();
        var a = new InjectionBinder(shared);
        var b = new InjectionBinder(shared);
        // CrossContext puts the binding in reach of both binders through the shared one. That is
        // why b gets the same singleton, and why unbinding through b also takes it from a.
        a.Bind<IGreeter>().To<Greeter>().ToSingleton().CrossContext();
        Assert.Same(a.GetInstance<IGreeter>(), b.GetInstance<IGreeter>());

        b.Unbind<IGreeter>();
        var e = Assert.Throws<InjectionException>(() => a.GetInstance<IGreeter>());
        Assert.Contains("IGreeter", e.Message);
    }
}

public class SignalTests
{
    [Fact]
    public void Listeners_once_listeners_and_removal()
    {
        var signal = new Signal<int, string, bool, float>();
        var seen = new List<string>();
        Action<int, string, bool, float> permanent = (a, b, c, d) => seen.Add($"p{a}{b}{c}{d}");
        signal.AddListener(permanent);
        // Adding the same delegate twice counts once, so one RemoveListener is enough to take it
        // out. The delegate is kept in a variable because removal has to be given an equal one.
        signal.AddListener(permanent);
        signal.AddOnce((a, _, _, _) => seen.Add("o" + a));

        signal.Dispatch(1, "x", true, 0.5f);
        signal.Dispatch(2, "y", false, 1f);
        signal.RemoveListener(permanent);
        signal.Dispatch(3, "z", true, 2f);

        Assert.Equal(new[] { "p1xTrue0.5", "o1", "p2yFalse1" }, seen);
        Assert.Equal(0, signal.ListenerCount);
    }

    [Fact]
    public void A_listener_added_during_a_dispatch_runs_from_the_next_one()
    {
        var signal = new Signal();
        var calls = 0;
        signal.AddListener(() => signal.AddListener(() => calls++));
        signal.Dispatch();
        Assert.Equal(0, calls);
        // The second dispatch runs the listener added by the first. The outer listener adds during
        // this dispatch as well, and whatever it adds has to wait again, so the count is 1 and not
        // 2.
        signal.Dispatch();
        Assert.Equal(1, calls);
    }
}

public class ContextTests
{
    [Fact]
    public void Run_once_start_command_signal_arguments_and_second_start()
    {
        using var host = new HeadlessHost();
        var recorder = new Recorder();
        var root = new GameObject("root").AddComponent<TestRoot>()!;
        var context = new TestContext(root, recorder);

        Assert.Same(context, root.Context);
        Assert.Same(context, Context.FirstContext(host.Engine));
        Assert.Equal(new[] { "start" }, recorder.Lines);

        // The start command is used up and the second Start is ignored, so of these three calls
        // just the score dispatch leaves a line.
        context.InjectionBinder.GetInstance<StartSignal>().Dispatch();
        context.InjectionBinder.GetInstance<ScoreSignal>().Dispatch(7, "ann");
        context.Start();

        Assert.Equal(new[] { "start", "ann:7" }, recorder.Lines);
        Assert.Equal(1, context.Launches);
    }

    [Fact]
    public void Views_register_with_the_nearest_context_in_their_start_step_and_mediators_are_removed_with_them()
    {
        using var host = new HeadlessHost();
        var firstRecorder = new Recorder();
        var innerRecorder = new Recorder();
        var first = new TestContext(new GameObject("first").AddComponent<TestRoot>()!, firstRecorder);
        var innerRoot = new GameObject("inner").AddComponent<TestRoot>()!;
        var inner = new TestContext(innerRoot, innerRecorder);

        var nested = new GameObject("nested");
        nested.Transform.SetParent(innerRoot.Transform);
        var deep = new GameObject("deep");
        deep.Transform.SetParent(nested.Transform);
        // The search for a context goes up from deep through nested to inner. The orphan has no
        // context above it and falls back to the first one.
        var view = deep.AddComponent<ProbeView>()!;
        var orphan = new GameObject("orphan").AddComponent<ProbeView>()!;

        Assert.False(view.IsRegistered);
        host.Step();

        Assert.Same(inner, view.RegisteredContext);
        Assert.Same(first, orphan.RegisteredContext);
        Assert.Same(innerRecorder, view.Recorder);
        var mediator = deep.GetComponent<ProbeMediator>();
        Assert.NotNull(mediator);
        Assert.Same(view, mediator!.View);
        Assert.Equal(new[] { "start", "register deep, pre-register before injection" }, innerRecorder.Lines);

        // The step after Destroy gives the removal time to happen. Losing this view must empty the
        // inner context's list and leave the orphan in the first one.
        EngineObject.Destroy(deep);
        host.Step();

        Assert.Equal("remove deep", innerRecorder.Lines[^1]);
        Assert.Empty(inner.Views);
        Assert.Single(first.Views);
    }
}
