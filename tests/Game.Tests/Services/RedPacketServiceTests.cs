/*
 * Tests the life of the red-packet service: starting, asking for offers, holding and claiming a
 * packet, and recovering from failures. RedPacketFixture, which other test classes share, builds
 * the service, replaces its clock and its sending, and turns short calls such as Info, Offer and
 * Gain into queued server replies. The service takes one queued reply a frame, so these helpers
 * queue one and step once, while Reply alone waits for the test to step. The feature keeps static
 * state, which is why the fixture resets it on both creation and disposal.
 */
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

/// <summary>A monotonic counter and a wall clock that tests move separately.</summary>
public sealed class SplitClock : IClock
{
    /// <summary>
    /// Drives the service's waiting times. It starts above zero, and a test adds seconds to it to
    /// let an interval pass.
    /// </summary>
    public double RealTimeSeconds { get; set; } = 1000;

    /// <summary>
    /// Tests shift it by hours or days to prove that the intervals do not depend on it.
    /// </summary>
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
}

/// <summary>The service on a headless engine, its requests recorded instead of sent.</summary>
public sealed class RedPacketFixture : IDisposable
{
    /// <summary>The red-packet server the app information names.</summary>
    public const string ServerAddress = "http://127.0.0.1:9/";

    /// <summary>
    /// The static state is cleared before anything is built, and Clock and Send are replaced before
    /// the first Step so that no frame runs with the real ones. Pass init: false when a test needs
    /// its own listener or configuration, because a second Init is ignored. The defaults are the
    /// seconds to wait after a packet and after none.
    /// </summary>
    public RedPacketFixture(bool init = true, float success = 30, float failed = 5)
    {
        RedPacket.ResetForTests();
        Scope = new ServiceScope();
        ConfigManager.AppInfoConfig = new AppInfoConfig { DownloadServerBaseURL = ServerAddress };
        Prompts = new List<string>();
        UISignalManager.Instance!.ShowPromptSignal.AddListener(Prompts.Add);
        UISignalManager.Instance.OpenMessageBoxSignal.AddListener(_ => Boxes++);
        Service = new GameObject("RedEnvelope1").AddComponent<RedPacketManager>();
        Service.Clock = Clock;
        Service.Send = Sent.Add;
        Scope.Host.Step();
        if (init)
        {
            Service.Init(Listener, success, failed);
        }
    }

    public ServiceScope Scope { get; }

    public RedPacketManager Service { get; }

    public SplitClock Clock { get; } = new();

    public List<CGBase> Sent { get; } = new();

    public List<string> Prompts { get; }

    /// <summary>
    /// Counts message boxes from the moment the fixture is built; the box itself is not answered.
    /// </summary>
    public int Boxes { get; private set; }

    public CountingListener Listener { get; } = new();

    public IEnumerable<string> Paths => Sent.Select(r => r.path);

    /// <summary>
    /// Puts the body in the static network buffer, where real replies would land. Nothing reacts
    /// until the host steps.
    /// </summary>
    public void Reply(string type, string json) => NetworkManager.messsageBuffer.DecodeMsg(Encoding.UTF8.GetBytes(json), type);

    /// <summary>
    /// Relies on an empty queue: with an older reply still waiting, the single step would take that
    /// one and leave the information unread.
    /// </summary>
    public void Info(int total = 0, bool exist = false, string id = "100001")
    {
        Reply(CGRedPackInfo.Path, $"{{\"redPackExist\":{(exist ? "true" : "false")},\"redPackTotal\":{total},\"id\":\"{id}\"}}");
        Scope.Host.Step();
    }

    public void Offer(bool exist = true)
    {
        Reply(CGRedPackRand.Path, $"{{\"redPackExist\":{(exist ? "true" : "false")},\"redPackMoney\":50,\"redPackTotal\":0}}");
        Scope.Host.Step();
    }

    public void Gain(int amount = 50, int total = 50)
    {
        Reply(CGRedPackGain.Path, $"{{\"redPackExist\":false,\"success\":true,\"amount\":{amount},\"redPackTotal\":{total}}}");
        Scope.Host.Step();
    }

    public int Count(string path) => Sent.Count(r => r.path == path);

    /// <summary>
    /// Destroying the service is followed by a frame so that the engine can carry it out, which
    /// needs the scope alive; the scope therefore goes last. The signals are shared, so their
    /// listeners must come off too.
    /// </summary>
    public void Dispose()
    {
        UISignalManager.Instance!.ShowPromptSignal.RemoveAllListeners();
        UISignalManager.Instance.OpenMessageBoxSignal.RemoveAllListeners();
        EngineObject.Destroy(Service.GameObject);
        Scope.Host.Step();
        RedPacket.ResetForTests();
        Scope.Dispose();
    }

