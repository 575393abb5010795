using com.brenmoor.Common;
using Tarnwick.Game.Tests.Records;
using Tarnwick.Game.Tests.Time;

namespace Tarnwick.Game.Tests.Entry;

/// <summary>What the limits showed: dialogs opened and closed, prompts.</summary>
public sealed class ScreensLog : IAntiAddictionScreens
{
    public List<UIDefine.Name> Opened { get; } = new();

    public List<UIDefine.Name> Closed { get; } = new();

    public List<string> Prompts { get; } = new();

    public void Open(UIDefine.Name name) => Opened.Add(name);

    public void Close(UIDefine.Name name) => Closed.Add(name);

    public void Prompt(string text) => Prompts.Add(text);
}

/// <summary>A text getter that keeps the request and answers when told.</summary>
public sealed class HeldGetter : ITextGetter
{
    public List<string> Urls { get; } = new();

    private Action<TextReply>? _pending;

    public void Get(string url, Action<TextReply> done)
    {
        Urls.Add(url);
        _pending = done;
    }

    public void Answer(TextReply reply)
    {
        var done = _pending!;
        _pending = null;
        done(reply);
    }
}

/// <summary>
/// The limits on a fixed clock in a zone without daylight saving (Shanghai), fresh records and recorded dialogs.
/// </summary>
public sealed class EntryFixture : IDisposable
{
    public const string Api = "http://peer.test/orvane/";
    public const int GameId = 12;
    public const string Key = "RealNameKeyForTheTests1";

    public EntryFixture(string localNow = "2026-05-06 14:00:00")
    {
        Time = new TestClock("Asia/Shanghai", localNow);
        Store = new RecordStore();
        Clock = new SystemTimeManager();
        Records = new GameRecord();
        Daily = new DailyRefreshTimeManager(() => Clock);
        Check = new RealNameCheck(() => Clock, Records, Screens, Getter, () => new RealNameSettings(Api, GameId, Key));
        Limits = new AntiAddictionManager(() => Clock, Records, Daily, Screens, Check);
    }

    public TestClock Time { get; }

    public RecordStore Store { get; }

    public SystemTimeManager Clock { get; }

    public GameRecord Records { get; }

    public DailyRefreshTimeManager Daily { get; }

    public ScreensLog Screens { get; } = new();

    public HeldGetter Getter { get; } = new();

    public RealNameCheck Check { get; }

    public AntiAddictionManager Limits { get; }

    /// <summary>A valid number for a birth date "yyyyMMdd".</summary>
    public static string Number(string birth)
    {
        var first17 = "110101" + birth + "123";
        return first17 + IdCardNumber.CheckCharacter(first17);
    }

    /// <summary>Stores a verified player born on the date.</summary>
    public void Verified(string birth)
    {
        Records.System.Name = "张三";
        Records.System.IdCard = Number(birth);
    }

    public void Dispose()
    {
        Store.Dispose();
        Time.Dispose();
    }
}
