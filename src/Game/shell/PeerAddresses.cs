namespace com.brenmoor.shell;

/// <summary>Where the game's servers answer, as the host composed them: the app-information base address ends in "/haiwai".</summary>
public sealed record PeerAddresses(string AppInfoBaseUrl);
