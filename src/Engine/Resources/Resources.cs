/*
 * Forwards each static load and unload call unchanged to the resource store of the current engine,
 * keeping no state of its own.
 */
namespace Tarnwick.Engine;

/// <summary>The packaged resources of the running engine (<see cref="ResourceStore"/>); paths without extension.</summary>
public static class Resources
{
    /// <summary>
    /// Looked up again on every access and not cached here, so two successive calls can reach
    /// different stores if the current engine changes between them.
    /// </summary>
    public static ResourceStore Store => ResourceStore.For(EngineCore.RequireCurrent());

    public static T? Load<T>(string path) where T : Asset => Store.Load<T>(path);

    public static Asset? Load(string path, Type type) => Store.Load(path, type);

    public static T[] LoadAll<T>(string path) where T : Asset => Store.LoadAll<T>(path);

    public static ResourceRequest LoadAsync<T>(string path) where T : Asset => Store.LoadAsync<T>(path);

    public static ResourceRequest LoadAsync(string path, Type type) => Store.LoadAsync(path, type);

    public static void UnloadAsset(Asset? asset) => Store.UnloadAsset(asset);

    public static AsyncOperation UnloadUnusedAssets() => Store.UnloadUnusedAssets();
}
