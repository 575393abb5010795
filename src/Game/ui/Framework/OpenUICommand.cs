using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// Shows a UI: the scene-loading view apart, a UI already in the full-screen history, or a new UI; keeps the
/// history and the pop-up lists, hides what a full screen replaces, takes input from the view below a pop-up,
/// shows the wait indicator while a full screen is created, then shows the view and answers the requester.
/// </summary>
public sealed class OpenUICommand : UIBaseCommand
{
    [Inject]
    public CommandParam? Param { get; set; }

    public override void Execute()
    {
        if (Param == null)
        {
            return;
        }

        if (Param.UIName == UIDefine.Name.SceneLoading)
        {
            ShowSceneLoadingUI();
        }
        else if (Model.Screens.Contains(Param.UIName))
        {
            ShowOpenedUI();
        }
        else
        {
            ShowNewUI();
        }
    }

    private void ShowView(UILoadState state) => state.UIView!.Show(true, Param!.ShowParams, false);

    private void Finish(UILoadState state) => Param!.FinishCallback?.Invoke(state);

    /// <summary>Starts the creation; a creation that cannot even start counts as failed.</summary>
    private void Create(Action<UILoadState?> continuation, Action<UIDefine.Name> failed)
    {
        if (ContextEntranceUtils.StaticStartRoutine(Model.CreateUIView(Param!.UIName, continuation, failed)) == null)
        {
            failed(Param.UIName);
        }
    }

    /// <summary>A request that ends without a view: the wait indicator goes and the requester is told.</summary>
    private void Failed(UIDefine.Name name)
    {
        Model.OpenUIStartTime = -1;
        Model.IsShowWaitServerResponse = false;
        LogManager.LogError("Can not instantiate ui ", name);
        Param!.FailedCallback?.Invoke(name);
    }

    private void ShowSceneLoadingUI()
    {
        var existing = Model.SceneLoadingUILoadState;
        if (existing == null)
        {
            Create(state =>
            {
                Model.SceneLoadingUILoadState = state;
                if (state?.UIView is not { IsAlive: true })
                {
                    Failed(Param!.UIName);
                    return;
                }

                ShowView(state);
                Finish(state);
            }, Failed);
            return;
        }

        if (existing.UIView is not { IsAlive: true })
        {
            Failed(Param!.UIName);
            return;
        }

        ShowView(existing);
        Finish(existing);
    }

    private void ShowNewUI()
    {
        var name = Param!.UIName;
        var active = Model.GetActiveUILoadState(name);
        if (active != null)
        {
            Model.ActiveUIViews.Remove(active);
            Model.ActiveUIViews.Add(active);
            if (active.UIView is { IsAlive: true } view)
            {
                view.Show(true, Param.ShowParams, false);
            }
            else
            {
                LogManager.LogError(name, "还没有加载完");
            }

            return;
        }

        if (Model.GetUIType(name) == UIDefine.OpenType.FullScreen)
        {
            Model.IsShowWaitServerResponse = true;
        }

        Create(state =>
        {
            if (state?.UIView is not { IsAlive: true } view)
            {
                Failed(name);
                return;
            }

            switch (state.UIData?.Type ?? Model.GetUIType(name))
            {
                case UIDefine.OpenType.FullScreen:
                    foreach (var shown in Model.ActiveUIViews.ToArray())
                    {
                        if (shown?.UIView is { IsAlive: true } old)
                        {
                            old.Hide(true, null);
                        }
                    }

                    Model.ActiveUIViews.Clear();
                    Model.Screens.Push(name);
                    break;
                case UIDefine.OpenType.PopUp:
                    if (Model.GetTopActiveUI() is { IsAlive: true } top)
                    {
                        top.IsBlocksRaycasts = false;
                    }

                    Model.Screens.PushPopUp(name);

                    break;
            }

            Model.ActiveUIViews.Add(state);
            view.Show(true, Param.ShowParams, false);
            Finish(state);
        }, Failed);
    }

    private void ShowOpenedUI()
    {
        var name = Param!.UIName;
        var active = Model.GetActiveUILoadState(name);
        if (active != null)
        {
            for (var i = Model.ActiveUIViews.Count - 1; i >= 0; i--)
            {
                var state = Model.ActiveUIViews[i];
                if (state?.UIView is { IsAlive: true } popup && Model.GetUIType(state.UIName) == UIDefine.OpenType.PopUp)
                {
                    popup.Hide(true, null);
                    Model.ActiveUIViews.RemoveAt(i);
                }
            }

            if (active.UIView is { IsAlive: true } view)
            {
                view.Show(true, Param.ShowParams, false);
                Finish(active);
            }
            else
            {
                LogManager.LogError(name, "还没有加载完");
            }

            return;
        }

        for (var i = Model.ActiveUIViews.Count - 1; i >= 0; i--)
        {
            if (Model.ActiveUIViews[i]?.UIView is { IsAlive: true } shown)
            {
                shown.Hide(true, null);
            }
        }

        Model.ActiveUIViews.Clear();
        Model.Screens.PopTo(name);

        Create(state =>
        {
            if (state?.UIView is not { IsAlive: true } view)
            {
                Failed(name);
                return;
            }

            Model.ActiveUIViews.Add(state);
            view.Show(true, Param.ShowParams, false);
            Finish(state);
        }, Failed);
    }

    /// <summary>One open request.</summary>
    public sealed class CommandParam
    {
        public UIDefine.Name UIName = TypeUtils.GetEnumInvalid<UIDefine.Name>();

        /// <summary>Parameters handed to the view's show; null gives it an empty list.</summary>
        public object?[]? ShowParams;

        /// <summary>Called after the view was shown.</summary>
        public Action<UILoadState>? FinishCallback;

        /// <summary>Called when the view could not be made, so a requester is never left without an answer.</summary>
        public Action<UIDefine.Name>? FailedCallback;
    }
}

/// <summary>A command without effect; no signal is bound to it.</summary>
public sealed class OpenFormerUICommand : UIBaseCommand
{
    public override void Execute()
    {
    }
}
