/*
 * Carries a scene change from request to finished load as a chain of commands joined by signals
 * and a task queue. ChangeSceneCommand checks the request, clears the old scene over several
 * frames, sets the new one and dispatches LoadSceneSignal. LoadSceneCommand starts a queue that
 * dispatches PreloadSceneSignal and waits for two flags, one set by each routine of
 * PreloadSceneCommand; AfterSceneLoad then ends the change. The steps share SceneModel:
 * IsChangeScene goes up in Begin and down at the end of AfterSceneLoad, and a new request waits
 * while it is up.
 */
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// A scene change: waits for a change under way, records the scene being left with its UI history (unless it is
/// a return), tears the scene services down, sets the new scene, opens or restores its UI and starts the load
/// step. A scene id without a row in the scene table is refused with an error line before anything is torn down.
/// </summary>
public sealed class ChangeSceneCommand : SceneBaseCommand
{
    public const float ChangeSceneCloseDelayTime = 0.05f;

    [Inject]
    public CommandParam? Param { get; set; }

    public override void Execute()
    {
        // Works on a copy, because the change may have to wait and later clears one of the fields.
        // A missing Param becomes one with an invalid scene id.
        var param = Param?.Clone() ?? new CommandParam();
        if (SceneModel.FindRow(param.SceneId) == null)
        {
            LogManager.LogError("ChangeScene: no scene row for ", (int)param.SceneId, "; the scene stays as it is");
            return;
        }

        var scene = Scene;
        var signals = Signals;
        Time.TimeScale = 1f;
        if (UIModel is { } ui)
        {
            ui.IsUIMaskShow = false;
        }
        else if (com.brenmoor.Common.UIModel.Instance is { } shared)
        {
            shared.IsUIMaskShow = false;
        }

        // Has to be read before StartToLoadSceneAsync sets the new id: an undefined current id
        // means no scene has been entered yet, and the loading screen is then not opened.
        scene.IsFirstEnterScene = !Enum.IsDefined(scene.CurrentSceneId);
        // Begin runs once the second delegate finds no change under way. It gets the model,
        // signals and copied param as captured values, so it does not read this command's injected
        // properties after the wait.
        ManagerMediator.TaskQueueManager?.DelayAction(() => Begin(scene, signals, param), () => !scene.IsChangeScene);
    }

    private static void Begin(SceneModel scene, SceneSignalManager.CommandSignalManager signals, CommandParam param)
    {
        scene.IsChangeScene = true;
        LogManager.Instance?.StartWatch();
        // Set anew for each change, since the delayed close puts it back to 0. PlayBgmAudio
        // compares against this same constant, so the value still counts as an immediate close and
        // lets the music play.
        scene.NextLoadingCloseDelayTime = ChangeSceneCloseDelayTime;
        signals.ShowOrHideSceneLoadingSignal.Dispatch(true);
        ContextEntranceUtils.StaticStartRoutine(UnloadOldScene(scene, signals, param));
    }

    /// <summary>
    /// Spreads the teardown over frames: after one empty frame the UI and the scene content go
    /// together, a frame later the cached views, and after another frame the load step, which this
    /// routine waits for.
    /// </summary>
    public static IEnumerator UnloadOldScene(SceneModel scene, SceneSignalManager.CommandSignalManager signals, CommandParam param)
    {
        LogManager.Instance?.PrintWatch("卸载旧场景");
        yield return null;

        var ui = com.brenmoor.Common.UIModel.Instance!;
        if (!param.IsReturnToOldScene)
        {
            // Recorded before the close signal goes out, while the UI lists still belong to the
            // old scene. SetValue copies the lists, so closing the UI cannot empty the record, and
            // it returns null just for a null target, which cannot occur here.
            scene.OpenedScenes.Add(SceneModel.OpenedSceneData.SetValue(new SceneModel.OpenedSceneData(), scene.CurrentSceneId, ui.FullScreenUINames, ui.PopupUINames)!);
        }

        var uiSignals = UISignalManager.Instance!;
        SceneObjectHelper.SetActiveSilent(ui.GuangBoColumn, false);
        uiSignals.ShowOrHideSceneBackgroundSignal.Dispatch(false, TypeUtils.GetEnumInvalid<SpriteId>());
        SceneObjectHelper.SetActiveSilent(ui.BattleCanvas?.GameObject, false);
        uiSignals.CloseAllUIBeforeChangeSceneSignal.Dispatch();
        ui.IsShowWaitServerResponse = false;
        com.brenmoor.SDK.UI.UIDynamicEffectServices.Manager()?.Clear();
        ManagerMediator.AudioManager?.UnPauseAudio(AudioManager.AudioSetType.Music);
        var content = HostServices.Find<ISceneContent>();
        content?.Clear();
        content?.DestroyAllActors();
        content?.ClearEffects();
        ManagerMediator.TemplatePoolManager?.DeleteAllTemplatePools();
        yield return null;

        ui.DestroyAllCachedUIViews();
        yield return null;

        yield return StartToLoadSceneAsync(scene, signals, param);
    }

