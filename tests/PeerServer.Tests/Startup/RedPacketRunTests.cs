/*
 * Plays the red-packet service through one full run against the peer: information, offer, gain,
 * cash-out and record. Each request is followed by a wait that steps the headless host until the
 * service's own flag shows that the reply was handled, and the next stage relies on that state.
 * Client and peer share one sign key. The constructor swaps in its own preferences store and
 * settings, and Dispose puts the earlier settings and app information back.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Storage;
using Tarnwick.PeerServer.Tests.Protocols;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

/// <summary>The red-packet service against the peer server: a player's whole road from the first packet to the cash-out record.</summary>
[Collection(StartupCollection.Name)]
public sealed class RedPacketRunTests : IDisposable
{
    private const string Key = "RunTestSignKey";

    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-redpacket-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly GameSettings _settingsBefore = GameSettings.Current;
    private readonly AppInfoConfig _appInfoBefore = ConfigManager.AppInfoConfig;

    public RedPacketRunTests()
    {
        PlayerPrefsSystem.Store = new KeyValueStore(_dir, "prefs");
        GameSettings.Current = new GameSettings { RedPacketSignKey = Key };
        RedPacket.ResetForTests();
        RedPacketPlayer.Reset();
    }

    public void Dispose()
    {
        // The loop has no body because the call itself takes a message off the buffer; it runs
        // until null so that no reply is left for a later test.
        while (NetworkManager.GetBufferedMessage() != null)
        {
        }

        RedPacket.ResetForTests();
        RedPacketPlayer.Reset();
        _host.Dispose();
        GameSettings.Current = _settingsBefore;
        ConfigManager.AppInfoConfig = _appInfoBefore;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task Info_offer_gain_cash_out_and_record_run_against_the_peer()
    {
        // Amounts are in hundredths: 14,950 shows as $149.5, the packet of 50 brings it to 15,000
        // or $150, and cashing out 10,000 leaves 5,000 or $50.
        var options = new PeerOptions
        {
            RedPacketSignKey = Key,
            StartingBalance = 14_950,
            PacketAmount = 50,
            Clock = new FixedClock { Now = new DateTimeOffset(_host.Clock.UtcNow) },
        };
        await using var peer = await PeerHost.StartAsync(0, options);
        ConfigManager.AppInfoConfig = new AppInfoConfig { DownloadServerBaseURL = peer.BaseAddress.ToString() };
        using var lines = new Lines();

        var service = new GameObject("RedEnvelope1").AddComponent<RedPacketManager>();
        _host.Step();
        var opens = new OpenAtOnce();
        service.Init(opens, 30, 5);
        Driving.Until(_host, () => RedPacketManager.IsInitSuccess, "the information reply");
        Assert.Equal("$149.5", service.cashNum);
        Assert.Equal("100001", service.playerId);

        _host.Clock.Advance(5);
        service.CheckRedPacket();
        Driving.Until(_host, () => service.isHaveRedCash, "the offer");
        service.ShowWaitOpen(true);
        service.WaitOpenHandler();
        service.WaitOpenHandler(); // a second tap while the gain is out sends nothing
        Driving.Until(_host, () => service.IsHaveOpenShown, "the gain reply");
        Assert.Equal("$0.5", service.currRedNum);
        Assert.Equal("balance：$150", service.allRedNum);

        // 20,000 is more than the balance of 15,000, so the tips open and not the form; 10,000 is
        // covered, so the form opens.
        service.OpenCashTips(20_000);
        Assert.True(service.IsCashTipsShown);
        Assert.False(service.IsFillInfoShown);
        service.CloseCashTips();
        service.OpenCashTips(10_000);
        Assert.True(service.IsFillInfoShown);
        // All three values contain "marker", so the searches at the end would find any of them.
        // The null result means that the input raised no complaint and the request went out.
        Assert.Null(service.OnSubInfoHandle("  Payee-Marker-Name ", "payee-marker-account", "555-0199-marker"));
        Driving.Until(_host, () => service.IsSubInfoShown, "the cash-out reply");
        Assert.Equal("$50", service.cashNum);

        service.CloseInfo();
        service.RequestCashRecord(true);
        Driving.Until(_host, () => service.IsCashRecordShown, "the record");
        Assert.Equal("Amount: $100", service.CashRecordTexts.Amount);
        Assert.False(service.lastCashRecord!.isShenHe);

        // The payee's details must reach neither the log nor any file in the preferences folder;
        // ignoring case also catches a changed spelling.
        Assert.DoesNotContain(lines.All, l => l.Text.Contains("marker", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories),
            f => File.ReadAllText(f).Contains("marker", StringComparison.OrdinalIgnoreCase));
        EngineObject.Destroy(service.GameObject);
        _host.Step();
    }

    /// <summary>
    /// Opens the packet straight from the callback, with no window or advert between, so the test
    /// needs no further input to reach the gain request.
    /// </summary>
    private sealed class OpenAtOnce : RedPacketListener
    {
        public void onOpen() => RedPacketManager.Instance?.OpenRedPacket();

        public void onInitSuccess()
        {
        }
    }
}
