/*
 * Drives the main screen's prize wheel and its table by stepping time in MainScreenHost, mostly
 * with fake videos, fake red packets and set random draws. Most tests open the panel through Open,
 * start a spin, let enough seconds pass for the wheel to stop, then compare the sector, the role's
 * item counts and its spin counters. A red-packet stop, an ordinary prize and a claim from the
 * charged bar move those counters differently. The last tests load the wheel table directly or
 * spoil its rows, which are shared store objects and must be put back.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

[Collection(UI.UICollection.Name)]
public sealed class TurntablePanelTests
{
    /// <summary>
    /// Sectors that hold the red packets: a red-packet stop must land on one of them and an
    /// ordinary prize on none.
    /// </summary>
    private static readonly int[] FixedSectors = [0, 3, 6];

    /// <summary>
    /// The fakes go in before the panel opens. Without a given video, one that succeeds by itself
    /// is used, so paid spins go through; without given packets, RedPackets is set to null and
    /// nothing is on offer. The panel keeps its own random source unless a value is passed. The
    /// half second lets the panel finish opening before it is used.
    /// </summary>
    private static TurntablePanel Open(MainScreenHost h, FakeVideo? video = null, FakeRedPackets? packets = null, float? random = null)
    {
        var panel = Assert.IsType<TurntablePanel>(h.View.TurntablePanel);
        panel.Video = video ?? new FakeVideo { AutoSucceed = true };
        panel.RedPackets = packets;
        if (random is { } r)
        {
            panel.Random = () => r;
        }

        panel.Open();
        h.Seconds(0.5f);
        return panel;
    }

    /// <summary>
    /// Sums the four item counters, so a test can see that a prize arrived without knowing which
    /// kind the draw gave.
    /// </summary>
    private static int Items(RoleSetting r) => r.BombTool + r.RandomTool + r.TiLi + r.ExtraTiLi;

    /// <summary>
    /// The draws lie in the three equal thirds of 0 to 1, which matches taking the whole part of
    /// draw times 3 as an index into the fixed sectors: 0.5 gives 1.5, so index 1, so sector 3.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.5f, 3)]
    [InlineData(0.9f, 6)]
    public void The_free_first_spin_lands_on_a_fixed_sector_and_turns_the_button_to_the_video_face(float random, int sector)
    {
        using var h = new MainScreenHost();
        var video = new FakeVideo();
        var packets = new FakeRedPackets { IsHaveRedCash = true };
        var panel = Open(h, video, packets, random);
        Assert.True(panel.FreeDrawCard!.ActiveSelf);

        panel.OnStartClick();
        Assert.True(panel.Running);
        Assert.Equal(h.Now, h.Model.LastShowInterstitalAdTime);
        Assert.True(panel.DrawCard!.ActiveSelf);
        Assert.False(panel.FreeDrawCard.ActiveSelf);
        // Long enough for a whole spin: another test here finds the wheel still running after 3.9
        // s and stopped by 4.2 s.
        h.Seconds(4.2f);

        Assert.False(panel.Running);
        Assert.Equal(0, video.Shows);
        Assert.Equal(sector, panel.LastSector);
        Assert.Equal(1, packets.Opened);
        // A stop that opens a packet leaves the total at 0, where an ordinary prize raises it.
        Assert.Equal(0, h.Model.Role.TurntableTotalCount);
        // Eight sectors of 45 degrees each, counted down from 180: sector 3 rests at 45, and
        // sector 6 at -90, which is the same as 270. Both sides are normalised because the engine
        // may report either form.
        Assert.Equal(Normal(180f - 45f * sector), Normal(panel.Indicator!.LocalEulerAngles.Z), 0.5f);
    }

    [Fact]
    public void After_a_red_packet_two_weighted_spins_miss_the_red_packets_and_the_third_lands_on_a_fixed_sector()
    {
        using var h = new MainScreenHost();
        var packets = new FakeRedPackets { IsHaveRedCash = true };
        var panel = Open(h, packets: packets);
        var sectors = new List<int>();
        // One draw for each spin in turn: 0.5 picks sector 3, 0.0 and 0.95 lie at opposite ends of
        // the weighted draw and so must give different sectors, and 0.1 picks among the fixed
        // sectors again. Once the queue is empty 0.5 is returned, so an extra draw does not throw.
        var draws = new Queue<float>([0.5f, 0.0f, 0.95f, 0.1f]);
        panel.Random = () => draws.Count > 0 ? draws.Dequeue() : 0.5f;
        for (var spin = 0; spin < 4; spin++)
        {
            panel.OnStartClick();
            h.Seconds(4.2f);
            Assert.False(panel.Running);
            sectors.Add(panel.LastSector);
        }

        Assert.Equal(3, sectors[0]);
        Assert.DoesNotContain(sectors[1], FixedSectors);
        Assert.DoesNotContain(sectors[2], FixedSectors);
        Assert.NotEqual(sectors[1], sectors[2]);
        Assert.Contains(sectors[3], FixedSectors);
        // The first and the fourth spin each open a packet; the two weighted spins between them
        // open none.
        Assert.Equal(2, packets.Opened);
    }

    [Fact]
    public void Without_a_packet_on_offer_the_wheel_waits_a_second_then_lands_on_an_ordinary_prize()
    {
        using var h = new MainScreenHost();
        // No packets are passed, so the free first spin, which would go to a red packet, finds
        // none on offer.
        var panel = Open(h, random: 0.2f);
        var before = Items(h.Model.Role);
        panel.OnStartClick();
        h.Seconds(0.9f);
        Assert.True(panel.Running);
        // At 0.9 s the wheel is still in its one-second wait. Running already holds the panel open
        // then, so the close click must have no effect.
        panel.OnCloseClick();
        Assert.True(panel.GameObject.ActiveSelf);
        // Together with the first 0.9 s this makes 5.4 s, enough for the one-second wait and the
        // spin of about four seconds.
        h.Seconds(4.5f);

        Assert.False(panel.Running);
        Assert.DoesNotContain(panel.LastSector, FixedSectors);
        Assert.True(Items(h.Model.Role) > before);
        // Falling back to an ordinary prize puts the total at 3 rather than 1, and the first red
        // packet counts as taken although none was opened.
        Assert.Equal(3, h.Model.Role.TurntableTotalCount);
        Assert.True(h.Model.Role.FirstRedPackageIsGet);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_red_packet_stop_opens_the_envelope_of_the_packet_on_offer_or_of_the_one_it_asked_for(bool offered, bool answered, bool opens)
    {
        // The shipped envelope and its service, reached as the host binds it; the wheel opened from its button.
        using var h = new MainScreenHost();
        using var e = new RedPacketScreenTests.Envelope(h, "Bank");
        // Binds the real service access across the engine's context in place of a fake, so the
        // wheel's requests reach e.Sent and the test can answer them with e.Reply.
        Context.CrossContextBinderOf(h.UI.Host.Engine).Bind<IRedPacketAccess>().ToValue(new RedPacketServiceAccess());
        e.Service.Clock = new Services.SplitClock(); // long enough after the start for an offer request
        e.Service.isHaveRedCash = offered;
        h.Model.Role.BeginnerGuidFirstPlayGame = false;
        h.Model.isLoadAppInfo = true;
        h.View.StartPanel!.OnClick();
        h.Seconds(0.5f);
        h.UI.Tap((RectTransform)h.View.Turntable!.Transform);
        var panel = Assert.IsType<TurntablePanel>(h.View.TurntablePanel);
        Assert.True(panel.GameObject.ActiveSelf);
        // A draw of 0.5 picks the middle fixed sector, which is why the winning cases below expect
        // sector 3.
        panel.Random = () => 0.5f;
        var before = Items(h.Model.Role);
        int Sent(string path) => e.Sent.Count(r => r.path == path);

        // The free first spin goes to a red-packet sector.
        panel.OnStartClick();
        Assert.True(panel.Running);
        // A packet already on offer needs no request when the spin starts. Without one, the wheel
        // asks at once and has its one-second wait to receive the answer.
        Assert.Equal(offered ? 0 : 1, Sent(CGRedPackRand.Path));
        if (!offered)
        {
            // The answer is given before time moves on, so it arrives inside the wait.
            // redPackExist then decides whether the wheel stops on a packet or on an ordinary
            // prize.
            e.Reply(CGRedPackRand.Path, $"{{\"redPackExist\":{(answered ? "true" : "false")},\"redPackMoney\":50,\"redPackTotal\":15000}}");
            Assert.False(e.Service.IsWaitOpenShown);
        }

        // The cases without an offer need one second more, for the wait before the spin.
        h.Seconds(offered ? 4.2f : 5.2f);
        Assert.False(panel.Running);
        Assert.Equal(opens ? 1 : 0, Sent(CGRedPackGain.Path));
        if (opens)
        {
            e.Reply(CGRedPackGain.Path, "{\"redPackExist\":false,\"success\":true,\"amount\":50,\"redPackTotal\":15050}");
            Assert.True(e.Service.IsHaveOpenShown);
            // Amounts are in hundredths: 50 is shown as $0.5.
            Assert.Equal("$0.5", e.Service.currRedNum);
            Assert.Equal(3, panel.LastSector);
            Assert.Equal(before, Items(h.Model.Role));
            Assert.Equal(0, h.Model.Role.TurntableTotalCount);
        }
        else
        {
            Assert.False(e.Service.IsHaveOpenShown);
            Assert.DoesNotContain(panel.LastSector, FixedSectors);
            Assert.True(Items(h.Model.Role) > before);
            Assert.Equal(3, h.Model.Role.TurntableTotalCount);
        }

        // One request in all: the wheel's own, or half a second after the packet that was on offer was opened.
        h.Seconds(0.6f);
        Assert.Equal(1, Sent(CGRedPackRand.Path));
    }

    // Weighted draws over the shipped table: 0.1 bomb x1, 0.4 colour x1, 0.9 bomb x2, 0.97 colour x2. (A stamina
    // prize is left out: the title bar recomputes stamina from its recovery time, which a grant does not move.)
    [Theory]
    [InlineData(0.1f, 1, false)]
    [InlineData(0.4f, 2, false)]
    [InlineData(0.9f, 5, false)]
    [InlineData(0.97f, 7, true)]
    public void An_ordinary_prize_opens_the_reward_pop_up_which_grants_it_once_and_the_spin_is_reported(float random, int sector, bool claim)
    {
        using var h = new MainScreenHost();
        var java = new Services.RecordingJavaHost();
        // The recording host is bound before the spin, so that the reports counted further down
        // are captured there.
        Context.CrossContextBinderOf(h.UI.Host.Engine).Bind<Tarnwick.Platform.Native.IJavaHost>().ToValue(java).CrossContext();
        h.Model.Role.FirstTurntableIsDone = true;
        // The claim case starts with a full bar, because it gets its prize through OnClick instead
        // of a spin. Both ways must lead to the same pop-up and grant.
        h.Model.Role.TurntableCount = claim ? TurntablePanel.MaxTurntabelCount : 0;
        var panel = Open(h, random: random);
        // Sectors count from 0 and table rows from 1, so sector 1 is read from row 2.
        var row = h.UI.Store.GetTableData<TableTemplateZhuanPan>(sector + 1)!;
        var before = Items(h.Model.Role);

        if (claim)
        {
            panel.OnClick();
        }
        else
        {
            panel.OnStartClick();
            h.Seconds(3.9f);
            Assert.True(panel.Running);
            // Shortly before the stop nothing has been granted and no pop-up is open: the prize
            // must not show before the wheel has come to rest.
            Assert.Equal(before, Items(h.Model.Role));
            Assert.DoesNotContain(UIDefine.Name.GetSomethingSuccess, h.UI.Active);
            h.Seconds(0.3f);
            Assert.Equal(sector, panel.LastSector);
        }

        h.Seconds(0.2f);
        Assert.Contains(UIDefine.Name.GetSomethingSuccess, h.UI.Active);
        var popup = h.UI.View<GetSomethingSuccessUIView>(UIDefine.Name.GetSomethingSuccess);
        // The pop-up receives the item id as parameter 0 and the count as parameter 1. The
        // defaults of -1 make a missing parameter fail the comparison.
        Assert.Equal(row.ItemId, popup.ShowParams.GetParam(0, -1));
        Assert.Equal(row.Count, popup.ShowParams.GetParam(1, -1f));
        Assert.Equal(h.UI.Store.TextDict.GetString(TextDictType.Multiply, row.Count), popup.Value!.Value);
        Assert.Equal(before + (int)row.Count, Items(h.Model.Role));
        // A claim sends neither report, while a spin sends each of the two once.
        Assert.Equal(claim ? 0 : 1, Reported(java, "turntable"));
        Assert.Equal(claim ? 0 : 1, Reported(java, "zhuanpan"));

        // Its confirm closes it and grants nothing more.
        h.UI.Tap(popup.Ok!);
        h.Seconds(0.5f);
        Assert.DoesNotContain(UIDefine.Name.GetSomethingSuccess, h.UI.Active);
        Assert.Equal(before + (int)row.Count, Items(h.Model.Role));
        // A spin adds one to both counters. A claim leaves the total alone and empties the bar
        // from full to 0.
        Assert.Equal(claim ? 0 : 1, h.Model.Role.TurntableTotalCount);
        Assert.Equal(claim ? 0 : 1, h.Model.Role.TurntableCount);
    }

    [Fact]
    public void Without_a_reward_pop_up_to_show_the_prize_is_granted_straight_away()
    {
        using var h = new MainScreenHost();
        var bound = UIDefine.NameDefineDict[UIDefine.Name.GetSomethingSuccess];
        // The definition table is static, so the entry is swapped for a copy without a root and
        // the old one is put back in the finally block, even when an assertion fails.
        UIDefine.NameDefineDict[UIDefine.Name.GetSomethingSuccess] = bound with { Root = null };
        try
        {
            h.Model.Role.FirstTurntableIsDone = true;
            var panel = Open(h, random: 0.1f);
            var bombs = h.Model.Role.BombTool;
            panel.OnStartClick();
            h.Seconds(4.2f);

            Assert.Equal(1, panel.LastSector);
            Assert.Equal(bombs + 1, h.Model.Role.BombTool);
            // The further half second would reveal a late pop-up or a second grant of the same
            // prize.
            h.Seconds(0.5f);
            Assert.DoesNotContain(UIDefine.Name.GetSomethingSuccess, h.UI.Active);
            Assert.Equal(bombs + 1, h.Model.Role.BombTool);
        }
        finally
        {
            UIDefine.NameDefineDict[UIDefine.Name.GetSomethingSuccess] = bound;
        }
    }

    [Fact]
    public void Each_spin_charges_the_bar_up_to_five_and_a_claim_gives_a_prize_and_empties_it()
    {
        using var h = new MainScreenHost();
        h.Model.Role.FirstTurntableIsDone = true;
        var panel = Open(h, random: 0.3f);
        Assert.False(panel.Button!.Interactable);
        for (var c = 1; c <= 6; c++)
        {
            // A red-packet sector without a packet on offer waits a second before its spin.
            panel.OnStartClick();
            h.Seconds(5.2f);
            // The bar grows by 60 units a spin and stops at five: spin 3 gives a width of 180,
            // spin 5 gives 300, and spin 6 stays at 300. The claim button works only at the full
            // charge.
            var charge = Math.Min(c, 5);
            Assert.Equal(charge, h.Model.Role.TurntableCount);
            Assert.Equal(60f * charge, panel.Mask!.SizeDelta.X, 0.01f);
            Assert.Equal(charge == 5, panel.Button.Interactable);
        }

        var before = Items(h.Model.Role);
        panel.OnClick();
        Assert.Equal(0, h.Model.Role.TurntableCount);
        Assert.True(Items(h.Model.Role) > before);
        Assert.False(panel.Button.Interactable);
    }

    /// <summary>
    /// Ways in which a spin can end early. The first two stop it at the video, before the wheel
    /// runs; the other two hide the panel while it is already running.
    /// </summary>
    public enum Exit
    {
        VideoRefused,
        VideoFailed,
        HiddenDuringSpin,
        HiddenDuringWait,
    }

    [Theory]
    [InlineData(Exit.VideoRefused)]
    [InlineData(Exit.VideoFailed)]
    [InlineData(Exit.HiddenDuringSpin)]
    [InlineData(Exit.HiddenDuringWait)]
    public void Every_way_out_of_a_spin_leaves_the_wheel_idle(Exit exit)
    {
        using var h = new MainScreenHost();
        // A refused video is not ready at all. A failed one is ready but does not succeed by
        // itself, so the test can call its failure callback by hand. The hidden cases need a video
        // that succeeds, or the wheel would not start.
        var video = new FakeVideo { Ready = exit != Exit.VideoRefused, AutoSucceed = exit is Exit.HiddenDuringSpin or Exit.HiddenDuringWait };
        h.Model.Role.FirstTurntableIsDone = true;
        // A total of 2 makes the next spin a red-packet one. As no packet is on offer it waits a
        // second first, so hiding the panel at 0.5 s falls inside that wait.
        h.Model.Role.TurntableTotalCount = exit == Exit.HiddenDuringWait ? 2 : 0;
        var panel = Open(h, video, random: 0.3f);
        var before = Items(h.Model.Role);
        panel.OnStartClick();
        switch (exit)
        {
            case Exit.VideoRefused:
                Assert.Equal(1, video.Loads);
                break;
            case Exit.VideoFailed:
                video.Failure!();
                break;
            case Exit.HiddenDuringSpin:
                h.Seconds(1f);
                Assert.True(panel.Running);
                panel.GameObject.SetActive(false);
                break;
            case Exit.HiddenDuringWait:
                h.Seconds(0.5f);
                Assert.True(panel.Running);
                panel.GameObject.SetActive(false);
                break;
        }

        Assert.False(panel.Running);
        h.Seconds(0.2f); // the reward pop-up grants as it shows
        var spun = exit is Exit.HiddenDuringSpin or Exit.HiddenDuringWait;
        // Once the video has been accepted the prize is owed: hiding the panel ends the run but
        // still grants it. A refused or failed video gives nothing.
        Assert.Equal(spun, Items(h.Model.Role) > before);
        // Five seconds are enough for the wait and the spin, so a routine left behind would have
        // had time to start the wheel again.
        h.Seconds(5f);
        Assert.False(panel.Running);
    }

    [Fact]
    public void A_paid_spin_needs_the_video_except_on_a_debug_build()
    {
        using var h = new MainScreenHost();
        h.Model.Role.FirstTurntableIsDone = true;
        var video = new FakeVideo { Ready = false };
        var panel = Open(h, video);
        panel.OnStartClick();
        Assert.False(panel.Running);
        h.Debug = true;
        panel.OnStartClick();
        Assert.True(panel.Running);
        // The debug build starts the spin although the video is not ready, yet it still asks for a
        // load, so both clicks count.
        Assert.Equal(2, video.Loads);
    }

    [Theory]
    [InlineData("id", 9)]
    [InlineData("item", 99)]
    [InlineData("weight", -1)]
    [InlineData("onlyRed", 0)]
    public void A_wheel_table_that_cannot_work_is_refused(string fault, int value)
    {
        using var h = new MainScreenHost(open: false);
        var rows = new List<TableTemplateZhuanPan>();
        // These are the store's own row objects, not copies: a change to them is what Load sees
        // next, and it would reach later readers if it were not undone.
        h.UI.Store.TableTemplatesForeach<TableTemplateZhuanPan>(rows.Add);
        var saved = rows.Select(r => (r.TemplateId, r.ItemId, r.Weight)).ToList();
        // The shipped table must load first, otherwise the refusal below would prove nothing about
        // the fault put in.
        Assert.NotNull(WheelTable.Load(h.UI.Store, out _));
        try
        {
            switch (fault)
            {
                case "id":
                    rows[0].TemplateId = value;
                    break;
                case "item":
                    rows[1].ItemId = value;
                    break;
                case "weight":
                    rows[2].Weight = value;
                    break;
                default:
                    // With every ordinary row at weight 0, a draw that leaves out the red packets
                    // has nothing to choose from.
                    foreach (var r in rows.Where(r => r.ItemId != TableTemplateItem.RedPacketItemId))
                    {
                        r.Weight = value;
                    }

                    break;
            }

            Assert.Null(WheelTable.Load(h.UI.Store, out var error));
            Assert.NotEqual("", error);
        }
        finally
        {
            for (var i = 0; i < rows.Count; i++)
            {
                (rows[i].TemplateId, rows[i].ItemId, rows[i].Weight) = saved[i];
            }
        }
    }

    [Fact]
    public void A_bad_wheel_table_hides_the_wheel_button_and_the_wheel_never_opens()
    {
        using var h = new MainScreenHost(open: false);
        var row = h.UI.Store.GetTableData<TableTemplateZhuanPan>(2)!;
        var item = row.ItemId;
        // The row is spoiled before the main screen opens, because that is when the button and the
        // panel meet the table.
        row.ItemId = 99;
        try
        {
            h.OpenMain();
            h.Model.isLoadAppInfo = true;
            h.UI.Host.Step(2);
            Assert.False(h.View.Turntable!.GameObject.ActiveSelf);
            // Calling Open directly passes by the hidden button, so the panel itself has to refuse
            // as well.
            h.View.TurntablePanel!.Open();
            Assert.False(h.View.TurntablePanel.GameObject.ActiveSelf);
            Assert.Contains(h.UI.Logs.Lines, l => l.Message.Contains("wheel table is unusable"));
        }
        finally
        {
            row.ItemId = item;
        }
    }

    [Fact]
    public void The_draw_never_gives_a_red_packet_or_a_weightless_sector_and_follows_the_weights()
    {
        using var h = new MainScreenHost(open: false);
        var table = WheelTable.Load(h.UI.Store, out _)!;
        var counts = new int[WheelTable.SectorCount];
        // A thousand evenly spaced draws from 0 to 0.999 give exact counts rather than a chance
        // result. The weights that can be drawn add up to 100, so each point of weight takes ten
        // draws: a weight of 30 gives 300.
        for (var i = 0; i < 1000; i++)
        {
            counts[table.DrawExcludingRedPacket(i / 1000f)]++;
        }

        for (var s = 0; s < WheelTable.SectorCount; s++)
        {
            var row = table[s];
            var red = row.ItemId == TableTemplateItem.RedPacketItemId;
            Assert.Equal(red || row.Weight == 0 ? 0 : row.Weight * 10, counts[s]);
        }
    }

    private static int Reported(Services.RecordingJavaHost java, string place) =>
        java.Commands.Count(c => c.Command == "tdReport" && c.Argument.Contains('"' + place + '"', StringComparison.Ordinal));

    /// <summary>
    /// The remainder keeps the sign of a negative angle in C#, so a full turn is added before the
    /// second remainder: -90 becomes 270, and 270 stays 270.
    /// </summary>
    private static float Normal(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
