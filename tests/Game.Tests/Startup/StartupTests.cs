/*
 * Tests the start-up framework from the context roots up to the game root, the update folder, the
 * hot patch loader and small pieces of the shell. The Probe types form a minimal feature: a root
 * creates a context, the context binds signals, model, command and view, and the probes count or
 * record what the framework calls. Roots, models, UI definitions and platform flags are static, so
 * the classes that change them share a test collection and reset them around each test. Work done
 * by the engine shows only after the host has stepped a frame.
 */
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Platform.HotPatch;
using Xunit;

namespace Tarnwick.Game.Tests.Startup;

public sealed class ProbeStartSignal : Signal
{
}

public sealed class ProbeSignals
{
}

/// <summary>
/// Records the calls it receives so that tests can compare them in order. The login and hall hooks
/// are deliberately silent, so their calls do not appear in Calls.
/// </summary>
public sealed class ProbeModel : IModelSingleton
{
    public List<string> Calls { get; } = new();

    public bool ThrowOnTick;

    public void Init() => Calls.Add("Init");

    public void Clear() => Calls.Add("Clear");

    public void OnLoadData() => Calls.Add("OnLoadData");

    public void OnHumanLoginBefore()
    {
    }

    public void OnHumanLogin()
    {
    }

    public void OnHumanLoginAfter()
    {
    }

    public void AfterEnterHallScene()
    {
    }

    public void Tick(float deltaTimeInSecond)
    {
        // Recorded before the throw, so a failing tick still counts as a call that reached the
        // model.
        Calls.Add("Tick");
        if (ThrowOnTick)
        {
            throw new InvalidOperationException("model tick failed");
        }
    }
}

/// <summary>
/// The framework creates the command itself, so the test has no instance to ask; the count is
/// static and has to be set back to zero before each test.
/// </summary>
public sealed class ProbeStartCommand : Command
{
    public static int Runs;

    [Inject(ContextKeys.ContextView)]
    public GameObject? Root { get; set; }

    public override void Execute() => Runs++;
}

public sealed class ProbeContext : SignalMVCSContext<ProbeStartSignal>
{
    public ProbeContext(ContextView root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        MapBindings<ProbeSignals, ProbeModel, ProbeStartCommand>(new ProbeSignals(), new ProbeModel());
        // ProbeView has no UI name, so this binding writes the error line that one of the tests
        // expects. ProbeScreenContext binds a view that does have one.
        BindUIView<ProbeView, ProbeMediator>();
    }
}

public sealed class ProbeRoot : ContextRoot<ProbeRoot, ProbeContext>
{
    protected override void OnCreated() => Context = new ProbeContext(this);
}

/// <summary>A feature context that binds a named screen of its own.</summary>
public sealed class ProbeScreenContext : SignalMVCSContext<ProbeStartSignal>
{
    public ProbeScreenContext(ContextView root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        MapBindings<ProbeSignals, ProbeModel, ProbeStartCommand>(new ProbeSignals(), new ProbeModel());
        BindUIView<MessageBox3UIView, MessageBox3UIMediator>();
    }
}

public sealed class ProbeScreenRoot : ContextRoot<ProbeScreenRoot, ProbeScreenContext>
{
    protected override void OnCreated() => Context = new ProbeScreenContext(this);
}

public sealed class ProbeView : UIViewBase
{
}

public sealed class ProbeMediator : MediatorBase
{
    [Inject]
    public ProbeView? View { get; set; }

    public int Registers;
    public int Removes;

    public override void OnRegister() => Registers++;

    public override void OnRemove() => Removes++;
}

/// <summary>
/// Stands for a machine that refuses a patch: Load throws without reading the stream, so the
/// content of the file does not matter.
/// </summary>
public sealed class ThrowingMachine : IHotPatchMachine
{
    public void Load(Stream patch) => throw new InvalidDataException("signature does not verify");
}

[Collection(LogSwitchesCollection.Name)]
public sealed class ContextFrameworkTests : IDisposable
{
    /// <summary>
    /// Initialisers run in textual order, so the host exists before the entrance object below is
    /// created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameObject _entrance = new("Entrance");

