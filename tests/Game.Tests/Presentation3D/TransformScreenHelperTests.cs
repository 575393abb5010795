/*
 * Checks two TransformHelper methods: one undoes the scale of a UI rectangle further up the
 * hierarchy, the other turns a target as the pointer is dragged. The scale is applied late,
 * through a task queue that the constructor hooks into the host's step phase, so tests step the
 * host to let that time pass. The drag test needs no stepping, as it calls the listener's
 * delegates directly.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>The self-scale inside a scaled UI and the drag turn.</summary>
public sealed class TransformScreenHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);
    private readonly TaskQueueManager _tasks;

    public TransformScreenHelperTests()
    {
        var guids = new GuidGenerator();
        guids.Init();
        _tasks = new TaskQueueManager(guids);
        // Nothing else ticks the queue here; without this hook the delayed scale would not arrive
        // however long the host is stepped.
        _host.Engine.Systems.Add(FramePhase.Step, "tasks", () => _tasks.Tick(Tarnwick.Engine.Time.DeltaTime));
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>
    /// In the first case 2 and 4 give 1/2 and 1/4.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 0f, 0.5f, 0.25f, 0f)]  // a zero axis gives 0
    [InlineData(1.005f, 1f, 1f, 1f, 1f, 1f)]    // close enough to one: left alone
    public void ANodeInsideAScaledUITakesTheReciprocalAfterAFifthOfASecond(float x, float y, float z, float ex, float ey, float ez)
    {
        var ui = new GameObject("Panel", typeof(RectTransform));
        ui.Transform.LocalScale = new Vector3(x, y, z);
        // The scaled panel is the node's grandparent, so the search has to go past a direct parent
        // that has no rectangle.
        var stand = new GameObject("Stand");
        stand.Transform.SetParent(ui.Transform);
        var node = new GameObject("Model");
        node.Transform.SetParent(stand.Transform);
        // Starting at 3 makes the immediate reset to one visible.
        node.Transform.LocalScale = new Vector3(3f, 3f, 3f);

        TransformHelper.SetSelfScale(node.Transform, _tasks);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        // At 0.1 s the delay is still running; the next call brings the total to 0.3 s, past it.
        _host.StepSeconds(0.1);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
        _host.StepSeconds(0.2);

        Assert.Equal(new Vector3(ex, ey, ez), node.Transform.LocalScale);
    }

    [Fact]
    public void ANodeWithoutARectangleAboveItsParentStaysAtOne()
    {
        var parent = new GameObject("Stand");
        var node = new GameObject("Model");
        node.Transform.SetParent(parent.Transform);

        TransformHelper.SetSelfScale(node.Transform, _tasks);
        // A null node must be accepted without an exception.
        TransformHelper.SetSelfScale(null, _tasks);
        _host.StepSeconds(0.3);

        Assert.Equal(Vector3.One, node.Transform.LocalScale);
    }

    [Fact]
    public void DraggingTurnsTheTargetByTheTravelFromWhereTheLastDragLeftIt()
    {
        var target = new GameObject("Tank").Transform;
        target.LocalEulerAngles = new Vector3(0f, 10f, 0f);
        var listener = new GameObject("Drag").AddComponent<EventTriggerListener>()!;
        var x = 0f;
        TransformHelper.RotateTargetZAxis(listener, target, () => new Vector2(x, 0f), () => 50f);

        // The position is set before the delegate runs, because the helper reads it through the
        // callback.
        void Press(float at) { x = at; listener.OnDownDelegate!(listener.GameObject, null!); }
        void Drag(float to) { x = to; listener.OnDragDelegate!(listener.GameObject, null!); }
        void Release() => listener.OnUpDelegate!(listener.GameObject, null!);

        Press(100f);
        Drag(80f);
        Drag(60f);
        // Moving left from 100 to 60 turns the target by 20 degrees, from 10 to 30; the travel
        // counts from the press, so the two drags do not add up twice.
        Assert.Equal(30f, target.LocalEulerAngles.Y, 3);
        Release();

        // Pressing elsewhere must not make the target jump. Moving right by 10 then takes 5
        // degrees off the 30.
        Press(200f);
        Drag(210f);
        Assert.Equal(25f, target.LocalEulerAngles.Y, 3);
    }
}
