/*
 * Gives each booster kind its worth, faces and blast area on top of the shared life cycle in
 * Booster. Init runs the base set-up first and then sets the type and look. Bomb asks the base
 * whether a blast may start, then plays BombAnimate, whose end calls the inherited Blast; that
 * decorates the effect and passes Contains to the board as the test for pieces hit. OnCreated
 * prepares the glow once the base has looked up the board. Tweens go through AddTween so that they
 * end with the booster.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tween = Tarnwick.Engine.Tweens.Tween;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>Left by a group of four or more: blasts a horizontal band.</summary>
public class BoosterRed : Booster
{
    public const string TemplatePath = "MainLogic/Templates/BoosterRed";
    /// <summary>
    /// Worth at level 1, shared by all Reds and read at each call of Score, so a new value also
    /// counts for those already on the board.
    /// </summary>
    public static int score = 10;
    public static int exp = 3;

    /// <summary>The tutorial glow (the booster's second image).</summary>
    [NonSerialized]
    public Image? image;

    /// <summary>
    /// Five more per level above the first: 10, 15 and 20 for levels 1 to 3, while experience is
    /// multiplied instead: 3, 6 and 9.
    /// </summary>
    public override int Score() => score + 5 * (level - 1);

    public override int Exp() => exp * level;

    public override int Sound() => (int)AudioId.explosion_big_bomb_01;

    public override Booster Init(int level)
    {
        base.Init(level);
        type = Type.Red;
        SetFaces("UIBoosterRed");
        return this;
    }

    public override bool Contains(Vector3 position) => BlastArea.InBand(position, Transform.LocalPosition, level, false);

    public override bool Bomb()
    {
        // False when BombAction ran instead, when there is no board or body, or when the body is
        // kinematic, as in a merge; no animation may start then, because its end would blast.
        if (!base.Bomb())
        {
            return false;
        }

        BombAnimate(arrow, Blast);
        return true;
    }

    protected override void OnCreated()
    {
        image = SecondImage(this);
        if (image == null)
        {
            return;
        }

        // Without a board or progress the pattern fails, so the glow is hidden; it shows and
        // pulses only at step 2 of the first-play guide.
        var tutorial = gameContainer?.Progress is { BeginnerGuidFirstPlayGame: true, Step: 2 };
        SetShown(image, tutorial);
        if (tutorial)
        {
            GlowPulse(image);
        }
    }
}

/// <summary>Two Reds merged: blasts a cross of two bands.</summary>
public sealed class BoosterChuck : Booster
{
    public const string TemplatePath = "MainLogic/Templates/BoosterChuck";
    public static int score = 15;
    public static int exp = 5;

    public override int Score() => score + 5 * (level - 1);

    public override int Exp() => exp * level;

    public override int Sound() => (int)AudioId.explosion_big_bomb_02;

    public override Booster Init(int level)
    {
        base.Init(level);
        type = Type.Chuck;
        SetFaces("UIBoosterChuck");
        return this;
    }

    /// <summary>
    /// Both positions are local ones, so the test only fits pieces placed in the same space as this
    /// booster.
    /// </summary>
    public override bool Contains(Vector3 position) => BlastArea.InCross(position, Transform.LocalPosition, level);

    public override bool Bomb()
    {
        if (!base.Bomb())
        {
            return false;
        }

        BombAnimate(arrow, Blast);
        return true;
    }

    protected override void DecorateBlast(GameObject? fx)
    {
        // Runs after the effect is spawned and before the board's blast; an effect without this
        // child is left as it is.
        if (BlastEffect.FindNamed(fx, "dian1", true) is { } vertical)
        {
            vertical.GameObject.SetActive(true);
        }
    }
}

/// <summary>Two Chucks merged, or the red packet: blasts a circle.</summary>
public sealed class BoosterBomb : Booster
{
    public const string TemplatePath = "MainLogic/Templates/BoosterBomb";
    public static int score = 30;
    public static int exp = 7;

    /// <summary>The red-packet look.</summary>
    public GameObject? redPackage;

    [NonSerialized]
    public Image? image;

    private Tween? wobble;

    public override int Score() => score + 5 * (level - 1);

    public override int Exp() => exp * level;

    public override int Sound() => (int)AudioId.explosion_big_bomb_03;

    public override Booster Init(int level)
    {
        base.Init(level);
        type = Type.Bomb;
        if (texture != null)
        {
            texture.Sprite = Face("UIBoosterBomb");
        }

        if (angry != null)
        {
            angry.Sprite = Face("UIBoosterBomb1");
        }

        // Tests the argument, not the field: the base has already turned a level of 0 or less into
        // 2, so the field could no longer tell a red packet. Such a packet is worth 30 + 5 = 35
        // points and 14 experience.
        SetRedPackage(level <= 0);
        return this;
    }

    public override bool Contains(Vector3 position) => BlastArea.InCircle(position, Transform.LocalPosition, level);

    public override bool Bomb()
    {
        if (!base.Bomb())
        {
            return false;
        }

        // No arrow is passed, so BombAnimate scales and fades only the parts it finds on the
        // booster itself.
        BombAnimate(null, Blast);
        if (redPackage != null)
        {
            var t = redPackage.Transform;
            // Shrinks for 0.2 s, then swells for 0.2 s: done at 0.4 s, just before the blast at
            // 0.5 s. The second tween is registered when it starts, so destroying the booster
            // midway stops it too.
            AddTween(TweenBase.DoValueActing(v => SetScale(t, v), 0.6f, 0.4f, 0.2f, Ease.OutCirc, 0f, () =>
                AddTween(TweenBase.DoValueActing(v => SetScale(t, v), 0.4f, 1.6f, 0.2f, Ease.InCirc, 0f, null))));
        }

        return true;
    }

    public override void CancelRedPackage()
    {
        // Only a current packet is changed, and the flag remembers it for RecoverRedPackage. The
        // level stays 2, so worth and blast area are the same; the blast just no longer reports a
        // red packet.
        if (isRedPackage)
        {
            isRedPackage = false;
            isCancelRedPackage = true;
            SetRedPackage(false);
        }
    }

    public override void RecoverRedPackage()
    {
        // Acts only after a cancel, so a plain bomb can never become a packet here.
        if (isCancelRedPackage)
        {
            isRedPackage = true;
            isCancelRedPackage = false;
            SetRedPackage(true);
        }
    }

    /// <summary>The plain face or the red-packet look, which wobbles without end.</summary>
    public void SetRedPackage(bool shown)
    {
        // The face carries the bomb's hit area: under the envelope look it stays, see-through, so the packet can be tapped.
        SetShown(texture, true);
        if (texture != null)
        {
            texture.Color = new Vector4(1f, 1f, 1f, shown ? 0f : 1f);
        }

        if (redPackage == null)
        {
            return;
        }

        redPackage.SetActive(shown);
        // Ends the running wobble first; otherwise a second call would leave two endless tweens
        // turning the same transform.
        wobble?.Kill();
        wobble = null;
        if (shown)
        {
            var t = redPackage.Transform;
            float[] angles = { 0f, -30f, 15f, -30f, 15f, -30f, 15f, -11f };
            wobble = TweenBase.DoValueActing(v =>
            {
                // 7 swings of 0.05 s, then a one-second rest (the whole cycle 1.35 s), forward and back
                var s = v * 1.35f;
                // Picks the swing and blends between its two angles. At v = 0.1, s is 0.135, i is
                // 2, and 0.7 of the way from 15 to -30 gives -16.5 degrees. From s = 0.35 on, the
                // cap at 7 keeps the index inside the array and holds -11.
                var i = Math.Min((int)(s / 0.05f), 7);
                var a = i >= 7 ? angles[7] : angles[i] + (angles[i + 1] - angles[i]) * (s / 0.05f - i);
                t.LocalEulerAngles = new Vector3(0, 0, a);
            }, 0f, 1f, 1.35f, Ease.Linear, 0f, null).SetLoops(-1, LoopType.Yoyo);
            AddTween(wobble);
        }
    }

    protected override void OnCreated()
    {
        image = SecondImage(this);
        if (image != null)
        {
            // Unlike a Red's, this glow pulses on every bomb, with no tutorial condition.
            GlowPulse(image);
        }
    }

    protected override void DecorateBlast(GameObject? fx)
    {
        if (BlastEffect.FindNamed(fx, "dian", false) is { } core)
        {
            core.LocalScale = new Vector3(2f, 2f, 0.52f);
        }
    }
}

/// <summary>Made by the bomb tool: blasts a band like a Red but reports Bomb, so it never merges.</summary>
public sealed class BoosterBoom : Booster
{
    public const string TemplatePath = "MainLogic/Templates/BoosterBoom";
    public static int score = 10;
    public static int exp = 3;

    public override int Score() => score + 5 * (level - 1);

    public override int Exp() => exp * level;

    public override int Sound() => (int)AudioId.explosion_big_bomb_01;

    public override Booster Init(int level)
    {
        base.Init(level);
        // a Boom reports Bomb: the merge rule skips boosters that report Bomb, so a Boom never merges
        type = Type.Bomb;
        // SetFaces is not called, so the faces stay as the template has them.
        return this;
    }

    public override bool Contains(Vector3 position) => BlastArea.InBand(position, Transform.LocalPosition, level, false);

    public override bool Bomb()
    {
        if (!base.Bomb())
        {
            return false;
        }

        BombAnimate(arrow, Blast);
        return true;
    }
}
