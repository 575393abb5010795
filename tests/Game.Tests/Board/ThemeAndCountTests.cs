/*
 * Checks which theme the board takes from the stored progress and what CountInPlay includes. The
 * theme test fills the LV_Subject table with ids 1 to 10 before the board starts, then compares
 * the id and the background material. The count test mixes loose balls with emitted and placed
 * glass.
 */
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Rows;
using Xunit;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The stored theme the board shows, and what counts against the emission cap.</summary>
public sealed class ThemeAndCountTests
{
    /// <summary>
    /// An id outside 1 to 10, a padded number, a path or an empty string falls back to Theme1;
    /// Theme03 shows that the text must match exactly.
    /// </summary>
    [Theory]
    [InlineData("Theme3", "Theme3")]
    [InlineData("Theme1", "Theme1")]
    [InlineData("Theme0", "Theme1")]
    [InlineData("Theme11", "Theme1")]
    [InlineData("Theme03", "Theme1")]
    [InlineData("../x", "Theme1")]
    [InlineData("", "Theme1")]
    public void Only_a_theme_of_the_table_is_shown(string stored, string shown)
    {
        using var tables = new GameTables(GameTables.Table("LV_Subject",
            Enumerable.Range(1, 10).Select(i => new[] { i.ToString(System.Globalization.CultureInfo.InvariantCulture), "1", "T", "t" }).ToArray()));
        using var f = new BoardFixture();
        f.Progress.Theme = stored;
        f.Start();
        Assert.Equal(shown, f.Board.ThemeId);
        var bg = Assert.IsType<Tarnwick.Engine.UI.RawImage>(f.Board.BG);
        Assert.Same(ResourceStore.For(f.Host.Host.Engine).Load<Material>("MainLogic/Themes/" + shown + "/BGM"), bg.Material);
        Assert.NotNull(bg.Texture);
    }

    [Fact]
    public void Placed_blocks_and_held_balls_do_not_count_emitted_blocks_and_every_live_ball_do()
    {
        using var f = new BoardFixture();
        f.Start();
        f.AddRow(Ball.Color.Red, 3, -420);
        var emitted = f.AddGlass(true, Ball.Color.Green, 300, BoardFixture.FloorTop + 36);
        var placed = f.AddGlass(false, Ball.Color.Green, 400, BoardFixture.FloorTop + 36);
        // Clearing byEmitter is what makes this glass a placed one.
        placed.byEmitter = false;
        // Three red balls and the emitted glass; the ball held in that glass adds nothing.
        Assert.Equal(3 + 1, f.Board.CountInPlay());

        com.brenmoor.Common.SceneObjectHelper.Destroy(f.Board.GetColoredBalls(Ball.Color.Red).First().GameObject);
        // One step lets the destruction take effect before the count is read again.
        f.Host.Host.Step();
        Assert.Equal(2 + 1, f.Board.CountInPlay());
        Assert.DoesNotContain(emitted.ball!, f.Board.GetColoredBalls(Ball.Color.Green));
    }
}
