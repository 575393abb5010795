/*
 * Checks how AutoCamera approaches, follows, looks at a target and returns, by stepping frames on
 * a headless host and reading transforms. A test builds a rig with Rig, hands it a camera and a
 * target through ReplaceCamera, then steps. ReplaceCamera's last three arguments are the approach
 * time in seconds, whether the approach is uniform, and the follow time, where -1 sets no limit.
 * Frame counts take 60 frames as one second.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class AutoCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>A rig "Auto" with "Pivot" holding its own camera, at the origin.</summary>
    private static AutoCamera Rig(float moveSpeed = 3f)
    {
        var rig = new GameObject("Auto");
        var pivot = new GameObject(AutoCamera.PivotName);
        pivot.Transform.SetParent(rig.Transform, false);
        var cam = new GameObject("RigCamera").AddComponent<Camera>();
        cam.Transform.SetParent(pivot.Transform, false);
        // Added last, when the pivot and the camera below it are in place, so the component has
        // both to find; the pivot is recognised by PivotName.
        var auto = rig.AddComponent<AutoCamera>();
        auto._moveSpeed = moveSpeed;
        return auto;
    }

    private static Camera NewCamera(string name = "SceneCamera") => new GameObject(name).AddComponent<Camera>();

    private static Transform Target(Vector3 at)
    {
        var t = new GameObject("Target").Transform;
        t.Position = at;
        return t;
    }

    [Fact]
    public void The_rig_finds_its_pivot_and_camera_and_replacing_it_with_its_own_camera_changes_nothing()
    {
        var auto = Rig();
        Assert.NotNull(auto.Camera);
        var own = auto.Camera!;
        // Passing the camera the rig already holds drops the whole call: the target stays null and
        // the follow time stays -1 instead of becoming 5.
        auto.ReplaceCamera(own, Target(Vector3.One), null, false, 2f, false, 5f);
        Assert.Null(auto.Target);
        Assert.Equal(-1f, auto.FollowTimeInSeconds);
    }

    [Fact]
    public void A_new_camera_takes_the_old_ones_motion_blur_and_sits_under_the_pivot()
    {
        var auto = Rig();
        var old = auto.Camera!;
        var blur = old.GameObject.AddComponent<MotionBlurEffects>();
        blur.Intensity = 0.7f;
        var cam = NewCamera();
        auto.ReplaceCamera(cam, Target(new Vector3(0, 0, 10)), null, false, 0f, false, -1f);
        // The rig destroys the camera it replaces, so anything still needed from it, such as the
        // blur intensity, has to be carried over by the replacement.
        Assert.False(old.IsAlive);
        Assert.Same(cam, auto.Camera);
        Assert.Equal(AutoCamera.PivotName, cam.Transform.Parent!.Name);
        Assert.Equal(0.7f, cam.GetComponent<MotionBlurEffects>()!.Intensity);

        // A null camera still removes and destroys the current one. The frames stepped afterwards
        // have no assert; they show that a rig without camera or target can run without throwing.
        auto.ReplaceCamera(null, null, null, false, 0f, false, -1f);
        Assert.False(cam.IsAlive);
        Assert.Null(auto.Camera);
        _host.Step(3);
    }

    [Theory]
    [InlineData(false, 60, 0.5f)]
    [InlineData(false, 120, 1f)]
    [InlineData(true, 60, 0.5f)]
    [InlineData(true, 120, 1f)]
    public void A_two_second_approach_is_half_way_at_one_second_and_there_at_two(bool uniform, int frames, float process)
    {
        var auto = Rig();
        auto.ReplaceCamera(NewCamera(), Target(new Vector3(0, 0, 10)), null, false, 2f, uniform, -1f);
        // From rest, an acceleration of 1 covers ½·1·1² = 0.5 in the first second, the same
        // midpoint a uniform approach reaches at a constant 0.5 a second.
        Assert.Equal(uniform ? 0f : 1f, auto.ProcessAcceleration);
        _host.Step(frames);
        Assert.Equal(process, auto.Process, 1);
        if (process == 1f)
        {
            Assert.Equal(10f, auto.Transform.Position.Z, 3);
        }
    }

    [Fact]
    public void Free_follow_moves_five_percent_of_the_way_a_frame_at_sixty_frames()
    {
        var auto = Rig();
        auto.ReplaceCamera(NewCamera(), Target(new Vector3(100, 0, 0)), null, false, 0f, false, -1f);
        _host.Step();
        // The default move speed of 3 over 60 frames is 0.05 of the remaining way: 5 of 100 first,
        // then 0.05 · 95 = 4.75, giving 9.75.
        Assert.Equal(5f, auto.Transform.Position.X, 3);
        _host.Step();
        Assert.Equal(9.75f, auto.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(-1f, 200, true)]
    [InlineData(0f, 1, false)]
    [InlineData(1f, 59, true)]
    [InlineData(1f, 61, false)]
    public void The_follow_time_lets_the_camera_go_when_it_runs_out(float followTime, int frames, bool alive)
    {
        var auto = Rig();
        var cam = NewCamera();
        auto.ReplaceCamera(cam, Target(new Vector3(0, 0, 10)), null, false, 0f, false, followTime);
        // With a follow time of 1 s the cases are 59 and 61 frames; frame 60 is left out, where
        // rounding in the summed time could decide the result.
        _host.Step(frames);
        Assert.Equal(alive, auto.IsAlive);
        Assert.True(cam.IsAlive);
        // When the time runs out the rig is destroyed but the camera survives, unparented; until
        // then it stays under the pivot.
        Assert.Equal(!alive, cam.Transform.Parent == null);
    }

    [Fact]
    public void The_camera_turns_onto_the_look_at_target_in_half_a_second()
    {
        var auto = Rig();
        var cam = NewCamera();
        var look = Target(new Vector3(10, 0, 0));
        auto.ReplaceCamera(cam, Target(Vector3.Zero), look, true, 0f, false, -1f);
        _host.Step(10);
        // The dot product of two unit directions is 1 when they agree. After 10 frames (0.17 s)
        // the turn must still be under way, and after 35 (0.58 s) it must be finished.
        var early = Vector3.Dot(CameraMath.Forward(cam.Transform.Rotation), Vector3.UnitX);
        Assert.True(early < 0.999f, early.ToString());
        _host.Step(25);
        Assert.Equal(1f, Vector3.Dot(CameraMath.Forward(cam.Transform.Rotation), Vector3.Normalize(look.Position - cam.Transform.Position)), 3);
    }

    [Fact]
    public void The_return_after_a_uniform_approach_runs_at_the_approach_speed_and_ends_at_the_stored_offset()
    {
        var auto = Rig();
        // A place unlike the camera's, so the equality below can hold only if the rig really
        // moved.
        auto.Transform.Position = new Vector3(7, 7, 7);
        var cam = NewCamera();
        cam.Transform.Position = new Vector3(0, 2, -5); // the rig takes the new camera's place, wherever it stood
        var target = Target(Vector3.Zero);
        auto.ReplaceCamera(cam, target, null, false, 1f, true, -1f);
        Assert.Equal(new Vector3(0, 2, -5), auto.Transform.Position);
        // 70 frames are about 1.17 s, a margin over the one-second approach.
        _host.Step(70);
        Assert.Equal(Vector3.Zero, auto.Transform.Position);

        auto.StartToBack();
        // The approach covered the whole way in 1 s, so the return also runs at 1 per second. It
        // ends at the offset the camera had from the target when it was handed over.
        Assert.Equal(1f, auto.CurrentProcessSpeed);
        _host.Step(70);
        Assert.True(auto.IsBackToOriginal);
        Assert.Equal(new Vector3(0, 2, -5), auto.Transform.Position);
        Assert.Equal(new Vector3(0, 2, -5), cam.Transform.Position);
    }
}
