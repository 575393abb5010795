/*
 * Gives each of these replies its own type while adding no members. All of them inherit Read from
 * ActivityGCBase, which takes errorCode from the JSON root and ignores the rest of the body.
 */
namespace com.brenmoor.SDK.Activity;

// Replies of the activity server's other actions (garage, rent, gold, gifts, beginner draws, renter events,
// friends, casino, ranks, red-packet sign-in). The game sends none of these actions, so nothing reads them;
// each carries the common error code.

public sealed class GCPlayerLogin : ActivityGCBase
{
}

/// <summary>
/// A body with errorCode 3 and further members leaves just the 3 here.
/// </summary>
public sealed class GCGarageLevelUp : ActivityGCBase
{
}

public sealed class GCGarageRent : ActivityGCBase
{
}

public sealed class GCVedioRedPacket : ActivityGCBase
{
}

public sealed class GCGarageFixedRent : ActivityGCBase
{
}

public sealed class GCGarageRentTimeBuff : ActivityGCBase
{
}

public sealed class GCCarZhaoMu : ActivityGCBase
{
}

public sealed class GCReceiveLevelUpRedPack : ActivityGCBase
{
}

public sealed class GCReceiveRandomGold : ActivityGCBase
{
}

public sealed class GCReceiveTimeGold : ActivityGCBase
{
}

public sealed class GCReceiveVideoGold : ActivityGCBase
{
}

public sealed class GCLuckyZhuanPan : ActivityGCBase
{
}

public sealed class GCDailyBonus : ActivityGCBase
{
}

public sealed class GCReceiveTriggerRedPack : ActivityGCBase
{
}

public sealed class GCReceiveEnergy : ActivityGCBase
{
}

public sealed class GCReceiveOnceRedPack : ActivityGCBase
{
}

/// <summary>
/// No amount is kept, despite the name. Keeping one takes a field and a Read override that calls
/// base.Read first, as GCPhoneDraw does; without that call errorCode would stay 0 and look like
/// success.
/// </summary>
public sealed class GCShowRedPackAmount : ActivityGCBase
{
}

public sealed class GCRent : ActivityGCBase
{
}

public sealed class GCSetRaiseRent : ActivityGCBase
{
}

public sealed class GCGetRaiseRent : ActivityGCBase
{
}

public sealed class GCReceiveTask : ActivityGCBase
{
}

public sealed class GCVideoRent : ActivityGCBase
{
}

public sealed class GCOnlineTime : ActivityGCBase
{
}

public sealed class GCWelComePirrow : ActivityGCBase
{
}

public sealed class GCServerGiftInit : ActivityGCBase
{
}

public sealed class GCServerGift : ActivityGCBase
{
}

public sealed class GCNewerAward : ActivityGCBase
{
}

/// <summary>
/// Not connected to ActivityInfo.NewerAwardProgress: the id and count of that record are not read
/// here.
/// </summary>
public sealed class GCNewerAwardProgress : ActivityGCBase
{
}

public sealed class GCNewerAwardRecord : ActivityGCBase
{
}

public sealed class GCRandomEventInit : ActivityGCBase
{
}

public sealed class GCRandomEventKouGold : ActivityGCBase
{
}

public sealed class GCRandomEventResult : ActivityGCBase
{
}

public sealed class GCHundredCashInfo : ActivityGCBase
{
}

public sealed class GCHundredCashShare : ActivityGCBase
{
}

public sealed class GCFriendInit : ActivityGCBase
{
}

public sealed class GCFriendInviteSuccess : ActivityGCBase
{
}

public sealed class GCCasinoCoinExchange : ActivityGCBase
{
}

public sealed class GCCasinoCoinBet : ActivityGCBase
{
}

public sealed class GCCasinoCoinBetVideo : ActivityGCBase
{
}

public sealed class GCRankInit : ActivityGCBase
{
}

/// <summary>
/// Separate from GCPhoneSign, which does read a reward, a sign-in day and a time.
/// </summary>
public sealed class GCRedPacketSign : ActivityGCBase
{
}

public sealed class GCRedPacketLuck : ActivityGCBase
{
}

/// <summary>
/// Holds no list of ActivityInfo.RedPacketRecordVO, so the entries of a record reply are not
/// available from it.
/// </summary>
public sealed class GCRedPacketRecord : ActivityGCBase
{
}
