/*
 * Showing and hiding share one helper, which looks up the enclosing MainUIView and starts an
 * independent scale tween on each of its four buttons, with fixed end values rather than the
 * current scale.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.MainLogic;

/// <summary>The main screen's bottom bar (wheel, theme, bomb and colour buttons) grows in or shrinks away.</summary>
public sealed partial class GameContainer
{
    public const float BottomBarSeconds = 0.4f;

    /// <summary>
    /// OutBack overshoots, so the buttons swell slightly past full size before settling at 1.
    /// </summary>
    public void ShowBottomBar() => ScaleBottomBar(0f, 1f, Ease.OutBack);

    public void HideBottomBar() => ScaleBottomBar(1f, 0f, Ease.InBack);

    private void ScaleBottomBar(float from, float to, Ease ease)
    {
        if (GetComponentInParent<MainUIView>(true) is not { } view)
        {
            return;
        }

        ScaleButton(view.Turntable?.Transform, from, to, ease);
        ScaleButton(view.Theme?.Transform, from, to, ease);
        ScaleButton(view.Bomb, from, to, ease);
        ScaleButton(view.Random, from, to, ease);
    }

    private static void ScaleButton(Transform? button, float from, float to, Ease ease)
    {
        // A missing or dead button is skipped on its own, so the others still animate.
        if (button != null && button.IsAlive)
        {
            TweenBase.DoValueActing(v => button.LocalScale = new Vector3(v, v, 1f), from, to, BottomBarSeconds, ease, 0f, null);
        }
    }
}
