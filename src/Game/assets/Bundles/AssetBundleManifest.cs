namespace com.brenmoor.Common;

/// <summary>One bundle's entry of the manifest: its main (or sub-) asset, further sub-assets, and the bundles it needs first.</summary>
[Serializable]
public sealed class AssetBundleManifestElement
{
    /// <summary>A resource path with extension: the main asset when <see cref="IsRootFile"/>, else a sub-asset.</summary>
    public string ResourcePath = "";

    /// <summary>Resource paths (with extension) of the further assets the bundle holds as sub-assets.</summary>
    public List<string> Infos = [];

    public bool IsRootFile;

    /// <summary>Names of the bundles to load first, in loading order.</summary>
    public List<string> Dependencies = [];
}

/// <summary>Bundle name to entry, sorted, stored as two lists.</summary>
[Serializable]
public sealed class AssetBundleManifestElementDictionary : QuickSerializableSortedDictionary<string, AssetBundleManifestElement>
{
    public List<AssetBundleManifestElement> Value => [.. Values];
}

/// <summary>A list of bundle names (no user).</summary>
[Serializable]
public sealed class AssetBundleDependency
{
    public List<string> ABNames = [];
}

/// <summary>Text to <see cref="AssetBundleDependency"/> (no user).</summary>
[Serializable]
public sealed class AssetBundleDependencyDictionary : QuickSerializableSortedDictionary<string, AssetBundleDependency>
{
}

/// <summary>
/// The build's table of bundles ("clientabmanifest.json" in the bundle "clientabmanifest"), with reverse tables
/// from a resource path to the bundle holding it as its main asset or as a sub-asset, built once on demand. A path
/// that two bundles claim keeps the bundle met first in name order, and both are logged.
/// </summary>
[Serializable]
public sealed class AssetBundleManifest : JsonData
{
    public const string FileName = ResourceManager.ABManifestFileName + ".json";

    public AssetBundleManifestElementDictionary Elements = new();

    private Dictionary<string, string>? _resourcePathWithABName;
    private Dictionary<string, string>? _subAssetResoucePathWithABName;

    public void InitABNameWithResourcePathDictionary()
    {
        if (_resourcePathWithABName != null)
        {
            return;
        }

        var main = new Dictionary<string, string>(StringComparer.Ordinal);
        var sub = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, element) in Elements)
        {
            if (element == null)
            {
                continue;
            }

            if (element.ResourcePath.Length > 0)
            {
                var table = element.IsRootFile ? main : sub;
                if (!table.TryAdd(element.ResourcePath, name))
                {
                    // The first bundle keeps the path; the tables stay whole.
                    LogManager.LogError("<", element.ResourcePath, ", ", table[element.ResourcePath], "> already in dict, fail to add value ", name);
                }
            }

            foreach (var path in element.Infos)
            {
                if (!sub.TryAdd(path, name))
                {
                    LogManager.LogErrorFormat("<{0}, {1}> already in dict, fail to add value {2}", path, sub[path], name);
                }
            }
        }

        (_resourcePathWithABName, _subAssetResoucePathWithABName) = (main, sub);
        LogManager.Log("Element", Elements.Count, "_abNameWithResourcePath", main.Count);
    }

    public string? GetABNameFromMainAssetResourcePath(string resourcePath)
    {
        InitABNameWithResourcePathDictionary();
        return _resourcePathWithABName!.GetValueOrDefault(resourcePath);
    }

    public string? GetABNameFromSubAssetResourcePath(string resourcePath)
    {
        InitABNameWithResourcePathDictionary();
        return _subAssetResoucePathWithABName!.GetValueOrDefault(resourcePath);
    }

    public bool IsSubAsset(string resourcePath)
    {
        InitABNameWithResourcePathDictionary();
        return _subAssetResoucePathWithABName!.ContainsKey(resourcePath);
    }

    public AssetBundleManifestElement? GetABManifestElementByABName(string abName) => Elements.TryGetValue(abName, out var element) ? element : null;

    public List<string>? GetDependences(string abName) => GetABManifestElementByABName(abName)?.Dependencies;
}
