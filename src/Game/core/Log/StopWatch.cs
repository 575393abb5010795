namespace com.brenmoor.Common;

/// <summary>
/// A developer stopwatch in whole milliseconds on the time source of <see cref="LogManager.StopWatchTimeProvider"/>
/// (the machine's monotonic clock unless a test gives another).
/// </summary>
public sealed class StopWatch
{
    private long _accumulatedTicks;
    private long _startStamp;

    public bool IsRunning { get; private set; }

    public long ElapsedMilliseconds => (long)TimeSpan.FromTicks(ElapsedTicks).TotalMilliseconds;

    private long ElapsedTicks => _accumulatedTicks + (IsRunning ? LogManager.StopWatchTimeProvider.GetElapsedTime(_startStamp).Ticks : 0);

    /// <summary>Starts or resumes: the time adds up over several start and stop pairs.</summary>
    public void Start()
    {
        if (!IsRunning)
        {
            _startStamp = LogManager.StopWatchTimeProvider.GetTimestamp();
            IsRunning = true;
        }
    }

    public void Stop()
    {
        if (IsRunning)
        {
            _accumulatedTicks = ElapsedTicks;
            IsRunning = false;
        }
    }

    /// <summary>Zero, stopped.</summary>
    public void Reset()
    {
        _accumulatedTicks = 0;
        IsRunning = false;
    }

    /// <summary>Zero, running.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }
}

/// <summary>One UI's timings for the per-UI timing table.</summary>
public class StopWatchTemplatePerReport
{
    public string SceneObjectName = "";
    public long InstiateTime;
    public long UiInjectTime;
    public long CreateUIviewTime;
    public long ShowUiTime;
    public long InitAfterShowTime;
    public List<string> AtliasNameList = new();
    public int AtlasCount;

    /// <summary>The first-show time came for a row that already held other times.</summary>
    public bool IsFull;

    public static string GetFileHead() =>
        "预设体名字\t实例化时间\t 反射时间\tcreateUIview时间\tshowUI时间\tInitAfter时间\t总的消耗时间\t图集个数个数\t";

    public string GetFileContent()
    {
        var b = new System.Text.StringBuilder();
        b.Append(SceneObjectName);
        foreach (var t in new[] { InstiateTime, UiInjectTime, CreateUIviewTime, ShowUiTime, InitAfterShowTime, InstiateTime + UiInjectTime + InitAfterShowTime })
        {
            b.Append('\t').Append(t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        b.Append('\t').Append(AtlasCount.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\t');
        foreach (var atlas in AtliasNameList ?? new List<string>())
        {
            b.Append('\t').Append(atlas);
        }

        return b.ToString();
    }
}
