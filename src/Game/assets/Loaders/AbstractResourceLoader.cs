using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>An asynchronous result: the loaders' common face.</summary>
public interface IAsyncObject
{
    object? AsyncResult { get; }

    bool IsCompleted { get; }

    bool IsError { get; }

    string? AsyncMessage { get; }

    bool IsSuccess { get; }
}

/// <summary>
/// Base of every resource loader. One loader stands for one resource of one kind: asking again for the same
/// resource with the same loader type gives the same loader, which counts its users, loads once and hands
/// (success, result) to every waiting callback exactly once. A loader given back to zero users waits in the
/// idle table, where a new request revives it without reloading, until the periodic collection disposes it.
/// Main thread only.
/// </summary>
public abstract class AbstractResourceLoader : IAsyncObject
{
    /// <summary>Completion callback: (isOk, the loaded object or null).</summary>
    public delegate void LoaderDelgate(bool isOk, object? resultObj);

    /// <summary>Seconds a loader must have been idle before a collection pass disposes it.</summary>
    public const float LoaderDisposeTime = 0.0f;

    private static readonly Dictionary<Type, Dictionary<string, AbstractResourceLoader>> s_LoadersPool = new();

    /// <summary>The idle table: each loader whose count reached zero, with the game time at which it did.</summary>
    public static readonly Dictionary<AbstractResourceLoader, float> UnUsesLoaders = new();

    /// <summary>Scratch list of one collection pass; empty between passes.</summary>
    public static readonly List<AbstractResourceLoader> CacheLoaderToRemoveFromUnUsed = new();

    private static Routine? s_GcRoutine;
    private static Routine? s_SystemGcRoutine;

    private readonly List<LoaderDelgate> _afterFinishedCallbacks = new();
    private string _desc = "";
    private float _progress;
    private bool _isDisposed;

    /// <summary>Raised at the start of <see cref="Dispose"/>.</summary>
    public event Action? DisposeEvent;

    /// <summary>Raised when <see cref="Desc"/> is set.</summary>
    public event Action<string>? SetDescEvent;

    /// <summary>Raised for each new loader, once it has started (the debug tools' loader nodes watch it).</summary>
    public static event Action<AbstractResourceLoader>? LoaderCreated;

    /// <summary>Raised for each asset a loader produced: (type text, path, asset, loader) (the debug tools' asset nodes watch it).</summary>
    public static event Action<string, string, object?, AbstractResourceLoader>? AssetLoaded;

    /// <summary>Tells the asset watchers about an asset this loader produced.</summary>
    protected void RaiseAssetLoaded(string type, object? asset) => AssetLoaded?.Invoke(type, ResourcePathWithExtension, asset, this);

    /// <summary>The loaded result; null before completion and after a failed load.</summary>
    public object? ResultObject { get; private set; }

    public virtual object? AsyncResult => ResultObject;

    /// <summary>The load has finished, with or without a result.</summary>
    public virtual bool IsCompleted { get; private set; }

    /// <summary>The load finished without a result.</summary>
    public virtual bool IsError { get; private set; }

    public virtual string? AsyncMessage => null;

    public virtual bool IsSuccess => !IsError && ResultObject != null && !IsReadyDisposed;

    /// <summary>Made outside the cache (see <see cref="AutoNew{T}"/>): in no table.</summary>
    public bool IsForceNew { get; private set; }

    /// <summary>The count reached zero and the loader waits in the idle table.</summary>
    public bool IsReadyDisposed { get; private set; }

    /// <summary>Real time since start at the last <see cref="Init"/>; -1 before.</summary>
    public float InitTiming { get; private set; } = -1f;

    /// <summary>Real time since start at completion; -1 before.</summary>
    public float FinishTiming { get; private set; } = -1f;

    public float FinishUsedTime => IsCompleted ? FinishTiming - InitTiming : -1f;

    /// <summary>Number of users.</summary>
    public int RefCount { get; private set; }

    /// <summary>The requested path with the loader type's extension applied.</summary>
    public string ResourcePathWithExtension { get; private set; } = "";

    /// <summary>Set by <see cref="Release(bool)"/> with true; nothing reads it.</summary>
    public bool IsBeenReleaseNow { get; private set; }

    /// <summary>True once disposed: the loader is no longer reachable through the cache and ignores releases.</summary>
    public bool IsDisposed => _isDisposed;

    /// <summary>The fixed extension of this loader type's resources ("" for none).</summary>
    public virtual string Extension => "";

    public virtual float Progress
    {
        get => _progress;
        protected set => _progress = value;
    }

    public virtual string Desc
    {
        get => _desc;
        set
        {
            _desc = value ?? "";
            SetDescEvent?.Invoke(_desc);
        }
    }

