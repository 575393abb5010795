using com.brenmoor.SDK;

namespace com.brenmoor.Common;

/// <summary>The server choice of the login: the groups of the server list, and one row per shown server with the role this device played there.</summary>
public sealed partial class LoginModel
{
    private static ServerListConfig? Servers => DataManager.Current?.ConfigManager.ServerListConfig;

    private static SystemSetting? System => EngineSDKManager.Existing?.GameRecord?.System;

    /// <summary>The shown servers by group id.</summary>
    public Dictionary<int, List<ServerListConfig.ServerInfo>> GetLoginChooseGroupData() => Servers?.AllGroupServerDic ?? [];

    /// <summary>The group at <paramref name="index"/> in the grouped list; null past its end.</summary>
    public ServerListConfig.GroupInfo? GetLoginChooseGroupData(int index) => ChooseGroup(Servers, index);

    /// <summary>The row of a shown server; null for an unknown or hidden one.</summary>
    public LoginChooseServerData? GetLoginChooseServerDataById(int serverId) => ChooseServer(Servers, System, serverId);

    /// <summary>The rows of a group's servers in its order; empty for an unknown group.</summary>
    public List<LoginChooseServerData> GetLoginChooseServerDataList(int groupId)
    {
        var servers = Servers;
        return servers != null && servers.AllGroupServerDic.TryGetValue(groupId, out var group)
            ? ChooseServers(servers, System, group.Select(s => s.Id))
            : [];
    }

    /// <summary>The rows of the given servers in their order; empty for none.</summary>
    public List<LoginChooseServerData> GetLoginChooseServerDataList(List<int>? serverIds) =>
        serverIds == null || Servers is not { } servers ? [] : ChooseServers(servers, System, serverIds);

    internal static ServerListConfig.GroupInfo? ChooseGroup(ServerListConfig? servers, int index)
    {
        if (servers == null || index < 0)
        {
            return null;
        }

        var groups = servers.AllGroupServerDic;
        return index < groups.Count ? servers.GetGroupInfoById(groups.Keys.ElementAt(index)) : null;
    }

    internal static LoginChooseServerData? ChooseServer(ServerListConfig? servers, SystemSetting? system, int serverId)
    {
        if (servers?.GetServerById(serverId) is not { } server || !servers.IsShowServerInfo(server))
        {
            return null;
        }

        var row = new LoginChooseServerData { ServerInfo = server };
        if (system?.AccountServerInfoList is { } played && played.TryGetValue(serverId, out var role) && role != null)
        {
            row.IsHaveData = true;
            row.PlayerName = role.RoleName;
            row.PlayerLevel = role.RoleLevel;
        }

        return row;
    }

    internal static List<LoginChooseServerData> ChooseServers(ServerListConfig servers, SystemSetting? system, IEnumerable<int> serverIds)
    {
        var rows = new List<LoginChooseServerData>();
        foreach (var id in serverIds)
        {
            if (ChooseServer(servers, system, id) is { } row)
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    /// <summary>One row of the server choice.</summary>
    public sealed class LoginChooseServerData
    {
        public ServerListConfig.ServerInfo? ServerInfo;

        /// <summary>This device has played a role on the server.</summary>
        public bool IsHaveData;

        public string PlayerName = "";

        public string PlayerLevel = "0";
    }
}
