/*
 * Feeds JSON callback strings to the Android and iOS callback handlers and checks what lands in
 * shared state: the login model, the current platform id, the language and the calls that reach
 * the Java host. That state is process-wide, so the tests that touch it open a ServiceScope first,
 * which resets it, binds a recording host and puts things back on dispose. Two later tests swap in
 * a DesktopJavaHost, whose answers wait in a queue until the engine steps. The iOS login check
 * runs as a routine against a local listener, with StepUntil driving frames and network.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK;
using com.brenmoor.SDK.IOS;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Platform.Native;
using Xunit;
using SdkPlatform = com.brenmoor.SDK.Platform;

namespace Tarnwick.Game.Tests.Services;

public sealed class SdkCallbackTests
{
    [Fact]
    public void An_initsdk_with_an_empty_platform_changes_nothing_and_a_known_key_sets_the_channel()
    {
        using var scope = new ServiceScope();
        // Starting from a real channel makes the first check meaningful: if the empty platform
        // overwrote the id, OPPO would be lost.
        AllSDKManager.PlatformId = SdkPlatform.OPPO;

        AllSDKCallBack.Handle("{\"action\":\"initsdk\",\"result\":true,\"platform\":\"\"}");
        Assert.Equal(SdkPlatform.OPPO, AllSDKManager.PlatformId);

        AllSDKCallBack.Handle("{\"action\":\"initsdk\",\"result\":true,\"platform\":\"vivo\"}");
        Assert.Equal(SdkPlatform.VIVO, AllSDKManager.PlatformId);
    }

    /// <summary>
    /// Matching is case-sensitive, so "yyb" gives YYB but "YYB" gives NONE. A null key is accepted
    /// and also gives NONE instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("yyb", SdkPlatform.YYB)]
    [InlineData("quick", SdkPlatform.QUICK)]
    [InlineData("tolvaren", SdkPlatform.TOLVAREN)]
    [InlineData("YYB", SdkPlatform.NONE)]
    [InlineData("steam", SdkPlatform.NONE)]
    [InlineData(null, SdkPlatform.NONE)]
    public void Platform_keys_map_exactly_and_unknown_ones_give_none(string? key, SdkPlatform expected)
    {
        Assert.Equal(expected, AllSDKCallBack.GetPlatformId(key));
    }

    [Fact]
    public void A_login_sets_the_account_and_a_failed_or_unreadable_callback_keeps_the_last_good_record()
    {
        using var scope = new ServiceScope();
        // A password is planted so that the "" expected at the end can only come from the
        // successful login clearing it.
        LoginModel.Instance!.Password = "typed";

        AllSDKCallBack.Handle("{\"action\":\"login\",\"result\":true,\"userId\":\"u-9\",\"platform\":\"mi\",\"token\":\"tok\"}");
        // Keeping the reference lets Assert.Same show that neither the failed login nor the
        // unparsable text replaced the record, not even with an equal copy.
        var good = LoginModel.Instance.SDKData;
        AllSDKCallBack.Handle("{\"action\":\"login\",\"result\":false,\"userId\":\"intruder\"}");
        AllSDKCallBack.Handle("not json at all");

        Assert.Same(good, LoginModel.Instance.SDKData);
        // One tuple covers the whole outcome: the id stays "u-9" rather than "intruder", "mi" has
        // become MI, and haveLogin is still true after the failed login.
        Assert.Equal(("u-9", "", SdkPlatform.MI, true),
            (LoginModel.Instance.AccountId, LoginModel.Instance.Password, AllSDKManager.PlatformId, AllSDKManager.haveLogin));
    }

    [Fact]
    public void Callback_lines_show_the_action_and_result_never_typed_text_tokens_or_payment_fields()
    {
        using var scope = new ServiceScope();
        using var log = new LogCapture();

        AllSDKCallBack.Handle("{\"action\":\"keyboard\",\"result\":true,\"text\":\"my-secret-name\"}");
        AllSDKCallBack.Handle("{\"action\":\"login\",\"result\":false,\"token\":\"tok-123\",\"paykey\":\"pk-1\",\"pfkey\":\"pf-1\"}");
        AllSDKCallBack.Handle("{\"action\":\"IAPNotification\",\"result\":true,\"orderId\":\"ord-5\",\"amt\":\"99\"}");

        var lines = string.Join("\n", log.Lines.Select(l => l.Message));
        foreach (var secret in new[] { "my-secret-name", "tok-123", "pk-1", "pf-1", "ord-5" })
        {
            Assert.DoesNotContain(secret, lines);
        }

        // These two checks keep the absence checks above from passing on an empty log. The result
        // appears as a C# bool, "True", not as JSON's "true".
        Assert.Contains("action=keyboard result=True", lines);
        Assert.Contains("action=login result=False", lines);
    }

    [Fact]
    public void Keyboard_text_reaches_the_waiting_field()
    {
        using var scope = new ServiceScope();
        var field = new GameObject("field").AddComponent<Tarnwick.Engine.UI.InputField>();
        // The field has to be registered before the callback arrives, because the JSON carries
        // only the text and nothing that says which field it belongs to.
        AllSDKManager.ShowKeyboard(field, "");

        AllSDKCallBack.Handle("{\"action\":\"keyboard\",\"result\":true,\"text\":\"Ana\"}");

        Assert.Equal("Ana", field.Value);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(25, 1)]
    public void An_interactive_ad_reward_is_reported_only_for_gold_above_zero(int gold, int reports)
    {
        using var scope = new ServiceScope();

        AllSDKCallBack.Handle("{\"action\":\"tuiaReward\",\"result\":true,\"gold\":" + gold + "}");

        // The count looks at both the command and the exact text "key":"reward", so other host
        // calls don't disturb it. Gold of 0 or -3 gives 0 matches, 25 gives one.
        Assert.Equal(reports, scope.Java.Commands.Count(c => c.Command == "tdReport" && c.Argument.Contains("\"key\":\"reward\"")));
    }

    /// <summary>
    /// The first three codes have a language of their own; "de" has none here and ends in English.
    /// </summary>
    [Theory]
    [InlineData("es", LanguageType.XiBanYa)]
    [InlineData("in", LanguageType.YinNi)]
    [InlineData("pt", LanguageType.BaXi)]
    [InlineData("de", LanguageType.English)]
    public void The_app_version_callback_switches_the_language(string code, LanguageType expected)
    {
        using var scope = new ServiceScope();
        // The language is static, so it is saved here and put back in the finally block; otherwise
        // a failed assertion would leave later tests running in another language.
        var before = LanguageManager.LanguageType;
        try
        {
            AllSDKCallBack.Handle("{\"action\":\"appVersion\",\"result\":true,\"version\":\"1.0.0\",\"language\":\"" + code + "\"}");
            Assert.Equal(expected, LanguageManager.LanguageType);
        }
        finally
        {
            LanguageManager.SwitchLanguage(before);
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    public void Rotate_asks_the_host_for_portrait_only_with_1(string rotate, bool portrait)
    {
        using var scope = new ServiceScope();

        AllSDKCallBack.Handle("{\"action\":\"rotate\",\"result\":true,\"rotate\":\"" + rotate + "\"}");

        // Assert.Single both demands exactly one orientation call and returns it, so its argument
        // can be read. Only "1" passes true; "2" is treated like "0".
        var call = Assert.Single(scope.Java.Calls, c => c.Method == AllSDKCallBack.OrientationMethod);
        Assert.Equal(portrait, call.Args[0]);
    }

    [Fact]
    public void The_ios_twin_keeps_its_own_channel_and_stays_out_of_debug()
    {
        using var scope = new ServiceScope();

        // Both callbacks name a platform, yet the iOS channel stays at IOSAPPSTORE and the Android
        // id stays at NONE. The login model is shared, so the account id still arrives there.
        AllIOSSDKCallBack.OnSDKCallBack("{\"action\":\"login\",\"result\":true,\"userId\":\"i-1\",\"platform\":\"quick\"}");
        AllIOSSDKCallBack.OnSDKCallBack("{\"action\":\"init\",\"result\":true,\"platform\":\"other\"}");

        Assert.Equal(IOSPlatform.IOSAPPSTORE, AllIOSSDKManager.PlatformId);
        Assert.True(AllIOSSDKManager.haveLogin);
        Assert.Equal("i-1", LoginModel.Instance!.AccountId);
        Assert.False(AllIOSSDKManager.IsDebug);
        Assert.Equal(SdkPlatform.NONE, AllSDKManager.PlatformId);
    }

    /// <summary>
    /// A non-empty setting wins over the locale: "vi" with "es_ES.UTF-8" gives "vi". Otherwise the
    /// language part of the locale counts, and "C", "POSIX" or an empty locale gives "en". From
    /// either source "id" becomes "in", the code the language callback understands: "id_ID.UTF-8"
    /// goes to "id" and then "in".
    /// </summary>
    [Theory]
    [InlineData("", "es_ES.UTF-8", "es")]
    [InlineData("", "es-ES", "es")]
    [InlineData("", "id_ID.UTF-8", "in")]
    [InlineData("", "id-ID", "in")]
    [InlineData("", "C", "en")]
    [InlineData("", "POSIX", "en")]
    [InlineData("", "", "en")]
    [InlineData("vi", "es_ES.UTF-8", "vi")]
    [InlineData("id", "C", "in")]
    public void The_desktop_sdk_reports_the_setting_else_the_system_language(string setting, string locale, string code)
    {
        Assert.Equal(code, ChannelSdkStandIn.LanguageCode(setting, locale));
    }

    [Fact]
    public void The_desktop_sdk_answers_initSDK_a_frame_later_on_the_callback_object_never_inside_the_call()
    {
        using var scope = new ServiceScope();
        var desktop = new DesktopJavaHost { VersionName = () => "3.4.5" };
        desktop.ChannelSdk.LanguageSetting = () => "es";
        scope.UseJavaHost(desktop);
        var before = LanguageManager.LanguageType;
        // The callback object must exist before the frames are stepped, since the queued answers
        // are delivered to it.
        AllSDKCallBack.Create();
        try
        {
            AllSDKManager.InitAndroid();
            // Still null with two answers pending, which shows that InitAndroid only queued them
            // and ran no handler inside the call.
            Assert.Null(LoginModel.Instance!.SDKData);
            Assert.Equal(2, desktop.ChannelSdk.PendingCallbacks);

            scope.Host.Step(2);

            Assert.Equal(0, desktop.ChannelSdk.PendingCallbacks);
            // SDKData holds the latest accepted callback, so the appVersion answer has to be
            // handled last of the two.
            Assert.Equal(("appVersion", "3.4.5", "es"),
                (LoginModel.Instance.SDKData!.action, LoginModel.Instance.SDKData.version, LoginModel.Instance.SDKData.language));
            Assert.Equal(LanguageType.XiBanYa, LanguageManager.LanguageType);
            Assert.Equal(new SdkCall(DesktopJavaHost.EngineSdkClass, "initSDK", "{\"FValue\":\"123456\"}"), Assert.Single(desktop.ChannelSdk.Calls));
        }
        finally
        {
            LanguageManager.SwitchLanguage(before);
        }
    }

    [Fact]
    public void The_desktop_sdk_records_every_command_and_answers_the_empty_text()
    {
        using var scope = new ServiceScope();
        var desktop = new DesktopJavaHost();
        scope.UseJavaHost(desktop);

        AllSDKManager.Login("true", "0");
        AllSDKManager.Vibrate();
        AllSDKCallBack.Handle("{\"action\":\"rotate\",\"result\":true,\"rotate\":\"0\"}");

        // The list is compared in call order. The rotate value "0" reaches the host as false, and
        // the desktop SDK records it as "landscape".
        Assert.Equal(
            [
                new SdkCall(DesktopJavaHost.AllInOneSdkClass, "login", "{\"autologin\":\"true\",\"yybtype\":\"0\"}"),
                new SdkCall(DesktopJavaHost.EngineSdkClass, "vibrate", "{\"uid\":\"vibrate\"}"),
                new SdkCall(DesktopJavaHost.EngineSdkClass, "setOrientation", "landscape"),
            ],
            desktop.ChannelSdk.Calls);
        // Unlike initSDK, which queues two answers, these commands queue none.
        Assert.Equal(0, desktop.ChannelSdk.PendingCallbacks);
    }

    /// <summary>
    /// The reply is split at colons: the first part must be "ok" and the fourth is the account.
    /// "ok:1:chan-7" has only three parts, so the account stays null.
    /// </summary>
    [Theory]
    [InlineData("ok:1:chan-7:user-7:tok-secret", "user-7")]
    [InlineData("ok:1:chan-7", null)]
    [InlineData("no:1:chan-7:user-7:tok-secret", null)]
    public void The_ios_login_check_runs_as_a_routine_and_never_logs_the_token(string reply, string? account)
    {
        using var scope = new ServiceScope();
        using var listener = new RawListener(_ => RawListener.Response(200, reply));
        // The static start needs an entrance object to run the routine on, so this is set first;
        // the scope clears it on dispose.
        ContextEntranceUtils.EntranceRoot = new GameObject("entrance").AddComponent<EntranceProbe>();
        using var log = new LogCapture();
        var check = new IOSCallBack { _loginVerifyURL = listener.Url("stellbrak//login") };

        var routine = ContextEntranceUtils.StaticStartRoutine(check.loginVerify("pid-1", "tok-secret", "uid-1"))!;
        // Still running straight after the start, so the check waits for its reply across frames
        // instead of blocking the caller.
        Assert.True(routine.IsRunning);
        Assert.True(scope.StepUntil(() => routine.IsDone));

        Assert.Equal(account, LoginModel.Instance!.AccountId);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("tok-secret"));
        var (head, _) = RawListener.Split(Assert.Single(listener.Requests));
        // The token does travel in the query while the log must not hold it. The match stops at
        // "timestamp=" because the value changes with each run.
        Assert.Contains("?platform=quicksdk&token=tok-secret&pid=pid-1&f=0&timestamp=", head);
    }

    [Fact]
    public void Declining_the_retry_leaves_through_the_host()
    {
        using var scope = new ServiceScope();

        ChannelSDKInterfaceGlobal.Exit();

        Assert.Single(scope.Java.Calls, c => c.Method == "exit");
    }
}
