using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The main screen's red-packet cycle: the drop countdown, the drop decision, the button refresh that cancels or
/// recovers a bomb, and the button's 30 s attention animation. Every countdown lasts at least one second, so no time
/// read from the app information can run the decision over and over within one call.
/// </summary>
public sealed class RedPacketCountdown
{
    public const string CountDownKey = "StartRedPackageCountDown";
    public const string AnimationKey = "PlayRedPacketAnimation";
    public const float CheckWaitSeconds = 1f;
    public const float NoOfferRetrySeconds = 5f;
    public const float AnimationRepeatSeconds = 30f;

    private readonly IRedPacketAccess? service;
    private readonly Func<GameContainer?> board;
    private readonly Func<int> successSeconds;
    private readonly Func<int> failedSeconds;
    private readonly Func<bool> tutorialPending;
    private readonly CountDownTimeManager countdowns;
    private readonly Action<Action, float> delay;
    private GameContainer? watched;

    /// <summary>Raised with the button's attention animation (the screen animates its red-packet button).</summary>
    public event Action? AnimationPlayed;

    /// <summary>Raised when red packets are refused (the screen hides its button's offer part).</summary>
    public event Action? GetADHidden;

    public RedPacketCountdown(IRedPacketAccess? service, Func<GameContainer?> board, Func<int> successSeconds, Func<int> failedSeconds,
        Func<bool> tutorialPending, CountDownTimeManager countdowns, Action<Action, float> delay)
    {
        this.service = service;
        this.board = board;
        this.successSeconds = successSeconds;
        this.failedSeconds = failedSeconds;
        this.tutorialPending = tutorialPending;
        this.countdowns = countdowns;
        this.delay = delay;
    }

    /// <summary>
    /// The cycle of the running game's main screen. The tutorial holds the drops back while it is pending and also
    /// while its layer still stands on the board after level 1 was passed, so that its own red-packet step comes.
    /// </summary>
    public static RedPacketCountdown Of(IRedPacketAccess? service, Func<GameContainer?> board, MainLogicModel model) => new(
        service, board, () => model.SuccessNextRedPacketBombTime, () => model.FailedNextRedPacketBombTime,
        () => model.BeginnerGuidFirstPlayGame || board() is { guide: not null }, CountDownTimeManager.Instance!, (a, s) => DelayAction.Invoke(a, s));

    /// <summary>Follows the board: its red-packet bomb's drop, blast and loss reach the cycle; called whenever the board may have changed.</summary>
    public void Watch()
    {
        var b = board();
        if (b == watched)
        {
            return;
        }

        if (watched != null)
        {
            watched.RedPacketBombLost -= OnBombLost;
            watched.RedPacketBombDropped -= PlayRedPacketAnimation;
            watched.RedPacketBlasted -= ClearRedPacketAnimationDaoJiShi;
        }

        watched = b;
        if (b != null)
        {
            b.RedPacket ??= service;
            b.RedPacketBombLost += OnBombLost;
            b.RedPacketBombDropped += PlayRedPacketAnimation;
            b.RedPacketBlasted += ClearRedPacketAnimationDaoJiShi;
        }
    }

    /// <summary>Starts the drop countdown unless in review mode, one runs already, or red packets are refused.</summary>
    public void StartRedPackageCountDown()
    {
        Watch();
        if (service == null || service.IsNextVersion || countdowns.IsTimeCalcKeyExist(CountDownKey))
        {
            return;
        }

        if (!service.IsCanCheckRed)
        {
            service.HideGetAD();
            GetADHidden?.Invoke();
            return;
        }

        CountDown(Math.Max(1, service.isHaveRedCash ? successSeconds() : failedSeconds()));
    }

    /// <summary>The drop countdown, whose end removes its key and runs the decision.</summary>
    private void CountDown(float seconds) =>
        countdowns.AddEveryDelegateToTimeCalc(CountDownKey, seconds, left =>
        {
            if (left <= 0)
            {
                countdowns.RemoveFromTimeCalc(CountDownKey);
                RedPackageBomb();
            }
        });

    /// <summary>The drop decision at the end of a countdown.</summary>
    public void RedPackageBomb()
    {
        Watch();
        if (service == null)
        {
            return;
        }

        service.ClearNextHint(false);
        if (board() is { } b && b.IsExistRedPackage())
        {
            return;
        }

        if (service.isHaveRedCash)
        {
            if (tutorialPending())
            {
                StartRedPackageCountDown();
            }
            else if (!service.MaskShown)
            {
                Drop();
            }
            else
            {
                countdowns.RemoveFromTimeCalc(CountDownKey);
                StartRedPackageCountDown();
            }

            return;
        }

        service.ClearNextHint(true);
        service.CheckRedPackage();
        delay(() =>
        {
            if (service.isHaveRedCash)
            {
                if (tutorialPending())
                {
                    StartRedPackageCountDown();
                }
                else
                {
                    Drop();
                }
            }
            else if (!countdowns.IsTimeCalcKeyExist(CountDownKey))
            {
                CountDown(NoOfferRetrySeconds);
            }
        }, CheckWaitSeconds);
    }

    /// <summary>The button's refresh; the bomb on the board turns plain without an offer and back with one.</summary>
    public void Refresh(RedPacketButtonParameter parameter)
    {
        if (service == null)
        {
            return;
        }

        service.RefreshButton(parameter);
        if (board() is not { } b)
        {
            return;
        }

        if (service.isHaveRedCash)
        {
            b.RecoverRedPackage();
        }
        else
        {
            b.CancelRedPackage();
        }
    }

    /// <summary>The button's attention animation, again every 30 s while a red packet lies on the board.</summary>
    public void PlayRedPacketAnimation()
    {
        if (service is not { IsCanCheckRed: true })
        {
            return;
        }

        service.PlayRedPacketAnimation();
        AnimationPlayed?.Invoke();
        countdowns.AddEveryDelegateToTimeCalc(AnimationKey, AnimationRepeatSeconds, left =>
        {
            if (left <= 0)
            {
                countdowns.RemoveFromTimeCalc(AnimationKey);
                if (board() is { } b && b.IsExistRedPackage())
                {
                    PlayRedPacketAnimation();
                }
            }
        });
    }

    public void ClearRedPacketAnimationDaoJiShi() => countdowns.RemoveFromTimeCalc(AnimationKey);

    private void Drop()
    {
        if (board() is { } b)
        {
            b.RedPackageBomb();
        }
        else
        {
            LogManager.LogInfo("red packet: no board to drop on; the countdown starts again");
            StartRedPackageCountDown();
        }
    }

    private void OnBombLost()
    {
        LogManager.LogInfo("red packet: the bomb left without its envelope; a new countdown starts");
        StartRedPackageCountDown();
    }
}
