using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// The one tick list of the game's services, in one method: the service container, the engine-side host, the
/// UI model, then the feature models. It runs once per frame from exactly one root's frame events: the boot
/// shell's until the game root takes it over (<see cref="DriveFrom"/>), so no service ever ticks twice a frame.
/// A stage ticks once its service has been handed in. One list per engine, kept in the engine's shared binder.
/// </summary>
public sealed class GameTicks
{
    private RootEvents? _driver;

    /// <summary>The list of the engine's contexts, bound in their shared binder on first use (or by the composition).</summary>
    public static GameTicks Of(EngineCore? engine)
    {
        var binder = Context.CrossContextBinderOf(engine);
        if (binder.GetBinding<GameTicks>() is { Value: GameTicks bound })
        {
            return bound;
        }

        var ticks = new GameTicks();
        binder.Bind<GameTicks>().ToValue(ticks).CrossContext();
        return ticks;
    }

    /// <summary>The events whose frame drives the list; null before a root took it.</summary>
    public RootEvents? Driver => _driver;

    public CommonManager? Common { get; set; }

    public EngineSDKManager? Host { get; set; }

    public UIModel? UIModel { get; set; }

    /// <summary>True once the start-up command has initialised the feature models: they tick from then on.</summary>
    public bool TickModels { get; set; }

    /// <summary>The stages that tick now, in their order.</summary>
    public IReadOnlyList<string> Order
    {
        get
        {
            var order = new List<string>(4);
            if (Common != null)
            {
                order.Add("CommonManager.Tick");
            }

            if (Host != null)
            {
                order.Add("EngineSDKManager.Tick");
            }

            if (UIModel != null)
            {
                order.Add("UIModel.Tick");
            }

            if (TickModels)
            {
                order.Add("ContextUtils.TickModel");
            }

            return order;
        }
    }

    /// <summary>Moves the list onto <paramref name="events"/>' frame; the root that drove it before lets go.</summary>
    public void DriveFrom(RootEvents events)
    {
        if (ReferenceEquals(_driver, events))
        {
            return;
        }

        if (_driver != null)
        {
            _driver.UpdateEvent -= Tick;
            _driver.FixedUpdateEvent -= FixedTick;
        }

        _driver = events;
        events.UpdateEvent += Tick;
        events.FixedUpdateEvent += FixedTick;
    }

    /// <summary>One frame of every service, in order; a stage that throws is logged and the rest still run.</summary>
    public void Tick(float deltaTimeInSecond)
    {
        Common?.Tick(deltaTimeInSecond); // guards each of its services itself
        if (Host != null)
        {
            Guard("EngineSDKManager", Host.Tick, deltaTimeInSecond);
        }

        if (UIModel != null)
        {
            Guard("UIModel", UIModel.Tick, deltaTimeInSecond);
        }

        if (TickModels)
        {
            ContextUtils.TickModel(deltaTimeInSecond); // guards each model itself
        }
    }

    /// <summary>One fixed step of the services that have one.</summary>
    public void FixedTick(float deltaTimeInSecond)
    {
        if (Host != null)
        {
            Guard("EngineSDKManager", Host.FixedTick, deltaTimeInSecond);
        }
    }

    private static void Guard(string name, Action<float> tick, float deltaTimeInSecond)
    {
        try
        {
            tick(deltaTimeInSecond);
        }
        catch (Exception e)
        {
            LogManager.LogException(name, " tick failed: ", e);
        }
    }
}
