/*
 * Exercises scene changes, the history of opened scenes and the loading screen on a stepped
 * engine. Tests dispatch a signal or call a command directly, advance frames through
 * SceneHost.Seconds, then read SceneModel and the screens. SceneModel, the signal managers and the
 * UI signals are reached through statics that outlive a test, so SceneHost resets the model on the
 * way in and out, and tests that add a listener remove it in a finally block.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

/// <summary>
/// Puts these tests in the same collection as the other UI tests, which share the static UI and
/// scene state and so must not run side by side.
/// </summary>
[Collection(UICollection.Name)]
public sealed class SceneTests
{
    [Fact]
    public void An_idle_scene_model_has_no_scene_row_type_or_preload()
    {
        using var h = new SceneHost();
        // An id or type of -1 stands for no scene.
        Assert.Equal(-1, (int)h.Model.CurrentSceneId);
        Assert.Null(h.Model.Template);
        Assert.Equal(-1, (int)h.Model.CurrentSceneType);
        Assert.False(h.Model.IsPreloadComplete);

        // An id without a row behaves like no scene for the template and type, although
        // CurrentSceneId itself keeps the value 42.
        h.Model.CurrentSceneId = (SceneId)42;
        Assert.Null(h.Model.Template);
        Assert.Equal(-1, (int)h.Model.CurrentSceneType);
    }

    [Fact]
    public void A_change_to_a_scene_without_a_row_is_refused_before_anything_is_torn_down()
    {
        using var h = new SceneHost();
        h.UI.Screen(UIDefine.Name.HallMain, UIDefine.OpenType.FullScreen);
        h.UI.Open(UIDefine.Name.HallMain);
        h.Change(new ChangeSceneCommand.CommandParam { SceneId = (SceneId)42 });
        // Frames run before the checks, so a change that began late or tore down the screen over
        // several frames would still be caught.
        h.Seconds(1f);

        Assert.False(h.Model.IsChangeScene);
        Assert.Empty(h.Model.OpenedScenes);
        Assert.Contains(UIDefine.Name.HallMain, h.UI.Active);
        Assert.Contains(h.UI.Errors, e => e.Contains("no scene row for 42", StringComparison.Ordinal));
    }

    [Fact]
    public void A_change_queued_behind_another_starts_when_the_first_has_finished()
    {
        using var h = new SceneHost();
        var finished = new List<SceneId>();
        // Both changes are dispatched before any frame runs, so the second has to wait in the
        // queue. The end actions record the order in which the changes finish.
        h.Change(new ChangeSceneCommand.CommandParam { SceneId = SceneId.Login, EndAction = () => finished.Add(SceneId.Login) });
        h.Change(new ChangeSceneCommand.CommandParam { SceneId = SceneId.Hall, EndAction = () => finished.Add(SceneId.Hall) });
        // Short enough to observe the first change alone: Login is current and Hall has not yet
        // replaced it.
        h.Seconds(0.2f);
        Assert.Equal(SceneId.Login, h.Model.CurrentSceneId);

        h.Seconds(3f);
        Assert.Equal([SceneId.Login, SceneId.Hall], finished);
        Assert.Equal(SceneId.Hall, h.Model.CurrentSceneId);
        Assert.False(h.Model.IsChangeScene);
        // SceneHost set this flag to false, so true here was written during the changes.
        Assert.True(ContextEntranceUtils.CanShellDestory);

        // The first change started from no scene and opened no loading screen; the second did.
        Assert.Equal([(SceneId)(-1), SceneId.Login], h.Model.OpenedScenes.Select(o => o.SceneId));
    }

    [Fact]
    public void A_return_to_a_scene_not_on_the_stack_keeps_the_stack_and_goes_back_to_the_former_screens()
    {
        using var h = new SceneHost();
        // The stack holds Login while the return below asks for Hall, so no entry matches the
        // requested scene.
        h.Model.OpenedScenes.Add(new SceneModel.OpenedSceneData { SceneId = SceneId.Login, FullScreenUINames = [UIDefine.Name.HallMain] });
        var backs = new List<UIDefine.Name>();
        Action<UIDefine.Name> back = backs.Add;
        UIHost.Signals.BackOpenFormerUIsSignal.AddListener(back);
        try
        {
            // Calls the last step of a change directly, without loading a scene, to isolate how
            // the stack and the screens are restored.
            ChangeSceneCommand.ShowUIsAfterChangeScene(h.Model, new ChangeSceneCommand.CommandParam { SceneId = SceneId.Hall, IsReturnToOldScene = true });
        }
        finally
        {
            UIHost.Signals.BackOpenFormerUIsSignal.RemoveListener(back);
        }

        // The Login entry is not popped despite the failed match, and its full-screen list is
        // still what gets restored.
        Assert.Single(h.Model.OpenedScenes);
        Assert.Equal([UIDefine.Name.HallMain], backs);
        Assert.Contains(UIDefine.Name.HallMain, UIHost.Model.FullScreenUINames);
    }

    [Fact]
    public void Restoring_a_history_replaces_a_pop_up_list_already_there()
    {
        // SetValue fills the object it is given and returns it; given null, it returns null, as
        // the last check shows.
        var stored = SceneModel.OpenedSceneData.SetValue(new SceneModel.OpenedSceneData(), SceneId.Hall, [UIDefine.Name.HallMain],
            new Dictionary<UIDefine.Name, List<UIDefine.Name>> { [UIDefine.Name.HallMain] = [UIDefine.Name.GetTiLi] })!;
        var full = new List<UIDefine.Name>();
        var popups = new Dictionary<UIDefine.Name, List<UIDefine.Name>> { [UIDefine.Name.HallMain] = [UIDefine.Name.Hint] };

        // GetValue writes into the caller's collections. The key HallMain already holds a list
        // with Hint, and that list must be replaced by the stored one, neither merged with it nor
        // rejected as a duplicate key.
        stored.GetValue(full, popups);

        Assert.Equal([UIDefine.Name.HallMain], full);
        Assert.Equal([UIDefine.Name.GetTiLi], popups[UIDefine.Name.HallMain]);
        Assert.Null(SceneModel.OpenedSceneData.SetValue(null, SceneId.Hall, full, popups));
    }

    /// <summary>
    /// The value is cut down to whole percents, not rounded, so 0.999 shows as 0.99 and the bar is
    /// not full before loading is done; anything above 1 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.999f, 0.99f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    public void The_loading_bar_shows_whole_percents_up_to_100(float percent, float shown) =>
        Assert.Equal(shown, SceneLoadingUIView.SliderValue(percent), 4);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void A_hide_closes_the_loading_screen_at_once_only_without_a_close_delay(float delay, bool closedAtOnce)
    {
        using var h = new SceneHost();
        var closes = new List<UIDefine.Name>();
        Action<UIDefine.Name> close = closes.Add;
        UIHost.Signals.CloseUISignal.AddListener(close);
        try
        {
            // Zero closes the loading screen inside the Dispatch call below; 0.5 leaves the close
            // pending, to run later.
            h.Model.NextLoadingCloseDelayTime = delay;
            h.Signals.ShowOrHideSceneLoadingSignal.Dispatch(false);
            Assert.Equal(closedAtOnce, closes.Contains(UIDefine.Name.SceneLoading));

            // A show before the delayed close cancels it.
            h.Signals.ShowOrHideSceneLoadingSignal.Dispatch(true);
            h.Seconds(2f);
            // Two seconds is well past the 0.5 delay, so a close that had not been cancelled would
            // be counted. Without a delay the count stays at the one close already made.
            Assert.Equal(closedAtOnce ? 1 : 0, closes.Count(n => n == UIDefine.Name.SceneLoading));
        }
        finally
        {
            UIHost.Signals.CloseUISignal.RemoveListener(close);
        }
    }

    /// <summary>The UI over the shipped data with the scene context started.</summary>
    private sealed class SceneHost : IDisposable
    {
        /// <summary>
        /// The UI host comes first and the scene root last, so the root starts over a model already
        /// cleared of what an earlier test left behind.
        /// </summary>
        public SceneHost()
        {
            UI = new UIHost(shippedData: true);
            Model = SceneModel.Instance!;
            Model.Init();
            Model.OpenedScenes.Clear();
            Model.IsChangeScene = false;
            Model.IsPreloadSceneComplete = Model.IsPreloadOtherComplete = false;
            Model.NextLoadingCloseDelayTime = 0f;
            // Starts from false so that a test can see a finished change turn it on.
            ContextEntranceUtils.CanShellDestory = false;
            Root = new GameObject("SceneRoot").AddComponent<SceneRoot>();
        }

        public UIHost UI { get; }

        public SceneModel Model { get; }

        public SceneRoot Root { get; }

        public SceneSignalManager.CommandSignalManager Signals => SceneSignalManager.Instance!.CommandManager;

        public void Change(ChangeSceneCommand.CommandParam param) => Signals.ChangeSceneSignal.Dispatch(param);

        /// <summary>
        /// Turns seconds into frames at 60 a second and rounds a part frame up, so 1 second is 60
        /// frames.
        /// </summary>
        public void Seconds(float seconds) => UI.Host.Step((int)Math.Ceiling(seconds * 60f));

        public void Dispose()
        {
            // Stops a delayed loading-screen close that is still queued, so it cannot fire into a
            // later test. This goes first, while the UI it would act on still exists.
            ManagerMediator.TaskQueueManager?.StopGroup(ShowOrHideSceneLoadingCommand.TaskGroup);
            Model.Init();
            Model.OpenedScenes.Clear();
            Model.IsChangeScene = false;
            Model.LoadSceneTaskQueue = null;
            // The scene root is destroyed before the UI host that it was created on top of.
            EngineObject.DestroyImmediate(Root.GameObject);
            UI.Dispose();
        }
    }
}
