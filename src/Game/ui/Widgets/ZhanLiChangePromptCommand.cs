/*
 * Keeps a running power change in static fields, so it outlasts any one command object, and writes
 * a prompt's texts. Execute folds Param's change into that total. Refresh works apart from it: it
 * takes the new power and the direction from Param, but the size of the change from its argument.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The power-change prompt: sums the changes that arrive while one prompt is pending.</summary>
public class ZhanLiChangePromptCommand : UIBaseCommand
{
    public const string StringName = "ZhanLiChangePromptCommand";

    private static TaskQueue? _taskQueue;
    private static int _totalZhanLiChangeValue;

    [Inject]
    public CommandParam? Param { get; set; }

    /// <summary>The sum of the changes of the pending prompt.</summary>
    public static int TotalZhanLiChangeValue => _totalZhanLiChangeValue;

    public override void Execute()
    {
        // A missing Param counts as a change of 0.
        var change = Param?.ChangeValue ?? 0;
        if (_taskQueue != null)
        {
            _taskQueue.Destroy();
            _taskQueue = null;
            _totalZhanLiChangeValue += change;
        }
        else
        {
            // With no queue held, the previous total is discarded and counting starts again from
            // this change.
            _totalZhanLiChangeValue = change;
        }
    }

    /// <summary>Shows the total and the signed change on the prompt's view node.</summary>
    public void Refresh(GameObject? view, int changeValue)
    {
        if (view == null || view.Transform.Find("PanelOffset/Background") is not RectTransform bg)
        {
            // A view without the expected background is left untouched, with nothing logged.
            return;
        }

        if (bg.GameObject.GetComponent<AutoPlayAudio>() is not { } audio)
        {
            LogManager.LogError("autoPlayAudio == null");
            return;
        }

        var param = Param ?? new CommandParam();
        // The sound component is enabled only for a gain; a loss or no change turns it off.
        audio.Enabled = param.ChangeValue > 0;
        var total = bg.Find("TotalZhanLi")?.GameObject.GetComponent<Text>();
        var add = bg.Find("AddZhanLi")?.GameObject.GetComponent<Text>();
        var decrease = bg.Find("DecreaseZhanLi")?.GameObject.GetComponent<Text>();
        if (total == null || add == null || decrease == null)
        {
            return;
        }

        total.Value = param.TotalValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Zero counts as not rising, so the decrease text shows 0. A fall is negated to drop its
        // sign: -120 reads 120 on the decrease text.
        var rising = param.ChangeValue > 0;
        SceneObjectHelper.SetActiveSilent(add.GameObject, rising);
        SceneObjectHelper.SetActiveSilent(decrease.GameObject, !rising);
        (rising ? add : decrease).Value = (rising ? changeValue : -changeValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public sealed class CommandParam
    {
        public int TotalValue;
        public int ChangeValue;
        public float DelayTime;
    }
}
