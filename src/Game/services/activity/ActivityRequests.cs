using System.Text;
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// A request to the activity server ("commonTool.htm?action=" + path under the app information's server
/// address). The members are the red-packet player id, the package, the player's level and the time stamp;
/// the sign is the MD5 of their values in alphabetical order of their names followed by the shared key.
/// </summary>
public abstract class CGCommonToolBase : CGBase
{
    public const string ActionPrefix = "commonTool.htm?action=";

    protected CGCommonToolBase(string path, int level, string? redPackId, string? gamePackage, long? timestamp, string? md5Key)
        : base(path, md5Key ?? GameSettings.Current.RedPacketSignKey)
    {
        this.redPackId = redPackId ?? RedPacketPlayer.playerId ?? "";
        this.gamePackage = gamePackage ?? RequestIdentity.Package();
        this.level = level;
        this.timestamp = timestamp ?? GetTimeStamp();
        Sign();
    }

    public string redPackId { get; }

    public string gamePackage { get; }

    public int level { get; }

    public long timestamp { get; }

    /// <summary>The address of an action on the activity server.</summary>
    public static string AddressOf(string path) => (ConfigManager.AppInfoConfig?.ServerBaseURL ?? "") + ActionPrefix + path;

    protected override IEnumerable<KeyValuePair<string, object>> Members() =>
    [
        new(nameof(redPackId), redPackId),
        new(nameof(gamePackage), gamePackage),
        new(nameof(level), level),
        new(nameof(timestamp), timestamp),
    ];

    /// <summary>Posts the request; the reply arrives as a message of <see cref="CGBase.path"/>.</summary>
    public override void SendMessage(int timeout = DefaultTimeout)
    {
        var json = ToJson();
#if DEBUG
        if (RedPacketPlayer.isOpenLog)
        {
            LogManager.Log("向服务器发送", path, " ", json);
        }
#endif
        NetworkManager.SendMessage(AddressOf(path), path, Encoding.UTF8.GetBytes(json), timeout);
    }
}

public sealed class CGPhoneInit : CGCommonToolBase
{
    public CGPhoneInit(int level, string? redPackId = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(MessageType.PhoneInitMessage, level, redPackId, gamePackage, timestamp, md5Key)
    {
    }
}

public sealed class CGPhoneSign : CGCommonToolBase
{
    public CGPhoneSign(int level, string? redPackId = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(MessageType.PhoneSignMessage, level, redPackId, gamePackage, timestamp, md5Key)
    {
    }
}

public sealed class CGPhoneDraw : CGCommonToolBase
{
    public CGPhoneDraw(int level, string? redPackId = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(MessageType.PhoneDrawMessage, level, redPackId, gamePackage, timestamp, md5Key)
    {
    }
}
