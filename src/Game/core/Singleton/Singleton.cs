namespace com.brenmoor.Common;

/// <summary>
/// A plain process-wide object of type T, made on first access through its constructor without arguments
/// (which may be protected or private) and kept until T lets it go (<see cref="Release"/>).
/// </summary>
public abstract class Singleton<T>
    where T : class
{
    private static readonly object s_Lock = new();
    private static volatile T? s_Instance;

    // Set while this thread runs T's constructor: an access from inside it (the log service logging its own
    // creation failure, say) gets null instead of recursing into a second construction.
    [ThreadStatic]
    private static bool t_Creating;

    protected Singleton()
    {
    }

    /// <summary>T's instance, created on the first access; null when creation failed (the next access tries again).</summary>
    public static T? Instance
    {
        get
        {
            var instance = s_Instance;
            if (instance != null)
            {
                return instance;
            }

            lock (s_Lock)
            {
                if (s_Instance == null && !t_Creating)
                {
                    t_Creating = true;
                    try
                    {
                        s_Instance = ReflectionUtils.New(typeof(T)) as T;
                    }
                    finally
                    {
                        t_Creating = false;
                    }
                }

                return s_Instance;
            }
        }
    }

    /// <summary>Lets T's instance go: the next access makes a new one. Returns the instance let go, if there was one.</summary>
    protected static T? Release()
    {
        lock (s_Lock)
        {
            var released = s_Instance;
            s_Instance = null;
            return released;
        }
    }
}
