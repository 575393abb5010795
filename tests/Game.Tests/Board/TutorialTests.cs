/*
 * Plays the board's first-play tutorial and checks the step number, the copies on the guide layer
 * and the flag that marks a first play. The board tests wrap a PlayfieldHost in a Rig, whose
 * constructor sets the flag, installs the red-packet double and listens for step reports before
 * the level loads. They then act through taps or the board's own hooks, and step the host where an
 * effect needs time before it can be checked. Tests of steps four to six start from RigAtStepFour,
 * which plays the earlier steps instead of setting the number. The last test leaves the board out
 * and checks that the end of the tutorial is stored.
 */
using System.Numerics;
using Xunit;
using System.Globalization;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Tarnwick.LevelCheck;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The first-play tutorial on the board: its six steps, the copies on its layer, its guards and its end.</summary>
public sealed class TutorialTests
{
    /// <summary>A first play on a board with the red-packet double; the tutorial's reports in order.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Owned by the rig, which disposes it. The member that advances the game is the host's own
        /// Host, hence r.Host.Host.Step in the tests.
        /// </summary>
        public readonly PlayfieldHost Host;
        public readonly FakeRedPacket Service = new();
        /// <summary>
        /// Filled by the GuideStepLeft event with the number it passes. A full run leaves 1 to 5
        /// here, as the end of step 6 adds nothing.
        /// </summary>
        public readonly List<int> Reports = new();

        /// <summary>
        /// The flag, the double and the subscription are set before Reset, so the level load and
        /// Play already find them. This relies on Host.Board being the same board before and after
        /// Reset; otherwise Reports would stay empty.
        /// </summary>
        public Rig(PlayfieldHost host)
        {
            Host = host;
            Progress.BeginnerGuidFirstPlayGame = true;
            Board.RedPacket = Service;
            Board.GuideStepLeft += Reports.Add;
            Host.Reset();
            // Stops here when the level is not ready, so a failed load is not mistaken for a
            // missing tutorial later on.
            Assert.True(Host.StepUntilReady(), "the level did not load");
            Board.Play();
            Host.Host.Step(30);
        }

        public GameContainer Board => Host.Board;

        public MemoryBoardProgress Progress => Host.Progress;

        /// <summary>
        /// Throws once the tutorial has ended, because the board's guide is null by then. Tests of
        /// the end therefore read Board.guide directly.
        /// </summary>
        public Guide Guide => Board.guide ?? throw new InvalidOperationException("no tutorial");

        public Ball[] BallCopies => Guide.guideLayer.GameObject.GetComponentsInChildren<Ball>(false);

        public Booster[] BoosterCopies => Guide.guideLayer.GameObject.GetComponentsInChildren<Booster>(false);

        /// <summary>
        /// Searches the board's booster layer, so the copies under the guide layer are not counted.
        /// The layer must exist, which holds once the level has loaded.
        /// </summary>
        public Booster[] Boosters => Board.BoosterLayer!.GetComponentsInChildren<Booster>(false);

        /// <summary>
        /// Aims at the component's place in the world and not at the component itself, then steps
        /// once so the tap is handled before the caller looks at the result.
        /// </summary>
        public void Tap(Component c)
        {
            Host.Tap(PlayfieldHost.WorldOf(c));
            Host.Host.Step(1);
        }

        /// <summary>Taps the only booster copy once it can be tapped, and lets the blast run.</summary>
        public void TapBoosterCopy()
        {
            Host.Host.Step(20);
            // Single throws on no copy as well as on two, so a wrong number of copies fails here
            // and not at a later check.
            Tap(BoosterCopies.Single());
            Host.Host.Step(60);
        }

        /// <summary>A blast's elimination of one red ball (a tap of a red group reaches the same hook).</summary>
        public void ClearRed()
        {
            var red = Ball.Generate(Ball.Color.Red, new System.Numerics.Vector2(200, BoardFixture.FloorTop + 36), Board.BaseLayer!.Transform, false)!;
            // The ball was made here and not by an emitter, so the board is told of it before it
            // is asked to eliminate it.
            Board.OnBallGenerated(red);
            Board.EliminateBall(null, new HashSet<Ball> { red });
        }

