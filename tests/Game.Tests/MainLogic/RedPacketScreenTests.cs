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
    private sealed class Envelope : IDisposable
    {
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

        public List<CGBase> Sent { get; } = new();

        public GameObject Node(string path) => Root.Transform.Find(path)!.GameObject;

        public void Reply(string type, string json)
        {
            NetworkManager.messsageBuffer.DecodeMsg(Encoding.UTF8.GetBytes(json), type);
            Host.UI.Host.Step();
        }

        public void Dispose()
        {
            EngineObject.DestroyImmediate(Root);
            TableTemplateWithdrawal.LanguageWithdrawalTemplates.Clear();
            RedPacket.ResetForTests();
        }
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

        e.Service.CloseRedEnvelope();
        host.UI.Host.Step(9);
        Assert.True(offer.ActiveSelf);
        Assert.True(offer.Transform.LocalScale.X < 1f);
        Assert.True(e.Node("mask").ActiveSelf);

        host.Seconds(0.3f);
        Assert.False(offer.ActiveSelf);
        Assert.False(e.Node("mask").ActiveSelf);
        Assert.Equal(1f, offer.Transform.LocalScale.X, 3);

        // Opened again at once, the panel grows back from half size and stays.
        e.Service.ShowWaitOpen(true);
        e.Service.CloseRedEnvelope();
        e.Service.ShowWaitOpen(true);
        host.Seconds(0.6f);
        Assert.True(offer.ActiveSelf);
        Assert.Equal(1f, offer.Transform.LocalScale.X, 3);
    }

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
        var start = content.AnchoredPosition.X;
        host.Seconds(1f);
        Assert.Equal(moves, e.View.IsStripScrolling);
        if (moves)
        {
            Assert.Equal(714f - 8 * 238f, start, 0);
            Assert.True(content.AnchoredPosition.X > start + 150f);
        }
        else
        {
            Assert.Equal(start, content.AnchoredPosition.X);
        }

        e.Service.CloseRedEnvelope();
        Assert.False(e.View.IsStripScrolling);
    }

    [Fact]
    public void The_third_close_with_no_packet_on_offer_asks_for_a_rating_and_a_rating_stops_the_count()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        var opened = new List<UIDefine.Name>();
        UISignalManager.Instance!.OpenUISignal.AddListener(p => opened.Add(p.UIName));
        try
        {
            // A close while a packet is on offer does not count.
            e.Service.ShowWaitOpen(true);
            e.Service.CloseRedEnvelope();
            Assert.Equal(0, host.Record.System.RedPacketNum);

            e.Service.isHaveRedCash = false;
            for (var i = 1; i <= 4; i++)
            {
                e.Service.ShowWaitOpen(true);
                e.Service.CloseRedEnvelope();
                e.Service.CloseRedEnvelope(); // nothing open: not a close
                host.UI.Host.Step(2);
                Assert.Equal(i, host.Record.System.RedPacketNum);
                Assert.Equal(i >= 3 ? 1 : 0, opened.Count(n => n == UIDefine.Name.BallGrage));
            }

            host.Record.System.IsGradeGame = true;
            e.Service.ShowWaitOpen(true);
            e.Service.CloseRedEnvelope();
            Assert.Equal(4, host.Record.System.RedPacketNum);
        }
        finally
        {
            UISignalManager.Instance!.OpenUISignal.RemoveAllListeners();
        }
    }

    [Fact]
    public void Without_any_order_the_record_button_opens_the_empty_record_and_its_quit_closes_it()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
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
        host.UI.Open(UIDefine.Name.RedPacketTiXian);
        host.UI.Host.Step(5);
        var view = host.UI.View<RedPacketTiXianUIView>(UIDefine.Name.RedPacketTiXian);
        // The line comes from the text table of whatever language an earlier test left set.
        Assert.EndsWith("$150", view.Money!.Value);
        var list = view.ScrollView!.UIWrapContent!;
        Assert.Equal(3, list.ActiveElements.Count);
        GameObject Marker(int i) => list.GetByDataIndex(i)!.Transform.Find("Select")!.GameObject;
        Assert.True(Marker(0).ActiveSelf);

        host.UI.Tap(list.GetByDataIndex(2)!.GetComponent<RedPacketTiXianMethod>()!.Click!);
        host.UI.Host.Step(2);
        Assert.Equal(2, view.SelectMethodIndex);
        Assert.False(Marker(0).ActiveSelf);
        Assert.True(Marker(2).ActiveSelf);

        e.Service.OpenCashTips(10_000);
        e.Service.OnSubInfoHandle("N", "A", "1");
        e.Reply(CGRedPackDraw.Path, "{\"success\":true,\"orderId\":\"o1\",\"redPackTotal\":5000}");
        host.UI.Host.Step();
        Assert.EndsWith("$50", view.Money.Value);
    }

    [Fact]
    public void A_tapped_amount_is_the_one_marked_and_submitted()
    {
        using var host = new MainScreenHost(open: false);
        using var e = new Envelope(host, "Bank");
        host.UI.Open(UIDefine.Name.RedPacketTiXian);
        host.UI.Host.Step(5);
        var view = host.UI.View<RedPacketTiXianUIView>(UIDefine.Name.RedPacketTiXian);
        Assert.Equal(2, view.Moneys!.Length);
        Assert.Equal(RedPacketManager.CashAmounts[0], view.SelectMoneyNum);
        Assert.True(view.Moneys[0].Select!.ActiveSelf);

        host.UI.Tap(view.SelectMoney![1]);
        host.UI.Host.Step(2);

        Assert.Equal(RedPacketManager.CashAmounts[1], view.SelectMoneyNum);
        Assert.Equal((false, true), (view.Moneys[0].Select!.ActiveSelf, view.Moneys[1].Select!.ActiveSelf));
        Assert.NotNull(view.Moneys[1].TiXianJinE);
    }
}
