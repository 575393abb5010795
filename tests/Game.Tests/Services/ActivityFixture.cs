/*
 * Puts the process-wide ActivityModel under a test's control and gives its hooks back afterwards.
 * The constructor saves the six hooks, resets the model's run state, points the hooks at the
 * fixture's own role, constants, week, clock and counters, and only then calls Init, which loads
 * the role. Server replies enter through Messages, pass to Handler and from there reach the model
 * or the recording lists. The fixture must be disposed, because the model is a singleton and would
 * carry its hooks into the next test.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.Activity;
using Tarnwick.Game.Tests.Time;

namespace Tarnwick.Game.Tests.Services;

/// <summary>A red-packet service that answers as told and records what it was asked.</summary>
public sealed class StubRedPacket : IActivityRedPacket
{
    public string? PlayerId { get; set; } = "42";

    public bool isHaveRedCash { get; set; }

    public long PlayerMoneyCents { get; set; }

    /// <summary>What a packet request answers; null leaves it pending.</summary>
    public bool? Grants { get; set; }

    public int Requests { get; private set; }

    public int Opened { get; private set; }

    /// <summary>
    /// Answers inside the call itself when Grants has a value. When it is null the request is
    /// counted but the callback is dropped, so setting Grants later does not answer it.
    /// </summary>
    public void RequestAD(Action<bool> callback)
    {
        Requests++;
        if (Grants is { } g)
        {
            callback(g);
        }
    }

    public void OpenRedPacket() => Opened++;
}

/// <summary>
/// The activity model over a role record, fixed daily limits (1 free draw, at most 2 videos, 2 packets per draw,
/// at most 3 packet draws, 300 cents of sign-in money), a seven-day table with red days 3 and 7 and a hand-driven
/// clock in UTC; rewards and prompts are recorded instead of shown.
/// </summary>
public sealed class ActivityFixture : IDisposable
{
    /// <summary>
    /// The model is given only the length of this table; its red days are a separate literal in the
    /// constructor, so a change to the days must be made in both places.
    /// </summary>
    public static readonly SignDayRow[] Week =
    [
        new(1, 1, 2), new(2, 3, 2), new(3, 2, 1), new(4, 4, 10), new(5, 1, 3), new(6, 3, 3), new(7, 2, 1),
    ];

    /// <summary>
    /// The stored action edits the role before the model loads it, as if an earlier run had saved
    /// it. Counts changed on Role after construction reach the model only through another LoadData.
    /// </summary>
    public ActivityFixture(Action<RoleSetting>? stored = null)
    {
        Clock = new TestClock("UTC", "2027-03-10 12:00:00");
        Time = new SystemTimeManager();
        SystemTimeManager.MainClockAccessor = () => Time;
        stored?.Invoke(Role);
        Model = ActivityModel.Instance!;
        // Taken before any hook is replaced. The order of this tuple must match the assignment in
        // Dispose.
        _restore = (Model.RoleSource, Model.SaveSource, Model.ConstantsSource, Model.SevenDaySource, Model.ClockSource, Model.RedPointChanged);
        Model.ResetRun();
        Model.RoleSource = () => Role;
        Model.SaveSource = () => Saves++;
        Model.ConstantsSource = () => Constants;
        Model.SevenDaySource = () => (Week.Length, [3, 7]);
        Model.ClockSource = () => Time;
        Model.RedPacket = RedPacket;
        Model.RedPointChanged = () => RedPoints++;
        // Four item kinds have ids and the others give -1. OpenPopup reports false, so no popup is
        // needed, and AmountText turns 5 into "x5".
        Rewards = new ActivityRewards
        {
            ItemIdSource = static t => t switch
            {
                ItemType.Bomb => 1,
                ItemType.ShuaXin => 3,
                ItemType.PHONE_CHIP => 5,
                ItemType.RED_PACK_CHIP => 6,
                _ => -1,
            },
            OpenPopup = (_, _) => false,
            Grant = (id, n) => Grants.Add((id, (int)n)),
            Prompt = Prompts.Add,
            AmountText = static n => "x" + n,
        };
        // A server time in a reply is written to the fixture's own clock, so handling such a reply
        // moves Now.
        Handler = new ChipHandleMessage(Model, ActivitySignalManager.Instance!, Rewards)
        {
            SetServerTime = ms => Time.ServerTime = ms,
            Send = Sent.Add,
            PlayerLevel = static () => 7,
        };
        // Only codes 1 and 3 have a text, such as "row 3". Other codes give null, which leads the
        // manager to its own "not exist code" prompt.
        Messages = new MessageManager(Handler) { Prompt = Prompts.Add, WrongText = code => code == 1 || code == 3 ? "row " + code : null };
        Model.Init();
    }

    private readonly (Func<RoleSetting?>, Action, Func<GameConstantsConfig?>, Func<(int, IReadOnlyList<int>)>, Func<SystemTimeManager?>, Action) _restore;

    public TestClock Clock { get; }

    public SystemTimeManager Time { get; }

    public RoleSetting Role { get; } = new();

    /// <summary>
    /// The hook returns this same object on each read, so a test can change a limit after
    /// construction and the model will see it.
    /// </summary>
    public GameConstantsConfig Constants { get; } = new()
    {
        PHONE_EVERYDAY_FREE_CHANCE_NUM = 1,
        PHONE_EVERYDAY_VIDEO_CHANCE_NUM_MAX = 2,
        PHONE_EVERYDAY_OPEN_RED_PACKET_NUM = 2,
        PHONE_UP_EVERYDAY_GAIN_CHANCE_NUM_MAX = 3,
        PHONE_EVERYDAY_LUCK_DRAW_NUM_MAX = 10,
        SIGN_IN_RED_PACKET_MONEY_MAX = 300,
    };

    public StubRedPacket RedPacket { get; } = new();

    public ActivityModel Model { get; }

    public ActivityRewards Rewards { get; }

    public ChipHandleMessage Handler { get; }

    public MessageManager Messages { get; }

    public List<CGCommonToolBase> Sent { get; } = new();

    public List<(int Id, int Count)> Grants { get; } = new();

    public List<string> Prompts { get; } = new();

    public int Saves { get; private set; }

    public int RedPoints { get; private set; }

    public long Now => Time.ServerTime;

    /// <summary>Moves both the device and the server clock on.</summary>
    public void Advance(TimeSpan by) => Clock.Advance(by);

    public void Dispose()
    {
        // Run state is cleared before the hooks go back. RedPacket is not among the saved hooks,
        // so it is set to null and not restored.
        Model.ResetRun();
        Model.RedPacket = null;
        (Model.RoleSource, Model.SaveSource, Model.ConstantsSource, Model.SevenDaySource, Model.ClockSource, Model.RedPointChanged) = _restore;
        Clock.Dispose();
    }
}
