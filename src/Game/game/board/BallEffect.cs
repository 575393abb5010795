using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.Tweens;
using Tween = Tarnwick.Engine.Tweens.Tween;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>The pop a cleared ball leaves: a quick flash that swells and fades, and a ring that spreads; gone after 1.4 s.</summary>
public sealed class BallEffect : Image
{
    public const string TemplatePath = "MainLogic/Templates/BallEffect";
    public const float LifeSeconds = 1.4f;

    /// <summary>Start of the pop (engine milliseconds); none before <see cref="Play"/>.</summary>
    [NonSerialized]
    public double? dateTime;

    private readonly List<Tween> tweens = new(3);

    /// <summary>A copy of the pop template under <paramref name="parent"/> at <paramref name="position"/>, playing.</summary>
    public static BallEffect? Spawn(Transform parent, Vector3 position)
    {
        var effect = BoardPieces.Spawn<BallEffect>(TemplatePath, position, parent);
        effect?.Play();
        return effect;
    }

    public void Play()
    {
        dateTime = BoardClock.NowMs;
        Transform.LocalEulerAngles = Vector3.Zero;
        GameObject.SetActive(true);
        var self = Transform;
        tweens.Add(TweenBase.DoValueActing(v => self.LocalScale = new Vector3(v, v, 1f), 1f, 1.4f, 0.15f, Ease.Linear, 0f, null));
        var images = GetComponentsInChildren<Image>(true);
        if (images.Length > 0 && images[^1] != this)
        {
            var ring = images[^1];
            var ringTransform = ring.Transform;
            tweens.Add(TweenBase.DoValueActing(v => ringTransform.LocalScale = new Vector3(v, v, 1f), 0.35f, 0.6f, 0.7f, Ease.Linear, 0f, null));
            tweens.Add(TweenBase.DoValueActing(a => ring.Color = new Vector4(1, 1, 1, a), 0.6f, 0f, 0.8f, Ease.Linear, 0f, null));
        }

        // On the board's delays rather than a routine of its own: a routine stops while the board is hidden under
        // another screen (and cannot start there), and the pop would stay on the board for good.
        var pop = GameObject;
        DelayAction.Invoke(() => SceneObjectHelper.Destroy(pop), LifeSeconds, GameContainer.GroupName);
    }

    protected override void StepFrame()
    {
        if (dateTime is not { } start)
        {
            return;
        }

        var e = BoardClock.NowMs - start;
        Color = new Vector4(1, 1, 1, e < 400 ? (float)((400 - e) * 0.9 / 400) : 0f);
    }

    protected override void OnDestroy()
    {
        foreach (var t in tweens)
        {
            t.Kill();
        }

        tweens.Clear();
        base.OnDestroy();
    }
}
