/*
 * Tests the scrolling notice column and the top notice against simulated time. NoticeHost starts
 * the notice context over the shipped UI, records each text sent on the column signal and undoes
 * the shared state when disposed. The tests add notices to the model's world or default list, ask
 * for a play and advance the host by seconds. They then compare the recorded texts, the remaining
 * notices and the visible column.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(UICollection.Name)]
public sealed class NoticeTests
{
    /// <summary>
    /// The column adds 738 px to the text width, and part seconds round up: 262 gives 1000 px and
    /// 10 s, 0 gives 7.38 s and so 8, 263 gives 10.01 s and so 11.
    /// </summary>
    [Theory]
    [InlineData(262, 1000, 10)]
    [InlineData(0, 738, 8)]
    [InlineData(263, 1001, 11)]
    public void A_notice_scrolls_its_width_plus_the_column_at_100_px_a_second(int width, int move, int seconds)
    {
        Assert.Equal(move, GuangBoModel.GetMoveLength(width));
        Assert.Equal(seconds, GuangBoModel.GuangBoCDTime(width));
    }

    [Fact]
    public void Three_shows_within_five_seconds_schedule_one_play_five_seconds_after_the_last()
    {
        using var h = new NoticeHost();
        h.Model.WorldChannelGuangBoInfos.Add(h.Notice("hello"));
        // The shows fall at 0, 2 and 4 s and the loop ends at 6 s, so the two waits below stop at
        // about 8.8 s and 9.2 s, on either side of the due time.
        for (var i = 0; i < 3; i++)
        {
            h.Model.PlayGuangBo();
            h.Seconds(2f);
        }

        // The last show was at 4 s: its play comes at 9 s, none earlier.
        h.Seconds(2.8f);
        // A notice leaves the list when it plays, so one that is still listed has not been played.
        Assert.Single(h.Model.WorldChannelGuangBoInfos);
        h.Seconds(0.4f);
        Assert.Empty(h.Model.WorldChannelGuangBoInfos);
        Assert.Equal(["hello"], h.Played);
    }

    [Fact]
    public void A_world_notice_plays_over_a_screen_of_no_channel_and_fills_the_column()
    {
        using var h = new NoticeHost();
        h.Model.WorldChannelGuangBoInfos.Add(h.Notice("world"));
        h.Model.QueuePlayGuangBo();
        h.Seconds(0.1f);

        Assert.True(h.Model.isPlayingGuangBo);
        Assert.Equal(["world"], h.Played);
        var column = UIHost.Model.GuangBoColumn!;
        Assert.True(column.ActiveSelf);
        Assert.Equal("world", column.GetComponentInChildren<Tarnwick.Engine.UI.Text>(true)!.Value);
    }

    [Fact]
    public void The_column_hides_three_seconds_before_the_next_turn()
    {
        using var h = new NoticeHost();
        h.Model.WorldChannelGuangBoInfos.Add(h.Notice(""));
        h.Model.WorldChannelGuangBoInfos.Add(h.Notice("second"));
        h.Model.QueuePlayGuangBo();

        // The empty text scrolls 8 s and leaves a 3 s gap: the second notice comes once the 11 s countdown
        // (counted in whole seconds of real time) has run out.
        h.Seconds(9.5f);
        // At 9.5 s the scroll is over but the countdown is not, so the column is hidden with no
        // second text yet; the next wait reaches 12.5 s.
        Assert.Equal([""], h.Played);
        Assert.False(UIHost.Model.GuangBoColumn!.ActiveSelf);
        h.Seconds(3f);
        Assert.Equal(["", "second"], h.Played);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "controlled" })]
    public void Controllable_default_notices_wait_for_an_answered_probe(bool probeAnswered, string[] played)
    {
        using var h = new NoticeHost();
        h.UI.Screen(UIDefine.Name.HallMain, UIDefine.OpenType.FullScreen);
        h.UI.Open(UIDefine.Name.HallMain);
        h.Seconds(0.1f);
        // The flag lives on the shared login model, so the host's Dispose sets it back to false
        // for later tests.
        LoginModel.Instance!.IsGuangBoShow = probeAnswered;
        h.Model.DefaultChannelGuangBoInfos.Add(h.Notice("controlled", canControl: true));

        h.Model.QueuePlayGuangBo();
        h.Seconds(0.1f);

        Assert.Equal(played, h.Played);
    }

    [Fact]
    public void A_top_notice_replaces_the_one_showing_at_once_and_stays_five_seconds()
    {
        using var h = new NoticeHost();
        var signal = GuangBoSignalManager.Instance!.CommandSignalManager.TopNoticeSignal;
        var element = UIHost.Model.TopNotice!;
        signal.Dispatch("first");
        h.Seconds(1f);
        signal.Dispatch("second");
        h.Seconds(0.5f);

        Assert.Equal("second", element.txt_content!.Value);
        Assert.True(element.GameObject.ActiveSelf);
        // This wait ends 4 s after the second notice, which must still show. The next ends 7.5 s
        // after it, past its five seconds.
        h.Seconds(3.5f);
        Assert.True(element.GameObject.ActiveSelf);
        h.Seconds(3.5f);
        Assert.False(element.GameObject.ActiveSelf);
        Assert.Empty(h.Model._topNoticeObject);
    }

    /// <summary>The UI over the shipped data with the notice context started and its column signal recorded.</summary>
    private sealed class NoticeHost : IDisposable
    {
        /// <summary>
        /// Kept in a field so that Dispose can remove the same listener the constructor added.
        /// </summary>
        private readonly Action<string> _record;

        /// <summary>
        /// The notice model is a shared instance, so after Init it is stopped and both lists are
        /// emptied before the root starts the context. The listener comes last, so Played holds
        /// nothing from the set-up.
        /// </summary>
        public NoticeHost()
        {
            UI = new UIHost(shippedData: true);
            Model = GuangBoModel.Instance!;
            Model.Init();
            Model.StopGuangBo();
            Model.WorldChannelGuangBoInfos.Clear();
            Model.DefaultChannelGuangBoInfos.Clear();
            SceneModel.Instance!.Init();
            Root = new GameObject("GuangBoRoot").AddComponent<GuangBoRoot>();
            _record = Played.Add;
            GuangBoSignalManager.Instance!.CommandSignalManager.GuangBoColumnSignal.AddListener(_record);
        }

        public UIHost UI { get; }

        public GuangBoModel Model { get; }

        public GuangBoRoot Root { get; }

        public List<string> Played { get; } = new();

        public GuangBoInfo Notice(string content, bool canControl = false) =>
            new(true, GuangBoDefine.ClientGuangBoType.HelloWord, canControl) { Content = content };

        /// <summary>
        /// Converts seconds to frames at 60 a second and rounds up, so 0.1 s is six frames and any
        /// positive time runs at least one.
        /// </summary>
        public void Seconds(float seconds) => UI.Host.Step((int)Math.Ceiling(seconds * 60f));

        /// <summary>
        /// Shared state is undone first: the listener, the model, its task group, the top notice
        /// countdown and the login flag. The root object goes next, and the UI host last, since the
        /// earlier steps work on managers that belong to the running game.
        /// </summary>
        public void Dispose()
        {
            GuangBoSignalManager.Instance!.CommandSignalManager.GuangBoColumnSignal.RemoveListener(_record);
            Model.StopGuangBo();
            Model.Clear();
            ManagerMediator.TaskQueueManager?.StopGroup(GuangBoModel.Key);
            CountDownTimeManager.Instance?.RemoveFromTimeCalc(TopNoticeCommand.CountDownKey);
            LoginModel.Instance!.IsGuangBoShow = false;
            EngineObject.DestroyImmediate(Root.GameObject);
            UI.Dispose();
        }
    }
}
