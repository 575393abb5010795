using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Picks one sprite out of an atlas by its index (packaged, or from its bundle in bundle mode): the path is the atlas path, '|' and the index.</summary>
public sealed class RSpriteAssetFileLoader : RAssetFileLoader<Sprite>
{
    public static new RSpriteAssetFileLoader? Load(string? resourcePath, Action<bool, Asset?>? assetFileLoadedCallback = null,
        bool isReleaseAfterComplete = false, LoaderMode loaderMode = LoaderMode.Sync) =>
        AutoNew<RSpriteAssetFileLoader>(resourcePath, Wrap(assetFileLoadedCallback), false, isReleaseAfterComplete, loaderMode);

    protected override void Start(LoaderMode loaderMode)
    {
        string atlasPath;
        int index;
        try
        {
            var parts = ResourcePathWithExtension.Split('|');
            atlasPath = parts[0];
            index = parts.Length > 1 ? StringUtils.ToInt(parts[1]) : -1;
        }
        catch (Exception e)
        {
            LogManager.LogError("RSubAssetResourceLoader fail to load ", ResourcePathWithExtension, " ,", e);
            OnFinish(null);
            return;
        }

        if (ResourceManager.IsBundleMode)
        {
            RunRoutine(LoadAtlasFromBundleAsync(atlasPath, index, loaderMode));
            return;
        }

        Sprite[] sprites = Array.Empty<Sprite>();
        var engine = EngineCore.Current;
        if (engine == null)
        {
            LogManager.LogError("no engine to load \"", atlasPath, "\" from");
        }
        else
        {
            sprites = ResourceStore.For(engine).LoadAll<Sprite>(PathUtils.GetPathWithoutExtension(atlasPath));
        }

        OnFinish(FindSubAsset(sprites, index));
    }

    /// <summary>The sprite at <paramref name="index"/>, or none after "FindSubAsset error".</summary>
    private static Sprite? FindSubAsset(IReadOnlyList<Sprite> sprites, int index)
    {
        if (index >= 0 && index < sprites.Count)
        {
            return sprites[index];
        }

        LogManager.LogError("FindSubAsset error");
        return null;
    }

    /// <summary>
    /// Bundle mode: the bundle holding the atlas image as a sub-asset, the atlas read from it and the sprite picked by
    /// index. The sprite, its atlas and their image go to the bundle loader's list, so they are unloaded with it.
    /// </summary>
    private IEnumerator LoadAtlasFromBundleAsync(string atlasPath, int index, LoaderMode loaderMode) =>
        ReadFromBundleAsync(atlasPath, ResourceManager.Instance?.ABManifest?.GetABNameFromSubAssetResourcePath(atlasPath), loaderMode,
            (store, bundle, bundleLoader) =>
            {
                var atlas = store.LoadAtlasFromBundle(bundle, atlasPath);
                var sprite = FindSubAsset(atlas?.Sprites ?? [], index);
                if (atlas == null || sprite == null)
                {
                    LogManager.LogErrorFormat("Asset is NULL: {0} {1}", atlasPath, index);
                    return null;
                }

                bundleLoader.PushLoadedAsset(sprite);
                bundleLoader.PushLoadedAsset(atlas);
                foreach (var page in atlas.Pages)
                {
                    bundleLoader.PushLoadedAsset(page);
                }
                return sprite;
            });
}

/// <summary>
/// One sprite of an atlas, named by a row of the sprite table. Keeps which loader each image shows, so that
/// setting a new sprite on an image gives the previous one back.
/// </summary>
public sealed class RSpriteLoader : AbstractResourceLoader
{
    /// <summary>Folder of the atlases in the packaged resources.</summary>
    public const string AtlasFolder = "UI/Atlases";

    private static readonly Dictionary<Image, RSpriteLoader?> s_Loaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>The wrapped sprite loader (one reference held).</summary>
    public RSpriteAssetFileLoader? AssetLoader;

    public Sprite? Sprite => ResultObject as Sprite;

    public bool IsReleaseAfterComplete => false;

    public LoaderMode LoaderMode => LoaderMode.Sync;

    public override float Progress => AssetLoader?.Progress ?? base.Progress;

    /// <summary>Images that show a sprite through this loader type now.</summary>
    internal static int LoadedCount => s_Loaded.Count;

    internal static bool IsShowing(Image image) => s_Loaded.ContainsKey(image);

    /// <summary>The key path of a sprite row: the atlas path with "png", '|' and the sprite's index.</summary>
    public static string GetSpritePath(TableTemplateSprite row) =>
        AtlasPathOf(row) + "|" + row.SpriteIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string AtlasPathOf(TableTemplateSprite row) =>
        Path.ChangeExtension(PathUtils.CombinePath(AtlasFolder, row.AtlasResourcePath), "png");

