/*
 * Checks camera motion at two levels. The first class ticks single value motions by hand and
 * compares them with closed formulas, end rules and id rules of the controller that holds them.
 * The second class puts the camera rig on a scene camera, starts its motion states with an event
 * object and lets host frames run them. There the exit callbacks matter most: a state must report
 * its exit once, whether it finishes, is replaced or was given an unsuitable event.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Assets;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class CameraMotionTests
{
    private static AbsCameraMotionParam Motion(MotionType type, float start, float end, float time)
    {
        var c = new CameraMotionController();
        c.Init(type, 0, start, end, time);
        // Get returns null for an id without a motion; here the id was just initialised with a
        // known type.
        return c.Get(0)!;
    }

    [Theory]
    [InlineData(MotionType.Uniform)]
    [InlineData(MotionType.UniformRetarded)]
    [InlineData(MotionType.UniformAcceleration)]
    public void Ten_to_zero_stops_at_zero_and_ends_only_once_past_its_time(MotionType type)
    {
        var m = Motion(type, 10f, 0f, 1f);
        for (var i = 0; i < 4; i++)
        {
            // Quarter seconds add up to exactly 1.0 in floating point, so four ticks meet the
            // limit without passing it. In these steps the accelerating motion would cover
            // 20·0.0625·10 = 12.5 of its 10 units, so without a clamp it would reach -2.5.
            m.Tick(0.25f, 1);
            Assert.True(m.CurrentValue >= 0f);
        }

        Assert.False(m.IsMoveEnd); // stepped time 1.0 has not passed 1.0
        m.Tick(0.25f, 1);
        Assert.True(m.IsMoveEnd);
        Assert.Equal(0f, m.CurrentValue);
    }

    [Theory]
    [InlineData(MotionType.UniformRetarded, 30, 20f, 20f)]
    [InlineData(MotionType.UniformAcceleration, 30, 0f, -20f)]
    [InlineData(MotionType.UniformRetarded, 59, 20f, 20f)]
    public void Eased_motions_follow_their_stepped_closed_forms(MotionType type, int frames, float v0, float a)
    {
        // 0 → 10 over 1 s in steps h: x_k = v0·k·h − a·h²·k(k+1)/2 (a > 0 slows, a < 0 speeds up).
        const float h = 1f / 60f;
        var m = Motion(type, 0f, 10f, 1f);
        for (var i = 0; i < frames; i++)
        {
            m.Tick(h, 1);
        }

        // Covering 10 in one second needs v0 = 2·10 and a = 20 when slowing, or v0 = 0 and a = -20
        // when speeding up. After 30 frames that gives 10 - 2.583 = 7.417 and 2.583; the k(k+1)
        // term comes from the stepped sum and differs slightly from the continuous curve.
        var expected = v0 * frames * h - a * h * h * frames * (frames + 1) / 2f;
        Assert.Equal(Math.Min(10f, expected), m.CurrentValue, 3);
    }

    [Fact]
    public void A_frame_of_n_sub_steps_moves_as_n_frames_of_a_nth_of_the_time()
    {
        var once = Motion(MotionType.UniformRetarded, 0f, 10f, 1f);
        var split = Motion(MotionType.UniformRetarded, 0f, 10f, 1f);
        // The first argument is the whole frame's time and the second the number of sub steps it
        // is divided into, so 0.4 in 4 parts must match four ticks of 0.1. Zero sub steps, tried
        // below, move nothing.
        once.Tick(0.4f, 4);
        for (var i = 0; i < 4; i++)
        {
            split.Tick(0.1f, 1);
        }

        Assert.Equal(split.CurrentValue, once.CurrentValue, 5);
        var none = Motion(MotionType.Uniform, 0f, 10f, 1f);
        none.Tick(0.4f, 0);
        Assert.Equal(0f, none.CurrentValue);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_motion_without_time_takes_its_end_value_at_the_first_step(float time)
    {
        var m = Motion(MotionType.UniformRetarded, 3f, 8f, time);
        // Even a motion without time is not over on creation; it needs one step to take its end
        // value, so a caller polling IsMoveEnd still sees it start.
        Assert.False(m.IsMoveEnd);
        m.Tick(1f / 60f, 1);
        Assert.Equal(8f, m.CurrentValue);
        Assert.True(m.IsMoveEnd);
    }

    [Fact]
    public void An_id_keeps_its_first_class_and_a_controller_without_motions_has_ended()
    {
        var c = new CameraMotionController();
        Assert.True(c.IsAllMoveEnd);
        c.Init(MotionType.Uniform, 2, 0f, 1f, 1f);
        // Initialising a used id again keeps the motion object's class but replaces its values, so
        // the result is still a UniformMotion, now running from 5 to 6.
        c.Init(MotionType.UniformRetarded, 2, 5f, 6f, 2f);
        Assert.IsType<UniformMotion>(c.Get(2));
        Assert.Equal((5f, 6f), (c.GetCurrentValue(2), c.GetEndValue(2)));
        Assert.False(c.IsAllMoveEnd);

        // A type outside the enum's known values registers nothing under its id, and asking for
        // the value of an unused id answers -1 instead of throwing.
        c.Init((MotionType)9, 3, 0f, 1f, 1f);
        Assert.Null(c.Get(3));
        Assert.Equal(-1f, c.GetCurrentValue(7));
    }
}

/// <summary>The rig's motion states on a scene camera, with the engine-side host holding that camera.</summary>
[Collection(AssetsCollection.Name)]
public sealed class CameraMotionStateTests : IDisposable
{
    private readonly AssetHost _assets = new();
    private readonly CameraBehaviourHelper _rig;
    private readonly Tarnwick.Engine.UI.Camera _camera;

    public CameraMotionStateTests()
    {
        _camera = new GameObject("SceneCamera").AddComponent<Tarnwick.Engine.UI.Camera>();
        _camera.Orthographic = false;
        _camera.FieldOfView = 45f;
        _camera.Transform.Position = new Vector3(0, 5, -10);
        // The scene camera is registered before the rig component is added, and Dispose clears it
        // again before the host goes, because the manager would otherwise keep pointing at this
        // test's camera.
        EngineSDKManager.Instance!.SetSceneCamera(_camera);
        _rig = _camera.GameObject.AddComponent<CameraBehaviourHelper>();
    }

    public void Dispose()
    {
        EngineSDKManager.Instance?.SetSceneCamera(null);
        _assets.Dispose();
    }

    [Fact]
    public void The_big_entrance_swings_the_camera_and_ends_with_one_exit()
    {
        var attacker = new GameObject("Attacker").Transform;
        attacker.Position = new Vector3(10, 0, 0);
        var exits = 0;
        // The braces after MoveTimes add to the list the event already owns; they do not assign a
        // new one.
        var e = new BigEntranceStateEvent { AttackerTransform = attacker, MoveTimes = { 0.5f, 0.5f, 0.5f, 0.5f }, OnExit = () => exits++ };
        _rig.ChangeCameraMotionState(CameraBehaviourHelper.MoveStateType.BigEntrance, e);
        Assert.IsType<BigEntranceState>(_rig.CurrentState);
        _assets.Host.Step(10);
        Assert.NotEqual(new Vector3(0, 5, -10), _camera.Transform.Position);

        _assets.Host.Step(40);
        Assert.Null(_rig.CurrentState);
        Assert.Equal(1, exits);
        // No scene description: the default pose is all zero.
        Assert.Equal(Vector3.Zero, _camera.Transform.LocalPosition);
    }

    [Fact]
    public void The_defender_view_holds_the_field_of_view_round_the_attack_target()
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(0, 0, 5);
        var exits = 0;
        var e = new DefenderTeXieStateEvent { AttackTargetTransform = target, MoveTimes = { 0.2f, 0.2f, 0.2f, 0.2f }, CameraFieldOfViewChangeTime = 0.3f, OnExit = () => exits++ };
        _rig.ChangeCameraMotionState(CameraBehaviourHelper.MoveStateType.Defender, e);
        var state = (DefenderTeXieState)_rig.CurrentState!;
        // The motion's end value equals the camera's own 45 degrees, so the field of view has a
        // motion but nothing to change. The check after five steps confirms this while the state
        // is still running.
        Assert.Equal(45f, state.MotionController.GetEndValue((int)MotionId.FieldOfView));
        _assets.Host.Step(5);
        Assert.Equal(45f, _camera.FieldOfView);
        _assets.Host.Step(30);
        Assert.Null(_rig.CurrentState);
        Assert.Equal(1, exits);
    }

    [Fact]
    public void A_state_given_the_wrong_event_exits_at_its_first_step_and_a_change_exits_the_old_state_once()
    {
        var exits = new List<string>();
        // The event belongs to another state on purpose. The state cannot use it and leaves at its
        // first step, yet the event's OnExit must still be called.
        _rig.ChangeCameraMotionState(CameraBehaviourHelper.MoveStateType.Attacter, new BulletFlyStateEvent { OnExit = () => exits.Add("wrong") });
        _assets.Host.Step();
        Assert.Null(_rig.CurrentState);

        _rig.ChangeCameraMotionState(CameraBehaviourHelper.MoveStateType.BulletFly, new BulletFlyStateEvent { OnExit = () => exits.Add("bullet") });
        _assets.Host.Step(5);
        Assert.IsType<BulletFlyState>(_rig.CurrentState);
        // Changing to None exits the running flight and reports it. The stop that follows finds no
        // state, so it must not add a second entry to the list.
        _rig.ChangeCameraMotionState(CameraBehaviourHelper.MoveStateType.None, null);
        _rig.StopCameraMotionState();
        Assert.Equal(new[] { "wrong", "bullet" }, exits);
    }
}
