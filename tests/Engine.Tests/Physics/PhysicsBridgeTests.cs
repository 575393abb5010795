/*
 * Runs small physics scenes and checks that game objects, their colliders and hinges, and the
 * bodies in the simulation stay in agreement. Each test opens its own scene, builds boxes and
 * balls with the PhysicsScene helpers, steps the host, often changes something and steps again,
 * then looks at heights, velocities and recorded contacts. Two facts explain many of the numbers:
 * the usual floor is 40 high and centred at -20, so its top lies at 0, and a ball has radius 36
 * unless told otherwise, so it rests at 36.
 */
using System.Numerics;
using Tarnwick.Engine.Physics;
using Xunit;
using static Tarnwick.Engine.Tests.Physics.PhysicsScene;

namespace Tarnwick.Engine.Tests.Physics;

public class PhysicsBridgeTests
{
    public enum ChangeInDelivery
    {
        Kinematic,
        Static,
        NotSimulated,
        ColliderOff,
        DestroyImmediate,
        NewBall,
    }

    [Theory]
    [InlineData(ChangeInDelivery.Kinematic)]
    [InlineData(ChangeInDelivery.Static)]
    [InlineData(ChangeInDelivery.NotSimulated)]
    [InlineData(ChangeInDelivery.ColliderOff)]
    [InlineData(ChangeInDelivery.DestroyImmediate)]
    [InlineData(ChangeInDelivery.NewBall)]
    public void ChangesMadeInsideContactDeliveryApplyAfterTheStepWithoutError(ChangeInDelivery change)
    {
        using var s = new PhysicsScene();
        Box("floor", 0, -20, 600, 40);
        var ball = Ball("ball", 0, 100);
        // This ball is still falling when the first one lands, which shows that the delay also
        // covers bodies that have no part in the reported contact.
        var other = Ball("other", 300, 300);
        var body = ball.GetComponent<PhysicsBody>()!;
        var otherBody = other.GetComponent<PhysicsBody>()!;
        var probe = ball.AddComponent<ContactProbe>();
        GameObject? spawned = null;
        var inSimulationDuring = true;
        probe.OnFirstContact = _ =>
        {
            switch (change)
            {
                case ChangeInDelivery.Kinematic:
                    body.BodyType = PhysicsBodyType.Kinematic;
                    otherBody.BodyType = PhysicsBodyType.Kinematic;
                    Assert.True(body.IsKinematic); // reads back what was asked at once
                    break;
                case ChangeInDelivery.Static:
                    body.BodyType = PhysicsBodyType.Static;
                    otherBody.BodyType = PhysicsBodyType.Static;
                    break;
                case ChangeInDelivery.NotSimulated:
                    body.Simulated = false;
                    otherBody.Simulated = false;
                    break;
                case ChangeInDelivery.ColliderOff:
                    ball.GetComponent<CircleCollider>()!.Enabled = false;
                    break;
                case ChangeInDelivery.DestroyImmediate:
                    EngineObject.DestroyImmediate(other);
                    EngineObject.DestroyImmediate(ball);
                    break;
                case ChangeInDelivery.NewBall:
                    spawned = Ball("spawned", -200, 100);
                    break;
            }

            // True means that the change has not reached the simulation yet. For a body that
            // already exists that is IsInSimulation itself; for the new ball it is the opposite,
            // as it must not be in yet.
            inSimulationDuring = change == ChangeInDelivery.NewBall ? !spawned!.GetComponent<PhysicsBody>()!.IsInSimulation : body.IsInSimulation;
        };

        // Stops at the first step with a contact, so the heights taken below are those right after
        // the delayed change was applied.
        Assert.True(s.Host.StepUntil(() => probe.Contacts.Count > 0, 120));
        Assert.Empty(s.Errors);
        Assert.True(inSimulationDuring, "the change must wait for the end of the step");

        // A destroyed ball has no position to read; the 0 is a filler that the DestroyImmediate
        // case does not look at.
        var ballY = ball.IsDestroyed ? 0f : Y(ball);
        var otherY = other.IsDestroyed ? 0f : Y(other);
        s.Step(30);
        Assert.Empty(s.Errors);
        switch (change)
        {
            case ChangeInDelivery.Kinematic:
            case ChangeInDelivery.Static:
            case ChangeInDelivery.NotSimulated:
                // Both stop where they were: kinematic bodies lose their fall speed, the others leave gravity.
                Assert.Equal(ballY, Y(ball), 3);
                Assert.Equal(otherY, Y(other), 3);
                Assert.Equal(Vector2.Zero, body.Velocity);
                break;
            case ChangeInDelivery.ColliderOff:
                Assert.True(Y(ball) < ballY - 10f, "without its collider the ball falls through the floor");
                break;
            case ChangeInDelivery.DestroyImmediate:
                Assert.True(ball.IsDestroyed && other.IsDestroyed);
                Assert.Equal(1, s.World.BodyCount); // only the floor is left
                break;
            case ChangeInDelivery.NewBall:
                Assert.True(spawned!.GetComponent<PhysicsBody>()!.IsInSimulation);
                Assert.True(Y(spawned) < 100f);
                break;
        }
    }

