using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>A view's 3D actor: a model in front of the view's UI camera, shown through the view's raw image.</summary>
public partial class UIView
{
    /// <summary>The view's 3D actor; none when it shows none.</summary>
    public IActorController? ActorController { get; private set; }

    /// <summary>Shows the model in the view's raw image, standing as <paramref name="transform"/> stands; the previous actor goes at once.</summary>
    public IEnumerator ShowUI3DActorAsync(int modelId, Transform? transform)
    {
        DestroyActorController();
        var raw = GetActorShow();
        if (raw == null)
        {
            LogManager.LogError("没有找到RawImage");
            yield break;
        }

        var camera = UIModel.Instance?.GetUI3DActorCamera(UIName);
        var actor = ManagerMediator.ActorObjectManager?.CreateUI3DActor(modelId, camera, new TransformHelper.TransformData(transform));
        if (actor == null)
        {
            yield break;
        }

        ActorController = actor;
        yield return actor.InstantiateAsync(true, ManagerMediator.UIModelPreloadedTemplatePoolManager, TemplatePoolManager.TemplatePriority.High);
        SceneObjectHelper.SetActiveSilent(raw.GameObject, true);
        raw.Texture = actor.RenderTexture;
    }

    private void DestroyActorController()
    {
        if (ActorController != null)
        {
            ManagerMediator.ActorObjectManager?.DestroyObjectImmediately(ActorController);
            ActorController = null;
        }
    }
}
