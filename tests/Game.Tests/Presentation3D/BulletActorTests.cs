/*
 * Checks bullet actors in the 3D scene: their flight along an arc, and how they join and leave a
 * scene tank. The two helpers create a tank or a bullet through the fixture's registry, give it
 * the fixture's template pool and run its asynchronous instantiation, so a test starts with a
 * scene copy in place. The tests then advance time by hand with Tick and read the copy's
 * transform, the callback count or the tank's list of bullet ids.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class BulletActorTests : IDisposable
{
    private readonly ActorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SceneTankActorController SceneTank()
    {
        var record = new SceneTankActor(-1, Vector3.Zero, Quaternion.Identity, Vector3.One, false, null, false)
        {
            TemplatePool = _f.Pool,
            IsInstantiated = true,
        };
        var tank = _f.Registry.CreateSceneTankActor(record)!;
        _f.Run(tank.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        return tank;
    }

    private BulletActorController Bullet(ulong tankGuid, Vector3 born = default)
    {
        var bullet = _f.Registry.CreateBulletActor(-1, born, Quaternion.Identity, Vector3.One, tankGuid)!;
        // The registry builds the actor itself, so pool and flag are set afterwards, but still
        // before InstantiateAsync runs.
        bullet.Actor.TemplatePool = _f.Pool;
        bullet.Actor.IsInstantiated = true;
        _f.Run(bullet.InstantiateAsync(true, null, TemplatePoolManager.TemplatePriority.Medium));
        return bullet;
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void AnArcFlightFollowsTheQuadraticBezierAndFacesItsWay(float t)
    {
        var bullet = Bullet(0);
        Vector3 p0 = new(0, 0, 0), p1 = new(5, 8, 0), p2 = new(10, 0, 0);
        var copy = bullet.Actor.Transform!;
        var calls = 0;
        bullet.BethelMove(p0, p1, p2, 1f, () => calls++);

        var before = copy.Position;
        bullet.Tick(t);

        var u = 1 - t;
        // The flight lasts one second, so the ticked time is the curve parameter itself: t = 0.5
        // gives 0.5·p1 + 0.25·p2 = (5, 4, 0).
        var expected = u * u * p0 + 2 * t * u * p1 + t * t * p2;
        Assert.True(Vector3.Distance(expected, copy.Position) < 1e-4f);
        var facing = Vector3.Transform(Vector3.UnitZ, copy.Rotation);
        // The bullet faces along the step it just made, not along the tangent: at t = 0.5 that is
        // the direction of (5, 4, 0), where the tangent would be (1, 0, 0).
        Assert.True(Vector3.Distance(Vector3.Normalize(expected - before), facing) < 1e-3f);
        Assert.Equal(0, calls);

        // The first of these ticks overshoots the flight time and must stop exactly on p2; the
        // second shows that a finished flight does not call back again.
        bullet.Tick(1f);
        bullet.Tick(1f);
        Assert.Equal(p2, copy.Position);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AnArcOfNoTimeLandsOnTheFirstTick()
    {
        var bullet = Bullet(0);
        var calls = 0;
        bullet.BethelMove(Vector3.Zero, Vector3.One, new Vector3(3, 0, 0), 0f, () => calls++);

        // A zero duration gives no fraction of the way to work out, so the first tick must go
        // straight to the end point.
        bullet.Tick(0.01f);
        bullet.Tick(0.01f);

        Assert.Equal(new Vector3(3, 0, 0), bullet.Actor.Transform!.Position);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ABulletJoinsItsSceneTankTakesItsLayerAndLeavesWithOnlyItsOwnId()
    {
        var tank = SceneTank();
        Assert.Equal((int)Layer.TankRole, tank.Actor.Transform!.GameObject.Layer);
        var first = Bullet(tank.Guid);
        var second = Bullet(tank.Guid);

        Assert.Equal(new[] { first.Guid, second.Guid }, tank.BulletActorGuids);
        Assert.Equal((int)Layer.TankRole, first.Actor.Transform!.GameObject.Layer);

        first.Destroy();
        Assert.Equal(new[] { second.Guid }, tank.BulletActorGuids);
        Assert.Null(first.Actor.Transform);
    }

    [Fact]
    public void ABulletOfAnUnknownOrPlainTankRegistersNowhereAndKeepsItsLayer()
    {
        var plain = _f.Spawned();
        var lost = Bullet(12345);
        var ofPlain = Bullet(plain.Guid);

        Assert.Equal(0, lost.Actor.Transform!.GameObject.Layer);
        Assert.Equal(0, ofPlain.Actor.Transform!.GameObject.Layer);
        lost.Destroy();
        // The destroyed bullet's copy is idle again, while the plain tank and its bullet still
        // hold theirs.
        Assert.Equal(1, _f.Pool.IdleCount);
    }
}