    public sealed class CountingListener : RedPacketListener
    {
        public int Opens { get; private set; }

        public int InitSuccesses { get; private set; }

        /// <summary>
        /// Claims at once, as if no video were required, so a tap in tests using this listener
        /// leads straight to the gain request.
        /// </summary>
        public void onOpen()
        {
            Opens++;
            RedPacketManager.Instance?.OpenRedPacket();
        }

        public void onInitSuccess() => InitSuccesses++;
    }
}

public sealed class RedPacketServiceTests
{
    /// <summary>
    /// The constructor has already started the service, so this Init is the second one and must add
    /// neither a request nor a new listener call. Two replies are queued together to show that the
    /// offer is untouched until the second frame.
    /// </summary>
    [Fact]
    public void Start_sends_the_information_request_once_and_replies_are_taken_one_a_frame()
    {
        using var f = new RedPacketFixture();
        f.Service.Init(f.Listener, 1, 1);
        Assert.Equal(new[] { CGRedPackInfo.Path }, f.Paths);

        f.Reply(CGRedPackInfo.Path, "{\"redPackExist\":false,\"redPackTotal\":1200,\"id\":\"100001\"}");
        f.Reply(CGRedPackRand.Path, "{\"redPackExist\":true,\"redPackMoney\":50,\"redPackTotal\":1200}");
        f.Scope.Host.Step();
        Assert.True(RedPacketManager.IsInitSuccess);
        Assert.False(f.Service.isHaveRedCash);
        f.Scope.Host.Step();
        Assert.True(f.Service.isHaveRedCash);
        Assert.Equal(1, f.Listener.InitSuccesses);
    }

    [Fact]
    public void Creation_shows_the_cached_balance_of_the_stored_id_and_the_info_reply_caches_under_its_own_id()
    {
        RedPacket.ResetForTests();
        // The fixture is not used because it creates the service in its constructor, before a test
        // could store the cached values that creation reads.
        using (var scope = new ServiceScope())
        {
            PlayerPrefsSystem.Instance!.SetString("PlayerId", "7");
            // The cache key is the player id followed by "PlayerMoney", and the value is in
            // dollars, while replies carry cents: 53 is stored below as 0.53.
            PlayerPrefsSystem.Instance.SetFloat("7PlayerMoney", 12.34f);
            var service = new GameObject("e").AddComponent<RedPacketManager>();
            service.Send = _ => { };
            scope.Host.Step();
            Assert.Equal("$12.34", service.cashNum);
            Assert.Equal(12.34f, PlayerPrefsSystem.Instance.GetFloat("7PlayerMoney"));

            service.Init(new RedPacketFixture.CountingListener(), 30, 5);
            NetworkManager.messsageBuffer.DecodeMsg(Encoding.UTF8.GetBytes("{\"redPackTotal\":53,\"id\":\"8\"}"), CGRedPackInfo.Path);
            scope.Host.Step();
            Assert.Equal("8", PlayerPrefsSystem.Instance.GetString("PlayerId"));
            Assert.Equal(0.53f, PlayerPrefsSystem.Instance.GetFloat("8PlayerMoney"));
            // The change of id from 7 to 8 must leave the former player's balance alone.
            Assert.Equal(12.34f, PlayerPrefsSystem.Instance.GetFloat("7PlayerMoney"));
            Assert.Equal(53, service.playerCents);
            EngineObject.Destroy(service.GameObject);
            scope.Host.Step();
        }

        RedPacket.ResetForTests();
    }

    /// <summary>
    /// The information reply arrives at 1000, and the interval without a packet is 5 seconds. The
    /// bound is inclusive: 1004.999 sends nothing and 1005 sends the request.
    /// </summary>
    [Theory]
    [InlineData(4.999, false)]
    [InlineData(5.0, true)]
    public void A_new_offer_is_asked_for_once_the_interval_after_the_information_reply_has_passed(double after, bool sends)
    {
        using var f = new RedPacketFixture();
        f.Info();
        f.Clock.RealTimeSeconds += after;
        f.Clock.UtcNow = f.Clock.UtcNow.AddDays(-3); // the wall clock going back changes nothing
        f.Service.CheckRedPacket();
        Assert.Equal(sends ? 1 : 0, f.Count(CGRedPackRand.Path));
    }

