using System.Globalization;
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>What the service asks of whoever decides how a packet opens (the first one free, later ones after a video).</summary>
public interface RedPacketListener
{
    void onOpen();

    void onInitSuccess();
}

/// <summary>
/// The red-packet service: it keeps the player's red-packet id and balance (integer cents), decides when to ask
/// for a new packet, sends the open requests, takes the server's replies one a frame in arrival order, and
/// handles transport failures. It sits on the red envelope's root; the envelope's view mirrors its panel state.
/// Intervals run on the engine's monotonic clock, so setting the wall clock never offers or withholds a packet.
/// </summary>
public sealed class RedPacketManager : Behaviour
{
    public const string PlayerMoneySuffix = "PlayerMoney";
    public const string NetworkFailedPrompt = "Network connection failed!";
    public const string SubmissionFailedPrompt = "Submission Failed!";
    public const string DailyGetRedListener = "ailyGetRed";

    private readonly Dictionary<string, Action<bool>> msgHandleDic = new();
    private readonly Dictionary<string, Action<GCBase>> msgHandleDicPara = new();

    private bool isInit;
    private RedPacketListener? redPacketListener;
    private float successRedPacketInterval;
    private float failedRedPacketInterval;
    private int _reconnectTimes;
    private bool _retryBoxOpen;
    private bool _awaitingServerAddress;

    // One gain request per packet: set when "redPackGain" goes out, cleared by its reply; a transport
    // failure while it waits marks it failed, and only then may a tap send it again.
    private bool _gainPending;
    private bool _gainFailed;

    public static RedPacketManager? Instance { get; private set; }

    /// <summary>The first information reply has arrived.</summary>
    public static bool IsInitSuccess { get; private set; }

    /// <summary>How requests leave; the wire by default, a recorder in tests.</summary>
    public Action<CGBase> Send { get; set; } = static request => request.SendMessage();

    /// <summary>The clock of every interval; the engine's by default.</summary>
    public IClock? Clock { get; set; }

    /// <summary>The activity feature: offer gate, opened-packet counter, dispatcher of its replies; none until composed.</summary>
    public IRedPacketActivity? Activity { get; set; }

    public bool isOpenLog;

    public string playerId = "";

    /// <summary>The balance in cents.</summary>
    public long playerCents { get; private set; }

    /// <summary>A packet is on offer.</summary>
    public bool isHaveRedCash;

    public float currRedPacketInterval;
    public float waitOpenTriggerInterval = 30f;

    public double LastCashADTime = double.NegativeInfinity;
    public double currRedTriggerTimer = double.NegativeInfinity;
    public long LastRequestRedPacketTime;

    /// <summary>The balance text ("$" and the dollars) that the HUD buttons copy.</summary>
    public string cashNum { get; private set; } = RedPacketMoney.Format(0);

    /// <summary>The envelope's offer panel and opened panel, as the view shows them.</summary>
    public bool IsWaitOpenShown { get; private set; }

    public bool IsHaveOpenShown { get; private set; }

    /// <summary>The opened panel's texts: this packet's amount and the balance line.</summary>
    public string currRedNum { get; private set; } = "";

    public string allRedNum { get; private set; } = "";

    /// <summary>The opened panel shows the balance alone (no packet amount), its line moved up.</summary>
    public bool IsHaveOpenBalanceOnly { get; private set; }

    /// <summary>The offer panel's two tip lines; none until the facade sets them (the template's own stay).</summary>
    public string? getRedPacketTips { get; private set; }

    /// <summary>The little packet flies onto the envelope's ad button; once per opening.</summary>
    public bool IsHaveOneFlying { get; private set; }

    /// <summary>Guard of the fly-in: set when it starts, cleared when a packet is opened.</summary>
    public bool isHaveOneAnimHavePlay { get; private set; }

    /// <summary>Run once when a panel closes, then cleared (the main screen's hint sets it).</summary>
    public Action? CloseRedEnvelopeAction;

    /// <summary>Raised whenever the panel state or a text changed, for the envelope's view.</summary>
    public event Action? Changed;

    public bool IsStarted => isInit;

    public bool IsGainPending => _gainPending;

