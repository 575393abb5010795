/*
 * Touching the lock with its assigned key starts a one-way sequence: OnBodyEnter flies the key
 * over, then Arrived destroys it and uses the base class to break the chains and drop the lock.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>A grey lock that opens when its own key enters its trigger: the key flies in, the chains break, the lock falls away.</summary>
public sealed class KeyLock : Lock, IBodyEnterHandler
{
    public const float KeySeconds = 0.5f;

    public Key? key;

    public void OnBodyEnter(PhysicsCollider other)
    {
        // Compares the Key found on the collider or its parents, so balls and other locks' keys do
        // nothing.
        if (IsUnlock || key == null || other.GameObject.GetComponentInParent<Key>() != key)
        {
            return;
        }

        // Set before the flight: repeat contacts are ignored and Hang stops moving the lock,
        // keeping the flight's target valid.
        IsUnlock = true;
        PlayUnlockSound();
        var k = key;
        if (k.GetComponent<PhysicsBody>() is { } kb)
        {
            kb.Velocity = Vector2.Zero;
            kb.BodyType = PhysicsBodyType.Kinematic;
        }

        foreach (var c in k.GetComponents<PhysicsCollider>())
        {
            c.Enabled = false;
        }

        k.Transform.SetAsLastSibling();
        // Both ends are local positions, so key and lock must share a parent space.
        var arrived = TweenBase.DoPositionActing(k.GameObject, k.Transform.LocalPosition, Transform.LocalPosition, KeySeconds, Ease.Linear, 0f, () => Arrived(k), null);
        if (arrived == null)
        {
            Arrived(k);
        }
        else
        {
            Track(arrived);
        }
    }

    protected override void OnCreated()
    {
        // Must run first, as it fills the images, Eyes and Nose used below.
        base.OnCreated();
        SetSprite(ImageAt(1), "Image_GuanQia_Suo_Hui");
        SetSprite(Eyes[0], "Image_GuanQia_Suo_Yan_Hui");
        SetSprite(Eyes[1], "Image_GuanQia_Suo_Yan_Hui");
        SetSprite(Nose, "Image_GuanQia_Suo_Bi_Hui");
        Blink();
    }

    private void Arrived(Key k)
    {
        SceneObjectHelper.Destroy(k.GameObject);
        if (!IsAlive)
        {
            return;
        }

        // Chains break 0.5 s after arrival, about 1 s after contact with a full flight.
        BreakLater(true);
        PlayUnlockSound();
        OpenLook();
    }
}

/// <summary>The physics key of a key lock.</summary>
public sealed class Key : Behaviour
{
}
