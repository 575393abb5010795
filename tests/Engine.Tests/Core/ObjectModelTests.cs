/*
 * Checks the object model: component lookup, search by name and path, world and local poses,
 * parent and child rules, swapping a transform for a derived one, and scene loading. Each test
 * builds a small hierarchy under its own HeadlessHost and reads it back through GameObject and
 * Transform. Most results need no frame, since lookups and poses answer at once; the scene test
 * steps one frame to show a load that has to wait. Poses are compared through AssertNear, because
 * turns and scales leave rounding errors.
 */
using System.Numerics;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

public class ObjectModelTests
{
    /// <summary>
    /// Left open for Derived, so that a lookup by Base has a subclass to find.
    /// </summary>
    private class Base : Behaviour
    {
    }

    private sealed class Derived : Base
    {
    }

    private sealed class Other : Behaviour
    {
    }

    /// <summary>A stand-in for a UI rectangle: a transform subclass that counts change notices.</summary>
    private sealed class CountingTransform : Transform
    {
        /// <summary>
        /// Rises by one with each change notice, so a test compares two readings instead of relying
        /// on the total.
        /// </summary>
        public int Changes;

        protected override void OnTransformChanged() => Changes++;
    }

    [Fact]
    public void Components_are_found_by_exact_and_derived_type_on_self_children_and_parents()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var d = leaf.AddComponent<Derived>();
        var o = root.AddComponent<Other>();

        Assert.Same(d, leaf.GetComponent<Base>());
        Assert.Same(d, leaf.GetComponent(typeof(Derived)));
        Assert.Null(leaf.GetComponent<Other>());
        Assert.Same(d, root.GetComponentInChildren<Base>());
        Assert.Same(o, leaf.GetComponentInParent<Other>());
        Assert.Same(leaf.Transform, leaf.GetComponent<Transform>());