    private double Now => (Clock ?? Time.Clock).RealTimeSeconds;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            return;
        }

        Instance = this;
        SetPlayerMoney(-1);
        Hide();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            NetworkManager.errorHandlerAction -= OnTransportError;
            Instance = null;
            IsInitSuccess = false;
        }
    }

    /// <summary>Forgets the process-wide state (a new run, or a test).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        IsInitSuccess = false;
    }

    /// <summary>Starts once: the listener and intervals, the error handler, the cash-out result, the information request.</summary>
    public void Init(RedPacketListener listener, float successInterval, float failedInterval)
    {
        if (isInit)
        {
            return;
        }

        successRedPacketInterval = successInterval;
        failedRedPacketInterval = failedInterval;
        redPacketListener = listener;
        LogManager.Log("RedPacketManager dispatcher: ", nameof(EngineMainThreadDispatcher));
        NetworkManager.Init();
        isInit = true;
        NetworkManager.errorHandlerAction += OnTransportError;
        AddListener(CGRedPackDraw.Path, ReceiveSubResult);
        SendGetRedPackInfoMsg();
        Changed?.Invoke();
    }

    /// <summary>One server reply a frame, in the order they arrived.</summary>
    protected override void StepFrame()
    {
        if (_awaitingServerAddress && HasServerAddress)
        {
            _awaitingServerAddress = false;
            SendGetRedPackInfoMsg();
        }

        if (!isInit || !NetworkManager.HasBufferedMessage() || NetworkManager.GetBufferedMessage() is not { } message)
        {
            return;
        }

        if (isOpenLog)
        {
            // The type only: reply bodies may carry payee data.
            LogManager.Log("收到服务器消息->", message.Type);
        }

        Route(message);
    }

    private void Route(Message message)
    {
        switch (message.Type)
        {
            case CGRedPackInfo.Path when Readable<GCRedPackInfo>(message, out var info):
                OnInfo(info);
                break;
            case CGRedPackRand.Path when Readable<GCRedPackRand>(message, out var rand):
                OnRand(rand);
                break;
            case CGRedPackGain.Path when Readable<GCRedPackGain>(message, out var gain):
                OnGain(gain);
                break;
            case CGRedPackDraw.Path when Readable<GCRedPackDraw>(message, out var draw):
                InvokeListener(CGRedPackDraw.Path, draw, draw.success);
                SetPlayerMoney(draw.redPackTotal);
                LogManager.LogError("gcRedPackDraw.amount->", RedPacketMoney.Format(draw.redPackTotal));
                MainSignals()?.MainUIRefreshCashSignal.Dispatch();
                break;
            case CGRedPackDrawRecord.Path when Readable<GCRedPackDrawRecord>(message, out var record):
                OnDrawRecord(record);
                break;
            case CGRedPackInfo.Path or CGRedPackRand.Path or CGRedPackGain.Path or CGRedPackDraw.Path or CGRedPackDrawRecord.Path:
                break;
            default:
                Activity?.DispatchMessage(message);
                break;
        }
    }

    /// <summary>
    /// Decodes a reply. One that is not a JSON object (an error page, a cut-off text) says nothing of the
    /// request, so it is handled as the request's failure: a balance of 0 or a refusal read from its defaults
    /// would be wrong, and a packet it answered stays on offer for the next tap.
    /// </summary>
    private bool Readable<T>(Message message, out T reply)
        where T : GCBase, new()
    {
        reply = GCBase.Decode<T>(message.Payload);
        if (!reply.IsUnreadable)
        {
            return true;
        }

        OnTransportError();
        return false;
    }

    private void OnInfo(GCRedPackInfo reply)
    {
        IsInitSuccess = true;
        _reconnectTimes = 0;
        isHaveRedCash = reply.redPackExist;
        currRedPacketInterval = failedRedPacketInterval;
        LastCashADTime = Now;
        if (reply.id != null)
        {
            // The id first, so the balance is cached under this player's key.
            playerId = reply.id;
            RedPacketPlayer.TakeInfoReply(reply);
        }

        SetPlayerMoney(reply.redPackTotal);
        RequestCashRecord(false);
        RefreshState(false);
        redPacketListener?.onInitSuccess();
    }

    private void OnRand(GCRedPackRand reply)
    {
        isHaveRedCash = reply.redPackExist;
        if (reply.redPackExist)
        {
            currRedPacketInterval = successRedPacketInterval;
            LastRequestRedPacketTime = NetworkManager.CurrentTimeMillis();
            if (!RedPacket.OpenRedIsByDailySign)
            {
                ShowWaitOpen(RedPacket.NewRedPackageIsPlayFace && RedPacket.NextRedPackageIsHint);
            }
            else
            {
                OpenRedPacket();
                InvokeDaily(true);
            }
        }
        else
        {
            currRedPacketInterval = failedRedPacketInterval;
            if (RedPacket.OpenRedIsByDailySign)
            {
                InvokeDaily(false);
            }
        }

        RedPacket.NextRedPackageIsHint = true;
    }

    private void InvokeDaily(bool found)
    {
        InvokeListener(DailyGetRedListener, null, found);
        RemoveListener(DailyGetRedListener);
        RedPacket.OpenRedIsByDailySign = false;
    }

    private void OnGain(GCRedPackGain reply)
    {
        var answered = _gainPending;
        _gainPending = false;
        _gainFailed = false;
        isHaveRedCash = reply.redPackExist;
        SetPlayerMoney(reply.redPackTotal);
        if (!answered)
        {
            // A late duplicate of a gain already shown: the balance only.
            RefreshState(false);
            return;
        }

        if (reply.success)
        {
            ShowHaveOpen(reply.amount);
        }
        else
        {
            RefreshState(false);
        }

        MainSignals()?.StartRedPackageCountDownSignal.Dispatch();
    }

    /// <summary>Offer check: a held packet is offered again after its wait; otherwise a new one is asked for on the interval.</summary>
    public void CheckRedPacket()
    {
        if (!isInit)
        {
            return;
        }

        var now = Now;
        if (isHaveRedCash)
        {
            if (now - currRedTriggerTimer > waitOpenTriggerInterval)
            {
                ShowWaitOpen(RedPacket.OldRedPackageIsPlayFace && RedPacket.NextRedPackageIsHint);
                RedPacket.NextRedPackageIsHint = true;
                currRedTriggerTimer = now;
            }

            return;
        }

        if (now - LastCashADTime < currRedPacketInterval)
        {
            return;
        }

        currRedTriggerTimer = now;
        LastCashADTime = now;
        RequestAD();
    }

    public void RequestAD() => Send(new CGRedPackRand());

    /// <summary>The sign-in screen's offer: <paramref name="callback"/> learns whether a packet came.</summary>
    public void RequestAD(Action<bool> callback)
    {
        AddListener(DailyGetRedListener, callback);
        RequestAD();
    }

    public void SendGetRedPackInfoMsg() => Send(new CGRedPackInfo());

    /// <summary>
    /// Sends the gain request of the packet on offer. While one waits for its answer nothing more is sent,
    /// whoever asks; after a transport failure during it, the next call sends it again.
    /// </summary>
    public void OpenRedPacket()
    {
        if (_gainPending && !_gainFailed)
        {
            return;
        }

        _gainPending = true;
        _gainFailed = false;
        Send(new CGRedPackGain());
    }

    /// <summary>The open button: a gain that failed in transit is sent again without a new video; otherwise the listener decides.</summary>
    public void WaitOpenHandler()
    {
        if (_gainPending)
        {
            OpenRedPacket();
            return;
        }

        redPacketListener?.onOpen();
    }

    /// <summary>Shows and caches the balance in cents; a negative value shows the cached balance of the stored id.</summary>
    public void SetPlayerMoney(long cents)
    {
        var prefs = PlayerPrefsSystem.Instance;
        var key = (prefs?.GetString(RedPacketPlayer.PlayerIdKey, "") ?? "") + PlayerMoneySuffix;
        if (cents < 0)
        {
            cents = prefs == null ? 0 : (long)Math.Round(prefs.GetFloat(key, 0f) * 100.0, MidpointRounding.AwayFromZero);
        }
        else
        {
            prefs?.SetFloat(key, cents / 100f);
        }

        playerCents = cents;
        cashNum = RedPacketMoney.Format(cents);
        Changed?.Invoke();
    }

    /// <summary>The cached balance in cents of the stored id (or this player's id when none is stored).</summary>
    public long GetPlayerMoney()
    {
        var prefs = PlayerPrefsSystem.Instance;
        if (prefs == null)
        {
            return 0;
        }

        var id = prefs.GetString(RedPacketPlayer.PlayerIdKey, "");
        return (long)Math.Round(prefs.GetFloat((id.Length > 0 ? id : playerId) + PlayerMoneySuffix, 0f) * 100.0, MidpointRounding.AwayFromZero);
    }

    public void SetWaitOpenTriggerInterval(float seconds) => waitOpenTriggerInterval = seconds;

    public void IsOpenLog(bool on) => isOpenLog = on;

    public bool isConnectServer() => RedPacketPlayer.HasPlayerId;

    public void AddListener(string path, Action<GCBase> callback) => msgHandleDicPara[path] = callback;

    public void AddListener(string path, Action<bool> callback) => msgHandleDic[path] = callback;

    public void RemoveListener(string path)
    {
        msgHandleDic.Remove(path);
        msgHandleDicPara.Remove(path);
    }

    public void ClearListener() => msgHandleDic.Clear();

    public void InvokeListener(string path, GCBase? reply, bool isRight)
    {
        if (reply != null && msgHandleDicPara.TryGetValue(path, out var withReply))
        {
            withReply(reply);
        }
        else if (msgHandleDic.TryGetValue(path, out var withResult))
        {
            withResult(isRight);
        }
    }

    /// <summary>Once per failed request, on the main thread.</summary>
    private void OnTransportError()
    {
        if (UIModel.Instance is { } ui)
        {
            ui.IsShowWaitServerResponse = false;
            ui.UIBlockRaycastShow = false;
        }

        isHaveSub = false;
        if (_gainPending)
        {
            _gainFailed = true;
        }

        if (RedPacket.OpenRedIsByDailySign)
        {
            // The sign-in screen's request may be the one that failed: it learns that no packet came.
            InvokeDaily(false);
        }

        if (IsInitSuccess)
        {
            UISignalManager.Instance?.ShowPromptSignal.Dispatch(NetworkFailedPrompt);
            return;
        }

        if (!HasServerAddress)
        {
            // No server was asked: its address comes with the app information, which has not arrived (the start's
            // own box tells why, a network or a storage fault). The request goes again once the address is known.
            if (!_awaitingServerAddress)
            {
                LogManager.LogWarning("red packets: no server address yet (the app information has not named it); the request goes again once it does");
            }

            _awaitingServerAddress = true;
            return;
        }

        _reconnectTimes++;
        if (_reconnectTimes == 1)
        {
            SendGetRedPackInfoMsg();
            return;
        }

        if (_retryBoxOpen)
        {
            return;
        }

        _retryBoxOpen = true;
        UISignalManager.Instance?.OpenMessageBoxSignal.Dispatch(new OpenMessageBoxCommand.CommandParam(MessageBoxDictType.Reconnect, () =>
        {
            _retryBoxOpen = false;
            SendGetRedPackInfoMsg();
        }, () => _retryBoxOpen = false)
        {
            MessageBoxUIName = UIDefine.Name.MessageBox1,
        });
    }

    /// <summary>Whether the app information named the red-packet server (requests before that reach no server).</summary>
    private static bool HasServerAddress => !string.IsNullOrEmpty(ConfigManager.AppInfoConfig?.DownloadServerBaseURL);

    /// <summary>Whether the retry box is up (one at a time).</summary>
    public bool IsRetryBoxOpen => _retryBoxOpen;

    // ---- envelope panels ----

    public void GetADHandler(bool isClick) => ShowWaitOpen(isClick);

    /// <summary>Opens the offer panel (a tap) or only refreshes the buttons. Review mode never shows it.</summary>
    public void ShowWaitOpen(bool isClick)
    {
        if (isClick && !AppInfoConfig.IsNextVersion())
        {
            IsWaitOpenShown = true;
            IsHaveOpenShown = false;
            ShowAdsOverEnvelope();
            RefreshState(false);
        }
        else
        {
            RefreshState(RedPacket.NextRedPackageIsHint);
        }

        AllSDKManager.RZDataReportRoleView(4);
    }

    /// <summary>While an envelope panel is up the banner shows and the native advert makes way.</summary>
    private static void ShowAdsOverEnvelope()
    {
        if (IdiomSDKManager.readyBannerAd())
        {
            IdiomSDKManager.showBannerAd();
        }

        if (IdiomSDKManager.isShowNative)
        {
            IdiomSDKManager.cleanNative();
        }
    }

    /// <summary>The opened panel with this packet's amount and the balance.</summary>
    public void ShowHaveOpen(long amountCents)
    {
        isHaveOneAnimHavePlay = false;
        IsWaitOpenShown = false;
        IsHaveOpenShown = true;
        IsHaveOpenBalanceOnly = false;
        currRedNum = RedPacketMoney.Format(amountCents);
        allRedNum = "balance：" + cashNum;
        ShowAdsOverEnvelope();
        RefreshState(true);
    }

    /// <summary>The opened panel in its balance-only form: no packet amount, only the balance line.</summary>
    public void GetCashHandler()
    {
        IsWaitOpenShown = false;
        IsHaveOpenShown = true;
        IsHaveOpenBalanceOnly = true;
        allRedNum = "balance：" + cashNum;
        Changed?.Invoke();
    }

    /// <summary>The little packet flies from the top onto the envelope's ad button, once per opening; the view moves it.</summary>
    public void ShowHaveOneAnim()
    {
        if (isHaveOneAnimHavePlay)
        {
            return;
        }

        isHaveOneAnimHavePlay = true;
        IsHaveOneFlying = true;
        Changed?.Invoke();
    }

    /// <summary>The fly-in has landed (the view's call at its end).</summary>
    public void EndHaveOneAnim()
    {
        IsHaveOneFlying = false;
        Changed?.Invoke();
    }

    /// <summary>
    /// Both tip lines of the offer panel read <paramref name="text"/>. An envelope whose template lacks the first
    /// line is reported and keeps its texts.
    /// </summary>
    public void SetGetRedPacketTips(string text)
    {
        if (GetComponent<RedEnvelopeView>() is not { HasRedPacketTips: true })
        {
            LogManager.LogError(TemplateUnboundError);
            return;
        }

        getRedPacketTips = text;
        Changed?.Invoke();
    }

    public const string TemplateUnboundError = "Template未绑定";

    /// <summary>Closes after this many closes with no packet on offer bring up the rating pop-up.</summary>
    public const int RatingAfterCloses = 3;

    /// <summary>
    /// Closes whichever panel is open; the close action runs once. Closing the offer restarts the main screen's
    /// countdown and, from stage 2 on, may show an interstitial; every real close with no packet on offer counts
    /// towards the rating pop-up until the player has rated.
    /// </summary>
    public void CloseRedEnvelope()
    {
        UISound.Play(AudioId.Close);
        IdiomSDKManager.hideBannerAd();
        if (IdiomSDKManager.isShowNative)
        {
            IdiomSDKManager.showNative();
        }
        var closedOffer = IsWaitOpenShown;
        var closedAny = IsWaitOpenShown || IsHaveOpenShown;
        IsWaitOpenShown = false;
        IsHaveOpenShown = false;
        if (closedOffer)
        {
            MainSignals()?.StartRedPackageCountDownSignal.Dispatch();
        }

        if (closedAny && CloseRedEnvelopeAction is { } action)
        {
            CloseRedEnvelopeAction = null;
            action();
        }

        if (closedOffer)
        {
            OfferInterstitial();
        }

        RefreshState(false);
        if (closedAny)
        {
            CountCloseForRating();
        }
    }

    private static void OfferInterstitial()
    {
        if (MainLogicModel.Instance is { } model && model.Role.Stage >= 2 && InterstitialChances.AfterSpacing(model))
        {
            AllSDKManager.FullScreenReport("showInterstitial", "closeRedPack");
        }
    }

    private void CountCloseForRating()
    {
        if (isHaveRedCash || MainLogicModel.Instance?.Record is not { } record || record.System.IsGradeGame)
        {
            return;
        }

        record.System.RedPacketNum++;
        record.Save();
        if (record.System.RedPacketNum == RatingAfterCloses)
        {
            static void OpenRating() => UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.BallGrage });
            if (ManagerMediator.TaskQueueManager is { } tasks)
            {
                tasks.DelayAction(OpenRating, 0.01f);
            }
            else
            {
                OpenRating();
            }
        }

        LogManager.LogError("close redpacket sucess!->", record.System.RedPacketNum);
    }

    /// <summary>Refreshes the envelope's buttons and both screens' red-packet buttons.</summary>
    public void RefreshState(bool isCanPlayRedPacketAnimation)
    {
        if (!isInit)
        {
            return;
        }

        Changed?.Invoke();
        if (MainSignals() is { } signals)
        {
            signals.MainUIRedPacketRefreshSignal.Dispatch(new RedPacketButtonParameter(isCanPlayRedPacketAnimation, true));
            signals.HallUIRedPacketRefreshSignal.Dispatch(new RedPacketButtonParameter(isCanPlayRedPacketAnimation, true));
        }
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide()
    {
        IsWaitOpenShown = false;
        IsHaveOpenShown = false;
        IsHaveOpenBalanceOnly = false;
    }

    private static MainLogicSignalManager.ViewManager? MainSignals() => MainLogicSignalManager.Instance?.ViewSignalManager;

    // ---- cash-out ----

    /// <summary>The amounts the cash-out screen offers, in cents.</summary>
    public static readonly long[] CashAmounts = [10_000, 20_000];

    /// <summary>A submission waits for its reply.</summary>
    public bool isHaveSub;

    public bool isHaveDrawRecord;

    public bool isDrawCashView;

    public CashRecord? lastCashRecord;

    /// <summary>The cash-out state the views show.</summary>
    public bool IsFillInfoShown { get; private set; }

    public bool IsCashTipsShown { get; private set; }

    public bool IsSubInfoShown { get; private set; }

    public bool IsCashRecordShown { get; private set; }

    /// <summary>The amount the form asks for, in cents.</summary>
    public long chosenCents { get; private set; }

    /// <summary>
    /// The three texts that name the smallest cash-out: the opened panel's note, the form's amount line and the
    /// minimum-balance tip. None is set until <see cref="SetMaxCashLimit"/> (the template's own texts stay).
    /// </summary>
    public readonly string?[] cashMaxNumTexts = new string?[CashMaxNumTextCount];

    public const int CashMaxNumTextCount = 3;

    /// <summary>The minimum-balance tip's text (the third limit text).</summary>
    public string cashTipsText => cashMaxNumTexts[2] ?? "";

    public string subInfoIdText { get; private set; } = "";

    /// <summary>The smallest cash-out in cents: 30 dollars until the facade sets its own.</summary>
    public long canGetCashLimit { get; private set; } = 3_000;

    /// <summary>
    /// Sets the smallest cash-out and the three texts that name it. An envelope whose template binds no more than
    /// two of those texts is reported and keeps them.
    /// </summary>
    public void SetMaxCashLimit(long cents)
    {
        canGetCashLimit = cents;
        if ((GetComponent<RedEnvelopeView>()?.CashMaxNumTextsBound ?? 0) <= 2)
        {
            LogManager.LogError(TemplateUnboundError);
            return;
        }

        var dollars = RedPacketMoney.Dollars(cents);
        cashMaxNumTexts[0] = string.Format(CultureInfo.InvariantCulture, "满{0}元可以提现", dollars);
        cashMaxNumTexts[1] = AmountLine(cents);
        // The tip's ".00" follows whole dollars only; any cents are written out instead.
        cashMaxNumTexts[2] = "红包金额达到$" + (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture) + "方可提现";
        Changed?.Invoke();
    }

    private static string AmountLine(long cents) => string.Format(CultureInfo.InvariantCulture, "Cash out amount:${0}", RedPacketMoney.Dollars(cents));

    /// <summary>
    /// Submit on the cash-out screen: the form when the balance covers the chosen amount (0: the smallest
    /// cash-out), else the minimum-balance tip with that amount.
    /// </summary>
    public void OpenCashTips(long chosen)
    {
        if (chosen <= 0)
        {
            chosen = canGetCashLimit;
        }

        chosenCents = chosen;
        if (playerCents >= chosen)
        {
            // The form asks for the chosen amount, so its line names that amount.
            cashMaxNumTexts[1] = AmountLine(chosen);
            IsFillInfoShown = true;
        }
        else
        {
            cashMaxNumTexts[2] = ManagerMediator.TextDict?.GetString(TextDictType.CashOutTips, RedPacketMoney.Dollars(chosen)) is { Length: > 0 } tip
                ? tip
                : string.Format(CultureInfo.InvariantCulture, "You need at least {0} to cash out.", RedPacketMoney.Format(chosen));
            IsCashTipsShown = true;
        }

        Changed?.Invoke();
    }

    /// <summary>
    /// The form's submit: the first empty field gets its prompt, nothing is sent; a tap while one waits is ignored.
    /// The payee's data goes into the request only and is never logged or kept.
    /// </summary>
    public string? OnSubInfoHandle(string? name, string? account, string? phone)
    {
        if (isHaveSub)
        {
            return null;
        }

        name = (name ?? "").Trim();
        account = (account ?? "").Trim();
        phone = (phone ?? "").Trim();
        var prompt = name.Length == 0 ? "Enter your name, please"
            : account.Length == 0 ? "Enter your account, please"
            : phone.Length == 0 ? "Enter phone number"
            : null;
        if (prompt != null)
        {
            UISignalManager.Instance?.ShowPromptSignal.Dispatch(prompt);
            return prompt;
        }

        isHaveSub = true;
        _lastAccount = account;
        Send(new CGRedPackDraw(checked((int)chosenCents), account, name, phone));
        return null;
    }

    // Shown on the result panel while it is up; dropped when the panel closes.
    private string _lastAccount = "";

    public string subInfoAccountText => IsSubInfoShown ? _lastAccount : "";

    public void ReceiveSubResult(GCBase reply)
    {
        isHaveSub = false;
        if (reply is not GCRedPackDraw draw)
        {
            return;
        }

        if (draw.success)
        {
            IsFillInfoShown = false;
            IsSubInfoShown = true;
            var order = draw.orderId ?? "";
            subInfoIdText = (order.Length > 8 ? order[..8] : order) + playerId;
            SetPlayerMoney(draw.redPackTotal);
            MainSignals()?.TiXianQianShuRefreshSignal.Dispatch(draw.redPackTotal / 100f);
        }
        else
        {
            UISignalManager.Instance?.ShowPromptSignal.Dispatch(SubmissionFailedPrompt);
        }

        RefreshState(true);
        allRedNum = "balance：" + cashNum;
        if (draw.success)
        {
            RequestCashRecord(false);
        }
    }

    public void RequestCashRecord(bool isCashView)
    {
        isDrawCashView = isCashView;
        Send(new CGRedPackDrawRecord());
    }

    private void OnDrawRecord(GCRedPackDrawRecord reply)
    {
        isHaveDrawRecord = reply.recordExist;
        if (reply.recordExist)
        {
            lastCashRecord = CashRecord.From(reply);
            RefreshState(true);
            if (isDrawCashView)
            {
                OpenCashRecord();
            }
        }
        else if (isDrawCashView)
        {
            UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.RedPacketTiXianJiLu });
        }
    }

    public void OpenCashRecord()
    {
        if (lastCashRecord == null)
        {
            return;
        }

        IsCashRecordShown = true;
        Changed?.Invoke();
    }

    /// <summary>The record panel's texts: order, date, amount.</summary>
    public (string Id, string Date, string Amount) CashRecordTexts => lastCashRecord == null
        ? ("", "", "")
        : ("Order Id:" + lastCashRecord.cashID, "Date:" + lastCashRecord.cashDate, "Amount: " + RedPacketMoney.Format(lastCashRecord.cashNum));

    public void CloseInfo()
    {
        IsFillInfoShown = false;
        IsSubInfoShown = false;
        _lastAccount = "";
        if (IsCashRecordShown)
        {
            CloseCashRecord();
        }

        Changed?.Invoke();
    }

    public void CloseCashRecord()
    {
        IsCashRecordShown = false;
        IsHaveOpenShown = false;
        Changed?.Invoke();
    }

    public void CloseCashTips()
    {
        IsCashTipsShown = false;
        Changed?.Invoke();
    }

    /// <summary>From the opened panel to the cash-out screen.</summary>
    public void OpenCashView()
    {
        CloseRedEnvelope();
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.RedPacketTiXian });
    }
}