    public ContextFrameworkTests()
    {
        ContextEntranceUtils.EntranceRoot = _entrance.AddComponent<RoutineHost>();
        // The model list and the run counter outlive a test. A model left behind would be ticked
        // again and would break the exact comparisons of AllModelSingletons.
        ContextUtils.ClearModels();
        ProbeStartCommand.Runs = 0;
    }

    public void Dispose()
    {
        ContextEntranceUtils.EntranceRoot = null;
        ContextUtils.ClearModels();
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>
    /// Tries three ways to start twice: dispatching the start signal again, calling Start again and
    /// asking for the same root type again. The command count stays at 1, and the refused
    /// StartContext returns null without adding its new model to the list.
    /// </summary>
    [Fact]
    public void A_context_starts_once_its_start_command_runs_once_and_a_second_start_is_refused()
    {
        using var log = new LogCapture();
        var model = new ProbeModel();
        var root = ContextUtils.StartContext<ProbeRoot>(_entrance.Transform, model);

        Assert.NotNull(root);
        Assert.Same(root, ProbeRoot.Instance);
        Assert.Same(_entrance.Transform, root!.Transform.Parent);
        Assert.Equal(1, ProbeStartCommand.Runs);

        var context = root.CrossContext!;
        context.InjectionBinder.GetInstance<ProbeStartSignal>().Dispatch();
        context.Start();
        var again = ContextUtils.StartContext<ProbeRoot>(_entrance.Transform, new ProbeModel());

        Assert.Null(again);
        Assert.Equal(1, ProbeStartCommand.Runs);
        Assert.Contains(log.Lines, l => l.Message.Contains("ProbeRoot模块已经启动过"));
        Assert.Contains(log.Lines, l => l.Message.Contains("already been started"));
        Assert.Same(model, Assert.Single(ContextUtils.AllModelSingletons));
    }

    /// <summary>
    /// Instance belongs to the newest root, so destroying the older one must not clear it.
    /// </summary>
    [Fact]
    public void A_destroyed_root_stops_being_the_instance_and_an_older_one_destroyed_later_leaves_the_newer()
    {
        var older = new GameObject("older").AddComponent<ProbeRoot>();
        var newer = new GameObject("newer").AddComponent<ProbeRoot>();
        Assert.Same(newer, ProbeRoot.Instance);

        EngineObject.DestroyImmediate(older.GameObject);
        Assert.Same(newer, ProbeRoot.Instance);
        // CrossContext follows the live instance and not the root it is read from: the destroyed
        // older root reports the newer context, and after the newer root is gone the result is
        // null.
        Assert.Same(newer.Context, older.CrossContext);

        EngineObject.DestroyImmediate(newer.GameObject);
        Assert.Null(ProbeRoot.Instance);
        Assert.Null(newer.CrossContext);
    }

    [Fact]
    public void Binding_a_screen_records_the_context_root_and_a_screen_without_a_ui_name_is_an_error_line()
    {
        // The table of UI definitions is static, and starting the context overwrites the root
        // stored in this entry. The finally block writes the old values back for later tests.
        var before = UIDefine.NameDefineDict[UIDefine.Name.MessageBox3];
        using var log = new LogCapture();
        try
        {
            var named = ContextUtils.StartContext<ProbeScreenRoot>(_entrance.Transform, null)!;
            Assert.Same(named.GameObject, UIDefine.NameDefineDict[UIDefine.Name.MessageBox3].Root);
            Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);

            ContextUtils.StartContext<ProbeRoot>(_entrance.Transform, null);
            Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("没有找到对应") &&
                l.Message.Contains(nameof(ProbeView)) && l.Message.Contains("的UI名"));
        }
        finally
        {
            UIDefine.SetDefine(UIDefine.Name.MessageBox3, before.ViewType, before.Root);
        }
    }

    [Fact]
    public void StartContext_reuses_an_existing_child_accepts_no_model_and_places_a_parentless_root_at_the_top()
    {
        // The object bears the name of the root type, which is how StartContext finds it below the
        // entrance. It gets the component instead of a new object being made, and the null parent
        // then moves it to the top of the scene.
        var child = new GameObject("ProbeRoot");
        child.Transform.SetParent(_entrance.Transform, false);

        var root = ContextUtils.StartContext<ProbeRoot>(null, null);

        Assert.Same(child, root!.GameObject);
        Assert.Null(child.Transform.Parent);
        Assert.Empty(ContextUtils.AllModelSingletons);
    }

    [Fact]
    public void Mediators_of_views_under_a_root_get_its_bindings_and_are_removed_with_the_view()
    {
        var root = ContextUtils.StartContext<ProbeRoot>(_entrance.Transform, null)!;
        var binder = root.CrossContext!.InjectionBinder;
        // These four are bound by hand because this small context does not bind them itself. It
        // has to happen before the view is added, since the mediator is filled from this binder,
        // as the UIModel check below shows.
        binder.Bind<CommonManager>().ToValue(CommonManager.Instance!);
        binder.Bind<EngineSDKManager>().ToValue(EngineSDKManager.Instance!);
        binder.Bind<UISignalManager>().ToValue(UISignalManager.Instance!);
        binder.Bind<UIModel>().ToValue(UIModel.Instance!);
        var screen = new GameObject("Screen");
        screen.Transform.SetParent(root.Transform, false);
        var view = screen.AddComponent<ProbeView>()!;
        _host.Step();

        var mediator = screen.GetComponent<ProbeMediator>()!;
        Assert.Same(view, mediator.View);
        Assert.Same(root.GameObject, mediator.ContextView);
        Assert.Same(UIModel.Instance, mediator.UIModel);
        Assert.Same(root.GameObject, view.ContextView);
        Assert.Equal(1, mediator.Registers);

        // Destroy takes effect in the frame that follows, so the removal is counted only after
        // another step.
        EngineObject.Destroy(screen);
        _host.Step();
        Assert.Equal(1, mediator.Removes);
    }

    /// <summary>
    /// The first call, made with no models, must pass quietly. After that each of two ticks reaches
    /// both models although the one started first throws, which gives two logged exceptions, one
    /// for each tick.
    /// </summary>
    [Fact]
    public void TickModel_ticks_every_model_and_logs_a_throwing_one()
    {
        using var log = new LogCapture();
        ContextUtils.TickModel(0.1f);
        var bad = new ProbeModel { ThrowOnTick = true };
        var good = new ProbeModel();
        ContextUtils.StartContext<ProbeRoot>(_entrance.Transform, bad);
        // Without this the second StartContext would be refused, because the root type already has
        // an instance. Only the root goes; the bad model stays in the list and is still ticked.
        EngineObject.DestroyImmediate(ProbeRoot.Instance!);
        ContextUtils.StartContext<ProbeRoot>(_entrance.Transform, good);

        ContextUtils.TickModel(0.1f);
        ContextUtils.TickModel(0.1f);

        // The lists hold nothing but ticks, so starting a context does not call Init or OnLoadData
        // on the model handed to it.
        Assert.Equal(new[] { "Tick", "Tick" }, bad.Calls);
        Assert.Equal(new[] { "Tick", "Tick" }, good.Calls);
        Assert.Equal(2, log.Count(LogType.Exception));
    }
}

