/*
 * Checks when a hide ends, what a show during a hide leaves behind, how show parameters are read,
 * and which sorting layer a pop-up gets. Tests without tweens start from OpenCloseTests.Fixture;
 * the others call Tweened, which opens Main from a template with two hide tweens and two tween
 * groups and then sets their times in code. Each test steps the host by a chosen time and reads a
 * callback counter or the canvas state.
 */
using com.brenmoor.Common;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>The hide sequence with its tweens, the show parameters, the pop-up layering and the tween groups.</summary>
[Collection(UICollection.Name)]
public sealed class ShowHideTests
{
    private const string TweenedTemplate = "Templates/Test/Tweened";

    [Fact]
    public void HidingWithoutTweensEndsInsideTheCall()
    {
        using var ui = OpenCloseTests.Fixture();
        ui.Open(UIDefine.Name.Main);
        var view = ui.View<TestScreenView>(UIDefine.Name.Main);
        var done = 0;

        // The counter is read with no host step in between, so the callback has to run before Hide
        // returns.
        view.Hide(true, () => done++);

        Assert.Equal(1, done);
        Assert.False(view.Canvas!.GameObject.ActiveSelf);
        Assert.False(view.IsActive);
        Assert.False(view.IsBlocksRaycasts);
        Assert.True(UIHost.Model.CachedUIViewDict.ContainsKey(UIDefine.Name.Main));
    }

    /// <summary>
    /// The hide tweens last 0.4 s and 1 s. At 0.3 s the hide is still running and at 0.5 s it has
    /// ended, so the 0.4 s tween decides and the 1 s one is not waited for.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5, true)]
    [InlineData(true, 0.3, false)]
    [InlineData(true, 0.5, true)]
    public void TheFirstHideTweenSetsWhenTheHideEnds(bool isPlayTween, double after, bool ended)
    {
        using var ui = Tweened();
        var view = ui.View<TestScreenView>(UIDefine.Name.Main);
        var done = 0;

        view.Hide(isPlayTween, () => done++);
        ui.Host.StepSeconds(after);

        Assert.Equal(ended ? 1 : 0, done);
        Assert.Equal(!ended, view.Canvas!.GameObject.ActiveSelf);
        // This holds in the 0.3 s row too: the view stops being active when the hide begins, while
        // its canvas stays on until the hide ends.
        Assert.False(view.IsActive);
    }

    [Fact]
    public void AShowDuringTheHideKeepsTheCanvasAndDropsTheHideEnd()
    {
        using var ui = Tweened();
        var view = ui.View<TestScreenView>(UIDefine.Name.Main);
        var done = 0;
        view.Hide(true, () => done++);
        ui.Host.StepSeconds(0.2);
        // Show is called on the view directly, so the test itself takes the name out of the cache;
        // the shown view is then not also a cached one while time runs on.
        UIHost.Model.CachedUIViewDict.Remove(UIDefine.Name.Main);

        view.Show(true, null, false);
        // Two seconds outlast both tweens, so a hide end that was still pending would have raised
        // the counter by now.
        ui.Host.StepSeconds(2);

        Assert.Equal(0, done);
        Assert.True(view.Canvas!.GameObject.ActiveSelf);
        Assert.True(view.IsActive);
    }

    [Fact]
    public void TweenGroupsAreSortedIntoTheirSlotsAndAWrongTypeIsLogged()
    {
        using var ui = Tweened();
        var view = ui.View<TestScreenView>(UIDefine.Name.Main);

        // Slots are indexed by the enum's number. The first group keeps its default type and lands
        // in Default; the second was given Count, which has no slot, and causes the logged message
        // below. A slot without a group stays null and an Invalid type reads as 0 seconds.
        Assert.Single(view.UIActorGroups![(int)UIActorGroupType.Default]!.UIActorGroups);
        Assert.Null(view.UIActorGroups[(int)UIActorGroupType.TankSkillSelectShowSkillButton]);
        Assert.Equal(0.75f, view.GetUIActorGroupTime(UIActorGroupType.Default));
        Assert.Equal(0f, view.GetUIActorGroupTime(UIActorGroupType.Invalid));
        Assert.True(ui.Logged("The ui dynamic effect type is "));
    }