        // This clears ActiveInHierarchy on the leaf below while its own ActiveSelf flag stays
        // true. The searches go by the hierarchy state, so the leaf's component is found from here
        // on only with includeInactive.
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.Null(root.GetComponentInChildren<Base>());
        Assert.Same(d, root.GetComponentInChildren<Base>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Base>(includeInactive: true));
        mid.AddComponent<Other>();
        Assert.Same(o, leaf.GetComponentInParent<Other>()); // the inactive middle one is skipped
        // With inactive objects included, the nearest match wins: the component on the middle
        // object, not the one on the root.
        Assert.NotSame(o, leaf.GetComponentInParent<Other>(includeInactive: true));
    }

    [Fact]
    public void Lookup_by_name_path_tag_and_type_sees_only_active_objects_unless_asked()
    {
        using var host = new HeadlessHost();
        var ui = new GameObject("UI") { Tag = "UIRoot" };
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(ui.Transform);
        var button = new GameObject("Button");
        button.Transform.SetParent(panel.Transform);
        button.AddComponent<Other>();

        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("UI/Panel/Button"));
        Assert.Same(button, GameObject.Find("Panel/Button"));
        Assert.Same(button, GameObject.Find("/UI/Panel/Button"));
        // A leading slash ties the path to a root object, and Panel is not one. Without the slash,
        // the same path matched further down the tree.
        Assert.Null(GameObject.Find("/Panel/Button"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        Assert.Null(ui.Transform.Find("Panel/Missing"));
        Assert.Same(ui, GameObject.FindWithTag("UIRoot"));
        Assert.NotNull(GameObject.FindObjectOfType<Other>());

        // The button keeps its own active flag but is now inactive through its parent, which is
        // enough to hide it from the global searches.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button")); // child lookup sees inactive ones
        Assert.Null(GameObject.FindObjectOfType<Other>());
        Assert.NotNull(GameObject.FindObjectOfType<Other>(includeInactive: true));
    }

    [Fact]
    public void World_pose_follows_the_parent_and_reparenting_keeps_world_or_local_values()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("child");
        child.Transform.LocalPosition = new Vector3(10, 0, 0);

        // Keeping the world position rewrites the local one. Taking off the parent's position
        // gives (-90, -50), turning back by 90 degrees gives (-50, 90), and halving gives (-25,
        // 45).
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(10, 0, 0), parent.Transform.TransformPoint(child.Transform.LocalPosition));

        // Detached and attached again without keeping world values, after which the local pose is
        // set by hand, because the first attachment had rewritten it.
        child.Transform.SetParent(null, false);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.LocalScale = Vector3.One;
        // Scaled by 2, turned 90 degrees: (10, 0) becomes (0, 20) from the parent.
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
        AssertNear(new Vector3(2, 2, 1), child.Transform.LossyScale);

        parent.Transform.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(0, 20, 0), child.Transform.Position);
        // Writing the world position has to work backwards through the parent, now at the origin:
        // (0, 40) turned back by 90 degrees is (40, 0), and divided by the scale of 2 it is (20,
        // 0).
        child.Transform.Position = new Vector3(0, 40, 0);
        AssertNear(new Vector3(20, 0, 0), child.Transform.LocalPosition);
    }

    /// <summary>
    /// Moves of a board / row / ball chain, some read between and some not: every world pose read
    /// after them equals the one composed from the local values, however stale the caches were.
    /// </summary>
    [Theory]
    [InlineData("board,read,board,ball")]
    [InlineData("board,board,board")]
    [InlineData("row,read,board,row")]
    [InlineData("ball,board,read,row,ball")]
    [InlineData("world,board,world,row")]
    [InlineData("reparent,board,row")]
    [InlineData("read,replace,board")]
    // Moves while every child is stale already (not walked), then read again and moved again.
    [InlineData("read,board,board,read,board,readrow,board,read,row,read")]
    [InlineData("readrow,board,ball,board,read,reparent,board,read")]
    public void World_poses_read_back_right_after_any_run_of_moves(string steps)
    {
        using var host = new HeadlessHost();
        var board = new GameObject("board").Transform;
        var row = new GameObject("row").Transform;
        var ball = new GameObject("ball").Transform;
        var spare = new GameObject("spare").Transform;
        row.SetParent(board, false);
        ball.SetParent(row, false);
        board.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        row.LocalEulerAngles = new Vector3(0, 0, 30);
        // Goes into the size of the moves, so that repeated steps of one kind differ and a pose
        // left over from an earlier step does not match by chance.
        var k = 0;
        foreach (var step in steps.Split(','))
        {
            k++;
            switch (step)
            {
                case "board": board.LocalPosition += new Vector3(7 * k, -3, 0); break;
                case "row": row.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f * k); break;
                case "ball": ball.LocalPosition += new Vector3(2, 5 * k, 0); break;
                // Sets the ball's world pose, which must be turned into local values against the
                // current pose of row and board, even if a move has just made them stale.
                case "world": ball.SetPositionAndRotation(new Vector3(40 + k, 60, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f)); break;
                // The first call keeps the world pose and so rewrites the local values; the second
                // keeps those local values under the old parent. The ball therefore ends up
                // somewhere else than before.
                case "reparent": ball.SetParent(spare, true); ball.SetParent(row, false); break;
                // The added transform takes over from the old one, so the variable must follow it;
                // later moves through the old reference would not reach the object.
                case "replace": row = row.GameObject.AddComponent<CountingTransform>(); break;
                // Refreshes the row but not the ball, leaving the chain partly up to date.
                case "readrow": _ = row.Position; break;
                default: _ = ball.Position; break;
            }
        }

        // System.Numerics multiplies row vectors from the left, so the ball's own matrix comes
        // first and the outermost parent last. This is built from local values alone and does not
        // depend on any cached world pose.
        var expected = Local(ball) * Local(row) * Local(board);
        AssertNear(expected.Translation, ball.Position);
        AssertNear(Vector3.Transform(new Vector3(3, 4, 0), expected), ball.TransformPoint(new Vector3(3, 4, 0)));
        AssertNear(new Vector3(3, 4, 0), ball.InverseTransformPoint(Vector3.Transform(new Vector3(3, 4, 0), expected)));
        var rot = Quaternion.Concatenate(Quaternion.Concatenate(ball.LocalRotation, row.LocalRotation), board.LocalRotation);
        // A quaternion and its negative are the same turn, hence the absolute value: close to 1
        // means equal whichever sign was returned.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, ball.Rotation)) > 0.9999f, $"rotation {ball.Rotation} != {rot}");

        static Matrix4x4 Local(Transform t) => Matrix4x4.CreateScale(t.LocalScale) *
                                               Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
    }

    [Fact]
    public void Hierarchy_keeps_sibling_order_and_refuses_cycles()
    {
        using var host = new HeadlessHost();
        EngineLog.EchoToConsole = false;
        var p = new GameObject("p");
        var names = new[] { "a", "b", "c" };
        var kids = names.Select(n =>
        {
            var g = new GameObject(n);
            g.Transform.SetParent(p.Transform);
            // ToArray below runs the query once; without it, each later use of kids would create
            // new objects.
            return g;
        }).ToArray();

        kids[2].Transform.SetAsFirstSibling();
        Assert.Equal("c,a,b", string.Join(",", p.Transform.Children.Select(t => t.Name)));
        // An index past the end is cut down to the last place, which is 2 for three children.
        kids[2].Transform.SetSiblingIndex(5);
        Assert.Equal(2, kids[2].Transform.GetSiblingIndex());

        // The new parent would be a child of the object itself. The call is refused without an
        // exception and the old parent, here none, stays. The self-parenting below ends the same
        // way.
        p.Transform.SetParent(kids[0].Transform);
        Assert.Null(p.Transform.Parent);
        kids[0].Transform.SetParent(kids[0].Transform);
        Assert.Same(p.Transform, kids[0].Transform.Parent);
    }

    [Fact]
    public void A_derived_transform_can_take_the_place_of_the_plain_one()
    {
        using var host = new HeadlessHost();
        var made = new GameObject("ui", typeof(CountingTransform), typeof(Other));
        Assert.IsType<CountingTransform>(made.Transform);
        Assert.NotNull(made.GetComponent<Other>());

        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.Transform.LocalPosition = new Vector3(5, 6, 0);
        // Adding a derived transform replaces the plain one: it takes over the local position, and
        // the child's Parent now points to it.
        var replaced = parent.AddComponent<CountingTransform>();
        Assert.Same(replaced, parent.Transform);
        Assert.Same(replaced, child.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), replaced.LocalPosition);

        // Read after the replacement, so that notices raised by the swap itself do not count; the
        // single move below must add exactly one.
        var before = replaced.Changes;
        replaced.LocalPosition = Vector3.One;
        Assert.Equal(before + 1, replaced.Changes);
    }

    [Fact]
    public void Loading_a_scene_destroys_what_is_not_kept_and_builds_the_new_one()
    {
        using var host = new HeadlessHost();
        var world = host.Engine.Scenes;
        world.Register("Level", scene => new GameObject("level root").AddComponent<Other>());
        var kept = new GameObject("kept");
        var keptChild = new GameObject("kept child");
        keptChild.Transform.SetParent(kept.Transform);
        // Asked for on the child, yet the parent survives the load as well, and the child ends up
        // in the scene for kept objects.
        keptChild.KeepAcrossSceneLoads();
        var dropped = new GameObject("dropped");
        var trace = new List<string>();
        Recorder.Trace.Value = trace;
        Recorder.AddTo(dropped, "D");

        // Outside a frame the load is done when the call returns: the old objects are destroyed
        // and the builder registered for "Level" has run.
        Assert.True(world.LoadScene("Level"));
        Recorder.Trace.Value = null;
        Assert.True(dropped.IsDestroyed);
        Assert.True(kept.IsAlive && keptChild.IsAlive);
        Assert.Equal(SceneManager.KeptSceneName, keptChild.Scene.Name);
        Assert.Equal("Level", world.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("level root"));
        Assert.Equal(new[] { "D:Create", "D:Enable", "D:Disable", "D:Destroy" }, trace);

        // During a frame the load waits for the frame's end.
        var levelRoot = GameObject.Find("level root")!;
        host.Engine.Systems.Add(FramePhase.Step, "load", () =>
        {
            // True in the frame stepped below. The load is accepted at once, yet the old root must
            // still be alive within the same callback.
            if (Time.FrameCount == 1)
            {
                Assert.True(world.LoadScene("Level"));
                Assert.True(levelRoot.IsAlive);
            }
        });
        host.Step();
        Assert.True(levelRoot.IsDestroyed);
        // The new root has the same name as the old one, so finding it after levelRoot was
        // destroyed shows that the scene was built again.
        Assert.NotNull(GameObject.Find("level root"));

        EngineLog.EchoToConsole = false;
        // A name without a registered builder gives false, not an exception.
        Assert.False(world.LoadScene("Nowhere"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Allows a distance of 0.001, since a 90 degree turn in single precision does not give
        // exact zeros. The message carries both vectors, which a bare true/false check would not
        // show.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
