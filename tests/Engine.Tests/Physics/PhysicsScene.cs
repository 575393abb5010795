/*
 * Gives physics tests a headless engine they can step by hand, plus a probe that records contact
 * callbacks. A test creates the scene, builds objects through the static helpers, calls Step and
 * then reads positions, the probe's lists or Errors. The scene subscribes to the engine log before
 * it asks for the physics world, so errors logged during that call are caught too. Disposing it
 * unsubscribes first and then shuts the host down.
 */
using System.Numerics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Physics;

namespace Tarnwick.Engine.Tests.Physics;

/// <summary>A headless engine with helpers that build balls and walls; collects the errors logged on this thread.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<string> errors = new();

    public PhysicsScene()
    {
        Host = new HeadlessHost();
        EngineLog.MessageReceived += OnLog;
        World = PhysicsWorld.For(Host.Engine);
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    public IReadOnlyList<string> Errors => errors;

    public static GameObject Ball(string name, float x, float y, float radius = 36f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }

        // Set after parenting, so x and y are relative to the parent when there is one.
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        go.AddComponent<PhysicsBody>();
        go.AddComponent<CircleCollider>().Radius = radius;
        return go;
    }

    /// <summary>A body-less box standing still (a floor or wall) centred at (x, y).</summary>
    public static GameObject Box(string name, float x, float y, float width, float height, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, height);
        box.IsTrigger = trigger;
        return go;
    }

    public static float Y(GameObject go) => go.Transform.Position.Y;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The log event is static: without this the scene would stay referenced and go on
        // collecting errors from later tests.
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // The pattern reads as "type is (Error or Exception)", so the thread check applies to both
        // levels. It keeps out errors from tests running in parallel on other threads.
        if (Environment.CurrentManagedThreadId == thread && type is LogType.Error or LogType.Exception)
        {
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }
}

/// <summary>Records what the physics delivers to its object; runs an optional action on the first contact.</summary>
public sealed class ContactProbe : Behaviour, IBodyContactHandler, IBodyEnterHandler, IBodyExitHandler
{
    public List<PhysicsContact> Contacts { get; } = new();

    public List<PhysicsCollider> Entered { get; } = new();

    public List<PhysicsCollider> Exited { get; } = new();

    public Action<PhysicsContact>? OnFirstContact { get; set; }

    public void OnBodyContact(PhysicsContact contact)
    {
        Contacts.Add(contact);
        // The contact is added before this check, so the action runs once, on the first contact,
        // and already finds it in Contacts.
        if (Contacts.Count == 1)
        {
            OnFirstContact?.Invoke(contact);
        }
    }

    public void OnBodyEnter(PhysicsCollider other) => Entered.Add(other);

    public void OnBodyExit(PhysicsCollider other) => Exited.Add(other);
}
