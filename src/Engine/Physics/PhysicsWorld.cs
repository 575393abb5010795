using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// The 2D physics of one engine instance. Bodies and colliders live in the UI space of their scene
/// objects (world positions, y up); the simulation runs in metres, 100 UI units to the metre.
/// <para>The world steps once per fixed step of the engine, in the physics phase: moved transforms
/// are pushed to their bodies, the simulation advances, moving bodies write their pose back, and the
/// contacts and trigger entries of the step are delivered to the components (<see cref="IBodyContactHandler"/>,
/// <see cref="IBodyEnterHandler"/>, <see cref="IBodyExitHandler"/>). Changes asked for while the step or
/// the delivery runs (body type, simulation, colliders, joints, destruction) are applied right after it.</para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>UI units per metre of the simulation.</summary>
    public const float PixelsPerMeter = 100f;

    internal const float ToMeters = 1f / PixelsPerMeter;

    private static readonly ConditionalWeakTable<EngineCore, PhysicsWorld> Worlds = new();

    private readonly EngineCore engine;
    private readonly List<NativeBody> bodies = new();
    private readonly List<NativeBody> ownGravity = new();
    private readonly List<Action> pending = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<ContactEvent> delivering = new();
    private readonly Dictionary<(int, int), PairState> pairs = new();
    private readonly List<(int, int)> gracePairs = new();
    private readonly List<IBodyContactHandler> contactHandlers = new();
    private readonly List<IBodyEnterHandler> enterHandlers = new();
    private readonly List<IBodyExitHandler> exitHandlers = new();
    private IDisposable? frameStep;
    private Body? ground;
    private int busy;
    private PhysicsCollider? rebuilding;

    /// <summary>
    /// False only while every body was found asleep after the last step and nothing since could have
    /// woken one (a change, a push, a new or removed body): a step then moves nothing, and there is
    /// nothing to write back.
    /// </summary>
    private bool mayBeAwake = true;

    /// <summary>The transforms' move count when the last push looked at every body; -1: look again.</summary>
    private long pushedAtMoves = -1;

    private PhysicsWorld(EngineCore engine)
    {
        this.engine = engine;
        Native = new World(new AVector2(0f, -9.81f));
        Native.ContactManager.BeginContact = OnBeginContact;
        Native.ContactManager.EndContact = OnEndContact;
        frameStep = engine.Systems.Add(FramePhase.Physics, "physics 2D", OnFixedStep);
        engine.ShuttingDown += OnShutdown;
    }

    /// <summary>The world of an engine instance, made on first use.</summary>
    public static PhysicsWorld For(EngineCore engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Worlds.GetValue(engine, static e => new PhysicsWorld(e));
    }

    /// <summary>The world of the current engine instance.</summary>
    public static PhysicsWorld Current => For(EngineCore.RequireCurrent());

    internal World Native { get; }

    /// <summary>Gravity in UI units per second squared (981 down by default).</summary>
    public Vector2 Gravity
    {
        get => FromMeters(Native.Gravity);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                EngineLog.LogError($"gravity {value} refused");
                return;
            }

            Native.Gravity = ToMetersVector(value);
        }
    }

    /// <summary>Steps on the engine's fixed step (on by default); off, only <see cref="Simulate"/> advances it.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the simulation, implicit static ones of body-less colliders included.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Pairs of colliders the simulation keeps a contact for now (touching, or near enough to be watched).</summary>
    public int ContactCount => Native.ContactCount;

    /// <summary>Inside a step or its delivery: world changes wait until it ends.</summary>
    public bool IsStepping => busy > 0;

    /// <summary>
    /// Advances the simulation by <paramref name="seconds"/>: pushes moved transforms, steps, writes
    /// poses back, delivers the step's contacts and applies the changes asked for meanwhile.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (busy > 0)
        {
            EngineLog.LogError("physics: Simulate called from inside a physics step");
            return;
        }

        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            return;
        }

        ApplyPending();
        busy++;
        try
        {
            PushTransforms();
            Native.Step(seconds);
            StepCount++;
            CloseGracePairs();
            WriteBack();
            Deliver();
        }
        catch (Exception e)
        {
            EngineLog.LogError("physics step failed");
            EngineLog.LogException(e);
        }
        finally
        {
            busy--;
        }

        ApplyPending();
    }

    private void OnFixedStep()
    {
        if (AutoSimulation)
        {
            Simulate(engine.Time.FixedDeltaTime);
        }
    }

    private void OnShutdown()
    {
        frameStep?.Dispose();
        frameStep = null;
        Native.Clear();
        pending.Clear();
        events.Clear();
        pairs.Clear();
        gracePairs.Clear();
        bodies.Clear();
        ownGravity.Clear();
        Worlds.Remove(engine);
    }

    // ---------------------------------------------------------------- change queue

    /// <summary>Runs a change of the world now, or after the current step when one runs.</summary>
    internal void Apply(IPhysicsOwner owner, Action change)
    {
        Stir();
        if (busy == 0)
        {
            change();
            return;
        }

        owner.PendingChanges++;
        pending.Add(() =>
        {
            owner.PendingChanges--;
            change();
        });
    }

    /// <summary>A change that does not touch the world's structure: at once, unless earlier changes of the owner still wait.</summary>
    internal void ApplySoft(IPhysicsOwner owner, Action change)
    {
        Stir();
        if (busy == 0 || owner.PendingChanges == 0)
        {
            change();
            return;
        }

        Apply(owner, change);
    }

    private void ApplyPending()
    {
        var rounds = 0;
        while (pending.Count > 0)
        {
            Stir();
            var batch = pending.ToArray();
            pending.Clear();
            foreach (var change in batch)
            {
                try
                {
                    change();
                }
                catch (Exception e)
                {
                    EngineLog.LogError("physics: a queued change failed");
                    EngineLog.LogException(e);
                }
            }

            if (++rounds > 100)
            {
                EngineLog.LogError("physics: queued changes keep queueing more; the rest is dropped");
                pending.Clear();
            }
        }
    }

    /// <summary>
    /// Something may have woken or moved a body, or changed what the bodies are: the next step looks at
    /// every body again, before (transforms) and after it (poses to write back).
    /// </summary>
    internal void Stir()
    {
        mayBeAwake = true;
        pushedAtMoves = -1;
    }

    // ---------------------------------------------------------------- bodies

    internal NativeBody CreateBody(Transform follow, PhysicsBody? component, BodyType type, bool enabled)
    {
        var pos = follow.Position;
        var angle = AngleOf(follow.Rotation);
        var body = Native.CreateBody(new AVector2(pos.X * ToMeters, pos.Y * ToMeters), angle, type);
        body.Enabled = enabled;
        var nb = new NativeBody(this, body, follow, component);
        body.Tag = nb;
        bodies.Add(nb);
        Stir();
        return nb;
    }

    internal void RemoveBody(NativeBody nb)
    {
        if (nb.Removed)
        {
            return;
        }

        WakeTouching(nb.Body, null);
        WakeJointPartners(nb.Body);
        nb.Removed = true;
        bodies.Remove(nb);
        if (nb.OwnGravity)
        {
            nb.OwnGravity = false;
            ownGravity.Remove(nb);
        }

        Native.Remove(nb.Body);
        Stir();
    }

    /// <summary>A static body at the origin that world-anchored joints hold on to.</summary>
    internal Body Ground => ground ??= Native.CreateBody(AVector2.Zero, 0f, BodyType.Static);

    /// <summary>Wakes every body touching <paramref name="body"/> (through <paramref name="fixture"/> only, when given).</summary>
    internal static void WakeTouching(Body body, Fixture? fixture)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (c == null || !c.IsTouching)
            {
                continue;
            }

            if (fixture != null && c.FixtureA != fixture && c.FixtureB != fixture)
            {
                continue;
            }

            if (edge.Other is { } other && other.BodyType == BodyType.Dynamic)
            {
                Rouse(other);
            }
        }
    }

    /// <summary>Wakes a moving body (static ones never sleep or wake).</summary>
    internal static void Wake(Body body)
    {
        if (body.BodyType != BodyType.Static && body.Enabled)
        {
            Rouse(body);
        }
    }

    private static void WakeJointPartners(Body body)
    {
        for (var je = body.JointList; je != null; je = je.Next)
        {
            if (je.Other is { } other && other.BodyType == BodyType.Dynamic)
            {
                Rouse(other);
            }
        }
    }

    /// <summary>Wakes a body and tells its world that a body is awake.</summary>
    internal static void Rouse(Body body)
    {
        body.Awake = true;
        (body.Tag as NativeBody)?.World.Stir();
    }

    /// <summary>Whether the body takes its own share of gravity as a force each step (its scale is not one).</summary>
    internal void SetOwnGravity(NativeBody nb, bool on)
    {
        if (nb.Removed || nb.OwnGravity == on)
        {
            return;
        }

        nb.OwnGravity = on;
        if (on)
        {
            ownGravity.Add(nb);
        }
        else
        {
            ownGravity.Remove(nb);
        }
    }

    private void PushTransforms()
    {
        // No transform anywhere moved since every body was last looked at: none to carry along.
        var moves = Transform.MoveCount;
        if (moves != pushedAtMoves)
        {
            foreach (var nb in bodies)
            {
                nb.Push();
            }

            pushedAtMoves = Transform.MoveCount;
        }

        if (ownGravity.Count == 0)
        {
            return;
        }

        var g = Native.Gravity;
        foreach (var nb in ownGravity)
        {
            var body = nb.Body;
            if (nb.Component is { } pb && body.BodyType == BodyType.Dynamic && body.Enabled && body.Awake)
            {
                var s = pb.GravityScale * body.Mass;
                body.ApplyForce(new AVector2(g.X * s, g.Y * s));
            }
        }
    }

    private void WriteBack()
    {
        // Every body asleep since the last look and none woken: the step moved nothing.
        if (!mayBeAwake)
        {
            return;
        }

        // Cleared first, so that a change made while the poses are written (by a transform's hooks) still counts.
        mayBeAwake = false;
        foreach (var nb in bodies)
        {
            if (nb.WriteBack())
            {
                mayBeAwake = true;
            }
        }
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>While set, contacts of this collider that end are held for one step (its shapes are being rebuilt).</summary>
    internal PhysicsCollider? Rebuilding
    {
        get => rebuilding;
        set => rebuilding = value;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not PhysicsCollider a || contact.FixtureB.Tag is not PhysicsCollider b || a == b)
        {
            return true;
        }

        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, Key(a, b), out var known);
        if (known)
        {
            state.Count++;
            return true;
        }

        var trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        state = new PairState { Count = 1, Trigger = trigger };
        if (trigger)
        {
            if (HasHandler<IBodyEnterHandler>(a) || HasHandler<IBodyEnterHandler>(b))
            {
                events.Add(new ContactEvent(ContactEventKind.Enter, a, b, default, default, default));
            }

            return true;
        }

        // Nobody listens: no contact details to work out (most ball-on-ball contacts).
        if (!HasHandler<IBodyContactHandler>(a) && !HasHandler<IBodyContactHandler>(b))
        {
            return true;
        }

        contact.GetWorldManifold(out var normal, out var points);
        var n = contact.Manifold.PointCount;
        var point = AVector2.Zero;
        if (n > 0)
        {
            for (var i = 0; i < n; i++)
            {
                point += points[i];
            }

            point = new AVector2(point.X / n, point.Y / n);
        }
        else
        {
            point = (contact.FixtureA.Body.Position + contact.FixtureB.Body.Position) * 0.5f;
        }

        var va = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(point);
        var vb = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(point);
        events.Add(new ContactEvent(ContactEventKind.Contact, a, b, FromMeters(point), new Vector2(normal.X, normal.Y), FromMeters(vb - va)));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not PhysicsCollider a || contact.FixtureB?.Tag is not PhysicsCollider b || a == b)
        {
            return;
        }

        var key = Key(a, b);
        ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (Unsafe.IsNullRef(ref state))
        {
            return;
        }

        state.Count--;
        if (state.Count > 0)
        {
            return;
        }

        if (rebuilding != null && (a == rebuilding || b == rebuilding))
        {
            if (!state.Grace)
            {
                state.Grace = true;
                state.A = a;
                state.B = b;
                gracePairs.Add(key);
            }

            return;
        }

        var wasTrigger = state.Trigger;
        pairs.Remove(key);
        if (wasTrigger && (HasHandler<IBodyExitHandler>(a) || HasHandler<IBodyExitHandler>(b)))
        {
            events.Add(new ContactEvent(ContactEventKind.Exit, a, b, default, default, default));
        }
    }

    /// <summary>Pairs held over a rebuild that did not touch again in the step now end.</summary>
    private void CloseGracePairs()
    {
        if (gracePairs.Count == 0)
        {
            return;
        }

        foreach (var key in gracePairs)
        {
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            if (Unsafe.IsNullRef(ref state))
            {
                continue;
            }

            state.Grace = false;
            if (state.Count <= 0)
            {
                var (trigger, a, b) = (state.Trigger, state.A, state.B);
                pairs.Remove(key);
                if (trigger && a != null && b != null)
                {
                    events.Add(new ContactEvent(ContactEventKind.Exit, a, b, default, default, default));
                }
            }
        }

        gracePairs.Clear();
    }

    /// <summary>Whether a component on the collider's object (or its body's) takes this kind of notification.</summary>
    private static bool HasHandler<T>(PhysicsCollider collider) where T : class
    {
        foreach (var c in collider.GameObject.components)
        {
            if (c is T)
            {
                return true;
            }
        }

        var body = collider.AttachedBody;
        if (body != null && body.GameObject != collider.GameObject)
        {
            foreach (var c in body.GameObject.components)
            {
                if (c is T)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static (int, int) Key(PhysicsCollider a, PhysicsCollider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private void Deliver()
    {
        if (events.Count == 0)
        {
            return;
        }

        delivering.Clear();
        delivering.AddRange(events);
        events.Clear();
        foreach (var e in delivering)
        {
            switch (e.Kind)
            {
                case ContactEventKind.Contact:
                    if (Alive(e.A) && Alive(e.B))
                    {
                        DeliverContact(new PhysicsContact(e.A, e.B, e.Point, e.Normal, e.RelativeVelocity));
                        if (Alive(e.A) && Alive(e.B))
                        {
                            DeliverContact(new PhysicsContact(e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity));
                        }
                    }

                    break;
                case ContactEventKind.Enter:
                    if (Alive(e.A) && Alive(e.B))
                    {
                        DeliverEnter(e.A, e.B);
                        if (Alive(e.A) && Alive(e.B))
                        {
                            DeliverEnter(e.B, e.A);
                        }
                    }

                    break;
                case ContactEventKind.Exit:
                    DeliverExit(e.A, e.B);
                    DeliverExit(e.B, e.A);
                    break;
            }
        }

        delivering.Clear();
    }

    private static bool Alive(PhysicsCollider c) => !c.IsDestroyed && !c.GameObject.IsDestroyed;

    private void DeliverContact(PhysicsContact contact)
    {
        Collect(contact.Collider, contactHandlers);
        foreach (var h in contactHandlers)
        {
            if (Receives(h))
            {
                try
                {
                    h.OnBodyContact(contact);
                }
                catch (Exception e)
                {
                    Failed("OnBodyContact", e);
                }
            }
        }

        contactHandlers.Clear();
    }

    private void DeliverEnter(PhysicsCollider self, PhysicsCollider other)
    {
        Collect(self, enterHandlers);
        foreach (var h in enterHandlers)
        {
            if (Receives(h))
            {
                try
                {
                    h.OnBodyEnter(other);
                }
                catch (Exception e)
                {
                    Failed("OnBodyEnter", e);
                }
            }
        }

        enterHandlers.Clear();
    }

    private void DeliverExit(PhysicsCollider self, PhysicsCollider other)
    {
        if (!Alive(self))
        {
            return;
        }

        Collect(self, exitHandlers);
        foreach (var h in exitHandlers)
        {
            if (Receives(h))
            {
                try
                {
                    h.OnBodyExit(other);
                }
                catch (Exception e)
                {
                    Failed("OnBodyExit", e);
                }
            }
        }

        exitHandlers.Clear();
    }

    /// <summary>Handlers on the collider's object and, when the body sits on another object, on the body's.</summary>
    private static void Collect<T>(PhysicsCollider collider, List<T> into) where T : class
    {
        collider.GameObject.GetComponents(into);
        var body = collider.AttachedBody;
        if (body != null && body.GameObject != collider.GameObject && !body.GameObject.IsDestroyed)
        {
            body.GameObject.GetComponents(into);
        }
    }

    private static bool Receives(object handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => !c.IsDestroyed,
        _ => true,
    };

    private static void Failed(string what, Exception e)
    {
        EngineLog.LogError($"physics: {what} failed");
        EngineLog.LogException(e);
    }

    // ---------------------------------------------------------------- units

    internal static Vector2 FromMeters(AVector2 v) => new(v.X * PixelsPerMeter, v.Y * PixelsPerMeter);

    internal static AVector2 ToMetersVector(Vector2 v) => new(v.X * ToMeters, v.Y * ToMeters);

    /// <summary>The rotation about the screen axis, in radians, of a (mostly planar) rotation.</summary>
    internal static float AngleOf(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f)
        {
            return 2f * MathF.Atan2(q.Z, q.W);
        }

        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private enum ContactEventKind
    {
        Contact,
        Enter,
        Exit,
    }

    private readonly record struct ContactEvent(
        ContactEventKind Kind,
        PhysicsCollider A,
        PhysicsCollider B,
        Vector2 Point,
        Vector2 Normal,
        Vector2 RelativeVelocity);

    private struct PairState
    {
        public int Count;
        public bool Trigger;
        public bool Grace;
        public PhysicsCollider? A;
        public PhysicsCollider? B;
    }
}

/// <summary>Something whose world changes can wait in the queue.</summary>
internal interface IPhysicsOwner
{
    int PendingChanges { get; set; }
}
