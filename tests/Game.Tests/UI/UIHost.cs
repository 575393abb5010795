/*
 * Runs a headless game with a live UI context for the UI tests and takes it down again. The UIHost
 * constructor clears shared state, makes a scratch resource folder, fills the tables and bindings,
 * and only then creates the canvas and UIRoot; Dispose ends it all. A test gives a name a view
 * with Screen, then Open, Close and Tap act and step the host so that the result can be read.
 * Views of type TestScreenView write to one static Journal. The model, signals and definitions are
 * singletons, so two hosts must not live at once.
 */
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.DataPacker;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Content;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>The UI model, the UI signals, the loader cache and the entrance root are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UICollection
{
    /// <summary>
    /// Test classes that create a UIHost name this in their Collection attribute; without it xUnit
    /// puts a class in a collection of its own, which may run in parallel with others.
    /// </summary>
    public const string Name = "ui framework";
}

/// <summary>Hosts the routines started through the entrance root.</summary>
public sealed class UIRoutineHost : Behaviour
{
}

/// <summary>A screen that records its life: starts, shows (with their parameters), hides, ticks and clicks.</summary>
public class TestScreenView : UIView
{
    /// <summary>
    /// All test views share this list, with entries such as "Main.StartView" in call order; the
    /// UIHost constructor empties it.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// The path has to match the Panel and Button nodes in the JSON written for ScreenTemplate, so
    /// rename them together.
    /// </summary>
    [AutoUIInject("Panel/Button")]
    public EventTriggerListener? Button;

    [AutoUIInject]
    public GameObject? Panel;

    public int Ticks;

    public readonly List<EventTriggerListener?> Clicks = new();

    public Action? ThrowOnInit;

    public override void StartView()
    {
        Journal.Add(UIName + ".StartView");
        // The listener is added here because StartView runs once per view; in InitAfterShow it
        // would be added at each show and a click would be recorded several times.
        OnClickSignal.AddListener(l => Clicks.Add(l));
        base.StartView();
    }

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        Journal.Add(UIName + ".InitAfterShow" + (IsBackOpen ? "(back)" : ""));
        // It runs after the journal entry is written, so a set-up that throws is still recorded.
        ThrowOnInit?.Invoke();
    }

    public override void OnHide()
    {
        Journal.Add(UIName + ".OnHide");
        base.OnHide();
    }

    public override void UpdateView(float deltaTimeInSecond) => Ticks++;
}

/// <summary>A view whose tick throws.</summary>
public sealed class ThrowingTickView : TestScreenView
{
    public override void UpdateView(float deltaTimeInSecond) => throw new InvalidOperationException("tick failed");
}

/// <summary>
/// A headless game with the UI context started over the shipped canvas tree and message-box templates, a UI
/// settings table of its own, a message-box table and a scratch folder for test templates. UI names keep their
/// registry; test screens are given to names with <see cref="Screen"/>.
/// </summary>
public sealed class UIHost : IDisposable
{
    /// <summary>
    /// Resource paths carry no extension; Write adds it when it makes the file.
    /// </summary>
    public const string ScreenTemplate = "Templates/Test/Screen";
    public const string BareTemplate = "Templates/Test/Bare";

    /// <summary>
    /// Handles taken in the constructor and released in Dispose: the per-frame tick and the tables
    /// in use.
    /// </summary>
    private readonly IDisposable _tick;
    private readonly IDisposable _current;

