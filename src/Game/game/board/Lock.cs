using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.Tweens;
using Tween = Tarnwick.Engine.Tweens.Tween;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A lock of a level: a solid piece that may hang on chains. A pass lock keeps the clear area shut until it opens;
/// an opened lock breaks its chains and falls away. Images in depth-first order: the tilting one, the body, two
/// eyes, the nose.
/// </summary>
public abstract class Lock : Behaviour
{
    public const int lock_counter_01 = 200015;
    public const int lock_counter_02 = 200016;
    public const int lock_counter_03 = 200017;

    /// <summary>How far below its link a hanging lock sits.</summary>
    public const float HangBelow = 68f;

    /// <summary>Seconds from opening until the chains break and the stage drops the lock.</summary>
    public const float BreakSeconds = 0.5f;

    public static readonly int[] Sound = { lock_counter_01, lock_counter_02, lock_counter_03 };

    public static RandomSource random = new();

    public Chain[] chains = Array.Empty<Chain>();

    [FieldLabel("跟随链条")]
    public bool attachChain;

    [FieldLabel("过关锁")]
    public bool IsPassLock;

    [NonSerialized]
    public Image?[] Eyes = new Image?[2];

    [NonSerialized]
    public Image? Nose;

    [NonSerialized]
    public Stage? stage;

    [NonSerialized]
    public PhysicsBody? body;

    [NonSerialized]
    public RectTransform? stageRectTransform;

    [NonSerialized]
    public ChainPiece? piece;

    [NonSerialized]
    protected Image[] allImages = Array.Empty<Image>();

    private readonly List<Tween> tweens = new(8);

    public bool IsUnlock { get; set; }

    /// <summary>The link a lock with <paramref name="links"/> links and break position <paramref name="brokenPosition"/> hangs from; none outside the chain.</summary>
    public static int HangIndex(int links, int brokenPosition)
    {
        var i = links - brokenPosition;
        return i >= 0 && i < links ? i : -1;
    }

    public void PlayUnlockSound() => BoardAudio.PlayOneOf(Sound, random);

    protected override void OnCreate() => OnCreated();

    protected virtual void OnCreated()
    {
        stage = GetComponentInParent<Stage>();
        body = GetComponent<PhysicsBody>();
        if (body != null)
        {
            body.BodyType = PhysicsBodyType.Kinematic;
        }

        allImages = GetComponentsInChildren<Image>(true);
        Eyes = new[] { ImageAt(2), ImageAt(3) };
        Nose = ImageAt(4);
        if (attachChain && chains.Length > 0 && chains[0] != null)
        {
            stageRectTransform = stage?.Transform as RectTransform;
            var links = chains[0].Links;
            var i = HangIndex(links.Length, chains[0].brokenPosition);
            piece = i >= 0 ? links[i] : null;
        }
    }

    protected override void StepFrame() => Hang();

    /// <summary>A shut, kinematic, chained lock keeps 68 below its link.</summary>
    protected void Hang()
    {
        if (body == null || !body.IsKinematic || piece == null || !piece.IsAlive || IsUnlock || Transform.Parent == null)
        {
            return;
        }

        var local = Transform.Parent.InverseTransformPoint(piece.Transform.Position);
        Transform.LocalPosition = new Vector3(local.X, local.Y - HangBelow, 0f);
    }

    protected Image? ImageAt(int i) => i < allImages.Length ? allImages[i] : null;

    protected void Track(Tween t) => tweens.Add(t);

    protected void KillTweens()
    {
        foreach (var t in tweens)
        {
            t.Kill();
        }

        tweens.Clear();
    }

