/*
 * Follows message boxes from request to answer. Most tests register a row on the shared fixture,
 * send a CommandParam through the open signal with Ask, then tap a button and check callbacks and
 * active views; others open a box directly by its UI name with positional parameters.
 * ShippedMessageBoxTests repeats the opening for each MessageBoxDictType against the shipped data.
 * Both classes belong to one xunit collection because they work through the static UIHost.Model
 * and UIHost.Signals, so they must not run side by side.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>Message boxes from their rows, opened through the UI signals and answered with injected taps.</summary>
[Collection(UICollection.Name)]
public sealed class MessageBoxTests
{
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, true)]
    public void ConfirmClosesTheBoxOnlyWhenTheRowAndTheCallerAllowIt(bool rowIsClose, bool isClose, bool withAction, bool closes)
    {
        // In each data row, closes equals rowIsClose and isClose: true with false leaves the box
        // open, whichever side says false. The last row passes no action, which must not stop the
        // box from closing.
        using var ui = OpenCloseTests.Fixture();
        ui.MessageBoxRow(MessageBoxDictType.MessageBox3, UIDefine.Name.MessageBox3, rowIsClose);
        var sounds = new List<AudioId>();
        // The player is a static hook that outlives the host, so the finally block has to clear it
        // even when an assertion throws.
        UISound.Player = sounds.Add;
        var confirmed = 0;
        try
        {
            ui.Open(UIDefine.Name.Main);
            Ask(ui, new OpenMessageBoxCommand.CommandParam(MessageBoxDictType.MessageBox3, withAction ? () => confirmed++ : null, title: "Update", content: "A new version", isClose: isClose));
            var box = ui.View<MessageBox3UIView>(UIDefine.Name.MessageBox3);
            Assert.Equal("Update", box.Title!.Value);
            Assert.Equal("A new version", box.Content!.Value);

            ui.Tap(box.Confirm!);

            Assert.Equal(withAction ? 1 : 0, confirmed);
            Assert.Equal(!closes, UIHost.Model.IsUIActive(UIDefine.Name.MessageBox3));
            // Exactly one button sound is expected per tap, also in the cases where the box stays
            // open.
            Assert.Equal(new[] { AudioId.Button }, sounds);
        }
        finally
        {
            UISound.Player = null;
        }
    }

    [Fact]
    public void CancelRunsTheCallersActionThenClosesTheBoxAndGivesInputBack()
    {
        using var ui = OpenCloseTests.Fixture();
        // The row forbids closing, yet the cancel button must still close the box, so the flag
        // limits confirming and not cancelling.
        ui.MessageBoxRow(MessageBoxDictType.ForceUpdate, UIDefine.Name.MessageBox3, false);
        var cancelled = 0;
        ui.Open(UIDefine.Name.Main);
        Ask(ui, new OpenMessageBoxCommand.CommandParam(MessageBoxDictType.ForceUpdate, cancelAction: () => cancelled++));
        var main = ui.View<TestScreenView>(UIDefine.Name.Main);
        // Main stays active under the box but must not take input. The same view object is checked
        // again after the cancel to see that input came back.
        Assert.False(main.IsBlocksRaycasts);

        ui.Tap(ui.View<MessageBox3UIView>(UIDefine.Name.MessageBox3).Cancel!);

        Assert.Equal(1, cancelled);
        Assert.False(UIHost.Model.IsUIActive(UIDefine.Name.MessageBox3));
        Assert.True(main.IsBlocksRaycasts);
        Assert.Equal(new[] { UIDefine.Name.Main }, ui.Active);
    }

    [Fact]
    public void AnUnknownTypeIsAnErrorNamingItAndShowsNoBox()
    {
        using var ui = OpenCloseTests.Fixture();
        var request = new OpenMessageBoxCommand.CommandParam(MessageBoxDictType.GoodLuckBoxBuy);

        Ask(ui, request);

        Assert.Contains(ui.Errors, e => e.Contains("无效的MessageBoxDictType:GoodLuckBoxBuy", StringComparison.Ordinal));
        // With no row to name a box, the request keeps the enum's zero value instead of pointing
        // at some real view.
        Assert.Equal((UIDefine.Name)0, request.MessageBoxUIName);
        Assert.Empty(ui.Active);
    }

    [Fact]
    public void EmptyArgumentsFallBackToTheRowAndAContentFillsBothContents()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.MessageBoxRow(MessageBoxDictType.LogOut, UIDefine.Name.MessageBox2, true);

        // Nothing is dispatched here: the constructor alone looks up the row and settles the texts
        // and the box name, so they can be read straight away.
        var request = new OpenMessageBoxCommand.CommandParam(MessageBoxDictType.LogOut, title: "", content: "Sure?");

        Assert.Equal("", request.TitleString);
        Assert.Equal("Sure?", request.ContentString1);
        Assert.Equal("Sure?", request.ContentString2);
        Assert.Equal(UIDefine.Name.MessageBox2, request.MessageBoxUIName);
    }

    [Fact]
    public void TheRetryBoxClosesItselfBeforeItsActionSoTheActionMayAskAgain()
    {
        using var ui = OpenCloseTests.Fixture();
        var retries = 0;
        // Declared before it is assigned because the action captures the very request it belongs
        // to. The variable is set by the time the tap runs the action.
        OpenMessageBoxCommand.CommandParam? request = null;
        request = new OpenMessageBoxCommand.CommandParam
        {
            ConfirmAction = () =>
            {
                retries++;
                // Asks for the same box from inside its own confirm action. If the box closed
                // after the action instead of before it, that close would hit the reopened box and
                // the final checks would fail.
                UIHost.Signals.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.MessageBox1, ShowParams = new object?[] { request } });
            },
        };
        ui.Open(UIDefine.Name.Main);
        ui.Open(UIDefine.Name.MessageBox1, new object?[] { request });

        ui.Tap(ui.View<MessageBox1UIView>(UIDefine.Name.MessageBox1).Confirm!);

        Assert.Equal(1, retries);
        Assert.True(UIHost.Model.IsUIActive(UIDefine.Name.MessageBox1));
        Assert.True(ui.View<MessageBox1UIView>(UIDefine.Name.MessageBox1).IsActive);
    }

    [Fact]
    public void TheTwoButtonBoxRunsItsPositionalCallbacksThroughItsMediator()
    {
        using var ui = OpenCloseTests.Fixture();
        var calls = new List<string>();
        ui.Open(UIDefine.Name.Main);
        // The parameters are read by position: left callback, right callback, then the texts, of
        // which the second is the tip. The casts are needed because a lambda has no type of its
        // own when stored as an object.
        ui.Open(UIDefine.Name.MessageBox, new object?[] { (Action)(() => calls.Add("left")), (Action)(() => calls.Add("right")), "Title", "Tip", "Careful" });
        var box = ui.View<MessageBoxUIView>(UIDefine.Name.MessageBox);
        Assert.Equal("Tip", box.TipText!.Value);

        ui.Tap(box.RightButton!);

        Assert.Equal(new[] { "right" }, calls);
        Assert.False(UIHost.Model.IsUIActive(UIDefine.Name.MessageBox));
    }

    [Theory]
    [InlineData("one|two|three", true, true)]
    [InlineData("only", true, false)]
    public void TheTextBoxShowsOneLinePerPartUpToItsLines(string text, bool first, bool second)
    {
        using var ui = OpenCloseTests.Fixture();
        // The Warning box takes its text from language row 44007. This assignment sets the whole
        // language table, so no other language row exists during the test.
        ui.Store.LoadedDatas[typeof(TableTemplateLanguage)] = new SortedList<int, IData> { [44007] = Language(44007, text) };
        ui.Open(UIDefine.Name.Main);
        ui.Open(UIDefine.Name.MessageTextBox, new object?[] { MessageTextBoxUIView.MessageTextBoxType.Warning });
        var box = ui.View<MessageTextBoxUIView>(UIDefine.Name.MessageTextBox);

        Assert.Equal(first, box.WarningTipTexts![0]!.GameObject.ActiveSelf);
        // Parts are split at the bar: "one|two|three" switches on both checked lines, while "only"
        // has a single part and leaves the second line off.
        Assert.Equal(second, box.WarningTipTexts[1]!.GameObject.ActiveSelf);
        Assert.Equal(text.Split('|')[0], box.WarningTipTexts[0]!.Value);

        // A tap at a plain screen position, not aimed at a button, must be enough to dismiss this
        // box.
        ui.TapAt(new System.Numerics.Vector2(30, 30));
        Assert.False(UIHost.Model.IsUIActive(UIDefine.Name.MessageTextBox));
    }

    [Fact]
    public void EveryMessageBoxTemplateHoldsTheNodesItsViewBinds()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Open(UIDefine.Name.Main);
        foreach (var name in new[] { UIDefine.Name.MessageBox, UIDefine.Name.MessageBox1, UIDefine.Name.MessageBox2, UIDefine.Name.MessageBox3,
                     UIDefine.Name.MessageTextBox, UIDefine.Name.MessageBoxBuy, UIDefine.Name.MessageBoxConnection })
        {
            // The two excepted boxes take positional values and must open with no parameters at
            // all. The others read a request from the first position, so they get an empty one.
            ui.Open(name, name is UIDefine.Name.MessageBox or UIDefine.Name.MessageTextBox ? null : new object?[] { new OpenMessageBoxCommand.CommandParam() });
            Assert.True(UIHost.Model.IsUIActive(name), name + " did not open");
            // Closes each box before the next opens, so that each is tested over Main alone.
            ui.Close(name);
        }

        // Errors are checked once after the loop, so a failure lists the missing nodes of several
        // templates together.
        Assert.True(!ui.Errors.Any(), string.Join("\n", ui.Errors));
    }

    /// <summary>
    /// Steps the host after the dispatch, so that callers look for the box only once a frame has
    /// run.
    /// </summary>
    private static void Ask(UIHost ui, OpenMessageBoxCommand.CommandParam request)
    {
        UIHost.Signals.OpenMessageBoxSignal.Dispatch(request);
        ui.Host.Step();
    }

    private static TableTemplateLanguage Language(int id, string text)
    {
        var row = new TableTemplateLanguage(id) { TemplateId = id };
        // Fills each entry with the same text, so the result does not depend on which entry the
        // game reads.
        Array.Fill(row.Contents, text);

        return row;
    }
}

/// <summary>The shipped message-box table, language texts, UI settings and templates together.</summary>
[Collection(UICollection.Name)]
public sealed class ShippedMessageBoxTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added type is tested at once and fails until the
    /// shipped data covers it.
    /// </summary>
    public static TheoryData<MessageBoxDictType> Types => new(Enum.GetValues<MessageBoxDictType>());

    [Theory]
    [MemberData(nameof(Types))]
    public void EveryMessageBoxTypeOpensItsBoxWithItsTexts(MessageBoxDictType type)
    {
        using var ui = new UIHost(shippedData: true);
        ui.Screen(UIDefine.Name.Main, UIDefine.OpenType.FullScreen);
        ui.Open(UIDefine.Name.Main);
        var request = new OpenMessageBoxCommand.CommandParam(type);

        UIHost.Signals.OpenMessageBoxSignal.Dispatch(request);
        ui.Host.Step();

        // The request learned its box name from the shipped row when it was constructed, so this
        // also checks that the row and the opened view agree.
        var box = UIHost.Model.GetActiveUI(request.MessageBoxUIName);
        Assert.NotNull(box);
        Assert.NotEqual("", request.TitleString);
        // The comparison is ordinal: only "Not " with a capital and a following space is refused,
        // so ordinary wording with a lower-case "not" passes.
        Assert.DoesNotContain("Not ", request.TitleString + request.ContentString1 + request.ConfirmString, StringComparison.Ordinal);
        var texts = box!.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList();
        // Every box shows the request's own wording: the connection box its button, the purchase box its cost line, the others both.
        Assert.Contains(request.MessageBoxUIName == UIDefine.Name.MessageBoxBuy ? request.ContentString1 : request.ConfirmString, texts);
        if (request.MessageBoxUIName != UIDefine.Name.MessageBoxConnection)
        {
            Assert.Contains(request.ContentString1, texts);
        }

        Assert.True(!ui.Errors.Any(), string.Join("\n", ui.Errors));

        ui.Close(request.MessageBoxUIName);
        Assert.Equal(new[] { UIDefine.Name.Main }, ui.Active);
    }
}
