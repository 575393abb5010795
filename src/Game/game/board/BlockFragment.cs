using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>The debris of a broken block: a small burst of pieces that tumble off the walls, fade after 3 s and are gone at 4 s.</summary>
public sealed class BlockFragment : Behaviour
{
    public enum Type
    {
        Glass = 0,
        GlassWithBall = 1,
        Rock = 2,
    }

    public const int glass_collision_03 = 200010;
    public const int glass_collision_04 = 200011;
    public const int glass_collision_05 = 200012;
    public const int paintball_break_01 = 200021;
    public const int paintball_break_02 = 200022;
    public const int paintball_break_03 = 200023;
    public const int paintball_break_04 = 200024;
    public const int paintball_break_05 = 200025;
    public const int paintball_break_06 = 200026;
    public const int rock_destroyed_01 = 200027;
    public const int rock_destroyed_02 = 200028;
    public const int rock_destroyed_03 = 200029;

    public const string GlassTemplate = "MainLogic/Templates/BlockGlassFragment";
    public const string RockTemplate = "MainLogic/Templates/BlockRockFragment";

    public static readonly int[] BlockGlassSound = { glass_collision_03, glass_collision_04, glass_collision_05 };
    public static readonly int[] BlockGlassWithBallSound =
        { paintball_break_01, paintball_break_02, paintball_break_03, paintball_break_04, paintball_break_05, paintball_break_06 };
    public static readonly int[] BlockRockSound = { rock_destroyed_01, rock_destroyed_02, rock_destroyed_03 };
    public static RandomSource random = new(11);

    /// <summary>Seconds from the break until the debris is gone.</summary>
    public const float LifeSeconds = 4f;

    /// <summary>Debris of <paramref name="type"/> under <paramref name="parent"/> at (x, y, 0), with its sound; nothing for another type.</summary>
    public static void Generate(Type type, Vector2 position, Transform parent)
    {
        var (path, sounds) = type switch
        {
            Type.Glass => (GlassTemplate, BlockGlassSound),
            Type.GlassWithBall => (GlassTemplate, BlockGlassWithBallSound),
            Type.Rock => (RockTemplate, BlockRockSound),
            _ => (null, null),
        };
        if (path == null || sounds == null)
        {
            return;
        }

        var copy = Preload.Load<Template>(path)?.Instantiate(parent);
        if (copy != null)
        {
            copy.Transform.LocalPosition = new Vector3(position, 0f);
        }

        BoardAudio.PlayOneOf(sounds, random);
    }

    protected override void OnCreate()
    {
        foreach (var piece in GetComponentsInChildren<PhysicsBody>(true))
        {
            var keep = random.Value > 0.2f;
            piece.GameObject.SetActive(keep);
            if (!keep)
            {
                continue;
            }

            var impulse = new Vector2(2 * random.Value - 1, 2 * random.Value + 2) * PhysicsWorld.PixelsPerMeter * piece.Mass;
            var at = new Vector2(random.Value, random.Value) * PhysicsWorld.PixelsPerMeter * 0.1f;
            var p = piece.Transform.Position;
            piece.AddImpulseAtPosition(impulse, new Vector2(p.X, p.Y) + at);
        }

        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            TweenBase.DoValueActing(a => group.Alpha = a, 1f, 0f, 1f, Tarnwick.Engine.Tweens.Ease.Linear, 3f, null).SetTarget(this);
        }

        // On the board's delays, as the pop of a ball: a routine of its own would stop while the board is hidden.
        var self = GameObject;
        DelayAction.Invoke(() => SceneObjectHelper.Destroy(self), LifeSeconds, GameContainer.GroupName);
    }

    protected override void OnDestroy() => Tarnwick.Engine.Tweens.Tweening.Kill(this);
}
