/*
 * Tests how the red-packet service and the activity feature work together. RedPacketFixture runs
 * the service on a headless engine, records its requests and queues replies, while
 * FakeRedPacketActivity stands on the activity side and keeps what it was given. A test queues
 * replies, steps the host a frame at a time, moves the clock by hand, and then reads the requests
 * sent, the packets counted or the answer the sign-in callback got.
 */
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using com.brenmoor.SDK.Activity;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

/// <summary>The activity feature as a red-packet test sees it: a gate to set, counted packets, the replies handed over.</summary>
public sealed class FakeRedPacketActivity : IRedPacketActivity
{
    public bool Gate { get; set; } = true;

    public int Counted { get; private set; }

    public List<string> Dispatched { get; } = new();

    public bool IsCanCheckRed() => Gate;

    public void CountOpenedPacket() => Counted++;

    /// <summary>
    /// Keeps the type alone, in order of arrival, so tests on this fake can check routing and order
    /// but not the body.
    /// </summary>
    public void DispatchMessage(Message message) => Dispatched.Add(message.Type);
}

/// <summary>How the red-packet service and the activity feature meet: the hand-over of replies, the gate, the counters, the sign-in's request.</summary>
public sealed class RedPacketActivityTests
{
    /// <summary>
    /// The queue is filled before the first frame, with the red-packet reply in the middle. That
    /// reply uses up frame 2 inside the service, so the dispatched list has 1, 1 and then 2
    /// entries.
    /// </summary>
    [Fact]
    public void Replies_that_are_not_red_packet_ones_reach_the_activity_dispatcher_one_a_frame_in_order()
    {
        using var f = new RedPacketFixture();
        var activity = new FakeRedPacketActivity();
        f.Service.Activity = activity;
        f.Reply(MessageType.PhoneInitMessage, "{\"errorCode\":0}");
        f.Reply(CGRedPackInfo.Path, "{\"redPackExist\":false,\"redPackTotal\":0,\"id\":\"1\"}");
        f.Reply(MessageType.PhoneDrawMessage, "{\"errorCode\":0}");
        f.Scope.Host.Step();
        Assert.Equal(new[] { MessageType.PhoneInitMessage }, activity.Dispatched);
        f.Scope.Host.Step();
        Assert.True(RedPacketManager.IsInitSuccess);
        Assert.Single(activity.Dispatched);
        f.Scope.Host.Step();
        Assert.Equal(new[] { MessageType.PhoneInitMessage, MessageType.PhoneDrawMessage }, activity.Dispatched);
    }

    [Fact]
    public void Without_the_activity_feature_other_replies_are_dropped_and_offers_are_allowed()
    {
        using var f = new RedPacketFixture();
        f.Reply(MessageType.PhoneInitMessage, "{\"errorCode\":0}");
        // The unclaimed reply has to leave the queue in this frame: Info() below steps just once,
        // and a leftover in front would be taken instead of the information.
        f.Scope.Host.Step();
        Assert.True(RedPacket.IsCanCheckRed());
        f.Info();
        f.Clock.RealTimeSeconds += 5;
        RedPacket.CheckRedPackage();
        Assert.Equal(1, f.Count(CGRedPackRand.Path));
    }

    /// <summary>
    /// The offer reply is queued by the test itself, so a packet is on hand in both rows and the
    /// gate alone decides which button shows.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, false)]
    public void The_gate_decides_offer_checks_and_which_button_the_hud_shows(bool gate, int rands, bool adShown)
    {
        using var f = new RedPacketFixture();
        f.Service.Activity = new FakeRedPacketActivity { Gate = gate };
        f.Info(exist: false);
        f.Clock.RealTimeSeconds += 5;
        RedPacket.CheckRedPackage();
        Assert.Equal(rands, f.Count(CGRedPackRand.Path));

        // A packet on offer: the ad button only while the gate allows offers, the cash button otherwise.
        f.Offer();
        var (button, cash, ad) = HudButton();
        button.Init();
        button.Refresh(new RedPacketButtonParameter(false, true));
        Assert.Equal(adShown, ad.ActiveSelf);
        Assert.Equal(!adShown, cash.ActiveSelf);
    }

    [Fact]
    public void A_packet_opened_after_a_video_is_counted_once_and_the_free_first_one_is_not()
    {
        // The fixture would start the service with CountingListener, which opens a packet without
        // a video. RedPacketListenerCustom is needed here because it tells the free packet from
        // the video one.
        using var f = new RedPacketFixture(init: false);
        var activity = new FakeRedPacketActivity();
        f.Service.Activity = activity;
        f.Service.Init(new RedPacketListenerCustom(), 30, 5);
        MainLogicModel.Instance!.Role.FirstRedPackageIsGet = false;
        f.Info(exist: true);
        f.Service.WaitOpenHandler();
        Assert.Equal(0, activity.Counted);
        // Ends the first claim. A claim still pending would swallow the next one, and the video
        // below would send no second gain request.
        f.Gain();

        f.Offer();
        RedPacketListenerCustom.showVideoSuccess();
        Assert.Equal(1, activity.Counted);
        Assert.Equal(2, f.Count(CGRedPackGain.Path));
    }

