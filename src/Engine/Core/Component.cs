/*
 * Ties a component to its owning scene object and forwards its name, tag, lookups and additions
 * there, so the component keeps no copy of that state. The owner arrives through a per-thread slot
 * rather than a constructor argument, so derived classes need not pass it on. The slot must be
 * filled on the constructing thread before construction starts.
 */
namespace Tarnwick.Engine;

/// <summary>
/// A part of a scene object. Made only through <see cref="GameObject.AddComponent(Type)"/> (or the
/// object's constructor); the constructor of a derived class may already read <see cref="GameObject"/>.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Each thread has its own slot, null at first, so an owner set on one thread is not seen on
    /// another.
    /// </summary>
    [ThreadStatic]
    internal static GameObject? pendingOwner;

    /// <summary>
    /// Owner() runs before the base constructor, so a missing owner throws before an instance id is
    /// used up.
    /// </summary>
    protected Component()
        : base(Owner().Engine)
    {
        // Derived field initializers run before this assignment, derived constructor bodies after
        // it.
        GameObject = pendingOwner!;
    }

    private static GameObject Owner() =>
        pendingOwner ?? throw new InvalidOperationException("components are created by GameObject.AddComponent");

    /// <summary>
    /// Destruction does not clear this, so test IsDestroyed, not null, to learn whether the
    /// component lives.
    /// </summary>
    public GameObject GameObject { get; }

    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name (components share it).</summary>
    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string value) => GameObject.CompareTag(value);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        GameObject.GetComponentInChildren(type, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false) =>
        GameObject.GetComponentInParent(type, includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInParent<T>(includeInactive);

    public T AddComponent<T>() where T : Component => GameObject.AddComponent<T>();
}