        public void Dispose()
        {
            Host.Dispose();
            ProcessState.EndServices();
        }
    }

    /// <summary>A first level of a flat tray with the given placed balls (colour, x) resting on its floor.</summary>
    private static PlayfieldHost TrayWithPlacedBalls(params (Ball.Color Color, float X)[] placed)
    {
        // With the shipped levels off, the host plays the files written below; the fixed seed
        // keeps the runs alike.
        var host = new PlayfieldHost(1, seed: 5, shippedLevels: false);
        // The height is the floor's top plus the ball's radius of 36, less StageY to make it
        // relative to the stage. Balls touch when their x values differ by 72, two radii, as -300
        // and -228 do.
        var balls = string.Join(", ", placed.Select((b, i) => Placed("P" + i, b.Color, b.X, BoardFixture.FloorTop + 36 - GameContainer.StageY)));
        // Here balls is the joined text, so a length of 0 means no ball was asked for. The comma
        // is left out then, since a trailing one would spoil the JSON list.
        var level = BoardFixture.Tray(maxBalls: -1, emitters: BoardFixture.Emitter("E", -300, 100) + (balls.Length > 0 ? ", " + balls : ""));
        // Levels 1 to 3 get the same tray, so the placed balls are there whichever of the three is
        // loaded.
        for (var n = 1; n <= 3; n++)
        {
            host.WriteLevel(n, level);
        }

        return host;
    }

    private static string Placed(string name, Ball.Color color, float x, float y)
    {
        // Invariant formatting keeps the decimal point. In a culture with decimal commas 36.5
        // would become 36,5, which JSON reads as two array elements.
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stand as they are. The Texture reference is a path that starts with the ball's
        // name, hence the distinct names P0, P1 and so on.
        return $$"""
        { "name": "{{name}}", "transform": { "type": "RectTransform", "AnchoredPosition": [{{F(x)}}, {{F(y)}}], "SizeDelta": [72, 72] },
          "components": [ { "type": "PhysicsBody" }, { "type": "CircleCollider", "fields": { "Radius": 36 } },
            { "type": "Ball", "fields": { "Texture": { "$ref": "{{name}}/Texture" }, "color": "{{color}}" } } ],
          "children": [ { "name": "Texture", "transform": { "type": "RectTransform", "SizeDelta": [72, 72] },
            "components": [ { "type": "Image", "fields": { "RaycastTarget": true } }, { "type": "CircleHitArea" } ] } ] }
        """;
    }

    /// <summary>
    /// The six steps share one test because each starts from the state the one before it left.
    /// </summary>
    [Fact]
    public void The_first_level_plays_the_six_steps_in_order_and_the_tools_work_after()
    {
        using var r = new Rig(new PlayfieldHost(1, seed: 5));

        // Step 1: copies of the five placed blues over the layer; a tap on one clears the real group.
        Assert.Equal(1, r.Progress.Step);
        Assert.True(r.Guide.guideLayer.GameObject.ActiveInHierarchy);
        Assert.Equal(5, r.BallCopies.Length);
        // A copy must not be among the balls the board knows, or it would count as part of a
        // colour group and the numbers below would be off.
        Assert.All(r.BallCopies, c => Assert.DoesNotContain(c, r.Board.GetColoredBalls(c.color)));
        Assert.True(r.Board.ToolsLocked);
        // Counted before the tap, since the tap removes the group. Other blues may be on the
        // board, so the check is for exactly five fewer and not for none.
        var blues = r.Board.GetColoredBalls(Ball.Color.Blue).Count;
        r.Tap(r.BallCopies[0]);
        Assert.Equal(2, r.Progress.Step);
        Assert.Equal(blues - 5, r.Board.GetColoredBalls(Ball.Color.Blue).Count);
        var red = Assert.Single(r.Boosters);

        // Step 2: the copy of the group's booster; its tap blasts the real one, credited once.
        var copy = Assert.Single(r.BoosterCopies);
        Assert.Equal(red.level, copy.level);
        // Drops what step 1 credited, so the check below sees the blast's credits alone. It asks
        // for exactly one entry equal to the booster's score and experience, and a second one
        // would fail it.
        r.Progress.Credits.Clear();
        r.TapBoosterCopy();
        Assert.False(red.IsAlive);
        Assert.Single(r.Progress.Credits, c => c == (red.Score(), red.Exp()));
        Assert.Equal(3, r.Progress.Step);
        Assert.False(r.Guide.guideLayer.GameObject.ActiveSelf);

        // Step 3: a red group opens step 4.
        r.ClearRed();
        Assert.Equal(4, r.Progress.Step);
        Assert.True(r.Guide.guideLayer.GameObject.ActiveSelf);

        // Step 4: a tap on the layer with red cash on offer drops the red-packet bomb, copied at step 5.
        r.Service.isHaveRedCash = true;
        r.Board.OnGuideLayerClick();
        Assert.Equal(5, r.Progress.Step);
        var packet = Assert.Single(r.Boosters, b => b.isRedPackage);
        Assert.True(Assert.Single(r.BoosterCopies).isRedPackage);

        // Step 5: the copy's tap blasts the bomb; the envelope opens and step 6 shows its buttons.
        r.Host.Host.Step(180);
        r.TapBoosterCopy();
        Assert.False(packet.IsAlive);
        Assert.Equal(6, r.Progress.Step);
        Assert.Equal(1, r.Service.Opened);
        Assert.True(r.Guide.openRedPacket!.ActiveSelf);
        Assert.True(r.Guide.closeRedPacket!.ActiveSelf);

        // Step 6: the open button asks for the first packet and ends the tutorial.
        var layer = r.Guide.guideLayer;
        r.Board.OnGuideLayerClickOpenRedPacket();
        r.Host.Host.Step(2);
        Assert.Equal((1, true, false), (r.Service.Gains, r.Progress.FirstRedPackageIsGet, r.Progress.BeginnerGuidFirstPlayGame));
        Assert.Null(r.Board.guide);
        Assert.False(layer.GameObject.IsAlive);
        Assert.Equal([1, 2, 3, 4, 5], r.Reports);

        // Spending a bomb tool shows that the lock seen at step 1 has been lifted.
        var bombs = r.Progress.BombTool;
        r.Board.OnUseBombToolClicked();
        Assert.Equal(bombs - 1, r.Progress.BombTool);
    }

    /// <summary>
    /// Lone is a single blue, whose tap clears nothing and leaves step 1. Three is a touching row,
    /// enough to clear and reach step 2 but too few to leave a booster.
    /// </summary>
    public enum Placing
    {
        Lone,
        Three,
    }

    [Fact]
    public void At_the_first_step_the_hand_points_down_at_the_copies_from_just_over_them()
    {
        using var r = new Rig(new PlayfieldHost(1, seed: 5));
        r.Host.Host.Step(40);
        var hand = r.Guide.hand!;
        Assert.True(hand.GameObject.ActiveInHierarchy);

        // The picture points up; turned round, its finger (the picture's top) points down the screen.
        var finger = hand.Transform.TransformDirection(Vector3.UnitY);
        // For a direction of length 1, a Y below -0.99 allows a tilt of about 8 degrees from
        // straight down.
        Assert.True(finger.Y < -0.99f, $"the hand points along {finger}");

        // The finger's end, the lowest point of the hand, stands just over the highest copy.
        var corners = new Vector3[4];
        ((RectTransform)hand.Transform).GetWorldCorners(corners);
        var tip = corners.Min(c => c.Y);
        var top = r.BallCopies.Max(c =>
        {
            ((RectTransform)c.Transform).GetWorldCorners(corners);
            return corners.Max(k => k.Y);
        });
        // Y grows upwards, so a negative difference would mean that the hand covers the copy.
        Assert.InRange(tip - top, 0f, 40f);
    }

    [Theory]
    [InlineData(Placing.Lone, 1, 0)]
    [InlineData(Placing.Three, 2, 0)]
    public void A_copy_taps_only_its_source_and_a_small_first_group_leaves_no_booster(Placing placing, int step, int boosters)
    {
        var placed = placing == Placing.Lone
            ? new[] { (Ball.Color.Blue, -300f) }
            : new[] { (Ball.Color.Blue, -300f), (Ball.Color.Blue, -228f), (Ball.Color.Blue, -156f) };
        using var r = new Rig(TrayWithPlacedBalls(placed));
        r.Host.Host.Step(60);
        // Taken after the balls have settled and limited to living ones, so that the later count
        // compares like with like.
        var before = r.Board.GetColoredBalls(Ball.Color.Blue).Count(b => b.IsAlive);

        r.Tap(r.BallCopies[0]);
        r.Host.Host.Step(2);

        Assert.Equal(step, r.Progress.Step);
        Assert.Equal(boosters, r.Boosters.Length);
        Assert.Equal(placing == Placing.Lone ? before : before - 3, r.Board.GetColoredBalls(Ball.Color.Blue).Count(b => b.IsAlive));
        if (placing == Placing.Three)
        {
            // Nothing to tap on the layer: it steps aside until a blast ends step 2.
            Assert.False(r.Guide.guideLayer.GameObject.ActiveSelf);
        }
    }

    public enum StepFourEnd
    {
        NoRedCash,
        BombAlreadyThere,
    }

    /// <summary>
    /// Either way the step number still moves on to 5, but the guide is gone at once, no booster is
    /// added and 4 is the last step reported.
    /// </summary>
    [Theory]
    [InlineData(StepFourEnd.NoRedCash)]
    [InlineData(StepFourEnd.BombAlreadyThere)]
    public void Step_four_without_red_cash_or_with_a_bomb_there_ends_the_tutorial(StepFourEnd end)
    {
        using var r = RigAtStepFour();
        if (end == StepFourEnd.BombAlreadyThere)
        {
            r.Service.isHaveRedCash = true;
            r.Board.RedPackageBomb();
        }

        // Counted after the bomb was placed, so in that case the expected number already includes
        // it.
        var before = r.Boosters.Length;
        r.Board.OnGuideLayerClick();

        Assert.Equal(5, r.Progress.Step);
        Assert.False(r.Progress.BeginnerGuidFirstPlayGame);
        Assert.Null(r.Board.guide);
        Assert.Equal(before, r.Boosters.Length);
        Assert.Equal(4, r.Reports[^1]);
    }

    public enum StepFiveLoss
    {
        OfferStays,
        OfferGone,
    }

    [Theory]
    [InlineData(StepFiveLoss.OfferStays)]
    [InlineData(StepFiveLoss.OfferGone)]
    public void A_tutorial_bomb_lost_unblasted_drops_another_while_an_offer_exists_else_ends(StepFiveLoss loss)
    {
        using var r = RigAtStepFour();
        r.Service.isHaveRedCash = true;
        r.Board.OnGuideLayerClick();
        var first = Assert.Single(r.Boosters, b => b.isRedPackage);
        // The offer is changed after the first bomb has dropped, so it bears on the replacement
        // alone.
        r.Service.isHaveRedCash = loss == StepFiveLoss.OfferStays;

        // Removes the bomb without a blast, so step 5 cannot end in the usual way.
        r.Board.RemoveBooster(first);
        r.Host.Host.Step(2);

        Assert.Equal(loss == StepFiveLoss.OfferStays, r.Board.IsExistRedPackage());
        Assert.Equal(loss == StepFiveLoss.OfferStays, r.Progress.BeginnerGuidFirstPlayGame);
    }

    public enum StepSixEnd
    {
        EnvelopeFailed,
        ClosedByItsOwnButton,
        CloseButton,
    }

    /// <summary>
    /// The second value is the number of closes the service should have seen: none when opening
    /// threw, otherwise one, even if the envelope closed itself. No case may ask for a packet.
    /// </summary>
    [Theory]
    [InlineData(StepSixEnd.EnvelopeFailed, 0)]
    [InlineData(StepSixEnd.ClosedByItsOwnButton, 1)]
    [InlineData(StepSixEnd.CloseButton, 1)]
    public void Step_six_ends_with_the_envelope_closed_whoever_closes_it(StepSixEnd end, int closes)
    {
        using var r = RigAtStepFour();
        r.Service.isHaveRedCash = true;
        r.Service.Throws = end == StepSixEnd.EnvelopeFailed;
        r.Board.OnGuideLayerClick();
        r.Host.Host.Step(120);
        r.TapBoosterCopy();
        Assert.Equal(6, r.Progress.Step);
        if (end == StepSixEnd.ClosedByItsOwnButton)
        {
            // Proves the tutorial was still running, so its end below comes from the envelope
            // closing.
            Assert.True(r.Progress.BeginnerGuidFirstPlayGame);
            r.Service.CloseRedEnvelope();
        }
        else if (end == StepSixEnd.CloseButton)
        {
            r.Board.OnGuideLayerClickCloseRedPacket();
        }

        r.Host.Host.Step(2);

        Assert.False(r.Progress.BeginnerGuidFirstPlayGame);
        Assert.Null(r.Board.guide);
        Assert.Equal(closes, r.Service.Closes);
        Assert.Equal(0, r.Service.Gains);
    }

    [Fact]
    public void The_layer_stays_over_the_view_while_the_board_scrolls_a_passed_level_away()
    {
        using var r = new Rig(TrayWithPlacedBalls((Ball.Color.Blue, -420f), (Ball.Color.Blue, -348f)));
        var before = r.Guide.guideLayer.Position.Y;

        // Moves the board up by 960. A layer that simply followed its parent would move with it,
        // and the check below allows no more than a rounding difference.
        r.Board.Transform.LocalPosition = new System.Numerics.Vector3(0f, 960f, 0f);
        r.Host.Host.Step(1);

        Assert.Equal(before, r.Guide.guideLayer.Position.Y, 2);
    }

    [Fact]
    public void Finishing_writes_the_flag_at_once_so_new_app_information_keeps_it()
    {
        using var f = new MainLogic.ProgressFixture();
        Assert.True(f.Model.BeginnerGuidFirstPlayGame);

        new MainLogicBoardProgress(f.Model).FinishBeginnerGuide();

        Assert.False(f.StoredRole().BeginnerGuidFirstPlayGame);
        // Loading the app information must not bring the old value back. A flag changed in memory
        // alone would be at risk here, which is why the stored role is checked first.
        f.Model.LoadAppinfoData();
        Assert.False(f.Model.BeginnerGuidFirstPlayGame);
    }

    /// <summary>A first play on the tray brought to step 4 through the board's own hooks.</summary>
    private static Rig RigAtStepFour()
    {
        // Four touching blues, 72 apart, are enough for a booster where three are not. Tapping a
        // copy clears them, the booster's blast leads to step 3 and a red elimination to step 4.
        // The caller disposes the rig.
        var r = new Rig(TrayWithPlacedBalls((Ball.Color.Blue, -420f), (Ball.Color.Blue, -348f), (Ball.Color.Blue, -276f), (Ball.Color.Blue, -204f)));
        r.Host.Host.Step(60);
        r.Tap(r.BallCopies[0]);
        r.TapBoosterCopy();
        Assert.Equal(3, r.Progress.Step);
        r.ClearRed();
        Assert.Equal(4, r.Progress.Step);
        return r;
    }
}
