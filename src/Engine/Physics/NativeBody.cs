using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// One simulated body and the scene object it follows: the body of a <see cref="PhysicsBody"/>, or
/// the implicit static body of a collider that has none.
/// </summary>
internal sealed class NativeBody
{
    private readonly PhysicsWorld world;
    private Vector3 seenPosition;
    private Quaternion seenRotation;
    private float writtenAngle = float.NaN;
    private Quaternion writtenRotation;
    private int seenStamp;

    /// <summary>The local scale of a root at which every collider on its own object was last found built as it stands (NaN: look again).</summary>
    private Vector3 checkedScale = new(float.NaN);

    public NativeBody(PhysicsWorld world, Body body, Transform follow, PhysicsBody? component)
    {
        this.world = world;
        Body = body;
        Transform = follow;
        Component = component;
        seenPosition = follow.Position;
        seenRotation = follow.Rotation;
    }

    public Body Body { get; }

    /// <summary>The transform the body follows and writes back to.</summary>
    public Transform Transform { get; }

    /// <summary>The body component, or null for a collider's implicit static body.</summary>
    public PhysicsBody? Component { get; }

    public List<PhysicsCollider> Colliders { get; } = new(1);

    /// <summary>How many colliders sit on another object than the one the body follows.</summary>
    private int foreignColliders;

    public void AddCollider(PhysicsCollider c)
    {
        Colliders.Add(c);
        ForgetScale();
        if (c.GameObject != Transform.GameObject)
        {
            foreignColliders++;
        }
    }

    public void RemoveCollider(PhysicsCollider c)
    {
        if (Colliders.Remove(c) && c.GameObject != Transform.GameObject)
        {
            foreignColliders--;
        }
    }

    public bool Removed { get; set; }

    /// <summary>A collider was built (at the scale of the moment): the next push looks at the colliders' scale again.</summary>
    public void ForgetScale() => checkedScale = new Vector3(float.NaN);

    /// <summary>In the world's list of bodies that take their own share of gravity.</summary>
    public bool OwnGravity { get; set; }

    /// <summary>Before a step: a transform moved by someone else carries its body along; scaled colliders rebuild.</summary>
    public void Push()
    {
        if (Transform.IsDestroyed)
        {
            return;
        }

        var t = Transform;
        if (t.Parent == null)
        {
            PushRoot(t);
            return;
        }

        // Nothing moved it since we last looked (settled, asleep or carried by nobody): no pose to push.
        var stamp = t.WorldStamp;
        var moved = stamp != seenStamp;
        if (moved)
        {
            seenStamp = stamp;
            PushPose(t);
        }

        // A scale change moves the stamp too: colliders on the body's own object need a look only then.
        if (!moved && foreignColliders == 0)
        {
            return;
        }

        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (moved || c.GameObject != t.GameObject)
            {
                c.CheckScale();
            }
        }
    }

    /// <summary>
    /// A root's local pose is its world pose: compared as it stands, without working out its matrix
    /// (a moving body would have it worked out anew every step for nobody). The colliders on its own
    /// object need a look only when its scale is not the one they were all last found built at.
    /// </summary>
    private void PushRoot(Transform t)
    {
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        if (p != seenPosition || q != seenRotation)
        {
            Carry(p, q);
        }

        var scale = t.LocalScale;
        var ownToo = scale != checkedScale;
        if (!ownToo && foreignColliders == 0)
        {
            return;
        }

        // Taken before the look: a collider rebuilt in it forgets it again.
        checkedScale = scale;
        var colliders = Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.GameObject != t.GameObject)
            {
                c.CheckScale();
            }
            else if (ownToo)
            {
                c.CheckRootScale(t);
            }
        }
    }

    private void PushPose(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        if (p != seenPosition || q != seenRotation)
        {
            Carry(p, q);
        }
    }

    /// <summary>Moves the body to the pose someone else gave its transform, and wakes it.</summary>
    private void Carry(Vector3 p, Quaternion q)
    {
        seenPosition = p;
        seenRotation = q;
        var target = new AVector2(p.X * PhysicsWorld.ToMeters, p.Y * PhysicsWorld.ToMeters);
        Body.SetTransform(target, PhysicsWorld.AngleOf(q));
        world.Stir();
        if (Body.BodyType == BodyType.Dynamic && Body.Enabled)
        {
            Body.Awake = true;
        }
    }

    /// <summary>After a step: a moving body writes its pose to its transform; false when the body is not moving (asleep, static or out).</summary>
    public bool WriteBack()
    {
        var body = Body;
        if (!body.Awake || body.BodyType == BodyType.Static || !body.Enabled)
        {
            return false;
        }

        if (Component == null || Transform.IsDestroyed)
        {
            return true;
        }

        Write(body);
        return true;
    }

    private void Write(Body body)
    {
        var pos = body.Position;
        var world = new Vector3(pos.X * PhysicsWorld.PixelsPerMeter, pos.Y * PhysicsWorld.PixelsPerMeter, seenPosition.Z);
        var t = Transform;
        // The body's own flag, set together with the component's (read here, the component stays out of the cache).
        if (body.FixedRotation)
        {
            if (world == seenPosition)
            {
                return;
            }

            t.Position = world;
            if (t.Parent == null)
            {
                seenPosition = world;
                return;
            }
        }
        else
        {
            // Turning the angle into a rotation costs a sine and a cosine: only when it changed.
            var angle = body.Rotation;
            var rotation = angle == writtenAngle && seenRotation == writtenRotation
                ? writtenRotation
                : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            writtenAngle = angle;
            writtenRotation = rotation;
            if (world == seenPosition && rotation == seenRotation)
            {
                return;
            }

            if (t.Parent == null)
            {
                t.SetLocalPositionAndRotation(world, rotation);
                seenPosition = world;
                seenRotation = rotation;
                return;
            }

            t.SetPositionAndRotation(world, rotation);
        }

        // What the transform reads back (rounding through a parent) is the pose we compare against next time.
        seenPosition = t.Position;
        seenRotation = t.Rotation;
        seenStamp = t.WorldStamp;
    }

    /// <summary>Takes the transform's current pose as seen, without moving the body.</summary>
    public void MarkSeen()
    {
        seenStamp = 0;
        seenPosition = Transform.Position;
        seenRotation = Transform.Rotation;
    }

    /// <summary>Maps a point of the collider's local space to the body's local space in metres.</summary>
    public AVector2 ToBodyLocal(Transform colliderTransform, Vector2 localPoint)
    {
        var worldPoint = colliderTransform.TransformPoint(new Vector3(localPoint, 0f));
        var origin = Transform.Position;
        var angle = PhysicsWorld.AngleOf(Transform.Rotation);
        var dx = worldPoint.X - origin.X;
        var dy = worldPoint.Y - origin.Y;
        var cos = MathF.Cos(-angle);
        var sin = MathF.Sin(-angle);
        return new AVector2((dx * cos - dy * sin) * PhysicsWorld.ToMeters, (dx * sin + dy * cos) * PhysicsWorld.ToMeters);
    }

    public PhysicsWorld World => world;
}