    /// <summary>0.5 s after opening: the sound, the chains break, the stage lets the lock go.</summary>
    protected void BreakLater(bool sound)
    {
        var board = GetComponentInParent<GameContainer>();
        void Break()
        {
            if (sound)
            {
                PlayUnlockSound();
            }

            foreach (var chain in chains)
            {
                if (EngineObject.Alive(chain))
                {
                    chain.Broken();
                }
            }

            stage?.OnUnlock(this);
        }

        if (board != null)
        {
            board.Delay(Break, BreakSeconds);
        }
        else
        {
            DelayAction.Invoke(Break, BreakSeconds, GameContainer.GroupName);
        }
    }

    /// <summary>The open look: the lock swells, the first image turns 30°, then the lock falls away.</summary>
    protected void OpenLook()
    {
        var t = Transform;
        var s = t.LocalScale.X;
        Track(TweenBase.DoValueActing(v => Uniform(t, v), s, 1.2f, 0.4f, Ease.Unset, 0f, null));
        foreach (var eye in Eyes)
        {
            Grow(eye, 1.2f);
        }

        Grow(Nose, 1.3f);
        if (ImageAt(0) is { } tilt)
        {
            var tt = tilt.Transform;
            Track(TweenBase.DoValueActing(v => tt.LocalEulerAngles = new Vector3(0, 0, v), 0f, 30f, 0.2f, Ease.Linear, 0f, FallAway));
        }
        else
        {
            FallAway();
        }
    }

    protected void Grow(Component? part, float to)
    {
        if (part == null)
        {
            return;
        }

        var t = part.Transform;
        Track(TweenBase.DoValueActing(v => Uniform(t, v), t.LocalScale.X, to, 0.3f, Ease.OutBack, 0f, null));
    }

    /// <summary>Under the board in place, meeting nothing, pushed up once with half gravity; fades after 1 s and goes.</summary>
    public void FallAway()
    {
        if (!IsAlive)
        {
            return;
        }

        var board = GetComponentInParent<GameContainer>();
        if (board != null)
        {
            Transform.SetParent(board.Transform, true);
        }

        foreach (var c in GetComponents<PhysicsCollider>())
        {
            if (!c.IsTrigger)
            {
                c.CollisionMask = 0;
            }
            else
            {
                c.Enabled = false;
            }
        }

        if (body != null)
        {
            body.BodyType = PhysicsBodyType.Dynamic;
            body.GravityScale = 0.5f;
            body.Simulated = true;
            body.AddForce(new Vector2(0f, 170f));
        }

        var group = GetComponent<CanvasGroup>();
        var go = GameObject;
        Track(TweenBase.DoValueActing(v =>
        {
            if (group != null)
            {
                group.Alpha = v;
            }
        }, 1f, 0f, 0.2f, Ease.Linear, 1f, () => SceneObjectHelper.Destroy(go)));
    }

    /// <summary>Both eyes blink now and then: 1, 2 or 3 quick closes after 2 or 3 s, for as long as the lock lives.</summary>
    protected void Blink()
    {
        var wait = random.Range(2, 4);
        var times = random.Range(1, 4);
        var left = Eyes[0]?.Transform;
        var right = Eyes[1]?.Transform;
        Track(TweenBase.DoValueActing(v =>
        {
            if (left != null)
            {
                left.LocalScale = new Vector3(left.LocalScale.X, v, 1f);
            }

            if (right != null)
            {
                right.LocalScale = new Vector3(right.LocalScale.X, v, 1f);
            }
        }, 1f, 0f, 0.1f, Ease.Linear, wait, () =>
        {
            if (IsAlive)
            {
                Blink();
            }
        }).SetLoops(times % 2 == 0 ? times : times + 1, LoopType.Yoyo));
    }

    protected override void OnDestroy() => KillTweens();

    /// <summary>A sprite of the default theme folder on a part of the lock.</summary>
    protected static void SetSprite(Image? image, string name)
    {
        if (image != null)
        {
            image.Sprite = Preload.Load<Sprite>(Ball.SpriteFolder + name);
        }
    }

    protected static void Uniform(Transform t, float v) => t.LocalScale = new Vector3(v, v, 1f);
}
