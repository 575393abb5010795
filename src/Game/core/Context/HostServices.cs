using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// What the host gave the game: the services the executable composed and bound in the running engine's shared
/// binder (the Android-host stand-in, the screen, the hot-patch machine, the peer addresses, the screen capture).
/// The game asks here by interface and never builds a host service itself.
/// </summary>
public static class HostServices
{
    /// <summary>The service bound to <typeparamref name="T"/> in the current engine, or null when the host bound none.</summary>
    public static T? Find<T>()
        where T : class => Context.CrossContextBinderOf(EngineCore.Current).GetBinding<T>()?.Value as T;
}
