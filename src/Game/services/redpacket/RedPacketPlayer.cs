using com.brenmoor.Common;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// The player id the red-packet server gave in its information reply, and the request log switch. Absent until
/// the first information reply (an empty id counts as present); the id is kept in the key-value store under
/// "PlayerId".
/// </summary>
public static class RedPacketPlayer
{
    public const string PlayerIdKey = "PlayerId";

    private static string? s_playerId;

    /// <summary>Logs each request's path as it is sent.</summary>
    public static bool isOpenLog { get; set; }

    public static string? playerId => s_playerId;

    public static bool HasPlayerId => s_playerId != null;

    /// <summary>Raised on the main thread when an information reply has set the id.</summary>
    public static event Action<string>? PlayerIdChanged;

    /// <summary>Takes the id of an information reply; a reply without one leaves it as it was.</summary>
    public static void TakeInfoReply(GCRedPackInfo reply)
    {
        if (reply.id == null)
        {
            return;
        }

        s_playerId = reply.id;
        if (isOpenLog)
        {
            LogManager.Log("用户ID:", reply.id);
        }

        PlayerPrefsSystem.Instance?.SetString(PlayerIdKey, reply.id);
        PlayerIdChanged?.Invoke(reply.id);
    }

    /// <summary>Forgets the id (a new run, or a test).</summary>
    public static void Reset() => s_playerId = null;
}
