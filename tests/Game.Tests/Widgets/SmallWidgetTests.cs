/*
 * Covers count selectors, a box progress bar, a timed bubble, a mask with a hole and the tree of
 * red points. A ListHost supplies engine, canvas and logged errors, and tests that depend on time
 * or movement step its frames themselves. The mask tests build their scene with Masked and then
 * check what a raycast hits or how the mesh was built. The red point tests share the static
 * UIRedPointManager.Instance, so Tree empties and refills it before each of them.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Lists;
using Xunit;

namespace Tarnwick.Game.Tests.Widgets;

/// <summary>A mask that counts its mesh builds.</summary>
public sealed class CountingMask : MeshMask
{
    public int Builds;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Builds++;
        base.OnPopulateMesh(vh);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the red
/// point manager is shared static state.
/// </summary>
[Collection(ListsCollection.Name)]
public sealed class SmallWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every row gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly ListHost _h = new();

    public void Dispose() => _h.Dispose();

    private static (T Selector, GameObject Node) Selector<T>(params string[] children)
        where T : AutoInjectUI
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        // The object stays inactive until its children exist, so anything that runs on activation
        // finds them. The child called "Value" matches the Value member that the tests read.
        go.SetActive(false);
        foreach (var name in children)
        {
            var child = new GameObject(name, typeof(RectTransform));
            child.Transform.SetParent(go.Transform, false);
            child.AddComponent<Text>();
        }

        go.SetActive(true);
        return (AutoInjectUI.TouchAutoInjectUI<T>(go)!, go);
    }

    /// <summary>
    /// With a start of 3 and a maximum of 10, 3 + 10 = 13 is cut to 10, 3 - 10 = -7 goes back to
    /// the start of 3, and 3 + 4 = 7 passes unchanged. With a maximum of 0 the count still reads 1.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 10, 10)]
    [InlineData(10, 3, -10, 3)]
    [InlineData(0, 3, 1, 1)]
    [InlineData(10, 3, 4, 7)]
    public void The_count_selector_falls_back_to_the_default_and_clamps_to_the_maximum(int max, int start, int step, int expected)
    {
        var (selector, _) = Selector<UICountSelector>("Value");
        var calls = 0;
        selector.Init(max, start, () => calls++, true, 0);
        selector.CurrentCount += step;

        Assert.Equal(expected, selector.CurrentCount);
        // Init and the one step together raise the callback twice, even in the row where the count
        // ends where it started.
        Assert.Equal(2, calls);
        Assert.Equal(expected + "/" + max, selector.Value!.Value);
    }

    /// <summary>
    /// The last argument of Init is the threshold and belongs to the red range: 4 is still white, 5
    /// is red. With false as the fourth argument the text is the count alone, without "/10".
    /// </summary>
    [Theory]
    [InlineData(4, "#FFFFFF")]
    [InlineData(5, "#FF0000")]
    [InlineData(9, "#FF0000")]
    public void The_count_turns_red_from_the_colour_threshold(int count, string colour)
    {
        var (selector, _) = Selector<UICountSelector>("Value");
        selector.Init(10, count, null, false, 5);

        Assert.Equal(StringUtils.FormatColor(count.ToString(), colour), selector.Value!.Value);
    }

    /// <summary>
    /// With a maximum of 0 nothing is cut: 10 + 500 = 510. With a maximum of 1 the same step ends
    /// at 50, so the maximum works as a switch here and not as the cap, and 10 - 50 = -40 is raised
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 120, 10, 500, 510)]
    [InlineData(1, 120, 10, 500, 50)]
    [InlineData(1, 120, 10, -50, 1)]
    public void The_big_selector_limits_to_its_change_limit_only_while_a_maximum_is_set(int max, int changeLimit, int start, int step, int expected)
    {
        var (selector, _) = Selector<UICountSelectorBig>("Value");
        selector.Init(max, changeLimit, start, null);
        selector.CurrentCount += step;

        Assert.Equal(expected, selector.CurrentCount);
        Assert.Equal(expected.ToString(), selector.Value!.Value);
    }

    [Fact]
    public void A_box_bar_without_boxes_shows_nothing()
    {
        var data = new UIBoxProgress.BoxProgressData(null, 5, 10);
        var boxes = new UIBoxProgress.BoxProgressData(new[] { new UIBoxProgress.BoxOpenData { Requirement = 12 } }, 3, 10);

        Assert.Equal((0, 0), (data.Current, data.Total));
        // The total of 10 passed in gives way to the box requirement of 12, so the last box fits
        // on the bar. Without boxes both numbers become zero, whatever was passed.
        Assert.Equal((3, 12, 12), (boxes.Current, boxes.Total, boxes.MaxRequirement));
        Assert.True(boxes.BoxesOpenData[0].CanOpen(12));
        Assert.False(boxes.BoxesOpenData[0].CanOpen(11));
    }

    [Fact]
    public void A_bubble_set_up_before_its_first_frame_keeps_its_actions()
    {
        var go = new GameObject("Bubble", typeof(RectTransform));
        var bubble = go.AddComponent<QiPao>();
        var shows = 0;
        var hides = 0;
        // Init comes before the first frame, so whatever the component does when it starts must
        // not wipe the delay and actions set here.
        bubble.Init(0.5f, () => shows++, () => hides++);
        _h.Host.StepSeconds(0.6);
        Assert.Equal(1, shows);

        // Together with the first step this is 5.7 seconds, enough for the show after half a
        // second and the hide that follows. After Stop, ten more seconds must raise neither action
        // again.
        _h.Host.StepSeconds(5.1);
        Assert.Equal(1, hides);
        bubble.Stop();
        _h.Host.StepSeconds(10);
        Assert.Equal((1, 1), (shows, hides));
    }

    // ---- mask with a hole ----

    private (CountingMask Mask, RectTransform Target, Image Below) Masked()
    {
        var below = new GameObject("Below", typeof(RectTransform)).AddComponent<Image>();
        below.Transform.SetParent(_h.Canvas.Transform, false);
        below.RectTransform.SizeDelta = new Vector2(1080, 1920);
        var target = (RectTransform)new GameObject("Target", typeof(RectTransform)).Transform;
        target.SetParent(_h.Canvas.Transform, false);
        target.SizeDelta = new Vector2(100, 100);
        target.AnchoredPosition = new Vector2(200, 300);
        var mask = new GameObject("Mask", typeof(RectTransform)).AddComponent<CountingMask>();
        // The mask joins the canvas after the image and so lies on top of it. The target has no
        // graphic, so a raycast finds either the mask or the image through the hole.
        mask.Transform.SetParent(_h.Canvas.Transform, false);
        mask.RectTransform.SizeDelta = new Vector2(1080, 1920);
        return (mask, target, below);
    }

    private GameObject? TopHit(Vector2 worldPoint)
    {
        // The first hit is the frontmost one; null means that nothing was hit.
        var hits = UISystem.For(_h.Host.Engine).RaycastAll(worldPoint, null);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    [Fact]
    public void The_mask_blocks_everything_but_the_hole_over_its_target()
    {
        var (mask, target, below) = Masked();
        _h.Host.Step();
        var inside = new Vector2(target.Position.X, target.Position.Y);
        var outside = inside + new Vector2(300, 0);
        Assert.Same(mask.GameObject, TopHit(outside));
        // Without a target there is no hole, so the mask blocks this point too.
        Assert.Same(mask.GameObject, TopHit(inside));

        mask.SetTarget(target);
        Assert.Same(below.GameObject, TopHit(inside));
        Assert.Same(mask.GameObject, TopHit(outside));
        Assert.Equal((new Vector3(150, 250, 0), new Vector3(250, 350, 0)), mask.Hole);
        var mesh = mask.GetMesh();
        Assert.Equal(8, mesh.CurrentVertCount);
        // Vertices 0 to 3 and 4 to 7 form two loops, and each side between them takes two
        // triangles, such as 4, 0, 1 and 4, 1, 5. Every triangle has corners in both loops, so
        // none covers the hole.
        Assert.Equal(new[] { 4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4 }, mesh.Indices);
    }

    [Fact]
    public void The_hole_follows_a_moving_target_and_a_resting_one_builds_nothing()
    {
        var (mask, target, _) = Masked();
        mask.SetTarget(target);
        mask.GetMesh();
        // The count is taken after the first mesh exists, so three frames with a resting target
        // must add nothing to it.
        var builds = mask.Builds;
        _h.Host.Step(3);
        mask.GetMesh();
        Assert.Equal(builds, mask.Builds);

        target.AnchoredPosition += new Vector2(40, 0);
        _h.Host.Step();
        mask.GetMesh();
        Assert.Equal(builds + 1, mask.Builds);
        // The left edge of the hole was 200 - 50 = 150 and moves with the target by 40.
        Assert.Equal(190f, mask.Hole.Min.X, 3);
    }

    [Fact]
    public void A_target_with_zero_bounds_draws_the_full_cover()
    {
        var (mask, target, _) = Masked();
        target.SizeDelta = Vector2.Zero;
        target.AnchoredPosition = Vector2.Zero;
        // A target with neither size nor offset gives no usable hole, so the mask draws its plain
        // four corners instead of eight.
        mask.SetTarget(target);

        Assert.Equal(4, mask.GetMesh().CurrentVertCount);
    }

    // ---- red points ----

    private const int R = 1;
    private const int A = 2;
    private const int B = 3;

    private static UIRedPointManager Tree()
    {
        var dots = UIRedPointManager.Instance!;
        // The manager outlives a single test, so entries left by an earlier one are removed first.
        dots.RedPointsDictionary.Clear();
        // The second argument names a child and the third a parent, with 0 for none. The root is
        // registered once for each child, so the second call must add to the first and not replace
        // it.
        dots.InitRedPoint(R, A, 0);
        dots.InitRedPoint(R, B, 0);
        dots.InitRedPoint(A, 0, R);
        dots.InitRedPoint(B, 0, R);
        return dots;
    }

    /// <summary>
    /// A minus clears a dot. In "A B -A" the root stays lit because B is still set, and it goes
    /// dark only once both children are cleared.
    /// </summary>
    [Theory]
    [InlineData("A", "R A")]
    [InlineData("A B -A", "R B")]
    [InlineData("A B -A -B", "")]
    [InlineData("A A", "R A")]
    public void A_parent_dot_shows_while_any_child_is_set(string steps, string shown)
    {
        var dots = Tree();
        var ids = new Dictionary<string, int> { ["R"] = R, ["A"] = A, ["B"] = B };
        foreach (var step in steps.Split(' '))
        {
            dots.SetRedPoint(ids[step.TrimStart('-')], !step.StartsWith('-'));
        }

        var lit = string.Join(" ", ids.Where(kv => dots.GetShowOrHideRedPointByRedId(kv.Value)).Select(kv => kv.Key));
        Assert.Equal(shown, lit);
    }

    [Fact]
    public void Clearing_hides_every_dot_and_an_unknown_id_is_an_error()
    {
        var dots = Tree();
        dots.SetRedPoint(A, true);
        Assert.True(dots.GetShowOrHideRedPointByRedId(R));
        dots.Clear();

        Assert.False(dots.GetShowOrHideRedPointByRedId(R));
        Assert.False(dots.GetRedPointStateById(R));
        dots.SetRedPoint(99, true);
        Assert.Contains(_h.Errors, e => e.EndsWith(UIRedPointManager.NotFound + "99", StringComparison.Ordinal));
        // This leaves the shared manager empty for later tests, and the Clear after it must cope
        // with having no entries.
        dots.RedPointsDictionary.Clear();
        dots.Clear();
    }
}
