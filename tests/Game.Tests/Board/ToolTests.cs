/*
 * Checks the bomb tool and the colour tool on the board, from the button click to the change in
 * stock and in the balls. The bomb tool replaces a free ball with a booster, and the colour tool
 * swaps colours between a cluster and a ball outside it. With no stock left, a click goes to
 * ToolVideoRequests instead, and a watched video ends in a grant. The tests place balls by hand,
 * because which ones touch decides what the tools may do.
 */
using Xunit;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The bomb and colour tools, their rewarded videos and the grant of a watched one.</summary>
public sealed class ToolTests
{
    /// <summary>
    /// Height of ball centres on the bottom row. Balls 72 apart in this row touch, for example at
    /// -400 and -328.
    /// </summary>
    private const float Floor = BoardFixture.FloorTop + 36;

    /// <summary>
    /// With no free ball the stock stays at 3; with one or three it drops to 2 and exactly one ball
    /// is used up.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_bomb_tool_turns_one_free_ball_into_a_boom_booster_and_spends_only_when_it_placed_one(int free)
    {
        using var f = new BoardFixture();
        f.Start();
        var freeBalls = new List<Ball>();
        for (var i = 0; i < free; i++)
        {
            freeBalls.Add(f.AddBall(Ball.Color.Red, -400 + i * 150, Floor));
        }

        // Neither the ball held in this glass nor the detached one below is free, so the tool must
        // pass over both, even when nothing else is left.
        var held = f.AddGlass(true, Ball.Color.Blue, 250, Floor);
        var off = f.AddBall(Ball.Color.Green, 400, Floor);
        off.DetachPhysics();

        f.Board.OnUseBombToolClicked();
        f.Settle(1);

        Assert.Equal(free == 0 ? 3 : 2, f.Progress.BombTool);
        var boosters = f.Board.BoosterLayer!.GetComponentsInChildren<Booster>(false);
        Assert.Equal(free == 0 ? 0 : 1, boosters.Length);
        Assert.Equal(Math.Max(0, free - 1), freeBalls.Count(b => b.IsAlive));
        Assert.True(off.IsAlive);
        Assert.True(held.ball!.IsAlive);
        if (free > 0)
        {
            // Single also proves that just one ball was taken; its last position is where the
            // booster must appear.
            var taken = freeBalls.Single(b => !b.IsAlive);
            Assert.IsType<BoosterBoom>(boosters[0]);
            Assert.Equal(1, boosters[0].level);
            Assert.Equal(taken.Transform.LocalPosition, boosters[0].Transform.LocalPosition);
            Assert.DoesNotContain(taken, f.Board.GetColoredBalls(Ball.Color.Red));
        }
    }

    [Fact]
    public void Across_draws_every_free_ball_is_taken_the_first_included()
    {
        var chosen = new HashSet<int>();
        // Each seed gets a fresh board, and the loop ends early once all three positions have been
        // drawn. Twelve seeds are the limit, so a draw that could never reach one end of the list
        // fails the comparison below.
        for (var seed = 0; seed < 12 && chosen.Count < 3; seed++)
        {
            using var f = new BoardFixture();
            f.Start();
            var row = new[] { f.AddBall(Ball.Color.Red, -400, Floor), f.AddBall(Ball.Color.Blue, -250, Floor), f.AddBall(Ball.Color.Red, 250, Floor) };
            f.Board.ToolRandom = new RandomSource(seed);
            f.Board.OnUseBombToolClicked();
            f.Settle(1);
            // Gives -1 if no ball was taken, which would also fail the final comparison.
            chosen.Add(Array.FindIndex(row, b => !b.IsAlive));
        }

        Assert.Equal(new[] { 0, 1, 2 }, chosen.Order());
    }

