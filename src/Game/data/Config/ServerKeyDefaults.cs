namespace com.brenmoor.Common;

/// <summary>
/// The keys shared with the servers as the build ships them, with the environment variables that replace them.
/// One source for both sides: the game's settings start from these, and the standalone peer server (which
/// compiles this file in) checks the game's requests with the same keys unless its environment names others.
/// </summary>
internal static class ServerKeyDefaults
{
    /// <summary>Signs the requests to the red-packet and activity servers.</summary>
    public const string RedPacketSignKey = "TarnwickLocalSignKey";
    public const string RedPacketSignKeyVariable = "TARNWICK_RED_PACKET_SIGN_KEY";

    /// <summary>Signs the login report to the publisher's account server.</summary>
    public const string OrvaneThirdRegKey = "TarnwickLoginReportKey";
    public const string OrvaneThirdRegKeyVariable = "TARNWICK_ORVANE_THIRD_REG_KEY";

    /// <summary>Signs the real-name check.</summary>
    public const string RealNameSignKey = "TarnwickRealNameSignKey";
    public const string RealNameSignKeyVariable = "TARNWICK_REAL_NAME_SIGN_KEY";
}
