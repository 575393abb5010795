using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>A model shown in front of a UI camera that draws into a texture.</summary>
public class UI3DActor : Actor
{
    public UI3DActor(int modelId, Camera? camera, TransformHelper.TransformData uiTransformData)
        : base(modelId, Vector3.Zero, Quaternion.Identity, Vector3.One)
    {
        Camera = camera;
        UITransformData = uiTransformData;
    }

    public UI3DActor(string templateResourcePath, Camera? camera, TransformHelper.TransformData uiTransformData)
        : base(templateResourcePath, Vector3.Zero, Quaternion.Identity, Vector3.One)
    {
        Camera = camera;
        UITransformData = uiTransformData;
    }

    public Camera? Camera { get; set; }

    public TransformHelper.TransformData UITransformData { get; set; }
}

/// <summary>A tank shown in front of a UI camera that draws into a texture.</summary>
public class UI3DTankActor : TankActor
{
    public UI3DTankActor(int modelId, Camera? camera, TransformHelper.TransformData uiTransformData, TankActorTuZhuangData? tuZhuangData, bool isShowFlowLight)
        : base(modelId, Vector3.Zero, Quaternion.Identity, Vector3.One, tuZhuangData, isShowFlowLight)
    {
        Camera = camera;
        UITransformData = uiTransformData;
    }

    public Camera? Camera { get; set; }

    public TransformHelper.TransformData UITransformData { get; set; }
}

/// <summary>
/// A screen model in front of its UI camera: the UI builds its floor and stand when the show signal comes and takes
/// them down on the hide signal, sent before the copy goes back to its pool. Silent, without physics.
/// </summary>
public class UI3DActorController : ActorController, IUI3DActorController
{
    public UI3DActorController(ulong guid, UI3DActor actor)
        : base(guid, actor)
    {
    }

    private UI3DActor Record => (UI3DActor)Actor;

    /// <summary>The UI signals the show and hide go through; the shared ones when unset.</summary>
    public UISignalManager? Signals { get; set; }

    public Transform? Transform => Actor.Transform;

    public Camera? Camera => Record.Camera;

    public RenderTexture? RenderTexture => Record.Camera?.TargetTexture;

    public TransformHelper.TransformData TransformData => Record.UITransformData;

    public Transform? UIFloor { get; set; }

    public override bool IsNeedPlayAnimationAudio() => false;

    public override void InitModelComponents()
    {
        base.InitModelComponents();
        SetUpForScreen();
        ShowOnUI();
    }

    public void ShowOnUI()
    {
        UI3DActorSignals.Show(this, Signals);
        Show(true);
    }

    public override void Destroy()
    {
        UI3DActorSignals.Hide(this, Signals);
        base.Destroy();
    }
}

/// <summary>A tank in front of its UI camera, as <see cref="UI3DActorController"/>.</summary>
public class UI3DTankActorController : TankActorController, IUI3DActorController
{
    public UI3DTankActorController(ulong guid, UI3DTankActor actor)
        : base(guid, actor)
    {
    }

    private UI3DTankActor Record => (UI3DTankActor)Actor;

    public UISignalManager? Signals { get; set; }

    public Transform? Transform => Actor.Transform;

    public Camera? Camera => Record.Camera;

    public RenderTexture? RenderTexture => Record.Camera?.TargetTexture;

    public TransformHelper.TransformData TransformData => Record.UITransformData;

    public Transform? UIFloor { get; set; }

    public override bool IsNeedPlayAnimationAudio() => false;

    public override void InitModelComponents()
    {
        base.InitModelComponents();
        SetUpForScreen();
        ShowOnUI();
    }

    public void ShowOnUI()
    {
        UI3DActorSignals.Show(this, Signals);
        Show(true);
    }

    public override void Destroy()
    {
        UI3DActorSignals.Hide(this, Signals);
        base.Destroy();
    }
}

/// <summary>The UI signals through which a 3D-screen actor's floor is built and taken down.</summary>
internal static class UI3DActorSignals
{
    public static void Show(IUI3DActorController actor, UISignalManager? signals) =>
        (signals ?? UISignalManager.Instance)?.ShowUI3DActorSignal.Dispatch(actor);

    /// <summary>Before the copy goes back; nothing without a copy.</summary>
    public static void Hide(IUI3DActorController actor, UISignalManager? signals)
    {
        if (actor.Transform == null)
        {
            return;
        }

        try
        {
            (signals ?? UISignalManager.Instance)?.HideUI3DActorSignal.Dispatch(actor);
        }
        catch (Exception e)
        {
            LogManager.LogWarning(ActorController.DestroyWarning, e);
        }
    }
}