    /// <summary>Period of the idle-table collection pass, in scaled seconds.</summary>
    public static float GcIntervalTime => Application.IsEditor ? 1f : Application.IsDebugBuild ? 5f : 10f;

    /// <summary>Period of the engine-side sweep of unused resources, in scaled seconds.</summary>
    public static float SystemGcIntervalTime => Application.IsEditor ? 30f : Application.IsDebugBuild ? 60f : 120f;

    // ------------------------------------------------------------------ cache

    /// <summary>
    /// Gets or makes the loader of type <typeparamref name="T"/> for the path, counts one more user, revives it
    /// when idle and registers <paramref name="callback"/>. With <paramref name="isReleaseAfterComplete"/> the
    /// reference is given back right after the callbacks have run and null is returned.
    /// </summary>
    public static T? AutoNew<T>(string? resourcePath, LoaderDelgate? callback = null, bool forceCreateNew = false,
        bool isReleaseAfterComplete = false, params object?[] initArgs)
        where T : AbstractResourceLoader, new()
    {
        var table = GetTypeDict(typeof(T));
        if (string.IsNullOrEmpty(resourcePath))
        {
            LogManager.LogErrorFormat("[{0}:AutoNew]url为空", typeof(T).FullName);
            return null;
        }

        var key = KeyOf(resourcePath);
        T loader;
        var created = forceCreateNew || !table.ContainsKey(key);
        if (created)
        {
            loader = new T();
            if (!forceCreateNew)
            {
                table[key] = loader;
            }

            loader.IsForceNew = forceCreateNew;
            loader.Init(resourcePath, initArgs);
            LoaderCreated?.Invoke(loader);
        }
        else
        {
            loader = (T)table[key];
            if (loader.RefCount < 0)
            {
                LogManager.LogError("Error RefCount!");
                loader.RefCount = 0;
            }
        }

        loader.RefCount++;
        if (UnUsesLoaders.Remove(loader))
        {
            loader.Revive();
        }

        if (!created && loader.IsCompleted && loader.ResultObject == null)
        {
            // An earlier load failed (or its result is gone): try again with this request.
            loader.Init(resourcePath, initArgs);
        }

        loader.AddCallback(callback);
        if (isReleaseAfterComplete)
        {
            var held = loader;
            loader.AddCallback((_, _) => Release(ref held));
            return null;
        }

        return loader;
    }

    /// <summary>Gives one reference back and clears the caller's reference; nothing for null.</summary>
    public static void Release<T>(ref T? loader)
        where T : AbstractResourceLoader
    {
        if (loader == null)
        {
            return;
        }

        loader.Release();
        loader = null;
    }

    /// <summary>The cache table of one loader type, made on first use.</summary>
    public static Dictionary<string, AbstractResourceLoader> GetTypeDict(Type type)
    {
        if (!s_LoadersPool.TryGetValue(type, out var table))
        {
            table = new Dictionary<string, AbstractResourceLoader>(StringComparer.Ordinal);
            s_LoadersPool[type] = table;
        }

        return table;
    }

    public static int GetCount<T>()
        where T : AbstractResourceLoader => GetTypeDict(typeof(T)).Count;

    public static int GetRefCount<T>(string resourcePath)
        where T : AbstractResourceLoader =>
        !string.IsNullOrEmpty(resourcePath) && GetTypeDict(typeof(T)).TryGetValue(KeyOf(resourcePath), out var loader) ? loader.RefCount : 0;

    /// <summary>
    /// The cache key of a path: the path as given when it holds '|' (one sprite of an atlas), else the path
    /// without its extension, so two paths differing only in their extension share one loader.
    /// </summary>
    public static string KeyOf(string resourcePath) =>
        resourcePath.Contains('|') ? resourcePath : PathUtils.GetPathWithoutExtension(resourcePath);

    // ------------------------------------------------------------------ collection

    /// <summary>Starts the two periodic clean-up routines on the entrance root (once; again only after they ended).</summary>
    public static void InitGcCollect()
    {
        if (s_GcRoutine is not { IsDone: false })
        {
            s_GcRoutine = ContextEntranceUtils.StaticStartRoutine(RepeatDoGarbageCollectAsync());
        }

        if (s_SystemGcRoutine is not { IsDone: false })
        {
            s_SystemGcRoutine = ContextEntranceUtils.StaticStartRoutine(RepeatDoSystemGarbageCollectAsync());
        }
    }

    /// <summary>True while both periodic routines run.</summary>
    public static bool IsGcCollectRunning => s_GcRoutine is { IsDone: false } && s_SystemGcRoutine is { IsDone: false };