    [Fact]
    public void ShowParametersReadByIndexWithADefault()
    {
        var p = new UIView.ShowParam(new object?[] { "text", null, 3, UIDefine.Name.Main });

        // An index past the end or below zero gives the default, but a stored null counts as a
        // value and comes back as null.
        Assert.Equal("x", p.GetParam(5, "x"));
        Assert.Equal("x", p.GetParam(-1, "x"));
        Assert.Null(p.GetParam<string?>(1, "x"));
        Assert.Throws<InvalidCastException>(() => p.GetParam(0, 0));
        Assert.Throws<InvalidCastException>(() => p.GetParam(1, 0));
        // Numbers and enum values convert both ways: the stored 3 reads as a Name, and the stored
        // Main reads as 5.
        Assert.Equal((UIDefine.Name)3, p.GetParam(2, UIDefine.Name.Login));
        Assert.Equal(5, p.GetParam(3, 0));
        Assert.Equal(0, new UIView.ShowParam(null).Count);

        // Writing index 6 into four entries grows the list to seven, and the skipped indexes 4 and
        // 5 receive the same value, not null.
        p.SetParam(6, "v");
        Assert.Equal(7, p.Count);
        Assert.Equal(new object?[] { "v", "v", "v" }, new[] { p.GetParam<string?>(4, null), p.GetParam<string?>(5, null), p.GetParam<string?>(6, null) });
    }

    /// <summary>
    /// The layer below wins over the pop-up's own: over DefaultPlus3 a Default pop-up rises to
    /// DefaultPlus4, and over Default a DefaultPlus5 one drops to DefaultPlus1. In the third row
    /// the DefaultPlus10 view is passed over. UITop is kept as it is, and with nothing below the
    /// configured layer stands.
    /// </summary>
    [Theory]
    [InlineData("Default", "DefaultPlus3", "DefaultPlus4")]
    [InlineData("DefaultPlus5", "Default", "DefaultPlus1")]
    [InlineData("Default", "Default,DefaultPlus10", "DefaultPlus1")]
    [InlineData("UITop", "Default", "UITop")]
    [InlineData("DefaultPlus8", "", "DefaultPlus8")]
    public void APopUpSitsOneLayerAboveTheNearestViewBelowIt(string popupLayer, string belowLayers, string expected)
    {
        using var ui = OpenCloseTests.Fixture();
        var below = belowLayers.Length == 0 ? Array.Empty<string>() : belowLayers.Split(',');
        var names = new[] { UIDefine.Name.Login, UIDefine.Name.GetItem };
        for (var i = 0; i < below.Length; i++)
        {
            // A second view gets open type -1, the value that GetUIType gives for an option it
            // can't read.
            ui.Screen(names[i], i == 0 ? UIDefine.OpenType.FullScreen : (UIDefine.OpenType)(-1), below[i]);
            ui.Open(names[i]);
        }

        ui.Screen(UIDefine.Name.Hint, UIDefine.OpenType.PopUp, popupLayer);
        ui.Open(UIDefine.Name.Hint);

        var view = ui.View<TestScreenView>(UIDefine.Name.Hint);
        Assert.Equal(expected, view.Canvas!.SortingLayerName);
        Assert.True(view.Canvas.IsAlive);
        Assert.Same(view.Canvas.Transform, view.Transform.Parent);
    }

    private static UIHost Tweened()
    {
        var ui = OpenCloseTests.Fixture();
        ui.Write(TweenedTemplate, """
            { "name": "Tweened", "transform": { "type": "RectTransform" }, "children": [
              { "name": "Fade", "transform": { "type": "RectTransform" }, "components": [ { "type": "UIHideTween", "fields": { "ActingType": "Alpha" } } ] },
              { "name": "Slide", "transform": { "type": "RectTransform" }, "components": [ { "type": "UIHideTween", "fields": { "ActingType": "RectPosition" } } ] },
              { "name": "Group", "transform": { "type": "RectTransform" }, "components": [ { "type": "TweenGroup" } ] },
              { "name": "BadGroup", "transform": { "type": "RectTransform" }, "components": [ { "type": "TweenGroup" } ] }
            ] }
            """);
        ui.Screen(UIDefine.Name.Main, UIDefine.OpenType.FullScreen, template: TweenedTemplate);
        ui.Open(UIDefine.Name.Main);
        // The logged errors serve as the failure message, so a template that did not load shows
        // its cause here.
        Assert.True(UIHost.Model.IsUIActive(UIDefine.Name.Main), string.Join("\n", ui.Errors));
        var view = ui.View<TestScreenView>(UIDefine.Name.Main);
        var tweens = view.GetComponentsInChildren<UIHideTween>(true);
        tweens[0].TweenData.IsOnce = true;
        tweens[0].TweenData.Time = 0.4f;
        tweens[1].TweenData.IsOnce = true;
        tweens[1].TweenData.Time = 1f;
        var groups = view.GetComponentsInChildren<TweenGroup>(true);
        groups[0].TimeInSeconds = 0.75f;
        groups[1].UiActorGroupType = UIActorGroupType.Count;
        // The group's type was changed after the view opened, so the slots must be refreshed
        // afterwards for the change to count.
        view.RefreshUIActorGroup();
        return ui;
    }
}