    /// <summary>
    /// By default the UI config and the message-box table start empty and get only rows added in
    /// code. With shippedData the packed tables are loaded instead, and no message-box rows are
    /// added here.
    /// </summary>
    public UIHost(bool shippedData = false)
    {
        // Tests reuse paths such as Templates/Test/Screen with a new folder each time, so a cached
        // resource from an earlier host must not be found.
        AbstractResourceLoader.ResetAll();

        // A game root shut down by an earlier test leaves its quit flag set: pools would then refuse every copy back.
        ContextEntranceUtils.ApplicationQuitedSource = null;
        UIModel.Instance!.ResetForNewProcess();
        UIDefine.ResetDefines();
        TestScreenView.Journal.Clear();
        Root = Path.Combine(Path.GetTempPath(), "tarnwick-ui-" + Guid.NewGuid().ToString("N"));
        Paths = AppPaths.UnderRoot(Root);
        // Templates is a real folder so that tests can write beside the shipped content, which is
        // linked in as UIs and not copied. It has to exist before a link can be made inside it.
        Directory.CreateDirectory(Path.Combine(Paths.ResourcesPath, "Templates"));
        Directory.CreateSymbolicLink(Path.Combine(Paths.ResourcesPath, "UI"), Path.Combine(ContentFiles.Resources, "UI"));
        Directory.CreateSymbolicLink(Path.Combine(Paths.ResourcesPath, "Templates", "UIs"), Path.Combine(ContentFiles.Resources, "Templates", "UIs"));
        Write(ScreenTemplate,
            """{ "name": "Screen", "transform": { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, "children": [ { "name": "Panel", "transform": { "type": "RectTransform", "SizeDelta": [300, 300] }, "components": [ { "type": "Image" } ], "children": [ { "name": "Button", "transform": { "type": "RectTransform", "AnchoredPosition": [0, -100], "SizeDelta": [160, 60] }, "components": [ { "type": "Image" } ] } ] } ] }""");
        Write(BareTemplate, """{ "name": "Bare", "transform": { "type": "RectTransform" } }""");

        Host = new HeadlessHost(1f / 60f, Paths);
        Logs = new LogCapture();
        ContextEntranceUtils.EntranceRoot = new GameObject("entrance").AddComponent<UIRoutineHost>();
        Store = new DataManager();
        if (!shippedData)
        {
            Store.ConfigManager.UIConfig = new UIConfig();
        }

        Store.ConfigManager.ClientConfig.MinClickInterval = 0.1f;
        Store.ConfigManager.ClientConfig.ClickSwipeTimeSensitivity = 0.3f;
        Store.ConfigManager.ClientConfig.ClickSwipeDistanceSensitivity = 20f;
        _current = ProcessState.UseTables(Store);
        if (shippedData)
        {
            LoadShippedData();
        }
        else
        {
            // MessageBoxRow looks this table up by type, so it must exist even while it is empty.
            Store.LoadedDatas[typeof(TableTemplateMessageBox)] = new SortedList<int, IData>();
        }

        foreach (var name in shippedData ? Array.Empty<UIDefine.Name>() : new[] { UIDefine.Name.MessageBox, UIDefine.Name.MessageBox1, UIDefine.Name.MessageBox2,
                     UIDefine.Name.MessageBox3, UIDefine.Name.MessageTextBox, UIDefine.Name.MessageBoxBuy, UIDefine.Name.MessageBoxConnection })
        {
            // The name picks the shipped template: MessageBox2 gives
            // Templates/UIs/MessageBox/MessageBox2UIView, found through the linked folder.
            Row(name, UIDefine.OpenType.PopUp, "DefaultPlus8", "Templates/UIs/MessageBox/" + name + "UIView", UIConfig.CacheType.Cache30);
        }

        Context.CrossContextBinderOf(Host.Engine).Bind<CommonManager>().ToValue(CommonManager.Instance!);
        // What the game's start-up binds for every context before the UI context starts.
        Context.CrossContextBinderOf(Host.Engine).Bind<UISignalManager>().ToValue(UISignalManager.Instance!);
        Context.CrossContextBinderOf(Host.Engine).Bind<UIModel>().ToValue(UIModel.Instance!);
        var canvasTemplate = ResourceStore.For(Host.Engine).Load<Template>("Templates/UIs/UICanvas")
            ?? throw new InvalidOperationException("UICanvas did not load: " + string.Join("\n", Errors));
        var canvas = canvasTemplate.Instantiate(null);
        UIModel.Instance.UICanvasGo = canvas;
        UIRootObject = new GameObject("UIRoot");
        // The tables, the bindings and UICanvasGo have to be in place before this component starts
        // the UI context; the step at the end of the constructor lets it run its first frame.
        UIRootObject.AddComponent<UIRoot>();
        // This system feeds each frame's time to the two managers; without it views would not tick
        // and cached ones would not expire.
        _tick = Host.Engine.Systems.Add(FramePhase.Step, "ui tick", () =>
        {
            var dt = Host.Engine.Time.DeltaTime;
            CommonManager.Instance!.Tick(dt);
            UIModel.Instance!.Tick(dt);
        });
        Host.Step();
    }

    public string Root { get; }

    public AppPaths Paths { get; }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public DataManager Store { get; }

    public UIConfig Config => Store.ConfigManager.UIConfig;

    public GameObject UIRootObject { get; }

    public static UIModel Model => UIModel.Instance!;

    public static UISignalManager Signals => UISignalManager.Instance!;

    /// <summary>
    /// The query runs again at each read, so it includes errors logged since the last one; warnings
    /// are left out.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public bool Logged(string text) => Logs.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The settings hold text, so enum values are stored by name, and one without a name as its
    /// number, such as "-1". The returned row is the stored object: tests edit it or read its
    /// ExtraCacheTime later.
    /// </summary>
    public UIConfig.UIData Row(UIDefine.Name name, UIDefine.OpenType type, string layer, string template, UIConfig.CacheType cache = UIConfig.CacheType.Cache30,
        float autoHide = 0)
    {
        var row = new UIConfig.UIData
        {
            UIName = name.ToString(), OpenOptionString = type.ToString(), SortingLayerTypeString = layer, TemplatePath = template,
            CacheTypeString = cache.ToString(), AutoHideTime = autoHide, UI3DCameraFieldOfViewString = "WideAngle",
        };
        Config.Add(row);
        return row;
    }

    /// <summary>Makes <paramref name="name"/> a test screen of the given kind, created under the UI context.</summary>
    public UIConfig.UIData Screen(UIDefine.Name name, UIDefine.OpenType type, string layer = "Default", UIConfig.CacheType cache = UIConfig.CacheType.Cache30,
        Type? view = null, string template = ScreenTemplate, float autoHide = 0)
    {
        // This changes the process-wide registry, and ResetDefines in Dispose takes it back.
        UIDefine.SetDefine(name, view ?? typeof(TestScreenView), UIRootObject);
        return Row(name, type, layer, template, cache, autoHide);
    }

