/*
 * Checks AnimatorUtils and AnimatorBehaviourHelper against a real Animator stepped at 60 frames a
 * second. The constructor builds the controller in code, and because Open moves the object 5 units
 * a second along x, tests read LocalPosition.X as the clip's clock. State, the name of layer 0's
 * current state, serves the tests that care about which state plays.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>An animator whose controller has "Default", "Run" and "Open" (2 s, moving the object from x 0 to x 10).</summary>
public sealed class AnimatorUtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);
    private readonly GameObject _go = new("Door");
    private readonly Animator _animator;

    public AnimatorUtilsTests()
    {
        var open = new AnimationClip { Name = "Open", Length = 2f };
        open.Curves.Add(new ClipCurve("", ClipProperty.LocalPosition, new[] { new ClipKey(0f, Vector3.Zero), new ClipKey(2f, new Vector3(10f, 0f, 0f)) }));
        var layer = new AnimatorControllerLayer { DefaultState = "Default" };
        // Default and Run carry no clip, so Open alone can move the object.
        layer.States.Add(new AnimatorControllerState("Default", null));
        layer.States.Add(new AnimatorControllerState("Run", null, Loop: true));
        layer.States.Add(new AnimatorControllerState("Open", open));
        var controller = new AnimatorController();
        controller.Layers.Add(layer);
        _animator = _go.AddComponent<Animator>()!;
        _animator.RuntimeAnimatorController = controller;
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    private string State => _animator.GetCurrentAnimatorStateInfo(0).Name;

    [Fact]
    public void TheFirstFrameHoldsBecauseTheAnimatorIsLeftOff()
    {
        _animator.Play("Open");
        _host.Step(30);
        // 30 frames are 0.5 s, so x should be near 2.5, well over the threshold. The same 30
        // frames after the helper's call must leave x at 0, which holds only while the animator is
        // disabled.
        Assert.True(_go.Transform.LocalPosition.X > 1f);

        AnimatorUtils.SetAnimationFirstFarme(_animator, "Open");
        _host.Step(30);

        Assert.False(_animator.Enabled);
        Assert.Equal(0f, _go.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("", "Run")]
    [InlineData("Open", "Open")]
    public void PlayingThroughTheHelperResetsToDefaultThenPlaysAtTheFramesEnd(string name, string expected)
    {
        _animator.Play("Open");

        AnimatorUtils.PlayAnimator(_animator, name);
        // The reset shows immediately, but the wanted state only after a frame; code that reads
        // the state right after PlayAnimator sees Default.
        Assert.Equal("Default", State);
        _host.Step(1);

        Assert.Equal(expected, State);
    }

    [Fact]
    public void TheHelperOnAnInactiveObjectDoesNothingNotEvenTheReset()
    {
        _animator.Play("Open");
        var helper = _go.AddComponent<AnimatorBehaviourHelper>()!;
        _go.SetActive(false);

        // Had the call reset the animator, the state would be Default after reactivation; had it
        // been queued, Run. Open proves that neither happened.
        helper.Play("Run");
        _go.SetActive(true);
        _host.Step(1);

        Assert.Equal("Open", State);
    }

    [Fact]
    public void ARecordingOfOneFrameIsEmptyAndItsPlaybackTakesNoTime()
    {
        AnimatorUtils.PlayAnimationClip(_animator, 0f, 1f, -1f, 1);

        // One frame spans no time, so the recorder's start and stop coincide and playback stays at
        // 0 even after a step.
        Assert.Equal(0f, _animator.RecorderStopTime - _animator.RecorderStartTime);
        Assert.Equal(AnimatorRecorderMode.Playback, _animator.RecorderMode);
        _host.Step(1);
        Assert.Equal(0f, _animator.PlaybackTime);
    }

    [Fact]
    public void TheLastFrameOfAClipTheControllerLacksOnlyUpdatesByNothing()
    {
        _animator.Play("Open");
        _host.Step(30);
        var at = _go.Transform.LocalPosition.X;

        // The controller has no Close state, so the pose stays near x 2.5; Open then jumps
        // straight to its last key at x 10.
        AnimatorUtils.SetAnimatorLastFarme(_animator, "Close");
        Assert.Equal(at, _go.Transform.LocalPosition.X, 3);

        AnimatorUtils.SetAnimatorLastFarme(_animator, "Open");
        Assert.Equal(10f, _go.Transform.LocalPosition.X, 3);
    }
}