    [Fact]
    public void ContactIsDeliveredOnceToBothSidesWithNormalsFacingEachOther()
    {
        using var s = new PhysicsScene();
        var floor = Box("floor", 0, -20, 600, 40);
        var floorProbe = floor.AddComponent<ContactProbe>();
        var ball = Ball("ball", 0, 100);
        var probe = ball.AddComponent<ContactProbe>();

        s.Step(120);

        var c = Assert.Single(probe.Contacts);
        Assert.Same(floor.GetComponent<BoxCollider>(), c.OtherCollider);
        // The floor has a collider but no PhysicsBody, hence null here, though it still counts in
        // the world's BodyCount.
        Assert.Null(c.OtherBody);
        Assert.Same(ball.GetComponent<PhysicsBody>(), c.Body);
        Assert.True(c.Normal.Y < -0.99f, $"normal from the ball to the floor points down, got {c.Normal}");
        // This is the velocity of the other side as seen from the ball: the floor stands still and
        // the ball moves down, so the difference, 0 minus a negative speed, points up.
        Assert.True(c.RelativeVelocity.Y > 100f, "the floor comes up at the falling ball");
        var f = Assert.Single(floorProbe.Contacts);
        Assert.Same(ball.GetComponent<CircleCollider>(), f.OtherCollider);
        Assert.True(f.Normal.Y > 0.99f);
        // An int as third argument is a number of decimals, so 0 compares whole units and 35.8
        // counts as 36. A float in that place, as in the test of awake bodies, is a tolerance
        // instead.
        Assert.Equal(36f, Y(ball), 0); // resting on the floor's top at y 0
    }

