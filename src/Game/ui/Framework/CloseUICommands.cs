using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// Hides one UI. A full screen takes the pop-ups opened over it along (none is left on screen without the screen
/// it belongs to) and then steps back in the history; a pop-up gives input back to the view below.
/// </summary>
public sealed class CloseUICommand : UIBaseCommand
{
    [Inject]
    public UIDefine.Name UIName { get; set; }

    public override void Execute()
    {
        var state = CloseSteps(UIName);
        if (state == null)
        {
            return;
        }

        switch (state.UIData?.Type)
        {
            case UIDefine.OpenType.FullScreen:
                CloseFullScreen(UIName);
                break;
            case UIDefine.OpenType.PopUp:
                if (Model.GetTopActiveUI() is { IsAlive: true } top)
                {
                    top.IsBlocksRaycasts = true;
                }

                Model.Screens.RemovePopUp(UIName);

                break;
        }
    }

    /// <summary>The rest of a full screen's close: out of the history, its listed pop-ups closed, then back to the one before.</summary>
    internal static void CloseFullScreen(UIDefine.Name name)
    {
        var model = UIModel.Instance!;
        var signals = UISignalManager.Instance!;
        var popups = model.Screens.PopUpsOf(name).ToArray();
        model.Screens.Remove(name);
        foreach (var popup in popups)
        {
            signals.CloseUISignal.Dispatch(popup);
        }

        signals.BackOpenFormerUIsSignal.Dispatch(TypeUtils.GetEnumInvalid<UIDefine.Name>());
    }

    /// <summary>
    /// The steps the close commands share: the scene-loading view is only hidden; an active UI leaves the active
    /// list and is hidden. Null when there is nothing more to do.
    /// </summary>
    internal static UILoadState? CloseSteps(UIDefine.Name name)
    {
        var model = UIModel.Instance!;
        if (name == UIDefine.Name.SceneLoading)
        {
            if (model.SceneLoadingUILoadState?.UIView is { IsAlive: true } loading)
            {
                loading.Hide(true, null);
            }

            return null;
        }

        var state = model.GetActiveUILoadState(name);
        if (state == null)
        {
            return null;
        }

        model.ActiveUIViews.Remove(state);
        if (state.UIView is { IsAlive: true } view)
        {
            view.Hide(true, null);
        }

        return state;
    }
}

/// <summary>As <see cref="CloseUICommand"/>, and a full screen also closes the pop-ups listed over it.</summary>
public sealed class CloseUIAndPromptCommand : UIBaseCommand
{
    [Inject]
    public UIDefine.Name UIName { get; set; }

    public override void Execute()
    {
        var state = CloseUICommand.CloseSteps(UIName);
        if (state?.UIData?.Type != UIDefine.OpenType.FullScreen)
        {
            return;
        }

        CloseUICommand.CloseFullScreen(UIName);
    }
}

/// <summary>Reopens the newest reopenable history entry with its reopenable pop-ups; an empty history opens the given UI.</summary>
public sealed class BackOpenFormerUIsCommand : UIBaseCommand
{
    [Inject]
    public UIDefine.Name EmptyUIName { get; set; }

    public override void Execute()
    {
        var history = Model.Screens;
        for (var i = history.Count - 1; i >= 0; i--)
        {
            var entry = history.Screens[i];
            if (UIView.CanBackOpenTo(entry) && ShowUI(entry))
            {
                var dropped = new List<UIDefine.Name>();
                foreach (var popup in history.PopUpsOf(entry).ToArray())
                {
                    if (!UIView.CanBackOpenTo(popup) || !ShowUI(popup))
                    {
                        dropped.Add(popup);
                    }
                }

                history.RemovePopUps(entry, dropped.Contains);
                break;
            }

            history.RemoveAt(i);
        }

        if (history.Count == 0 && Enum.IsDefined(EmptyUIName))
        {
            Signals.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = EmptyUIName });
        }
    }

    /// <summary>Starts the UI's creation and answers true ("started"); an already active UI answers false.</summary>
    public static bool ShowUI(UIDefine.Name name)
    {
        var model = UIModel.Instance!;
        if (model.GetActiveUILoadState(name) != null)
        {
            if (name != UIDefine.Name.BeginnerGuide)
            {
                LogManager.LogError("返回打开一个已经打开的界面了", name);
            }

            return false;
        }

        ContextEntranceUtils.StaticStartRoutine(model.CreateUIView(name, state =>
        {
            if (state?.UIView is not { IsAlive: true } view)
            {
                LogManager.LogError("Can not instantiate ui ", name);
                return;
            }

            if (model.GetUIType(name) == UIDefine.OpenType.PopUp && model.GetTopActiveUI() is { IsAlive: true } top)
            {
                top.IsBlocksRaycasts = false;
            }

            model.ActiveUIViews.Add(state);
            view.Show(true, null, true);
        }, failed: _ => model.IsShowWaitServerResponse = false));
        return true;
    }
}

/// <summary>Hides every view and forgets the history before a scene change; the scene-loading view and the cache stay.</summary>
public sealed class CloseAllUIBeforeChangeSceneCommand : UIBaseCommand
{
    public override void Execute()
    {
        for (var i = Model.ActiveUIViews.Count - 1; i >= 0; i--)
        {
            if (Model.ActiveUIViews[i]?.UIView is { IsAlive: true } view)
            {
                view.Hide(true, null);
            }
        }

        Model.ActiveUIViews.Clear();
        Model.Screens.Clear();
    }
}

/// <summary>Bound to the return-to-main request; it changes nothing.</summary>
public sealed class ReturnToMainUICommand : UIBaseCommand
{
    public override void Execute()
    {
    }
}
