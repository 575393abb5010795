using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.SDK.UI;

namespace com.brenmoor.Logic.UI;

/// <summary>From a node of the flat UI to a node of the flat UI.</summary>
public sealed class UIDynamicEffectControllerMove2To2D : UIDynamicEffectControllerMoveBetweenTwo
{
    public UIDynamicEffectControllerMove2To2D(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
        From2D = true;
        To2D = true;
    }
}

/// <summary>From a node of the flat UI to a node of the 3D layer.</summary>
public sealed class UIDynamicEffectControllerMove2To3D : UIDynamicEffectControllerMoveBetweenTwo
{
    public UIDynamicEffectControllerMove2To3D(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
        From2D = true;
        To2D = false;
    }
}

/// <summary>From a node of the 3D layer to a node of the flat UI.</summary>
public sealed class UIDynamicEffectControllerMove3To2D : UIDynamicEffectControllerMoveBetweenTwo
{
    public UIDynamicEffectControllerMove3To2D(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
        From2D = false;
        To2D = true;
    }
}

/// <summary>Between two nodes of the 3D layer.</summary>
public sealed class UIDynamicEffectControllerMove3To3D : UIDynamicEffectControllerMoveBetweenTwo
{
    public UIDynamicEffectControllerMove3To3D(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
        From2D = false;
        To2D = false;
    }
}

/// <summary>Between two nodes of the 3D layer, turning from the start node's rotation to the end node's.</summary>
public sealed class UIDynamicEffectControllerMoveAndRotate3To3 : UIDynamicEffectControllerMoveAndRotateBetweenTwo
{
    public UIDynamicEffectControllerMoveAndRotate3To3(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
        From2D = false;
        To2D = false;
    }

    protected override void SetPlayParam(IList<object?> modeParams)
    {
        Move(modeParams);
        Rotate(modeParams);
    }
}

/// <summary>Between two nodes of the flat UI, stretching a line from the node back to the start point.</summary>
public sealed class UIDynamicEffectControllerLineRenderMove2To2D : UIDynamicEffectControllerMoveBetweenTwo
{
    public UIDynamicEffectControllerLineRenderMove2To2D(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
        From2D = true;
        To2D = true;
    }

    protected override void SetPlayParam(IList<object?> modeParams)
    {
        Move(modeParams);
        if (View is not { IsAlive: true } view)
        {
            return;
        }

        var lineTween = FirstOfType(view, ActingType.LineRendererStartPosition);
        if (lineTween == null)
        {
            LogManager.LogError("Can't find LineRendererStartPosition WidgetActor 0");
            return;
        }

        var (from, to) = GetTwo(modeParams);
        if (from == null || to == null)
        {
            return;
        }

        var start = PointInParent(view.Transform, from, From2D);
        var end = PointInParent(view.Transform, to, To2D);
        lineTween.TweenData.From = Vector4.Zero;
        lineTween.TweenData.To = new Vector4(start - end, 0f);
    }
}