    public static IEnumerator StartToLoadSceneAsync(SceneModel scene, SceneSignalManager.CommandSignalManager signals, CommandParam param)
    {
        // Both flags can still be true from the previous scene; left that way, the load queue's
        // end test could pass on old results.
        scene.IsPreloadSceneComplete = false;
        scene.IsPreloadOtherComplete = false;
        // The setter also loads Template, from which the scene type and the music are read, so it
        // has to run before the load signal.
        scene.CurrentSceneId = param.SceneId;
        ShowUIsAfterChangeScene(scene, param.Clone());
        AbstractResourceLoader.DoGarbageCollect();
        yield return AbstractResourceLoader.DoSystemGarbageCollectAsync();

        // The signals outlive a change, so the actions of the last change are removed before this
        // one's are added. A listener added to either signal elsewhere is dropped here too.
        signals.OnLoadSceneFinishStep2Signal.RemoveAllListeners();
        if (param.EndAction != null)
        {
            signals.OnLoadSceneFinishStep2Signal.AddListener(param.EndAction);
        }

        signals.OnAfterShowCameraSignal.RemoveAllListeners();
        if (param.AfterShowCameraAction != null)
        {
            signals.OnAfterShowCameraSignal.AddListener(param.AfterShowCameraAction);
            // Clears the field on the change's own copy; the caller's object keeps its action.
            param.AfterShowCameraAction = null;
        }

        signals.LoadSceneSignal.Dispatch();
    }

    /// <summary>Opens the UI of the new scene, or on a return restores the UI history of the scene returned to.</summary>
    public static void ShowUIsAfterChangeScene(SceneModel scene, CommandParam param)
    {
        var ui = com.brenmoor.Common.UIModel.Instance!;
        var uiSignals = UISignalManager.Instance!;
        var open = Enum.IsDefined(param.UIName);
        if (param.IsReturnToOldScene)
        {
            // Cuts the history back to the latest entry of the scene returned to. With entries A,
            // B, C and a return to B, found is 1, RemoveRange(2, 1) drops C, and B is the last
            // entry, whose UI is restored below.
            var found = scene.OpenedScenes.FindLastIndex(o => o.SceneId == param.SceneId);
            if (found >= 0)
            {
                scene.OpenedScenes.RemoveRange(found + 1, scene.OpenedScenes.Count - found - 1);
            }

            if (scene.OpenedScenes.Count > 0)
            {
                // The stored names go back into the UI history before either signal below is
                // dispatched. The entry itself stays in the list.
                scene.OpenedScenes[^1].GetValue(ui.Screens);
            }

            if (open)
            {
                uiSignals.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = param.UIName });
            }
            else
            {
                uiSignals.BackOpenFormerUIsSignal.Dispatch(UIDefine.Name.HallMain);
            }

            return;
        }

        if (open)
        {
            uiSignals.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = param.UIName });
        }
    }

    /// <summary>
    /// What a caller asks for. Both ids start out invalid, so a forward change that names no UI
    /// opens none.
    /// </summary>
    public sealed class CommandParam
    {
        public SceneId SceneId = TypeUtils.GetEnumInvalid<SceneId>();
        public UIDefine.Name UIName = TypeUtils.GetEnumInvalid<UIDefine.Name>();
        public Action? EndAction;
        public bool IsReturnToOldScene;
        public Action? AfterShowCameraAction;

        /// <summary>
        /// A shallow copy: the two objects share the delegates, but setting a field on one leaves
        /// the other as it was.
        /// </summary>
        public CommandParam Clone() => (CommandParam)MemberwiseClone();
    }
}

/// <summary>
/// The load step: a task queue that ends when both preloads are complete (and its own progress has reached 1,
/// at least 30 ticks), the scene's music, then the finish: loading screen closed, end action, shell released.
/// </summary>
public sealed class LoadSceneCommand : SceneBaseCommand
{
    public override void Execute()
    {
        var scene = Scene;
        var signals = Signals;
        var queue = ManagerMediator.TaskQueueManager?.Create();
        if (queue == null)
        {
            LogManager.LogError("LoadScene: no task queue service");
            return;
        }

        // Published for the loading screen, which reads its progress from this queue on each
        // update until AfterSceneLoad sets it back to null.
        scene.LoadSceneTaskQueue = queue;
        // The first delegate starts the work and the fourth is the end test, so the queue stays
        // open until both preload routines have set their flags.
        queue.AddTaskQueue(
            () =>
            {
                LogManager.Instance?.PrintWatch("加载场景");
                ContextEntranceUtils.StaticStartRoutine(PlayBgmAudio(scene));
                signals.PreloadSceneSignal.Dispatch();
            },
            null,
            null,
            () => scene.IsPreloadComplete,
            0f);
        queue.Start(() => AfterSceneLoad(scene, signals));
    }