    /// <summary>
    /// Unlike the interval for new offers, this bound is exclusive: exactly 40 seconds after the
    /// first showing is still too early.
    /// </summary>
    [Theory]
    [InlineData(40.0, false)]
    [InlineData(40.001, true)]
    public void A_held_packet_is_offered_again_only_after_strictly_more_than_its_wait(double after, bool shows)
    {
        using var f = new RedPacketFixture();
        f.Service.waitOpenTriggerInterval = 40;
        f.Info(exist: true);
        f.Service.CheckRedPacket(); // first offer of the held packet
        Assert.True(f.Service.IsWaitOpenShown);
        f.Service.CloseRedEnvelope();
        f.Clock.RealTimeSeconds += after;
        f.Clock.UtcNow = f.Clock.UtcNow.AddHours(5);
        f.Service.CheckRedPacket();
        Assert.Equal(shows, f.Service.IsWaitOpenShown);
        // While a packet is held, checking shows that one again and does not ask the server for
        // another.
        Assert.Equal(0, f.Count(CGRedPackRand.Path));
    }

    /// <summary>
    /// A positive red time is used for both values. Zero or less falls back to 40 seconds of
    /// waiting and a 30-second interval, while the interval after a reply without a packet stays 5
    /// in each row.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 20)]
    [InlineData(0, 40, 30)]
    [InlineData(-3, 40, 30)]
    public void The_red_time_sets_the_wait_and_the_interval_after_a_packet(int redTime, int wait, int success)
    {
        using var f = new RedPacketFixture(init: false);
        ConfigManager.AppInfoConfig = AppInfoWith(redTime);
        RedPacket.Init();
        Assert.Equal(wait, f.Service.waitOpenTriggerInterval);
        f.Info();
        Assert.Equal(5, f.Service.currRedPacketInterval);
        f.Offer();
        Assert.Equal(success, f.Service.currRedPacketInterval);
        f.Offer(exist: false);
        Assert.Equal(5, f.Service.currRedPacketInterval);
    }

    /// <summary>
    /// The first failure resends the request (2 in all), the second opens the box, and the third
    /// does nothing more. Once the information has arrived, a failure shows a prompt instead.
    /// </summary>
    [Fact]
    public void Failures_before_the_first_information_resend_once_then_open_one_box_and_after_it_prompt()
    {
        using var f = new RedPacketFixture();
        NetworkManager.ErrorCallBack();
        Assert.Equal(2, f.Count(CGRedPackInfo.Path));
        Assert.Equal(0, f.Boxes);
        NetworkManager.ErrorCallBack();
        NetworkManager.ErrorCallBack();
        Assert.Equal(1, f.Boxes);
        Assert.Equal(2, f.Count(CGRedPackInfo.Path));

        f.Info();
        NetworkManager.ErrorCallBack();
        Assert.Equal(new[] { RedPacketManager.NetworkFailedPrompt }, f.Prompts);
        Assert.Equal(1, f.Boxes);
    }

    /// <summary>
    /// While the server address is unknown, failures are not held against the limit. Had they been,
    /// the first failure after the address is set would open the box at once instead of resending.
    /// </summary>
    [Fact]
    public void Failures_before_the_app_information_names_the_server_open_no_box_and_the_information_goes_once_it_does()
    {
        using var f = new RedPacketFixture(init: false);
        ConfigManager.AppInfoConfig = new AppInfoConfig();
        f.Service.Init(f.Listener, 30, 5);
        NetworkManager.ErrorCallBack();
        NetworkManager.ErrorCallBack();
        NetworkManager.ErrorCallBack();
        f.Scope.Host.Step();
        Assert.Equal(0, f.Boxes);
        Assert.Equal(1, f.Count(CGRedPackInfo.Path));

        ConfigManager.AppInfoConfig = new AppInfoConfig { DownloadServerBaseURL = RedPacketFixture.ServerAddress };
        f.Scope.Host.Step();
        // A further frame shows that the waiting request goes out once, not once per frame.
        f.Scope.Host.Step();
        Assert.Equal(2, f.Count(CGRedPackInfo.Path));

        // With the server known, failures count as before: one resend, then the box.
        NetworkManager.ErrorCallBack();
        NetworkManager.ErrorCallBack();
        Assert.Equal(3, f.Count(CGRedPackInfo.Path));
        Assert.Equal(1, f.Boxes);
    }

