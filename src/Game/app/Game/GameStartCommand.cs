using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// The start-up sequence of the game proper, run once by the game context's start signal: the shared services
/// made injectable everywhere, the feature contexts started, every model initialised and loaded, the model tick
/// subscribed, then the login sequence.
/// </summary>
public sealed class GameStartCommand : Command
{
    [Inject(ContextKeys.ContextView)]
    public GameObject? ContextView { get; set; }

    [Inject]
    public InjectionBinder? InjectionBinder { get; set; }

    /// <summary>The one role of this game.</summary>
    public const long RoleId = 300;

    /// <summary>Raised when the sequence has initialised the models and subscribed their tick.</summary>
    public static event Action? ModelsStarted;

    public override void Execute() => ContextEntranceUtils.StaticStartRoutine(InitContextAsync());

    public IEnumerator InitContextAsync()
    {
        yield return null;

        if (CommonManager.Instance is { } common)
        {
            InjectionBinder!.Bind<CommonManager>().ToValue(common).ToSingleton().CrossContext();
        }

        var host = EngineSDKManager.Instance;
        if (host != null)
        {
            InjectionBinder!.Bind<EngineSDKManager>().ToValue(host).ToSingleton().CrossContext();
        }

        // The UI root (no parent, no model); then, under ContextView and in this order, the notices,
        // activities, login, main game, player and scene contexts with their models, as they arrive.
        ContextUtils.StartContext<UIRoot>(null, null);

        if (host?.GameRecord is { } record)
        {
            record.RoleId = RoleId;
        }

        yield return null;

        foreach (var model in ContextUtils.AllModelSingletons.ToArray())
        {
            try
            {
                model.Init();
                model.OnLoadData();
            }
            catch (Exception e)
            {
                LogManager.LogException(model.GetType().Name, " Init/OnLoadData: ", e);
            }
        }

        // The UI model and the feature models join the game's tick list.
        var ticks = GameTicks.Of(EngineCore.Current);
        ticks.UIModel = UIModel.Instance;
        ticks.TickModels = true;

        ModelsStarted?.Invoke();
        yield return InitLoginAsync();
    }

    /// <summary>
    /// The login step. The log upload begins, as at every start, by moving the log folder (the previous run's lines
    /// and this run's so far) aside into an archive of the archive folder; nothing sends the archives yet.
    /// </summary>
    public IEnumerator InitLoginAsync()
    {
        LogManager.Log("InitLoginAsync");
        if (LogManager.Instance is { } log)
        {
            yield return log.CompressAllLogFiles();
            LogManager.Log("InitLoginAsync::CompressAllLogFiles end");
        }

        yield return com.brenmoor.SDK.PublisherDataWait.Run();
        yield return null;
    }
}
