using System.Collections;
using com.brenmoor.MainLogic;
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
        StartMainLogic();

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

        if (Bound<IStartupPublisherRequest>() is { } publisher)
        {
            // A silent publisher server holds the start-up at most this long; a late reply is still taken.
            yield return StartupWaits.AtMost(publisher.RequestData(), PublisherWaitSeconds);
        }

        if (EngineSDKManager.Existing is { } host && host.GameRecord?.System is { IsSoundEffectOn: false })
        {
            host.AudioManager?.StopAudio(AudioManager.AudioSetType.Short);
        }

        yield return null;

        // The entry step: the main screen opens (a login screen replaces this when it is built).
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.Main });
        if (Bound<IStartupRedPacket>() is { } redPacket)
        {
            yield return redPacket.StartUp();
        }
    }

    /// <summary>Longest real time the start-up waits for the publisher server's data.</summary>
    public const float PublisherWaitSeconds = 5f;

    /// <summary>
    /// The main-game context with the progress model: the model feeds the title bar and saves the records at the
    /// end of each frame, when the app quits and when it goes to the background.
    /// </summary>
    private void StartMainLogic()
    {
        var model = MainLogicModel.Instance!;
        ContextUtils.StartContext<MainLogicRoot>(ContextView?.Transform, model);
        UITitleElementView.ProgressSource = static () => MainLogicModel.Instance;
        if (Bound<IInterstitialAds>() is { } ads)
        {
            model.InterstitialAds = ads;
        }

        if (EngineCore.Current is { } engine)
        {
            model.Saver.Attach(engine);
        }

        if (GameRoot.Instance is { } root)
        {
            root.WhenAppInactive += model.Saver.OnAppInactive;
        }
    }

    private T? Bound<T>()
        where T : class =>
        InjectionBinder?.GetBinding<T>() != null ? InjectionBinder.GetInstance<T>() : null;
}

/// <summary>The publisher server's data request of the start-up; the routine ends when the reply or the failure is in.</summary>
public interface IStartupPublisherRequest
{
    IEnumerator RequestData();
}

/// <summary>The red-packet service's start; its routine holds only the start-up's last step.</summary>
public interface IStartupRedPacket
{
    IEnumerator StartUp();
}

/// <summary>Waits of the start-up that must not hold it forever.</summary>
public static class StartupWaits
{
    /// <summary>
    /// Runs <paramref name="routine"/> on the entrance root and waits until it ends or <paramref name="seconds"/>
    /// of real time have passed; the routine itself keeps running after a time-out.
    /// </summary>
    public static IEnumerator AtMost(IEnumerator routine, float seconds)
    {
        var handle = ContextEntranceUtils.StaticStartRoutine(routine);
        if (handle == null)
        {
            yield break;
        }

        var until = Time.RealtimeSinceStartup + seconds;
        while (!handle.IsDone && Time.RealtimeSinceStartup < until)
        {
            yield return null;
        }

        if (!handle.IsDone)
        {
            LogManager.LogWarning("start-up: no answer after ", seconds, " s; going on without waiting for it");
        }
    }
}