    public enum Removal
    {
        Destroy,
        NotSimulated,
        ColliderOff,
        Deactivate,
    }

    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.NotSimulated)]
    [InlineData(Removal.ColliderOff)]
    [InlineData(Removal.Deactivate)]
    public void BallRestingOnARemovedBallFalls(Removal how)
    {
        using var s = new PhysicsScene();
        Box("floor", 0, -20, 600, 40);
        var lower = Ball("lower", 0, 36);
        // The lower ball reaches up to 72, so the upper one rests at 72 + 36 = 108; it starts half
        // a unit higher and settles.
        var upper = Ball("upper", 0, 108.5f);
        var upperBody = upper.GetComponent<PhysicsBody>()!;
        // Without the rotation lock the round bodies could roll off each other before they fall
        // asleep.
        lower.GetComponent<PhysicsBody>()!.FixedRotation = true;
        upperBody.FixedRotation = true;

        // The simulation does not move a sleeping body, so the removal itself has to wake the
        // upper ball; if it did not, the ball would hang at 108.
        Assert.True(s.Host.StepUntil(() => !upperBody.IsAwake, 600), "the stack falls asleep");
        var restY = Y(upper);
        Assert.Equal(108f, restY, 0);

        switch (how)
        {
            case Removal.Destroy:
                EngineObject.Destroy(lower);
                break;
            case Removal.NotSimulated:
                lower.GetComponent<PhysicsBody>()!.Simulated = false;
                break;
            case Removal.ColliderOff:
                lower.GetComponent<CircleCollider>()!.Enabled = false;
                break;
            case Removal.Deactivate:
                lower.SetActive(false);
                break;
        }

        s.Step(60);
        Assert.Empty(s.Errors);
        Assert.Equal(36f, Y(upper), 0);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        using var s = new PhysicsScene();
        var plain = Ball("plain", -200, 1000);
        var scaled = Ball("scaled", 200, 1000);
        scaled.GetComponent<PhysicsBody>()!.GravityScale = scale;

        s.Step(30);

        var plainDrop = 1000f - Y(plain);
        var scaledDrop = 1000f - Y(scaled);
        Assert.True(plainDrop > 100f);
        // From rest and over equal steps the drop is proportional to gravity, so the ratio of the
        // drops is the scale itself: half the drop for 0.5, none for 0. The check before it keeps
        // the divisor well away from zero.
        Assert.Equal(scale, scaledDrop / plainDrop, 3);
    }

    [Fact]
    public void TriggerReportsABallOnceOnEntryAndOnceOnExit()
    {
        using var s = new PhysicsScene();
        // The area spans the heights 200 to 400. A ball of radius 36 falling from 600 enters when
        // its centre comes down to 436 and has left below 164.
        var area = Box("area", 0, 300, 400, 200, trigger: true);
        var areaProbe = area.AddComponent<ContactProbe>();
        Box("floor", 0, -20, 600, 40);
        var ball = Ball("ball", 0, 600);
        var ballProbe = ball.AddComponent<ContactProbe>();

        Assert.True(s.Host.StepUntil(() => areaProbe.Entered.Count > 0, 120));
        Assert.Same(ball.GetComponent<CircleCollider>(), Assert.Single(areaProbe.Entered));
        Assert.Same(area.GetComponent<BoxCollider>(), Assert.Single(ballProbe.Entered));

        // Growing the ball inside the area rebuilds its shape; that is no new entry.
        ball.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        // Two steps let the rebuilt shape, with radius 36 × 1.3 = 46.8, take part before it
        // shrinks back, so the shape changes twice while the ball is inside.
        s.Step(2);
        ball.Transform.LocalScale = Vector3.One;
        s.Step(120);

        Assert.Single(areaProbe.Entered);
        Assert.Single(areaProbe.Exited);
        Assert.Empty(areaProbe.Contacts); // triggers never collide
        Assert.True(Y(ball) < 40f, "the ball fell through the trigger to the floor");
    }

    [Fact]
    public void TriggerWhoseColliderIsSwitchedOffReportsTheExit()
    {
        using var s = new PhysicsScene();
        var area = Box("area", 0, 0, 400, 400, trigger: true);
        var probe = area.AddComponent<ContactProbe>();
        var ball = Ball("ball", 0, 0);
        // Without gravity the ball stays in the middle of the area, so switching its collider is
        // the one thing here that can cause an exit or a new entry.
        ball.GetComponent<PhysicsBody>()!.GravityScale = 0f;

        s.Step(2);
        Assert.Single(probe.Entered);
        ball.GetComponent<CircleCollider>()!.Enabled = false;
        s.Step(2);
        Assert.Single(probe.Exited);
        ball.GetComponent<CircleCollider>()!.Enabled = true;
        s.Step(2);
        // Switching the collider back on counts as a fresh entry, unlike the shape rebuild in the
        // test above.
        Assert.Equal(2, probe.Entered.Count);
    }

    public enum Release
    {
        Disable,
        Destroy,
    }

    [Theory]
    [InlineData(Release.Disable)]
    [InlineData(Release.Destroy)]
    public void ReleasedHingeLetsItsLinkFall(Release how)
    {
        using var s = new PhysicsScene();
        // A link pinned to the world at its top, and a second link pinned to the first.
        var top = Box("top", 0, 500, 20, 60);
        var topBody = top.AddComponent<PhysicsBody>();
        var pin = top.AddComponent<HingeJoint>();
        // The anchor is in the box's own coordinates, 30 above the centre of a box 60 high, so it
        // sits at the top edge, world height 530. With no connected body set, the hinge holds on
        // to the world.
        pin.Anchor = new Vector2(0, 30);
        var bottom = Box("bottom", 0, 440, 20, 60);
        var bottomBody = bottom.AddComponent<PhysicsBody>();
        var link = bottom.AddComponent<HingeJoint>();
        // The top of this box is at 440 + 30 = 470, which is also the lower edge of the upper box,
        // 500 - 30. The links therefore meet exactly, and forming the hinge has nothing to pull
        // into place.
        link.Anchor = new Vector2(0, 30);
        link.ConnectedBody = topBody;

        s.Step(60);
        Assert.True(pin.IsFormed && link.IsFormed);
        Assert.Equal(2, s.World.Native.JointList.Count);
        Assert.Equal(440f, Y(bottom), 0);

        if (how == Release.Disable)
        {
            link.Enabled = false;
        }
        else
        {
            EngineObject.Destroy(link);
        }

        s.Step(30);
        Assert.Empty(s.Errors);
        Assert.Equal(500f, Y(top), 0);
        Assert.True(Y(bottom) < 400f, $"the freed link falls, at {Y(bottom)}");
        // This is also asked of a hinge that was destroyed: the component must still answer, and
        // say that it is no longer formed.
        Assert.False(link.IsFormed);
        _ = bottomBody;
    }

    [Fact]
    public void TemplateCopiesGetTheirOwnBodiesShapesAndHinges()
    {
        using var s = new PhysicsScene();
        var chain = new GameObject("chain");
        var top = Box("top", 0, 500, 20, 60);
        top.Transform.SetParent(chain.Transform, true);
        var topBody = top.AddComponent<PhysicsBody>();
        top.AddComponent<HingeJoint>().Anchor = new Vector2(0, 30);
        var bottom = Box("bottom", 0, 440, 20, 60);
        bottom.Transform.SetParent(chain.Transform, true);
        bottom.AddComponent<PhysicsBody>();
        var link = bottom.AddComponent<HingeJoint>();
        link.Anchor = new Vector2(0, 30);
        link.ConnectedBody = topBody;
        var wall = new GameObject("wall");
        wall.Transform.SetParent(chain.Transform, false);
        wall.AddComponent<PathTerrain>().Points = new Vector2[] { new(-50, 0), new(50, 0), new(50, 20), new(-50, 20) };

        var copy = Tarnwick.Engine.Templates.Template.Copy(chain, new Vector3(300, 0, 0), Quaternion.Identity)!;
        s.Step(60);

        Assert.Empty(s.Errors);
        var copyTop = copy.Transform.Find("top")!.GameObject;
        var copyBottom = copy.Transform.Find("bottom")!.GameObject;
        // The reference inside the copied hinge has to point to the copy's own body; if it still
        // pointed to the original, the two chains would be tied together.
        Assert.Same(copyTop.GetComponent<PhysicsBody>(), copyBottom.GetComponent<HingeJoint>()!.ConnectedBody);
        // Vector3 equality is exact, so 60 steps may not move the hanging chain even slightly. The
        // copy stands at the offset given to Copy, 300 to the right.
        Assert.Equal(new Vector3(300, 440, 0), copyBottom.Transform.Position);
        Assert.Equal(new Vector3(0, 440, 0), bottom.Transform.Position);
        Assert.Equal(4, copy.Transform.Find("wall")!.GameObject.GetComponent<EdgeCollider>()!.Points.Length);
        Assert.Equal(6, s.World.BodyCount); // two links and a wall, each twice
    }

    /// <summary>
    /// Two colliders meet when the category of each is in the mask of the other. In the fourth case
    /// 2 is in 4 | 2 and 4 is in 4, so they meet; in the fifth 2 is not in 4, and one refusal is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(1, PhysicsCollider.AllCategories, 1, PhysicsCollider.AllCategories, true)]
    [InlineData(1, ~2, 2, PhysicsCollider.AllCategories, false)] // the floor ignores the ball's category
    [InlineData(1, PhysicsCollider.AllCategories, 2, ~1, false)] // the ball ignores the floor's: both sides must agree
    [InlineData(4, 4 | 2, 2, 4, true)]
    [InlineData(4, 4, 2, 4, false)]
    public void CategoriesAndMasksDecideWhoMeets(int floorCategory, int floorMask, int ballCategory, int ballMask, bool meet)
    {
        using var s = new PhysicsScene();
        var floor = Box("floor", 0, -20, 600, 40).GetComponent<BoxCollider>()!;
        floor.Category = floorCategory;
        floor.CollisionMask = floorMask;
        var ball = Ball("ball", 0, 100);
        var circle = ball.GetComponent<CircleCollider>()!;
        circle.Category = ballCategory;
        circle.CollisionMask = ballMask;

        s.Step(60);

        // A ball that meets the floor rests at 36; one that passes through it is far below 30
        // after these 60 steps.
        Assert.Equal(meet, Y(ball) > 30f);
    }

    [Fact]
    public void SameInputsGiveBitIdenticalPositionsAfter600Steps()
    {
        static ulong Run()
        {
            using var s = new PhysicsScene();
            Box("floor", 0, -20, 800, 40);
            Box("left", -400, 400, 40, 800);
            Box("right", 400, 400, 40, 800);
            var balls = new List<GameObject>();
            for (var i = 0; i < 60; i++)
            {
                // Ten balls to a row, 61 apart, with rows 80 apart and each shifted by 3.7. The
                // radii run 20, 24, 28, so no two balls overlap at the start, and the shift keeps
                // the rows from standing straight above each other.
                var b = Ball("b" + i, -300 + (i % 10) * 61 + (i / 10) * 3.7f, 120 + (i / 10) * 80, 20 + i % 3 * 4);
                b.GetComponent<CircleCollider>()!.Restitution = 0.2f;
                balls.Add(b);
            }

            s.Step(600);
            // Folds the raw bits of every position and angle into one number. Bits go in and not
            // rounded values, so a difference in the last place of a single float changes the
            // result. The order of the balls counts too, so both runs have to go through them
            // alike.
            var hash = 14695981039346656037UL;
            foreach (var b in balls)
            {
                var p = b.Transform.Position;
                foreach (var v in new[] { p.X, p.Y, b.GetComponent<PhysicsBody>()!.Rotation })
                {
                    hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
                }
            }

            Assert.Empty(s.Errors);
            return hash;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void BodiesFollowTheirObjectsThroughParentsAndScale()
    {
        using var s = new PhysicsScene();
        var board = new GameObject("board");
        board.Transform.LocalPosition = new Vector3(1000, 0, 0);
        var floor = Box("floor", 0, -20, 600, 40);
        floor.Transform.SetParent(board.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0, -20, 0);
        var ball = Ball("ball", 0, 100, parent: board.Transform);
        ball.Transform.LocalScale = new Vector3(2, 2, 1);

        s.Step(90);
        Assert.Equal(72f, ball.Transform.LocalPosition.Y, 0); // radius 36 × scale 2
        Assert.Equal(1000f, ball.Transform.Position.X, 1);

        // Moving the board carries the floor, and the ball resting on it, along.
        board.Transform.LocalPosition = new Vector3(1000, 300, 0);
        s.Step(30);
        // This is the world height, 300 + 72; in the board's own space the ball is still at 72.
        Assert.Equal(372f, Y(ball), 0);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void ForcesAndImpulsesMoveDynamicBodiesOnly()
    {
        using var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        var a = Ball("a", 0, 0).GetComponent<PhysicsBody>()!;
        var b = Ball("b", 500, 0).GetComponent<PhysicsBody>()!;
        b.BodyType = PhysicsBodyType.Kinematic;
        var mass = a.Mass;
        // A FixedMass of 0 goes with a mass worked out from shape and density: π × 0.36² is about
        // 0.407. Lengths are 100 units to the metre, so radius 36 is 0.36 m.
        Assert.Equal(0f, a.FixedMass);
        Assert.Equal(MathF.PI * 0.36f * 0.36f, mass, 4); // density 1 kg/m², radius 0.36 m

        // Speed gained is impulse over mass, so multiplying by the mass gives 100 for a ball of
        // any size. The velocity changes at once, before a step has run.
        a.AddImpulse(new Vector2(100f * mass, 0f)); // 100 units/s at once
        b.AddImpulse(new Vector2(100f, 0f));
        Assert.Equal(100f, a.Velocity.X, 2);
        Assert.Equal(0f, b.Velocity.X);

        // Off-centre: the same impulse also turns the body.
        a.AddImpulseAtPosition(new Vector2(0f, 10f * mass), a.Position + new Vector2(36f, 0f));
        Assert.True(a.AngularVelocity > 0f);

        var before = a.Velocity.Y;
        a.AddForce(new Vector2(0f, 60f * mass)); // 60 units/s² for one step of 1/60 s
        s.Step();
        Assert.Equal(before + 1f, a.Velocity.Y, 2);
    }
    public enum Waker
    {
        BoardMoves,
        MovedByScript,
        MovedUnderItsParent,
        Impulse,
        SidewaysGravity,
        FloorOff,
        BallDropped,
        Scaled,
        GravityScale,
    }

    /// <summary>
    /// Balls asleep on a floor under a board; whatever wakes or moves one, its object and its body must
    /// agree afterwards (a step of sleeping bodies moves nothing, so the bridge looks at them less).
    /// </summary>
    [Theory]
    [InlineData(Waker.BoardMoves)]
    [InlineData(Waker.MovedByScript)]
    [InlineData(Waker.MovedUnderItsParent)]
    [InlineData(Waker.Impulse)]
    [InlineData(Waker.SidewaysGravity)]
    [InlineData(Waker.FloorOff)]
    [InlineData(Waker.BallDropped)]
    [InlineData(Waker.Scaled)]
    [InlineData(Waker.GravityScale)]
    public void SleepingBallsFollowWhateverWakesThem(Waker waker)
    {
        using var s = new PhysicsScene();
        var floor = Box("floor", 0, -20, 800, 40);
        var board = new GameObject("board");
        var loose = Ball("loose", -200, 36);
        var held = Ball("held", 0, 36, parent: board.Transform);
        var other = Ball("other", 200, 36, parent: board.Transform);
        var balls = new[] { loose, held, other };
        var bodies = balls.Select(b => b.GetComponent<PhysicsBody>()!).ToArray();
        Assert.True(s.Host.StepUntil(() => bodies.All(b => !b.IsAwake), 600), "the balls fall asleep");
        s.Step(10); // asleep for a few steps: nothing left to look at

        // Picks the ball whose movement is checked: loose, at x -200, for the three cases that act
        // on it, and held, at x 0, for the others.
        var target = waker is Waker.MovedByScript or Waker.Impulse or Waker.GravityScale ? loose : held;
        var start = target.Transform.Position;
        switch (waker)
        {
            case Waker.BoardMoves:
                board.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
                break;
            case Waker.MovedByScript:
                loose.Transform.Position = new Vector3(-250f, 300f, 0f);
                break;
            case Waker.MovedUnderItsParent:
                held.Transform.LocalPosition = new Vector3(0f, 300f, 0f);
                break;
            case Waker.Impulse:
                bodies[0].AddImpulse(new Vector2(300f * bodies[0].Mass, 0f));
                break;
            case Waker.SidewaysGravity:
                s.World.Gravity = new Vector2(500f, -981f);
                // Waking held by hand keeps the case from depending on whether a change of gravity
                // wakes sleepers; the GravityScale case does the same for loose.
                bodies[1].WakeUp();
                break;
            case Waker.FloorOff:
                floor.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case Waker.BallDropped:
                // It falls ten units off centre, so the hit pushes held sideways; dead centre it
                // could come down without moving it aside.
                Ball("dropped", 10, 200);
                break;
            case Waker.Scaled:
                held.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                break;
            case Waker.GravityScale:
                bodies[0].GravityScale = -1f;
                bodies[0].WakeUp();
                break;
        }

        s.Step(40);
        Assert.Empty(s.Errors);
        for (var i = 0; i < balls.Length; i++)
        {
            // All three balls are compared, including those the case did not touch, since a body
            // that is looked at less while asleep could drift from its object unnoticed.
            AssertObjectAgreesWithBody(balls[i], bodies[i]);
        }

        var moved = target.Transform.Position - start;
        switch (waker)
        {
            case Waker.BoardMoves:
                Assert.Equal(50f, moved.X, 1);
                break;
            case Waker.MovedByScript:
                Assert.Equal(-50f, moved.X, 1);
                Assert.True(moved.Y > 30f, "still falling back from where the script put it");
                break;
            case Waker.MovedUnderItsParent:
                // Put from 36 to 300, the ball would show 264 if it had not fallen at all, so the
                // upper limit proves that its body woke up.
                Assert.True(moved.Y > 30f && moved.Y < 264f, "falling back from where the script put it");
                break;
            case Waker.Impulse:
            case Waker.SidewaysGravity:
                Assert.True(moved.X > 20f, "rolled off to the right");
                break;
            case Waker.FloorOff:
                Assert.True(moved.Y < -100f, "fell through where the floor was");
                break;
            case Waker.BallDropped:
                Assert.True(moved.Length() > 1f, "knocked aside by the falling ball");
                break;
            case Waker.Scaled:
                Assert.Equal(36f, moved.Y, 0); // radius 72 now
                break;
            case Waker.GravityScale:
                Assert.True(moved.Y > 100f, "rises with its gravity turned round");
                break;
        }
    }

    public enum Mover
    {
        ParentSlides,
        ParentTurns,
        ParentScales,
        Reparented,
        Unparented,
        KinematicByScript,
        RootScaled,
        RootScaledBackAfterShapeChange,
    }

    /// <summary>
    /// A ball still falling (awake, written back every step) whose object is moved by someone else: its
    /// parent slides, turns or scales, it changes parent, a script moves a kinematic body into it, its own
    /// scale changes. The body must follow, and object and body agree once it rests on the floor.
    /// </summary>
    [Theory]
    [InlineData(Mover.ParentSlides, 160f, 36f)]
    [InlineData(Mover.ParentTurns, -200f, 36f)]
    [InlineData(Mover.ParentScales, 300f, 72f)] // radius 36 × 2
    [InlineData(Mover.Reparented, 100f, 36f)]
    [InlineData(Mover.Unparented, 200f, 36f)]
    [InlineData(Mover.KinematicByScript, float.NaN, 36f)]
    [InlineData(Mover.RootScaled, 200f, 72f)]
    [InlineData(Mover.RootScaledBackAfterShapeChange, 200f, 40f)] // the new radius at the old scale
    public void AwakeBodiesFollowWhateverMovesTheirObjects(Mover mover, float restX, float restY)
    {
        using var s = new PhysicsScene();
        Box("floor", 0, -20, 800, 40);
        var board = new GameObject("board");
        board.Transform.LocalPosition = new Vector3(-100f, 0f, 0f);
        var underBoard = mover is Mover.ParentSlides or Mover.ParentTurns or Mover.ParentScales or Mover.Unparented;

        // Under the board it starts at (100, 100) in the world, loose at (200, 100).
        var ball = Ball("ball", 200f, 100f, parent: underBoard ? board.Transform : null);
        var body = ball.GetComponent<PhysicsBody>()!;
        PhysicsBody? pusher = null;
        if (mover == Mover.KinematicByScript)
        {
            pusher = Ball("pusher", -100f, 36f).GetComponent<PhysicsBody>()!;
            pusher.BodyType = PhysicsBodyType.Kinematic;
        }

        // One step before the change brings the body into the simulation and sets it falling, so
        // the change meets a body that is being written back. The small drop stays within the
        // tolerance of 1.5 used below.
        s.Step();
        Assert.True(body.IsAwake);
        switch (mover)
        {
            case Mover.ParentTurns:
                // A quarter turn takes local (200, 100) to (-100, 200); with the board at -100 the
                // ball ends up at x -200. The drop of the first step becomes a small sideways
                // shift here.
                board.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case Mover.ParentScales:
                // The ball lands at x 200 × 2 - 100 = 300, and its radius doubles along with its
                // position.
                board.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                break;
            case Mover.Reparented:
                // Keeping the local values makes the ball jump in the world: local x 200 under a
                // board at -100 is 100. Leaving the board in the next case goes the other way,
                // from 100 to 200.
                ball.Transform.SetParent(board.Transform, false);
                break;
            case Mover.Unparented:
                ball.Transform.SetParent(null, false);
                break;
            case Mover.RootScaled:
                ball.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                break;
            case Mover.RootScaledBackAfterShapeChange:
                // Rebuilt at scale 2, then back to the scale the push last saw.
                ball.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                // With the scale at 2 this radius means a shape of 80. Back at scale 1 it has to
                // be 40, yet comparing the scale with the last one pushed shows no change, so a
                // check on that alone would leave the shape too large.
                ball.GetComponent<CircleCollider>()!.Radius = 40f;
                ball.Transform.LocalScale = Vector3.One;
                break;
        }

        for (var f = 0; f < 90; f++)
        {
            if (mover == Mover.ParentSlides && f < 20)
            {
                // Twenty moves of 3 add up to 60 and take the ball from x 100 to the expected 160.
                board.Transform.LocalPosition += new Vector3(3f, 0f, 0f);
            }

            if (pusher != null && f < 60)
            {
                // Sixty moves of 5 take the pusher from -100 to 200, where the ball lies. Two
                // balls of radius 36 at the same height cannot be closer than 72, so the ball has
                // to give way to about 272, past the 250 checked below.
                pusher.Transform.Position += new Vector3(5f, 0f, 0f);
            }

            s.Step();
        }

        Assert.Empty(s.Errors);
        AssertObjectAgreesWithBody(ball, body);
        var p = ball.Transform.Position;
        Assert.Equal(restY, p.Y, 1.5f);
        if (pusher != null)
        {
            Assert.Equal(200f, pusher.Position.X, 2);
            Assert.Equal(pusher.Transform.Position.X, pusher.Position.X, 2);
            Assert.True(p.X > 250f, "pushed aside by the kinematic body");
        }
        else
        {
            // The pusher case has no fixed end position for the ball, which is why its restX is
            // NaN and not used.
            Assert.Equal(restX, p.X, 1.5f);
        }
    }

    /// <summary>The object stands where its body is, turned as far (compared through sine and cosine).</summary>
    private static void AssertObjectAgreesWithBody(GameObject ball, PhysicsBody body)
    {
        var p = ball.Transform.Position;
        Assert.Equal(body.Position.X, p.X, 2);
        Assert.Equal(body.Position.Y, p.Y, 2);
        var bodyAngle = body.Rotation * (MathF.PI / 180f);
        var objectAngle = PhysicsWorld.AngleOf(ball.Transform.Rotation);
        // Angles can differ by whole turns and still mean the same direction, such as 370 and 10
        // degrees; their sines and cosines are equal. Both are needed, as the cosine alone cannot
        // tell 10 from -10.
        Assert.Equal(MathF.Cos(bodyAngle), MathF.Cos(objectAngle), 3);
        Assert.Equal(MathF.Sin(bodyAngle), MathF.Sin(objectAngle), 3);
    }
}
