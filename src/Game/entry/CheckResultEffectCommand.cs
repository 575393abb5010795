using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The right-or-wrong mark of an answer of the quiz layout over a rectangle: the UI effect CheckResultEffect with
/// the node of the result shown and the other two hidden. A wrong mark goes away after half a second; the
/// check sign takes the parent's size and fills in over 0.3 s. A missing node is skipped. The main-game context runs
/// it for each <see cref="CheckResultEffectSignal"/>, with the signal's two arguments.
/// </summary>
public sealed class CheckResultEffectCommand : Tarnwick.Engine.IoC.Command
{
    public const float IncorrectSeconds = 0.5f;
    public const float FillSeconds = 0.3f;

    private static readonly string[] Nodes = ["Correct", "Incorrect", "CorrectSign"];

    private IUIDynamicEffectController? _effectManager;

    [Tarnwick.Engine.IoC.Inject]
    public CheckResultType CheckResultType { get; set; }

    [Tarnwick.Engine.IoC.Inject]
    public RectTransform? Parent { get; set; }

    public IUIDynamicEffectController? Effect => _effectManager;

    public override void Execute()
    {
        var manager = UIDynamicEffectServices.Manager();
        _effectManager = manager?.Open(UIDynamicEffectName.CheckResultEffect, Parent);
        _effectManager?.Play(Start, null, null);
    }

    private void Start(GameObject effect)
    {
        var shown = Nodes[(int)CheckResultType];
        Transform? node = null;
        foreach (var name in Nodes)
        {
            var child = effect.Transform.Find(name);
            child?.GameObject.SetActive(name == shown);
            if (name == shown)
            {
                node = child;
            }
        }

        if (node == null)
        {
            return;
        }

        switch (CheckResultType)
        {
            case CheckResultType.Incorrect:
                var controller = _effectManager;
                UIDynamicEffectServices.TaskQueueManager()?.DelayAction(() => UIDynamicEffectServices.Manager()?.Destroy(controller), IncorrectSeconds);
                break;
            case CheckResultType.CorrectSign:
                if (node is RectTransform rect && Parent != null)
                {
                    rect.SizeDelta = Parent.Rect.Size;
                }

                if (node.GameObject.GetComponent<Image>() is { } image)
                {
                    TweenBase.DoValueActing(v => image.FillAmount = v, 0f, 1f, FillSeconds, Ease.Linear, 0f, null);
                }

                break;
        }
    }
}
