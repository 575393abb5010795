/*
 * Shows models and tanks on stand objects inside the UI. An actor record carries the stand, and
 * its controller reads it in InitModelComponents, after the base set-up and SetUpForScreen, then
 * puts the copy on the stand's layer and calls ShowOnUI. Both controllers place the copy through
 * UI2DActorStand but differ in drawing order: the model controller raises the copy itself, while
 * the tank controller triggers a component on the stand. HideOnUI takes the copy off the stand
 * again.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>A model shown inside the UI on a stand object.</summary>
public class UI2DActor : Actor
{
    /// <summary>
    /// The born pose does not decide how the model sits on the stand, because Mount overwrites
    /// local position, angles and scale.
    /// </summary>
    public UI2DActor(int modelId, GameObject? uiStand, Vector3 bornPosition, Vector3 bornRotation)
        : base(modelId, bornPosition, Transform.FromEuler(bornRotation), Vector3.One)
    {
        UIStand = uiStand;
    }

    public UI2DActor(string templateResourcePath, GameObject? uiStand, Vector3 bornPosition, Vector3 bornRotation)
        : base(templateResourcePath, bornPosition, Transform.FromEuler(bornRotation), Vector3.One)
    {
        UIStand = uiStand;
    }

    /// <summary>
    /// Read in InitModelComponents; setting it later moves nothing until ShowOnUI is called with
    /// the new stand.
    /// </summary>
    public GameObject? UIStand { get; set; }
}

/// <summary>A tank shown inside the UI on a stand object.</summary>
public class UI2DTankActor : TankActor
{
    public UI2DTankActor(int modelId, GameObject? uiStand, TankActorTuZhuangData? tuZhuangData, bool isShowFlowLight)
        : base(modelId, Vector3.Zero, Quaternion.Identity, Vector3.One, tuZhuangData, isShowFlowLight)
    {
        UIStand = uiStand;
    }

    public GameObject? UIStand { get; set; }
}

/// <summary>Puts a screen model's copy on its stand, drawn above the UI element that holds it; silent, without physics.</summary>
public class UI2DActorController : ActorController
{
    public UI2DActorController(ulong guid, UI2DActor actor)
        : base(guid, actor)
    {
    }

    /// <summary>
    /// The cast relies on the constructor accepting only a UI2DActor.
    /// </summary>
    public UI2DActor UI2DActor => (UI2DActor)Actor;

    public override bool IsNeedPlayAnimationAudio() => false;

    public override void InitModelComponents()
    {
        base.InitModelComponents();
        SetUpForScreen();
        if (Actor.Transform != null && UI2DActor.UIStand is { } stand)
        {
            SceneObjectHelper.SetLayer(Actor.Transform.GameObject, stand.Layer, true);
        }

        // Called even with a null stand, in which case ShowOnUI logs the error and leaves the
        // model unmounted.
        ShowOnUI(UI2DActor.UIStand);
    }

    /// <summary>
    /// Can move the copy to another stand, but leaves its layer and UIStand as they were; the layer
    /// is set only in InitModelComponents.
    /// </summary>
    public void ShowOnUI(GameObject? uiStand)
    {
        if (uiStand == null || Actor.Transform == null)
        {
            LogManager.LogError("invalid ui tank root");
            return;
        }

        UI2DActorStand.Mount(Actor.Transform, uiStand);
        UIUtils.MakeModelTopOfUI(Actor.Transform.GameObject, 0);
        Show(true);
    }

    public void HideOnUI()
    {
        if (Actor.Transform != null)
        {
            UI2DActorStand.Unmount(Actor.Transform);
        }
    }

    public override void Destroy()
    {
        // Runs before the base teardown, so the copy leaves the stand while the actor may still
        // hold its Transform.
        Step(HideOnUI);
        base.Destroy();
    }
}

/// <summary>A tank on a UI stand: the stand's own order-in-layer component sets its order.</summary>
public class UI2DTankActorController : TankActorController
{
    public UI2DTankActorController(ulong guid, UI2DTankActor actor)
        : base(guid, actor)
    {
    }

    public UI2DTankActor UI2DTankActor => (UI2DTankActor)Actor;

    public Transform? Transform => Actor.Transform;

    public override bool IsNeedPlayAnimationAudio() => false;

    public override void InitModelComponents()
    {
        base.InitModelComponents();
        SetUpForScreen();
        // Without a stand or a copy this ends quietly, so the error in ShowOnUI is logged only for
        // direct calls.
        if (UI2DTankActor.UIStand is not { } stand || Actor.Transform == null)
        {
            return;
        }

        SceneObjectHelper.SetLayer(Actor.Transform.GameObject, stand.Layer, true);
        ShowOnUI(stand);
    }

    public void ShowOnUI(GameObject? uiStand)
    {
        if (uiStand == null || Actor.Transform == null)
        {
            LogManager.LogError("invalid ui tank root");
            return;
        }

        // A stand without this component still gets the tank; only the order step is skipped.
        uiStand.GetComponent<SetOrderInLayerComponent>()?.AutoSet();
        UI2DActorStand.Mount(Actor.Transform, uiStand);
        Show(true);
    }

    public void HideOnUI()
    {
        if (Actor.Transform != null)
        {
            UI2DActorStand.Unmount(Actor.Transform);
        }
    }

    public override void Destroy()
    {
        if (Actor.Transform != null)
        {
            Step(() => UIUtils.StopMakeModelTopOfUI(Actor.Transform.GameObject));
        }

        base.Destroy();
    }
}

internal static class UI2DActorStand
{
    /// <summary>The copy under the stand at its origin, unturned, at scale one.</summary>
    public static void Mount(Transform copy, GameObject stand)
    {
        // Parent first: the local values below are relative to the stand, so a stand at (5, 0, 0)
        // puts the copy's origin at (5, 0, 0) in the world.
        TransformHelper.SetParentSilent(copy, stand.Transform);
        copy.LocalPosition = Vector3.Zero;
        copy.LocalEulerAngles = Vector3.Zero;
        copy.LocalScale = Vector3.One;
    }

    /// <summary>Off the stand, to the scene root, hidden.</summary>
    public static void Unmount(Transform copy)
    {
        // The local pose is not reset here; the next Mount does that.
        TransformHelper.SetParentSilent(copy, null);
        SceneObjectHelper.SetActiveSilent(copy.GameObject, false);
    }
}
