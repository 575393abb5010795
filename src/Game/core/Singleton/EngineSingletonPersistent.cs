using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// A process-wide behaviour component: found among the active components of the loaded scenes, or created
/// on a new scene object "(singleton) TypeName" that is kept across scene loads. Once its destroy callback
/// has passed through this base, it is never found or created again.
/// </summary>
public abstract class EngineSingletonPersistent<T> : Behaviour
    where T : EngineSingletonPersistent<T>, new()
{
    private static readonly object s_Lock = new();
    private static T? s_Instance;
    private static bool s_ApplicationIsQuitting;

    /// <summary>T's component, found or created on the first access; null once it was destroyed through the base.</summary>
    public static T? Instance
    {
        get
        {
            if (s_ApplicationIsQuitting)
            {
                LogManager.LogWarning("[Singleton] Instance '", typeof(T).FullName,
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (s_Lock)
            {
                if (EngineObject.Alive(s_Instance))
                {
                    return s_Instance;
                }

                var engine = EngineCore.Current;
                if (engine == null)
                {
                    LogManager.LogError("[Singleton] ", typeof(T).FullName, " asked for with no engine running");
                    return null;
                }

                var found = GameObject.FindObjectsOfType<T>();
                s_Instance = found.Length > 0 ? found[0] : null;
                if (found.Length > 1)
                {
                    LogManager.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return s_Instance;
                }

                if (s_Instance == null)
                {
                    var sceneObject = new GameObject(StringUtils.LinkText("(singleton) ", TypeUtils.GetTypeNameWithoutNamespace<T>()));
                    s_Instance = sceneObject.AddComponent<T>();
                    if (Application.IsPlaying)
                    {
                        sceneObject.KeepAcrossSceneLoads();
                    }
                }

                return s_Instance;
            }
        }
    }

    /// <summary>Whether the component has been destroyed through the base destroy callback.</summary>
    public static bool IsApplicationQuitting => s_ApplicationIsQuitting;

    /// <summary>The engine's destroy callback; derived components override <see cref="OnDestroyed"/>.</summary>
    protected sealed override void OnDestroy() => OnDestroyed();

    /// <summary>Marks T as gone for good. A derived component that does not call this keeps T findable.</summary>
    protected virtual void OnDestroyed()
    {
        s_ApplicationIsQuitting = true;
    }
}