[Collection(LogSwitchesCollection.Name)]
public sealed class GameRootTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly bool _previousDebugSwitch = LogManager.Instance!.DebugLogInReleaseBuild;

    public void Dispose()
    {
        // The start-up loads the shipped configuration, whose client settings switch the debug lines.
        LogManager.Instance!.DebugLogInReleaseBuild = _previousDebugSwitch;
        // Static, and set to true by one case of the pause test; left on, it would change how
        // later roots react to focus.
        GameRoot.IsMobilePlatform = false;
        ContextEntranceUtils.EntranceRoot = null;
        _host.Dispose();
        ProcessState.EndServices();
    }

    [Fact]
    public void Frame_events_run_every_handler_in_order_even_when_one_throws()
    {
        using var log = new LogCapture();
        var root = new GameObject("GameRoot").AddComponent<GameRoot>()!;
        var calls = new List<string>();
        // Keeps the handler from adding one more subscriber on every frame, which would spoil the
        // exact list of the second step.
        var added = false;
        root.FixedUpdateEvent += dt => calls.Add("fixed");
        root.UpdateEvent += dt =>
        {
            calls.Add("a");
            if (!added)
            {
                added = true;
                root.UpdateEvent += _ => calls.Add("late-added");
            }
        };
        root.UpdateEvent += _ => throw new InvalidOperationException("broken handler");
        root.UpdateEvent += dt => calls.Add("c " + dt.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        root.LateUpdateEvent += _ => calls.Add("late");

        _host.Step();
        // A frame lasts 1/60 s, 0.01667, which prints as 0.017. The handler added during the event
        // is absent because it joins only from the next frame, and the throwing handler between a
        // and c costs one logged exception without stopping c.
        Assert.Equal(new[] { "fixed", "a", "c 0.017", "late" }, calls);
        Assert.Equal(1, log.Count(LogType.Exception));

        calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "fixed", "a", "c 0.017", "late-added", "late" }, calls);
        Assert.Same(root, ContextEntranceUtils.EntranceRoot);
        // No canvas object was created in this test, so the root reports that it could not find
        // one and still runs its events.
        Assert.Contains(log.Lines, l => l.Message.Contains("无法找到UICanvasGo"));
    }

    [Fact]
    public void The_init_routine_subscribes_the_shared_ticks_before_the_start_up_command_adds_the_model_ticks()
    {
        // Created before the root, which looks the canvas up by its tag while it is being added;
        // the check two lines after the root's creation runs before any frame has been stepped.
        var canvas = new GameObject("UICanvas") { Tag = GameRoot.UIRootTag };
        var started = 0;
        Action onStarted = () => started++;
        GameStartCommand.ModelsStarted += onStarted;
        try
        {
            var root = new GameObject("GameRoot").AddComponent<GameRoot>()!;
            Assert.Same(canvas, GameRoot.UICanvasGo);
            Assert.True(_host.StepUntil(() => started == 1, maxFrames: 60));

            Assert.IsType<GameContext>(root.Context);
            // The root itself has a single update handler. The four ticks sit in the list behind
            // it, and the model tick comes last because the start-up command adds it after the
            // init routine has subscribed the others.
            Assert.Equal(new[] { "GameTicks.Tick" }, root.Events.UpdateHandlerNames);
            Assert.Equal(
                new[] { "CommonManager.Tick", "EngineSDKManager.Tick", "UIModel.Tick", "ContextUtils.TickModel" },
                GameTicks.Of(_host.Engine).Order);
        }
        finally
        {
            GameStartCommand.ModelsStarted -= onStarted;
        }
    }

    /// <summary>
    /// Three changes of focus send six notifications, yet on a phone they raise three events in
    /// all, two active and one inactive. Elsewhere neither event is raised.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 2, 1)]
    public void Pause_and_focus_drive_the_app_events_only_on_a_phone(bool mobile, int actives, int inactives)
    {
        GameRoot.IsMobilePlatform = mobile;
        var root = new GameObject("GameRoot").AddComponent<GameRoot>()!;
        var active = 0;
        var inactive = 0;
        root.WhenAppActive += () => active++;
        root.WhenAppInactive += () => inactive++;

        // Each change of focus sends a focus and then a pause notification.
        _host.SetFocus(false);
        _host.SetFocus(true);
        _host.SetFocus(false);

        Assert.Equal(actives, active);
        Assert.Equal(inactives, inactive);
    }
}

