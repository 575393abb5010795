/*
 * Tests the reports to the publisher's server: how replies are read, which fields each form
 * carries and in what order, how the login report is signed, and how start-up waits for the data
 * request. The parsing and form tests call static methods with fixed ReportValues. The two routine
 * tests run the real request against a RawListener, with an EntranceProbe as the component that
 * carries the routine, and watch LoginModel for the address.
 */
using System.Security.Cryptography;
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.SDK;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

public sealed class PublisherReportTests
{
    private static readonly ReportValues Values = new("1700000000", "f9", "12", "3", "1.2.3.4", "1.0.0", "android", "pixel", "14", "udid");

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Keys(List<KeyValuePair<string, string>> form) => string.Join(",", form.Select(p => p.Key));

    /// <summary>
    /// The reply is split at colons and its first part compared without regard to case. The second
    /// part is the address, and further parts are ignored; "OK" alone has one part and gives null.
    /// </summary>
    [Theory]
    [InlineData("OK:1.2.3.4", "1.2.3.4")]
    [InlineData("ok:5.6.7.8", "5.6.7.8")]
    [InlineData("Ok:9.9.9.9:extra", "9.9.9.9")]
    [InlineData("OK", null)]
    [InlineData("", null)]
    [InlineData("NO:x", null)]
    public void The_data_reply_gives_the_address_only_when_it_begins_with_OK_and_has_two_parts(string body, string? address)
    {
        Assert.Equal(address, ChannelSDKInterfaceGlobal.ReadDataReply(body)?[1]);
    }

