using System.Runtime.CompilerServices;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The play field's resource cache by path, kept for the life of the engine and never emptied: templates are found
/// under the UI template folder ("MainLogic/Templates/Ball"), sprites and materials at the resource root
/// ("MainLogic/Themes/Theme1/BGM"). A missing resource is cached as missing; each path is requested once.
/// </summary>
public static class Preload
{
    private static readonly ConditionalWeakTable<EngineCore, Dictionary<string, object?>> Caches = new();

    /// <summary>The cache of the running engine (one entry per path: a resource, a pending request, or none).</summary>
    public static Dictionary<string, object?> CacheData => Caches.GetValue(EngineCore.RequireCurrent(), static _ => new Dictionary<string, object?>(StringComparer.Ordinal));

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>; loads it now when not cached; never waits for a pending request.</summary>
    public static T? Load<T>(string path)
        where T : Asset
    {
        var cache = CacheData;
        if (cache.TryGetValue(path, out var entry))
        {
            if (entry is ResourceRequest { IsDone: true } done)
            {
                entry = done.Asset;
                cache[path] = entry;
            }

            return entry as T;
        }

        var loaded = Store.Load<T>(FullPath<T>(path));
        cache[path] = loaded;
        return loaded;
    }

    /// <summary>Starts loading <paramref name="path"/> unless the cache already holds it.</summary>
    public static void LoadAsync<T>(string path)
        where T : Asset
    {
        var cache = CacheData;
        if (!cache.ContainsKey(path))
        {
            cache[path] = Store.LoadAsync<T>(FullPath<T>(path));
        }
    }

    /// <summary>Where a resource of this kind lives: templates in the UI template folder, everything else from the root.</summary>
    public static string FullPath<T>(string path) => typeof(T) == typeof(Template) ? PathUtils.TemplatesUIsResourcePath + "/" + path : path;

    private static ResourceStore Store => ResourceStore.For(EngineCore.RequireCurrent());
}