    [Theory]
    [InlineData("bombing")]
    [InlineData("recolouring")]
    [InlineData("stage change")]
    [InlineData("tutorial")]
    public void Both_tool_buttons_do_nothing_and_stay_silent_while_the_board_is_busy_or_the_tutorial_runs(string busy)
    {
        using var f = new BoardFixture();
        f.Start();
        // Two touching reds, a blue beside them and a red far off give both tools something to do,
        // so an unchanged board can only be due to the busy state.
        var red = f.AddRow(Ball.Color.Red, 2, -400);
        f.AddBall(Ball.Color.Blue, -256, Floor);
        f.AddBall(Ball.Color.Red, 300, Floor);
        switch (busy)
        {
            case "bombing":
                var booster = Booster.Generate(1, Booster.Type.Red, new System.Numerics.Vector3(300, 0, 0), f.Board.BoosterLayer!.Transform)!;
                // A booster in this list is enough for the board to count as bombing.
                f.Board.bombs.Add(booster);
                break;
            case "recolouring":
                f.Board.IsUseRandomProp = true;
                break;
            case "stage change":
                f.Board.IsChangeStage = true;
                break;
            default:
                f.Progress.BeginnerGuidFirstPlayGame = true;
                break;
        }

        // Starting the board may already have logged sounds, so the count is taken here and
        // compared after the clicks.
        var sounds = f.Logs.Lines.Count(l => l.Message.StartsWith("board sound", StringComparison.Ordinal));
        f.Board.OnUseBombToolClicked();
        f.Board.OnUseRandomToolClicked();

        Assert.Equal((3, 3), (f.Progress.BombTool, f.Progress.RandomTool));
        Assert.All(red, b => Assert.True(b.IsAlive));
        Assert.Equal(sounds, f.Logs.Lines.Count(l => l.Message.StartsWith("board sound", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_colour_tool_pairs_the_blue_member_of_a_red_blue_cluster_with_the_first_red_ball_outside_it()
    {
        using var f = new BoardFixture();
        f.Start();
        // This red and the blue at -328 touch and form the mixed cluster; the reds at 100, 250 and
        // 400 stand apart from it and from one another.
        var seed = f.AddBall(Ball.Color.Red, -400, Floor);
        var firstOutside = f.AddBall(Ball.Color.Red, 100, Floor);
        var second = f.AddBall(Ball.Color.Red, 250, Floor);
        var third = f.AddBall(Ball.Color.Red, 400, Floor);
        var blue = f.AddBall(Ball.Color.Blue, -328, Floor);

        f.Board.OnUseRandomToolClicked();

        Assert.Equal(2, f.Progress.RandomTool);
        // The tool is paid for and the board marked busy at the click, before any colour has
        // changed.
        Assert.True(f.Board.IsUseRandomProp);
        f.Settle(45);
        Assert.Equal(Ball.Color.Red, blue.color);
        Assert.Equal(Ball.Color.Blue, firstOutside.color);
        Assert.Equal((Ball.Color.Red, Ball.Color.Red, Ball.Color.Red), (seed.color, second.color, third.color));
        // The swap keeps the totals: four reds and one blue, now with the blue outside the
        // cluster. The colour lists must follow the change, not just the balls.
        Assert.Equal(4, f.Board.GetColoredBalls(Ball.Color.Red).Count);
        Assert.Equal(new[] { firstOutside }, f.Board.GetColoredBalls(Ball.Color.Blue));
        Assert.Equal(1f, blue.Texture!.Transform.LocalScale.X, 3);
        // The busy flag outlasts the swap: it is still set after 45 steps and cleared by step 65.
        Assert.True(f.Board.IsUseRandomProp);
        f.Settle(20);
        Assert.False(f.Board.IsUseRandomProp);
    }

    [Fact]
    public void A_board_of_single_colour_clusters_leaves_the_colour_tool_unspent_and_the_colours_as_they_were()
    {
        using var f = new BoardFixture();
        f.Start();
        // The reds end at -256 and the blues begin at 200, so no cluster holds both colours and
        // there is no pair to swap.
        var reds = f.AddRow(Ball.Color.Red, 3, -400);
        var blues = f.AddRow(Ball.Color.Blue, 2, 200);

        f.Board.OnUseRandomToolClicked();
        f.Settle(45);

        Assert.Equal(3, f.Progress.RandomTool);
        Assert.False(f.Board.IsUseRandomProp);
        Assert.All(reds, b => Assert.Equal(Ball.Color.Red, b.color));
        Assert.All(blues, b => Assert.Equal(Ball.Color.Blue, b.color));
    }

    /// <summary>
    /// The cap counts the starting ball: with 2, just one neighbour is added. A cap of 10 gives 5
    /// because the row has no more balls.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(10, 5)]
    public void A_cluster_stops_growing_at_its_cap(int max, int size)
    {
        using var f = new BoardFixture();
        f.Start();
        // Five touching balls from -400 to -112 in three colours, since connection here goes by
        // contact and not by colour.
        var row = f.AddRow(Ball.Color.Red, 1, -400).Concat(f.AddRow(Ball.Color.Blue, 2, -328)).Concat(f.AddRow(Ball.Color.Green, 2, -184)).ToList();
        var cluster = new List<Ball> { row[0] };

        f.Board.GetConnectedBall(row[0], cluster, max);

        // The order matters too: the cluster grows outward from the first ball, left to right.
        Assert.Equal(row.Take(size), cluster);
    }

    [Fact]
    public void A_ball_gone_before_the_swap_is_skipped_and_its_partner_keeps_its_colour()
    {
        using var f = new BoardFixture();
        f.Start();
        f.AddBall(Ball.Color.Red, -400, Floor);
        var outside = f.AddBall(Ball.Color.Red, 200, Floor);
        var blue = f.AddBall(Ball.Color.Blue, -328, Floor);

        f.Board.OnUseRandomToolClicked();
        f.Settle(5);
        // Takes the blue ball away after the pair was chosen but before the colours change, so the
        // swap has lost one side.
        f.Board.RemoveBall(blue);
        f.Settle(45);

        Assert.Equal(Ball.Color.Red, outside.color);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The ways a video request can go after the first press, including answers that come twice or
    /// too late.
    /// </summary>
    public enum VideoCase
    {
        ReadySuccess,
        ReadyFailure,
        NotReady,
        SuccessTwice,
        SuccessAfterDrop,
        PressWhileWaiting,
        PressAfterDrop,
        DebugBuild,
    }

    /// <summary>
    /// The numbers are grants, videos shown and reloads. A failure frees the button, so the second
    /// press shows another video (2); a video that is not ready is not shown but reloaded; a debug
    /// build grants at once without showing any.
    /// </summary>
    [Theory]
    [InlineData(VideoCase.ReadySuccess, true, 1, 1, 0)]
    [InlineData(VideoCase.ReadyFailure, true, 0, 2, 0)]
    [InlineData(VideoCase.NotReady, false, 0, 0, 1)]
    [InlineData(VideoCase.SuccessTwice, true, 1, 1, 0)]
    [InlineData(VideoCase.SuccessAfterDrop, true, 0, 1, 0)]
    [InlineData(VideoCase.PressWhileWaiting, true, 0, 1, 0)]
    [InlineData(VideoCase.PressAfterDrop, true, 0, 2, 0)]
    [InlineData(VideoCase.DebugBuild, true, 1, 0, 0)]
    public void With_no_tool_left_a_watched_video_grants_one_tool_once_and_nothing_else_does(VideoCase c, bool ready, int grants, int shows, int reloads)
    {
        // Both tools share the same request rules, so each case runs once per tool on its own
        // board.
        foreach (var bomb in new[] { true, false })
        {
            using var f = new BoardFixture();
            f.Start();
            f.AddRow(Ball.Color.Red, 1, -400);
            f.AddRow(Ball.Color.Blue, 1, -328);
            f.AddBall(Ball.Color.Red, 300, Floor);
            f.Progress.BombTool = 0;
            f.Progress.RandomTool = 0;
            var video = new FakeVideo { Ready = ready };
            // Captured by the lambda below, so assigning it later moves the time that the requests
            // see.
            var now = 0.0;
            f.Board.ToolVideos = new ToolVideoRequests(video, () => now, c == VideoCase.DebugBuild);
            void Press()
            {
                if (bomb)
                {
                    f.Board.OnUseBombToolClicked();
                }
                else
                {
                    f.Board.OnUseRandomToolClicked();
                }
            }

            Press();
            switch (c)
            {
                case VideoCase.ReadySuccess:
                    video.Success();
                    break;
                case VideoCase.ReadyFailure:
                    video.Failure();
                    Press();
                    break;
                case VideoCase.SuccessTwice:
                    video.Success();
                    video.Success();
                    break;
                case VideoCase.SuccessAfterDrop:
                    // One millisecond past the limit the request has been dropped, and its success
                    // no longer grants.
                    now = ToolVideoRequests.DropAfterMs + 1;
                    video.Success();
                    break;
                case VideoCase.PressWhileWaiting:
                    // One millisecond before the limit the first request still stands, so this
                    // press shows no second video.
                    now = ToolVideoRequests.DropAfterMs - 1;
                    Press();
                    break;
                case VideoCase.PressAfterDrop:
                    // The limit itself already counts as dropped, so the press opens a new
                    // request.
                    now = ToolVideoRequests.DropAfterMs;
                    Press();
                    // The answer of the first, dropped video must not be taken for the second one,
                    // so nothing is granted.
                    video.Successes[0]();
                    break;
            }

            var item = bomb ? ToolGrant.BombToolItem : ToolGrant.RandomToolItem;
            Assert.Equal(Enumerable.Repeat(item, grants), f.Progress.Grants);
            Assert.Equal((shows, reloads), (video.Successes.Count, video.Reloads));
            // The stock began at 0, so it equals the grants; the empty booster layer below shows
            // that a grant is not spent right away.
            Assert.Equal(grants, bomb ? f.Progress.BombTool : f.Progress.RandomTool);
            Assert.Empty(f.Board.BoosterLayer!.GetComponentsInChildren<Booster>(false));
        }
    }

    /// <summary>
    /// The first delegate reports whether a popup took the item. On true nothing else runs; on
    /// false the item is added through the second delegate and one prompt is shown.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void A_grant_goes_through_the_reward_popup_when_one_is_bound_and_through_the_model_otherwise_never_both(bool bound, int popups, int added)
    {
        var opened = new List<int>();
        var adds = new List<int>();
        var prompts = new List<string>();
        var grant = new ToolGrant(id =>
        {
            if (bound)
            {
                opened.Add(id);
            }

            return bound;
        }, adds.Add, prompts.Add);

        grant.Grant(ToolGrant.RandomToolItem);

        Assert.Equal(Enumerable.Repeat(ToolGrant.RandomToolItem, popups), opened);
        Assert.Equal(Enumerable.Repeat(ToolGrant.RandomToolItem, added), adds);
        Assert.Equal(added, prompts.Count);
    }

    /// <summary>
    /// Keeps the callbacks of every shown video, so a test can answer late, twice or out of order.
    /// The length of Successes is also the number of videos shown.
    /// </summary>
    private sealed class FakeVideo : IToolVideo
    {
        public bool Ready;
        public int Reloads;
        public List<Action> Successes { get; } = new();
        public List<Action> Failures { get; } = new();

        public bool IsVideoReady() => Ready;

        public void ShowVideo(Action success, Action failure)
        {
            Successes.Add(success);
            Failures.Add(failure);
        }

        public void ReloadVideo() => Reloads++;

        /// <summary>
        /// Answers the latest video and throws if none was shown.
        /// </summary>
        public void Success() => Successes[^1]();

        public void Failure() => Failures[^1]();
    }
}
