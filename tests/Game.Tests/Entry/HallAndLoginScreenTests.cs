/*
 * Checks the hall screen and the login screen over the shipped UI data. Hall cases prepare the
 * role record through Host, open HallMain, step time and then tap buttons or call the view. Login
 * cases use the nested LoginScreen, which selects a channel, starts the login context and opens
 * the screen, and undoes this when disposed. Results are read from the views, the shared models,
 * the recorded signals and the host's log. Simulated time moves just when a case steps it, so
 * delays are checked by stepping to either side of them.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using com.brenmoor.SDK;
using SdkPlatform = com.brenmoor.SDK.Platform;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.UI;
using Xunit;
using static Tarnwick.Game.Tests.Entry.QuizScreenTests;

namespace Tarnwick.Game.Tests.Entry;

[Collection(UICollection.Name)]
public sealed class HallAndLoginScreenTests
{
    [Fact]
    public void Each_hall_sound_button_flips_its_own_setting_and_shows_only_its_own_mark()
    {
        // Host and Stamina come from QuizScreenTests through the static using; the callback fills
        // the role record before the hall opens.
        using var h = Host(r => Stamina(r, 5));
        h.UI.Open(UIDefine.Name.HallMain);
        h.Seconds(0.2f);
        var view = h.UI.View<HallUIView>(UIDefine.Name.HallMain);
        var system = h.Model.Record!.System;
        Assert.Equal((true, true), (system.IsMusicOn, system.IsSoundEffectOn));
        // The marks are "closed" signs, so they are the inverse of the settings: both sounds on
        // means both marks hidden.
        Assert.Equal((false, false), (view.MusicClose!.ActiveSelf, view.SoundEffectClose!.ActiveSelf));

        h.UI.Tap(view.Music!);
        Assert.Equal((false, true), (system.IsMusicOn, system.IsSoundEffectOn));
        Assert.Equal((true, false), (view.MusicClose.ActiveSelf, view.SoundEffectClose.ActiveSelf));

        // After three taps music has been flipped twice and is on again, while effects are flipped
        // once and off. A button wired to the wrong setting or mark would break one of the pairs.
        h.UI.Tap(view.SoundEffect!);
        h.UI.Tap(view.Music!);
        Assert.Equal((true, false), (system.IsMusicOn, system.IsSoundEffectOn));
        Assert.Equal((false, true), (view.MusicClose.ActiveSelf, view.SoundEffectClose.ActiveSelf));
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void The_hall_play_buttons_open_the_stamina_offer_without_stamina_and_otherwise_spend_one_and_start_a_level(int stamina, bool random)
    {
        // Stage 80 is far enough for the random button to be shown; at stage 7 it stays hidden, as
        // a later case checks.
        using var h = Host(r => { Stamina(r, stamina); r.Stage = 80; });
        h.UI.Open(UIDefine.Name.HallMain);
        h.Seconds(0.2f);
        var view = h.UI.View<HallUIView>(UIDefine.Name.HallMain);
        Assert.True(view.Max!.GameObject.ActiveSelf);

        h.UI.Tap(random ? view.Max : view.GoToAnswer!);
        // Half a second after the tap the main screen must not be open yet. The further second
        // lets the delayed change finish.
        h.Seconds(0.5f);
        Assert.DoesNotContain(UIDefine.Name.Main, h.UI.Active);
        h.Seconds(1f);

        Assert.Equal(stamina == 0, h.UI.Active.Contains(UIDefine.Name.GetTiLi));
        Assert.Equal(stamina > 0, h.UI.Active.Contains(UIDefine.Name.Main));
        // Starting from 3 leaves 2. Starting from 0 stays at 0, so a refused start must not push
        // stamina below zero.
        Assert.Equal(Math.Max(0, stamina - 1), h.Model.TiLi);
        Assert.Equal(random && stamina > 0, h.Model.IsRandom);
        // Taps are blocked during the change, so a block left on here would freeze the UI on
        // either path.
        Assert.False(UIHost.Model.UIBlockRaycastShow);
    }

    [Fact]
    public void Without_a_role_row_the_hall_shows_no_role_text_no_copy_and_no_bubble_and_the_random_button_waits_for_the_last_level()
    {
        using var h = Host(r => { Stamina(r, 5); r.Stage = 7; });
        h.UI.Open(UIDefine.Name.HallMain);
        // Four seconds give a delayed bubble time to appear, so its absence means more than that
        // it was checked too early.
        h.Seconds(4f);
        var view = h.UI.View<HallUIView>(UIDefine.Name.HallMain);

        Assert.Equal("", view.RoleName!.Value);
        Assert.Null(view.RoleCopy);
        Assert.False(view.QiPao!.GameObject.ActiveSelf);
        Assert.False(view.Max!.GameObject.ActiveSelf);
        Assert.Equal(h.UI.Store.TextDict.GetString(TextDictType.LevelCount, 7), view.Level!.Value);
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
    }

    [Fact]
    public void A_hall_scene_change_keeps_the_scene_masks_shuffled_and_saved_and_blocks_taps_for_a_second()
    {
        // The list starts in rising order, so a shuffle can be told from an untouched list while
        // the set of ids stays easy to compare.
        using var h = Host(r => { Stamina(r, 5); r.RandomSceneMaskIds = [1, 2, 3, 4, 5, 6, 7, 8]; });
        h.UI.Open(UIDefine.Name.HallMain);
        h.Seconds(0.2f);
        var view = h.UI.View<HallUIView>(UIDefine.Name.HallMain);
        // With a false first argument the order stays as it was and taps are not blocked.
        view.RefreshScene(false, false);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], h.Model.Role.RandomSceneMaskIds);
        Assert.False(UIHost.Model.UIBlockRaycastShow);

        view.RefreshScene(true, false);
        Assert.True(UIHost.Model.UIBlockRaycastShow);
        // Sorting before the comparison checks that the shuffle neither lost nor doubled an id,
        // whatever order it gave.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], h.Model.Role.RandomSceneMaskIds.Order());
        // The block lasts a second, so 1.1 seconds is just past its end.
        h.Seconds(1.1f);
        Assert.False(UIHost.Model.UIBlockRaycastShow);
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
    }

    [Fact]
    public void A_sequence_of_the_hall_never_outlives_its_hide()
    {
        using var h = Host(r => Stamina(r, 5));
        h.UI.Open(UIDefine.Name.HallMain);
        h.Seconds(0.2f);
        var view = h.UI.View<HallUIView>(UIDefine.Name.HallMain);
        var ran = 0;
        // The callback is due after one second and the wait below is two, so a sequence that
        // outlived the hide would raise the counter.
        var sequence = Tarnwick.Engine.Tweens.Tweening.Sequence().AppendInterval(1f).AppendCallback(() => ran++);
        // Handing the sequence to the view makes the view responsible for it: closing must kill it
        // and clear the reference.
        view.Sequence = sequence;

        h.UI.Close(UIDefine.Name.HallMain);
        h.Seconds(2f);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, ran);
        Assert.Null(view.Sequence);
    }

    /// <summary>The UI over the shipped screens with the login context started and the login screen open.</summary>
    private sealed class LoginScreen : IDisposable
    {
        /// <summary>
        /// The order matters: the platform and the bindings are set before the login context
        /// starts, so that the context and the screen find them. A null shot leaves the camera
        /// unbound, the case of no scene.
        /// </summary>
        public LoginScreen(SdkPlatform platform, ILoginCameraShot? shot = null)
        {
            UI = new UIHost(shippedData: true);
            UI.Store.TextDict.ReInit();
            AllSDKManager.PlatformId = platform;
            Context.CrossContextBinderOf(UI.Host.Engine).Bind<EngineSDKManager>().ToValue(EngineSDKManager.Instance!);
            if (shot != null)
            {
                Context.CrossContextBinderOf(UI.Host.Engine).Bind<ILoginCameraShot>().ToValue(shot).CrossContext();
            }

            ContextUtils.StartContext<LoginRoot>(null, LoginModel.Instance);
            // One step lets the new context start before the screen opens; the three after it let
            // the screen build itself.
            UI.Host.Step();
            UI.Open(UIDefine.Name.Login);
            UI.Host.Step(3);
        }

        public UIHost UI { get; }

        /// <summary>
        /// Looked up on each use, so it refers to the view the host holds at that moment.
        /// </summary>
        public LoginUIView View => UI.View<LoginUIView>(UIDefine.Name.Login);

        public void Dispose()
        {
            // PlatformId is static, so it would carry over into later cases if it were not reset.
            AllSDKManager.PlatformId = SdkPlatform.NONE;
            // The login root is destroyed while the UI host still runs, and just when it is still
            // alive, since a case may already have lost it.
            if (LoginRoot.Instance is { IsAlive: true } root)
            {
                Tarnwick.Engine.EngineObject.DestroyImmediate(root.GameObject);
            }

            UI.Dispose();
        }
    }

    /// <summary>
    /// Each row gives the channel, the button to tap and the account type its login call must
    /// carry: "1" for QQ, "2" for WeiXin, "0" for a guest.
    /// </summary>
    [Theory]
    [InlineData(SdkPlatform.YYB, "QQLogin", "\"yybtype\":\"1\"")]
    [InlineData(SdkPlatform.YYB, "WeiXinLogin", "\"yybtype\":\"2\"")]
    [InlineData(SdkPlatform.NONE, "GuestLogin", "\"yybtype\":\"0\"")]
    [InlineData(SdkPlatform.QUICK, "GuestLogin", "\"yybtype\":\"0\"")]
    public void The_login_screen_shows_one_panel_per_channel_and_its_buttons_log_in_through_the_sdk(SdkPlatform platform, string button, string sent)
    {
        using var login = new LoginScreen(platform);
        var ui = login.UI;
        {
            var view = login.View;
            // An empty result means that the shipped screen supplied every part Unbound looks for
            // on the view.
            Assert.Empty(Unbound(view));
            var yyb = platform == SdkPlatform.YYB;
            Assert.Equal((yyb, !yyb), (view.YYBLoginView!.Transform.GameObject.ActiveSelf, view.NormalLoginView!.Transform.GameObject.ActiveSelf));
            Assert.False(view.DebugLoginView!.Transform.GameObject.ActiveSelf);

            var listener = button switch
            {
                "QQLogin" => view.YYBLoginView.QQLogin!,
                "WeiXinLogin" => view.YYBLoginView.WeiXinLogin!,
                _ => view.NormalLoginView.GuestLogin!,
            };
            // On YYB the read notice lets the channel log in by itself, and the screen waits for the answer.
            Assert.Equal(yyb, ui.Logged("Call SDK login {\"autologin\":\"true\""));
            // The automatic login has left the screen waiting for an answer that will not come
            // here, so the wait is cleared before the tap.
            UIHost.Model.IsShowWaitServerResponse = false;
            ui.Tap(listener);
            // The false autologin flag tells the call made by the tap from the automatic one
            // already in the log.
            Assert.True(ui.Logged("Call SDK login {\"autologin\":\"false\"," + sent + "}"));
            Assert.True(!ui.Errors.Any(), string.Join("\n", ui.Errors));
            // At least one text draw command shows that the screen was really drawn, not just
            // built.
            Assert.Contains(ui.Host.Graphics.Commands, c => c.Kind == "text");
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(77)]
    public void The_server_line_shows_the_default_line_the_server_or_the_first_server(int serverId)
    {
        using var login = new LoginScreen(SdkPlatform.NONE);
        var view = login.View;
        var texts = login.UI.Store.TextDict;
        // Id 1 is the known server, and 77 matches none, so it falls back to the first. Both
        // expect the same line, while -1 expects the default text.
        var line = serverId == -1 ? texts.GetString(TextDictType.LoginMoRenFuWuQiMingCheng) : texts.GetString(TextDictType.ServerWithZone, 1, "Tarnwick");
        Assert.Equal(texts.GetString(TextDictType.LoginMoRenFuWuQiMingCheng), view.ServerView!.SeverName!.Value);

        LoginSignalManager.Instance!.ViewSignalManager.LoginRefreshChooseServerSignal.Dispatch(serverId);
        Assert.Equal(line, view.ServerView.SeverName.Value);
        if (serverId == -1)
        {
            Assert.False(view.ServerView.SeverType!.GameObject.ActiveSelf);
        }
        else
        {
            // The fallback also changes the model: after 77 the stored id is 1, so a later login
            // does not carry an unknown server.
            Assert.Equal(1, LoginModel.Instance!.ServerId);
        }
    }

    /// <summary>
    /// Counts calls instead of taking a picture, so one request can be told from none or two.
    /// </summary>
    private sealed class CountedShot : ILoginCameraShot
    {
        public int Shots { get; private set; }

        public void ShowLoginShot() => Shots++;
    }

    [Fact]
    public void The_login_camera_shot_goes_through_the_scene_seam_and_does_nothing_without_a_scene()
    {
        var shot = new CountedShot();
        // The block ends this login screen before the second one is built, so the shot bound here
        // belongs to the first engine and does not reach the next.
        using (var login = new LoginScreen(SdkPlatform.NONE, shot))
        {
            login.View.ShowCamera();
            Assert.Equal(1, shot.Shots);
        }

        using (var login = new LoginScreen(SdkPlatform.NONE))
        {
            Assert.IsType<NoLoginCameraShot>(login.View.CameraShot);
            login.View.ShowCamera();
            Assert.True(!login.UI.Errors.Any(), string.Join("\n", login.UI.Errors));
        }
    }

    [Fact]
    public void A_background_copy_held_by_the_login_screen_goes_with_the_screen()
    {
        using var login = new LoginScreen(SdkPlatform.NONE);
        var view = login.View;
        // The loader holds a reference to the copy it creates. Assigning it to the view below
        // passes the duty to release it to the view.
        var loader = RInstanceTemplateLoader.Load("Templates/UIs/RedPacket/RedPacketMethodElementView", false, null)!;
        login.UI.Host.Step(3);
        var copy = loader.InstanceAsset!;
        view.BackgroundTemplateLoader = loader;

        Tarnwick.Engine.EngineObject.DestroyImmediate(view.GameObject);
        // Destroying the view must drop the last reference. The copy itself goes when the
        // collector runs, which is why the collection is called before checking that it is dead.
        Assert.Equal(0, loader.RefCount);
        AbstractResourceLoader.DoGarbageCollect();
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void The_ui_state_signal_plays_the_panel_out_and_in_by_turns_and_an_empty_debug_account_sends_nothing()
    {
        using var login = new LoginScreen(SdkPlatform.NONE);
        var view = login.View;
        Assert.True(view.IsShow);
        var signals = LoginSignalManager.Instance!.ViewSignalManager;

        var panel = view.Animator!.Transform;
        // The show tween grows the panel from 0.85 to 1, and so little time has passed that it is
        // still near 0.85.
        Assert.Equal(0.85f, panel.LocalScale.X, 0.01f); // the first frame: the show tween at its start

        // The signal carries no direction: the view flips its own IsShow, so the first dispatch
        // hides the panel and the second shows it. Thirty steps let each tween finish, ending at
        // 0.85 when hidden and 1 when shown.
        signals.LoginSetUIState.Dispatch();
        login.UI.Host.Step(30);
        Assert.Equal((false, false), (view.IsShow, view.Animator.GetBool(LoginUIView.StateParameter)));
        Assert.Equal(0.85f, panel.LocalScale.X, 0.01f);
        signals.LoginSetUIState.Dispatch();
        login.UI.Host.Step(30);
        Assert.Equal((true, true), (view.IsShow, view.Animator.GetBool(LoginUIView.StateParameter)));
        Assert.Equal(1f, panel.LocalScale.X, 0.01f);
        signals.LoginJintTouState.Dispatch(true);
        Assert.True(view.JingTouGo!.ActiveSelf);

        var prompts = new List<string>();
        var entered = new List<bool>();
        // The signal managers are shared, so the listeners are removed in the finally block.
        // Removal works because two delegates for the same method on the same list compare equal.
        UISignalManager.Instance!.ShowPromptSignal.AddListener(prompts.Add);
        LoginSignalManager.Instance.CommandSignalManager.LoginEnterSignal.AddListener(entered.Add);
        try
        {
            // Both fields are still empty, so the view prompts for a user name and returns before
            // the enter signal.
            view.DebugLogin();
            Assert.Equal(["请输入用户名"], prompts);
            Assert.Empty(entered);
            view.DebugLoginView!.AccountId!.Value = "tester";
            view.DebugLoginView.Password!.Value = "pw12";
            view.DebugLogin();
            Assert.Equal([true], entered);
            Assert.Equal(("tester", "pw12"), (LoginModel.Instance!.AccountId, LoginModel.Instance.Password));
            // The field keeps "pw12" as its value and shows one star per character, so the model
            // gets the real password while the display hides it.
            Assert.Equal("****", view.DebugLoginView.Password.DisplayText);
        }
        finally
        {
            UISignalManager.Instance!.ShowPromptSignal.RemoveListener(prompts.Add);
            LoginSignalManager.Instance.CommandSignalManager.LoginEnterSignal.RemoveListener(entered.Add);
        }
    }
}
