using com.brenmoor.Common;
using Tarnwick.Platform.Native;

namespace com.brenmoor.SDK;

/// <summary>Where the SDK bridge finds the Android host the executable composed.</summary>
internal static class SdkHost
{
    public static IJavaHost? JavaHost() => NativeCodeGlobalInterface.Host;
}
