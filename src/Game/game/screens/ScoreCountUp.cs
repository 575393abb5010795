using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using TweenHandle = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The score count-up and the experience bar of the HUD, driven by one tween. The first refresh shows the values
/// at once; each later one counts from what is on screen now (the shown score kept as a number, the bar where it
/// stands) to the new values over 0.8 s, replacing a count-up still running.
/// </summary>
public sealed class ScoreCountUp
{
    public const float Seconds = 0.8f;
    public const float BarStartX = -490f;
    public const float BarLength = 260f;

    /// <summary>The running count-up, or none before the first one.</summary>
    public TweenHandle? RefreshScoreTween { get; private set; }

    private bool _started;
    private ulong _from;
    private ulong _to;
    private float _fromX;
    private float _toX;

    public ScoreCountUp(Text? score, Transform? bar, Func<string> prefix)
    {
        Score = score;
        Bar = bar;
        Prefix = prefix;
    }

    public Text? Score { get; }

    public Transform? Bar { get; }

    public Func<string> Prefix { get; }

    /// <summary>The score on screen now.</summary>
    public ulong ShownScore { get; private set; }

    /// <summary>Whether a count-up is running.</summary>
    public bool IsRunning => RefreshScoreTween is { IsActive: true };

    /// <summary>The bar's x for <paramref name="levelExp"/> of <paramref name="cost"/>: -490 empty to -230 full.</summary>
    public static float BarX(int levelExp, int cost) =>
        BarStartX + BarLength * (cost > 0 ? Math.Clamp(levelExp / (float)cost, 0f, 1f) : 0f);

    /// <summary>Counts to <paramref name="score"/> and moves the bar to <paramref name="barX"/>.</summary>
    public void Refresh(ulong score, float barX)
    {
        _to = score;
        _toX = barX;
        if (!_started)
        {
            _started = true;
            _from = score;
            _fromX = barX;
            Step(1f);
            return;
        }

        RefreshScoreTween?.Kill();
        _from = ShownScore;
        _fromX = Bar?.LocalPosition.X ?? barX;
        RefreshScoreTween = TweenBase.DoValueActing(Step, 0f, 1f, Seconds, Ease.Linear, 0f, null);
    }

    /// <summary>Stops a running count-up where it stands.</summary>
    public void Stop()
    {
        RefreshScoreTween?.Kill();
        RefreshScoreTween = null;
    }

    private void Step(float v)
    {
        var shown = _from + (_to - (double)_from) * v;
        ShownScore = v >= 1f ? _to : (ulong)Math.Max(0d, shown);
        if (Score != null && Score.IsAlive)
        {
            LanguageManager.SetText(Score, Prefix() + ShownScore.ToString(CultureInfo.InvariantCulture));
        }

        if (Bar != null && Bar.IsAlive)
        {
            var p = Bar.LocalPosition;
            Bar.LocalPosition = new Vector3(_fromX + (_toX - _fromX) * v, 0f, p.Z);
        }
    }
}
