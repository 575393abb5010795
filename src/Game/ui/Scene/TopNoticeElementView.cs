using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The one-line top notice that slides in from above the screen.</summary>
public class TopNoticeElementView : AutoInjectUI
{
    [AutoUIInject]
    public Image? img_icon;

    [AutoUIInject]
    public Image? img_border;

    [AutoUIInject]
    public Image? img_zhenYing;

    [AutoUIInject]
    public Text? txt_name;

    [AutoUIInject]
    public Text? txt_vip;

    [AutoUIInject]
    public Text? txt_content;

    [AutoUIInject]
    public EventTriggerListener? JionButton;

    /// <summary>Shows the notice's text.</summary>
    public void InitUiInfo(string content) => LanguageManager.SetText(txt_content, content);
}
