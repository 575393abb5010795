namespace com.brenmoor.Common;

/// <summary>
/// The debug window's loader switch ("显示加载器"/"隐藏加载器", off at start): while on, every new loader and
/// every asset a loader produces gets a debug node of its own in the scene, grouped by type with counts.
/// Switching it off makes no new nodes; those made go as their loaders and assets go.
/// </summary>
public sealed class LoaderDebugNodes : IDisposable
{
    private readonly RDebuggerObjectTool _tool = new();
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn)
            {
                return;
            }

            _isOn = value;
            if (value)
            {
                AbstractResourceLoader.LoaderCreated += OnLoaderCreated;
                AbstractResourceLoader.AssetLoaded += OnAssetLoaded;
            }
            else
            {
                AbstractResourceLoader.LoaderCreated -= OnLoaderCreated;
                AbstractResourceLoader.AssetLoaded -= OnAssetLoaded;
            }
        }
    }

    /// <summary>The groups ("big type/small type") and how many nodes each holds now.</summary>
    public IReadOnlyDictionary<string, int> Groups => _tool.Counts;

    public void Dispose() => IsOn = false;

    private void OnLoaderCreated(AbstractResourceLoader loader) =>
        RResourceLoaderDebugger.Create(_tool, TypeName(loader.GetType()), loader.ResourcePathWithExtension, loader);

    /// <summary>A loader class's name, with its asset type for the generic asset-file loader.</summary>
    internal static string TypeName(Type type) =>
        type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(",", type.GetGenericArguments().Select(TypeName)) + ">" : type.Name;

    private void OnAssetLoaded(string type, string url, object? asset, AbstractResourceLoader loader)
    {
        if (!ContextEntranceUtils.IsApplicationQuited)
        {
            RResourceLoadedAssetDebugger.Create(_tool, type, url, asset, loader);
        }
    }
}
