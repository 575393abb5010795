/*
 * Tests the bridge from the game to the host's Java side. Calls on AllSDKManager become a class
 * name, a command and a JSON text, which the ServiceScope's Java host records for the asserts. The
 * other tests follow InitSDK, which registers the player, starts the ads and decides on debug
 * mode, and check what reaches the log. The manager keeps static state, so a test that needs a
 * second full start calls ResetForTests in between.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

public sealed class SdkBridgeTests
{
    private const string Publisher = AllSDKManager.EngineSdkClassName;
    private const string AllInOne = AllSDKManager.AllInOneClassName;

    /// <summary>
    /// The expected texts are compared character by character, so the spaces after some commas
    /// belong to the contract, and so do command names that differ from their method's name. The
    /// charge and role rows give each field a distinct value, which makes swapped arguments
    /// visible.
    /// </summary>
    public static TheoryData<string, Action, string, string> Builders => new()
    {
        { "register", () => AllSDKManager.Register("100001"), "Register", "{\"uid\":\"100001\"}" },
        { "vibrate", AllSDKManager.Vibrate, "vibrate", "{\"uid\":\"vibrate\"}" },
        { "keyboard", () => AllSDKManager.ShowKeyboard(null, "Ann"), "keyboard", "{\"text\":\"Ann\"}" },
        { "tuia", () => AllSDKManager.showTuiaAD("f1"), "showTuiqAD", "{\"key\":\"f1\",\"id\":\"\"}" },
        { "tuoke", () => AllSDKManager.showTuoKeAD("k", "v"), "showTuoKeAD", "{\"key\":\"k\",\"id\":\"\",\"value\":\"v\"}" },
        { "report", () => AllSDKManager.RewardReport("rewardSuccess", "PropButton"), "tdReport",
            "{\"id\":\"RewardVideo\", \"label\":\"激励视频\", \"key\":\"rewardSuccess\", \"value\":\"PropButton\"}" },
        { "login", () => AllSDKManager.Login("true", "0"), "login", "{\"autologin\":\"true\",\"yybtype\":\"0\"}" },
        { "logout", AllSDKManager.Logout, "logout", "{}" },
        { "function", () => AllSDKManager.IsFunctionSupported("share"), "isFunctionSupported", "{\"functionName\":\"share\"}" },
        { "track", () => AllSDKManager.SendTrackEvent("go"), "sendTrackEvent", "{\"eventName\":\"go\"}" },
        { "query", AllSDKManager.GetOpenUDID, "getOpenUDID", "{}" },
        { "charge", () => AllSDKManager.Charge("o", "p", "z", "r", "1", "c", "i", "n", "2", "3", "4", "g", "zn", "5"), "charge",
            "{\"orderID\":\"o\",\"productName\":\"p\", \"zoneId\":\"z\", \"roleId\":\"r\", \"productPrice\":\"1\", \"callbackInfo\":\"c\", " +
            "\"productId\":\"i\", \"roleName\":\"n\", \"roleLevel\":\"2\", \"coinBalance\":\"3\", \"userVipLevel\":\"4\", \"userGang\":\"g\", " +
            "\"zoneName\":\"zn\", \"count\":\"5\"}" },
        { "role", () => AllSDKManager.SetRoleData("1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13"), "setRoleData",
            "{\"roleId\":\"1\",\"roleName\":\"2\",\"roleLevel\":\"3\",\"zoneId\":\"4\",\"zoneName\":\"5\",\"userGang\":\"6\",\"userBalances\":\"7\"," +
            "\"userVipLevel\":\"8\",\"roleCreateTime\":\"9\",\"roleLevelMTime\":\"10\",\"userGangId\":\"11\",\"rolePower\":\"12\",\"isCreate\":\"13\"}" },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Each_command_sends_its_method_and_argument_text(string name, Action send, string method, string argument)
    {
        using var scope = new ServiceScope();

        send();

        // Searches by name because a call may record other commands as well; First throws if the
        // expected one was not sent.
        var command = scope.Java.Commands.First(c => c.Command == method);
        Assert.True(argument == command.Argument, name + ": " + command.Argument);
    }

    /// <summary>
    /// Quotes, backslashes, newlines and control characters would break the text out of its JSON
    /// string, so they are escaped. Chinese characters pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", "{\"text\":\"say \\\"hi\\\"\"}")]
    [InlineData("back\\slash", "{\"text\":\"back\\\\slash\"}")]
    [InlineData("two\nlines", "{\"text\":\"two\\nlines\"}")]
    [InlineData("ctl\u0001", "{\"text\":\"ctl\\u0001\"}")]
    [InlineData("激励视频", "{\"text\":\"激励视频\"}")]
    public void Values_are_json_escaped_so_the_argument_stays_one_object(string value, string expected)
    {
        using var scope = new ServiceScope();

        AllSDKManager.ShowKeyboard(null, value);

        var argument = scope.Java.Commands.Single().Argument;
        Assert.Equal(expected, argument);
        // Parsing the argument back proves that the escaping loses nothing, beyond matching the
        // expected text.
        using var parsed = System.Text.Json.JsonDocument.Parse(argument);
        Assert.Equal(value, parsed.RootElement.GetProperty("text").GetString());
    }

    /// <summary>
    /// RewardReport is the switching command here. Logout comes after it only to show that the
    /// change lasts: by itself it does not say which class it goes to.
    /// </summary>
    [Fact]
    public void Commands_go_to_the_all_in_one_class_until_a_switching_command_moves_them_for_good()
    {
        using var scope = new ServiceScope();

        AllSDKManager.Login("false", "0");
        AllSDKManager.GetPlatform();
        AllSDKManager.RewardReport("rewardSuccess", "turntable");
        AllSDKManager.Logout();

        Assert.Equal(
            [(AllInOne, "login"), (AllInOne, "getPlatform"), (Publisher, "tdReport"), (Publisher, "logout")],
            scope.Java.Commands.Select(c => (c.ClassName, c.Command)).ToArray());
    }

    /// <summary>
    /// The host throws on each command, and the test passes only if neither call lets the exception
    /// out. Vibrate must leave exactly one line naming the method.
    /// </summary>
    [Fact]
    public void A_failing_host_is_logged_and_the_game_goes_on()
    {
        using var scope = new ServiceScope();
        scope.Java.Throw = true;
        using var log = new LogCapture();

        AllSDKManager.Vibrate();
        AllSDKManager.InitAndroid();

        Assert.Single(log.Lines, l => l.Message.Contains("SDK method vibrate"));
    }

    /// <summary>
    /// Keyboard and charge commands are logged by name without their argument, while the
    /// registration's argument does appear. The log therefore still shows which command ran.
    /// </summary>
    [Fact]
    public void Typed_text_and_payment_fields_never_reach_the_log()
    {
        using var scope = new ServiceScope();
        using var log = new LogCapture();

        AllSDKManager.ShowKeyboard(null, "secret-typing");
        AllSDKManager.Charge("order-77", "gems", "z", "r", "9.99", "cb-secret", "p", "n", "1", "0", "0", "g", "zn", "1");
        AllSDKManager.Register("100001");

        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret") || l.Message.Contains("order-77"));
        Assert.Contains(log.Lines, l => l.Message.Contains("Call SDK keyboard"));
        Assert.Contains(log.Lines, l => l.Message.Contains("{\"uid\":\"100001\"}"));
    }

    /// <summary>
    /// The first two calls come before there is a player id, so they set up the login data but
    /// neither register nor start the ads. The id arrives through TakeInfoReply, and by the end of
    /// the third call there is one registration in all.
    /// </summary>
    [Fact]
    public void InitSDK_runs_once_registers_when_the_player_id_arrives_and_then_starts_the_ads()
    {
        using var scope = new ServiceScope();
        Context.CrossContextBinderOf(EngineCore.Current).Bind<IAdMediationSdk>().ToValue(new Ads.FakeAdSdk());

        AllSDKManager.InitSDK();
        AllSDKManager.InitSDK();
        Assert.NotNull(LoginModel.Instance!.SDKData);
        Assert.DoesNotContain(scope.Java.Commands, c => c.Command == "Register");
        Assert.Null(IdiomSDKManager.Manager);

        RedPacketPlayer.TakeInfoReply(new GCRedPackInfo { id = "100001" });
        AllSDKManager.InitSDK();

        var register = Assert.Single(scope.Java.Commands, c => c.Command == "Register");
        Assert.Equal((Publisher, "{\"uid\":\"100001\"}"), (register.ClassName, register.Argument));
        Assert.NotNull(IdiomSDKManager.Manager);
        // Three InitSDK calls reach the social SDK once, so that part of the start does not wait
        // for the player id and is not repeated.
        Assert.Single(scope.Java.Calls, c => c.ClassName == AllSDKManager.SocialSdkClassName);
    }

    /// <summary>
    /// Nothing is bound for IAdMediationSdk, so the ads cannot start. This must not stop the
    /// registration, and the log states the reason.
    /// </summary>
    [Fact]
    public void Without_an_ad_sdk_InitSDK_still_registers_and_the_ads_stay_off()
    {
        using var scope = new ServiceScope();
        RedPacketPlayer.TakeInfoReply(new GCRedPackInfo { id = "7" });
        using var log = new LogCapture();

        AllSDKManager.InitSDK();

        Assert.Single(scope.Java.Commands, c => c.Command == "Register");
        Assert.Null(IdiomSDKManager.Manager);
        Assert.Contains(log.Lines, l => l.Message.Contains("no ad-mediation SDK is bound"));
    }

    /// <summary>
    /// Only the first row meets all three conditions. The second has another version and the third
    /// the regular package, so both stay false even with a debug host.
    /// </summary>
    [Theory]
    [InlineData("com.other.tarnwick", "installed", true)]
    [InlineData("com.other.tarnwick", "0.0.1", false)]
    [InlineData(ServiceScope.Package, "installed", false)]
    public void A_debug_install_needs_the_debug_version_a_debug_build_and_another_package(string package, string debugVersion, bool debug)
    {
        using var scope = new ServiceScope(package);
        // Attribute arguments must be constants, so "installed" is a marker that is replaced here
        // by the version read at run time.
        if (debugVersion == "installed")
        {
            debugVersion = com.brenmoor.Common.Version.GetAndroidAppVersion();
        }

        ConfigManager.AppInfoConfig = Config.AppEnvironment.AppInfo(
            "{\"_appMap\":[{\"BundleID\":\"" + package + "\",\"DebugVersion\":\"" + debugVersion + "\"}]}");
        var desktop = new Tarnwick.Platform.Native.DesktopJavaHost { IsDebug = false };

        scope.UseJavaHost(desktop);
        AllSDKManager.InitSDK();
        Assert.False(AllSDKManager.IsDebug);

        // InitSDK does its work once, so without this reset the second call would keep the result
        // found with the non-debug host.
        AllSDKManager.ResetForTests();
        desktop.IsDebug = true;
        AllSDKManager.InitSDK();
        Assert.Equal(debug, AllSDKManager.IsDebug);
    }
}
