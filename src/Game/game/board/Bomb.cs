/*
 * Moves a bomb to its target and hands the blast to the play field. DoBomb starts the flight and
 * the scale change side by side. Only the end of the flight calls Blast, which spawns the effect
 * and then gives GameContainer.OnBomb a distance test that leaves out the bomb itself.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A thrown bomb: it flies to a point of the play field, swelling and shrinking on the way, then flashes and
/// blasts everything whose centre lies within <see cref="Diameter"/> of it.
/// </summary>
public sealed class Bomb : Behaviour
{
    public const float Diameter = 600f;
    public const AudioId Sound = AudioId.explosion_big_bomb_03;
    public const float FlySeconds = 0.5f;
    public const float SwellSeconds = 0.3f;
    public const float ShrinkSeconds = 0.2f;

    public void DoBomb(Vector3 point, GameContainer playField)
    {
        ArgumentNullException.ThrowIfNull(playField);
        var t = Transform;
        t.LocalScale = Vector3.One;
        TweenBase.DoPositionActing(GameObject, t.LocalPosition, point, FlySeconds, Ease.Linear, 0f, () => Blast(playField), null);
        // The 0.3 s swell and 0.2 s shrink add up to the 0.5 s flight, so the three times have to
        // change together.
        TweenBase.DoValueActing(v => Scale(t, v), 1f, 4f, SwellSeconds, Ease.OutCirc, 0f, () =>
            TweenBase.DoValueActing(v => Scale(t, v), 4f, 0.4f, ShrinkSeconds, Ease.InCirc, 0f, null));
    }

    private static void Scale(Transform t, float v)
    {
        if (t.IsAlive)
        {
            t.LocalScale = new Vector3(v, v, 1f);
        }
    }

    private void Blast(GameContainer playField)
    {
        // Bomb or board can be gone by the end of the flight; then there is no blast.
        if (!IsAlive || !playField.IsAlive)
        {
            return;
        }

        var at = Transform.LocalPosition;
        var fx = BlastEffect.Spawn(Transform.Parent, at, playField);
        if (BlastEffect.FindNamed(fx, "dian", false) is { } core)
        {
            core.LocalScale = new Vector3(2f, 2f, 0.52f);
        }

        var self = Transform;
        playField.OnBomb(self, x => x != self && Vector3.Distance(x.LocalPosition, at) <= Diameter);
    }
}