    public static void AfterSceneLoad(SceneModel scene, SceneSignalManager.CommandSignalManager signals)
    {
        scene.LoadSceneTaskQueue = null;
        signals.OnLoadSceneFinishStep1Signal.Dispatch();
        // A combat scene under the Game entrance is the one case where the loading screen is not
        // closed here.
        if (ContextEntranceUtils.Entrance != Entrance.Game || scene.CurrentSceneType != SceneType.Combat)
        {
            signals.ShowOrHideSceneLoadingSignal.Dispatch(false);
        }

        signals.OnLoadSceneFinishStep2Signal.Dispatch();
        // Lowered after the step 2 signal, so an end action that asks for another scene change has
        // that change wait until this one is over.
        scene.IsChangeScene = false;
        ContextEntranceUtils.CanShellDestory = true;
    }

    /// <summary>The scene's music, only when the loading screen closes at once (a close delay of at most 0.05 s).</summary>
    public static IEnumerator PlayBgmAudio(SceneModel scene)
    {
        yield return new WaitForEndOfFrame();
        var audio = ManagerMediator.AudioManager;
        // Without a settings record no music is started and no effects are stopped, because both
        // patterns need a non-null object; the music channel is still unmuted.
        var system = ManagerMediator.GameRecord?.System;
        if (system is { IsMusicOn: true }
            && scene.NextLoadingCloseDelayTime <= ChangeSceneCommand.ChangeSceneCloseDelayTime
            && scene.Template is { } row
            && Enum.IsDefined(row.NormalBgmAudioId))
        {
            audio?.PlayAudio(row.NormalBgmAudioId);
        }

        if (system is { IsSoundEffectOn: false })
        {
            audio?.StopAudio(AudioManager.AudioSetType.Short);
        }

        audio?.SetMute(AudioManager.AudioSetType.Music, false);
    }
}

/// <summary>The scene preload and the per-type preload side by side; a combat preload drops the pools the new scene does not use.</summary>
public sealed partial class PreloadSceneCommand : SceneBaseCommand
{
    public override void Execute()
    {
        var scene = Scene;
        scene.IsPreloadSceneComplete = false;
        scene.IsPreloadOtherComplete = false;
        // Lists each preloaded pool as unused before the routines start. UsePreloadedTemplatePool
        // turns an entry to true, and PreloadOtherAsync deletes the pools still at false after a
        // combat preload.
        scene.PreloadedTemplatePools.Clear();
        if (ManagerMediator.ScenePreloadedTemplatePoolManager is { } pools)
        {
            foreach (var path in pools.Templates.Keys)
            {
                scene.PreloadedTemplatePools[path] = false;
            }
        }

        ContextEntranceUtils.StaticStartRoutine(PreloadSceneAsync(scene));
        ContextEntranceUtils.StaticStartRoutine(PreloadOtherAsync(scene));
    }

    public static IEnumerator PreloadSceneAsync(SceneModel scene)
    {
        var watch = LogManager.StopWatchType.PreloadSceneSingleDetail;
        LogManager.Instance?.StartSingleStepWatch(watch, "=====》场景预加载场景总时间");
        if (HostServices.Find<ISceneContent>() is { } content)
        {
            yield return content.PreloadSceneAsync();
        }

        LogManager.Instance?.PrintSingleStepWatch(watch, "=====》场景预加载场景总时间");
        scene.IsPreloadSceneComplete = true;
    }

    public static IEnumerator PreloadOtherAsync(SceneModel scene)
    {
        var watch = LogManager.StopWatchType.PreloadSceneSingleDetail;
        LogManager.Instance?.StartSingleStepWatch(watch, "=====》场景预加载其他总时间");
        if (scene.CurrentSceneType == SceneType.Combat)
        {
            yield return PreloadCombatAsync();
        }
        else if (scene.CurrentSceneType == SceneType.Login)
        {
            yield return PreloadLoginAsync();
        }

        if (scene.CurrentSceneType == SceneType.Combat && ManagerMediator.ScenePreloadedTemplatePoolManager is { } pools)
        {
            // Runs after the combat preload, so pools marked during it are kept. The loop walks
            // the model's dictionary and deletes from the manager, so the deletion does not change
            // the collection being enumerated.
            foreach (var (path, used) in scene.PreloadedTemplatePools)
            {
                if (!used)
                {
                    pools.DeleteTemplatePool(path);
                }
            }
        }

        LogManager.Instance?.PrintSingleStepWatch(watch, "=====》场景预加载其他总时间");
        // Set last, because the load queue may end as soon as this flag and IsPreloadSceneComplete
        // are both true.
        scene.IsPreloadOtherComplete = true;
    }
}
