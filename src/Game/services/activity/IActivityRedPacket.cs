namespace com.brenmoor.SDK.Activity;

/// <summary>What the activity feature needs of the red-packet service.</summary>
public interface IActivityRedPacket
{
    /// <summary>The red-packet player id; null before the service's first information reply.</summary>
    string? PlayerId { get; }

    /// <summary>A cash packet is on offer now.</summary>
    bool isHaveRedCash { get; }

    /// <summary>The player's red-packet balance in cents.</summary>
    long PlayerMoneyCents { get; }

    /// <summary>Asks the server for a packet; the callback says whether one was granted.</summary>
    void RequestAD(Action<bool> callback);

    /// <summary>Opens the packet on offer.</summary>
    void OpenRedPacket();
}
