using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// The skeleton of the second entrance (<see cref="Entrance.EditorBuilder"/>): a model with its own, empty, set
/// of models, a signal manager with two empty groups, a start signal and the command and mediator bases. No
/// context, root or start command of this entrance exists and nothing selects it.
/// </summary>
public sealed class EditorBuilderModel : Singleton<EditorBuilderModel>
{
    private readonly HashSet<IModelSingleton> _models = [];

    private EditorBuilderModel()
    {
    }

    /// <summary>The entrance's models; always empty.</summary>
    public IReadOnlyCollection<IModelSingleton> AllModelSingletons => _models;
}

/// <summary>The editor builder's signals: a command group and a view group, both without signals.</summary>
public sealed class EditorBuilderSignalManager : Singleton<EditorBuilderSignalManager>
{
    private EditorBuilderSignalManager()
    {
    }

    public CommandSignalManager CommandManager { get; } = new();

    public ViewSignalManager ViewManager { get; } = new();

    public sealed class CommandSignalManager
    {
    }

    public sealed class ViewSignalManager
    {
    }
}

public sealed class EditorBuilderStartSignal : Signal
{
}

public abstract class EditorBuilderBaseCommand : CommandBase
{
    [Inject]
    public EditorBuilderModel? Model { get; set; }

    [Inject]
    public EditorBuilderSignalManager? SignalManager { get; set; }
}

public abstract class EditorBuilderBaseUIMediator : UIMediator
{
    [Inject]
    public EditorBuilderModel? Model { get; set; }

    [Inject]
    public EditorBuilderSignalManager? SignalManager { get; set; }
}
