/*
 * Drives the two ways of playing clips, Animation with named states and Animator with a
 * controller, and reads the result from the position of a child transform. Slide lasts 1 s and
 * moves x from 0 to 1, so seconds, normalized time and expected x are all the same number. Model
 * builds the object the clip acts on. Time is mostly advanced by hand through Advance or Update,
 * which keeps the numbers exact.
 */
using System.Numerics;
using Tarnwick.Engine.Scene3D;
using Xunit;

namespace Tarnwick.Engine.Tests.Scene3D;

public class AnimationTests
{
    // A 1 s clip that moves the child "Turret" from x 0 to x 1.
    private static AnimationClip Slide(string name = "slide") => new()
    {
        Name = name,
        Length = 1f,
        Curves = { new ClipCurve("Turret", ClipProperty.LocalPosition, new[] { new ClipKey(0f, Vector3.Zero), new ClipKey(1f, Vector3.UnitX) }) },
    };

    /// <summary>
    /// Once and ClampForever both rest at x 1, but only Once ends the playing. PingPong runs back
    /// in its second second: 2 - 1.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5f, 1f, false)]
    [InlineData(WrapMode.Loop, 1.5f, 0.5f, true)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f, true)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f, true)]
    [InlineData(WrapMode.ClampForever, 1.5f, 1f, true)]
    public void AStatePastItsEndWrapsByItsMode(WrapMode mode, float seconds, float x, bool stillPlaying)
    {
        using var f = new Scene3DFixture();
        var (anim, turret) = Model();
        anim.AddClip(Slide(), "slide");
        // The mode is set on the state and not on the clip.
        anim["slide"]!.WrapMode = mode;
        anim.Play("slide");
        anim.Advance(seconds);
        Assert.Equal(x, turret.LocalPosition.X, 0.001f);
        Assert.Equal(stillPlaying, anim.IsPlaying);
    }

    [Fact]
    public void StatesCarryTimeSpeedAndEnabledAndTheDefaultClipPlaysOnActivation()
    {
        using var f = new Scene3DFixture();
        // Built inactive, so that the clip is in place before activation; Model has already set
        // PlayAutomatically, and SetActive then starts the clip.
        var (anim, turret) = Model(active: false);
        var clip = Slide("idle");
        anim.Clip = clip;
        anim.GameObject.SetActive(true);
        Assert.True(anim.IsStatePlaying("idle"));

        var state = anim["idle"]!;
        state.Speed = 0.5f;
        // One second at half speed moves the state on by 0.5 of its 1 s clip.
        anim.Advance(1f);
        Assert.Equal(0.5f, state.NormalizedTime, 0.001f);
        state.NormalizedTime = 0.25f;
        // Setting the time does not by itself show in the pose; Sample applies it to the transform
        // without moving the clock on.
        anim.Sample();
        Assert.Equal(0.25f, turret.LocalPosition.X, 0.001f);

        anim.Stop();
        Assert.False(anim.IsPlaying);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void AnAnimatorPlaysAStateAtANormalizedTimeAndHoldsTheFirstFrameWhenFrozen()
    {
        using var f = new Scene3DFixture();
        var (anim, turret) = Model();
        // The Animation on the same object has been given no clip, so the Animator alone moves the
        // turret.
        var animator = anim.GameObject.AddComponent<Animator>();
        // The layer names no default state, and the checks expect the first one listed, Idle, to
        // be entered.
        var layer = new AnimatorControllerLayer { States = { new AnimatorControllerState("Idle", Slide("idle"), Loop: true), new AnimatorControllerState("Fire", Slide("fire")) } };
        animator.RuntimeAnimatorController = new AnimatorController { Layers = { layer } };
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Single(animator.RuntimeAnimatorController!.AnimationClips, c => c.Name == "fire");

        // Play must pose the object at once, since no Update comes between it and the check of the
        // position.
        Assert.True(animator.Play("Fire", 0, 0.5f));
        Assert.Equal(0.5f, turret.LocalPosition.X, 0.001f);
        animator.Update(0.25f);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.001f);

        // Frozen on its first frame: speed 0, any number of updates.
        animator.Speed = 0f;
        animator.Play("Fire", 0, 0f);
        animator.Update(0.5f);
        animator.Update(0.5f);
        Assert.Equal(0f, turret.LocalPosition.X);
        // Disabled, the animator must leave the pose alone while the host runs whole frames.
        animator.Enabled = false;
        f.Host.Step(3);
        Assert.Equal(0f, turret.LocalPosition.X);

        Assert.False(animator.Play("Nope"));
        // Rebind drops the current Fire state and goes back to the state first entered.
        animator.Rebind();
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void TheRecorderKeepsTheTimeOfTheUpdatesItSaw()
    {
        using var f = new Scene3DFixture();
        var (anim, _) = Model();
        var animator = anim.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = new AnimatorController { Layers = { new AnimatorControllerLayer { States = { new AnimatorControllerState("Idle", Slide()) } } } };
        animator.StartRecording(0);
        // Thirty updates of 1/30 s add up to about 1 s, the length the recording is expected to
        // have.
        for (var i = 0; i < 30; i++)
        {
            animator.Update(1f / 30f);
        }

        animator.StopRecording();
        Assert.Equal(0f, animator.RecorderStartTime);
        Assert.Equal(1f, animator.RecorderStopTime, 0.001f);
        animator.StartPlayback();
        // A time past the end of the recording is held at its stop time, so 5 reads back as 1.
        animator.PlaybackTime = 5f;
        Assert.Equal(1f, animator.PlaybackTime, 0.001f);
        animator.StopPlayback();
        // Outside playback the time reads as -1, which no recorded moment can be.
        Assert.Equal(-1f, animator.PlaybackTime);
    }

    /// <summary>
    /// The active flag is set before the component is added, so a caller passing false can still
    /// assign a clip before the first activation. The caller gets the component to drive and the
    /// child to measure.
    /// </summary>
    private static (Animation Anim, Transform Turret) Model(bool active = true)
    {
        var go = new GameObject("Tank");
        go.SetActive(active);
        var turret = new GameObject("Turret").Transform;
        turret.SetParent(go.Transform);
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = true;
        return (anim, turret);
    }
}
