/*
 * Names the actions that Message.Type is compared with. MessageManager.DispatchMessage switches on
 * them once a reply has decoded with error code zero, and an action without a case falls through
 * with no effect. They are constants because case labels need compile-time values. The comparison
 * is exact, case included, so an identifier can be renamed freely, while a changed value stops
 * matching the server's text.
 */
namespace com.brenmoor.SDK.Activity;

/// <summary>The action names of the activity server. This game sends and handles only the three "PHONE_" ones.</summary>
public static class MessageType
{
    public const string LoginMessage = "LOGIN";
    public const string ChannelBindMessage = "CHANNEL_BIND";
    /// <summary>
    /// The value itself is spelled GERAGE, unlike the GARAGE_ values below, so do not derive one
    /// from another.
    /// </summary>
    public const string GerageLevelUpMessage = "GERAGE_LEVEL_UP";
    public const string GerageRentMessage = "GARAGE_TIME_RENT";
    /// <summary>
    /// Identifier and value differ in wording here, as in several entries below; search by the
    /// value when following a message.
    /// </summary>
    public const string VedioRedPacket = "RECEIVE_VIDEO_MONEY";
    public const string GerageRentFixedMessage = "GARAGE_FIXED_RENT";
    public const string GerageRentTimeBuffMessage = "GARAGE_TIME_RENT_BUFF";
    public const string CarZhaoMuMessage = "CAR_ZHAO_MU";
    public const string ReceiveLevelUpRedPackMessage = "RECEIVE_LEVEL_RED_PACK";
    public const string ReceiveRandomGoldMessage = "RECEIVE_RANDOM_GOLD";
    public const string ReceiveTimeGoldMessage = "RECEIVE_TIME_GOLD";
    public const string ReceiveVideoGoldMessage = "RECEIVE_VIDEO_GOLD";
    public const string DailyBonusMessage = "DAILY_BONUS";
    public const string LuckyZhuanPanMessage = "LUCKY_ZHUAN_PAN";
    public const string ReceiveTriggerRedPackMessage = "RECEIVE_TRIGGER_RED_PACK";
    public const string ReceiveEnergyMessage = "RECEIVE_ENERGY";
    public const string ReceiveOnceRedPackMessage = "RECEIVE_ONCE_RED_PACK";
    public const string ShowRedPackAmountMessage = "SHOW_RED_PACK_AMOUNT";
    public const string RentMessage = "RENT";
    public const string SetRaiseRentMessage = "SET_RAISE_RENT";
    public const string GetRaiseRentMessage = "GET_RAISE_RENT";
    public const string ReceiveTaskMessage = "RECEIVE_TASK";
    public const string VideoRentMessage = "VIDEO_RENT";
    public const string HeartBeatMessage = "HEART_BEAT";
    public const string WelComePirrowMessage = "GREET_WEALTH";
    /// <summary>
    /// Decoded as GCPhoneInit; the next two become GCPhoneSign and GCPhoneDraw. Each has its own
    /// overload of the handler's HandleMessage.
    /// </summary>
    public const string PhoneInitMessage = "PHONE_INIT";
    public const string PhoneSignMessage = "PHONE_SIGN";
    public const string PhoneDrawMessage = "PHONE_DRAW";
    public const string ServerGiftInitMessage = "ACTIVITY_OPEN_INIT";
    /// <summary>
    /// Also the beginning of ACTIVITY_OPEN_INIT, so a prefix test would confuse the two; compare
    /// whole strings.
    /// </summary>
    public const string ServerGiftMessage = "ACTIVITY_OPEN";
    public const string NewerAwardMessage = "BEGINNER_DRAW_INFO";
    public const string NewerAwardProgressMessage = "BEGINNER_DRAW";
    public const string NewerAwardRecordMessage = "BEGINNER_DRAW_RECORD";
    public const string RandomEventInit = "RENTER_EVENT_INIT";
    public const string RandomEventKouGold = "RENTER_EVENT_DEDUCT_GOLD";
    public const string RandomEventResult = "RENTER_EVENT_RESULT";
    public const string HundredCashInfo = "HUNDRED_CASH_INFO";
    public const string HundredCashShare = "HUNDRED_CASH_SHARE";
    public const string FriendInit = "INVITE_INIT";
    public const string FriendInviteSuccess = "INVITE_SUCCESS";
    public const string CasinoCoinExchangeMessage = "CASINO_COIN_EXCHANGE";
    public const string CasinoCoinBetMessage = "CASINO_COIN_BET";
    /// <summary>
    /// Extends CASINO_COIN_BET in the same way, and is a separate action.
    /// </summary>
    public const string CasinoCoinBetVideoMessage = "CASINO_COIN_BET_VIDEO";
    public const string RankInitMessage = "RANK_INIT";
    public const string RedPacketSignMessage = "RED_PACKET_SIGN";
    public const string RedPacketLuckMessage = "RED_PACKET_LUCK";
    public const string RedPacketRecordMessage = "RED_PACKET_RECORD";
}
