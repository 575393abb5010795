/*
 * Drives the real main screen through MainScreenHost and samples the four buttons' scales partway
 * through and after each board animation, so both the course and the end state of the motion are
 * checked.
 */
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>The board shrinks the main screen's bottom buttons away and grows them back.</summary>
[Collection(UI.UICollection.Name)]
public sealed class BottomBarTests
{
    [Fact]
    public void HideShrinksTheFourButtonsToNothingAndShowGrowsThemBack()
    {
        using var h = new MainScreenHost();
        var view = h.View;
        var board = Assert.IsType<GameContainer>(view.gameContainer);
        Transform[] buttons = [view.Turntable!.Transform, view.Theme!.Transform, view.Bomb!, view.Random!];

        board.HideBottomBar();
        h.Seconds(0.2f);
        Assert.All(buttons, b => Assert.True(b.LocalScale.X > 1f, "backs up before it shrinks"));
        h.Seconds(0.3f);
        Assert.All(buttons, b => Assert.Equal((0f, 0f), (b.LocalScale.X, b.LocalScale.Y)));

        board.ShowBottomBar();
        // Two frames in, the scale must still be at most 0.5, which shows that the buttons grow
        // from nothing and do not jump back to full size.
        h.UI.Host.Step(2);
        Assert.All(buttons, b => Assert.InRange(b.LocalScale.X, 0f, 0.5f));
        h.Seconds(0.5f);
        Assert.All(buttons, b => Assert.Equal((1f, 1f), (b.LocalScale.X, b.LocalScale.Y)));
    }
}
