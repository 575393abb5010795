/*
 * Runs whole boards through BoardFixture and pins how locks and the idle hint behave over
 * simulated steps. Start writes three levels, the first holding the nodes that Lock and KeyNode
 * return as JSON, and then starts the board. A test taps or eliminates a ball, or changes the
 * tutorial progress, steps the host and reads the lock. Taking a ball and opening are separate
 * moments: the count changes at the call, while IsUnlock follows some steps later, hence the
 * StepUntil calls. The hint tests build their own fixture, and two theories call static functions
 * without a board.
 */
using Xunit;
using System.Globalization;
using System.Numerics;
using com.brenmoor.MainLogic;

namespace Tarnwick.Game.Tests.Board;

/// <summary>Colour and key locks (taking balls, opening, gating the pass, hanging and breaking chains) and the idle hint.</summary>
public sealed class LockAndHintTests
{
    [Fact]
    public void Three_reds_at_a_lock_of_two_are_all_taken_and_the_lock_opens_once()
    {
        using var f = Start(Lock("Red", 2, true, 300, -300));
        var l = f.Board.currentStage!.locks.Single();
        var row = f.AddRow(Ball.Color.Red, 3, -420);
        f.Settle(30);
        f.Board.Tap(row[0]);
        // the first two take 1 and 0; the third re-arms the count from the label (2) and takes 1
        Assert.Equal(1, l.count);
        // The count drops at the tap, but the lock opens some steps later. Its label then reads 0
        // although the count is 1, and 60 steps on the third ball must not have written over it.
        Assert.True(f.Host.Host.StepUntil(() => l.IsUnlock, 120));
        Assert.Equal("0", l.text!.Value);
        f.Settle(60);
        Assert.Equal("0", l.text!.Value);
        Assert.Empty(f.Board.currentStage!.locks);
    }

    [Fact]
    public void A_ball_of_another_colour_at_count_zero_re_arms_the_count_and_is_refused()
    {
        using var f = Start(Lock("Red", 3, true, 300, -300));
        var l = f.Board.currentStage!.locks.Single();
        // Zero is set by hand to stand for a lock whose last ball is taken. The refusal has a side
        // effect: OnEliminate returns false, yet the count goes from 0 back to 3.
        l.count = 0;
        var blue = f.AddBall(Ball.Color.Blue, -300, -500);
        Assert.False(l.OnEliminate(blue));
        Assert.Equal(3, l.count);
    }

