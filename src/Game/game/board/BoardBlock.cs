using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// What glass and rock blocks share: the body, the block's size, whether an emitter made it, and the freeze of a
/// placed dynamic block until its level starts.
/// </summary>
public abstract class BoardBlock : Behaviour
{
    [NonSerialized]
    public PhysicsBody? body;

    [NonSerialized]
    public float width;

    [NonSerialized]
    public float height;

    [NonSerialized]
    public bool byEmitter;

    /// <summary>The body type a placed block had in its template, remembered when it was dynamic.</summary>
    [NonSerialized]
    public PhysicsBodyType? bodyType;

    /// <summary>Takes the body and size; a placed dynamic block is frozen (not simulated, kinematic) until its level starts.</summary>
    protected void SetUp(bool fromEmitter)
    {
        byEmitter = fromEmitter;
        body = GetComponent<PhysicsBody>();
        if (!fromEmitter && body != null && body.IsDynamic)
        {
            bodyType ??= body.BodyType;
            body.Simulated = false;
            body.BodyType = PhysicsBodyType.Kinematic;
            body.Velocity = System.Numerics.Vector2.Zero;
        }

        if (Transform is RectTransform rect)
        {
            width = rect.Rect.Width;
            height = rect.Rect.Height;
        }
    }

    /// <summary>A placed block that was dynamic becomes dynamic again when its level starts.</summary>
    public void Restore()
    {
        if (bodyType is { } type && body != null)
        {
            body.BodyType = type;
            body.Simulated = true;
        }
    }

    /// <summary>The first image of the block shows <paramref name="sprite"/>.</summary>
    protected Image? SetSprite(string sprite)
    {
        var image = GetComponentInChildren<Image>(true);
        if (image != null)
        {
            image.Sprite = Preload.Load<Sprite>(Ball.SpriteFolder + sprite);
        }
        else
        {
            LogManager.LogError("block without an image: ", GameObject.Name);
        }

        return image;
    }
}