    /// <summary>
    /// Each row is a list of steps and the number of gain requests they should cause. Repeated
    /// claims collapse into 1, whichever way they come in; a failure or an unreadable answer
    /// releases the claim, so the next tap makes it 2.
    /// </summary>
    public static TheoryData<string, Action<RedPacketFixture>[], int> Claims => new()
    {
        { "tap", [f => f.Service.WaitOpenHandler()], 1 },
        { "tap while pending", [f => f.Service.WaitOpenHandler(), f => f.Service.WaitOpenHandler()], 1 },
        { "video success twice", [_ => RedPacketListenerCustom.showVideoSuccess(), _ => RedPacketListenerCustom.showVideoSuccess()], 1 },
        { "tutorial then tap", [_ => RedPacket.OpenRedPacket(), f => f.Service.WaitOpenHandler()], 1 },
        { "failure then tap resends", [f => f.Service.WaitOpenHandler(), _ => NetworkManager.ErrorCallBack(), f => f.Service.WaitOpenHandler()], 2 },
        { "unreadable answer then tap resends", [f => f.Service.WaitOpenHandler(), f => UnreadableAnswer(f, CGRedPackGain.Path), f => f.Service.WaitOpenHandler()], 2 },
    };

    private static void UnreadableAnswer(RedPacketFixture f, string path)
    {
        f.Reply(path, "<html>busy</html>");
        f.Scope.Host.Step();
        // Compares the whole list, so this must be the first prompt in the fixture's life.
        Assert.Equal(new[] { RedPacketManager.NetworkFailedPrompt }, f.Prompts);
    }

    [Theory]
    [MemberData(nameof(Claims))]
    public void One_gain_goes_out_per_packet_until_a_failure_allows_a_resend(string name, Action<RedPacketFixture>[] steps, int gains)
    {
        using var f = new RedPacketFixture();
        f.Info(exist: true);
        foreach (var step in steps)
        {
            step(f);
        }

        Assert.True(gains == f.Count(CGRedPackGain.Path), name);
        // At most one, because a resend after a failure goes out without asking the listener
        // again, and the video rows do not pass through this listener.
        Assert.True(f.Listener.Opens <= 1, name);

        f.Gain(50, 50);
        Assert.True(f.Service.IsHaveOpenShown, name);
        Assert.Equal("$0.5", f.Service.currRedNum);
        Assert.Equal("balance：$0.5", f.Service.allRedNum);

        // A late duplicate reply refreshes the balance and shows nothing new.
        f.Service.CloseRedEnvelope();
        f.Gain(50, 100);
        Assert.False(f.Service.IsHaveOpenShown, name);
        Assert.Equal("$1", f.Service.cashNum);
    }

    [Fact]
    public void The_close_action_runs_once()
    {
        using var f = new RedPacketFixture();
        f.Info(exist: true);
        var runs = 0;
        f.Service.CloseRedEnvelopeAction = () => runs++;
        f.Service.ShowWaitOpen(true);
        f.Service.CloseRedEnvelope();
        f.Service.CloseRedEnvelope();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Review mode is recognised by the configured NextVersion being equal to the installed
    /// version, which AppInfoWith arranges here.
    /// </summary>
    [Fact]
    public void In_review_mode_the_facade_starts_nothing_and_checks_nothing()
    {
        using var f = new RedPacketFixture(init: false);
        ConfigManager.AppInfoConfig = AppInfoWith(20, review: true);
        RedPacket.Init();
        RedPacket.CheckRedPackage();
        Assert.False(f.Service.IsStarted);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void The_first_packet_opens_free_and_the_second_needs_a_video()
    {
        using var f = new RedPacketFixture(init: false);
        f.Service.Init(new RedPacketListenerCustom(), 30, 5);
        var model = MainLogicModel.Instance!;
        model.Role.FirstRedPackageIsGet = false;
        f.Info(exist: true);
        f.Service.WaitOpenHandler();
        Assert.Equal(1, f.Count(CGRedPackGain.Path));
        // Set when the claim is made, before its reply, so the free packet cannot be claimed
        // twice.
        Assert.True(model.Role.FirstRedPackageIsGet);
        f.Gain();

        f.Offer();
        f.Service.WaitOpenHandler(); // no video is ready: only a load is asked for
        Assert.Equal(1, f.Count(CGRedPackGain.Path));
    }

    /// <summary>
    /// Builds the configuration through the JSON mapping, with one entry under the test package's
    /// id. "9.9.9" only has to differ from the installed version, which keeps review mode off.
    /// </summary>
    private static AppInfoConfig AppInfoWith(int redTime, bool review = false)
    {
        var next = review ? com.brenmoor.Common.Version.GetAndroidAppVersion() : "9.9.9";
        var json = "{\"_appMap\":[{\"BundleID\":\"" + ServiceScope.Package + "\",\"RedTime\":" + redTime + ",\"NextVersion\":\"" + next + "\"}]}";
        return Tarnwick.Engine.Json.JsonFieldMapping.FromJson<AppInfoConfig>(json)!;
    }
}
