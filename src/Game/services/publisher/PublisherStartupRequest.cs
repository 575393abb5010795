using System.Collections;
using com.brenmoor.Common;

namespace com.brenmoor.SDK;

/// <summary>The start-up's data request to the publisher's account server, as the composition binds it.</summary>
public sealed class PublisherStartupRequest : IStartupPublisherRequest
{
    public IEnumerator RequestData() => ChannelSDKInterfaceGlobal.OrvaneGetData();
}
