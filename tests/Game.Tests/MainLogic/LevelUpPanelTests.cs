/*
 * Checks the main screen's level-up panel: its strip of levels, its reward boxes, its ad, the
 * queue of waiting level-ups and the ways it closes. Each test builds a MainScreenHost, raises the
 * level through the model with LevelUpTo, lets frames run and then reads the panel. Fakes for the
 * video, the red packets and the ad SDK record calls and let a test decide the outcome. The ad SDK
 * facade and the signal manager outlive a test, so tests that touch them undo it in a finally
 * block.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they share
/// static models and managers.
/// </summary>
[Collection(UI.UICollection.Name)]
public sealed class LevelUpPanelTests
{
    private static LevelUpPanel Panel(MainScreenHost h) => Assert.IsType<LevelUpPanel>(h.View.LevelUpPanel);

    /// <summary>Raises the player from <paramref name="level"/> - 1 to <paramref name="level"/> through the model.</summary>
    private static void LevelUpTo(MainScreenHost h, int level)
    {
        // The level is set before CurrentLevelCost is read, so the cost belongs to the step being
        // taken. With experience at zero, crediting exactly that cost completes one level and
        // leaves nothing over.
        var role = h.Model.Role;
        role.Level = level - 1;
        role.LevelExp = 0;
        h.Model.AddScoreAndExp(0, h.Model.CurrentLevelCost);
        Assert.Equal(level, role.Level);
    }

    /// <summary>
    /// Names the reward box a case expects to see; None means that both boxes stay hidden.
    /// </summary>
    public enum Box
    {
        None,
        Tools,
        Theme,
    }

    /// <summary>
    /// Level 16 appears twice to separate the two boxes: with theme 3 unlocking there the theme box
    /// shows, and with the unlock moved to 17 the tools box takes its place. Level 20 does the same
    /// for the red packet, whose offer replaces the tools box. The toNext text fits the distance to
    /// the next reward level: 13 expects "3" and 16 expects "4", and 16 and 20 are themselves
    /// reward rows here.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, 1, false, 5, "1", Box.None)]
    [InlineData(13, true, false, 11, true, 5, "3", Box.Tools)]
    [InlineData(16, true, false, 11, true, 15, "4", Box.Theme)]
    [InlineData(16, false, false, 11, true, 15, "4", Box.Tools)]
    [InlineData(20, true, true, 11, true, 25, "3", Box.None)]
    [InlineData(20, true, false, 11, true, 25, "3", Box.Tools)]
    public void The_strip_and_the_reward_follow_the_new_level(int level, bool themeAt16, bool offer, int firstCell, bool reward,
        int value, string toNext, Box box)
    {
        using var h = new MainScreenHost();
        // This row belongs to the loaded table, so its unlock level is changed in place and put
        // back in the finally block.
        var theme = h.UI.Store.GetTableData<TableTemplateTheme>(3)!;
        var unlock = theme.UnlockLevel;
        theme.UnlockLevel = themeAt16 ? 16 : 17;
        try
        {
            var panel = Panel(h);
            var packets = new FakeRedPackets { IsHaveRedCash = offer };
            // The fake has to be in place before the level-up, because opening the panel is what
            // consults it.
            panel.RedPackets = packets;
            LevelUpTo(h, level);
            Assert.True(panel.GameObject.ActiveSelf);
            h.Seconds(4f);

            Assert.Equal(LevelUpPanel.CellCount, panel.Items.Count);
            // The strip covers a span of 18 levels from its first cell: 1 to 19 for level 2, and
            // 11 to 29 for levels 13, 16 and 20.
            Assert.Equal(firstCell, panel.Items[0].Level);
            Assert.Equal(firstCell + 18, panel.Items[^1].Level);
            var item = Assert.IsType<LevelUpItem>(panel.Item);
            Assert.Equal(level, item.Level);
            Assert.Equal(reward, item.HasReward);
            Assert.Equal(value, item.RewardValue);
            Assert.Equal(toNext, panel.Text!.Value);
            Assert.Equal(box == Box.Tools, panel.PropPanel!.ActiveSelf);
            Assert.Equal(box == Box.Theme, panel.ThemePanel!.ActiveSelf);
            // The theme is expected on the role although no button was pressed, so reaching the
            // unlock level is enough to switch it.
            Assert.Equal(box == Box.Theme ? "Theme3" : "Theme1", h.Model.Role.Theme);
            // An envelope is expected just for an offer at level 20. With an offer present the
            // check count stays at zero, and without one a single check is made.
            Assert.Equal(offer && level == 20 ? 1 : 0, packets.Envelopes);
            Assert.Equal(offer ? 0 : 1, packets.Checks);
            Assert.Equal(0, packets.Opened);
            if (box == Box.Tools)
            {
                Assert.Equal(value.ToString(), panel.BombText!.Value);
            }

            // The continue button has come in, whatever the reward, inside the panel's frame and clear of the box.
            Assert.True(panel.Continue!.Transform.LocalScale.X > 0.6f);
            var body = ScreenRect.Of(panel.Transform!);
            // The frame is the panel's body drawn in by 14 units on each side; Top is the larger y
            // value, so the inset is subtracted there and added to Bottom.
            var frame = new ScreenRect(body.Left + 14, body.Bottom + 14, body.Right - 14, body.Top - 14);
            var button = ScreenRect.Of(panel.Continue);
            Assert.True(frame.Contains(button), $"the continue button {button} reaches over the frame {frame}");
            foreach (var shown in new[] { panel.PropPanel!, panel.ThemePanel! }.Where(b => b.ActiveSelf))
            {
                Assert.False(button.Overlaps(ScreenRect.Of(shown.Transform)), $"the continue button {button} lies over {shown.Name}");
            }
        }
        finally
        {
            theme.UnlockLevel = unlock;
        }
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_panel_keeps_its_ad_off_while_the_envelope_of_the_same_blast_shows(bool envelopeUp, int adsShown)
    {
        using var h = new MainScreenHost();
        try
        {
            // The SDK must be initialised before the level-up, or the case without an envelope
            // could not count a shown ad.
            var sdk = StartAdSdk(h);
            var service = new LocalRedPacketOffer { ClosesAtOnce = false };
            if (envelopeUp)
            {
                // With ClosesAtOnce off, the envelope stays up after this call, so it is still
                // showing when the panel opens a moment later.
                Assert.True(service.GetADHandler(1));
            }

            h.View.RedPacketService = service;
            LevelUpTo(h, 2);
            h.Seconds(1f);

            Assert.True(Panel(h).GameObject.ActiveSelf);
            Assert.Equal(adsShown, sdk.CountOf("showMRec"));
        }
        finally
        {
            // The facade is static and would otherwise carry this test's fake SDK into the next
            // one.
            IdiomSDKManager.Reset();
        }
    }

    /// <summary>
    /// A pop-up over the open panel (the reward of a tool video that ends as the level-up comes, either way round; the
    /// rating prompt after a red packet): the panel's ad, drawn over everything, stays off while the pop-up shows, so
    /// its buttons can be pressed, and comes back once it closes.
    /// </summary>
    [Theory]
    [InlineData("pop-up first", UIDefine.Name.GetSomethingSuccess)]
    [InlineData("panel first", UIDefine.Name.GetSomethingSuccess)]
    [InlineData("panel first", UIDefine.Name.BallGrage)]
    public void The_panel_keeps_its_ad_off_while_a_pop_up_shows_over_it(string order, UIDefine.Name popup)
    {
        using var h = new MainScreenHost();
        try
        {
            var sdk = StartAdSdk(h);
            h.View.RedPacketService = new LocalRedPacketOffer { ClosesAtOnce = false };
            // Both orders are needed: a pop-up already open must stop the panel's ad from
            // starting, and one that opens later must take down an ad that may already be showing.
            if (order == "pop-up first")
            {
                h.UI.Open(popup, [4, 1f]);
                h.Seconds(0.2f);
                LevelUpTo(h, 2);
            }
            else
            {
                LevelUpTo(h, 2);
                h.Seconds(1f);
                h.UI.Open(popup, [4, 1f]);
            }

            // Past the panel's own minute of showing its ad again.
            h.Seconds(65f);
            Assert.True(Panel(h).GameObject.ActiveSelf);
            Assert.True(PanelKit.PopupOverPanels);
            Assert.False(AdShown(sdk), "the panel's ad covers the pop-up");

            h.UI.Close(popup);
            h.Seconds(0.5f);
            Assert.True(AdShown(sdk), "the panel's ad did not come back after the pop-up closed");
        }
        finally
        {
            IdiomSDKManager.Reset();
        }
    }

    /// <summary>
    /// The main screen hidden under another one (the cash-out screen, a video) while the panel walks to a level without
    /// a reward: once it shows again the walk has ended with the continue button in, so the player can go on.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Hidden_with_the_screen_while_open_the_panel_still_brings_in_continue(float hiddenAfter)
    {
        using var h = new MainScreenHost();
        // Level 19 carries no reward, so the continue button depends on the walk finishing and not
        // on a reward box. The two delays hide the screen at different moments of the opening.
        LevelUpTo(h, 19);
        h.Seconds(hiddenAfter);
        var panel = Panel(h);
        Assert.True(panel.GameObject.ActiveSelf);
        // Deactivating the view stops the panel along with it while the panel's own ActiveSelf
        // stays true, so an interrupted opening has to be completed after the screen returns.
        h.View.GameObject.SetActive(false);
        h.Seconds(3f);
        h.View.GameObject.SetActive(true);
        h.Seconds(3f);

        Assert.True(panel.GameObject.ActiveSelf);
        // 0.7 is the button's resting scale, compared to two decimals.
        Assert.Equal(0.7f, panel.Continue!.Transform.LocalScale.X, 2);
    }

    /// <summary>A fake ad SDK for the facade, initialised (the caller resets the facade when done).</summary>
    private static Ads.FakeAdSdk StartAdSdk(MainScreenHost h)
    {
        var sdk = new Ads.FakeAdSdk();
        // The fake is bound before InitSDK so that the facade can find it in the engine's context.
        // Reset comes first to drop any earlier initialisation, and RaiseInitialised then reports
        // the SDK as ready.
        Tarnwick.Engine.IoC.Context.CrossContextBinderOf(h.UI.Host.Engine).Bind<Tarnwick.Platform.Ads.IAdMediationSdk>().ToValue(sdk);
        IdiomSDKManager.Reset();
        IdiomSDKManager.InitSDK();
        sdk.RaiseInitialised();
        return sdk;
    }

    /// <summary>The medium-rectangle ad is on screen: it was shown after it was last hidden.</summary>
    private static bool AdShown(Ads.FakeAdSdk sdk) => sdk.Calls.LastIndexOf("showMRec") > sdk.Calls.LastIndexOf("hideMRec");

    [Fact]
    public void A_level_up_while_the_panel_is_open_gets_its_own_opening_and_reward_after_the_close()
    {
        using var h = new MainScreenHost();
        h.Model.Role.Stage = 1;
        var panel = Panel(h);
        var video = new FakeVideo { AutoSucceed = true };
        panel.Video = video;
        var bombs = h.Model.Role.BombTool;
        LevelUpTo(h, 13);
        h.Seconds(1f);
        // LevelUpTo writes level 15 straight to the role and credits one step, so a single
        // level-up, to 16, joins the queue while 13 stays on the panel.
        LevelUpTo(h, 16);
        Assert.Equal(13, panel.ShownLevel);
        Assert.Equal(1, panel.WaitingCount);
        h.Seconds(3f);

        // AutoSucceed makes the video succeed without further calls, so this click grants the five
        // bombs and starts the close that lets the waiting level-up open.
        panel.OnPropButtonClick();
        Assert.Equal(bombs + 5, h.Model.Role.BombTool);
        h.Seconds(0.5f);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(16, panel.ShownLevel);
        Assert.Equal(0, panel.WaitingCount);
        h.Seconds(4f);
        Assert.True(panel.ThemePanel!.ActiveSelf);
        Assert.Equal("Theme3", h.Model.Role.Theme);
        // The theme of level 16 arrives without a video, so the count stays at the one watched for
        // the tools.
        Assert.Equal(1, video.Shows);
    }

    [Fact]
    public void The_tool_offer_grants_once_per_watched_video_and_nothing_without_one()
    {
        using var h = new MainScreenHost();
        var panel = Panel(h);
        var video = new FakeVideo { Ready = false };
        panel.Video = video;
        var role = h.Model.Role;
        // The starting counts are kept so the checks below measure what was granted, whatever a
        // fresh role begins with.
        var (bombs, colours) = (role.BombTool, role.RandomTool);
        LevelUpTo(h, 13);
        h.Seconds(4f);

        // Not ready: a load is asked for and the offer stays.
        panel.OnPropButtonClick();
        Assert.Equal(1, video.Loads);
        Assert.Equal(0, video.Shows);
        Assert.True(panel.PropPanel!.ActiveSelf);

        // Failed: nothing, the panel stays open.
        video.Ready = true;
        panel.OnPropButtonClick();
        // The fake holds the callbacks of the latest show, so the test chooses when and how the
        // video ends.
        video.Failure!();
        Assert.Equal((bombs, colours), (role.BombTool, role.RandomTool));
        Assert.False(panel.IsClosing);

        // A success reported twice counts once; the offer closes at the first.
        panel.OnPropButtonClick();
        video.Success!();
        video.Success!();
        Assert.Equal((bombs + 5, colours + 5), (role.BombTool, role.RandomTool));
        Assert.True(panel.IsClosing);
        // A watched rewarded video also restarts the interstitial timer. The host's clock stands
        // still, so the times can be compared exactly.
        Assert.Equal(h.Now, h.Model.LastShowInterstitalAdTime);
    }

    [Fact]
    public void The_opening_plays_two_emitters_at_once_and_the_third_a_little_later()
    {
        using var h = new MainScreenHost();
        var panel = Panel(h);
        LevelUpTo(h, 2);
        var emitters = panel.GameObject.GetComponentsInChildren<Tarnwick.Engine.UI.ParticleEmitter>(false);
        Assert.Equal(3, emitters.Length);
        // The two samples, at about 0.35 and 0.7 seconds, bracket the start of the third emitter;
        // sampling once at the end would not show the delay.
        h.Seconds(0.35f);
        Assert.True(emitters[0].IsPlaying);
        Assert.True(emitters[1].IsPlaying);
        Assert.False(emitters[2].IsPlaying);
        h.Seconds(0.35f);
        Assert.True(emitters[2].IsPlaying);
    }

    [Fact]
    public void A_tap_on_the_backdrop_never_closes_it_and_continue_does()
    {
        using var h = new MainScreenHost();
        var panel = Panel(h);
        LevelUpTo(h, 2);
        h.Seconds(3f);
        // The raycast names the panel's own object as the thing hit, which is how a tap beside the
        // buttons reaches OnTap.
        panel.OnTap(new Tarnwick.Engine.UI.PointerEventData(null!) { PointerCurrentRaycast = new Tarnwick.Engine.UI.RaycastResult { GameObject = panel.GameObject } });
        Assert.False(panel.IsClosing);
        panel.OnContinue();
        h.Seconds(0.5f);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_the_ad_sdk_the_tool_offer_tells_the_player_there_is_no_video_and_stays()
    {
        using var h = new MainScreenHost();
        // No fake video is assigned here, so the click runs through the panel's default video
        // source with no ad SDK bound.
        var panel = Panel(h);
        var prompts = new List<string>();
        Action<string> onPrompt = prompts.Add;
        UISignalManager.Instance!.ShowPromptSignal.AddListener(onPrompt);
        try
        {
            var bombs = h.Model.Role.BombTool;
            LevelUpTo(h, 13);
            h.Seconds(4f);
            panel.OnPropButtonClick();

            Assert.Equal([h.UI.Store.TextDict.GetString(TextDictType.NoRewardedVideoAd)], prompts);
            Assert.Equal(bombs, h.Model.Role.BombTool);
            Assert.True(panel.PropPanel!.ActiveSelf);
            Assert.False(panel.IsClosing);
        }
        finally
        {
            // The signal manager is shared, so a listener left behind would keep collecting
            // prompts from later tests.
            UISignalManager.Instance!.ShowPromptSignal.RemoveListener(onPrompt);
        }
    }
}