    /// <summary>The loader of sprite-table row <paramref name="id"/>; the callback gets (isOk, sprite). Null for an unknown row.</summary>
    public static RSpriteLoader? Load(int id, Action<bool, Sprite?>? callback = null, bool isReleaseAfterComplete = false)
    {
        var store = DataManager.Current ?? ManagerMediator.DataManager;
        var row = store?.IsTableContainsRow<TableTemplateSprite>(id) == true ? store.GetTableData<TableTemplateSprite>(id) : null;
        if (row == null)
        {
            LogManager.LogError("找不到图集 templateId: ", id);
            return null;
        }

        var atlasPath = AtlasPathOf(row);
        void Wrapper(bool isOk, object? obj)
        {
            if (obj is Sprite sprite)
            {
                callback?.Invoke(isOk, sprite);
                return;
            }

            LogManager.LogError("file[", atlasPath, "] fail to Load");
            callback?.Invoke(false, null);
        }

        return AutoNew<RSpriteLoader>(GetSpritePath(row), Wrapper, false, isReleaseAfterComplete);
    }

    public static RSpriteLoader? Load(SpriteId spriteId, Action<bool, Sprite?>? callback = null, bool isReleaseAfterComplete = false) =>
        Load((int)spriteId, callback, isReleaseAfterComplete);

    /// <summary>Shows the sprite named by the member's name on the image.</summary>
    public static void SetSprite(Image? image, SpriteId spriteId, bool isSetNativeSize = false, Action? completeAction = null)
    {
        if (image == null)
        {
            LogManager.LogError("image == null");
            return;
        }

        var name = spriteId.ToString();
        if (!TableTemplateSprite.SpriteNameIds.TryGetValue(name, out var id))
        {
            LogManager.LogError(name, " not exist !!!");
            return;
        }

        Show(image, id, name, isSetNativeSize, completeAction);
    }

    /// <summary>Shows the sprite of sprite-table row <paramref name="spriteId"/> on the image.</summary>
    public static void SetSprite(Image? image, int spriteId, bool isSetNativeSize = false, Action? completeAction = null)
    {
        if (image == null)
        {
            LogManager.LogError("image == null");
            return;
        }

        Show(image, spriteId, spriteId, isSetNativeSize, completeAction);
    }

    /// <summary>Shows the sprite named <paramref name="spriteName"/>; false when the name is empty or unknown.</summary>
    public static bool SetSprite(Image? image, string? spriteName, bool isSetNativeSize = false, Action? completeAction = null)
    {
        if (string.IsNullOrEmpty(spriteName))
        {
            return false;
        }

        if (!TableTemplateSprite.SpriteNameIds.TryGetValue(spriteName, out var id))
        {
            LogManager.LogError(spriteName, " not exist !!!");
            return false;
        }

        SetSprite(image, id, isSetNativeSize, completeAction);
        return true;
    }

    private static void Show(Image image, int id, object shownAs, bool isSetNativeSize, Action? completeAction)
    {
        ReleaseSprite(image);
        image.Enabled = false;
        var loader = Load(id, (isOk, sprite) =>
        {
            if (!isOk || sprite == null)
            {
                LogManager.LogError("fail to load sprite ", shownAs);
                return;
            }

            if (!image.IsAlive)
            {
                return;
            }

            image.Sprite = sprite;
            if (isSetNativeSize)
            {
                image.SetNativeSize();
            }

            image.Enabled = true;
            completeAction?.Invoke();
        });

        // Unknown rows give no loader: nothing to remember.
        if (loader != null)
        {
            s_Loaded[image] = loader;
        }
    }

    /// <summary>Clears the image's sprite and gives its loader back.</summary>
    public static void ReleaseSprite(Image? image)
    {
        if (image == null || !s_Loaded.Remove(image, out var loader))
        {
            return;
        }

        image.Sprite = null;
        loader?.Release();
    }

    /// <summary>Releases the sprite of every image under <paramref name="transform"/>, inactive ones included.</summary>
    public static void ReleaseAllSprites(Transform? transform)
    {
        if (transform == null || s_Loaded.Count == 0)
        {
            return;
        }

        foreach (var image in transform.GameObject.GetComponentsInChildren<Image>(true))
        {
            ReleaseSprite(image);
        }
    }

    /// <summary>The sprite's rectangle inside its texture as fractions of the texture's size; all zero for none.</summary>
    public static DrawRect GetSpriteRect(Sprite? sprite) => sprite?.UvRect ?? default;

    /// <summary>Forgets every image entry without releasing (a fresh engine).</summary>
    internal static void ResetShown() => s_Loaded.Clear();

    protected override void AfterInit(object?[] args)
    {
        var previous = AssetLoader;
        AssetLoader = RSpriteAssetFileLoader.Load(ResourcePathWithExtension, (_, asset) => OnFinish(asset), false, LoaderMode);
        Release(ref previous);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        Release(ref AssetLoader);
    }
}
