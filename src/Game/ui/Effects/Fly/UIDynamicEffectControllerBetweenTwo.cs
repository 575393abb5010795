using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Logic.UI;

/// <summary>An effect played between two nodes, given as the first two play parameters.</summary>
public abstract class UIDynamicEffectControllerBetweenTwo : UIDynamicEffectController
{
    protected UIDynamicEffectControllerBetweenTwo(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
    }

    /// <summary>
    /// The start and end nodes: parameters 0 and 1; with a single parameter it is the end, and also the start
    /// once a play has been made. A parameter that is not a transform counts as none.
    /// </summary>
    public (Transform? From, Transform? To) GetTwo(IList<object?>? modeParams)
    {
        if (modeParams == null || modeParams.Count == 0)
        {
            return (null, null);
        }

        Transform? from;
        Transform? to;
        if (modeParams.Count >= 2)
        {
            from = AsTransform(modeParams[0]);
            to = AsTransform(modeParams[1]);
        }
        else
        {
            to = AsTransform(modeParams[0]);
            from = IsFirstPlay ? to : null;
        }

        if (from == null)
        {
            LogManager.LogError("invalid ui dynamic effect mode param: can't find From Transform");
        }
        else if (to == null)
        {
            LogManager.LogError("invalid ui dynamic effect mode param: can't find To Transform");
        }

        return (from, to);
    }

    private static Transform? AsTransform(object? value) => value is Transform { IsAlive: true } t ? t : null;
}

/// <summary>Flies the effect's node from the start node to the end node with its rectangle-position tween.</summary>
public abstract class UIDynamicEffectControllerMoveBetweenTwo : UIDynamicEffectControllerBetweenTwo
{
    protected UIDynamicEffectControllerMoveBetweenTwo(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
    }

    /// <summary>The start node belongs to the flat UI (seen by the UI 2D camera); false: to the 3D layer shown in the UI.</summary>
    public bool From2D { get; protected set; }

    /// <summary>The same for the end node.</summary>
    public bool To2D { get; protected set; }

    protected override void SetPlayParam(IList<object?> modeParams) => Move(modeParams);

    /// <summary>Places the node at the start point and starts its rectangle-position tween towards the end point.</summary>
    protected void Move(IList<object?> modeParams)
    {
        var (from, to) = GetTwo(modeParams);
        if (from == null)
        {
            LogManager.LogError(Name.ToString(), " invalid ui dynamic effect mode param: can't find From Transform");
            return;
        }

        if (to == null)
        {
            LogManager.LogError(Name.ToString(), " invalid ui dynamic effect mode param: can't find To Transform");
            return;
        }

        var view = View;
        if (view is not { IsAlive: true })
        {
            return;
        }

        var node = view.Transform;
        var tween = FirstOfType(view, ActingType.RectPosition);
        if (tween == null)
        {
            LogManager.LogError("Can't find RectPosition WidgetActor");
            return;
        }

        var start = PointInParent(node, from, From2D);
        SetAnchored3D(node, start);
        tween.TweenData.From = new Vector4(start, 0f);
        var end = PointInParent(node, to, To2D);
        tween.TweenData.To = new Vector4(end, 0f);
        tween.PerformActing();
    }

    protected static Tween? FirstOfType(TweenGroup view, ActingType type)
    {
        var tweens = view.GetUIActorsFromType(type);
        return tweens is { Count: > 0 } ? tweens[0] : null;
    }

    /// <summary>
    /// Where <paramref name="target"/> lies in the plane of the node's parent: its world position projected to
    /// the screen by the camera that shows it (the UI 2D camera, which draws the flat UI's canvases, or the UI 3D
    /// camera), then mapped into the parent through the camera that draws the parent; at the node's own depth.
    /// A flat-UI node is seen through its own canvas's camera (none for an overlay canvas, where world space is
    /// screen space), the UI 2D camera when it is under no canvas.
    /// </summary>
    protected static Vector3 PointInParent(Transform node, Transform target, bool targetIs2D)
    {
        var ui2D = UIDynamicEffectServices.UI2DCamera();
        var projection = targetIs2D ? CameraOf(target, ui2D) : UIDynamicEffectServices.UI3DCamera();
        var world = target.Position;
        var screen = projection is { IsAlive: true } ? projection.WorldToScreenPoint(world) : new Vector2(world.X, world.Y);
        var parent = node.Parent;
        var camera = parent != null ? CameraOf(parent, ui2D) : ui2D;
        if (camera is not { IsAlive: true })
        {
            camera = null;
        }

        Vector2 local;
        if (parent is RectTransform parentRect)
        {
            parentRect.ScreenPointToLocalPoint(screen, camera, out local);
        }
        else
        {
            var onPlane = camera != null ? camera.ScreenToWorldPoint(screen) : new Vector3(screen, 0f);
            var p = parent != null ? parent.InverseTransformPoint(onPlane) : onPlane;
            local = new Vector2(p.X, p.Y);
        }

        return new Vector3(local, Anchored3D(node).Z);
    }

    private static Camera? CameraOf(Transform node, Camera? ui2D)
    {
        var canvas = node.GameObject.GetComponentInParent<Canvas>(true);
        return canvas != null ? canvas.EffectiveCamera : ui2D;
    }

    /// <summary>The node's anchored position with its local depth (its local position when it is not a UI rectangle).</summary>
    protected static Vector3 Anchored3D(Transform node) =>
        node is RectTransform rect ? new Vector3(rect.AnchoredPosition, rect.LocalPosition.Z) : node.LocalPosition;

    protected static void SetAnchored3D(Transform node, Vector3 value)
    {
        if (node is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(value.X, value.Y);
            rect.LocalPosition = rect.LocalPosition with { Z = value.Z };
        }
        else
        {
            node.LocalPosition = value;
        }
    }
}

/// <summary>A fly effect that also turns from the start node's rotation to the end node's.</summary>
public abstract class UIDynamicEffectControllerMoveAndRotateBetweenTwo : UIDynamicEffectControllerMoveBetweenTwo
{
    protected UIDynamicEffectControllerMoveAndRotateBetweenTwo(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
        if (view is { IsAlive: true })
        {
            RotationTween = FirstOfType(view, ActingType.Rotation);
        }
    }

    /// <summary>The first rotation tween of the view.</summary>
    public Tween? RotationTween { get; private set; }

    protected void Rotate(IList<object?> modeParams)
    {
        if (RotationTween == null && View is { IsAlive: true } view)
        {
            RotationTween = FirstOfType(view, ActingType.Rotation);
        }

        if (RotationTween == null)
        {
            return;
        }

        var (from, to) = GetTwo(modeParams);
        if (from == null || to == null)
        {
            return;
        }

        RotationTween.TweenData.From = new Vector4(from.EulerAngles, 0f);
        RotationTween.TweenData.To = new Vector4(to.EulerAngles, 0f);
    }
}
