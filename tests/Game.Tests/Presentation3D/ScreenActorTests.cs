/*
 * Checks actors shown on the UI: 3D ones in front of a camera, 2D ones on a stand, and what
 * happens when the camera, stand, paint data or image is missing. The constructor builds a
 * registry and a pool over one inactive model. Placed gives a created actor that pool and runs its
 * instantiation to the end, after which the tests look at the parent, pose and layer of the copy.
 * Destroy sends the copy back to the pool, where IdleCount shows it.
 */
using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

/// <summary>Screen actors over the UI's own show and hide commands, with a pool of a small model with one collider.</summary>
[Collection(UICollection.Name)]
public sealed class ScreenActorTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the UI host already exists when the
    /// constructor creates its GameObjects.
    /// </summary>
    private readonly UIHost _h = new();
    private readonly ActorObjectManager _registry;
    private readonly TemplatePool _pool;

    public ScreenActorTests()
    {
        var guids = new GuidGenerator();
        // The generator is initialised before the registry receives it, since the actors' Guids
        // are checked against their floor names.
        guids.Init();
        _registry = new ActorObjectManager(new GameObject("engine-side host").Transform, guids);
        var model = new GameObject("Tank");
        var body = new GameObject("Body");
        body.Transform.SetParent(model.Transform);
        var helper = model.AddComponent<ModelHelper>();
        // The helper is given its collider list by hand, and this list is what the tests read to
        // see the collider switched off on a copy.
        helper.Colliders = new List<Tarnwick.Engine.Scene3D.BoxCollider3D> { body.AddComponent<Tarnwick.Engine.Scene3D.BoxCollider3D>() };
        // The model is inactive when it becomes the pool's template, so an active copy later on
        // shows that the actor switched it on.
        model.SetActive(false);
        _pool = new TemplatePoolManager(new GameObject("pools").Transform).NewTemplatePool(model)!;
    }

    public void Dispose() => _h.Dispose();

    private void Run(IEnumerator routine)
    {
        var r = ContextEntranceUtils.StaticStartRoutine(routine)!;
        // Stops after 100 frames, so a routine that never finishes fails the assertion instead of
        // blocking the run.
        for (var i = 0; i < 100 && !r.IsDone; i++)
        {
            _h.Host.Step();
        }

        Assert.True(r.IsDone);
    }

    private T Placed<T>(T actor)
        where T : ActorController
    {
        // Pool and flag are set before the routine starts, so the copy comes from _pool and no
        // template has to be loaded from a path.
        actor.Actor.TemplatePool = _pool;
        actor.Actor.IsInstantiated = true;
        Run(actor.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.High));
        Assert.NotNull(actor.Actor.Transform);
        return actor;
    }

    /// <summary>
    /// Rotation and scale are the same for all poses, and neither is at its default. The tests vary
    /// the position only.
    /// </summary>
    private static TransformHelper.TransformData Pose(Vector3 position) => new() { Position = position, Rotation = new Vector3(0, 30, 0), Scale = Vector3.One * 2 };

    [Fact]
    public void TwoActorsInFrontOfOneCameraGetAFloorEachAndTheirCopiesComeBackReset()
    {
        var camera = new GameObject("UI3DCamera").AddComponent<Camera>()!;
        var a = Placed(_registry.CreateUI3DActor("Tank", camera, Pose(new Vector3(0, -1, 5)))!);
        var b = Placed(_registry.CreateUI3DTankActor(-1, camera, Pose(new Vector3(2, -1, 5)), false, null, false)!);

        // A floor is named after its actor's Guid, written in the invariant culture, so two actors
        // under one camera keep separate floors.
        Assert.Equal(a.Guid.ToString(System.Globalization.CultureInfo.InvariantCulture), a.UIFloor!.Name);
        Assert.Equal(b.Guid.ToString(System.Globalization.CultureInfo.InvariantCulture), b.UIFloor!.Name);
        Assert.All(new IUI3DActorController[] { a, b }, x => Assert.Same(camera.Transform, x.UIFloor!.Parent));
        // The pose is applied to the parent of the copy and not to the copy, which can therefore
        // go back to the pool with a local position of zero.
        Assert.Equal(new Vector3(2, -1, 5), b.Transform!.Parent!.LocalPosition);
        Assert.False(a.Actor.ModelHelper!.Colliders[0].Enabled);
        Assert.True(a.Transform!.GameObject.ActiveSelf);

        // Both are held here because the actor lets go of them in Destroy.
        var copy = a.Transform!;
        var floor = a.UIFloor!;
        // Moved off zero first, otherwise the zero position after Destroy would prove nothing
        // about a reset.
        copy.LocalPosition = new Vector3(3, 3, 3);
        a.Destroy();
        // A destroyed object lives on until the frame ends, so one step is needed before IsAlive
        // turns false.
        _h.Host.Step();

        Assert.False(floor.IsAlive);
        Assert.Null(a.UIFloor);
        Assert.Equal(Vector3.Zero, copy.LocalPosition);
        // Only the first actor's copy is idle, since the second actor still holds its own.
        Assert.Equal(1, _pool.IdleCount);
        Assert.NotNull(b.UIFloor);
    }

    [Fact]
    public void AnActorWithoutACameraIsShownWhereItWasSpawned()
    {
        var actor = Placed(_registry.CreateUI3DActor("Tank", null, Pose(Vector3.One))!);

        // The missing camera is reported but does not stop the actor: its copy stays under the
        // registry's root, active, with neither floor nor render texture.
        Assert.Contains(_h.Errors, e => e.Contains("没有摄像机", StringComparison.Ordinal));
        Assert.Null(actor.UIFloor);
        Assert.Null(actor.RenderTexture);
        Assert.Same(_registry.RootTransform, actor.Transform!.Parent);
        Assert.True(actor.Transform.GameObject.ActiveSelf);
    }

    [Fact]
    public void A2DActorStandsOnItsStandAboveTheUIThatHoldsIt()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        // A layer other than the default 0, so the copy having 5 shows that it was taken over from
        // the stand.
        var stand = new GameObject("Stand", typeof(RectTransform)) { Layer = 5 };
        stand.Transform.SetParent(canvas.Transform);

        var actor = Placed(_registry.CreateUI2DActor("Tank", stand, new Vector3(4, 0, 0), new Vector3(0, 90, 0))!);

        var copy = actor.Actor.Transform!;
        Assert.Same(stand.Transform, copy.Parent);
        Assert.Equal(Vector3.Zero, copy.LocalPosition);
        Assert.Equal(5, copy.GameObject.Layer);
        // An order of 1 draws the copy above UI that sits at order 0 in the same sorting layer.
        Assert.Equal(1, copy.GameObject.GetComponent<SortingLayerComponent>()!.orderInLayer);

        // No frame is stepped afterwards: leaving the stand and returning to the pool both happen
        // within Destroy.
        actor.Destroy();
        Assert.NotSame(stand.Transform, copy.Parent);
        Assert.Equal(1, _pool.IdleCount);
    }

    [Theory]
    [InlineData(false, true)]  // a plain model: an error, left under the actor root
    [InlineData(true, false)]  // a tank: silently left where it was spawned
    public void A2DActorWithoutAStandIsNotPutOnTheScreen(bool tank, bool error)
    {
        // Held as the base type so that both kinds share the checks below. Placed also asserts
        // that a copy exists, so a missing stand does not prevent the instantiation.
        ActorController actor = tank
            ? Placed(_registry.CreateUI2DTankActor(-1, null, false, null, false)!)
            : Placed(_registry.CreateUI2DActor("Tank", null, Vector3.Zero, Vector3.Zero)!);

        Assert.Equal(error, _h.Logged("invalid ui tank root"));
        Assert.Same(_registry.RootTransform, actor.Actor.Transform!.Parent);
    }

    [Fact]
    public void AskingForPaintWithoutPaintDataFindsNoDefault()
    {
        // Not passed to Placed, because the paint is looked up while the actor is being created
        // and the message is there before any copy exists.
        var actor = _registry.CreateUI2DTankActor(-1, null, true, null, false)!;

        Assert.True(_h.Logged("未找到与场景匹配的涂装类型"));
        Assert.Null(actor.UI2DTankActor.TuZhuangData);
    }
    [Fact]
    public void AViewWithoutARawImageShowsNoActorAndSaysSo()
    {
        _h.Screen(UIDefine.Name.HallMain, UIDefine.OpenType.FullScreen);
        _h.Open(UIDefine.Name.HallMain);
        var view = _h.View<TestScreenView>(UIDefine.Name.HallMain);

        // The routine has to end by itself when there is no image to show the actor on, and it
        // leaves the view without a controller.
        Run(view.ShowUI3DActorAsync(1, null));

        Assert.True(_h.Logged("没有找到RawImage"));
        Assert.Null(view.ActorController);
    }
}
