using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Platform.Native;

namespace com.brenmoor.SDK;

/// <summary>Where the SDK bridge finds what the executable composed: the Android host and the ad facade's start.</summary>
internal static class SdkHost
{
    /// <summary>The host bound in the cross-context binder; else the one the native front holds.</summary>
    public static IJavaHost? JavaHost() => Bound<IJavaHost>() ?? NativeCodeGlobalInterface.Host;

    public static T? Bound<T>()
        where T : class
    {
        var binder = Context.CrossContextBinderOf(EngineCore.Current);
        return binder.GetBinding<T>() != null ? binder.GetInstance<T>() : null;
    }
}
