/*
 * Checks how Preload resolves paths by type, remembers a miss and treats a load still in progress.
 * Both tests start a PlayfieldHost without shipped levels and then work on the static Preload,
 * whose CacheData is read directly to see what is stored under a path. xUnit makes a new instance
 * for each test, so Dispose ends the process services after each one.
 */
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Game.Tests.Core;
using Tarnwick.LevelCheck;
using Xunit;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The play field's resource cache: where it looks, one entry per path, a missing resource staying missing.</summary>
public sealed class PreloadTests : IDisposable
{
    public void Dispose() => ProcessState.EndServices();

    [Fact]
    public void Templates_come_from_the_ui_template_folder_and_sprites_and_materials_from_the_resource_root()
    {
        using var host = new PlayfieldHost(shippedLevels: false);
        Assert.NotNull(Preload.Load<Template>("MainLogic/Templates/Ball"));
        Assert.NotNull(Preload.Load<Sprite>("MainLogic/Themes/Default/RedBall"));
        Assert.NotNull(Preload.Load<Material>("MainLogic/Themes/Theme2/TerrainM")?.MainTexture);
        // This path gave a Template above, so the answer depends on the requested type and not on
        // the path alone.
        Assert.Null(Preload.Load<Sprite>("MainLogic/Templates/Ball"));
    }

    [Fact]
    public void A_missing_resource_stays_missing_and_a_pending_request_yields_nothing_until_it_is_done()
    {
        using var host = new PlayfieldHost(shippedLevels: false);
        Assert.Null(Preload.Load<Template>("MainLogic/Levels/Level7"));
        host.WriteLevel(7, BoardFixture.Tray());
        // The level now exists, but the miss before it was written still answers for this path.
        Assert.Null(Preload.Load<Template>("MainLogic/Levels/Level7"));

        Preload.LoadAsync<Template>("MainLogic/Templates/BlockRock");
        var pending = Preload.CacheData["MainLogic/Templates/BlockRock"];
        Preload.LoadAsync<Template>("MainLogic/Templates/BlockRock");
        // A repeated request must keep the pending entry rather than start a second load.
        Assert.Same(pending, Preload.CacheData["MainLogic/Templates/BlockRock"]);
        Assert.True(host.Host.StepUntil(() => pending is ResourceRequest { IsDone: true }, 60));
        // Loading after completion replaces the request in the cache with the template itself, as
        // the type check shows.
        Assert.NotNull(Preload.Load<Template>("MainLogic/Templates/BlockRock"));
        Assert.IsType<Template>(Preload.CacheData["MainLogic/Templates/BlockRock"]);
    }
}
