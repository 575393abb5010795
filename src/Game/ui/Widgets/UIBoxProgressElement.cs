using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// One box of a box progress bar: its picture, a tap on it, its count line and a glow that shows while the box
/// is worth opening. No screen of this game makes one.
/// </summary>
public class UIBoxProgressElement : AutoInjectUI
{
    [AutoUIInject]
    public Image? Box;

    [AutoUIInject]
    public EventTriggerListener? Click;

    [AutoUIInject]
    public Text? Count;

    [AutoUIInject]
    public GameObject? ZhaoMuJiFenEffect;

    /// <summary>
    /// Shows the box: a tap on it runs <paramref name="clickBox"/>, its picture is sprite-table row
    /// <paramref name="boxSpriteId"/>, its count line reads <paramref name="showText"/>, and the glow shows when
    /// <paramref name="isShowEffect"/> (its drawing order applied again, since it may just have been switched on).
    /// </summary>
    public void Refresh(int boxSpriteId, bool isShowEffect, string showText, Action? clickBox)
    {
        if (Click != null)
        {
            Click.OnClickDelegate = (_, _) => clickBox?.Invoke();
        }

        RSpriteLoader.SetSprite(Box, boxSpriteId);
        LanguageManager.SetText(Count, showText);
        SceneObjectHelper.SetActiveSilent(ZhaoMuJiFenEffect, isShowEffect);
        if (isShowEffect)
        {
            ZhaoMuJiFenEffect?.GetComponent<SetOrderInLayerComponent>()?.AutoSet();
        }
    }
}
