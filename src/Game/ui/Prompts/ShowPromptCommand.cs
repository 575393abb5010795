using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Shows a short floating prompt with the given text: one <see cref="UIDynamicEffectName.Prompt"/> effect on
/// its configured canvas. The prompt grows with its text up to <see cref="_textMaxWidth"/> units and wraps beyond.
/// </summary>
public class ShowPromptCommand : CommandBase
{
    public const float _textMaxWidth = 1000f;

    [Inject]
    public string? Content { get; set; }

    public override void Execute()
    {
        var manager = UIDynamicEffectServices.Manager();
        if (manager == null)
        {
            LogManager.LogError("No UI effect manager: prompt dropped: ", Content);
            return;
        }

        var content = Content ?? "";
        manager.Open(UIDynamicEffectName.Prompt, null, null)?.Play(node => FillPrompt(node, content), null, new List<object?>());
    }

    /// <summary>Writes the text into the prompt's first text and sizes it: preferred width below the cap, else the cap with wrapping.</summary>
    public static void FillPrompt(GameObject? node, string content)
    {
        var text = node?.GetComponentInChildren<Text>();
        if (node == null || text == null)
        {
            return;
        }

        text.Value = content;
        var fitter = text.GetComponent<ContentSizeFitter>();
        if (text.PreferredWidth < _textMaxWidth)
        {
            if (fitter != null)
            {
                fitter.HorizontalFit = FitMode.PreferredSize;
            }
        }
        else
        {
            if (fitter != null)
            {
                fitter.HorizontalFit = FitMode.Unconstrained;
            }

            var height = text.PreferredHeight;
            text.RectTransform.SetSizeWithCurrentAnchors(0, _textMaxWidth);
            text.RectTransform.SetSizeWithCurrentAnchors(1, height);
        }

        // The backdrop sizes itself from the text: settle the layout now so the first frame shown fits.
        if (node.Transform is RectTransform rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }
}

/// <summary>Shows a speech bubble with the given text over the given node: one <see cref="UIDynamicEffectName.QiPao"/> effect under it.</summary>
public class QiPaoCommand : UIBaseCommand
{
    [Inject]
    public string? Content { get; set; }

    [Inject]
    public Transform? Parent { get; set; }

    public override void Execute()
    {
        var manager = UIDynamicEffectServices.Manager();
        if (manager == null)
        {
            LogManager.LogError("No UI effect manager: speech bubble dropped: ", Content);
            return;
        }

        var content = Content ?? "";
        manager.Open(UIDynamicEffectName.QiPao, Parent, null)?.Play(node => FillBubble(node, content), null, new List<object?>());
    }

    /// <summary>Writes the text into the bubble's first text.</summary>
    public static void FillBubble(GameObject? node, string content)
    {
        var text = node?.GetComponentInChildren<Text>();
        if (text == null)
        {
            return;
        }

        text.Value = content;
        if (node!.Transform is RectTransform rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }
}

/// <summary>Bound to the experience prompt request; this game shows nothing for it.</summary>
public class AddExpPromptCommand : CommandBase
{
    [Inject]
    public CommandParam? Param { get; set; }

    public override void Execute()
    {
    }

    public sealed class CommandParam
    {
        public long AddExp;
    }
}
