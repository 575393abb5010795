using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>One broadcast notice: made by the client from its notice table, or sent by a server.</summary>
public sealed class GuangBoInfo
{
    public GuangBoInfo(bool isClientGuangBo, GuangBoDefine.ClientGuangBoType clientGuangBoType, bool isCanControl)
    {
        Id = -1;
        IsClientGuangBo = isClientGuangBo;
        ClientGuangBoType = clientGuangBoType;
        IsCanControl = isCanControl;
        SetClientData();
    }

    public bool IsClientGuangBo { get; }

    public GuangBoDefine.GuangBoChannelType GuangBoChannelType { get; set; } = GuangBoDefine.GuangBoChannelType.All;

    public GuangBoDefine.ClientGuangBoType ClientGuangBoType { get; }

    public long Id { get; set; }

    public List<string> StrParam { get; } = new();

    public List<int> IntParam { get; } = new();

    public string Content { get; set; } = "";

    /// <summary>Hidden while the notice probe has failed.</summary>
    public bool IsCanControl { get; }

    /// <summary>The channel and content of the kind's row of the client notice table.</summary>
    public void SetClientData()
    {
        if (!TableTemplateClientGuangbo.sClientGuangBoDic.TryGetValue(ClientGuangBoType, out var row))
        {
            LogManager.LogError("sClientGuangBoDic not Key", ClientGuangBoType);
            return;
        }

        GuangBoChannelType = row.GuangBoChannelType;
        Content = Enum.IsDefined(ClientGuangBoType) ? row.Content : "";
    }

    public void SetServerData()
    {
    }
}

/// <summary>One pending top notice.</summary>
public sealed class TopNoticeObject
{
    public TopNoticeObject(string content) => _content = content;

    public string _content { get; }
}

/// <summary>The screens each notice channel plays on.</summary>
public static class GuangBoUIDefine
{
    public static readonly IReadOnlyDictionary<GuangBoDefine.GuangBoChannelType, IReadOnlyList<UIDefine.Name>> sGuangBoUIDic =
        new Dictionary<GuangBoDefine.GuangBoChannelType, IReadOnlyList<UIDefine.Name>>
        {
            [GuangBoDefine.GuangBoChannelType.Main] = [UIDefine.Name.HallMain],
            [GuangBoDefine.GuangBoChannelType.QiangDiLaiXi] = [],
            [GuangBoDefine.GuangBoChannelType.ZhenYing] = [],
            [GuangBoDefine.GuangBoChannelType.JingJiChang] = [],
        };
}

/// <summary>
/// The broadcast notices: three lists by channel, the notice playing in the column and its countdown, and the
/// queue of top notices. Every screen shown asks it to play; it waits 5 s, then plays the next notice for the
/// channel on top, scrolling it across the column and leaving a 3 s gap before the next.
/// </summary>
public sealed class GuangBoModel : Singleton<GuangBoModel>, IModelSingleton
{
    public const float _speed = 0.01f;
    public const int MaxInfosCount = 100;
    public const float FirstGuangBoDelayTime = 5.0f;
    public const float GuangBoIntervalTime = 3.0f;

    /// <summary>The width of the column's travel beyond the text's own width, in pixels.</summary>
    public const int ColumnTravel = 738;

    public const string FontPath = "UI/Fonts/SimHei/SimHei";
    public const int FontSize = 20;

    private int _defaultGuangBoInfoIndex;
    private GuangBoInfo? _currentPlayingGuangBoInfo;

    private GuangBoModel()
    {
    }

    public List<GuangBoInfo> DefaultChannelGuangBoInfos { get; } = new();

    public List<GuangBoInfo> SingleChannelGuangBoInfos { get; } = new();

    public List<GuangBoInfo> WorldChannelGuangBoInfos { get; } = new();

    public Queue<TopNoticeObject> _topNoticeObject { get; private set; } = new();

    /// <summary>The key of the model's task group and countdown.</summary>
    public static string Key => nameof(GuangBoModel);

    public bool isPlayingGuangBo => _currentPlayingGuangBoInfo != null;

    public GuangBoInfo? CurrentPlayingGuangBoInfo => _currentPlayingGuangBoInfo;

    public static int GetMoveLength(int length) => length + ColumnTravel;

    public static int GuangBoCDTime(int length) => (int)Math.Ceiling((length + ColumnTravel) * (double)_speed);

    public void Init() => _topNoticeObject = new Queue<TopNoticeObject>();

    public void Clear()
    {
        DefaultChannelGuangBoInfos.Clear();
        SingleChannelGuangBoInfos.Clear();
        WorldChannelGuangBoInfos.Clear();
        _topNoticeObject.Clear();
        TableTemplateClientGuangbo.ClearData();
    }

    /// <summary>Fills the default list from the client notice table (nothing in this game calls it).</summary>
    public void OnHumanLoginBefore() =>
        TableTemplateClientGuangbo.InitData((kind, canControl) => DefaultChannelGuangBoInfos.Add(new GuangBoInfo(true, kind, canControl)));

    public void OnLoadData()
    {
    }

    public void OnHumanLogin()
    {
    }

    public void OnHumanLoginAfter()
    {
    }

    public void AfterEnterHallScene()
    {
    }

