/*
 * Drives the hint dialog through the UI host: it is opened by name, stepped once so that its view
 * can be read, and then tapped. One test stores an amount of gold, checks which variant that
 * selects, and counts which of the request's two actions run. The other opens the dialog with no
 * request.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Game.Tests.MainLogic;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(UICollection.Name)]
public sealed class HintScreenTests
{
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void The_hint_shows_one_variant_by_gold_confirm_runs_the_request_and_cancel_runs_nothing(int gold, bool skip, bool video)
    {
        // The two rows sit on either side of the switch: 1 gold shows the video variant, 2 gold
        // the skip variant.
        using var host = new MainScreenHost(r => r.Gold = gold);
        var confirmed = 0;
        var cancelled = 0;
        var request = new OpenMessageBoxCommand.CommandParam { ConfirmAction = () => confirmed++, CancelAction = () => cancelled++ };

        host.UI.Open(UIDefine.Name.Hint, [request]);
        host.UI.Host.Step();
        var view = host.UI.View<HintUIView>(UIDefine.Name.Hint);
        Assert.Equal((skip, video), (view.Skip!.ActiveSelf, view.LookVideo!.ActiveSelf));
        Assert.NotNull(view.Title);
        Assert.NotNull(view.Content);

        // Cancel has to close the dialog and leave both counters at 0, even though the request
        // carries a cancel action.
        host.UI.Tap(view.Cancel!);
        Assert.DoesNotContain(UIDefine.Name.Hint, host.UI.Active);
        Assert.Equal((0, 0), (confirmed, cancelled));

        // The cancel closed the dialog, so it is opened again with the same request and its view
        // is fetched anew.
        host.UI.Open(UIDefine.Name.Hint, [request]);
        host.UI.Host.Step();
        host.UI.Tap(host.UI.View<HintUIView>(UIDefine.Name.Hint).Confirm!);
        Assert.Equal((1, 0), (confirmed, cancelled));
        Assert.DoesNotContain(UIDefine.Name.Hint, host.UI.Active);
        Assert.True(!host.UI.Errors.Any(), string.Join("\n", host.UI.Errors));
    }

    [Fact]
    public void A_hint_opened_without_a_request_shows_one_label_on_its_confirm_button()
    {
        using var host = new MainScreenHost();
        host.UI.Open(UIDefine.Name.Hint);
        host.UI.Host.Step();
        var view = host.UI.View<HintUIView>(UIDefine.Name.Hint);
        Assert.Single(view.Confirm!.GetComponentsInChildren<Tarnwick.Engine.UI.Text>());
    }
}