    /// <summary>One collection pass: disposes every loader idle for at least <see cref="LoaderDisposeTime"/>.</summary>
    public static void DoGarbageCollect()
    {
        var now = Time.ElapsedTime;
        foreach (var kv in UnUsesLoaders)
        {
            if (now - kv.Value >= LoaderDisposeTime)
            {
                CacheLoaderToRemoveFromUnUsed.Add(kv.Key);
            }
        }

        for (var i = CacheLoaderToRemoveFromUnUsed.Count - 1; i >= 0; i--)
        {
            var loader = CacheLoaderToRemoveFromUnUsed[i];
            UnUsesLoaders.Remove(loader);
            CacheLoaderToRemoveFromUnUsed.RemoveAt(i);
            try
            {
                loader.Dispose();
            }
            catch (Exception e)
            {
                LogManager.LogException(e);
            }
        }

        if (CacheLoaderToRemoveFromUnUsed.Count > 0)
        {
            LogManager.LogError("[DoGarbageCollect]CacheLoaderToRemoveFromUnUsed muse be empty!!");
            CacheLoaderToRemoveFromUnUsed.Clear();
        }
    }

    /// <summary>Starts the engine-side sweep of unused resources followed by a full memory collection.</summary>
    public static void DoSystemGarbageCollect() => ContextEntranceUtils.StaticStartRoutine(DoSystemGarbageCollectAsync());

    public static IEnumerator DoSystemGarbageCollectAsync()
    {
        var engine = EngineCore.Current;
        if (engine != null)
        {
            yield return ResourceStore.For(engine).UnloadUnusedAssets();
        }

        GC.Collect();
    }

    /// <summary>Waits a frame at a time until the loader has completed; logs a failed load.</summary>
    public static IEnumerator WaitForCompleteAsync(AbstractResourceLoader? loader)
    {
        if (loader == null)
        {
            LogManager.LogError("null == loader");
            yield break;
        }

        while (!loader.IsCompleted)
        {
            yield return null;
        }

        if (loader.IsError)
        {
            LogManager.LogError("Load fail : ", loader.ResourcePathWithExtension);
        }
    }

    private static IEnumerator RepeatDoGarbageCollectAsync()
    {
        while (true)
        {
            yield return new WaitForSeconds(GcIntervalTime);
            DoGarbageCollect();
        }
    }

    private static IEnumerator RepeatDoSystemGarbageCollectAsync()
    {
        while (true)
        {
            yield return new WaitForSeconds(SystemGcIntervalTime);
            DoSystemGarbageCollect();
        }
    }

    /// <summary>
    /// Forgets every cached and idle loader without disposing it, and the periodic routines: for a fresh engine
    /// (tests start one per case).
    /// </summary>
    internal static void ResetAll()
    {
        s_LoadersPool.Clear();
        UnUsesLoaders.Clear();
        CacheLoaderToRemoveFromUnUsed.Clear();
        s_GcRoutine?.Stop();
        s_SystemGcRoutine?.Stop();
        s_GcRoutine = null;
        s_SystemGcRoutine = null;
    }

    // ------------------------------------------------------------------ one loader

    protected void Init(string resourcePath, object?[]? args)
    {
        InitTiming = Time.RealtimeSinceStartup;
        ResultObject = null;
        IsReadyDisposed = false;
        IsCompleted = false;
        IsError = false;
        Progress = 0f;
        var path = resourcePath;
        if (!string.IsNullOrEmpty(Extension))
        {
            try
            {
                path = Path.ChangeExtension(resourcePath, Extension);
            }
            catch (ArgumentException e)
            {
                Console.WriteLine(e);
                throw;
            }
        }

        ResourcePathWithExtension = path;
        AfterInit(args ?? Array.Empty<object?>());
    }

    /// <summary>Clears the idle mark (the loader is in use again).</summary>
    protected virtual void Revive() => IsReadyDisposed = false;

    /// <summary>Starts the load; concrete loaders call <see cref="OnFinish"/> exactly once when it ends.</summary>
    protected virtual void AfterInit(object?[] args)
    {
    }

    /// <summary>Adds a completion callback; one added after completion runs at once.</summary>
    public void AddCallback(LoaderDelgate? callback)
    {
        if (callback == null)
        {
            return;
        }

        if (!IsCompleted)
        {
            _afterFinishedCallbacks.Add(callback);
            return;
        }

        if (ResultObject == null)
        {
            LogManager.LogWarningFormat("Null ResultAsset {0}", ResourcePathWithExtension);
        }

        Invoke(callback, ResultObject != null, ResultObject);
    }

