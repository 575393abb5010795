using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>A screen, a pop-up over it and a message box over both, clicked through and closed in order.</summary>
[Collection(UICollection.Name)]
public sealed class UIScenarioTests
{
    [Fact]
    public void AScreenAPopUpAndAMessageBoxAreClickedThroughAndClosedInOrder()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.MessageBoxRow(MessageBoxDictType.ExitTishi, UIDefine.Name.MessageBox2, true);
        ui.Open(UIDefine.Name.Main);
        var main = ui.View<TestScreenView>(UIDefine.Name.Main);

        // The screen's button opens the pop-up; the pop-up's button asks the question.
        main.OnClickSignal.AddListener(l =>
        {
            if (l == main.Button)
            {
                UIHost.Signals.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.Hint });
            }
        });
        ui.Tap(main.Button!);
        var popup = ui.View<TestScreenView>(UIDefine.Name.Hint);
        Assert.Equal(new[] { main.Button }, main.Clicks);

        var answers = new List<string>();
        popup.OnClickSignal.AddListener(l => UIHost.Signals.OpenMessageBoxSignal.Dispatch(new OpenMessageBoxCommand.CommandParam(MessageBoxDictType.ExitTishi,
            () => answers.Add("quit"), null, "Quit game", "Are you sure?")));
        ui.Tap(popup.Button!);
        Assert.Equal(new[] { UIDefine.Name.Main, UIDefine.Name.Hint, UIDefine.Name.MessageBox2 }, ui.Active);
        Assert.False(popup.IsBlocksRaycasts);

        // A tap on the screen's button under the box goes nowhere.
        ui.Tap(main.Button!);
        Assert.Single(main.Clicks);

        var box = ui.View<MessageBox2UIView>(UIDefine.Name.MessageBox2);
        Assert.Equal("Are you sure?", box.Content!.Value);
        ui.Tap(box.Cancel!);
        Assert.Empty(answers);
        Assert.Equal(new[] { UIDefine.Name.Main, UIDefine.Name.Hint }, ui.Active);
        Assert.True(popup.IsBlocksRaycasts);

        ui.Close(UIDefine.Name.Hint);
        Assert.True(main.IsBlocksRaycasts);
        ui.Close(UIDefine.Name.Main);
        Assert.Empty(ui.Active);
        Assert.Empty(UIHost.Model.FullScreenUINames);
        Assert.Empty(ui.Errors);
    }
}
