using System.Collections;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The root object of the scene context: its creation makes and starts the context.</summary>
public sealed class SceneRoot : ContextRoot<SceneRoot, SceneContext>
{
    protected override void OnCreated() => Context = new SceneContext(this);

    /// <summary>A destroyed root's context stops answering the signals (the signals outlive it).</summary>
    protected override void OnDestroyed() => (Context as SceneContext)?.UnbindCommands();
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

public sealed class LoadSceneSignal : Signal
{
}

public sealed class PreloadSceneSignal : Signal
{
}

public sealed class OnLoadSceneFinishStep1Signal : Signal
{
}

public sealed class OnLoadSceneFinishStep2Signal : Signal
{
}

public sealed class OnAfterShowCameraSignal : Signal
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
        public readonly LoadSceneSignal LoadSceneSignal = new();
        public readonly PreloadSceneSignal PreloadSceneSignal = new();
        public readonly OnLoadSceneFinishStep1Signal OnLoadSceneFinishStep1Signal = new();
        public readonly OnLoadSceneFinishStep2Signal OnLoadSceneFinishStep2Signal = new();
        public readonly OnAfterShowCameraSignal OnAfterShowCameraSignal = new();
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
        BindCommand(commands.ChangeSceneSignal).To<ChangeSceneCommand>();
        BindCommand(commands.LoadSceneSignal).To<LoadSceneCommand>();
        BindCommand(commands.PreloadSceneSignal).To<PreloadSceneCommand>();
        BindCommand(commands.ShowOrHideSceneLoadingSignal).To<ShowOrHideSceneLoadingCommand>();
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
