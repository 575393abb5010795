using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using Tween = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// The floating tip: a plate with one line that rises from below the middle of the screen to its upper quarter
/// in two seconds and then goes. The newest bubble in a scene replaces an earlier one. Nothing in this game
/// shows a tip through it.
/// </summary>
public sealed class BubbleManager : Behaviour
{
    public const string NoEnoughMoneyText = "金币不足";
    public const float RiseSeconds = 2f;

    public Text? tipsText;

    public Image? tipsBG;

    private Tween? tipsAnim;

    public static BubbleManager? Instance { get; private set; }

    /// <summary>A tip is on its way up.</summary>
    public bool IsShowing => tipsAnim is { IsActive: true };

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            EngineObject.Destroy(Instance.GameObject);
        }

        Instance = this;
        if (tipsBG != null)
        {
            var scale = Screen.Width / 1080f;
            tipsBG.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }

        Show(false);
    }

    protected override void OnDestroy()
    {
        tipsAnim?.Kill();
        tipsAnim = null;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Starts the tip again from below the middle with <paramref name="text"/>, cutting short one still rising.</summary>
    public void ShowTips(string text)
    {
        tipsAnim?.Kill();
        tipsAnim = null;
        if (tipsBG == null)
        {
            return;
        }

        var plate = tipsBG.Transform;
        var from = plate.LocalPosition;
        plate.LocalPosition = new Vector3(0f, -(Screen.Height / 5), from.Z);
        LanguageManager.SetText(tipsText, text);
        var tween = Tweening.FromTo(plate.LocalPosition.Y, y => plate.LocalPosition = plate.LocalPosition with { Y = y }, Screen.Height / 4, RiseSeconds);
        tipsAnim = tween;
        tween.WhenComplete(() =>
        {
            if (tipsAnim == tween)
            {
                tipsAnim = null;
                Show(false);
            }
        });
        Show(true);
    }

    public void ShowNoEnoughMoney() => ShowTips(NoEnoughMoneyText);

    private void Show(bool on)
    {
        SceneObjectHelper.SetActiveSilent(tipsText?.GameObject, on);
        SceneObjectHelper.SetActiveSilent(tipsBG?.GameObject, on);
    }
}
