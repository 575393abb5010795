/*
 * Checks how a TweenGroup gathers the tweens of its child objects, works out its total time, plays
 * and stops them, and lists them by acting type. Each case puts a group on a root object, hangs
 * tweens under it through Child, calls the group and reads the result from the group or from the
 * tweens' own data. xUnit makes a new instance per case, so the headless host is fresh for each
 * and Dispose ends it together with the services.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

public sealed class TweenGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>
    /// IsOnce and IsLoop are set as opposites, so a child is either a one-shot or a looping tween.
    /// The object is parented first, so the tween is already under the group when it is added.
    /// </summary>
    private static com.brenmoor.Common.Tween Child(GameObject parent, string name, ActingType type, float time, bool loop = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var tween = go.AddComponent<com.brenmoor.Common.Tween>()!;
        tween.ActingType = type;
        tween.TweenData.IsActive = true;
        tween.TweenData.IsOnce = !loop;
        tween.TweenData.IsLoop = loop;
        tween.TweenData.Time = time;
        tween.TweenData.To = new Vector4(10, 10, 10, 1);
        return tween;
    }

    [Theory]
    [InlineData(false, 1.2f)]
    [InlineData(true, -1f)]
    public void TheGroupTimeIsItsLongestTweenOrMinusOneWithALoop(bool withLoop, float expected)
    {
        var root = new GameObject("group");
        var group = root.AddComponent<TweenGroup>()!;
        Child(root, "a", ActingType.Scale, 0.5f);
        Child(root, "b", ActingType.Scale, 1.2f);
        Child(root, "c", ActingType.Scale, 0.8f, withLoop);

        // The tweens last 0.5, 1.2 and 0.8 seconds, so the longest gives 1.2. Once the 0.8 one
        // loops the group has no end, and -1 stands for that whatever the other lengths are.
        group.Init();

        Assert.Equal((expected, withLoop), (group.TimeInSeconds, group._isLoop));
    }

    [Fact]
    public void ATweenUnderAnInactiveChildIsCollectedButPlayedOnlyOnceItIsActive()
    {
        var root = new GameObject("group");
        var group = root.AddComponent<TweenGroup>()!;
        var shown = Child(root, "shown", ActingType.Position, 1);
        var hidden = Child(root, "hidden", ActingType.Position, 1);
        hidden.GameObject.SetActive(false);

        group.Play(false);
        Assert.Equal((true, false), (shown.TweenData.IsActing, hidden.TweenData.IsActing));

        // Nothing is added between the two Play calls, so the child's active state alone decides
        // whether its tween starts.
        hidden.GameObject.SetActive(true);
        group.Play(false);
        Assert.True(hidden.TweenData.IsActing);
        Assert.Equal(2, group.GetUIActorsFromType(ActingType.Position)!.Count);

        group.StopPlay();
        Assert.False(shown.TweenData.IsActing);
    }

    [Fact]
    public void ByTypeGivesAnEmptyListOrNoneForAGroupWithoutTweensAndStopBeforeUseDoesNothing()
    {
        var root = new GameObject("group");
        var group = root.AddComponent<TweenGroup>()!;
        var empty = new GameObject("empty").AddComponent<TweenGroup>()!;
        Child(root, "moving", ActingType.Position, 1);

        // Neither Init nor Play has run on this group, so stopping must cope with nothing
        // collected. The lookups then differ: a group with tweens of other types gives an empty
        // list, a group with none gives null.
        empty.StopPlay();
        Assert.Empty(group.GetUIActorsFromType(ActingType.Rotation)!);
        Assert.Null(empty.GetUIActorsFromType(ActingType.Rotation));
    }
}