    /// <summary>
    /// The type's number is both the table key and the row's ids, and assigning by key replaces an
    /// existing row where Add would throw.
    /// </summary>
    public void MessageBoxRow(MessageBoxDictType type, UIDefine.Name ui, bool isClose) =>
        Store.LoadedDatas[typeof(TableTemplateMessageBox)][(int)type] = new TableTemplateMessageBox((int)type) { TemplateId = (int)type, UIName = ui, IsClose = isClose };

    public void Open(UIDefine.Name name, object?[]? showParams = null, Action<UILoadState>? finish = null, Action<UIDefine.Name>? failed = null)
    {
        Signals.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = name, ShowParams = showParams, FinishCallback = finish, FailedCallback = failed });
        // The dispatch alone does not set a new view up: StartView and InitAfterShow run in the
        // following step.
        Host.Step();
    }

    public void Close(UIDefine.Name name)
    {
        Signals.CloseUISignal.Dispatch(name);
        Host.Step();
    }

    /// <summary>
    /// A name that is not active fails the test with a clear message; an active view of another
    /// type fails at the cast.
    /// </summary>
    public T View<T>(UIDefine.Name name)
        where T : UIView => (T)(Model.GetActiveUI(name) ?? throw new Xunit.Sdk.XunitException(name + " is not active"));

    /// <summary>
    /// ToList copies the names at each read, so a result kept by a test does not change when views
    /// open or close.
    /// </summary>
    public IReadOnlyList<UIDefine.Name> Active => Model.ActiveUIViews.Select(s => s!.UIName).ToList();

    /// <summary>A tap in the middle of a node through the injected pointer, then a pause longer than the click interval.</summary>
    public void Tap(Component node) => TapAt(Centre(node));

    public void TapAt(Vector2 p)
    {
        Host.Input.PointerDown(p.X, p.Y);
        Host.Step();
        Host.Input.PointerUp(p.X, p.Y);
        Host.Step();
        // Ten steps of 1/60 s make about 0.17 s, more than the MinClickInterval of 0.1 set in the
        // constructor. Raise that interval and this pause must grow too, or a following tap may be
        // ignored.
        Host.Step(10);
    }

    public static Vector2 Centre(Component node)
    {
        var corners = new Vector3[4];
        ((RectTransform)node.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle wherever the
        // pivot is: (100, 50) and (260, 110) give (180, 80).
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>The packed tables and configuration the build made, as the game loads them at start.</summary>
    private void LoadShippedData()
    {
        TableRowIndexes.Clear();
        var bytes = Path.Combine(AppContext.BaseDirectory, "Resources", "Bytes");
        foreach (var file in new[] { "PublicTableData.bytes", "ClientTableData.bytes", "LanguageTableData.bytes" })
        {
            TableLoader.LoadTables(new TableUnPacker(new MemoryStream(File.ReadAllBytes(Path.Combine(bytes, file))), file), Store);
        }

        // The update, app-info and server-list paths point into the scratch root, so nothing is
        // read from or left in a real install. ReadPackaged ignores the path it is given and reads
        // the built file.
        Store.ConfigManager.ReInit(new ConfigManager.Sources
        {
            UpdateConfigPath = Path.Combine(Root, "updateconfig.bytes"),
            PackagedConfigPath = "Bytes/AllConfigData.bytes",
            ReadPackaged = _ => File.ReadAllBytes(Path.Combine(bytes, "AllConfigData.bytes")),
            AppInfoFilePath = Path.Combine(Root, "appinfo.json"),
            ServerListFilePath = Path.Combine(Root, "serverlist.json"),
        });
    }

    public void Write(string resourcePath, string json)
    {
        // "Templates/Test/Bare" becomes Templates/Test/Bare.template.json under the scratch
        // resources; missing folders are made and an existing file is overwritten.
        var full = Path.Combine(Paths.ResourcesPath, resourcePath + ".template.json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public void Dispose()
    {
        // Pending auto-closes are queued in groups named like "HintDelayClose"; they are stopped
        // first so that none fires into a later test.
        foreach (var name in Enum.GetValues<UIDefine.Name>())
        {
            ManagerMediator.TaskQueueManager?.StopGroup(name + "DelayClose");
        }

        _tick.Dispose();
        Host.Dispose();
        UIModel.Instance!.ResetForNewProcess();
        UIDefine.ResetDefines();
        ContextEntranceUtils.EntranceRoot = null;
        _current.Dispose();
        TableRowIndexes.Clear();
        // The capture ends after the host and the model are down, so what they log while closing
        // still goes to it.
        Logs.Dispose();
        ProcessState.EndServices();
        try
        {
            // A recursive delete removes the symbolic links themselves and not the shipped content
            // they lead to. If a file is still held, the folder stays behind and the test does not
            // fail for it.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
