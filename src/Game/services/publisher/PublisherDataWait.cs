using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.SDK;

/// <summary>
/// The start-up's wait for the publisher's data request: at most <see cref="MaxWaitSeconds"/> of real time
/// (the engine's clock), then start-up goes on with a warning. The request keeps running, so a late reply
/// still sets the login model's address.
/// </summary>
public static class PublisherDataWait
{
    public const double MaxWaitSeconds = 5;

    public static IEnumerator Run()
    {
        var request = ContextEntranceUtils.StaticStartRoutine(ChannelSDKInterfaceGlobal.OrvaneGetData());
        var start = Time.Clock.RealTimeSeconds;
        while (request is { IsRunning: true })
        {
            if (Time.Clock.RealTimeSeconds - start >= MaxWaitSeconds)
            {
                LogManager.LogWarning("the publisher's data request has not answered in ", MaxWaitSeconds, " s; start-up goes on without it");
                yield break;
            }

            yield return null;
        }
    }
}
