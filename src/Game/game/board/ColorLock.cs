using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A lock of one colour with a count: every ball of its colour it takes flies in as a copy and counts down; the
/// copy that brings the count to 0 opens it.
/// </summary>
public sealed class ColorLock : Lock
{
    public const string EffectSuoPath = "MainLogic/Effect_Suo";
    public const string GuideSuoPath = "MainLogic/GuideSuo";

    /// <summary>Seconds the lock-hit effect stays.</summary>
    public const float HitSeconds = 0.5f;

    public static readonly string[] texBody = { "Image_GuanQia_Suo_Hong", "Image_GuanQia_Suo_Huang", "Image_GuanQia_Suo_Lv", "Image_GuanQia_Suo_Lan", "Image_GuanQia_Suo_Zi" };
    public static readonly string[] texEye = { "Image_GuanQia_Suo_Yan_Hong", "Image_GuanQia_Suo_Yan_Huang", "Image_GuanQia_Suo_Yan_Lv", "Image_GuanQia_Suo_Yan_Lan", "Image_GuanQia_Suo_Yan_Zi" };
    public static readonly string[] texNose = { "Image_GuanQia_Suo_Bi_Hong", "Image_GuanQia_Suo_Bi_Huang", "Image_GuanQia_Suo_Bi_Lv", "Image_GuanQia_Suo_Bi_Lan", "Image_GuanQia_Suo_Bi_Zi" };

    [FieldLabel("数量")]
    public int count;

    [FieldLabel("颜色")]
    public Ball.Color color;

    [NonSerialized]
    public GameObject? step;

    [NonSerialized]
    public Image[] images = Array.Empty<Image>();

    [NonSerialized]
    public Text? text;

    [NonSerialized]
    public bool IsAnimating;

