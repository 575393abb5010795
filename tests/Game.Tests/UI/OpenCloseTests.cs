/*
 * Sends open, close and return requests to a fixture of test screens and checks what the UI model
 * remembers: the active views, the full-screen history and the pop-ups kept under each full
 * screen. Opening a full screen takes the other views off the active list, and closing it can
 * bring back an earlier one with its pop-ups, so each script is judged on all three together.
 * Further tests cover reuse of cached views, the wait indicator, views that cannot be made and the
 * scene-loading view. Other test classes build on Fixture too, so a changed type, layer or cache
 * setting there reaches them.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>The open, close and back requests as scripts of steps, checked against the active list, the history and the pop-up lists.</summary>
[Collection(UICollection.Name)]
public sealed class OpenCloseTests
{
    // Main, Login and LevelSelect are full screens; Hint and GetItem pop-ups; MessageBox3 is the real message box.
    [Theory]
    [InlineData("open Main", "Main", "Main", "Main:")]
    [InlineData("open Main|open Hint", "Main,Hint", "Main", "Main:Hint")]
    [InlineData("open Hint", "Hint", "", "")]
    [InlineData("open Main|open Hint|open Main", "Main", "Main", "Main:Hint")]
    [InlineData("open Main|open Hint|open Hint", "Main,Hint", "Main", "Main:Hint")]
    [InlineData("open Main|open Hint|open Login", "Login", "Main,Login", "Main:Hint;Login:")]
    [InlineData("open Main|open Hint|open Login|open Main", "Main", "Main", "Main:Hint")]
    [InlineData("open Main|open Hint|close Hint", "Main", "Main", "Main:")]
    [InlineData("open Main|open Hint|open Login|close Login", "Main,Hint", "Main", "Main:Hint")]
    [InlineData("open Main|open LevelSelect|open Login|close Login", "Main", "Main", "Main:")]
    [InlineData("open Main|close Main", "", "", "")]
    [InlineData("open Main|open Login|open GetItem|close Login", "Main", "Main", "Main:")]
    [InlineData("open Main|open Hint|close Main", "", "", "")]
    [InlineData("open Main|open MessageBox3|open Login|close Login", "Main", "Main", "Main:")]
    [InlineData("open Main|open Login|open GetItem|prompt Login", "Main", "Main", "Main:")]
    [InlineData("open Main|open Hint|all", "", "", "")]
    [InlineData("open Main|close Hint|return", "Main", "Main", "Main:")]
    public void RequestsKeepTheActiveListHistoryAndPopUps(string script, string active, string history, string popups)
    {
        // For example, in "open Main|open Hint|open Login|close Login", opening Login leaves it
        // alone on the active list with history Main,Login. Closing it drops Login from the
        // history and reopens Main with the Hint remembered under it, so Main,Hint are active.
        using var ui = Fixture();
        foreach (var step in script.Split('|'))
        {
            var parts = step.Split(' ');
            // Steps such as "all" and "return" carry no name. Main is only a filler for them, as
            // their branches never read it.
            var name = parts.Length > 1 ? Enum.Parse<UIDefine.Name>(parts[1]) : UIDefine.Name.Main;
            switch (parts[0])
            {
                case "open":
                    ui.Open(name);
                    break;
                case "close":
                    ui.Close(name);
                    break;
                case "prompt":
                    UIHost.Signals.CloseUIAndPromptSignal.Dispatch(name);
                    ui.Host.Step();
                    break;
                case "all":
                    UIHost.Signals.CloseAllUIBeforeChangeSceneSignal.Dispatch();
                    ui.Host.Step();
                    break;
                case "return":
                    UIHost.Signals.ReturnToMainUISignal.Dispatch();
                    ui.Host.Step();
                    break;
            }
        }

        var model = UIHost.Model;
        Assert.Equal(active, string.Join(",", ui.Active));
        // Closing does not always step back by one: after Main, LevelSelect and Login, closing
        // Login returns to Main, and LevelSelect is gone from the history.
        Assert.Equal(history, string.Join(",", model.FullScreenUINames));
        // Orders the pop-up lists by history position, so the text does not depend on dictionary
        // order. A list whose full screen is not in the history gets index -1, sorts first and
        // fails the comparison. The lists say what to restore, so a remembered Hint need not be
        // active.
        Assert.Equal(popups, string.Join(";", model.PopupUINames.OrderBy(p => model.FullScreenUINames.ToList().IndexOf(p.Key)).Select(p => p.Key + ":" + string.Join(",", p.Value))));

        // The top view takes input; a view under a pop-up does not.
        foreach (var state in model.ActiveUIViews)
        {
            Assert.True(state!.UIView!.IsActive);
        }

        // The count check must come first, because taking the second view from the end throws when
        // a lone pop-up is open.
        if (model.GetTopActiveUI() is { } top && model.GetUIType(top.UIName) == UIDefine.OpenType.PopUp && model.ActiveUIViews.Count > 1)
        {
            Assert.False(model.ActiveUIViews[^2]!.UIView!.IsBlocksRaycasts);
        }

        // With nothing active there is no view to test, and the fallback lets the emptied scripts
        // pass.
        Assert.True(model.GetTopActiveUI()?.IsBlocksRaycasts ?? true);
        // One message is tolerated, the one saying that the view being returned to is already
        // open. Any other error fails the script.
        Assert.DoesNotContain(ui.Errors, e => !e.Contains("返回打开一个已经打开的界面了", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBackRequestReopensFromTheCacheAndMarksTheReopen()
    {
        using var ui = Fixture();
        ui.Open(UIDefine.Name.Main);
        ui.Open(UIDefine.Name.Hint);
        var main = ui.View<TestScreenView>(UIDefine.Name.Main);
        ui.Open(UIDefine.Name.Login);
        // Main is cached by the fixture, so covering it only deactivates it and switches its
        // canvas off. The object survives, and the Same check after the close depends on that.
        Assert.False(main.IsActive);
        Assert.False(main.Canvas!.GameObject.ActiveSelf);

        ui.Close(UIDefine.Name.Login);

        Assert.Same(main, ui.View<TestScreenView>(UIDefine.Name.Main));
        Assert.True(main.IsBackOpen);
        Assert.True(ui.View<TestScreenView>(UIDefine.Name.Hint).IsBackOpen);
        Assert.True(main.Canvas!.GameObject.ActiveSelf);
        Assert.Contains("Main.InitAfterShow(back)", TestScreenView.Journal);
    }

    [Fact]
    public void AFullScreenShowsTheWaitIndicatorUntilItIsShownAndAnswersOnce()
    {
        using var ui = Fixture();
        var answers = new List<UILoadState>();
        var waitingWhileCreated = false;
        ui.Screen(UIDefine.Name.Settlement, UIDefine.OpenType.FullScreen, view: typeof(WaitProbeView));
        // Must be set before the open, because the view's constructor calls it. That samples the
        // indicator while the view is being made, which cannot be seen once Open has returned.
        WaitProbeView.Seen = () => waitingWhileCreated = UIHost.Model.IsShowWaitServerResponse;

        ui.Open(UIDefine.Name.Settlement, finish: answers.Add);

        Assert.True(waitingWhileCreated);
        Assert.False(UIHost.Model.IsShowWaitServerResponse);
        Assert.Single(answers);
        Assert.Equal(-1, UIHost.Model.OpenUIStartTime);
    }

    [Theory]
    [InlineData("no row")]
    [InlineData("no view class")]
    [InlineData("no layer canvas")]
    [InlineData("no template")]
    public void AViewThatCannotBeMadeAnswersItsCallerAndHidesTheWaitIndicator(string fault)
    {
        using var ui = Fixture();
        var name = UIDefine.Name.Settlement;
        // "no row" needs no branch: the fixture never registers Settlement, so leaving it alone is
        // already the fault.
        switch (fault)
        {
            case "no view class":
                ui.Row(name, UIDefine.OpenType.FullScreen, "Default", UIHost.ScreenTemplate);
                // The row stays and only the name's entry for its view class is removed, so the
                // open gets past the row lookup before it fails.
                UIDefine.NameDefineDict.Remove(name);
                break;
            case "no layer canvas":
                ui.Screen(name, UIDefine.OpenType.FullScreen, layer: "UIHighlight");
                break;
            case "no template":
                ui.Screen(name, UIDefine.OpenType.FullScreen, template: "Templates/Test/Missing");
                break;
        }

        // Taken after the fault is set up, so the later comparison shows only what the failed open
        // left behind.
        var canvasesBefore = UIHost.Model.RootTransform!.ChildCount;
        var failures = new List<UIDefine.Name>();
        var finished = 0;
        ui.Open(name, finish: _ => finished++, failed: failures.Add);

        // The caller must hear exactly once, through the failure callback, and the finish callback
        // must stay silent.
        Assert.Equal(new[] { name }, failures);
        Assert.Equal(0, finished);
        Assert.False(UIHost.Model.IsShowWaitServerResponse);
        Assert.Empty(ui.Active);
        Assert.Empty(UIHost.Model.FullScreenUINames);
        ui.Host.Step();
        // Counts living children only, after one more step, so a canvas made for the failed view
        // and then destroyed is not mistaken for a leftover.
        Assert.Equal(canvasesBefore, UIHost.Model.RootTransform!.Children.Count(c => c.GameObject.IsAlive));
        Assert.True(ui.Logged("Can not instantiate ui "));
    }

    [Fact]
    public void TheSceneLoadingViewStaysOutOfTheListsAndIsReused()
    {
        using var ui = Fixture();
        ui.Screen(UIDefine.Name.SceneLoading, UIDefine.OpenType.FullScreen, layer: "UIForeground", cache: UIConfig.CacheType.Cache0);
        var answers = new List<UILoadState>();
        ui.Open(UIDefine.Name.SceneLoading, finish: answers.Add);
        ui.Close(UIDefine.Name.SceneLoading);
        ui.Open(UIDefine.Name.SceneLoading, finish: answers.Add);
        // Lets a second of frames pass, so that a delayed unload would show before the view is
        // checked for being alive.
        ui.Host.StepSeconds(1);

        Assert.Equal(2, answers.Count);
        // The second open must answer with the same load state object, which shows that closing
        // kept the view instead of making a new one.
        Assert.Same(answers[0], answers[1]);
        Assert.True(answers[1].UIView!.IsAlive);
        Assert.Empty(ui.Active);
        Assert.Empty(UIHost.Model.FullScreenUINames);
        Assert.Empty(UIHost.Model.CachedUIViewDict);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Main alone is given a long-lived
    /// cache setting here, which the back test relies on to get the same view again.
    /// </summary>
    internal static UIHost Fixture()
    {
        var ui = new UIHost();
        ui.Screen(UIDefine.Name.Main, UIDefine.OpenType.FullScreen, cache: UIConfig.CacheType.Cache999);
        ui.Screen(UIDefine.Name.Login, UIDefine.OpenType.FullScreen);
        ui.Screen(UIDefine.Name.LevelSelect, UIDefine.OpenType.FullScreen);
        ui.Screen(UIDefine.Name.Hint, UIDefine.OpenType.PopUp, "DefaultPlus1");
        ui.Screen(UIDefine.Name.GetItem, UIDefine.OpenType.PopUp, "DefaultPlus1");
        return ui;
    }
}

/// <summary>Reports what it sees when the model makes it (before it is shown).</summary>
public sealed class WaitProbeView : TestScreenView
{
    /// <summary>
    /// Static because the model creates the view from its type, which leaves a test no instance to
    /// hand a callback to.
    /// </summary>
    public static Action? Seen;

    public WaitProbeView()
    {
        Seen?.Invoke();
    }
}
