using System.Collections;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The root object of the scene context: its creation makes and starts the context.</summary>
public sealed class SceneRoot : ContextRoot<SceneRoot, SceneContext>
{
    protected override void OnCreated() => Context = new SceneContext(this);
}

public sealed class SceneStartSignal : Signal
{
}

public sealed class SceneStartCommand : CommandBase
{
    public override void Execute()
    {
    }
}

public sealed class ChangeSceneSignal : Signal<ChangeSceneCommand.CommandParam>
{
}

public sealed class ShowOrHideSceneLoadingSignal : Signal<bool>
{
}

/// <summary>The scene signals; only the command group has any.</summary>
public sealed class SceneSignalManager : Singleton<SceneSignalManager>
{
    private SceneSignalManager()
    {
    }

    public CommandSignalManager CommandManager { get; } = new();

    public sealed class CommandSignalManager
    {
        public readonly ChangeSceneSignal ChangeSceneSignal = new();
        public readonly Signal LoadSceneSignal = new();
        public readonly Signal PreloadSceneSignal = new();
        public readonly Signal OnLoadSceneFinishStep1Signal = new();
        public readonly Signal OnLoadSceneFinishStep2Signal = new();
        public readonly Signal OnAfterShowCameraSignal = new();
        public readonly ShowOrHideSceneLoadingSignal ShowOrHideSceneLoadingSignal = new();
    }
}

/// <summary>The scene context: scene changes, their load and preload steps, and the loading screen.</summary>
public sealed class SceneContext : SignalMVCSContext<SceneStartSignal>
{
    public SceneContext(SceneRoot root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        BindSharedServices();
        var signals = SceneSignalManager.Instance!;
        MapBindings<SceneSignalManager, SceneModel, SceneStartCommand>(signals, SceneModel.Instance!);
        BindUIView<SceneLoadingUIView, SceneLoadingUIMediator>();
        var commands = signals.CommandManager;
        CommandBinder.Bind(commands.ChangeSceneSignal).To<ChangeSceneCommand>();
        CommandBinder.Bind(commands.LoadSceneSignal).To<LoadSceneCommand>();
        CommandBinder.Bind(commands.PreloadSceneSignal).To<PreloadSceneCommand>();
        CommandBinder.Bind(commands.ShowOrHideSceneLoadingSignal).To<ShowOrHideSceneLoadingCommand>();
    }
}

/// <summary>The base of the scene commands.</summary>
public abstract class SceneBaseCommand : CommandBase
{
    [Inject]
    public SceneModel? Model { get; set; }

    [Inject]
    public SceneSignalManager? SignalManager { get; set; }

    protected SceneModel Scene => Model ?? SceneModel.Instance!;

    protected SceneSignalManager.CommandSignalManager Signals => (SignalManager ?? SceneSignalManager.Instance!).CommandManager;
}

public abstract class SceneBaseMessageHandleCommand : SceneBaseCommand
{
    public object? MessageContent { get; set; }
}

public abstract class SceneBaseUIMediator : UIMediator
{
    [Inject]
    public SceneModel? Model { get; set; }

    [Inject]
    public SceneSignalManager? SignalManager { get; set; }
}

public abstract class SceneBaseUIView : UIView
{
}

/// <summary>
/// The 3D scene content a change tears down and preloads (the dynamic scenes, actors and effects). While no
/// host provides it every step finishes at once.
/// </summary>
public interface ISceneContent
{
    void Clear();

    void DestroyAllActors();

    void ClearEffects();

    IEnumerator PreloadSceneAsync();
}
