/*
 * Plays the lottery and the seven-day sign-in screens in a test host by taps, stepped frames and
 * server replies that are handed straight to the message handler. StartActivity wraps each test:
 * it rebuilds the sign-in table lists, resets the shared model, starts the activity context,
 * passes model and handler to the test body, and cleans up afterwards. OpenLottery swaps the
 * handler's Send for a list, so a test sees which requests went out and answers them itself with
 * HandleMessage.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.Activity;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

[Collection(Rows.GameTablesCollection.Name)]
public sealed class ActivityScreenTests
{
    /// <summary>
    /// Runs the body between set-up and clean-up. The model is a singleton and the table lists are
    /// static, so the finally block clears them even when an assertion in the body throws.
    /// </summary>
    private static void StartActivity(MainScreenHost host, Action<ActivityModel, ChipHandleMessage> run)
    {
        // Emptied before PostImportData runs over the rows, so entries of an earlier test cannot
        // mix in.
        TableTemplateSevenday.SevenDayTemplats.Clear();
        TableTemplateSevenday.SevenDayRed.Clear();
        foreach (var row in host.UI.Store.GetTable<TableTemplateSevenday>()!.Values)
        {
            ((TableTemplateSevenday)row).PostImportData();
        }

        var model = ActivityModel.Instance!;
        model.ResetRun();
        model.ClockSource = static () => null;
        model.Init();
        ContextUtils.StartContext<ActivityRoot>(null, model);
        try
        {
            // The handler is looked up only after StartContext, in the binder shared across
            // contexts.
            run(model, Tarnwick.Engine.IoC.Context.CrossContextBinderOf(host.UI.Host.Engine).GetInstance<ChipHandleMessage>()!);
        }
        finally
        {
            // The root may be gone already, so only a living one is removed, and at once rather
            // than on a later step.
            if (ActivityRoot.Instance is { IsAlive: true } root)
            {
                EngineObject.DestroyImmediate(root.GameObject);
            }

            model.ResetRun();
            TableTemplateSevenday.SevenDayTemplats.Clear();
            TableTemplateSevenday.SevenDayRed.Clear();
        }
    }

    /// <summary>Opens the lottery with its requests recorded by path.</summary>
    private static (ChipMainUIView View, List<string> Sent) OpenLottery(MainScreenHost host, ChipHandleMessage handler)
    {
        var sent = new List<string>();
        // Set before the screen opens, because opening already sends PHONE_INIT.
        handler.Send = r => sent.Add(r.path);
        host.UI.Open(UIDefine.Name.ChipMain);
        host.UI.Host.Step(3);
        return (host.UI.View<ChipMainUIView>(UIDefine.Name.ChipMain), sent);
    }

    [Fact]
    public void The_lottery_buttons_and_texts_stand_apart_inside_its_frame()
    {
        using var host = new MainScreenHost(open: false);
        StartActivity(host, (_, handler) =>
        {
            var (view, _) = OpenLottery(host, handler);
            var panel = view.Transform.Find("Panel")!;
            var inner = ScreenRect.Of(panel);
            inner = new ScreenRect(inner.Left + 14, inner.Bottom + 14, inner.Right - 14, inner.Top - 14); // the gold frame
            string[] row = ["DuiHuan", "Address", "RedDuiHuan", "ShiPinDesc", "ShiPinVideo", "RedDesc", "WeiWanCheng"];
            var rects = row.Select(n => (Name: n, At: ScreenRect.Of(panel.Find(n)!))).ToList();
            foreach (var (name, at) in rects)
            {
                Assert.True(inner.Contains(at), $"{name} at {at} reaches over the frame {inner}");
            }

            for (var i = 0; i < rects.Count; i++)
            {
                // Starting at i + 1 checks each pair once, 21 pairs for seven names.
                for (var j = i + 1; j < rects.Count; j++)
                {
                    Assert.False(rects[i].At.Overlaps(rects[j].At), $"{rects[i].Name} {rects[i].At} and {rects[j].Name} {rects[j].At} overlap");
                }
            }
        });
    }

    [Fact]
    public void The_lottery_asks_the_server_when_opened_and_a_draw_reply_lights_its_stop_and_grants_it()
    {
        using var host = new MainScreenHost(open: false);
        StartActivity(host, (model, handler) =>
        {
            var (view, sent) = OpenLottery(host, handler);
            Assert.Equal(["PHONE_INIT"], sent);
            handler.HandleMessage(new GCPhoneInit { drawCount = 0, phoneChip = 3 });

            host.UI.Tap(view.StartTurn!);
            host.UI.Host.Step(2);
            Assert.Equal(["PHONE_INIT", "PHONE_DRAW"], sent);
            // The reply counts stops from 1 and the screen from 0, so pos 5 lights cell 4; the
            // reward of 30 joins the 3 chips from the first reply, giving 33.
            handler.HandleMessage(new GCPhoneDraw { pos = 5, rewardNum = 30 });
            Assert.True(view.IsSpinning);
            // The spin runs over many steps; 240 must be enough to bring it to its stop.
            host.UI.Host.Step(240);

            Assert.False(view.IsSpinning);
            Assert.Equal(4, view.LitCell);
            Assert.True(view.Lights[4]!.ActiveSelf);
            Assert.Equal(33, model.PhoneChip);
            Assert.Equal(0, model.HaveChouJiangTimes);
        });
    }

    [Fact]
    public void The_sign_in_screen_opens_over_the_shipped_table_and_a_tap_signs_day_one_with_its_check_mark()
    {
        using var host = new MainScreenHost(open: false);
        StartActivity(host, (model, _) =>
        {
            host.UI.Open(UIDefine.Name.Daily);
            host.UI.Host.Step(3);
            var view = host.UI.View<DailyUIView>(UIDefine.Name.Daily);
            Assert.Equal(7, view.Signs.Length);
            Assert.All(view.Signs, s => Assert.False(s!.ActiveSelf));

            host.UI.Tap(view.Sign!);
            host.UI.Host.Step(2);

            Assert.Equal(1, model.SignDay);
            Assert.True(view.Signs[0]!.ActiveSelf);
            // Once signed, the area takes no more taps.
            Assert.False(view.SignRect!.RaycastTarget);
            // The signed day must also reach the role's data, not just the activity model.
            Assert.Equal(1, host.Model.Role.SignDay);
        });
    }

    [Fact]
    public void The_lottery_sign_in_row_marks_the_days_the_server_counted_and_today_once_signed()
    {
        using var host = new MainScreenHost(open: false);
        StartActivity(host, (model, handler) =>
        {
            var (view, sent) = OpenLottery(host, handler);
            Assert.Equal(7, view.DailySignSelects.Length);
            Assert.Equal("x5", view.DailySignNames[0]!.Value);
            Assert.False(view.YiQianDao!.ActiveSelf);

            // The debug build grants the sign-in video at once: the tap sends the sign-in.
            host.UI.Tap(view.DailySignQianDao!);
            host.UI.Host.Step(2);
            Assert.Equal(["PHONE_INIT", "PHONE_SIGN"], sent);

            // The current device time makes this sign-in count as today's. A signDay of 1 lights
            // index 0 only, and the label of day one then no longer reads x5.
            handler.HandleMessage(new GCPhoneSign { rewardNum = 5, signDay = 1, signMs = SystemTimeManager.DeviceUnixMilliseconds });
            Assert.True(view.DailySignSelects[0]!.ActiveSelf);
            Assert.False(view.DailySignSelects[1]!.ActiveSelf);
            Assert.NotEqual("x5", view.DailySignNames[0]!.Value);
            Assert.True(view.YiQianDao.ActiveSelf);
            Assert.False(view.DailySignQianDao!.GameObject.ActiveSelf);
            Assert.Equal(5, model.PhoneChip);
        });
    }

    [Fact]
    public void The_rules_open_and_close_and_the_start_button_rests_once_no_draw_or_video_is_left()
    {
        using var host = new MainScreenHost(open: false);
        StartActivity(host, (model, handler) =>
        {
            var (view, _) = OpenLottery(host, handler);
            Assert.False(view.GongLue!.ActiveSelf);
            host.UI.Tap(view.GuiZe!);
            host.UI.Host.Step(2);
            Assert.True(view.GongLue.ActiveSelf);
            host.UI.Tap(view.GongLueClose!);
            host.UI.Host.Step(2);
            Assert.False(view.GongLue.ActiveSelf);

            Assert.True(view.IsStartAnimating);
            // Spending every video the constants allow leaves the start button only its draws; the
            // count of 99 below uses those up.
            var videos = model.ConstantsSource()!.PHONE_EVERYDAY_VIDEO_CHANCE_NUM_MAX;
            for (var i = 0; i < videos; i++)
            {
                model.AddShowVideo();
            }

            handler.HandleMessage(new GCPhoneInit { drawCount = 99 });
            host.UI.Host.Step(2);
            Assert.False(view.IsStartAnimating);
            // Stopping in the middle of the animation must not leave the button at another size.
            Assert.Equal(System.Numerics.Vector3.One, view.StartTurn!.GameObject.Transform.LocalScale);
            Assert.True(view.ShiPinYiWanCheng!.ActiveSelf);
        });
    }
}
