/*
 * Checks three ways of showing and hiding things through UI signals: all layer canvases at once,
 * the scene background, and a 3D actor mounted before its own camera. Each test builds a fresh
 * UIHost, dispatches a signal, and reads the resulting object tree or the static UIHost.Model. The
 * canvas and actor checks follow the dispatch directly, while background sprites need a few frames
 * before they can be checked.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(UICollection.Name)]
public sealed class UIVisibilityTests
{
    [Fact]
    public void Hiding_all_UI_switches_the_layer_canvases_and_leaves_the_views_their_own_flags()
    {
        using var h = new UIHost();
        h.Screen(UIDefine.Name.HallMain, UIDefine.OpenType.FullScreen);
        h.Open(UIDefine.Name.HallMain);
        var view = h.View<TestScreenView>(UIDefine.Name.HallMain);

        UIHost.Signals.ShowHideAllUISignal.Dispatch(false);
        Assert.All(UIHost.Model.Canvases.Values, c => Assert.False(c.GameObject.ActiveSelf));
        // Hiding switches off the canvases above the view and not the view, so its own flag
        // survives and showing all UI again does not reveal views that were closed on their own.
        Assert.True(view.GameObject.ActiveSelf);

        UIHost.Signals.ShowHideAllUISignal.Dispatch(true);
        Assert.All(UIHost.Model.Canvases.Values, c => Assert.True(c.GameObject.ActiveSelf));
        // ActiveInHierarchy needs the view and all its ancestors to be active, which proves the
        // canvas is really back.
        Assert.True(view.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_scene_background_takes_the_sprite_and_the_next_one_and_hides_with_an_invalid_id()
    {
        using var h = new UIHost(shippedData: true);
        var canvas = UIHost.Model.SceneCanvas!.GameObject;
        var background = UIHost.Model.SceneBackgroundElementView!;
        var last = Enum.GetValues<SpriteId>().Max();
        // Kept to prove by reference that the right half is left untouched when there is no next
        // sprite.
        var rightBefore = background.BackgroundRight!.Sprite;

        // The right half is the next sprite id: the last id has none, so only the left half is asked for.
        UIHost.Signals.ShowOrHideSceneBackgroundSignal.Dispatch(true, last);
        h.Host.Step(2);
        Assert.True(canvas.ActiveSelf);
        // Either the sprite arrived or the log names it; both show that this id was requested, so
        // the test does not depend on the image being present.
        Assert.True(background.BackgroundLeft!.Sprite?.Name == last.ToString() || h.Logged(last.ToString()));
        Assert.Same(rightBefore, background.BackgroundRight.Sprite);

        UIHost.Signals.ShowOrHideSceneBackgroundSignal.Dispatch(true, SpriteId.Panel_Bg);
        h.Host.Step(2);
        // Panel_Bg_Blue is the id that follows Panel_Bg, so it is expected on the right half.
        Assert.True(background.BackgroundRight.Sprite?.Name == nameof(SpriteId.Panel_Bg_Blue) || h.Logged(nameof(SpriteId.Panel_Bg_Blue)));

        UIHost.Signals.ShowOrHideSceneBackgroundSignal.Dispatch(false, (SpriteId)(-1));
        Assert.False(canvas.ActiveSelf);
    }

    [Fact]
    public void An_actor_mounted_in_front_of_its_camera_comes_off_at_zero_without_a_parent()
    {
        using var h = new UIHost();
        var camera = new GameObject("ActorCamera").AddComponent<Camera>();
        var actor = new Actor(new GameObject("Tank").Transform, camera);

        // Hiding an actor that was never shown must be harmless and leave it without a parent.
        UIHost.Signals.HideUI3DActorSignal.Dispatch(actor);
        Assert.Null(actor.Transform!.Parent);

        UIHost.Signals.ShowUI3DActorSignal.Dispatch(actor);
        var floor = actor.UIFloor!;
        // The floor is named after the actor's Guid, which is 7 in the fake below. It hangs under
        // the camera, and the body hangs under a Stand.
        Assert.Equal("7", floor.Name);
        Assert.Same(camera.Transform, floor.Parent);
        Assert.Equal("Stand", actor.Transform.Parent!.Name);
        Assert.Equal((int)Layer.UI3D, actor.Transform.GameObject.Layer);

        // Moves the body away from the origin, so the zero position checked after the hide must
        // come from a reset.
        actor.Transform.LocalPosition = new System.Numerics.Vector3(5, 5, 5);
        UIHost.Signals.HideUI3DActorSignal.Dispatch(actor);
        Assert.Null(actor.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, actor.Transform.LocalPosition);
        Assert.Null(actor.UIFloor);
    }

    /// <summary>
    /// Minimal actor over a given body and camera. UIFloor is the one settable member: showing the
    /// actor fills it and hiding sets it back to null.
    /// </summary>
    private sealed class Actor(Transform body, Camera camera) : IUI3DActorController
    {
        public Transform? Transform => body;

        public Camera? Camera => camera;

        public RenderTexture? RenderTexture => camera.TargetTexture;

        public TransformHelper.TransformData TransformData => default;

        public Transform? UIFloor { get; set; }

        public ulong Guid => 7;
    }
}
