using System.Text.Json;
using com.brenmoor.SDK.RedPacket;

namespace com.brenmoor.SDK.Activity;

/// <summary>A reply of the activity server: its error code, 0 on success.</summary>
public class ActivityGCBase : GCBase
{
    public int errorCode;

    protected override void Read(JsonElement root) => errorCode = Int(root, nameof(errorCode));
}

/// <summary>The lottery's state on the server: sign-in, today's draws, chips and the server's clock.</summary>
public sealed class GCPhoneInit : ActivityGCBase
{
    public int playerId;
    public int signDay;
    public long signMs;
    public int drawCount;
    public int redPackChip;
    public int phoneChip;
    public long serverTime;

    protected override void Read(JsonElement root)
    {
        base.Read(root);
        playerId = Int(root, nameof(playerId));
        signDay = Int(root, nameof(signDay));
        signMs = Long(root, nameof(signMs));
        drawCount = Int(root, nameof(drawCount));
        redPackChip = Int(root, nameof(redPackChip));
        phoneChip = Int(root, nameof(phoneChip));
        serverTime = Long(root, nameof(serverTime));
    }
}

/// <summary>A lottery sign-in: the phone chips it gave and the new sign-in day.</summary>
public sealed class GCPhoneSign : ActivityGCBase
{
    public int playerId;
    public int rewardNum;
    public int signDay;
    public long signMs;

    protected override void Read(JsonElement root)
    {
        base.Read(root);
        playerId = Int(root, nameof(playerId));
        rewardNum = Int(root, nameof(rewardNum));
        signDay = Int(root, nameof(signDay));
        signMs = Long(root, nameof(signMs));
    }
}

/// <summary>A lottery draw: the wheel stop (1 to 8) and the amount of its reward.</summary>
public sealed class GCPhoneDraw : ActivityGCBase
{
    public int playerId;
    public string rewardType = "";
    public int rewardNum;
    public int pos;

    protected override void Read(JsonElement root)
    {
        base.Read(root);
        playerId = Int(root, nameof(playerId));
        rewardType = Text(root, nameof(rewardType)) ?? "";
        rewardNum = Int(root, nameof(rewardNum));
        pos = Int(root, nameof(pos));
    }
}
