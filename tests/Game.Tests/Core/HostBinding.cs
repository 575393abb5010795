using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace Tarnwick.Game.Tests.Core;

/// <summary>Binds a host service for the current engine as the executable's composition does; disposing unbinds it.</summary>
public sealed class HostBinding<T> : IDisposable
    where T : class
{
    private readonly InjectionBinder _binder = Context.CrossContextBinderOf(EngineCore.Current);

    public HostBinding(T service) => _binder.Bind<T>().ToValue(service).CrossContext();

    public void Dispose() => _binder.Unbind<T>();
}
