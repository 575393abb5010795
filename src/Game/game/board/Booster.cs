using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.Tweens;
using Tween = Tarnwick.Engine.Tweens.Tween;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A booster on the board: a round piece that falls and rolls with the balls, blasts 0.5 s after a short tap and
/// merges with a touching booster of its own kind into the next kind. The four kinds fix the face, the worth and
/// the blast area.
/// </summary>
public abstract class Booster : Behaviour, IPointerDownHandler, IPointerUpHandler, IBodyContactHandler, IBoardPiece
{
    public enum Type
    {
        Red = 0,
        Chuck = 1,
        Bomb = 2,
        Boom = 3,
    }

    public const int bird_appear_01 = 200002;
    public const int bird_appear_02 = 200003;
    public const int bird_appear_03 = 200004;

    /// <summary>Seconds from creation until a booster can be tapped or merge.</summary>
    public const float GrowSeconds = 0.2f;

    /// <summary>Scale a booster starts from before it grows to its level's size.</summary>
    public const float StartScale = 0.72f;

    /// <summary>Displayed size in percent for levels 1, 2 and 3.</summary>
    public static readonly int[] Size = { 85, 100, 120 };

    public static readonly int[] GenerateSound = { bird_appear_01, bird_appear_02, bird_appear_03 };

    public static RandomSource random = new(11);

    public Transform? arrow;
    public Image? effect;
    public Image? texture;
    public Image? reflection;
    public Image? angry;

    /// <summary>Set on the tutorial's copies only: <see cref="Bomb"/> runs it in place of a blast of its own.</summary>
    [NonSerialized]
    public Action? BombAction;

    [NonSerialized]
    public Type type;

    [NonSerialized]
    public int level = 1;

    [NonSerialized]
    public GameContainer? gameContainer;

    [NonSerialized]
    public bool bombing;

    [NonSerialized]
    public double? dateTime;

    [NonSerialized]
    public bool clickable;

    [NonSerialized]
    public bool isRedPackage;

    [NonSerialized]
    public bool isCancelRedPackage;

    private readonly List<Tween> tweens = new(4);

    public PhysicsBody? body { get; private set; }

    public CircleCollider? collider { get; private set; }

    /// <summary>The booster was set up in this board generation; a reset makes every delay of an older one void.</summary>
    private int generation;

    public virtual int Score() => 0;

    public virtual int Exp() => 0;

    public virtual int Sound() => 0;

    public virtual void CancelRedPackage()
    {
    }

    public virtual void RecoverRedPackage()
    {
    }

    /// <summary>Template path of a kind; none for a value outside the four.</summary>
    public static string? TemplateOf(Type type) => type switch
    {
        Type.Red => BoosterRed.TemplatePath,
        Type.Chuck => BoosterChuck.TemplatePath,
        Type.Bomb => BoosterBomb.TemplatePath,
        Type.Boom => BoosterBoom.TemplatePath,
        _ => null,
    };

