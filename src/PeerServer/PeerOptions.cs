namespace Tarnwick.PeerServer;

/// <summary>What the peer server answers with.</summary>
public sealed class PeerOptions
{
    /// <summary>The package id of the game's app-information record.</summary>
    public string PackageId { get; set; } = "com.brenmoor.tarnwick";

    /// <summary>The newest app version the record announces (the build's own version: no update is offered).</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Held before each app-information answer (a slow network, for trying out clients).</summary>
    public TimeSpan AppInfoDelay { get; set; } = TimeSpan.Zero;
}
