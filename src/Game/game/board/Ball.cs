using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.Tweens;
using Tween = Tarnwick.Engine.Tweens.Tween;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A coloured physics ball on the board. A release within 200 ms of its press is a tap: the touching group of its
/// colour is cleared when it has two or more balls. Its gloss stays upright while it rolls; a ball that falls a
/// level below the board is taken out.
/// </summary>
public sealed class Ball : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Color
    {
        [EnumLabel("红色")]
        Red = 0,
        [EnumLabel("黄色")]
        Yellow = 1,
        [EnumLabel("绿色")]
        Green = 2,
        [EnumLabel("蓝色")]
        Blue = 3,
        [EnumLabel("紫色")]
        Purple = 4,
    }

    public const float Diameter = 72.0f;
    public const int matchable_pop_01 = 200018;
    public const int matchable_pop_02 = 200019;
    public const int matchable_pop_03 = 200020;

    /// <summary>Longest press, in milliseconds, that still counts as a tap (inclusive).</summary>
    public const double TapWindowMs = 200;

    public const string TemplatePath = "MainLogic/Templates/Ball";
    public const string SpriteFolder = "MainLogic/Themes/Default/";

    public static readonly int[] ClickSound = { matchable_pop_01, matchable_pop_02, matchable_pop_03 };
    public static readonly string[] textures = { "RedBall", "YellowBall", "GreenBall", "BlueBall", "PurpleBall" };
    public static int Score = 1;
    public static int Exp = 1;
    public static RandomSource random = new(7);

    public GameContainer? gameContainer;
    public GameObject? Texture;
    public GameObject? Reflection;
    public Image? HighlightImg;

    /// <summary>The ball a tutorial copy stands for: a tap on the copy is a tap on it.</summary>
    [NonSerialized]
    public Ball? source;

    /// <summary>Time of the last press (engine milliseconds); none when there is no press to answer.</summary>
    [NonSerialized]
    public double? dateTime;

    private Color _color;
    private Tween? highlight;

    public PhysicsBody? body { get; private set; }

    public CircleCollider? collider { get; private set; }

    /// <summary>The ball's colour; a placed ball has it from its template.</summary>
    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>A copy of the ball template under <paramref name="parent"/> at (x, y, 0), set up in its colour.</summary>
    public static Ball? Generate(Color color, Vector2 position, Transform parent, bool playAudio)
    {
        return BoardPieces.Spawn<Ball>(TemplatePath, new Vector3(position, 0f), parent)?.Init(color, playAudio);
    }

    public Ball Init(Color c, bool playAudio)
    {
        _color = c;
        SetTheme(playAudio);
        return this;
    }

    /// <summary>Shows the sprite of the ball's colour (the same in every theme); with playAudio a soft click a moment later.</summary>
    public void SetTheme(bool playAudio)
    {
        if (Texture?.GetComponent<Image>() is { } image)
        {
            image.Sprite = Preload.Load<Sprite>(SpriteFolder + textures[(int)_color]);
        }

        if (playAudio)
        {
            var n = random.Range(10, 13);
            var board = gameContainer;
            board?.Delay(() => BoardAudio.Play(AudioId.Button), n / 10f);
        }
    }

    public void AttachCollider()
    {
        TakePhysics();
        if (body != null)
        {
            body.Simulated = true;
        }

        if (collider != null)
        {
            collider.Enabled = true;
        }
    }

    public void DetachPhysics()
    {
        TakePhysics();
        if (body != null)
        {
            body.Simulated = false;
        }

        if (collider != null)
        {
            collider.Enabled = false;
        }
    }

    /// <summary>
    /// Takes the ball out of pointer hits: a copy that only flies over the board (to a lock) lets a tap through to
    /// the ball under it instead of swallowing it.
    /// </summary>
    public void IgnorePointer()
    {
        foreach (var graphic in GetComponentsInChildren<Graphic>(true))
        {
            graphic.RaycastTarget = false;
        }
    }

    /// <summary>Leaves the pop effect where the ball was and destroys the ball.</summary>
    public void OnEliminate()
    {
        if (Transform.Parent is { } parent)
        {
            BallEffect.Spawn(parent, Transform.LocalPosition);
        }

        highlight?.Kill();
        SceneObjectHelper.Destroy(GameObject);
    }

    /// <summary>The hint blink: the highlight pulses six times while the board shows a hint.</summary>
    public void Highlight()
    {
        if (HighlightImg == null)
        {
            return;
        }

        var img = HighlightImg;
        img.GameObject.SetActive(true);
        highlight?.Kill();
        highlight = TweenBase.DoValueActing(v =>
            {
                if (gameContainer == null || !gameContainer.IsShowHint)
                {
                    img.GameObject.SetActive(false);
                }
                else
                {
                    img.Color = new Vector4(1, 1, 1, v);
                }
            }, 0f, 0.6f, 0.5f, Ease.InOutCubic, 0f, () => img.GameObject.SetActive(false))
            .SetLoops(6, LoopType.Yoyo);
    }

    public void OnPointerDown(PointerEventData eventData) => OnPress();

    public void OnPointerUp(PointerEventData eventData) => OnRelease();

    public void OnPress()
    {
        if (gameContainer != null)
        {
            dateTime = BoardClock.NowMs;
        }
    }

    /// <summary>A tap when the board is idle and the press began at most 200 ms ago; one tap per press.</summary>
    public void OnRelease()
    {
        var board = gameContainer;
        if (board == null || board.IsBombing || board.IsUseRandomProp || board.IsChangeStage)
        {
            return;
        }

        if (dateTime is not { } pressed || BoardClock.NowMs - pressed > TapWindowMs)
        {
            return;
        }

        dateTime = null;
        if (source == null)
        {
            board.Tap(this);
        }
        else if (source.IsAlive)
        {
            board.Tap(source);
        }
    }

    protected override void OnCreate()
    {
        TakePhysics();
        gameContainer ??= GetComponentInParent<GameContainer>();
    }

    protected override void StepFrame()
    {
        if (Reflection != null)
        {
            Reflection.Transform.LocalEulerAngles = new Vector3(0, 0, -Transform.LocalEulerAngles.Z);
        }

        var board = gameContainer;
        if (board == null || board.IsChangeStage || board.BaseLayer == null || Transform.Parent != board.BaseLayer.Transform)
        {
            return;
        }

        if (Transform.LocalPosition.Y < -(board.Transform.LocalPosition.Y + board.BoardRect.Height))
        {
            board.RemoveBall(this);
        }
    }

    protected override void OnDestroy() => highlight?.Kill();

    private void TakePhysics()
    {
        body ??= GetComponent<PhysicsBody>();
        collider ??= GetComponent<CircleCollider>();
    }
}
