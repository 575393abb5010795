/*
 * Groups plain data holders under one static class, with no logic, checks or links to the activity
 * model. Larger records nest smaller ones: PiggyBank holds rent, time and task data, and FriendRec
 * holds profile and game data.
 */
namespace com.brenmoor.SDK.Activity;

/// <summary>Records of server activities (piggy bank, tasks, beginner draws, ranks, friends) that this game never uses.</summary>
public static class ActivityInfo
{
    /// <summary>
    /// Members are public fields, which System.Text.Json skips unless fields are included. The
    /// nested rent and time records start null and need a check before use, while the task list
    /// starts empty.
    /// </summary>
    public sealed class PiggyBank
    {
        public long money;
        public int level;
        public RaiseRentData? raiseRentData;
        public TimeData? timeData;
        public List<TaskData> taskData = new();
    }

    public sealed class TimeData
    {
        public int freeRentCount;
        public long freeRentMs;
        public int videoRentCount;
        public int raiseRentCount;
        public int videoRent;
    }

    public sealed class RaiseRentData
    {
        public int id;
        public long time;
    }

    public sealed class TaskData
    {
        public int id;
        public int curNumber;
        public int status;
    }

    public sealed class ServerDailyTaskData
    {
        public int type;
        public int curNumber;
    }

    public sealed class NewerAwardProgress
    {
        public int id;
        public int count;
    }

    public sealed class NewerAwardRecord
    {
        public int taskId;
        public long noticeTime;
    }

    public sealed class RankList
    {
        public int id;
        public int createDay;
    }

    public sealed class RankData
    {
        public int id;
        public int createDay;
    }

    /// <summary>
    /// A new record has receiveType 0, which matches no named source because RedPacketReceiveType
    /// starts at 1.
    /// </summary>
    public sealed class RedPacketRecordVO
    {
        public RedPacketReceiveType receiveType;
        public long amount;
        public long realyAmount;
        public long receiveTime;
    }

    /// <summary>
    /// Both nested records start null, so a new record has a player id of 0 and no profile or level
    /// to read.
    /// </summary>
    public sealed class FriendRec
    {
        public int targetPlayerId;
        public WeixinData? targetWeixinData;
        public GameData? targetData;
    }

    public sealed class GameData
    {
        public int level;
    }

    public sealed class WeixinData
    {
        public string avatar = "";
        public string nickName = "";
    }

    public sealed class FriendVO
    {
        public List<int> taskIds = new();
    }

    public sealed class FriendEntity
    {
        public int level;
        public WeixinData? weixin;
    }

    /// <summary>Where a red packet of the activity server came from.</summary>
    public enum RedPacketReceiveType
    {
        /// <summary>
        /// The numbers are written out and run from 1 to 16, so reordering the names is harmless
        /// but renumbering changes what a stored number means.
        /// </summary>
        GARAGE_LEVEL_UP = 1,
        VIDEO = 2,
        RANDOM_GOLD = 3,
        ZHUAN_PAN = 4,
        TRIGGER = 5,
        RENTER_EVENT = 6,
        BONUS = 7,
        GUIDE = 8,
        ACTIVITY = 9,
        HUNDRED_BASE = 10,
        DAILY_SHARE = 11,
        FRIEND_HELP = 12,
        FRIEND_BIND = 13,
        INVITE = 14,
        FRIEND_LEVEL_UP = 15,
        CASH_OUT = 16,
    }
}