    [Theory]
    [InlineData("packet", true, true)]
    [InlineData("none", false, false)]
    public void The_sign_in_request_opens_the_packet_that_comes_and_tells_the_screen(string name, bool exist, bool granted)
    {
        using var f = new RedPacketFixture();
        f.Info();
        // Null until the callback runs, which separates "not answered yet" from "no packet".
        bool? told = null;
        new ActivityRedPacketAccess().RequestAD(found => told = found);
        // The flag marks the next offer as the sign-in's. The reply must clear it, or a later
        // ordinary offer would be opened without a tap.
        Assert.True(RedPacket.OpenRedIsByDailySign, name);
        f.Offer(exist);
        Assert.Equal(granted, told);
        Assert.False(RedPacket.OpenRedIsByDailySign, name);
        Assert.Equal(granted ? 1 : 0, f.Count(CGRedPackGain.Path));
        Assert.False(f.Service.IsWaitOpenShown, name);
    }

    [Fact]
    public void A_transport_failure_during_the_sign_in_request_tells_the_screen_no_packet_came()
    {
        using var f = new RedPacketFixture();
        f.Info();
        bool? told = null;
        new ActivityRedPacketAccess().RequestAD(found => told = found);
        NetworkManager.ErrorCallBack();
        Assert.False(told);
        Assert.False(RedPacket.OpenRedIsByDailySign);

        // The next offer is an ordinary one again: it pops the offer panel up.
        f.Offer();
        Assert.True(f.Service.IsWaitOpenShown);
        Assert.Equal(0, f.Count(CGRedPackGain.Path));
    }

    /// <summary>
    /// With no service there is no reply to wait for, so the callback has to run inside RequestAD;
    /// no frame is stepped.
    /// </summary>
    [Fact]
    public void The_sign_in_request_without_a_started_service_is_answered_no_at_once()
    {
        RedPacket.ResetForTests();
        bool? told = null;
        new ActivityRedPacketAccess().RequestAD(found => told = found);
        Assert.False(told);
        Assert.False(RedPacket.OpenRedIsByDailySign);
    }

    /// <summary>
    /// WrongText receives a reply's error code, so the collected codes show which messages got
    /// through: 3 arrives, and 4 is lost once MessagesSource yields null.
    /// </summary>
    [Fact]
    public void The_link_hands_replies_to_the_bound_dispatcher_and_gates_on_the_model()
    {
        using var f = new RedPacketFixture();
        var model = ActivityModel.Instance!;
        var handled = new List<int>();
        var messages = new MessageManager(new ChipHandleMessage(model, ActivitySignalManager.Instance!, new ActivityRewards()))
        {
            Prompt = _ => { },
            WrongText = code =>
            {
                handled.Add(code);
                return null;
            },
        };
        var link = new RedPacketActivityLink { ModelSource = () => model, MessagesSource = () => messages };
        link.DispatchMessage(new Message(MessageType.PhoneDrawMessage, Encoding.UTF8.GetBytes("{\"errorCode\":3}")));
        Assert.Equal(new[] { 3 }, handled);

        link.MessagesSource = () => null;
        link.DispatchMessage(new Message(MessageType.PhoneDrawMessage, Encoding.UTF8.GetBytes("{\"errorCode\":4}")));
        Assert.Single(handled);
        Assert.Equal(model.IsCanCheckRed(), link.IsCanCheckRed());
        // Without a model the gate counts as open, the same answer the facade gives when no
        // activity feature is set.
        Assert.True(new RedPacketActivityLink { ModelSource = () => null }.IsCanCheckRed());
    }

    /// <summary>
    /// The children and their components must exist before GetUIInject connects the view to them.
    /// Ad is the ADRoot object rather than the GetAD child, because the root is what Refresh
    /// switches.
    /// </summary>
    private static (RedPacketButtonElementView View, GameObject Cash, GameObject Ad) HudButton()
    {
        var root = new GameObject("RedPacketButton", typeof(RectTransform));
        var cash = Child(root, "GetCash");
        cash.AddComponent<EventTriggerListener>();
        Child(cash, "Text").AddComponent<Text>();
        var adRoot = Child(root, "ADRoot");
        var ad = Child(adRoot, "GetAD");
        ad.AddComponent<EventTriggerListener>();
        Child(ad, "Icon");
        Child(root, "RedPacketAnimation");
        var view = new RedPacketButtonElementView(root.Transform, null);
        AutoUIInjectFactory.Instance!.GetUIInject(root.Transform, view, null);
        return (view, cash, adRoot);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
