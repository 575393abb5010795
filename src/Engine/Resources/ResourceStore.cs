using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine;

/// <summary>What a loader gets: the resource path, the file found for it and the store.</summary>
public sealed class ResourceLoadContext
{
    internal ResourceLoadContext(ResourceStore store, string path, string filePath, Func<byte[]>? bytes = null, ResourceBundle? bundle = null)
    {
        Store = store;
        Path = path;
        FilePath = filePath;
        this.bytes = bytes;
        Bundle = bundle;
    }

    private readonly Func<byte[]>? bytes;

    public ResourceStore Store { get; }

    /// <summary>The resource path without extension.</summary>
    public string Path { get; }

    /// <summary>The file on disk; for an asset of a bundle, the bundle's name and the entry's path ("NAME.ab/PATH").</summary>
    public string FilePath { get; }

    /// <summary>The resource's file name without its extension (the asset's name).</summary>
    public string Name => Path.Contains('/') ? Path[(Path.LastIndexOf('/') + 1)..] : Path;

    public byte[] ReadBytes() => bytes != null ? bytes() : File.ReadAllBytes(FilePath);

    /// <summary>True when the asset is a file of its own on disk (not a bundle's entry), which can be read again later.</summary>
    internal bool IsPlainFile => bytes == null;

    /// <summary>The bundle the asset is read from; null for a packaged resource.</summary>
    public ResourceBundle? Bundle { get; }

    /// <summary>
    /// An asset this one is made from (an atlas's image): from the same bundle when this one comes from a bundle,
    /// else from the packaged resources.
    /// </summary>
    public T? LoadPart<T>(string path) where T : Asset =>
        Bundle is { } bundle ? Store.LoadFromBundle(bundle, path, typeof(T)) as T : Store.Load<T>(path);

    /// <summary>Keeps <paramref name="release"/> with the asset; it runs once the asset is unloaded (device handles).</summary>
    public void OnRelease(Action release) => Release += release;

    internal Action? Release { get; private set; }
}

/// <summary>An asynchronous load; <see cref="Asset"/> is set when it is done (null when nothing was found).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path, Type type)
    {
        ResourcePath = path;
        AssetType = type;
    }

    public string ResourcePath { get; }

    public Type AssetType { get; }

    public Asset? Asset { get; internal set; }

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        SetDone();
    }
}

/// <summary>
/// The packaged resources of one engine instance, read from <see cref="AppPaths.ResourcesPath"/> by path
/// without extension ("UI/Atlases/Common") and by type. Every path is resolved under the resource folder
/// and refused (logged, nothing loaded) when it would leave it. Loads of one path and type share one
/// asset until it is unloaded. <see cref="UnloadUnusedAssets"/> releases the assets nothing references
/// any more (their device textures included). GPU-side objects go through the engine's drawing device;
/// without one (headless) textures are placeholders with the image's size.
/// </summary>
public sealed class ResourceStore
{
    private static readonly ConditionalWeakTable<EngineCore, ResourceStore> Stores = new();

