/*
 * Keeps the list of loaded scenes, each with its ordered root objects, and carries out loading,
 * unloading and object lookup over them. A load request either runs Perform at once or is queued
 * until RunPendingLoads drains the queue; Perform clears the old scenes if asked, makes the new
 * scene active and runs its builder, so that objects created meanwhile land in it. The kept scene
 * lives outside the list, which is why loads and unloads pass it by while lookups still reach it.
 * Lookups first gather objects through CollectAll and then filter that snapshot.
 */
namespace Tarnwick.Engine;

/// <summary>
/// The loaded scenes of one engine instance, the scene kept across loads, and scene loading.
/// A scene is a callback that creates root objects (<see cref="Register"/>) or comes from an
/// <see cref="ISceneSource"/>. Loads asked for during a frame happen at its very end, after the
/// deferred destruction; loads asked for between frames happen at once.
/// </summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly EngineCore engine;
    private readonly List<Scene> scenes = new();
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> sources = new();
    /// <summary>
    /// Requests in the order they were made; each operation is marked done after its scene has been
    /// built.
    /// </summary>
    private readonly List<(string Name, LoadSceneMode Mode, AsyncOperation Op)> pendingLoads = new();

    internal SceneManager(EngineCore engine)
    {
        this.engine = engine;
        KeptScene = new Scene(KeptSceneName);
        // An empty scene to start with, so new root objects have a place before anything is
        // loaded.
        ActiveScene = new Scene("Untitled");
        scenes.Add(ActiveScene);
    }

    /// <summary>Where new root objects go.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Loaded scenes (the kept scene not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>(scene, mode) after a scene has been built.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Names are case-sensitive, and registering one again replaces its earlier callback.
    /// </summary>
    public void Register(string sceneName, Action<Scene> build) => builders[sceneName] = build;

    public void AddSource(ISceneSource source) => sources.Add(source);

    public bool CanLoad(string sceneName) => builders.ContainsKey(sceneName) || sources.Exists(s => s.CanBuild(sceneName));

    /// <summary>Loads a scene; false (and an error line) for an unknown name.</summary>
    public bool LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(sceneName, mode);
        // True means the name was accepted; during a frame the scene itself is built later.
        return op != null;
    }

    /// <summary>Loads a scene at the end of the current frame (at once between frames); null for an unknown name.</summary>
    public AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!CanLoad(sceneName))
        {
            EngineLog.LogError($"scene \"{sceneName}\" is not known");
            return null;
        }

        var op = new AsyncOperation();
        // The name has been checked already, so an unknown one fails here and not at the end of
        // the frame. Outside a frame the returned operation is done already, and a routine
        // yielding it does not wait.
        if (engine.InFrame)
        {
            pendingLoads.Add((sceneName, mode, op));
        }
        else
        {
            Perform(sceneName, mode);
            op.SetDone();
        }

        return op;
    }

    /// <summary>Destroys the scene's objects at once and forgets it. The kept scene cannot be unloaded.</summary>
    public bool UnloadScene(Scene scene)
    {
        if (scene == KeptScene || !scene.IsLoaded)
        {
            return false;
        }

        // Walks a copy, since the root list may change while its objects are destroyed.
        foreach (var root in scene.roots.ToArray())
        {
            engine.DestroyNow(root);
        }

        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            // The list is never left empty, because an active scene must exist; the empty
            // replacement raises no SceneLoaded.
            if (scenes.Count == 0)
            {
                scenes.Add(new Scene("Untitled"));
            }

            ActiveScene = scenes[0];
        }

        // Raised last, so handlers already see the list without this scene and the new active
        // scene.
        Raise(() => SceneUnloaded?.Invoke(scene));
        return true;
    }

    /// <summary>
    /// The first match in load order, as one name can be loaded several times additively; the kept
    /// scene is not searched.
    /// </summary>
    public Scene? GetScene(string name) => scenes.Find(s => s.Name == name);

    /// <summary>
    /// Silently ignores an unloaded scene and the kept scene.
    /// </summary>
    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded && scene != KeptScene)
        {
            ActiveScene = scene;
        }
    }

    internal void RunPendingLoads()
    {
        // Tests the count anew each time, so a load queued by a builder or handler during the
        // drain runs in this same loop. Two Single loads in one frame both run, the second
        // destroying what the first built.
        while (pendingLoads.Count > 0)
        {
            var (name, mode, op) = pendingLoads[0];
            pendingLoads.RemoveAt(0);
            Perform(name, mode);
            op.SetDone();
        }
    }

    private void Perform(string sceneName, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in scenes.ToArray())
            {
                foreach (var root in s.roots.ToArray())
                {
                    engine.DestroyNow(root);
                }

                s.IsLoaded = false;
                // Handlers run while the old scenes are still listed and the old active scene is
                // still set; the list is cleared only after the last of them.
                Raise(() => SceneUnloaded?.Invoke(s));
            }

            scenes.Clear();
        }

        var scene = new Scene(sceneName);
        scenes.Add(scene);
        var previous = ActiveScene;
        // Must come before the build, because AttachNewRoot puts new objects into the active
        // scene.
        ActiveScene = scene;
        try
        {
            // A registered callback wins over the sources; among sources, the first added that can
            // build the name is used.
            if (builders.TryGetValue(sceneName, out var build))
            {
                build(scene);
            }
            else
            {
                sources.Find(src => src.CanBuild(sceneName))?.Build(sceneName, scene);
            }
        }
        catch (Exception e)
        {
            // A failed build leaves the scene loaded with whatever was created so far; SceneLoaded
            // is still raised and the operation still completes.
            EngineLog.LogError($"building scene \"{sceneName}\" failed");
            EngineLog.LogException(e);
        }

        // An additive load gives the active role back, unless the earlier scene was unloaded
        // during the build; then the new scene stays active.
        if (mode == LoadSceneMode.Additive && previous.IsLoaded)
        {
            ActiveScene = previous;
        }

        Raise(() => SceneLoaded?.Invoke(scene, mode));
    }

    /// <summary>
    /// Keeps an exception in a handler from breaking off the load or unload. Handlers later in the
    /// same event are skipped after a throw.
    /// </summary>
    private static void Raise(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    // ---- root bookkeeping ----

    internal void AttachNewRoot(GameObject go)
    {
        go.scene = ActiveScene;
        ActiveScene.roots.Add(go);
    }

    /// <summary>
    /// Leaves the object's scene field set; only the root list changes.
    /// </summary>
    internal void DetachRoot(GameObject go) => go.scene?.roots.Remove(go);

    /// <summary>
    /// Appends as the last root and does not remove the object from an earlier list, so call
    /// DetachRoot first when it has one.
    /// </summary>
    internal void AttachRoot(GameObject go, Scene scene)
    {
        go.scene = scene;
        scene.roots.Add(go);
    }

    /// <summary>
    /// Sets the field on this one object; children and root lists are not touched.
    /// </summary>
    internal void SetSceneRecursive(GameObject go, Scene scene) => go.scene = scene;

    internal void Keep(GameObject go)
    {
        // Moves the topmost ancestor, so keeping a child keeps the whole tree it belongs to.
        var root = go.Transform.Root.GameObject;
        if (root.scene == KeptScene || root.IsDestroyed)
        {
            return;
        }

        root.scene?.roots.Remove(root);
        root.scene = KeptScene;
        KeptScene.roots.Add(root);
    }

    /// <summary>
    /// Gives -1 when the object has no scene or is not among its roots.
    /// </summary>
    internal int RootIndex(GameObject go) => go.scene?.roots.IndexOf(go) ?? -1;

    internal void SetRootIndex(GameObject go, int index)
    {
        var list = go.scene?.roots;
        if (list == null)
        {
            return;
        }

        // Removed first, so the index counts the remaining roots: moving A to 5 in A, B, C clamps
        // to 2 and gives B, C, A.
        list.Remove(go);
        list.Insert(Math.Clamp(index, 0, list.Count), go);
    }

    // ---- traversal and lookup ----

    /// <summary>Every scene, the kept scene last.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        // Runs lazily over the live list, so loading or unloading a scene in the middle of an
        // enumeration makes the next step throw.
        foreach (var s in scenes)
        {
            yield return s;
        }

        yield return KeptScene;
    }

    /// <summary>Every object in every scene, roots in order, each subtree depth first.</summary>
    public void CollectAll(List<GameObject> into, bool includeInactive)
    {
        foreach (var s in AllScenes())
        {
            foreach (var root in s.roots)
            {
                Collect(root, into, includeInactive);
            }
        }
    }

    private static void Collect(GameObject go, List<GameObject> into, bool includeInactive)
    {
        // An inactive object cuts off its whole subtree, not just itself.
        if (!includeInactive && !go.ActiveInHierarchy)
        {
            return;
        }

        into.Add(go);
        foreach (var c in go.Transform.children)
        {
            Collect(c.GameObject, into, includeInactive);
        }
    }

    /// <summary>
    /// Finds an active object by name or path. "Gun" matches at any depth, "/Gun" only a root, and
    /// "Ship/Gun" a child Gun of any Ship. Empty path parts are dropped, so "Ship//Gun" means the
    /// same and "/" gives null.
    /// </summary>
    internal GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        var fromRoot = nameOrPath[0] == '/';
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        var all = new List<GameObject>();
        CollectAll(all, includeInactive: false);
        foreach (var go in all)
        {
            if (go.Name != parts[0] || (fromRoot && go.Transform.Parent != null))
            {
                continue;
            }

            var t = go.Transform;
            for (var i = 1; i < parts.Length && t != null; i++)
            {
                Transform? next = null;
                // Follows the first active child with the name and does not come back to try a
                // sibling of the same name.
                foreach (var c in t.children)
                {
                    if (c.GameObject.Name == parts[i] && c.GameObject.ActiveInHierarchy)
                    {
                        next = c;
                        break;
                    }
                }

                t = next;
            }

            // When the rest of the path is missing here, the search goes on with the next object
            // matching the first part.
            if (t != null)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Active objects only; the first in scene order, then depth first, wins.
    /// </summary>
    internal GameObject? FindWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectAll(all, includeInactive: false);
        return all.Find(g => g.CompareTag(tag));
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectAll(all, includeInactive: false);
        return all.FindAll(g => g.CompareTag(tag)).ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        var all = new List<GameObject>();
        CollectAll(all, includeInactive);
        foreach (var go in all)
        {
            foreach (var c in go.components)
            {
                // T may be an interface as well as a component class. Disabled behaviours are
                // passed over unless inactive ones are wanted; components that are not behaviours
                // have no such test.
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled))
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Same filter and order as FindObjectOfType, but an object with several matching components
    /// adds each of them; no match gives an empty array.
    /// </summary>
    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var all = new List<GameObject>();
        CollectAll(all, includeInactive);
        var result = new List<T>();
        foreach (var go in all)
        {
            foreach (var c in go.components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled))
                {
                    result.Add(t);
                }
            }
        }

        return result.ToArray();
    }
}