    /// <summary>
    /// "OK:1:user" has three parts and is refused although it begins with OK. The log is checked in
    /// the refused cases too, since a message about a bad reply could quote it.
    /// </summary>
    [Theory]
    [InlineData("OK:1:user", false)]
    [InlineData("OK:1:user:pw", true)]
    [InlineData("NO:1:user:pw", false)]
    public void The_registration_needs_four_parts_and_never_logs_the_credentials(string body, bool accepted)
    {
        using var log = new LogCapture();

        var parts = ChannelSDKInterfaceGlobal.ReadRegistrationReply(body);

        Assert.Equal(accepted, parts != null);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("user") || l.Message.Contains("pw"));
    }

    /// <summary>
    /// The position of f differs: last in the data request, second in the start and registration
    /// reports, and absent from the login report.
    /// </summary>
    [Fact]
    public void The_forms_carry_their_fields_in_the_servers_order()
    {
        Assert.Equal("timestamp,gameid,ip,type,f", Keys(ChannelSDKInterfaceGlobal.DataRequestForm(Values)));
        Assert.Equal("timestamp,f,gameid,device,devicetype,deviceversion,deviceudid,ip,appversion",
            Keys(ChannelSDKInterfaceGlobal.StartReportForm(Values)));
        Assert.Equal("timestamp,f,thirdaccount,backinfo,ip,appversion,gameid,device,devicetype,deviceversion,deviceudid",
            Keys(ChannelSDKInterfaceGlobal.RegistrationForm(Values, "100001")));
        Assert.Equal("timestamp,gameid,serverid,username,password,logintype,device,devicetype,deviceversion,deviceudid,ip,appversion,sign",
            Keys(ChannelSDKInterfaceGlobal.LoginReportForm(Values, "u", "p", "k")));
        Assert.Equal("127.0.0.1", ChannelSDKInterfaceGlobal.DataRequestForm(Values).Single(p => p.Key == "ip").Value);
    }

    [Fact]
    public void Without_f_and_device_those_fields_are_left_out()
    {
        var bare = Values with { F = null, Device = "" };

        Assert.Equal("timestamp,gameid,ip,type", Keys(ChannelSDKInterfaceGlobal.DataRequestForm(bare)));
        // The comma added at the end lets the search find device in last place too, while
        // devicetype and deviceversion do not match it.
        Assert.DoesNotContain("device,", Keys(ChannelSDKInterfaceGlobal.StartReportForm(bare)) + ",");
        Assert.StartsWith("timestamp,gameid,", Keys(ChannelSDKInterfaceGlobal.StartReportForm(bare)));
    }

    /// <summary>
    /// The value is looked up by the scope's package in the app information, and " f7 " comes back
    /// trimmed. A package with no entry gives null, and the forms then leave the field out.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("com.unknown", null)]
    [InlineData(ServiceScope.Package, "f7")]
    public void The_f_value_is_sent_only_for_a_package_with_an_app_information_entry(string package, string? f)
    {
        using var scope = new ServiceScope(package);
        ConfigManager.AppInfoConfig = Config.AppEnvironment.AppInfo("{\"_appMap\":[{\"BundleID\":\"" + ServiceScope.Package + "\",\"FValue\":\" f7 \"}]}");

        Assert.Equal(f, ReportValues.FValue());
    }

    [Fact]
    public void The_login_report_is_signed_over_its_fields_and_the_key()
    {
        var form = ChannelSDKInterfaceGlobal.LoginReportForm(Values, "tw100001", "pw", "the-key");

        // The signed text is joined without separators in an order of its own, with the key last.
        // The app version and the device fields are in the form but not under the signature.
        Assert.Equal(Md5("1700000000" + "tw100001" + "1.2.3.4" + "12" + "3" + "pw" + "1" + "the-key"), form.Single(p => p.Key == "sign").Value);
    }

    [Fact]
    public void The_data_request_stores_the_address_the_server_reports()
    {
        using var scope = new ServiceScope();
        using var listener = new RawListener(_ => RawListener.Response(200, "OK:198.51.100.7"));
        GameSettings.Current.AccountServerBaseUrl = listener.Url("");
        // StaticStartRoutine runs on this component, so it must be set before the routine starts.
        ContextEntranceUtils.EntranceRoot = new GameObject("entrance").AddComponent<EntranceProbe>();

        ContextEntranceUtils.StaticStartRoutine(ChannelSDKInterfaceGlobal.OrvaneGetData());

        Assert.True(scope.StepUntil(() => LoginModel.Instance!.ip.Length > 0));
        Assert.Equal("198.51.100.7", LoginModel.Instance!.ip);
        var (head, body) = RawListener.Split(Assert.Single(listener.Requests));
        Assert.StartsWith("POST /client.getdata.php ", head);
        // The form ends at type, with no f field, because this scope has no f value to send.
        Assert.Matches("^timestamp=[0-9]+&gameid=[0-9]+&ip=127.0.0.1&type=ip$", Encoding.UTF8.GetString(body));
    }

    [Fact]
    public void With_a_silent_publisher_start_up_goes_on_after_five_seconds_and_a_late_reply_still_counts()
    {
        using var scope = new ServiceScope();
        using var listener = new RawListener(_ => RawListener.Response(200, "OK:203.0.113.9"));
        // A closed gate lets the listener record the request but holds back the reply, so the
        // server looks silent until the gate is set.
        listener.Gate.Reset();
        GameSettings.Current.AccountServerBaseUrl = listener.Url("");
        ContextEntranceUtils.EntranceRoot = new GameObject("entrance").AddComponent<EntranceProbe>();
        using var log = new LogCapture();

        // AtMost limits how long start-up waits, not the request itself. At 4.5 seconds the wait
        // still runs, at 5.1 it is over with no address stored, and the request goes on in the
        // background.
        var wait = ContextEntranceUtils.StaticStartRoutine(
            StartupWaits.AtMost(new PublisherStartupRequest().RequestData(), GameStartCommand.PublisherWaitSeconds))!;
        Assert.True(scope.StepUntil(() => listener.Requests.Count == 1));
        scope.Host.Step(4.5);
        Assert.True(wait.IsRunning);

        scope.Host.Step(0.6);
        // One more step gives the routine the turn in which it finishes.
        scope.Host.Step();
        Assert.True(wait.IsDone);
        Assert.Equal("", LoginModel.Instance!.ip);

        // The reply now arrives after the wait has ended, and its address is still stored.
        listener.Gate.Set();
        Assert.True(scope.StepUntil(() => LoginModel.Instance.ip.Length > 0));
        Assert.Equal("203.0.113.9", LoginModel.Instance.ip);
    }
}

/// <summary>A bare component to run routines on.</summary>
public sealed class EntranceProbe : Behaviour
{
}