[Collection(LogSwitchesCollection.Name)]
public sealed class UpdateFolderAndPatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-startup-").FullName;

    public void Dispose()
    {
        // One test leaves a read-only file behind in the cases where nothing is deleted, and on
        // Windows a recursive delete fails on such a file.
        foreach (var file in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
        {
            File.SetAttributes(file, FileAttributes.Normal);
        }

        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Folders are removed only when the installed version is an exact, well-formed version text.
    /// With 1.0.3 both 1.0.2 and 1.0.30 go, so names are compared whole and not by prefix, while
    /// Latest and idioms stay because they are not versions. Padded text, an empty text or a path
    /// deletes nothing at all.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", new[] { "1.0.3", "Latest", "idioms" })]
    [InlineData(" 1.0.3 ", new[] { "1.0.2", "1.0.3", "1.0.30", "Latest", "idioms" })]
    [InlineData("", new[] { "1.0.2", "1.0.3", "1.0.30", "Latest", "idioms" })]
    [InlineData("../archive", new[] { "1.0.2", "1.0.3", "1.0.30", "Latest", "idioms" })]
    public void DeleteOldResource_removes_only_other_version_folders(string installed, string[] kept)
    {
        var archive = Path.Combine(_dir, "archive");
        foreach (var name in new[] { "1.0.2", "1.0.3", "1.0.30", "idioms", "Latest" })
        {
            Directory.CreateDirectory(Path.Combine(archive, name, "sub"));
            File.WriteAllText(Path.Combine(archive, name, "sub", "f.bytes"), "x");
        }

        // A read-only file inside an old version folder checks that the clean-up can still remove
        // that folder.
        File.SetAttributes(Path.Combine(archive, "1.0.2", "sub", "f.bytes"), FileAttributes.ReadOnly);
        File.WriteAllText(Path.Combine(archive, "appinfo.json"), "{}");

        DownloadManager.DeleteOldResource(archive, installed);

        // Ordinal order puts digits before capitals and capitals before small letters, which is
        // why Latest stands before idioms in the expected lists.
        Assert.Equal(kept, Directory.GetDirectories(archive).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.True(File.Exists(Path.Combine(archive, "appinfo.json")));
    }

    [Fact]
    public void The_hot_patch_file_goes_to_the_machine_and_a_rejected_patch_is_only_a_warning()
    {
        using var log = new LogCapture();
        var patch = Path.Combine(_dir, "assembly-game.patch.bytes");
        // The file does not exist yet: a missing patch is the normal case and must not write a
        // single line.
        HotPatchLoader.Instance!.Inject(patch);
        Assert.Empty(log.Lines);

        File.WriteAllBytes(patch, [1, 2, 3]);
        HotPatchLoader.Instance!.Inject(patch);
        Assert.Contains(log.Lines, l => l.Message.Contains("loading Assembly-Game.patch ..."));
        Assert.Contains(log.Lines, l => l.Message.Contains(NoHotPatchMachine.Message));
        Assert.Contains(log.Lines, l => l.Message.Contains("patch Assembly-Game.patch, using "));

        // Replaces the machine only for this block; disposing the binding ends the replacement.
        // The exception from Load must not leave Inject, or the test would fail here.
        using (new HostBinding<IHotPatchMachine>(new ThrowingMachine()))
        {
            HotPatchLoader.Instance!.Inject(patch);
        }

        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("signature does not verify"));
    }
}

public class ShellPieceTests
{
    /// <summary>
    /// The value is clamped to 1 and cut, not rounded, to whole percent. 0.53 is stored in single
    /// precision slightly below 0.53, so a hundred times that falls just short of 53 and is cut to
    /// 52.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 0.99f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.53f, 0.52f)]
    [InlineData(0f, 0f)]
    public void The_bar_shows_whole_percent_truncated_in_single_precision(float percent, float shown)
    {
        using var host = new HeadlessHost();
        var view = new GameObject("Loading").AddComponent<ShellLoadingUIView>()!;
        view.UpdateProgress(percent);
        Assert.Equal(shown, view.Value, 0.00001f);
    }

    /// <summary>
    /// An extension is replaced, a name without one gets the suffix appended, and the dot in the
    /// folder name v1.2 is not mistaken for an extension.
    /// </summary>
    [Theory]
    [InlineData("/data/archive/appinfo.json", "/data/archive/appinfo.download")]
    [InlineData("/data/archive/serverlist", "/data/archive/serverlist.download")]
    [InlineData("/data/v1.2/notice", "/data/v1.2/notice.download")]
    public void The_temporary_file_sits_beside_the_target(string target, string temp) =>
        Assert.Equal(temp, RHttpDownloader.TempPathOf(target));
}