    /// <summary>The number the label shows (0 when it is not a whole number).</summary>
    public int LabelValue => text != null && int.TryParse(text.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Offers an eliminated ball: an open lock refuses; at count 0 the label re-arms the count; another colour is
    /// refused; otherwise the lock takes it and a copy flies in carrying the new count.
    /// </summary>
    public bool OnEliminate(Ball ball)
    {
        if (IsUnlock)
        {
            return false;
        }

        if (count <= 0)
        {
            var label = LabelValue;
            if (label != 0)
            {
                count = Math.Max(1, label);
            }

            if (count <= 0)
            {
                return false;
            }
        }

        if (ball.color != color)
        {
            return false;
        }

        count = Math.Max(count - 1, 0);
        var num = count;
        if (ball.Transform.Parent is not { } from || Transform.Parent is not { } into)
        {
            return true;
        }

        var copy = Ball.Generate(ball.color, new Vector2(ball.Transform.LocalPosition.X, ball.Transform.LocalPosition.Y), from, false);
        if (copy == null)
        {
            Land(null, num);
            return true;
        }

        copy.gameContainer = null;
        copy.DetachPhysics();
        copy.IgnorePointer();
        copy.Transform.SetParent(into, true);
        Fly(copy, num);
        return true;
    }

    /// <summary>Where a copy at <paramref name="b"/> winds up before it flies to the lock at <paramref name="l"/>: 60 beyond it, away from the lock.</summary>
    public static Vector2 WindUp(Vector2 l, Vector2 b)
    {
        if (MathF.Abs(l.X - b.X) < 1f)
        {
            return new Vector2(b.X, b.Y + 60f);
        }

        var c = MathF.Cos(MathF.Atan((b.Y - l.Y) / (b.X - l.X)));
        var x = b.X > l.X ? b.X + 60f * c : b.X - 60f * c;
        var y = l.Y + (b.Y - l.Y) * (x - l.X) / (b.X - l.X);
        return new Vector2(x, y);
    }

    /// <summary>
    /// The tutorial look while its step 3 runs: the guide ring instead of the lock's own look. A ring left from a
    /// tutorial that is no longer on (the stage moved past the first while step 3 ran, on a lock of the next level
    /// loaded meanwhile) goes too, so the lock shows its count again.
    /// </summary>
    public void SetStepActive()
    {
        var progress = GetComponentInParent<GameContainer>()?.Progress;
        if (progress is not { BeginnerGuidFirstPlayGame: true } && step == null)
        {
            return;
        }

        if (progress is { BeginnerGuidFirstPlayGame: true, Step: 3 })
        {
            if (step == null && Preload.Load<Template>(GuideSuoPath)?.Instantiate(Transform) is { } guide)
            {
                step = guide;
                guide.Transform.LocalPosition = new Vector3(0f, 80f, 0f);
                ShowOwnLook(false);
            }

            return;
        }

        if (step != null)
        {
            SceneObjectHelper.Destroy(step);
            step = null;
            ShowOwnLook(true);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        text = GetComponentInChildren<Text>(true);
        if (text != null)
        {
            text.Value = count.ToString(CultureInfo.InvariantCulture);
        }

        images = allImages;
        var c = Math.Clamp((int)color, 0, texBody.Length - 1);
        SetSprite(ImageAt(1), texBody[c]);
        SetSprite(Eyes[0], texEye[c]);
        SetSprite(Eyes[1], texEye[c]);
        SetSprite(Nose, texNose[c]);
        SetStepActive();
        Blink();
    }

    protected override void StepFrame()
    {
        Hang();
        SetStepActive();
    }

    private void ShowOwnLook(bool shown)
    {
        if (text != null && text.GameObject.ActiveSelf != shown)
        {
            text.GameObject.SetActive(shown);
        }

        foreach (var image in images)
        {
            if (image.GameObject != GameObject && image.GameObject.ActiveSelf != shown)
            {
                image.GameObject.SetActive(shown);
            }
        }
    }

    private void Fly(Ball copy, int num)
    {
        var t = copy.Transform;
        var go = copy.GameObject;
        Track(TweenBase.DoValueActing(v => Uniform(t, v), 1f, 1.3f, 0.1f, Ease.Unset, 0f, null));
        var b = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var l = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var up = WindUp(l, b);
        var wind = TweenBase.DoPositionActing(go, t.LocalPosition, new Vector3(up, 0f), 0.3f, Ease.OutCirc, 0.3f, () =>
        {
            if (!IsAlive || !EngineObject.Alive(go))
            {
                return;
            }

            var to = Transform.LocalPosition;
            var d = Vector3.Distance(t.LocalPosition, to);
            var flight = TweenBase.DoPositionActing(go, t.LocalPosition, to, d * 0.0015f, Ease.InCubic, 0f, () => Land(copy, num), null);
            if (flight == null)
            {
                Land(copy, num);
            }
        }, null);
        if (wind != null)
        {
            Track(wind);
        }
    }

    /// <summary>A copy lands: the label shows its number when not above it, with the hit effect and a bump; number 0 opens the lock.</summary>
    internal void Land(Ball? copy, int num)
    {
        if (copy != null)
        {
            SceneObjectHelper.Destroy(copy.GameObject);
        }

        if (!IsAlive)
        {
            return;
        }

        if (!IsUnlock && LabelValue >= num)
        {
            if (text != null)
            {
                text.Value = num.ToString(CultureInfo.InvariantCulture);
            }

            if (Preload.Load<Template>(EffectSuoPath)?.Instantiate(Transform) is { } hit)
            {
                hit.Transform.LocalPosition = new Vector3(0f, -10f, 0f);
                DelayAction.Invoke(() => SceneObjectHelper.Destroy(hit), HitSeconds, GameContainer.GroupName);
            }

            Bump();
        }

        if (num == 0 && !IsUnlock)
        {
            Open();
        }
    }

    private void Bump()
    {
        if (IsAnimating)
        {
            return;
        }

        IsAnimating = true;
        BumpPart(Eyes[0], 1.2f, () => IsAnimating = false);
        BumpPart(Eyes[1], 1.2f, null);
        BumpPart(this, 1.2f, null);
        BumpPart(Nose, 1.3f, null);
        BumpPart(text, 1.5f, null);
    }

    private void BumpPart(Component? part, float to, Action? back)
    {
        if (part == null)
        {
            back?.Invoke();
            return;
        }

        var t = part.Transform;
        Track(TweenBase.DoValueActing(v => Uniform(t, v), 1f, to, 0.3f, Ease.OutBack, 0f, () =>
        {
            if (IsUnlock)
            {
                back?.Invoke();
                return;
            }

            Track(TweenBase.DoValueActing(v => Uniform(t, v), to, 1f, 0.2f, Ease.InBack, 0.25f, back));
        }));
    }

    private void Open()
    {
        IsUnlock = true;
        KillTweens();
        IsAnimating = false;
        BreakLater(true);
        Grow(text, 1.5f);
        OpenLook();
    }
}
