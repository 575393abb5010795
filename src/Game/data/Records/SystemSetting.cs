using System.Text.Json.Serialization;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>Graphics quality choice of the device settings.</summary>
public enum QualityLevel
{
    Low = 0,
    High = 1,
}

/// <summary>The device settings record, stored under "SystemSetting". Field order is the stored format.</summary>
public class SystemSetting : JsonData
{
    /// <summary>Recently used server ids kept at most.</summary>
    public const int MaxServerCount = 12;

    /// <summary>Whether the server list holds a shown server of this id (the server list sets it).</summary>
    public static Func<int, bool>? ServerExists { get; set; }

    /// <summary>The id of the server list's first server, or none (the server list sets it).</summary>
    public static Func<int?>? FirstServerId { get; set; }

    /// <summary>Clears every red dot (the UI framework sets it).</summary>
    public static Action? ClearRedPoints { get; set; }

    public string LastAccount = "";
    public bool EnteredGame;
    [StoredField]
    private int _lastServerId;
    public List<int> ServerIds = new();
    public int PreLastServerId = -1;
    public AccountServerDataSerializableDictionary AccountServerInfoList = new();
    public QualityLevel QualityLevel = QualityLevel.Low;
    public bool IsUploadLogFiles = true;
    public bool IsMusicOn = true;
    public bool IsSoundEffectOn = true;
    public bool IsVibrateOn;
    [JsonConverter(typeof(ProtectedTextConverter))]
    public string Name = "";
    [JsonConverter(typeof(ProtectedTextConverter))]
    public string IdCard = "";
    public int TodayOnlineTime;
    public long StopTime;
    public long EndTime;
    public int RedPacketNum;
    public bool IsGradeGame;

    /// <summary>One server's role summary.</summary>
    [Serializable]
    public class AccountServerData
    {
        public string RoleName = "";
        public string RoleLevel = "";
    }

    /// <summary>
    /// The first stored server id that the server list still shows; else the cached id; when that is 0, the
    /// default server, which is then cached.
    /// </summary>
    public int LastServerId
    {
        get
        {
            if (ServerIds != null && ServerExists != null)
            {
                foreach (var id in ServerIds)
                {
                    if (ServerExists(id))
                    {
                        _lastServerId = id;
                        return id;
                    }
                }
            }

            if (_lastServerId != 0)
            {
                return _lastServerId;
            }

            _lastServerId = GetDefaultServerID();
            return _lastServerId;
        }
    }

    public int GetDefaultServerID() => FirstServerId?.Invoke() ?? -1;

    /// <summary>Puts the id first, removing it from further back or, when the list is full, dropping the last id.</summary>
    public void SetServerIds(int id)
    {
        ServerIds ??= new();
        if (!ServerIds.Remove(id) && ServerIds.Count >= MaxServerCount)
        {
            ServerIds.RemoveAt(ServerIds.Count - 1);
        }

        ServerIds.Insert(0, id);
        ClearRedPoints?.Invoke();
    }
}

/// <summary>Server id to role summary, as the device settings store it.</summary>
[Serializable]
public sealed class AccountServerDataSerializableDictionary : SerializableDictionary<int, SystemSetting.AccountServerData>
{
}