    private static readonly string[] TextExtensions =
        { ".bytes", ".txt", ".json", ".xml", ".csv", ".tsv", ".yaml", ".fnt", ".html", ".htm" };

    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };

    private readonly EngineCore engine;
    private readonly Dictionary<Type, LoaderEntry> loaders = new();
    private readonly Dictionary<(Type Type, string Path), CacheEntry> cache = new();
    private readonly List<ResourceRequest> pendingLoads = new();
    private readonly List<AsyncOperation> pendingSweeps = new();
    private readonly HashSet<string> caseWarnings = new(StringComparer.Ordinal);
    private readonly HashSet<string> atlasesWithoutImage = new(StringComparer.Ordinal);

    private ResourceStore(EngineCore engine)
    {
        this.engine = engine;
        RegisterLoader(TextExtensions, static c => new TextAsset(c.ReadBytes()));
        RegisterLoader(ImageExtensions, LoadTexture2D);
        RegisterLoader(new[] { ".atlas.json" }, LoadAtlas);
        RegisterLoader(new[] { ".atlas.json" }.Concat(ImageExtensions).ToArray(), LoadSprite);
        RegisterLoader(new[] { ".ttf", ".otf" }, static c => new Font(c.ReadBytes(), System.IO.Path.GetExtension(c.FilePath)));
        RegisterLoader(new[] { UI.BitmapFont.FileExtension }, UI.BitmapFont.Load);
        RegisterLoader(new[] { ".wav", ".ogg" }, static c => AudioClip.Decode(c.Name, c.ReadBytes(), System.IO.Path.GetExtension(c.FilePath)));
        RegisterLoader(new[] { ".material.json" }, LoadMaterial);
        RegisterLoader(new[] { ".rendertexture.json" }, LoadRenderTexture);
        RegisterLoader(new[] { Video.FrameSequence.FileExtension }, static c => new Video.VideoClip(Video.FrameSequence.Parse(c.ReadBytes())));
        RegisterLoader(new[] { Templates.Template.FileExtension }, static c => Templates.Template.Load(c));
        Scene3D.Scene3DAssetFiles.Register(this);
        engine.Systems.Add(FramePhase.Input, "resource loads", RunPendingLoads, order: -100);
        engine.Systems.Add(FramePhase.Destroy, "unused-resource sweep", RunPendingSweeps, order: 100);
        engine.ShuttingDown += ReleaseAll;
    }

    /// <summary>The store of <paramref name="engine"/>, made on first use.</summary>
    public static ResourceStore For(EngineCore engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Stores.GetValue(engine, static e => new ResourceStore(e));
    }

    /// <summary>The resource folder (<see cref="AppPaths.ResourcesPath"/>).</summary>
    public string Root => engine.Paths.ResourcesPath;

    public string StreamingAssetsPath => engine.Paths.StreamingAssetsPath;

    public string PersistentDataPath => engine.Paths.PersistentDataPath;

    public string TemporaryCachePath => engine.Paths.TemporaryCachePath;

    /// <summary>The drawing device textures and fonts go to (null headless).</summary>
    public IGraphicsDevice? Graphics => engine.Graphics;

    /// <summary>Assets held now (loaded and not unloaded).</summary>
    public int LoadedCount => cache.Values.Distinct().Count();

    /// <summary>
    /// Adds (or replaces) the loader of asset type <typeparamref name="T"/>: the file extensions it reads,
    /// tried in order, and the function that makes the asset (null when the file is not usable).
    /// </summary>
    public void RegisterLoader<T>(string[] extensions, Func<ResourceLoadContext, T?> load) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        loaders[typeof(T)] = new LoaderEntry(extensions, c => load(c));
    }

    // ---------------------------------------------------------------- loading

    public T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>
    /// Whether the atlas at <paramref name="path"/> was last refused because an image of it is missing. That is
    /// reported once, when first found; its sprites' users need not report each sprite again.
    /// </summary>
    public bool LacksImage(string path) => TryNormalize(path, out var key, quiet: true) && atlasesWithoutImage.Contains(key);

    /// <summary>The asset of <paramref name="type"/> at <paramref name="path"/>; null (with a log line) when missing or unreadable.</summary>
    public Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!TryNormalize(path, out var key))
        {
            return null;
        }

        var loaderType = FindLoaderType(type);
        if (loaderType == null)
        {
            EngineLog.LogError($"no loader for resources of type {type.Name} (\"{path}\")");
            return null;
        }

        if (cache.TryGetValue((loaderType, key), out var hit) && hit.Get() is { } cached)
        {
            return type.IsInstanceOfType(cached) ? cached : null;
        }

        var loader = loaders[loaderType];
        foreach (var ext in loader.Extensions)
        {
            if (!PathGuard.TryResolveUnder(Root, key + ext, out _))
            {
                EngineLog.LogError($"resource path \"{path}\" is outside the resource folder: refused");
                return null;
            }

            if (FindFile(key + ext) is not { } file)
            {
                continue;
            }

            // Found under another letter case: one asset per file, whatever the case it was asked in.
            var canonical = System.IO.Path.GetRelativePath(System.IO.Path.GetFullPath(Root), file).Replace('\\', '/')[..^ext.Length];
            if (canonical != key && cache.TryGetValue((loaderType, canonical), out var same) && same.Get() is { } sameAsset)
            {
                cache[(loaderType, key)] = same;
                return type.IsInstanceOfType(sameAsset) ? sameAsset : null;
            }

            var context = new ResourceLoadContext(this, canonical, file);
            Asset? asset;
            try
            {
                asset = loader.Load(context);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidDataException or ArgumentException)
            {
                EngineLog.LogError($"resource \"{key}{ext}\" cannot be read: {e.Message}");
                return null;
            }

            if (asset == null)
            {
                context.Release?.Invoke();
                return null;
            }

            asset.Path = canonical;
            if (asset.Name.Length == 0)
            {
                asset.Name = context.Name;
            }

            var entry = new CacheEntry(asset, context.Release);
            cache[(loaderType, key)] = entry;
            cache[(loaderType, canonical)] = entry;
            return type.IsInstanceOfType(asset) ? asset : null;
        }

        return null;
    }

    /// <summary>
    /// The asset of <paramref name="type"/> at <paramref name="path"/> from the bundle: the entry of that name when
    /// the path carries one of the type's extensions, else (its last extension dropped) the first of the type's
    /// extensions the bundle holds for the path. Null (with a log line) when it holds none or the
    /// entry cannot be read. Bundle assets are cached apart from the packaged ones, under the bundle's name.
    /// </summary>
    public Asset? LoadFromBundle(ResourceBundle bundle, string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(type);

        // A path given with its full extension ("Templates/A.template.json") names the entry itself.
        if (FindLoaderType(type) is { } exact && bundle.Contains(path) && loaders[exact].Extensions.FirstOrDefault(e => path.EndsWith(e, StringComparison.Ordinal)) is { } given)
        {
            path = path[..^given.Length];
        }
        else if (System.IO.Path.HasExtension(path))
        {
            path = path[..path.LastIndexOf('.')];
        }

        if (!TryNormalize(path, out var key) || FindLoaderType(type) is not { } loaderType)
        {
            EngineLog.LogError($"bundle {bundle.Name}: no loader for \"{path}\" as {type.Name}");
            return null;
        }

        var cacheKey = (loaderType, bundle.Name + ResourceBundle.FileExtension + "/" + key);
        if (cache.TryGetValue(cacheKey, out var hit) && hit.Get() is { } cached)
        {
            return type.IsInstanceOfType(cached) ? cached : null;
        }

        var loader = loaders[loaderType];
        foreach (var ext in loader.Extensions)
        {
            if (!bundle.Contains(key + ext))
            {
                continue;
            }

            var context = new ResourceLoadContext(this, key, cacheKey.Item2 + ext, () => bundle.Read(key + ext) ?? [], bundle);
            Asset? asset;
            try
            {
                asset = loader.Load(context);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidDataException or ArgumentException or ObjectDisposedException)
            {
                EngineLog.LogError($"bundle {bundle.Name}: \"{key}{ext}\" cannot be read: {e.Message}");
                return null;
            }

            if (asset == null)
            {
                context.Release?.Invoke();
                return null;
            }

            asset.Path = key;
            if (asset.Name.Length == 0)
            {
                asset.Name = context.Name;
            }

            cache[cacheKey] = new CacheEntry(asset, context.Release);
            return type.IsInstanceOfType(asset) ? asset : null;
        }

        EngineLog.LogError($"bundle {bundle.Name} holds no \"{key}\" as {type.Name}");
        return null;
    }

    /// <summary>
    /// The atlas at <paramref name="path"/> in the bundle, with its image from the same bundle; a plain image of the
    /// bundle makes an atlas of one whole-image sprite. Null (with a log line) when the bundle holds neither.
    /// </summary>
    public SpriteAtlas? LoadAtlasFromBundle(ResourceBundle bundle, string path)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var key = System.IO.Path.HasExtension(path) ? path[..path.LastIndexOf('.')] : path;
        if (loaders[typeof(SpriteAtlas)].Extensions.Any(e => bundle.Contains(key + e)))
        {
            return LoadFromBundle(bundle, key, typeof(SpriteAtlas)) as SpriteAtlas;
        }

        return LoadFromBundle(bundle, key, typeof(Sprite)) is Sprite single ? new SpriteAtlas(single.Texture, [single]) { Name = single.Name, Path = key } : null;
    }

    /// <summary>True when a file for the asset type exists at the path (nothing is loaded).</summary>
    public bool Exists(string path, Type type)
    {
        if (!TryNormalize(path, out var key, quiet: true) || FindLoaderType(type) is not { } lt)
        {
            return false;
        }

        foreach (var ext in loaders[lt].Extensions)
        {
            if (PathGuard.TryResolveUnder(Root, key + ext, out _) && FindFile(key + ext) != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The file of a checked relative path; when it does not exist as written, the one whose name differs
    /// only in letter case (packaged resources are found whatever the case, as on the phone), with a warning.
    /// </summary>
    private string? FindFile(string relative)
    {
        var root = System.IO.Path.GetFullPath(Root);
        var exact = System.IO.Path.Combine(root, relative);
        if (File.Exists(exact))
        {
            return exact;
        }

        var dir = root;
        var parts = relative.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            var last = i == parts.Length - 1;
            var direct = System.IO.Path.Combine(dir, parts[i]);
            if (last ? File.Exists(direct) : Directory.Exists(direct))
            {
                dir = direct;
                continue;
            }

            if (!Directory.Exists(dir))
            {
                return null;
            }

            var entries = last ? Directory.EnumerateFiles(dir) : Directory.EnumerateDirectories(dir);
            var matches = entries.Where(e => string.Equals(System.IO.Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase)).Take(2).ToList();
            if (matches.Count != 1)
            {
                return null;
            }

            dir = matches[0];
        }

        if (caseWarnings.Add(relative))
        {
            EngineLog.LogWarning($"resource \"{relative}\" found as \"{System.IO.Path.GetRelativePath(root, dir).Replace('\\', '/')}\": the letter case differs");
        }

        return dir;
    }

    /// <summary>
    /// Sprites: every sprite of the atlas at <paramref name="path"/> in atlas order (one whole-image sprite
    /// for a plain image). Other types: every asset of that type directly in the folder at the path, by name.
    /// </summary>
    public T[] LoadAll<T>(string path) where T : Asset
    {
        if (typeof(T) == typeof(Sprite))
        {
            if (Load<SpriteAtlas>(path) is { } atlas)
            {
                return atlas.Sprites.Cast<T>().ToArray();
            }

            return Load<Sprite>(path) is T single ? new[] { single } : Array.Empty<T>();
        }

        if (!TryNormalize(path, out var key, allowEmpty: true) || FindLoaderType(typeof(T)) is not { } lt)
        {
            return Array.Empty<T>();
        }

        var folder = key.Length == 0 ? System.IO.Path.GetFullPath(Root) : null;
        if (folder == null && !PathGuard.TryResolveUnder(Root, key, out folder))
        {
            EngineLog.LogError($"resource path \"{path}\" is outside the resource folder: refused");
            return Array.Empty<T>();
        }

        if (!Directory.Exists(folder))
        {
            return Array.Empty<T>();
        }

        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var fileName = System.IO.Path.GetFileName(file);
            foreach (var ext in loaders[lt].Extensions)
            {
                if (fileName.EndsWith(ext, StringComparison.Ordinal) && !IsCompound(fileName, ext))
                {
                    names.Add(fileName[..^ext.Length]);
                }
            }
        }

        var result = new List<T>();
        foreach (var name in names)
        {
            if (Load<T>(key.Length == 0 ? name : key + "/" + name) is { } asset)
            {
                result.Add(asset);
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Decodes a loaded image texture's pixels on a worker thread, so its first draw only uploads them. For
    /// textures sure to be drawn soon (the decoded pixels are held until then); nothing when the device cannot
    /// decode off the drawing thread or the texture is already on the device.
    /// </summary>
    public void DecodeAhead(Texture? texture) => texture?.DecodeAhead();

    /// <summary>Loads on a later frame; routines can wait on the request.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

    public ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest(path ?? "", type);
        pendingLoads.Add(request);
        return request;
    }

    // ---------------------------------------------------------------- unloading

    /// <summary>Releases one asset now (its device texture included); later loads read it again.</summary>
    public void UnloadAsset(Asset? asset)
    {
        if (asset == null)
        {
            return;
        }

        foreach (var kv in cache.ToArray())
        {
            if (ReferenceEquals(kv.Value.Peek(), asset))
            {
                kv.Value.ReleaseNow();
                cache.Remove(kv.Key);
            }
        }

        asset.IsUnloaded = true;
    }

    /// <summary>
    /// Releases, at the end of the frame, every asset that nothing references any more; the operation is
    /// done then. Assets still held by scene objects, fields or other assets stay loaded.
    /// </summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        pendingSweeps.Add(op);
        return op;
    }

    /// <summary>Runs the unused-asset sweep now; returns how many assets were released.</summary>
    public int SweepUnused()
    {
        foreach (var entry in cache.Values)
        {
            entry.Weaken();
        }

        CollectGarbage();
        var released = 0;
        foreach (var kv in cache.ToArray())
        {
            if (kv.Value.Strengthen())
            {
                continue;
            }

            if (cache.Remove(kv.Key) && !cache.ContainsValue(kv.Value))
            {
                kv.Value.ReleaseNow();
                released++;
            }
        }

        return released;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private void RunPendingLoads()
    {
        if (pendingLoads.Count == 0)
        {
            return;
        }

        var batch = pendingLoads.ToArray();
        pendingLoads.Clear();
        foreach (var r in batch)
        {
            r.Finish(Load(r.ResourcePath, r.AssetType));
        }
    }

    private void RunPendingSweeps()
    {
        if (pendingSweeps.Count == 0)
        {
            return;
        }

        var batch = pendingSweeps.ToArray();
        pendingSweeps.Clear();
        SweepUnused();
        foreach (var op in batch)
        {
            op.SetDone();
        }
    }

    private void ReleaseAll()
    {
        foreach (var entry in cache.Values)
        {
            entry.ReleaseNow();
        }

        cache.Clear();
    }

    // ---------------------------------------------------------------- built-in loaders

    private static Texture2D? LoadTexture2D(ResourceLoadContext c)
    {
        // A plain file is read for its size only and read whole at the upload; a bundle's entry is kept as read.
        byte[]? bytes = null;
        if (!(c.IsPlainFile && ImageHeader.TryReadSize(ReadImageHeader(c.FilePath), out var width, out var height)))
        {
            bytes = c.ReadBytes();
            if (!ImageHeader.TryReadSize(bytes, out width, out height))
            {
                EngineLog.LogError($"resource \"{c.Path}\": not a readable image");
                return null;
            }
        }

        var texture = new Texture2D(TextureHandle.Invalid, width, height);
        if (c.Store.Graphics is { } device)
        {
            // Decoded and uploaded on its first draw; the release does not hold the texture (the unused-asset sweep must see it go).
            var path = c.FilePath;
            var upload = new DeferredUpload(device, bytes != null ? () => bytes : () => File.ReadAllBytes(path), System.IO.Path.GetExtension(path), c.Path);
            texture.UploadOnFirstUse(upload);
            c.OnRelease(upload.Release);
        }

        return texture;
    }

    /// <summary>Bytes enough for an image's size: a PNG's is in its first 24, a JPEG's frame header is seldom past the first kilobytes.</summary>
    private const int ImageHeaderBytes = 16 * 1024;

    private static byte[] ReadImageHeader(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var header = new byte[(int)Math.Min(ImageHeaderBytes, file.Length)];
        file.ReadExactly(header);
        return header;
    }

    private static SpriteAtlas? LoadAtlas(ResourceLoadContext c)
    {
        var atlas = AtlasFile.Parse(c.ReadBytes(), c.Path);
        var dir = c.Path.Contains('/') ? c.Path[..c.Path.LastIndexOf('/')] : "";
        var names = atlas.MorePages.Prepend(string.IsNullOrEmpty(atlas.Texture) ? c.Name : atlas.Texture);
        var pages = new List<Texture2D>();
        foreach (var name in names)
        {
            // Every page's file is read now; each goes to the device only when one of its sprites is drawn.
            var textureName = StripImageExtension(name);
            var texturePath = dir.Length == 0 ? textureName : dir + "/" + textureName;
            var page = c.LoadPart<Texture2D>(texturePath);
            if (page == null)
            {
                // Every sprite asked for tries the atlas again: one line per image, not one per sprite.
                if (c.Store.atlasesWithoutImage.Add(c.Path))
                {
                    var looked = c.Bundle == null
                        ? System.IO.Path.Combine(c.Store.Root, texturePath) + " with " + string.Join(", ", ImageExtensions)
                        : texturePath + " in the bundle of " + c.FilePath;
                    EngineLog.LogError($"atlas \"{c.Path}\": its image \"{texturePath}\" is missing (no file {looked}); none of its sprites can be shown");
                }

                return null;
            }

            pages.Add(page);
        }

        var sprites = new List<Sprite>(atlas.Sprites.Count);
        for (var i = 0; i < atlas.Sprites.Count; i++)
        {
            var s = atlas.Sprites[i];
            var texture = pages[s.Page];
            if (s.X < 0 || s.Y < 0 || s.W <= 0 || s.H <= 0 || s.X + s.W > texture.Width || s.Y + s.H > texture.Height)
            {
                EngineLog.LogWarning($"atlas \"{c.Path}\": sprite \"{s.Name}\" lies outside its {texture.Width}x{texture.Height} image");
            }

            sprites.Add(new Sprite(texture, new DrawRect(s.X, s.Y, s.W, s.H), new System.Numerics.Vector4(s.L, s.T, s.R, s.B))
            {
                Name = s.Name,
                AtlasPath = c.Path,
                AtlasIndex = i,
            });
        }

        c.Store.atlasesWithoutImage.Remove(c.Path);
        return new SpriteAtlas(pages, sprites);
    }

    private static Sprite? LoadSprite(ResourceLoadContext c)
    {
        if (c.FilePath.EndsWith(".atlas.json", StringComparison.Ordinal))
        {
            var atlas = c.LoadPart<SpriteAtlas>(c.Path);
            return atlas is { Sprites.Count: > 0 } ? atlas.Sprites[0] : null;
        }

        var texture = c.LoadPart<Texture2D>(c.Path);
        return texture == null ? null : new Sprite(texture, new DrawRect(0, 0, texture.Width, texture.Height)) { Name = c.Name, AtlasPath = "" };
    }

    private static Material? LoadMaterial(ResourceLoadContext c)
    {
        var file = JsonSerializer.Deserialize<MaterialFile>(c.ReadBytes(), FileJson) ?? new MaterialFile();
        var m = new Material(string.IsNullOrEmpty(file.Shader) ? "Default" : file.Shader);
        if (file.Color is { Length: >= 3 } main)
        {
            m.Color = ToVector4(main);
        }

        foreach (var kv in file.Colors ?? new Dictionary<string, float[]>())
        {
            m.SetColor(kv.Key, ToVector4(kv.Value));
        }

        foreach (var kv in file.Floats ?? new Dictionary<string, float>())
        {
            m.SetFloat(kv.Key, kv.Value);
        }

        foreach (var k in file.Keywords ?? Array.Empty<string>())
        {
            m.EnableKeyword(k);
        }

        if (file.TextureOffset is { Length: 2 } o)
        {
            m.TextureOffset = new System.Numerics.Vector2(o[0], o[1]);
        }

        if (file.TextureScale is { Length: 2 } s)
        {
            m.TextureScale = new System.Numerics.Vector2(s[0], s[1]);
        }

        if (!string.IsNullOrEmpty(file.MainTexture))
        {
            m.MainTexture = c.Store.Load<Texture2D>(file.MainTexture);
            if (m.MainTexture == null)
            {
                EngineLog.LogError($"material \"{c.Path}\": texture \"{file.MainTexture}\" is missing");
            }
        }

        m.RenderQueue = file.RenderQueue ?? -1;
        return m;
    }

    private static RenderTexture? LoadRenderTexture(ResourceLoadContext c)
    {
        var file = JsonSerializer.Deserialize<RenderTextureFile>(c.ReadBytes(), FileJson) ?? new RenderTextureFile();
        if (file.Width <= 0 || file.Height <= 0 || file.Width > 8192 || file.Height > 8192)
        {
            EngineLog.LogError($"render texture \"{c.Path}\": size {file.Width}x{file.Height} is not usable");
            return null;
        }

        var device = c.Store.Graphics;
        var handle = TextureHandle.Invalid;
        if (device != null)
        {
            handle = device.CreateTexture(file.Width, file.Height, new byte[file.Width * file.Height * 4]);
            if (handle.IsValid)
            {
                var h = handle;
                c.OnRelease(() => device.UnloadTexture(h));
            }
        }

        return new RenderTexture(file.Width, file.Height, handle) { DepthBits = file.Depth };
    }

    private static readonly JsonSerializerOptions FileJson = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static System.Numerics.Vector4 ToVector4(float[] v) =>
        new(v.Length > 0 ? v[0] : 0f, v.Length > 1 ? v[1] : 0f, v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : 1f);

    private static string StripImageExtension(string name)
    {
        foreach (var ext in ImageExtensions)
        {
            if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
            {
                return name[..^ext.Length];
            }
        }

        return name;
    }

    // ---------------------------------------------------------------- helpers

    // "X.template.json" is a template, not the text asset "X.template".
    private static bool IsCompound(string fileName, string ext) =>
        ext == ".json" && (fileName.EndsWith(".template.json", StringComparison.Ordinal) ||
                           fileName.EndsWith(".atlas.json", StringComparison.Ordinal) ||
                           fileName.EndsWith(".material.json", StringComparison.Ordinal) ||
                           fileName.EndsWith(".rendertexture.json", StringComparison.Ordinal) ||
                           Array.Exists(Scene3D.Scene3DAssetFiles.Suffixes, s => fileName.EndsWith(s, StringComparison.Ordinal)));

    private Type? FindLoaderType(Type type)
    {
        if (loaders.ContainsKey(type))
        {
            return type;
        }

        if (type == typeof(Texture))
        {
            return typeof(Texture2D); // a texture by path is the image file's
        }

        if (type == typeof(Asset))
        {
            return null;
        }

        // A base type (Texture) is served by the first loader whose type derives from it.
        foreach (var t in loaders.Keys)
        {
            if (type.IsAssignableFrom(t))
            {
                return t;
            }
        }

        return null;
    }

    private static bool TryNormalize(string? path, out string key, bool allowEmpty = false, bool quiet = false)
    {
        key = (path ?? "").Replace('\\', '/').Trim('/');
        if (key.Length == 0 && !allowEmpty)
        {
            if (!quiet)
            {
                EngineLog.LogError("resource path is empty");
            }

            return false;
        }

        if (key.Contains('\0') || key.Split('/').Any(p => p == ".." || p == ".") || System.IO.Path.IsPathRooted(path ?? ""))
        {
            if (!quiet)
            {
                EngineLog.LogError($"resource path \"{path}\" is outside the resource folder: refused");
            }

            return false;
        }

        return true;
    }

    private sealed record LoaderEntry(string[] Extensions, Func<ResourceLoadContext, Asset?> Load);

    private sealed class CacheEntry
    {
        private readonly WeakReference<Asset> weak;
        private Asset? strong;
        private Action? release;

        public CacheEntry(Asset asset, Action? release)
        {
            weak = new WeakReference<Asset>(asset);
            strong = asset;
            this.release = release;
        }

        public Asset? Get() => strong;

        public Asset? Peek() => strong ?? (weak.TryGetTarget(out var a) ? a : null);

        public void Weaken() => strong = null;

        /// <summary>Holds the asset again when it survived; false when it was collected.</summary>
        public bool Strengthen()
        {
            if (weak.TryGetTarget(out var a))
            {
                strong = a;
                return true;
            }

            return false;
        }

        public void ReleaseNow()
        {
            if (strong != null)
            {
                strong.IsUnloaded = true;
            }

            strong = null;
            var r = release;
            release = null;
            try
            {
                r?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private sealed class MaterialFile
    {
        public string? Shader { get; set; }

        public float[]? Color { get; set; }

        public Dictionary<string, float[]>? Colors { get; set; }

        public Dictionary<string, float>? Floats { get; set; }

        public string[]? Keywords { get; set; }

        public float[]? TextureOffset { get; set; }

        public float[]? TextureScale { get; set; }

        public string? MainTexture { get; set; }

        public int? RenderQueue { get; set; }
    }

    private sealed class RenderTextureFile
    {
        public int Width { get; set; }

        public int Height { get; set; }

        public int Depth { get; set; }
    }
}