    /// <summary>Ends the load with <paramref name="resultObj"/> (null on failure) and runs the waiting callbacks.</summary>
    protected virtual void OnFinish(object? resultObj)
    {
        ResultObject = resultObj;
        var result = IsReadyDisposed ? null : ResultObject;
        FinishTiming = Time.RealtimeSinceStartup;
        Progress = 1f;
        IsError = result == null;
        IsCompleted = true;
        DoCallback(!IsError && ResultObject != null && !IsReadyDisposed, result);
        if (IsReadyDisposed)
        {
            LogManager.LogFormat("[BaseResourceLoader:OnFinish]时，准备Disposed {0}", ResourcePathWithExtension);
        }
    }

    /// <summary>
    /// Calls every waiting callback once, in the order they were added, then empties the list. A callback that
    /// throws is logged and the others still get their call.
    /// </summary>
    protected void DoCallback(bool isOk, object? resultObj)
    {
        if (_afterFinishedCallbacks.Count == 0)
        {
            return;
        }

        var callbacks = _afterFinishedCallbacks.ToArray();
        _afterFinishedCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            Invoke(callback, isOk, resultObj);
        }
    }

    private void Invoke(LoaderDelgate callback, bool isOk, object? resultObj)
    {
        try
        {
            callback(isOk, resultObj);
        }
        catch (Exception e)
        {
            LogManager.LogException("[", GetType().Name, "] callback of ", ResourcePathWithExtension, " failed: ", e);
        }
    }

    /// <summary>Gives one reference back; <paramref name="gcNow"/> also disposes every idle loader at once.</summary>
    public virtual void Release(bool gcNow)
    {
        if (!gcNow)
        {
            Release();
            return;
        }

        IsBeenReleaseNow = true;
        Release();
        ResourceManager.Instance?.Collect();
    }

    /// <summary>
    /// Gives one reference back. At zero the loader enters the idle table. The count never goes below zero:
    /// an extra release is an error line and changes nothing else.
    /// </summary>
    public virtual void Release()
    {
        if (_isDisposed)
        {
            LogManager.LogErrorFormat("[{0}]Release of a disposed loader: {1}", GetType().Name, ResourcePathWithExtension);
            return;
        }

        if (IsReadyDisposed && Application.IsDebugBuild)
        {
            LogManager.LogWarningFormat("[{0}]Too many dipose! {1}, Count: {2}", GetType().Name, ResourcePathWithExtension, RefCount);
        }

        RefCount--;
        if (RefCount > 0)
        {
            return;
        }

        if (RefCount < 0)
        {
            LogManager.LogErrorFormat("[{3}]RefCount< 0, {0} : {1}, NowRefCount: {2}, Will be fix to 0",
                GetType().Name, ResourcePathWithExtension, RefCount, GetType().FullName);
            RefCount = 0;
            if (UnUsesLoaders.ContainsKey(this))
            {
                LogManager.LogErrorFormat("[{1}]UnUsesLoader exists: {0}", this, GetType());
                return;
            }
        }

        UnUsesLoaders[this] = Time.ElapsedTime;
        IsReadyDisposed = true;
        OnReadyDisposed();
    }

    /// <summary>Called when the loader enters the idle table.</summary>
    protected virtual void OnReadyDisposed()
    {
    }

    /// <summary>Drops the loader's own references (inner loaders, copies); runs only for a completed loader.</summary>
    protected virtual void DoDispose()
    {
    }

    /// <summary>Disposes the loader at once, whatever its count; does nothing once the app is quitting.</summary>
    public virtual void ForceDispose()
    {
        if (ContextEntranceUtils.IsApplicationQuited)
        {
            return;
        }

        if (RefCount != 1)
        {
            LogManager.LogWarning("[ForceDisose]Use force dispose to dispose loader, recommend this loader RefCount == 1");
        }

        // Out of the idle table too, so that a later pass cannot dispose it a second time.
        UnUsesLoaders.Remove(this);
        Dispose();
    }

    /// <summary>Takes the loader out of its table and, when it had completed, drops its references.</summary>
    public void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        DisposeEvent?.Invoke();
        if (!IsForceNew)
        {
            var key = KeyOf(ResourcePathWithExtension);
            var table = GetTypeDict(GetType());
            if (table.TryGetValue(key, out var entry) && ReferenceEquals(entry, this))
            {
                table.Remove(key);
            }
            else
            {
                LogManager.LogWarningFormat("[{0}:Dispose]No Url: {1}, Cur RefCount: {2}", GetType().Name, key, RefCount);
            }
        }

        if (IsCompleted)
        {
            DoDispose();
        }
    }

    public override string ToString() => GetType().Name + "(" + ResourcePathWithExtension + ")";
}
