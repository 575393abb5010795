using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>What the UI needs of a 3D actor to stand it in front of its UI camera; the 3D actors implement it.</summary>
public interface IUI3DActorController
{
    Transform? Transform { get; }

    Camera? Camera { get; }

    /// <summary>The camera's target texture; none without a camera.</summary>
    RenderTexture? RenderTexture { get; }

    TransformHelper.TransformData TransformData { get; }

    Transform? UIFloor { get; set; }

    ulong Guid { get; }
}

public sealed class ShowUI3DActorSignal : Signal<IUI3DActorController>
{
}

public sealed class HideUI3DActorSignal : Signal<IUI3DActorController>
{
}

/// <summary>Mounts an actor on a floor under its camera: floor (named by the actor's id), "Stand", the actor, all on layer UI3D.</summary>
public sealed class ShowUI3DActorCommand : UIBaseCommand
{
    [Inject]
    public IUI3DActorController? IUI3DActorController { get; set; }

    public override void Execute()
    {
        if (IUI3DActorController is not { } actor)
        {
            return;
        }

        if (actor.Camera is not { IsAlive: true } camera)
        {
            LogManager.LogError("没有摄像机");
            return;
        }

        var floor = new GameObject(actor.Guid.ToString(CultureInfo.InvariantCulture));
        floor.Transform.SetParent(camera.Transform, false);
        TransformHelper.Reset(floor.Transform);
        actor.UIFloor = floor.Transform;
        var stand = new GameObject("Stand");
        stand.Transform.SetParent(floor.Transform, false);
        TransformHelper.Reset(stand.Transform);
        actor.TransformData.Load(stand.Transform);
        if (actor.Transform is { } body)
        {
            body.SetParent(stand.Transform, false);
            TransformHelper.Reset(body);
        }

        SetLayer(floor.Transform, (int)Layer.UI3D);
    }

    private static void SetLayer(Transform node, int layer)
    {
        node.GameObject.Layer = layer;
        foreach (var child in node.Children)
        {
            SetLayer(child, layer);
        }
    }
}

/// <summary>Takes a mounted actor off its floor (no parent, reset) and removes the floor; an unmounted actor is left alone.</summary>
public sealed class HideUI3DActorCommand : UIBaseCommand
{
    [Inject]
    public IUI3DActorController? IUI3DActorController { get; set; }

    public override void Execute()
    {
        if (IUI3DActorController is not { UIFloor: { } floor } actor)
        {
            return;
        }

        if (actor.Transform is { } body)
        {
            body.SetParent(null, false);
            TransformHelper.Reset(body);
        }

        EngineObject.Destroy(floor.GameObject);
        actor.UIFloor = null;
    }
}
