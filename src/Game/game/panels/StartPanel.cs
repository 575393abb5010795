using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The panel over the board when the main screen first shows: the logo, the current stage and the start button.
/// The start button starts play once; the panel then shrinks its logo and button row and closes for the run.
/// </summary>
public sealed class StartPanel : Panel
{
    public const float PressSeconds = 0.2f;

    /// <summary>The game logo above the start button.</summary>
    public Transform? Logo;

    /// <summary>The start button; its parent is the button row that scales out.</summary>
    public Transform? Button;

    /// <summary>The model whose play flag the start button sets; the process-wide model unless given.</summary>
    public MainLogicModel? Model { get; set; }

    private MainLogicModel Progress => Model ?? MainLogicModel.Instance!;

    /// <summary>Starts play: sets the play flag once, shrinks the logo and the button row, and closes.</summary>
    public void OnClick()
    {
        var model = Progress;
        if (model.Playing)
        {
            return;
        }

        model.Playing = true;
        var logo = Logo;
        var row = Button?.Parent;
        TweenBase.DoValueActing(v =>
        {
            Nodes.Scale(logo, v);
            Nodes.Scale(row, v);
        }, 1f, 0f, PressSeconds, Ease.InBack, 0f, null);
        Close();
    }

    /// <summary>The start button does nothing through a tap of the backdrop.</summary>
    public override void OnTap(PointerEventData eventData)
    {
    }

    protected override void OnCreate()
    {
        var text = GameObject.GetComponentInChildren<Text>(true);
        if (text != null)
        {
            text.Value = Progress.Role.Stage.ToString(CultureInfo.InvariantCulture);
        }

        if (Button != null && EventTriggerListener.Get(Button) is { } listener)
        {
            listener.OnClickDelegate = (_, _) => OnClick();
        }
    }
}

/// <summary>An introduction panel of the main screen; nothing opens it in this game.</summary>
public sealed class IntroPanel : Panel
{
}
