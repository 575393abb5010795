/*
 * Runs the login model's notice download against a peer that serves or withholds the notice file,
 * and against a closed or empty address, and checks the flag it leaves. Each test sets the static
 * base address, then calls Probe, which starts the routine and waits on the headless host until it
 * ends. Address, flag and entrance root are reached through statics, so Dispose resets them for
 * the next test.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

[Collection(StartupCollection.Name)]
public sealed class NoticeProbeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        PathUtils.NoticeServerBaseUrl = "";
        LoginModel.Instance!.IsGuangBoShow = false;
        _host.Dispose();
        ContextEntranceUtils.EntranceRoot = null;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task The_probe_records_whether_the_notice_file_answered(bool missing, bool shown)
    {
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { NoticeMissing = missing });
        PathUtils.NoticeServerBaseUrl = peer.BaseAddress.ToString().TrimEnd('/') + Tarnwick.PeerServer.Protocols.NoticeProtocol.Folder;

        Assert.Equal(shown, Probe());
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("")]
    public void A_refused_or_missing_address_leaves_the_notices_hidden(string kind)
    {
        PathUtils.NoticeServerBaseUrl = kind == "refused" ? "http://127.0.0.1:" + Driving.ClosedPort() + "/notice" : "";
        Assert.False(Probe());
    }

    private bool Probe()
    {
        var login = LoginModel.Instance!;
        // Cleared first, so a true result must come from this run.
        login.IsGuangBoShow = false;
        var host = new GameObject("probe").AddComponent<ProbeHost>();
        ContextEntranceUtils.EntranceRoot = host;
        var routine = ContextEntranceUtils.StaticStartRoutine(login.DownloadGuangBo());
        // A null routine counts as finished, so the wait cannot hang on it.
        Driving.Until(_host, () => routine is null or { IsDone: true }, "the notice probe");
        return login.IsGuangBoShow;
    }

    private sealed class ProbeHost : Behaviour
    {
    }
}
