/*
 * Exercises a tank controller's turret, track materials, body texture and destruction against a
 * fixture's pooled model. Tank() builds a record bound to the fixture's pool and passes the async
 * instantiation to the fixture's Run before returning a controller, so a test needs no
 * asynchronous code of its own. Track tests must call WithTracks() before Tank(), because the
 * tracks are added to the fixture's model, which the tanks are then made from. xUnit creates a new
 * instance of the class per test case, so the fixture and its pool are not shared between cases.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class TankActorControllerTests : IDisposable
{
    private const string BasePath = "Models/Roles/Tanks/Textures/Base/Mascot";
    private const string DeathPath = "Models/Roles/Tanks/Textures/Mask/TankModel_DeathBlend";

    private readonly ActorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private TankActorController Tank(TankActorTuZhuangData? paint = null)
    {
        var record = new TankActor(-1, Vector3.Zero, Quaternion.Identity, Vector3.One, paint, false)
        {
            TemplatePool = _f.Pool,
            IsInstantiated = true,
            ModelTemplate = new TableTemplateModel(0) { BaseTexturePath = "Mascot" },
        };
        // The fixed rate of 0.5 makes the scroll value predictable: a speed of 4 gives -2 in the
        // track test.
        var tank = new TankActorController(5, record) { TrackRateSource = () => 0.5f };
        _f.Run(tank.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        return tank;
    }

    /// <summary>
    /// Adding 360 before the remainder turns a negative angle into its positive equal, so -90 reads
    /// as 270.
    /// </summary>
    private static float Yaw(Quaternion q) => (Transform.ToEuler(q).Y + 360f) % 360f;

    [Fact]
    public void TheTurretTurnsOnItsOwnAndKeepsItsTilt()
    {
        var tank = Tank();
        var turret = tank.TankActor.TurretTransform!;
        Assert.Equal("Turret", turret.GameObject.Name);
        // The X and Z tilt is set first so that a turn which overwrote more than the yaw would
        // show.
        turret.EulerAngles = new Vector3(10, 0, 5);

        // The turn is 90 degrees over one second, so the first half-second tick must stop at 45
        // and the second at 90.
        tank.Rotate(new Vector3(0, 90, 0), 1f, isTurret: true);
        tank.Tick(0.5f);
        Assert.Equal(45f, Yaw(turret.Rotation), 1);
        tank.Tick(0.5f);

        Assert.Equal(new Vector3(10, 90, 5), turret.EulerAngles, new Vector3Comparer(0.01f));
        Assert.False(tank.TankActor.TurretRotateInfo!.IsNeedRotate);
        Assert.Equal(Quaternion.Identity, tank.Actor.Transform!.Rotation);

        // The target's tilt of 30 must be ignored and only its yaw of 180 taken. Ticking 0.6 s of
        // a 0.5 s turn also checks that it ends on the target without overshooting.
        tank.RotateTo(Transform.FromEuler(new Vector3(30, 180, 30)), 0.5f, isTurret: true);
        tank.Tick(0.6f);
        Assert.Equal(new Vector3(10, 180, 5), turret.EulerAngles, new Vector3Comparer(0.01f));
    }

    /// <summary>Two tracks on the fixture's model, both drawn with one track material (the helper names the left one).</summary>
    private Material WithTracks()
    {
        var material = new Material(Shader.Tank);
        var left = new GameObject("TrackL");
        left.Transform.SetParent(_f.Model.Transform);
        var leftRenderer = left.AddComponent<SkinnedMeshRenderer>()!;
        leftRenderer.SharedMaterial = material;
        var right = new GameObject("TrackR");
        right.Transform.SetParent(_f.Model.Transform);
        right.AddComponent<MeshFilter>();
        right.AddComponent<MeshRenderer>()!.SharedMaterial = material;
        // The right track is not named here, so a controller that changed just the helper's
        // renderer would leave the two tracks on different materials.
        _f.Model.GetComponent<ModelHelper>()!.TrackRenderer = leftRenderer;
        return material;
    }

    private static Renderer[] Tracks(TankActorController tank) =>
        tank.Actor.Transform!.GameObject.GetComponentsInChildren<Renderer>(true);

    /// <summary>
    /// Stopping gives 0, staying at rest gives 0, and speeding up from 0 to 4 gives -(4 × 0.5) =
    /// -2.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 4f, -2f)]
    public void OnlyTheMovingTanksTracksScrollAndBothTogether(float from, float to, float track)
    {
        var shared = WithTracks();
        // 7 is a marker that no case produces, so a write to the shared material instead of the
        // tank's own one is noticed.
        shared.SetFloat(TankActorController.TrackSpeedProperty, 7f);
        var tank = Tank();
        var parked = Tank();

        // The old speed goes straight onto the actor, past the controller's setter. In the 0 to 0
        // case the setter must still give the tank its own material and write 0 over the 7.
        tank.Actor.Speed = from;
        tank.Speed = to;

        var moving = Tracks(tank);
        Assert.Equal(2, moving.Length);
        Assert.Same(moving[0].SharedMaterial, moving[1].SharedMaterial);
        Assert.NotSame(shared, moving[0].SharedMaterial);
        Assert.Equal(track, moving[0].SharedMaterial!.GetFloat(TankActorController.TrackSpeedProperty));
        Assert.Equal(to, tank.Speed);
        Assert.Equal(7f, shared.GetFloat(TankActorController.TrackSpeedProperty));
        Assert.All(Tracks(parked), r => Assert.Same(shared, r.SharedMaterial));
    }

    /// <summary>
    /// The four cases, no paint and the ids 0, ulong.MaxValue and 42, expect the same base path.
    /// </summary>
    [Theory]
    [InlineData(false, 0ul, BasePath)]
    [InlineData(true, 0ul, BasePath)]
    [InlineData(true, ulong.MaxValue, BasePath)]
    [InlineData(true, 42ul, BasePath)]
    public void TheBodyTakesTheBaseTextureUnlessPainted(bool hasPaint, ulong paintId, string path)
    {
        var tank = Tank(hasPaint ? new TankActorTuZhuangData { TuZhuangId = paintId } : null);
        Assert.Equal(path, tank.BaseTexturePath);
    }

    [Fact]
    public void DyingSwitchesToTheDeathTextureAndRevivingBack()
    {
        var tank = Tank(new TankActorTuZhuangData { TuZhuangId = 42 });
        // Reviving a tank that is not dying must leave its texture path alone.
        tank.StopPlayDying();
        Assert.Equal(BasePath, tank.BaseTexturePath);

        tank.PlayDying();
        Assert.Equal(DeathPath, tank.BaseTexturePath);

        // A painted tank keeps its chosen path, but never the death texture once revived.
        tank.StopPlayDying();
        Assert.False(tank.TankActor.IsDead);
        Assert.Equal(BasePath, tank.BaseTexturePath);
    }

    [Fact]
    public void DestroyingPutsTheTurretBackAtRest()
    {
        var tank = Tank();
        var turret = tank.TankActor.TurretTransform!;
        turret.LocalEulerAngles = new Vector3(0, 40, 0);

        tank.Destroy();

        // The expression brings the yaw to its equal from -360 up to but not including 0, so 270
        // and -90 both read as -90 and compare with the default either way.
        Assert.Equal(TankActor.DefaultTurretLocalEulerAngle.Y, (turret.LocalEulerAngles.Y + 360f) % 360f - 360f, 2);
        // The model went back to the pool, where a turret left at 40 degrees would pass to its
        // next user.
        Assert.Equal(1, _f.Pool.IdleCount);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b)
        {
            // Brings a difference into the range from -180 up to 180, so angles on both sides of a
            // full turn count as close: 359.995 becomes -0.005, within a tolerance of 0.01.
            static float Wrap(float d) => ((d % 360f) + 540f) % 360f - 180f;
            return MathF.Abs(Wrap(a.X - b.X)) <= tolerance && MathF.Abs(Wrap(a.Y - b.Y)) <= tolerance && MathF.Abs(Wrap(a.Z - b.Z)) <= tolerance;
        }

        /// <summary>
        /// Two vectors equal within the tolerance must share a hash code, which a hash of their
        /// components could not ensure.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
