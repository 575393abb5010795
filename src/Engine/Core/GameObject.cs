namespace Tarnwick.Engine;

/// <summary>
/// A scene object: a name, tag and layer, an own activation flag, one transform (always the first
/// component) and an ordered list of further components. New objects are roots of the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    internal readonly List<Component> components = new(4);
    private string tag = DefaultTag;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;

    /// <summary>A new active root object of the active scene with a plain <see cref="Transform"/>.</summary>
    public GameObject()
        : this(EngineCore.RequireCurrent(), "GameObject", true, Type.EmptyTypes)
    {
    }

    /// <summary>
    /// A new active root object. A type in <paramref name="componentTypes"/> that derives from
    /// <see cref="Transform"/> (a UI rectangle, for instance) becomes the object's transform.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(EngineCore.RequireCurrent(), name, true, componentTypes)
    {
    }

    internal GameObject(EngineCore engine, string name, bool active, Type[] componentTypes)
        : base(engine)
    {
        Name = name;
        activeSelf = active;
        Type transformType = typeof(Transform);
        foreach (var t in componentTypes)
        {
            if (typeof(Transform).IsAssignableFrom(t))
            {
                transformType = t;
                break;
            }
        }

        Transform = (Transform)CreateComponent(transformType);
        components.Add(Transform);
        engine.Scenes.AttachNewRoot(this);
        activeInHierarchy = active;
        foreach (var t in componentTypes)
        {
            if (t != transformType)
            {
                AddComponent(t);
            }
        }
    }

    /// <summary>
    /// A new root object whose own flag is off: no component is created until it is activated.
    /// Template loaders build trees this way, set fields, then activate.
    /// </summary>
    public static GameObject CreateInactive(string name, Type? transformType = null)
    {
        var engine = EngineCore.RequireCurrent();
        return new GameObject(engine, name, false, transformType == null ? Type.EmptyTypes : new[] { transformType });
    }

    public Transform Transform { get; private set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Render layer number (0 to 31).</summary>
    public int Layer { get; set; }

    /// <summary>The object's own activation flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The scene this object (through its root) belongs to.</summary>
    public Scene Scene => Transform.Root.GameObject.scene!;

    /// <summary>Number of components including the transform.</summary>
    public int ComponentCount => components.Count;

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Engine.RefreshHierarchyActivation(this);
    }

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void KeepAcrossSceneLoads() => Engine.Scenes.Keep(this);

    // ---- components ----

    public T AddComponent<T>() where T : Component
    {
        var c = AddComponent(typeof(T));
        if (c is T typed)
        {
            return typed;
        }

        throw new InvalidOperationException($"cannot add a {typeof(T).Name} to \"{Name}\"");
    }

    /// <summary>Adds a component of the given type; logs an error and returns null when that is impossible.</summary>
    public Component? AddComponent(Type type)
    {
        if (IsDestroyed)
        {
            EngineLog.LogError($"AddComponent({type.Name}) on destroyed object \"{Name}\"");
            return null;
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            EngineLog.LogError($"AddComponent: {type.FullName} is not a component type with a public parameterless constructor");
            return null;
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        Component c;
        try
        {
            c = CreateComponent(type);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("AddComponent: " + e.Message);
            return null;
        }

        components.Add(c);
        if (c is Behaviour b)
        {
            Engine.OnBehaviourAdded(b);
        }

        return c;
    }

    private Component CreateComponent(Type type)
    {
        var previous = Component.pendingOwner;
        Component.pendingOwner = this;
        try
        {
            return (Component)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"constructor of {type.Name} failed on \"{Name}\": {e.InnerException.Message}", e.InnerException);
        }
        finally
        {
            Component.pendingOwner = previous;
        }
    }

    private Transform? ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type)
        {
            return Transform;
        }

        if (!Transform.GetType().IsAssignableFrom(type))
        {
            EngineLog.LogError($"AddComponent: \"{Name}\" already has a {Transform.GetType().Name}; cannot add {type.Name}");
            return null;
        }

        var old = Transform;
        Transform replacement;
        try
        {
            replacement = (Transform)CreateComponent(type);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("AddComponent: " + e.Message);
            return null;
        }

        replacement.TakeOver(old);
        components[0] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
        return replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/> (not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                list.Add(c);
            }
        }

        return list.ToArray();
    }

    /// <summary>First component of type T on this object or a descendant (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent(type);
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren(type, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.children)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>First component of type T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => (T?)(object?)GetComponentInParent(typeof(T), includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.activeInHierarchy)
            {
                continue;
            }

            var c = go.GetComponent(type);
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (includeInactive || t.GameObject.activeInHierarchy)
            {
                t.GameObject.GetComponents(list);
            }
        }

        return list.ToArray();
    }

    // ---- global lookup (current engine) ----

    /// <summary>
    /// The first active object with that name, searched over every loaded scene. A name with "/"
    /// is a path: "A/B" is a child B of an object A anywhere; "/A/B" starts at a root A.
    /// </summary>
    public static GameObject? Find(string nameOrPath) => EngineCore.RequireCurrent().Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => EngineCore.RequireCurrent().Scenes.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineCore.RequireCurrent().Scenes.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineCore.RequireCurrent().Scenes.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineCore.RequireCurrent().Scenes.FindObjectsOfType<T>(includeInactive);
}
