using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>
/// The level scroll carries the passed level's balls up through the top of the screen: they pass behind the heads-up
/// display, the tool buttons and the side buttons, never over them.
/// </summary>
[Collection(UI.UICollection.Name)]
public sealed class ScrollLayeringTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_frame_of_the_scroll_draws_the_balls_beneath_the_hud_and_the_buttons(int stage)
    {
        using var h = new MainScreenHost(r =>
        {
            r.Stage = stage;
            r.BeginnerGuidFirstPlayGame = false;
        });
        var view = h.View;
        var board = Assert.IsType<GameContainer>(view.gameContainer);
        Assert.True(h.UI.Host.StepUntil(() => board.currentStage != null && board.nextStage != null, 600), "the levels did not load");
        // Let the emitters fill the level, so balls ride the scroll up into the display's band.
        Assert.True(h.UI.Host.StepUntil(() => board.balls.Values.Sum(s => s.Count) >= 8, 1200), "no balls were emitted");
        var root = view.GameObject.Transform;
        var above = new[] { root.Find("HUD")!, root.Find("Tools")!, root.Find("Buttons")! };
        var renderer = UISystem.For(h.UI.Host.Engine).Renderer;

        board.Next();
        var ballsInTheBand = 0;
        var frames = 0;
        while (board.NextStep > 0 && frames++ < 200)
        {
            h.UI.Host.Step();
            var order = renderer.CollectDrawOrder();
            var lastPiece = -1;
            var firstAbove = int.MaxValue;
            for (var i = 0; i < order.Count; i++)
            {
                var node = order[i].Graphic.Transform;
                if (node.IsChildOf(board.BaseLayer!.Transform) || node.IsChildOf(board.BoosterLayer!.Transform))
                {
                    lastPiece = i;
                    ballsInTheBand += node.GetComponentInParent<Ball>() is { } ball && HighOnScreen(ball, view) ? 1 : 0;
                }
                else if (firstAbove == int.MaxValue && Array.Exists(above, a => node.IsChildOf(a)))
                {
                    firstAbove = i;
                }
            }

            Assert.True(lastPiece >= 0, $"frame {frames}: no ball or booster is drawn");
            Assert.True(lastPiece < firstAbove, $"frame {frames}: {order[lastPiece].Graphic.Name} is drawn over {order[firstAbove].Graphic.Name}");
        }

        Assert.Equal(0, board.NextStep);
        Assert.True(ballsInTheBand > 0, "no ball crossed the display's band during the scroll");
    }

    /// <summary>The ball's centre lies in the top quarter of the screen, where the stage, score and level bar are.</summary>
    private static bool HighOnScreen(Ball ball, MainUIView view)
    {
        var screen = (RectTransform)view.GameObject.Transform;
        var local = screen.InverseTransformPoint(ball.Transform.Position);
        return local.Y > screen.Rect.Height / 4f;
    }
}
