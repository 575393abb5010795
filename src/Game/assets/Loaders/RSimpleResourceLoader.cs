using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// A typed loader over one asset-file loader: callers get a <typeparamref name="TAsset"/> and the leaf loader
/// types fix the asset kind and extension.
/// </summary>
public abstract class RSimpleResourceLoader<TLoader, TAsset> : AbstractResourceLoader
    where TLoader : RSimpleResourceLoader<TLoader, TAsset>, new()
    where TAsset : Asset
{
    /// <summary>The wrapped asset-file loader (one reference held).</summary>
    public RAssetFileLoader<TAsset>? AssetLoader;

    public TAsset? Asset => ResultObject as TAsset;

    public override float Progress => AssetLoader?.Progress ?? base.Progress;

    public virtual bool IsReleaseAfterComplete => false;

    public virtual LoaderMode LoaderMode => LoaderMode.Sync;

    /// <summary>Loads (or finds) the typed loader of the path; the callback gets (isOk, asset).</summary>
    public static TLoader? Load(string? resourcePath, Action<bool, TAsset?>? callback = null, bool isReleaseAfterComplete = false)
    {
        void Wrapper(bool isOk, object? obj)
        {
            if (isOk && obj is TAsset asset)
            {
                callback?.Invoke(true, asset);
                return;
            }

            LogManager.LogError("file[", resourcePath, "] fail to Load");
            callback?.Invoke(false, null);
        }

        return AutoNew<TLoader>(resourcePath, Wrapper, false, isReleaseAfterComplete);
    }

    protected override void AfterInit(object?[] args)
    {
        var previous = AssetLoader;
        AssetLoader = RAssetFileLoader<TAsset>.Load(ResourcePathWithExtension, (_, asset) => OnFinish(asset), IsReleaseAfterComplete, LoaderMode);

        // A retry after a failed load asks for the inner loader again: keep one reference only.
        Release(ref previous);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        Release(ref AssetLoader);
    }
}

/// <summary>Packed tables, configuration and other packaged text or binary files (".bytes").</summary>
public sealed class RTextAssetLoader : RSimpleResourceLoader<RTextAssetLoader, TextAsset>
{
    public override string Extension => "bytes";

    /// <summary>The file's bytes: callback (isOk, bytes).</summary>
    public static RTextAssetLoader? LoadToBytes(string? resourcePath, Action<bool, byte[]?>? callback, bool isReleaseAfterComplete = false)
    {
        if (!Application.IsPlaying)
        {
            // Authoring tools: straight from the source folder; a missing file is a failure, not an empty success.
            var full = PathUtils.GetFullPathFromResourcePath(resourcePath ?? "");
            var bytes = string.IsNullOrEmpty(full) ? null : FileUtils.ReadAllBytes(full);
            callback?.Invoke(bytes != null, bytes);
            return null;
        }

        LoaderDelgate? wrapper = null;
        if (callback != null)
        {
            wrapper = (isOk, obj) =>
            {
                if (obj is TextAsset text)
                {
                    callback(isOk, text.Bytes);
                    return;
                }

                LogManager.LogError("file[", resourcePath, "] fail to LoadToBytes");
                callback(false, null);
            };
        }

        return AutoNew<RTextAssetLoader>(resourcePath, wrapper, false, isReleaseAfterComplete);
    }

    /// <summary>The file as a memory stream: callback (isOk, stream). Decryption is not available in this build.</summary>
    public static RTextAssetLoader? LoadToMemory(string? resourcePath, bool isDesDecrypt, Action<bool, MemoryStream?>? callback,
        bool isReleaseAfterComplete = false)
    {
        Action<bool, byte[]?>? wrapper = null;
        if (callback != null)
        {
            wrapper = (isOk, bytes) =>
            {
                if (isOk && bytes != null)
                {
                    if (isDesDecrypt)
                    {
                        LogManager.LogError("file[", resourcePath, "] fail to DESDecrypt");
                        callback(false, null);
                        return;
                    }

                    callback(true, new MemoryStream(bytes, writable: false));
                    return;
                }

                LogManager.LogError("file[", resourcePath, "] fail to LoadToMemory");
                callback(false, null);
            };
        }

        return LoadToBytes(resourcePath, wrapper, isReleaseAfterComplete);
    }

