using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// The base of every feature root component: the root object of the feature's context. The last created root of
/// a type is its <see cref="Instance"/> until it is destroyed.
/// </summary>
public abstract class ContextRoot<TRoot, TContext> : ContextView
    where TRoot : ContextRoot<TRoot, TContext>
    where TContext : Context
{
    private static TRoot? s_Instance;

    public static TRoot? Instance => s_Instance;

    /// <summary>The context held by the static instance (not by this root) when it is a <typeparamref name="TContext"/>.</summary>
    public TContext? CrossContext => s_Instance?.Context as TContext;

    /// <summary>The engine's creation step: records the instance, then <see cref="OnCreated"/>.</summary>
    protected sealed override void OnCreate()
    {
        s_Instance = (TRoot)this;
        OnCreated();
    }

    /// <summary>The engine's destruction step: <see cref="OnDestroyed"/>, then the root is no longer the instance.</summary>
    protected sealed override void OnDestroy()
    {
        OnDestroyed();
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    /// <summary>The root's creation step; feature roots construct and start their context here.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>The root object's destruction step.</summary>
    protected virtual void OnDestroyed()
    {
    }
}