    public void Tick(float deltaTimeInSecond)
    {
    }

    public void RefreshChannelGuangBoInfos(GuangBoInfo info)
    {
    }

    public void InsterGuangBoInfo(List<GuangBoInfo> list, GuangBoInfo info)
    {
    }

    /// <summary>Notices play anywhere but in the login scene.</summary>
    public static bool IsCanGuangBoScene() => SceneModel.Instance!.CurrentSceneType != SceneType.Login;

    /// <summary>The channel of the top screen; All when none is open or it belongs to no channel.</summary>
    public static GuangBoDefine.GuangBoChannelType CurrentGuangBoType()
    {
        if (UIModel.Instance?.GetTopActiveUI() is { } top)
        {
            foreach (var (channel, names) in GuangBoUIDefine.sGuangBoUIDic)
            {
                if (names.Contains(top.UIName))
                {
                    return channel;
                }
            }
        }

        return GuangBoDefine.GuangBoChannelType.All;
    }

    /// <summary>At every screen show and when the app comes back: schedules the next notice 5 s later.</summary>
    public void PlayGuangBo()
    {
        if (!IsCanGuangBoScene())
        {
            StopGuangBo();
            return;
        }

        if (_currentPlayingGuangBoInfo is { GuangBoChannelType: GuangBoDefine.GuangBoChannelType.All })
        {
            return;
        }

        if (_currentPlayingGuangBoInfo == null || _currentPlayingGuangBoInfo.GuangBoChannelType == CurrentGuangBoType())
        {
            var tasks = ManagerMediator.TaskQueueManager;
            tasks?.StopGroup(Key);
            tasks?.DelayAction(QueuePlayGuangBo, FirstGuangBoDelayTime, Key);
            return;
        }

        StopGuangBo();
    }

    public void StopGuangBo()
    {
        _defaultGuangBoInfoIndex = 0;
        _currentPlayingGuangBoInfo = null;
        SingleChannelGuangBoInfos.Clear();
        CountDownTimeManager.Instance?.RemoveFromTimeCalc(Key);
        HideColumn();
    }

    /// <summary>Takes the next notice for the channel on top and plays it; an empty turn re-checks after the gap.</summary>
    public void QueuePlayGuangBo()
    {
        if (isPlayingGuangBo)
        {
            return;
        }

        HideColumn();
        var channel = CurrentGuangBoType();
        GuangBoInfo? next = null;
        if (WorldChannelGuangBoInfos.Count > 0)
        {
            next = TakeFirst(WorldChannelGuangBoInfos);
        }
        else if (channel != GuangBoDefine.GuangBoChannelType.All && SingleChannelGuangBoInfos.Count > 0)
        {
            next = TakeFirst(SingleChannelGuangBoInfos);
        }
        else if (channel == GuangBoDefine.GuangBoChannelType.Main)
        {
            if (DefaultChannelGuangBoInfos.Count == 0)
            {
                StartCountDown("");
                return;
            }

            next = NextDefault();
            if (next == null)
            {
                EndTurn();
                return;
            }
        }
        else if (channel == GuangBoDefine.GuangBoChannelType.All && SingleChannelGuangBoInfos.Count > 0)
        {
            StartCountDown("");
            return;
        }
        else
        {
            EndTurn();
            return;
        }

        _currentPlayingGuangBoInfo = next;
        GuangBoSignalManager.Instance!.CommandSignalManager.GuangBoColumnSignal.Dispatch(next.Content);
        StartCountDown(next.Content);
    }

    private GuangBoInfo? NextDefault()
    {
        var list = DefaultChannelGuangBoInfos;
        var show = LoginModel.Instance!.IsGuangBoShow;
        var start = _defaultGuangBoInfoIndex >= list.Count ? 0 : _defaultGuangBoInfoIndex;
        for (var n = 0; n < list.Count; n++)
        {
            var i = (start + n) % list.Count;
            var info = list[i];
            if (info.IsClientGuangBo && info.IsCanControl && !show)
            {
                continue;
            }

            _defaultGuangBoInfoIndex = i + 1;
            return info;
        }

        return null;
    }

    private void EndTurn()
    {
        _currentPlayingGuangBoInfo = null;
        CountDownTimeManager.Instance?.RemoveFromTimeCalc(Key);
    }

    /// <summary>The notice's scroll time plus the gap; the column hides at 3 s left, the next turn starts at 0.</summary>
    private void StartCountDown(string content)
    {
        StringUtils.GetStrWight(content, FontPath, FontSize, width =>
        {
            CountDownTimeManager.Instance?.AddEveryDelegateToTimeCalc(Key, GuangBoCDTime(width) + GuangBoIntervalTime, left =>
            {
                if (Math.Abs(left - GuangBoIntervalTime) < 0.1f)
                {
                    HideColumn();
                }

                if (left <= 0)
                {
                    _currentPlayingGuangBoInfo = null;
                    QueuePlayGuangBo();
                }
            });
        });
    }

    private static GuangBoInfo TakeFirst(List<GuangBoInfo> list)
    {
        var first = list[0];
        list.RemoveAt(0);
        return first;
    }

    private static void HideColumn() => SceneObjectHelper.SetActiveSilent(UIModel.Instance?.GuangBoColumn, false);
}