    /// <summary>The file as UTF-8 text: callback (isOk, text); on failure (false, "").</summary>
    public static RTextAssetLoader? LoadToString(string? resourcePath, bool isDesDecrypt, Action<bool, string>? callback,
        bool isReleaseAfterComplete = false)
    {
        Action<bool, MemoryStream?>? wrapper = null;
        if (callback != null)
        {
            wrapper = (isOk, stream) =>
            {
                if (isOk && stream != null)
                {
                    callback(true, System.Text.Encoding.UTF8.GetString(stream.ToArray()));
                    return;
                }

                LogManager.LogError("file[", resourcePath, "] fail to LoadToString");
                callback(false, "");
            };
        }

        return LoadToMemory(resourcePath, isDesDecrypt, wrapper, isReleaseAfterComplete);
    }

    /// <summary>A packaged text read at once, outside the loader cache; null when missing.</summary>
    public static string? LoadReserveText(string? resourcePath)
    {
        var asset = string.IsNullOrEmpty(resourcePath)
            ? null
            : RAssetFileLoader<TextAsset>.LoadPackaged(PathUtils.GetPathWithoutExtension(resourcePath), typeof(TextAsset)) as TextAsset;
        if (asset == null)
        {
            LogManager.LogError("file[", resourcePath, "] fail to LoadReserveText");
            return null;
        }

        return asset.Text;
    }

    /// <summary>Any file-system path read at once, outside the cache: callback (isOk, stream).</summary>
    public static void LoadToBytesAnyPath(string? path, Action<bool, MemoryStream?>? callback)
    {
        if (callback == null)
        {
            return;
        }

        var bytes = string.IsNullOrEmpty(path) ? null : FileUtils.ReadAllBytes(path);
        if (bytes == null)
        {
            LogManager.LogError("file[", path, "] fail to LoadToMemory");
            callback(false, null);
            return;
        }

        callback(true, new MemoryStream(bytes, writable: false));
    }
}

/// <summary>Sound clips.</summary>
public sealed class RAudioClipLoader : RSimpleResourceLoader<RAudioClipLoader, AudioClip>
{
}

/// <summary>Materials.</summary>
public sealed class RMaterialLoader : RSimpleResourceLoader<RMaterialLoader, Material>
{
}

/// <summary>Textures (".png").</summary>
public sealed class RTextureLoader : RSimpleResourceLoader<RTextureLoader, Texture>
{
    public override string Extension => "png";
}

/// <summary>2D textures (".png").</summary>
public sealed class RTexture2DLoader : RSimpleResourceLoader<RTexture2DLoader, Texture2D>
{
    public override string Extension => "png";
}

/// <summary>Light-map textures (".exr"): 2D textures under another extension.</summary>
public sealed class RTextureLightmapLoader : RSimpleResourceLoader<RTextureLightmapLoader, Texture2D>
{
    public override string Extension => "exr";
}

/// <summary>Render textures.</summary>
public sealed class RRenderTextureLoader : RSimpleResourceLoader<RRenderTextureLoader, RenderTexture>
{
}

/// <summary>Videos: our frame-sequence files (the extension only names them in messages).</summary>
public sealed class RVideoClipLoader : RSimpleResourceLoader<RVideoClipLoader, Tarnwick.Engine.Video.VideoClip>
{
    public override string Extension => "mp4";
}

/// <summary>Any packaged asset (".asset").</summary>
public sealed class RDatabaseLoader : RSimpleResourceLoader<RDatabaseLoader, Asset>
{
    public override string Extension => "asset";
}

public sealed class RShaderLoader : RSimpleResourceLoader<RShaderLoader, Tarnwick.Engine.Scene3D.ShaderAsset>
{
}

public sealed class RAnimationClipLoader : RSimpleResourceLoader<RAnimationClipLoader, Tarnwick.Engine.Scene3D.AnimationClip>
{
    public override string Extension => "anim";
}

public sealed class RRuntimeAnimatorControllerLoader : RSimpleResourceLoader<RRuntimeAnimatorControllerLoader, Tarnwick.Engine.Scene3D.AnimatorController>
{
    public override string Extension => "controller";
}
