/*
 * Builds the environment in which the main-screen tests run and takes it down again. The
 * constructor links shipped content into the test's resource folder, prepares the record, points
 * the static model at this host, starts the game context and then optionally opens the screen.
 * Tests advance time with Seconds or the UI host's Step. Dispose has to run, because models,
 * sources and managers are static and would carry over into the next test.
 */
using Tarnwick.Engine.IoC;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Content;
using Tarnwick.Game.Tests.Records;
using Tarnwick.Game.Tests.UI;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>
/// The UI framework over the shipped data and screens, a fresh record store, the main-game context with the
/// progress model, and the main screen opened through the UI request as the start-up opens it.
/// </summary>
public sealed class MainScreenHost : IDisposable
{
    private readonly RecordStore _store = new();

    public MainScreenHost(Action<RoleSetting>? stored = null, bool open = true)
    {
        UI = new UIHost(shippedData: true);
        Directory.CreateSymbolicLink(Path.Combine(UI.Paths.ResourcesPath, "MainLogic"), Path.Combine(ContentFiles.Resources, "MainLogic"));
        var audios = Path.Combine(UI.Paths.ResourcesPath, "Audios");
        if (!Directory.Exists(audios))
        {
            Directory.CreateSymbolicLink(audios, Path.Combine(ContentFiles.Resources, "Audios"));
        }
        UI.Store.TextDict.ReInit();
        Record = new GameRecord { RoleId = 300 };
        if (stored != null)
        {
            stored(Record.Role);
            Record.SaveRole();
            // A new record with the same role id replaces the one just saved, so the values a test
            // stores must come back through the store and not from memory.
            Record = new GameRecord { RoleId = 300 };
        }

        ContextEntranceUtils.CanShellDestory = false;
        ContextUtils.ClearModels();
        Model = MainLogicModel.Instance!;
        Model.ResetRun();
        // The sources are set after ResetRun and before Init. They are closures over this host's
        // properties, so a later change to Now or Debug is seen by the model.
        Model.RecordSource = () => Record;
        Model.TablesSource = () => UI.Store;
        Model.ServerTimeSource = () => Now;
        Model.IsDebugSource = () => Debug;
        UITitleElementView.ProgressSource = static () => MainLogicModel.Instance;
        Model.Init();
        Context.CrossContextBinderOf(UI.Host.Engine).Bind<EngineSDKManager>().ToValue(EngineSDKManager.Instance!);
        ContextUtils.StartContext<MainLogicRoot>(null, Model);
        // An object initializer runs after the constructor, so a test that sets Debug for the
        // first show passes open: false and calls OpenMain itself.
        if (open)
        {
            OpenMain();
        }
    }

    public UIHost UI { get; }

    public MainLogicModel Model { get; }

    public GameRecord Record { get; }

    public bool Debug { get; set; }

    public long Now { get; set; } = 1_800_000_000_000;

    public MainUIView View => UI.View<MainUIView>(UIDefine.Name.Main);

    public MainLogicSignalManager.ViewManager Signals => MainLogicSignalManager.Instance!.ViewSignalManager;

    public void OpenMain()
    {
        UI.Open(UIDefine.Name.Main);
        UI.Host.Step(3);
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds up, so 0.35 seconds become 21 frames and a short
    /// positive time still gives at least one.
    /// </summary>
    public void Seconds(float seconds) => UI.Host.Step((int)Math.Ceiling(seconds * 60f));

    public void Dispose()
    {
        if (MainLogicRoot.Instance is { IsAlive: true } root)
        {
            EngineObject.DestroyImmediate(root.GameObject);
        }

        // Queued work and the saver are stopped before the model is reset and the UI goes away,
        // since both could still act on them.
        ManagerMediator.TaskQueueManager?.StopGroup(MainUIView.TaskGroup);
        Model.Saver.Detach();
        Model.RecordSource = static () => EngineSDKManager.Existing?.GameRecord;
        Model.TablesSource = static () => DataManager.Current;
        Model.ResetRun();
        UITitleElementView.ProgressSource = static () => null;
        ContextEntranceUtils.CanShellDestory = false;
        ContextUtils.ClearModels();
        UI.Dispose();
        _store.Dispose();
    }
}
