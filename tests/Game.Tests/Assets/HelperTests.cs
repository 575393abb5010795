/*
 * Pins the behaviour of the static helpers for game objects, transforms and screen positions. Each
 * test builds a small hierarchy in a fresh AssetHost, calls a helper and compares the resulting
 * objects, paths or numbers; ActivationProbe counts enable and disable notices and also serves as
 * a component to search for. Missing objects are a recurring case: some helpers ignore them, some
 * return null or a default, and some also log an error line that the host records. The classes
 * share the assets collection, so they do not run in parallel with each other.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

[Collection(AssetsCollection.Name)]
public sealed class SceneObjectHelperTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Silent_activation_notifies_only_on_a_real_change_and_accepts_a_missing_object()
    {
        var go = new GameObject("probe");
        var probe = go.AddComponent<ActivationProbe>();
        // Adding the component to an active object may already have raised a notice, so the test
        // compares with this starting count instead of zero.
        var enables = probe.Enables;

        SceneObjectHelper.SetActiveSilent(go, true);
        Assert.Equal(enables, probe.Enables);
        SceneObjectHelper.SetActiveSilent(go, false);
        // The object is already inactive, so this second call must not raise another notice;
        // Disables stays at 1.
        SceneObjectHelper.SetActiveSilent(go, false);
        Assert.Equal(1, probe.Disables);
        SceneObjectHelper.SetActiveSilent(null, true);
    }

    [Fact]
    public void Touch_gets_the_same_component_twice_and_a_missing_object_is_an_error_line()
    {
        var go = new GameObject("node");
        var first = SceneObjectHelper.TouchComponent<ActivationProbe>(go);
        Assert.Same(first, SceneObjectHelper.TouchComponent<ActivationProbe>(go));
        Assert.Same(first, SceneObjectHelper.TouchComponent(go, typeof(ActivationProbe)));

        Assert.Null(SceneObjectHelper.TouchComponent<ActivationProbe>(null));
        Assert.Contains(_h.Errors, e => e.EndsWith("Can't touch component of a null game object!!!", StringComparison.Ordinal));
        // The removal has to be visible at once, as the next line looks for the component without
        // stepping a frame.
        SceneObjectHelper.RemoveComponent<ActivationProbe>(go);
        Assert.Null(go.GetComponent<ActivationProbe>());
    }

    [Fact]
    public void Keys_of_same_named_objects_differ_by_instance_id()
    {
        var a = new GameObject("Ball");
        var b = new GameObject("Ball");
        Assert.NotEqual(SceneObjectHelper.ToString(a), SceneObjectHelper.ToString(b));
        Assert.StartsWith("Ball", SceneObjectHelper.ToString(a));
        Assert.Equal("", SceneObjectHelper.ToString(null));
    }

    /// <summary>
    /// Bits are summed, not combined with OR. Layers 0 and 5 give 1 + 32 = 33, while 5 listed twice
    /// gives 32 + 32 = 64, which is the bit of layer 6. C# uses only the low five bits of an int
    /// shift count, so layer 37 acts as 5 and gives 32.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5 }, 33)]
    [InlineData(new[] { 5, 5 }, 64)]
    [InlineData(new[] { 37 }, 32)]
    [InlineData(new int[0], 0)]
    public void Culling_masks_add_one_bit_per_listed_layer(int[] layers, int mask) =>
        Assert.Equal(mask, SceneObjectHelper.CalcCullingMask(layers));

    /// <summary>
    /// Mask 33 holds bits 0 and 5. Layer 4 would need bit 16, so the second case fails although
    /// layer 0 is present; an empty list asks for nothing and is contained even in mask 0.
    /// </summary>
    [Theory]
    [InlineData(33, new[] { 0, 5 }, true)]
    [InlineData(33, new[] { 0, 4 }, false)]
    [InlineData(0, new int[0], true)]
    public void A_mask_contains_layers_only_when_every_bit_is_set(int mask, int[] layers, bool contains) =>
        Assert.Equal(contains, SceneObjectHelper.ContainsLayer(mask, layers));

    [Fact]
    public void Copies_are_stamped_with_the_given_path_or_the_template_s_own()
    {
        var plain = new GameObject("plain");
        // With an empty path and a template that carries no stamp there is nothing to record, so
        // the copy gets no TemplateHelper at all.
        Assert.Null(SceneObjectHelper.Instantiate(plain, null, "")!.GetComponent<TemplateHelper>());
        Assert.Equal("Templates/A", SceneObjectHelper.Instantiate(plain, null, "Templates/A")!.GetComponent<TemplateHelper>()!.ResourcePath);

        var stamped = new GameObject("stamped");
        stamped.AddComponent<TemplateHelper>().ResourcePath = "Templates/B";
        // No path is passed here, so the copy takes over the one stored on its template.
        Assert.Equal("Templates/B", SceneObjectHelper.Instantiate(stamped, null)!.GetComponent<TemplateHelper>()!.ResourcePath);
        Assert.Null(SceneObjectHelper.Instantiate(null, null));
    }

    [Theory]
    [InlineData("Root/Mid/Leaf")]
    [InlineData("Root//Mid\\Leaf/")]
    [InlineData("/Root\\Mid//Leaf")]
    public void Hierarchy_paths_build_or_find_the_same_chain_whatever_the_separators(string path)
    {
        // The chain is built first from the clean path. Each variant must then find that same
        // leaf, so doubled, leading, trailing and backward separators may not create extra nodes.
        var existing = SceneObjectHelper.InstantiateByHierarchyPath("Root/Mid/Leaf")!;
        var leaf = SceneObjectHelper.InstantiateByHierarchyPath(path)!;

        Assert.Same(existing, leaf);
        Assert.Equal("Mid", leaf.Transform.Parent!.Name);
        Assert.Equal("Root", leaf.Transform.Root.Name);
        Assert.Null(SceneObjectHelper.InstantiateByHierarchyPath(""));
    }

    [Fact]
    public void Destroying_a_UI_node_gives_its_sprites_back_first()
    {
        var view = new GameObject("view", typeof(RectTransform));
        var icon = new GameObject("icon", typeof(RectTransform));
        icon.Transform.SetParent(view.Transform, false);
        var image = icon.AddComponent<Image>();
        RSpriteLoader.SetSprite(image, 1);
        // Exactly one sprite was set, so Single also confirms that no other sprite loader is left
        // over in the static table.
        var loader = AbstractResourceLoader.GetTypeDict(typeof(RSpriteLoader)).Values.Single();

        // The sprite is given back during this call, while the view itself counts as destroyed
        // only after the host has stepped.
        SceneObjectHelper.Destroy(view);

        Assert.True(loader.IsReadyDisposed);
        Assert.False(RSpriteLoader.IsShowing(image));
        _h.Host.Step();
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void Finding_by_name_and_tag_needs_both()
    {
        var go = new GameObject("Target") { Tag = "MainCamera" };
        Assert.Same(go, SceneObjectHelper.FindSceneObjectWithNameAndTag("Target", "MainCamera"));
        // An empty tag or an empty name yields null even though the object exists; the error line
        // checked below belongs to the name.
        Assert.Null(SceneObjectHelper.FindSceneObjectWithNameAndTag("Target", ""));
        Assert.Null(SceneObjectHelper.FindSceneObjectWithNameAndTag("", "MainCamera"));
        Assert.Contains(_h.Errors, e => e.EndsWith("name must not be null", StringComparison.Ordinal));
    }
}

[Collection(AssetsCollection.Name)]
public sealed class TransformHelperTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        if (parent != null)
        {
            t.SetParent(parent, false);
        }

        return t;
    }

    [Fact]
    public void Silent_re_parenting_does_nothing_onto_the_current_parent_and_keeps_world_or_local_values_as_asked()
    {
        var a = Node("a");
        a.Position = new Vector3(10, 0, 0);
        var b = Node("b");
        b.Position = new Vector3(0, 5, 0);
        var child = Node("child", a);
        child.LocalPosition = new Vector3(1, 1, 0);

        TransformHelper.SetParentSilent(child, a);
        Assert.Equal(new Vector3(1, 1, 0), child.LocalPosition);

        TransformHelper.SetParentSilent(child, b);
        // The child sits at local (1, 1, 0) under a at (10, 0, 0), so its world position is (11,
        // 1, 0) and the default move to b must keep it.
        Assert.Equal(new Vector3(11, 1, 0), child.Position);
        TransformHelper.SetParentSilent(child, a, false);
        // Under b at (0, 5, 0) that world point is local (11, -4, 0). Passing false carries the
        // local value over to a unchanged, so the child now moves in the world.
        Assert.Equal(new Vector3(11, -4, 0), child.LocalPosition);
        // A missing child is ignored; the cast is there to select the Transform overload.
        TransformHelper.SetParentSilent((Transform?)null, a);
    }

    [Fact]
    public void Component_lookup_by_name_follows_child_paths_and_searches_by_exact_name_or_prefix()
    {
        var root = Node("Root");
        var panel = Node("Panel", root);
        var close = Node("Close", panel);
        close.GameObject.AddComponent<ActivationProbe>();
        var closeAll = Node("CloseAll", root);
        closeAll.GameObject.AddComponent<ActivationProbe>();
        closeAll.GameObject.SetActive(false);
        var other = Node("TheClose", root);
        other.GameObject.AddComponent<ActivationProbe>();

        // Without a search the name is a path of children. With isSearch it is compared with
        // single node names, and no node is called "Panel/Close", so the next line expects null.
        Assert.Same(close.GetComponent<ActivationProbe>(), TransformHelper.GetComponentByName<ActivationProbe>(root, "Panel/Close"));
        Assert.Null(TransformHelper.GetComponentByName<ActivationProbe>(root, "Panel/Close", isSearch: true));
        Assert.Null(TransformHelper.GetComponentByName<ActivationProbe>(root, "Nothing"));
        Assert.Contains(_h.Errors, e => e.EndsWith("Can not get Nothing from Root", StringComparison.Ordinal));

        // The prefix search accepts Close and CloseAll but not TheClose, and it finds the inactive
        // CloseAll because the third argument is true. The names are sorted so that the test does
        // not depend on search order.
        var prefixed = TransformHelper.GetComponentsByNames<ActivationProbe>(root, new[] { "Close" }, true, isSearch: true, isSearchPart: true)!;
        Assert.Equal(new[] { "Close", "CloseAll" }, prefixed.Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal));

        // Skipping the only match, which is inactive, gives an empty result, while a missing root
        // gives null; callers have to tell the two apart.
        Assert.Empty(TransformHelper.GetComponentsByNames<ActivationProbe>(root, new[] { "CloseAll" }, false)!);
        Assert.Single(TransformHelper.GetComponentsByNames<ActivationProbe>(root, new[] { "CloseAll" }, true)!);
        Assert.Null(TransformHelper.GetComponentsByNames<ActivationProbe>(null, new[] { "Close" }));
    }

    [Fact]
    public void Parent_walks_skip_inactive_ancestors_unless_asked_and_may_start_at_the_node()
    {
        var top = Node("top");
        top.GameObject.AddComponent<ActivationProbe>();
        var mid = Node("mid", top);
        mid.GameObject.AddComponent<ActivationProbe>();
        var leaf = Node("leaf", mid);
        leaf.GameObject.AddComponent<ActivationProbe>();

        Assert.Same(mid.GetComponent<ActivationProbe>(), TransformHelper.GetComponentInParent<ActivationProbe>(leaf));
        Assert.Same(leaf.GetComponent<ActivationProbe>(), TransformHelper.GetComponentInSelfAndParent<ActivationProbe>(leaf));
        mid.GameObject.SetActive(false);
        // With mid switched off the walk passes over it and ends at top, even though the leaf is
        // now inactive in the hierarchy as well.
        Assert.Same(top.GetComponent<ActivationProbe>(), TransformHelper.GetComponentInParent<ActivationProbe>(leaf));
        Assert.Same(mid.GetComponent<ActivationProbe>(), TransformHelper.GetComponentInParent<ActivationProbe>(leaf, true));
    }

    [Fact]
    public void Internal_paths_by_name_and_by_child_index_lead_back_to_the_node()
    {
        var root = Node("Root");
        var first = Node("First", root);
        Node("Second", root);
        Node("a", first);
        Node("b", first);
        var c = Node("c", first);

        Assert.Equal("First/c", TransformHelper.GetInternalPath(c, root));
        // Each number is a child index from the root downwards: First is child 0 of Root and c is
        // child 2 of First. Index 3 does not exist there and gives null, while an empty path
        // stands for the root itself.
        Assert.Equal("0_2", TransformHelper.GetInternalChildIndexPath(c, root));
        Assert.Same(c, TransformHelper.FindByInternalChildIndexPath(root, "0_2"));
        Assert.Null(TransformHelper.FindByInternalChildIndexPath(root, "0_3"));
        Assert.Same(root, TransformHelper.FindByInternalChildIndexPath(root, ""));
        Assert.Same(c, TransformHelper.FindByInternalPath(root, "First/c"));
        Assert.Equal(0, TransformHelper.GetChildIndexOfParent(first));
        // A node without a parent has no index, which is reported as -1.
        Assert.Equal(-1, TransformHelper.GetChildIndexOfParent(root));
        Assert.Equal(new[] { root, first, c }, TransformHelper.GetHierarchyStructureFromChild(c, root));
    }

    /// <summary>
    /// The target angle is shifted by a full turn when the difference exceeds 180. From 350 to 10
    /// is -340, so 10 becomes 370; from 10 to 350 is 340, so 350 becomes -10; from 90 to 180 is
    /// only 90 and stays.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(90f, 180f, 180f)]
    public void Small_rotations_take_the_shorter_turn(float from, float to, float expected) =>
        Assert.Equal(new Vector3(0, expected, 0), TransformHelper.LimitToSmallRotation(new Vector3(0, from, 0), new Vector3(0, to, 0)));

    [Fact]
    public void Moving_all_children_empties_the_node_and_keeps_world_poses()
    {
        var holder = Node("holder");
        holder.Position = new Vector3(5, 5, 0);
        var target = Node("target");
        var kids = new[] { Node("1", holder), Node("2", holder), Node("3", holder) };

        TransformHelper.MoveAllChildrenToParent(holder, target);

        // Children leave the holder while they are being moved, so a loop that steps forward over
        // the shrinking list would skip some. Three children and a final count of 0 guard against
        // that.
        Assert.Equal(0, holder.ChildCount);
        Assert.All(kids, k => Assert.Same(target, k.Parent));
        Assert.All(kids, k => Assert.Equal(new Vector3(5, 5, 0), k.Position));
    }

    [Fact]
    public void Pose_records_round_trip_and_accept_a_missing_transform()
    {
        var t = Node("t");
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2, 2, 2);
        // The record copies the pose before Reset, so loading it afterwards has to bring back both
        // the position and the scale.
        var data = new TransformHelper.TransformData(t);
        TransformHelper.Reset(t);
        Assert.Equal(Vector3.One, t.LocalScale);

        Assert.Same(t, data.Load(t));
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        // A missing transform makes Load return null and Save return a default record, without
        // throwing.
        Assert.Null(data.Load(null));
        Assert.Equal(default, data.Save(null));

        var point = new PointData().Set(t.GameObject);
        Assert.True(point.Equals(t.GameObject));
        Assert.False(point.Equals(null));
    }

    [Fact]
    public void Yaw_difference_to_a_target_stays_between_0_and_180()
    {
        var self = Node("self");
        // The targets lie to the right, to the left and behind the unrotated node. A signed
        // difference would turn negative on one side, so the range check covers the folding into 0
        // to 180.
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 0.2f), (0f, -1f), (-0.3f, -1f) })
        {
            var target = Node("target");
            target.Position = new Vector3(x, 0, z);
            var angle = TransformHelper.LookAtTargetAngleY(self, target);
            Assert.InRange(angle, 0f, 180f);
        }

        Assert.Equal(0f, TransformHelper.LookAtTargetAngleY(null, self));
    }

    [Fact]
    public void A_world_point_maps_into_a_rectangle_from_its_lower_left_corner_and_not_from_behind_the_camera()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var rect = (RectTransform)new GameObject("panel", typeof(RectTransform)).Transform;
        rect.SizeDelta = new Vector2(200, 100);

        // The origin lies straight ahead of the camera and in the middle of the 200 by 100 panel.
        // Measured from the lower left corner that is (100, 50), not (0, 0).
        Assert.True(PositionHelper.WorldToUIPosition(camera, Vector3.Zero, rect, out var centre));
        Assert.Equal(new Vector2(100, 50), centre);

        // The camera stands at z = -10, so a point at z = -20 is behind it. The result is false
        // with a zero position, and callers should test the return value before using the output.
        Assert.False(PositionHelper.WorldToUIPosition(camera, new Vector3(5, 5, -20), rect, out var behind));
        Assert.Equal(Vector2.Zero, behind);
    }
}