    [Theory]
    [InlineData(true, 4)] // the tutorial goes on to its next step
    [InlineData(false, 3)] // the tutorial is off while its step mirror still says 3 (the stage moved on)
    public void A_colour_lock_takes_the_tutorial_ring_at_step_three_and_drops_it_once_that_step_is_over(bool tutorialOn, int step)
    {
        using var f = Start(Lock("Red", 4, true, 300, -300));
        var l = f.Board.currentStage!.locks.OfType<ColorLock>().Single();
        // the board host carries no tutorial ring; a plain node stands in for it
        File.WriteAllText(Path.Combine(f.Host.Paths.ResourcesPath, "Templates", "UIs", ColorLock.GuideSuoPath + ".template.json"),
            """{ "name": "GuideSuo", "transform": { "type": "RectTransform" } }""");
        f.Progress.BeginnerGuidFirstPlayGame = true;
        f.Progress.Step = 3;
        l.SetStepActive();
        Assert.NotNull(l.step);
        Assert.False(l.text!.GameObject.ActiveSelf);

        // Either change ends the step: the first row moves Step to 4 with the guide on, the second
        // turns the guide off and leaves Step at 3.
        f.Progress.BeginnerGuidFirstPlayGame = tutorialOn;
        f.Progress.Step = step;
        l.SetStepActive();
        Assert.Null(l.step);
        Assert.True(l.text!.GameObject.ActiveSelf);
        Assert.All(l.images, image => Assert.True(image.GameObject.ActiveSelf));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_copy_on_its_way_to_the_lock_lets_a_tap_through_to_the_ball_under_it()
    {
        using var f = Start(Lock("Red", 3, true, 300, -300));
        var blues = f.AddRow(Ball.Color.Blue, 2, -400);
        f.Settle(30);
        var at = blues[0].Transform.LocalPosition;
        // The red goes in after the blues have settled, at the exact position of the first, so its
        // copy starts right over the ball that is pressed next.
        var red = f.AddBall(Ball.Color.Red, at.X, at.Y);
        f.Board.OnEliminateBall(red);
        f.Host.Host.Step();
        Assert.False(red.IsAlive);

        // the copy waits 0.3 s over the blue ball before it winds up
        f.PressAndRelease(blues[0], 16);
        f.Host.Host.Step();
        Assert.All(blues, b => Assert.False(b.IsAlive));
    }

    [Fact]
    public void Two_red_locks_take_balls_in_list_order()
    {
        // The reds appear at x -420, on the side of the second lock at -300, while the first
        // stands at 300. The first taking them shows that list order decides, not distance.
        using var f = Start(Lock("Red", 1, false, 300, -300, "A") + ", " + Lock("Red", 1, false, -300, -300, "B"));
        var locks = f.Board.currentStage!.locks;
        var first = f.AddBall(Ball.Color.Red, -420, -500);
        f.Board.currentStage!.OnEliminateBall(first);
        Assert.Equal(new[] { 0, 1 }, locks.Select(l => l.count));
        var second = f.AddBall(Ball.Color.Red, -420, -500);
        f.Board.currentStage!.OnEliminateBall(second);
        // The first lock has not opened yet, so it takes this red too: its 0 is re-armed to 1 and
        // drops to 0 again, and the second lock keeps its 1.
        Assert.Equal(new[] { 0, 1 }, locks.Select(l => l.count));
        Assert.True(f.Host.Host.StepUntil(() => locks[0].IsUnlock, 120));
        var third = f.AddBall(Ball.Color.Red, -420, -500);
        f.Board.currentStage!.OnEliminateBall(third);
        Assert.Equal(0, locks[1].count);
    }

    [Fact]
    public void A_shut_pass_lock_holds_the_pass_and_the_next_entry_after_it_opens_passes()
    {
        using var f = Start(Lock("Red", 1, true, 300, -300));
        var l = f.Board.currentStage!.locks.Single();
        f.AddBall(Ball.Color.Yellow, 0, BoardFixture.FloorTop + 40);
        Assert.False(f.Host.Host.StepUntil(() => f.Progress.Stage > 1, 90));
        f.Board.currentStage!.OnEliminateBall(f.AddBall(Ball.Color.Red, -420, -500));
        Assert.True(f.Host.Host.StepUntil(() => l.IsUnlock, 120));
        f.AddBall(Ball.Color.Yellow, 0, BoardFixture.FloorTop + 40);
        Assert.True(f.Host.Host.StepUntil(() => f.Progress.Stage > 1, 90));
    }

    [Fact]
    public void A_key_lock_alone_does_not_hold_the_pass()
    {
        // The pass flag is true here, yet the key lock is not entered in locks, and
        // CurrentStageIsPass holds with the lock still shut.
        using var f = Start(Lock(null, 0, true, 300, -300));
        Assert.Empty(f.Board.currentStage!.locks);
        Assert.True(f.Board.CurrentStageIsPass());
    }

    [Fact]
    public void A_key_lock_opens_once_for_its_own_key_only()
    {
        // the stranger key lands on the lock first and does nothing; its own key then opens it
        var lockNode = Lock(null, 0, false, -300, -560).Replace("\"IsPassLock\": false }", "\"IsPassLock\": false, \"key\": { \"$ref\": \"Own\" } }")
            .Replace("{ \"type\": \"CanvasGroup\" }", "{ \"type\": \"CanvasGroup\" }, { \"type\": \"CircleCollider\", \"fields\": { \"Radius\": 115, \"IsTrigger\": true, \"Category\": 128, \"CollisionMask\": 64 } }");
        // The replacements above search for the exact text that Lock writes; were that to change,
        // Replace would return the node unaltered, without key reference or trigger. The trigger's
        // mask of 64 matches the category in KeyNode. The stranger starts 180 above the lock and
        // the own key 860, which sets the order of arrival.
        using var f = Start(lockNode + ", " + KeyNode("Stranger", -300, -380) + ", " + KeyNode("Own", -300, 300));
        var l = f.Board.GetComponentsInChildren<KeyLock>(true).Single();
        var own = f.Board.GetComponentsInChildren<Key>(true).Single(k => k.GameObject.Name == "Own");
        var stranger = f.Board.GetComponentsInChildren<Key>(true).Single(k => k.GameObject.Name == "Stranger");
        Assert.True(f.Host.Host.StepUntil(() => Vector3.Distance(stranger.Transform.Position, l.Transform.Position) < 60, 90), "the stranger key should reach the lock");
        // Ten more steps give the contact time to act, so the check for a shut lock does not pass
        // just by coming too early.
        f.Settle(10);
        Assert.False(l.IsUnlock);
        Assert.True(f.Host.Host.StepUntil(() => l.IsUnlock, 120), "the lock's own key should open it");
        Assert.True(f.Host.Host.StepUntil(() => !own.IsAlive, 60), "the key goes when it reaches the lock");
    }

    [Fact]
    public void An_opened_lock_falls_through_a_pile()
    {
        // the lock rests just above a row of balls on the floor
        using var f = Start(Lock("Red", 1, true, -360, -580));
        var l = f.Board.currentStage!.locks.Single();
        f.AddRow(Ball.Color.Yellow, 4, -470);
        f.Settle(60);
        var start = l.Transform.Position.Y;
        f.Board.currentStage!.OnEliminateBall(f.AddBall(Ball.Color.Red, 300, -500));
        Assert.True(f.Host.Host.StepUntil(() => l.IsUnlock, 120));
        // At 60 steps a second this is 1.25 s after opening: long enough to fall more than 150,
        // yet early enough that the lock still exists.
        f.Settle(75);
        Assert.True(l.IsAlive, "the lock fades a second after it starts to fall");
        Assert.True(l.Transform.Position.Y < start - 150, $"the lock should have dropped through the balls: {start} to {l.Transform.Position.Y}");
    }

    /// <summary>
    /// The rows fit a hang index of links - position, 5 - 2 = 3, and -1 for positions outside 1 to
    /// 5. The broken link fits links - 1 - position, 5 - 1 - 2 = 2, with a negative position
    /// treated as 0, so -3 gives link 4. At 5 and at 9, link 0 breaks at hinge 1 instead of hinge
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 3, 2, 0)]
    [InlineData(5, 5, 0, 0, 1)]
    [InlineData(5, 9, -1, 0, 1)]
    [InlineData(5, -3, -1, 4, 0)]
    [InlineData(5, 0, -1, 4, 0)]
    public void A_chain_breaks_where_its_position_says_and_its_lock_hangs_from_the_link_above(int links, int brokenPosition, int hangIndex, int link, int hinge)
    {
        // The full name is needed because this class's Lock method hides the Lock type.
        Assert.Equal(hangIndex, com.brenmoor.MainLogic.Lock.HangIndex(links, brokenPosition));
        Assert.Equal((link, hinge), Chain.BreakPoint(links, brokenPosition));
    }

    /// <summary>
    /// The copy is shifted by 60. From (100, 0) it goes out to (160, 0); on the diagonal each axis
    /// gets 60 / √2 = 42.43, so -100 becomes -142.43. In the first row, 0.5 off the lock's
    /// vertical, x is kept and y rises from -200 to -140, which is towards the lock.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, -200f, 0.5f, -140f)]
    [InlineData(0f, 0f, 100f, 0f, 160f, 0f)]
    [InlineData(0f, 0f, -100f, -100f, -142.43f, -142.43f)]
    public void A_copy_winds_up_sixty_beyond_itself_away_from_the_lock(float lx, float ly, float bx, float by, float x, float y)
    {
        var p = ColorLock.WindUp(new Vector2(lx, ly), new Vector2(bx, by));
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }

    [Fact]
    public void After_more_than_five_idle_seconds_the_largest_group_blinks_until_a_tap()
    {
        using var f = new BoardFixture();
        f.Start();
        var four = f.AddRow(Ball.Color.Green, 4, -420);
        var three = f.AddRow(Ball.Color.Blue, 3, 150);
        f.Settle(30);
        f.Board.Play();
        // Idle time is counted from Play at 60 steps a second: 299 steps are 4.98 s, and 3 more
        // make 5.03 s.
        f.Host.Host.Step(299);
        Assert.False(f.Board.IsShowHint);
        f.Host.Host.Step(3);
        Assert.True(f.Board.IsShowHint);
        Assert.All(four, b => Assert.True(b.HighlightImg!.GameObject.ActiveSelf));
        Assert.All(three, b => Assert.False(b.HighlightImg!.GameObject.ActiveSelf));

        f.Board.Tap(three[0]);
        Assert.False(f.Board.IsShowHint);
        f.Host.Host.Step(3);
        Assert.All(four, b => Assert.False(b.HighlightImg!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Single_balls_blink_nothing_and_the_next_try_comes_five_seconds_later()
    {
        using var f = new BoardFixture();
        f.Start();
        var lone = f.AddBall(Ball.Color.Green, -420, BoardFixture.FloorTop + 36);
        f.AddBall(Ball.Color.Blue, 300, BoardFixture.FloorTop + 36);
        f.Settle(30);
        f.Board.Play();
        f.Host.Host.Step(302);
        Assert.True(f.Board.IsShowHint);
        Assert.False(lone.HighlightImg!.GameObject.ActiveSelf);
        var stamped = f.Board.hintTime;
        // 200 steps after the stamp are 3.3 s, too soon for another try; 110 more make 5.2 s, so
        // the stamp must have moved.
        f.Host.Host.Step(200);
        Assert.Equal(stamped, f.Board.hintTime);
        f.Host.Host.Step(110);
        Assert.True(f.Board.hintTime > stamped);
    }

    /// <summary>
    /// Returns a running board that the caller disposes. The levels must be written before f.Start.
    /// Levels 2 and 3 are plain trays, so that a pass has a level to go to and one to follow it.
    /// </summary>
    private static BoardFixture Start(string locks)
    {
        var f = new BoardFixture(writeLevels: false);
        for (var n = 1; n <= 3; n++)
        {
            f.Host.WriteLevel(n, n == 1 ? WithPieces(BoardFixture.Tray(), locks) : BoardFixture.Tray());
        }

        f.Start();
        return f;
    }

    /// <summary>
    /// Inserts the pieces before the last ] of the tray. That bracket must close a list of nodes
    /// that is not empty, because a comma goes in first: [a] with b becomes [a, b].
    /// </summary>
    private static string WithPieces(string tray, string pieces)
    {
        var end = tray.LastIndexOf(']');
        return tray[..end] + ", " + pieces + tray[end..];
    }

    /// <summary>A lock node (colour lock, or a key lock when <paramref name="color"/> is none) in level coordinates.</summary>
    private static string Lock(string? color, int count, bool pass, float x, float y, string name = "Lock")
    {
        var kind = color == null ? "KeyLock" : "ColorLock";
        // Booleans are spelled out because C# would write True, which is not JSON.
        var fields = color == null
            ? $$"""{ "IsPassLock": {{(pass ? "true" : "false")}} }"""
            : $$"""{ "IsPassLock": {{(pass ? "true" : "false")}}, "color": "{{color}}", "count": {{count}} }""";
        string Img(string n) => $$"""{ "name": "{{n}}", "transform": { "type": "RectTransform", "SizeDelta": [40, 40] }, "components": [ { "type": "Image" } ] }""";
        return $$"""
            { "name": "{{name}}", "transform": { "type": "RectTransform", "AnchoredPosition": [{{F(x)}}, {{F(y)}}], "SizeDelta": [160, 184] },
              "components": [ { "type": "PhysicsBody", "fields": { "BodyType": "Kinematic" } },
                              { "type": "CapsuleCollider", "fields": { "Size": [150, 150], "Category": 16, "CollisionMask": 70 } },
                              { "type": "CanvasGroup" }, { "type": "{{kind}}", "fields": {{fields}} } ],
              "children": [ { "name": "Tilt", "transform": { "type": "RectTransform" }, "components": [ { "type": "Image" } ],
                              "children": [ {{Img("Body")}}, {{Img("EyeL")}}, {{Img("EyeR")}}, {{Img("Nose")}} ] },
                            { "name": "Label", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text", "fields": { "Value": "{{count}}" } } ] } ] }
            """;
    }

    private static string KeyNode(string name, float x, float y) =>
        $$"""{ "name": "{{name}}", "transform": { "type": "RectTransform", "AnchoredPosition": [{{F(x)}}, {{F(y)}}], "SizeDelta": [60, 40] }, "components": [ { "type": "PhysicsBody" }, { "type": "CircleCollider", "fields": { "Radius": 20, "Category": 64 } }, { "type": "Key" } ] }""";

    /// <summary>
    /// Invariant culture keeps the decimal point; with a decimal comma, 0.5 would become two
    /// numbers in the JSON array.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
