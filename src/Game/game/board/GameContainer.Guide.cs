using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.MainLogic;

/// <summary>The board's side of the first-play tutorial: its creation on the tutorial layer, the layer's taps and the hooks.</summary>
public sealed partial class GameContainer
{
    /// <summary>The tutorial layer's contents, copied into <see cref="GuideLayer"/> when a first play starts.</summary>
    public const string GuideLayerTemplatePath = "MainLogic/Templates/GuideLayer";

    [NonSerialized]
    public Guide? guide;

    private bool played;

    /// <summary>Raised with each tutorial step left (1 to 5).</summary>
    public event Action<int>? GuideStepLeft;

    /// <summary>A blasted red packet's envelope has not been asked for yet.</summary>
    public bool IsRedPacketEnvelopePending => envelopePending.Count > 0;

    /// <summary>A placed ball of a freshly prepared first level, copied at step 1.</summary>
    public void AddGuideBall(Ball ball)
    {
        if (TakeGuide() is { } g)
        {
            g.AddBall(ball);
        }
    }

    /// <summary>Fills the layer at step 1; the layer shows when play starts (at once when it has started already).</summary>
    public void ShowGuide()
    {
        if (TakeGuide() is not { } g)
        {
            return;
        }

        g.Show(this);
        if (played)
        {
            g.Play();
        }
    }

    public void FinishGuide() => guide = null;

    public void OnGuideLayerClick() => guide?.OnClick(this);

    public void OnGuideLayerClickOpenRedPacket() => guide?.OpenRedPacket(this);

    public void OnGuideLayerClickCloseRedPacket() => guide?.CloseRedPacket(this);

    /// <summary>The tutorial while the first play is pending, made on its first use; none otherwise.</summary>
    private Guide? TakeGuide()
    {
        if (Progress is not { BeginnerGuidFirstPlayGame: true } progress)
        {
            return null;
        }

        if (guide != null)
        {
            return guide;
        }

        var copy = GuideLayer != null ? Preload.Load<Template>(GuideLayerTemplatePath)?.Instantiate(GuideLayer.Transform) : null;
        if (copy == null)
        {
            // Without its layer the tutorial could never end, and the tools would stay locked.
            LogManager.LogError("tutorial layer ", GuideLayerTemplatePath, " did not load: the first play goes without it");
            progress.FinishBeginnerGuide();
            return null;
        }

        guide = new Guide(this, copy.Transform);
        guide.StepLeft += n => GuideStepLeft?.Invoke(n);
        Bind(copy, null, OnGuideLayerClick);
        Bind(copy, "OpenRedPacket", OnGuideLayerClickOpenRedPacket);
        Bind(copy, "CloseRedPacket", OnGuideLayerClickCloseRedPacket);
        return guide;
    }

    private static void Bind(GameObject layer, string? child, Action action)
    {
        var target = child == null ? layer : layer.Transform.Find(child)?.GameObject;
        if (EventTriggerListener.Get(target) is { } listener)
        {
            listener.OnClickDelegate = (_, _) => action();
        }
    }

    /// <summary>A reset starts the tutorial over on the freshly loaded first level.</summary>
    private void ResetGuide()
    {
        played = false;
        guide = null;
        ClearLayer(GuideLayer);
    }
}
