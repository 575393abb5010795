/*
 * Checks the red packet screens by running the shipped envelope template inside a headless
 * main-game host. A test builds the host first and the Envelope fixture second, so the fixture is
 * disposed before the host it steps. The fixture starts the service, records its requests and
 * feeds back a server reply giving a balance of 15000 cents, which the screens show as $150. Tests
 * then call the service or tap a control, step frames or seconds, and read nodes, texts and screen
 * rectangles. The withdrawal methods, the red packet state and the text table are shared statics,
 * so whatever a test changes there has to be put back.
 */
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>The shipped envelope, cash-out and empty-record screens over the main-game context, their requests recorded.</summary>
[Collection(Rows.GameTablesCollection.Name)]
public sealed class RedPacketScreenTests
{
    /// <summary>
    /// Holds one live envelope for one test. It owns the instantiated root and the static tables it
    /// fills, while the host belongs to the test and is only stepped here.
    /// </summary>
    internal sealed class Envelope : IDisposable
    {
        /// <summary>
        /// The order matters: statics are reset and the methods stored under the current language
        /// before the template is instantiated, and the recorder is attached before Init, so
        /// requests made from Init on land in the list. The final reply puts a packet and the $150
        /// balance in place, which the tests take as their starting state.
        /// </summary>
        public Envelope(MainScreenHost host, params string[] methods)
        {
            Host = host;
            RedPacket.ResetForTests();
            TableTemplateWithdrawal.LanguageWithdrawalTemplates.Clear();
            TableTemplateWithdrawal.LanguageWithdrawalTemplates[LanguageManager.LanguageType] = methods.ToList();
            var parent = UIModel.Instance?.Canvases.GetValueOrDefault(nameof(SortingLayerType.UITop))?.Transform;
            Root = ResourceStore.For(host.UI.Host.Engine).Load<Template>(StartupRedPacket.EnvelopeTemplatePath)!.Instantiate(parent)!;
            Service = Root.GetComponent<RedPacketManager>()!;
            View = Root.GetComponent<RedEnvelopeView>()!;
            Service.Send = Sent.Add;
            host.UI.Host.Step();
            Service.Init(new RedPacketListenerCustom(), 30, 5);
            Reply(CGRedPackInfo.Path, "{\"redPackExist\":true,\"redPackTotal\":15000,\"id\":\"100001\"}");
        }

        public MainScreenHost Host { get; }

        public GameObject Root { get; }

        public RedPacketManager Service { get; }

        public RedEnvelopeView View { get; }

        /// <summary>
        /// Filled through the service's Send delegate in the order of sending. A test answers a
        /// request by calling Reply itself.
        /// </summary>
        public List<CGBase> Sent { get; } = new();

        /// <summary>
        /// The path is relative to the template root. A missing node fails the test at once with a
        /// null dereference.
        /// </summary>
        public GameObject Node(string path) => Root.Transform.Find(path)!.GameObject;

        /// <summary>
        /// Stands in for the server: the JSON is decoded as a message of the given path, and one
        /// frame is stepped so the tests can assert on the result straight after the call.
        /// </summary>
        public void Reply(string type, string json)
        {
            NetworkManager.messsageBuffer.DecodeMsg(Encoding.UTF8.GetBytes(json), type);
            Host.UI.Host.Step();
        }

        /// <summary>
        /// Destroys the envelope before its method table and service state are cleared, so no live
        /// view is left over emptied statics. Without the two clears the next test would inherit
        /// this one's methods.
        /// </summary>
        public void Dispose()
        {
            EngineObject.DestroyImmediate(Root);
            TableTemplateWithdrawal.LanguageWithdrawalTemplates.Clear();
            RedPacket.ResetForTests();
        }
    }

    /// <summary>
    /// Build the Envelope before calling this, so the methods and the balance exist when the screen
    /// opens. The five frames let the screen load and fill its list before the view is handed out.
    /// </summary>
    private static RedPacketTiXianUIView OpenCashOut(MainScreenHost host)
    {
        host.UI.Open(UIDefine.Name.RedPacketTiXian);
        host.UI.Host.Step(5);
        return host.UI.View<RedPacketTiXianUIView>(UIDefine.Name.RedPacketTiXian);
    }

