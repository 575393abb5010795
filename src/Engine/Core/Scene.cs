namespace Tarnwick.Engine;

/// <summary>A loaded scene: a name and an ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    /// <summary>Every object not kept across loads is destroyed, then the scene is built.</summary>
    Single = 0,

    /// <summary>The scene is built beside the loaded ones.</summary>
    Additive = 1,
}

/// <summary>Builds named scenes. Template loaders register one so that scenes can come from files.</summary>
public interface ISceneSource
{
    bool CanBuild(string sceneName);

    /// <summary>Creates the scene's root objects; the scene is the active scene during the call.</summary>
    void Build(string sceneName, Scene scene);
}
