using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>Switches every layer canvas on or off; the views under them keep their own flags.</summary>
public sealed class ShowHideAllUICommand : UIBaseCommand
{
    [Inject]
    public bool IsShow { get; set; }

    public override void Execute()
    {
        foreach (var canvas in Model.Canvases.Values)
        {
            if (canvas is { IsAlive: true } && canvas.GameObject.ActiveSelf != IsShow)
            {
                canvas.GameObject.SetActive(IsShow);
            }
        }
    }
}

/// <summary>Switches the scene-background canvas and, when showing, sets its two background halves.</summary>
public sealed class ShowOrHideSceneBackgroundCommand : UIBaseCommand
{
    [Inject]
    public bool ShowOrHide { get; set; }

    [Inject]
    public SpriteId SceneBackSpriteId { get; set; } = TypeUtils.GetEnumInvalid<SpriteId>();

    public override void Execute()
    {
        if (Model.SceneCanvas is not { IsAlive: true } canvas)
        {
            return;
        }

        canvas.GameObject.SetActive(ShowOrHide);
        if (ShowOrHide)
        {
            Model.SceneBackgroundElementView?.SetBackground(SceneBackSpriteId);
        }
    }
}
