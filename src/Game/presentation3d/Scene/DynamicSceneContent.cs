using System.Collections;

namespace com.brenmoor.Common;

/// <summary>
/// The scene change's 3D content over the engine-side host: the dynamic scene of the scene entered (its
/// table row names the description), its actors and its effects. It reads the host at each call, so it may be
/// bound before the host exists.
/// </summary>
public sealed class DynamicSceneContent : ISceneContent
{
    private EngineDynamicSceneHost? _host;
    private EngineSDKManager? _hostOf;

    public void Clear() => ManagerMediator.DynamicSceneManager?.Clear();

    public void DestroyAllActors()
    {
        if (ManagerMediator.ActorObjectManager is { } actors)
        {
            foreach (var actor in actors.GetAllAliveObjects())
            {
                actors.DestroyObjectImmediately(actor);
            }
        }
    }

    public void ClearEffects() => ManagerMediator.EffectManager?.Clear();

    public IEnumerator PreloadSceneAsync()
    {
        if (EngineSDKManager.Instance is not { DynamicSceneManager: { } manager } side)
        {
            yield break;
        }

        if (_host == null || !ReferenceEquals(_hostOf, side))
        {
            _host = new EngineDynamicSceneHost(side)
            {
                AfterShowCamera = static () => SceneSignalManager.Instance?.CommandManager.OnAfterShowCameraSignal.Dispatch(),
            };
            _hostOf = side;
        }

        manager.Host = _host;
        var scene = SceneModel.Instance;
        _host.SetScene(scene?.CurrentSceneId ?? TypeUtils.GetEnumInvalid<SceneId>(), scene?.Template);
        yield return manager.PreloadSceneAsync();
    }
}
