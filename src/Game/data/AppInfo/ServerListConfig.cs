using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>
/// The server list: servers and groups with their visibility rules. Under the default package id everything is
/// shown; in review mode only the review servers and group; with the SDK layer's debug flag everything; otherwise
/// the servers marked shown and the groups but the review and hidden ones.
/// </summary>
public class ServerListConfig : JsonData
{
    /// <summary><see cref="ServerInfo.State"/> of the servers shown in review mode.</summary>
    public const int NextState = 2;

    /// <summary>The review-mode group.</summary>
    public const int NextGroupIndex = 1001;

    /// <summary>A group hidden in normal mode.</summary>
    public const int CsIndex = 1000;

    /// <summary>Id of the recommended list in <see cref="AllGroupServerDic"/>.</summary>
    public const int TuiJianIndex = 2001;

    /// <summary>Id of the recent list.</summary>
    public const int ZuiJinIndex = 2000;

    [StoredField]
    private List<ServerInfo> _infos = [];

    [StoredField]
    private List<GroupInfo> _groups = [];

    private Dictionary<int, ServerInfo>? _indexInfoDict;
    private Dictionary<int, ServerInfo>? _idInfoDict;
    private Dictionary<int, GroupInfo>? _idGroupDict;
    private Dictionary<int, List<ServerInfo>>? _allGroupServerDic;

    /// <summary>The package id the app runs under; asked at each call.</summary>
    public static Func<string> PackageNameSource { get; set; } = static () => AppInfoConfig.PackageNameSource();

    /// <summary>The SDK layer's debug flag: with it every server and group is shown.</summary>
    public static Func<bool> IsSdkDebug { get; set; } = static () => false;

    public IReadOnlyList<ServerInfo> Infos => _infos ?? [];

    public IReadOnlyList<GroupInfo> Groups => _groups ?? [];

    /// <summary>The shown servers in list order, gathered at each read.</summary>
    public List<ServerInfo> AllShowInfos => (_infos ?? []).Where(IsShowServerInfo).ToList();

    /// <summary>
    /// Group id to its shown servers, rebuilt at each read; plus the recommended list (<see cref="TuiJianIndex"/>)
    /// of the shown servers that are not marked hot.
    /// </summary>
    public Dictionary<int, List<ServerInfo>> AllGroupServerDic
    {
        get
        {
            var dict = _allGroupServerDic ??= [];
            dict.Clear();
            var groups = _groups ?? [];
            for (var i = 0; i < groups.Count; i++)
            {
                var group = groups[i];
                if (group != null && (i < 2 || IsShowGroupInfo(group.Id)))
                {
                    dict.TryAdd(group.Id, []);
                }
            }

            foreach (var server in _infos ?? [])
            {
                if (!IsShowServerInfo(server))
                {
                    continue;
                }

                if (dict.TryGetValue(server.Group, out var list))
                {
                    list.Add(server);
                }
                else
                {
                    LogManager.LogWarning("_allGroupServerDic not have : ", server.Group);
                    dict.Add(server.Group, []);
                }

                if (server.Hot == 0)
                {
                    if (!dict.TryGetValue(TuiJianIndex, out var recommended))
                    {
                        recommended = [];
                        dict.Add(TuiJianIndex, recommended);
                    }

                    recommended.Add(server);
                }
            }

            return dict;
        }
    }

    /// <summary>Sorts the servers (weight descending, then index ascending) and indexes them and the groups, once.</summary>
    public void Init()
    {
        if (_indexInfoDict != null || _infos == null)
        {
            return;
        }

        _infos.RemoveAll(s => s == null);
        var sorted = _infos.OrderByDescending(s => s.Weight).ThenBy(s => s.Index).ToList();
        _infos.Clear();
        _infos.AddRange(sorted);

        _indexInfoDict = [];
        _idInfoDict = [];
        foreach (var server in _infos)
        {
            _indexInfoDict.TryAdd(server.Index, server);
            _idInfoDict.TryAdd(server.Id, server);
        }

        _idGroupDict = [];
        foreach (var group in _groups ?? [])
        {
            if (group != null)
            {
                _idGroupDict.TryAdd(group.Id, group);
            }
        }
    }

    public bool IsShowServerInfo(ServerInfo? server)
    {
        if (server == null)
        {
            return false;
        }

        if (PackageNameSource() == Global.DefaultPackageName)
        {
            return true;
        }

        if (AppInfoConfig.IsNextVersion())
        {
            return server.State == NextState;
        }

        return IsSdkDebug() || server.IsShow == 1;
    }

    public bool IsShowGroupInfo(int groupId)
    {
        if (groupId == -1)
        {
            return false;
        }

        if (PackageNameSource() == Global.DefaultPackageName)
        {
            return true;
        }

        if (AppInfoConfig.IsNextVersion())
        {
            return groupId == NextGroupIndex;
        }

        return IsSdkDebug() || (groupId != NextGroupIndex && groupId != CsIndex);
    }

    public ServerInfo? GetFirstServer() => AllShowInfos.FirstOrDefault();

    public bool ExistId(int id)
    {
        Init();
        return _idInfoDict != null && _idInfoDict.TryGetValue(id, out var server) && IsShowServerInfo(server);
    }

    public bool ExistIndex(int index)
    {
        Init();
        return _indexInfoDict != null && _indexInfoDict.TryGetValue(index, out var server) && IsShowServerInfo(server);
    }

    public ServerInfo? GetServerById(int id)
    {
        if (ExistId(id))
        {
            return _idInfoDict![id];
        }

        LogManager.LogWarning("GetServerById _idInfoDict  not id , ", id);
        return null;
    }

    public ServerInfo? GetShowServerInfo(int id) => GetServerById(id) ?? GetFirstServer();

    public GroupInfo? GetGroupInfoById(int id)
    {
        Init();
        if (_idGroupDict != null && _idGroupDict.TryGetValue(id, out var group))
        {
            return group;
        }

        LogManager.LogWarning("GetGroupInfoByIndex _idGroupDict  not id , ", id);
        return null;
    }

    /// <summary>One game server.</summary>
    [Serializable]
    public class ServerInfo
    {
        public int Index;
        public string Name = "";
        public int Id;
        public int ToId;
        public string IP = "";
        public int Port;
        public int Zone;
        public int Weight;
        public int State;
        public int Hot;

        /// <summary>1: shown.</summary>
        public int IsShow;

        /// <summary>The file name of the server's notices.</summary>
        public string AfficheName = "";
        public int Group;
    }

    /// <summary>One group of servers.</summary>
    [Serializable]
    public class GroupInfo
    {
        public int Id;
        public string Name = "";
    }
}
