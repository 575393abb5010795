namespace Tarnwick.Engine;

/// <summary>
/// Base of everything the engine owns in a scene: scene objects and their components.
/// Destruction is deferred to the end of the frame; from then on <see cref="IsDestroyed"/> is true
/// and the object must not be used. There is no overloaded equality: test <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>Inside its destruction: callbacks running, no longer active.</summary>
    internal bool destroying;

    private protected EngineObject(EngineCore engine)
    {
        Engine = engine;
        InstanceId = engine.NextInstanceId();
    }

    /// <summary>The engine instance this object lives in.</summary>
    public EngineCore Engine { get; }

    /// <summary>Unique within the engine instance, never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy call on, until the destruction itself at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Not destroyed. Null-safe form: <see cref="Alive(EngineObject?)"/>.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>True for a non-null object that has not been destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj != null && !obj.IsDestroyed;

    public int GetInstanceId() => InstanceId;

    /// <summary>Destroys the object at the end of the current frame (a scene object with all its children).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        obj.Engine.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at the end of the first frame after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (delaySeconds <= 0f)
        {
            obj.Engine.QueueDestroy(obj);
        }
        else
        {
            obj.Engine.QueueDestroyLater(obj, delaySeconds);
        }
    }

    /// <summary>Destroys the object now, running its callbacks inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        obj.Engine.DestroyNow(obj);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