    [Fact]
    public void The_opened_panel_balance_line_stands_clear_over_the_coin_of_its_picture()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        // Amounts are in cents, so 76 is a packet of $0.76.
        e.Service.ShowHaveOpen(76);
        host.Seconds(0.6f);

        // The opened envelope picture (480 x 640, drawn by the art tool) has its coin's top 274 px below its top edge.
        var picture = ScreenRect.Of(e.Node("haveOpen/Card/Envelope").Transform);
        // Screen Y grows upwards, so the picture's pixel offset is scaled to its height on screen
        // and taken from its top. With a top of 1000 and a height of 320, the coin starts at 1000
        // - 320 * 274 / 640 = 863.
        var coinTop = picture.Top - (picture.Top - picture.Bottom) * 274f / 640f;
        var balance = e.Node("haveOpen/Card/allRedNum").GetComponent<Text>()!;
        var box = ScreenRect.Of(balance.Transform);
        var lineBottom = (box.Top + box.Bottom) / 2 - balance.LastLayout!.Extent.Y / 2;
        Assert.True(lineBottom >= coinTop, $"the balance line reaches down to {lineBottom}, the coin starts at {coinTop}");
    }

    [Fact]
    public void The_open_caption_stands_under_the_coin_and_a_tap_on_it_opens_the_packet()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank", "Card");
        // Guards the precondition: the tap below proves something only if the first packet has not
        // been taken yet.
        Assert.False(host.Model.Role.FirstRedPackageIsGet);
        e.Service.ShowWaitOpen(true);
        host.Seconds(0.6f);

        const string button = "waitOpen/Card/waitOpenClickButton";
        var coin = ScreenRect.Of(e.Node(button + "/Coin").Transform);
        var caption = ScreenRect.Of(e.Node(button + "/Text").Transform);
        Assert.False(caption.Overlaps(coin), $"the caption {caption} lies over the coin {coin}");
        Assert.True(caption.Top <= coin.Bottom, $"the caption {caption} expected under the coin {coin}");
        // The caption has to lie within the button's rectangle, since the tap below is aimed at
        // the caption and must reach the button.
        Assert.True(ScreenRect.Of(e.Node(button).Transform).Contains(caption));

        // A new player's first packet opens at the tap, without a video.
        host.UI.TapAt(UI.UIHost.Centre(e.Node(button + "/Text").Transform));
        Assert.True(host.Model.Role.FirstRedPackageIsGet);
    }

    [Fact]
    public void A_closed_panel_shrinks_away_first_and_the_backdrop_waits_for_it()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank", "Card");
        e.Service.ShowWaitOpen(true);
        host.Seconds(0.6f);
        var offer = e.Node("waitOpen");
        Assert.True(offer.ActiveSelf);
        Assert.Equal(1f, offer.Transform.LocalScale.X, 3);

        // Closing starts a shrink rather than hiding the panel. Nine frames land inside that
        // shrink, where panel and backdrop are both still active, and a further 0.3 seconds carry
        // it past its end.
        e.Service.CloseRedEnvelope();
        host.UI.Host.Step(9);
        Assert.True(offer.ActiveSelf);
        Assert.True(offer.Transform.LocalScale.X < 1f);
        Assert.True(e.Node("mask").ActiveSelf);

        host.Seconds(0.3f);
        Assert.False(offer.ActiveSelf);
        Assert.False(e.Node("mask").ActiveSelf);
        // The scale is back at 1 although the panel is hidden, so the shrink leaves no small panel
        // behind for the next opening.
        Assert.Equal(1f, offer.Transform.LocalScale.X, 3);

        // Opened again at once, the panel grows back from half size and stays.
        e.Service.ShowWaitOpen(true);
        e.Service.CloseRedEnvelope();
        // No frame runs between the close and this opening, so the shrink is still pending. If it
        // were not cancelled, its end would hide the reopened panel within the 0.6 seconds stepped
        // next.
        e.Service.ShowWaitOpen(true);
        host.Seconds(0.6f);
        Assert.True(offer.ActiveSelf);
        Assert.Equal(1f, offer.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Two methods give two still cells. Four methods give eight cells, the list laid out twice,
    /// and a strip that moves.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Bank", "Card" }, 2, false)]
    [InlineData(new[] { "Bank", "Card", "EWallet", "GiftCard" }, 8, true)]
    public void The_offer_strip_lays_out_its_cells_and_moves_only_with_more_than_three_methods(string[] methods, int cells, bool moves)
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, methods);
        host.UI.Host.Step(5);
        var content = (RectTransform)e.Node(RedEnvelopeView.StripPath).Transform;
        Assert.Equal(cells, content.ChildCount);
        Assert.Equal(moves, e.View.Strip.Scrolls);

        e.Service.ShowWaitOpen(true);
        // Read before any frame has run, so it is the strip's starting place and not a point along
        // its way.
        var start = content.AnchoredPosition.X;
        host.Seconds(1f);
        Assert.Equal(moves, e.View.IsStripScrolling);
        if (moves)
        {
            // Three cells of 238 make the 714 in the sum, so eight cells start at 714 - 1904 =
            // -1190 and the strip then moves towards larger X. The check allows for rounding to a
            // whole unit.
            Assert.Equal(714f - 8 * 238f, start, 0);
            Assert.True(content.AnchoredPosition.X > start + 150f);
        }
        else
        {
            Assert.Equal(start, content.AnchoredPosition.X);
        }

        e.Service.CloseRedEnvelope();
        // Checked without stepping a frame: the close itself stops the strip, not the end of the
        // shrink.
        Assert.False(e.View.IsStripScrolling);
    }

    [Fact]
    public void The_third_close_with_no_packet_on_offer_asks_for_a_rating_and_a_rating_stops_the_count()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        var opened = new List<UIDefine.Name>();
        // Records the name of each screen asked for through the signal, so the rating request can
        // be counted whether or not its screen appears.
        UISignalManager.Instance!.OpenUISignal.AddListener(p => opened.Add(p.UIName));
        try
        {
            // A close while a packet is on offer does not count.
            e.Service.ShowWaitOpen(true);
            e.Service.CloseRedEnvelope();
            Assert.Equal(0, host.Record.System.RedPacketNum);

            // Takes the packet off offer, which is what makes the closes below count.
            e.Service.isHaveRedCash = false;
            // The saved count runs 1, 2, 3, 4 while the rating requests seen so far run 0, 0, 1,
            // 1. The fourth round shows that the request comes at the third close and is not
            // repeated at the next.
            for (var i = 1; i <= 4; i++)
            {
                e.Service.ShowWaitOpen(true);
                e.Service.CloseRedEnvelope();
                e.Service.CloseRedEnvelope(); // nothing open: not a close
                host.UI.Host.Step(2);
                Assert.Equal(i, host.Record.System.RedPacketNum);
                Assert.Equal(i >= 3 ? 1 : 0, opened.Count(n => n == UIDefine.Name.BallGrage));
            }

            // Once the game is marked as rated, another close leaves the count at 4.
            host.Record.System.IsGradeGame = true;
            e.Service.ShowWaitOpen(true);
            e.Service.CloseRedEnvelope();
            Assert.Equal(4, host.Record.System.RedPacketNum);
        }
        finally
        {
            // The signal hangs on a shared instance, so the listener is taken off even when an
            // assertion fails. This removes all listeners of that signal, not just the one added
            // here.
            UISignalManager.Instance!.OpenUISignal.RemoveAllListeners();
        }
    }

    [Fact]
    public void Without_any_order_the_record_button_opens_the_empty_record_and_its_quit_closes_it()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        // The request alone decides nothing: the reply that no record exists is what leads to the
        // empty record screen.
        e.Service.RequestCashRecord(true);
        e.Reply(CGRedPackDrawRecord.Path, "{\"recordExist\":false}");
        host.UI.Host.Step(3);
        Assert.Contains(UIDefine.Name.RedPacketTiXianJiLu, host.UI.Active);

        host.UI.Tap(host.UI.View<RedPacketTiXianJiLuUIView>(UIDefine.Name.RedPacketTiXianJiLu).Quit!);
        host.UI.Host.Step(3);
        Assert.DoesNotContain(UIDefine.Name.RedPacketTiXianJiLu, host.UI.Active);
    }

    [Fact]
    public void The_cash_out_screen_lists_the_methods_marks_the_chosen_one_and_shows_the_balance_left_after_a_cash_out()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank", "Card", "EWallet");
        var view = OpenCashOut(host);
        // The line comes from the text table of whatever language an earlier test left set.
        Assert.EndsWith("$150", view.Money!.Value);
        var list = view.ScrollView!.UIWrapContent!;
        Assert.Equal(3, list.ActiveElements.Count);
        // Looks the cell up again by data index at each call, so the checks after the tap read the
        // cell that shows that method at that moment.
        GameObject Marker(int i) => list.GetByDataIndex(i)!.Transform.Find("Select")!.GameObject;
        Assert.True(Marker(0).ActiveSelf);

        host.UI.Tap(list.GetByDataIndex(2)!.GetComponent<RedPacketTiXianMethod>()!.Click!);
        host.UI.Host.Step(2);
        Assert.Equal(2, view.SelectMethodIndex);
        Assert.False(Marker(0).ActiveSelf);
        Assert.True(Marker(2).ActiveSelf);

        // 10000 cents is within the $150 balance, so this goes on to the form, whose three fields
        // the next call submits. The reply then reports 5000 cents left, and the open screen must
        // change to $50 without being reopened.
        e.Service.OpenCashTips(10_000);
        e.Service.OnSubInfoHandle("N", "A", "1");
        e.Reply(CGRedPackDraw.Path, "{\"success\":true,\"orderId\":\"o1\",\"redPackTotal\":5000}");
        host.UI.Host.Step();
        Assert.EndsWith("$50", view.Money.Value);
    }

    [Fact]
    public void The_cash_out_buttons_stand_inside_the_panel_frame()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        var view = OpenCashOut(host);
        var panel = view.Transform.Find("Panel")!;
        var frame = ScreenRect.Of(panel);
        // Shrinks the panel's rectangle by 16 on each side, so a control that touches the drawn
        // frame fails as well as one outside the panel.
        frame = new ScreenRect(frame.Left + 16, frame.Bottom + 16, frame.Right - 16, frame.Top - 16);
        foreach (var name in new[] { "TiXianBtn", "TiXianJiLu", "Money" })
        {
            var at = ScreenRect.Of(panel.Find(name)!);
            Assert.True(frame.Contains(at), $"{name} at {at} reaches over the frame {frame}");
        }
    }

    [Fact]
    public void The_minimum_balance_tip_keeps_its_sentence_inside_its_panel()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        // The second amount is 20000 cents, more than the $150 balance, so the tip comes up
        // instead of the form and has to name 200.
        e.Service.OpenCashTips(RedPacketManager.CashAmounts[1]);
        host.Seconds(0.6f);

        var text = e.Node("cashTips/cashTipsObj/Text").GetComponent<Text>()!;
        Assert.Contains("200", text.Value);
        // Inside the panel's frame, as a player reads it.
        var outer = ScreenRect.Of(e.Node("cashTips/cashTipsObj").Transform);
        var panel = new ScreenRect(outer.Left + 16, outer.Bottom + 16, outer.Right - 16, outer.Top - 16);
        var box = ScreenRect.Of(text.Transform);
        // The laid-out extent is used because text can run past its own box, and checking the box
        // alone would miss that.
        var extent = text.LastLayout!.Extent;
        var (midX, midY) = ((box.Left + box.Right) / 2, (box.Top + box.Bottom) / 2);
        // Builds the sentence's rectangle around the middle of its box. With the middle at 500 and
        // an extent 300 wide, it spans 350 to 650.
        var line = new ScreenRect(midX - extent.X / 2, midY - extent.Y / 2, midX + extent.X / 2, midY + extent.Y / 2);
        Assert.True(panel.Contains(line), $"the tip's sentence spans {line}, its panel {panel}");
    }

    [Fact]
    public void A_tapped_amount_is_the_one_marked_and_submitted()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        var view = OpenCashOut(host);
        Assert.Equal(2, view.Moneys!.Length);
        // The first amount is chosen before any tap, so the later check shows a real change.
        Assert.Equal(RedPacketManager.CashAmounts[0], view.SelectMoneyNum);
        Assert.True(view.Moneys[0].Select!.ActiveSelf);

        host.UI.Tap(view.SelectMoney![1]);
        host.UI.Host.Step(2);

        Assert.Equal(RedPacketManager.CashAmounts[1], view.SelectMoneyNum);
        // Both markers are compared together: the tap must clear the old mark as well as set the
        // new one.
        Assert.Equal((false, true), (view.Moneys[0].Select!.ActiveSelf, view.Moneys[1].Select!.ActiveSelf));
        Assert.NotNull(view.Moneys[1].TiXianJinE);
    }

    /// <summary>
    /// Reads the text at a path below the root. A missing node or Text component throws, so a
    /// renamed node fails the test instead of comparing as blank.
    /// </summary>
    private static string TextAt(GameObject root, string path) => root.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void The_start_writes_the_tip_sentence_into_both_tip_lines_and_the_smallest_cash_out_into_its_three_texts()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        // The game's text table, where the start reads the sentence.
        var common = CommonManager.Instance!.DataManager!;
        // Null when the table was not loaded before. The finally block needs that difference to
        // restore the shared data exactly.
        var kept = common.LoadedDatas.GetValueOrDefault(typeof(TableTemplateTextDict));
        common.LoadedDatas[typeof(TableTemplateTextDict)] = host.UI.Store.LoadedDatas[typeof(TableTemplateTextDict)];
        // Makes the dictionary read the swapped table. This has to come before RedPacket.Init,
        // which writes the sentence into the view.
        common.TextDict.ReInit();
        try
        {
            RedPacket.Init();
            host.UI.Host.Step();

            var tips = ManagerMediator.TextDict!.GetString(TextDictType.RedEnvelopTips);
            // An empty sentence would let the two comparisons below pass on blank lines.
            Assert.NotEqual("", tips);
            Assert.Equal(tips, TextAt(e.Root, RedEnvelopeView.RedPacketTip1Path));
            Assert.Equal(tips, TextAt(e.Root, RedEnvelopeView.RedPacketTip2Path));
            // The same 10000 cents appear in different forms: plain 100, $100 with no decimals,
            // and $100.00 with two.
            Assert.Equal(["满100元可以提现", "Cash out amount:$100", "红包金额达到$100.00方可提现"],
                RedEnvelopeView.CashMaxNumTextPaths.Select(path => TextAt(e.Root, path)));

            // Submit: the tip names the chosen amount; the form's line names what it will ask for.
            e.Service.OpenCashTips(20_000);
            Assert.Equal(ManagerMediator.TextDict.GetString(TextDictType.CashOutTips, "200"), TextAt(e.Root, "cashTips/cashTipsObj/Text"));
            e.Service.CloseCashTips();
            e.Service.OpenCashTips(10_000);
            Assert.Equal("Cash out amount:$100", TextAt(e.Root, "fillInfo/Card/Amount"));
            Assert.DoesNotContain(host.UI.Errors, l => l.Contains(RedPacketManager.TemplateUnboundError, StringComparison.Ordinal));
        }
        finally
        {
            // A table that was absent is removed rather than stored as null. The second ReInit
            // then drops the rows read from the borrowed table.
            if (kept == null)
            {
                common.LoadedDatas.Remove(typeof(TableTemplateTextDict));
            }
            else
            {
                common.LoadedDatas[typeof(TableTemplateTextDict)] = kept;
            }

            common.TextDict.ReInit();
        }
    }

    /// <summary>
    /// Losing the first tip line stops the tips and losing the limit text stops the limit, with one
    /// error reported in either case. Losing the second tip line is tolerated: both setters still
    /// do their work and nothing is reported.
    /// </summary>
    [Theory]
    [InlineData("waitOpen/Card/getRedPacketTip1", false, true)]
    [InlineData("haveOpen/Card/cashLimitText", true, false)]
    [InlineData("waitOpen/Card/getRedPacketTip2", true, true)]
    public void A_template_without_a_tip_line_or_a_limit_text_is_reported_and_keeps_its_texts(string missing, bool tipsSet, bool limitSet)
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        // The old texts are read before the node is destroyed, so a refused setter can be shown to
        // have left them alone.
        var tipBefore = TextAt(e.Root, RedEnvelopeView.RedPacketTip2Path);
        var amountBefore = TextAt(e.Root, "fillInfo/Card/Amount");
        EngineObject.DestroyImmediate(e.Node(missing));

        e.Service.SetGetRedPacketTips("tip");
        e.Service.SetMaxCashLimit(25_050);
        host.UI.Host.Step();

        Assert.Equal(tipsSet && limitSet ? 0 : 1, host.UI.Errors.Count(l => l.Contains(RedPacketManager.TemplateUnboundError, StringComparison.Ordinal)));
        // The limit itself is stored even when its texts cannot be written.
        Assert.Equal(25_050, e.Service.canGetCashLimit);
        if (missing != RedEnvelopeView.RedPacketTip2Path)
        {
            Assert.Equal(tipsSet ? "tip" : tipBefore, TextAt(e.Root, RedEnvelopeView.RedPacketTip2Path));
        }

        // 25050 cents reads $250.5 here, with the trailing zero dropped, while the service's own
        // sentence below keeps two decimals, $250.50.
        Assert.Equal(limitSet ? "Cash out amount:$250.5" : amountBefore, TextAt(e.Root, "fillInfo/Card/Amount"));
        if (limitSet)
        {
            Assert.Equal("红包金额达到$250.50方可提现", e.Service.cashTipsText);
        }
    }

    [Fact]
    public void The_balance_only_form_hides_the_amount_and_lifts_the_balance_line_until_a_packet_is_opened()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        var line = e.Node("haveOpen/Card/allRedNum").Transform;
        // Kept before the form moves the line, to prove later that opening a packet puts it back.
        var home = line.LocalPosition;

        e.Service.GetCashHandler();
        host.Seconds(0.6f);
        Assert.True(e.Node("haveOpen").ActiveSelf);
        Assert.True(e.Node("mask").ActiveSelf);
        Assert.False(e.Node("haveOpen/Card/currRedNum").ActiveSelf);
        Assert.False(e.Node("haveOpen/Card/Title").ActiveSelf);
        Assert.Equal(RedEnvelopeView.BalanceOnlyPosition, line.LocalPosition);
        Assert.Equal("balance：$150", TextAt(e.Root, "haveOpen/Card/allRedNum"));

        // Opening a packet reuses the same panel, so it must undo the balance-only layout: amount
        // and title return, and 50 cents show as $0.5.
        e.Service.ShowHaveOpen(50);
        host.UI.Host.Step();
        Assert.True(e.Node("haveOpen/Card/currRedNum").ActiveSelf && e.Node("haveOpen/Card/Title").ActiveSelf);
        Assert.Equal("$0.5", TextAt(e.Root, "haveOpen/Card/currRedNum"));
        Assert.Equal(home, line.LocalPosition);
    }

    [Fact]
    public void The_little_packet_drops_waits_shrinks_onto_the_ad_button_once_per_opening()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        var one = e.Node("haveOne").Transform;
        var target = e.Node("getAD").Transform.LocalPosition;

        // The start is checked before any frame runs. At 0.75 seconds the packet rests at height
        // 252 in full size, at 1.25 it is on its way to the button, and by 1.65 it has landed and
        // is hidden together with the backdrop.
        e.Service.ShowHaveOneAnim();
        Assert.True(one.GameObject.ActiveSelf);
        Assert.True(e.Node("mask").ActiveSelf);
        Assert.Equal(RedEnvelopeView.HaveOneStart, one.LocalPosition);
        host.Seconds(0.75f);
        Assert.Equal(252f, one.LocalPosition.Y, 1);
        Assert.Equal(1f, one.LocalScale.X, 3);
        host.Seconds(0.5f);
        // These ranges leave out the resting scale of 1 and height of 252 as well as the target's
        // height, so a packet that has not left yet, or has already arrived, fails.
        Assert.InRange(one.LocalScale.X, 0.31f, 0.99f);
        Assert.InRange(one.LocalPosition.Y, target.Y + 1f, 251f);
        host.Seconds(0.4f);
        Assert.False(one.GameObject.ActiveSelf);
        Assert.False(e.Node("mask").ActiveSelf);
        Assert.False(e.Service.IsHaveOneFlying);
        Assert.Equal(HaveOneLanding(target), (one.LocalPosition, one.LocalScale.X));

        // A second call does nothing until a packet has been opened; ShowHaveOpen below makes the
        // animation available again.
        e.Service.ShowHaveOneAnim();
        Assert.False(one.GameObject.ActiveSelf);

        e.Service.ShowHaveOpen(50);
        e.Service.ShowHaveOneAnim();
        Assert.True(one.GameObject.ActiveSelf);
    }

    private static (System.Numerics.Vector3, float) HaveOneLanding(System.Numerics.Vector3 target) => (target, RedEnvelopeView.HaveOneLandScale);

    [Fact]
    public void The_bubble_rises_from_below_the_middle_and_goes_and_a_new_tip_starts_it_again()
    {
        using var host = new MainScreenHost(open: false);
        var parent = UIModel.Instance?.Canvases.GetValueOrDefault(nameof(SortingLayerType.UITop))?.Transform;
        var store = ResourceStore.For(host.UI.Host.Engine);
        var first = store.Load<Template>("Templates/UIs/RedPacket/BubbleTips")!.Instantiate(parent)!;
        var bubble = first.GetComponent<BubbleManager>()!;
        var plate = bubble.tipsBG!.Transform;
        Assert.Same(bubble, BubbleManager.Instance);
        // The plate scales with the screen's width against 1080, so a screen 540 wide would give
        // 0.5.
        Assert.Equal(Screen.Width / 1080f, plate.LocalScale.X, 4);
        Assert.False(plate.GameObject.ActiveSelf);

        bubble.ShowNoEnoughMoney();
        Assert.True(plate.GameObject.ActiveSelf && bubble.tipsText!.GameObject.ActiveSelf);
        Assert.Equal("金币不足", bubble.tipsText.Value);
        // The plate starts a fifth of the screen height below the middle and ends a quarter above
        // it. At a height of 1920 that is from -384 to 480.
        Assert.Equal(-(Screen.Height / 5), plate.LocalPosition.Y, 1);
        host.Seconds(1.5f);

        // A second tip starts from the bottom again; the first one's end hides nothing.
        bubble.ShowTips("again");
        Assert.Equal(-(Screen.Height / 5), plate.LocalPosition.Y, 1);
        // By now 2.5 seconds have passed since the first tip but one since the second. The plate
        // must still show, so the first tip's end was dropped when the second began.
        host.Seconds(1f);
        Assert.True(plate.GameObject.ActiveSelf);
        Assert.Equal("again", bubble.tipsText.Value);
        host.Seconds(1.1f);
        Assert.False(plate.GameObject.ActiveSelf);
        Assert.Equal(Screen.Height / 4, plate.LocalPosition.Y, 1);

        // A newer bubble takes over and the earlier one goes.
        var second = store.Load<Template>("Templates/UIs/RedPacket/BubbleTips")!.Instantiate(parent)!;
        // One frame is stepped before the earlier bubble is checked as destroyed.
        host.UI.Host.Step();
        Assert.Same(second.GetComponent<BubbleManager>(), BubbleManager.Instance);
        Assert.False(first.IsAlive);
        // Destroying the current bubble must clear the shared instance, which also leaves none
        // behind for the next test.
        EngineObject.DestroyImmediate(second);
        Assert.Null(BubbleManager.Instance);
    }
}