    /// <summary>A booster of the kind under <paramref name="parent"/> at <paramref name="position"/>, initialised at <paramref name="level"/>; none (logged) on any failure.</summary>
    public static Booster? Generate(int level, Type type, Vector3 position, Transform parent)
    {
        if (TemplateOf(type) is not { } path)
        {
            LogManager.LogError("no booster of kind ", ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }

        try
        {
            return BoardPieces.Spawn<Booster>(path, position, parent)?.Init(level);
        }
        catch (Exception e)
        {
            LogManager.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Level (0 or less: a red packet at level 2), the grow from 0.72 to the level's size in 0.2 s, a creation sound.</summary>
    public virtual Booster Init(int level)
    {
        TakeParts();
        isCancelRedPackage = false;
        isRedPackage = level <= 0;
        this.level = level <= 0 ? 2 : Math.Clamp(level, 1, 3);
        clickable = false;
        var target = Size[this.level - 1] / 100f;
        var t = Transform;
        // Made under a hidden board, its creation step (which finds the board) waits until the board shows: the
        // board is looked up here too, or the blast would wait for a board generation that never comes.
        gameContainer ??= GetComponentInParent<GameContainer>(true);
        generation = gameContainer?.Generation ?? 0;
        var grow = TweenBase.DoValueActing(v => SetScale(t, v), StartScale, target, GrowSeconds, Ease.Linear, 0f, () => clickable = true);
        grow.WhenKill(() => clickable = true);
        tweens.Add(grow);
        DelayAction.Invoke(() => clickable = true, GrowSeconds, GameContainer.GroupName);
        BoardAudio.PlayOneOf(GenerateSound, random);
        return this;
    }

    /// <summary>Starts the blast: false without a board or while merging (kinematic body).</summary>
    public virtual bool Bomb()
    {
        if (BombAction is { } forward)
        {
            forward();
            return false;
        }

        if (gameContainer == null || body == null || body.IsKinematic)
        {
            return false;
        }

        bombing = true;
        return true;
    }

    /// <summary>The blast area of this booster's level contains a piece at <paramref name="position"/>.</summary>
    public abstract bool Contains(Vector3 position);

    /// <summary>The blast of the kind: effect, then the board's blast with the kind's area.</summary>
    protected virtual void Blast()
    {
        var board = gameContainer;
        if (board == null || !IsAlive)
        {
            return;
        }

        if (isRedPackage)
        {
            board.OnRedPacketBlast(this);
        }

        var fx = BlastEffect.Spawn(Transform.Parent, Transform.LocalPosition, board);
        DecorateBlast(fx);
        board.OnBomb(Transform, t => t != Transform && Contains(t.LocalPosition));
    }

    protected virtual void DecorateBlast(GameObject? fx)
    {
    }

    public void OnPointerDown(PointerEventData eventData) => OnPress();

    public void OnPointerUp(PointerEventData eventData) => OnRelease();

    public virtual void OnPress()
    {
        if (!bombing && clickable && gameContainer != null)
        {
            dateTime = BoardClock.NowMs;
        }
    }

    /// <summary>A short tap on an idle board starts the blast.</summary>
    public virtual void OnRelease()
    {
        var board = gameContainer;
        if (bombing || !clickable || board == null || board.IsBombing || board.IsUseRandomProp || board.IsChangeStage)
        {
            return;
        }

        if (dateTime is not { } pressed || BoardClock.NowMs - pressed > Ball.TapWindowMs || board.InBombs(this))
        {
            return;
        }

        dateTime = null;
        Bomb();
    }

    /// <summary>Two touching boosters of one mergeable kind merge: the lower level goes into the higher one.</summary>
    public void OnBodyContact(PhysicsContact contact)
    {
        if (bombing || !clickable || type == Type.Bomb)
        {
            return;
        }

        var other = contact.OtherObject.GetComponent<Booster>();
        if (other == null || other == this || other.type != type || other.bombing)
        {
            return;
        }

        if (body is not { IsDynamic: true } || other.body is not { IsDynamic: true })
        {
            return;
        }

        var board = GetComponentInParent<GameContainer>();
        if (board == null)
        {
            return;
        }

        var (from, to) = other.level > level ? (this, other) : (other, this);
        board.CombineBooster(from, to);
    }

    /// <summary>Makes the body kinematic at rest; the world applies it after its step, the body type reads kinematic at once.</summary>
    public void DetachPhysics()
    {
        if (body != null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.BodyType = PhysicsBodyType.Kinematic;
        }
    }

    public void OnEliminate()
    {
        if (collider != null)
        {
            collider.Enabled = false;
        }

        SceneObjectHelper.Destroy(GameObject);
    }

    /// <summary>The squash and swell before the blast (0.5 s); <paramref name="completed"/> runs at its end.</summary>
    public void BombAnimate(Transform? arrow, Action completed)
    {
        SetShown(texture, false);
        SetShown(angry, !isRedPackage);
        var refl = reflection?.Transform;
        var face = angry?.Transform;
        var group = arrow?.GameObject.GetComponent<CanvasGroup>();
        tweens.Add(TweenBase.DoValueActing(v =>
        {
            SetScale(refl, v);
            SetScale(arrow, v);
        }, 1f, 0.9f, 0.1f, Ease.OutCirc, 0.1f, null));
        tweens.Add(TweenBase.DoValueActing(v => SetScale(face, v), 1.2f, 0.6f, 0.2f, Ease.OutCirc, 0f, () =>
        {
            tweens.Add(TweenBase.DoValueActing(v =>
            {
                SetScale(refl, v);
                SetScale(arrow, v);
            }, 0.9f, 1.4f, 0.2f, Ease.InCirc, 0.1f, null));
            if (group != null)
            {
                tweens.Add(TweenBase.DoValueActing(v => group.Alpha = v, 1f, 0f, 0.2f, Ease.InCirc, 0.1f, null));
            }

            tweens.Add(TweenBase.DoValueActing(v => SetScale(face, v), 0.6f, 1.8f, 0.2f, Ease.InCirc, 0.1f, () =>
            {
                if (IsAlive && gameContainer is { } board && board.Generation == generation)
                {
                    completed();
                }
            }));
        }));
    }

    /// <summary>Queued by another blast: the glow shows and the face turns angry.</summary>
    public void ShowQueued()
    {
        SetShown(effect, true);
        SetShown(texture, false);
        SetShown(angry, !isRedPackage);
    }

    protected override void OnCreate()
    {
        TakeParts();
        gameContainer ??= GetComponentInParent<GameContainer>();
        OnCreated();
    }

    /// <summary>The kind's own creation step (after the body, collider and board are found).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>The circle follows the booster's scale; a booster that leaves the board under its layer is removed.</summary>
    protected override void StepFrame()
    {
        var board = gameContainer;
        if (board == null || board.BoosterLayer == null || Transform.Parent != board.BoosterLayer.Transform)
        {
            return;
        }

        if (Transform.LocalPosition.Y < -(board.Transform.LocalPosition.Y + board.BoardRect.Height))
        {
            board.RemoveBooster(this);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in tweens)
        {
            t.Kill();
        }

        tweens.Clear();
    }

    protected void AddTween(Tween tween) => tweens.Add(tween);

    /// <summary>A tween on this booster, killed with it.</summary>
    internal void Track(Tween tween) => tweens.Add(tween);

    protected void SetFaces(string face)
    {
        if (texture != null)
        {
            texture.Sprite = Face(face);
        }

        if (angry != null)
        {
            angry.Sprite = Face(face + "1");
        }
    }

    /// <summary>The booster's second image (its own first, then its shown descendants').</summary>
    protected static Image? SecondImage(Booster booster)
    {
        var images = booster.GameObject.GetComponentsInChildren<Image>(false);
        return images.Length > 1 ? images[1] : null;
    }

    /// <summary>The glow's endless pulse: scale 0.9 → 1.2 over 1.1 s, alpha up in 0.8 s and down in 0.3 s.</summary>
    protected void GlowPulse(Image glow)
    {
        var t = glow.Transform;
        AddTween(TweenBase.DoValueActing(v => SetScale(t, v), 0.9f, 1.2f, 1.1f, Ease.Unset, 0f, () =>
        {
            if (IsAlive)
            {
                GlowPulse(glow);
            }
        }));
        AddTween(TweenBase.DoValueActing(v => glow.Color = new Vector4(1, 1, 1, v), 0f, 1f, 0.8f, Ease.Linear, 0f, null));
        AddTween(TweenBase.DoValueActing(v => glow.Color = new Vector4(1, 1, 1, v), 1f, 0f, 0.3f, Ease.Unset, 0.8f, null));
    }

    protected static void SetShown(Component? part, bool shown)
    {
        if (part != null && part.GameObject.ActiveSelf != shown)
        {
            part.GameObject.SetActive(shown);
        }
    }

    protected static void SetScale(Transform? t, float v)
    {
        if (t != null)
        {
            t.LocalScale = new Vector3(v, v, 1f);
        }
    }

    protected static Sprite? Face(string name) => Preload.Load<Sprite>(Ball.SpriteFolder + name);

    private void TakeParts()
    {
        body ??= GetComponent<PhysicsBody>();
        collider ??= GetComponent<CircleCollider>();
    }
}
