using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>The withdrawal methods of the current language, in display order.</summary>
public static class PayMethods
{
    public static IReadOnlyList<string> Current() =>
        TableTemplateWithdrawal.LanguageWithdrawalTemplates.TryGetValue(LanguageManager.LanguageType, out var names) ? names : [];
}

/// <summary>
/// The cash-out screen's list of withdrawal methods: one element per name of the current language, the chosen
/// one marked. The choice is shown only; the cash-out request does not carry it.
/// </summary>
public sealed class PayMethodScrollView : UIScrollElementView
{
    public const float Pitch = 104f;

    public PayMethodScrollView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    public RedPacketTiXianUIView? view { get; private set; }

    public IReadOnlyList<string> templates { get; private set; } = [];

    public void Init(RedPacketTiXianUIView owner, IReadOnlyList<string> names)
    {
        view = owner;
        templates = names;
        // The screen may bind its fields while it is still hidden: the list is found again, hidden or not.
        UIWrapContent ??= Transform.GameObject.GetComponentInChildren<UIScrollViewContent>(true);
        if (UIWrapContent is { } content)
        {
            var count = names.Count;
            content.GetElementLocalPositionFunc = i => new Vector3((i - (count - 1) / 2f) * Pitch, 0, 0);
        }

        InitUIWrapContent(SizeContent);
    }

    public override string GetElementTemplateResourcePath() => PathUtils.RedPacketTiXianMethodElementViewResourcePath;

    public override int ElementCount() => templates.Count;

    public override void OnInitializeElement(GameObject element, int dataIndex)
    {
        if (element == null || view == null || dataIndex < 0 || dataIndex >= templates.Count)
        {
            return;
        }

        var method = element.GetComponent<RedPacketTiXianMethod>() ?? AutoInjectUI.TouchAutoInjectUI<RedPacketTiXianMethod>(element);
        method?.Refresh(view, dataIndex, templates[dataIndex]);
    }

    private void SizeContent()
    {
        if (UIWrapContent?.Content is { } content)
        {
            content.SizeDelta = new Vector2(Math.Max(templates.Count * Pitch, 1f), content.SizeDelta.Y);
        }
    }
}

/// <summary>One withdrawal method of the cash-out screen: its logo and, when chosen, its marker.</summary>
public sealed class RedPacketTiXianMethod : AutoInjectUI
{
    [AutoUIInject]
    public EventTriggerListener? Click;

    [AutoUIInject]
    public GameObject? Select;

    [AutoUIInject]
    public Image? Image;

    public RedPacketTiXianUIView? view;

    public int index;

    public void Refresh(RedPacketTiXianUIView owner, int at, string name)
    {
        view = owner;
        index = at;
        SceneObjectHelper.SetActiveSilent(Select, owner.SelectMethodIndex == at);
        RSpriteLoader.SetSprite(Image, "Image_TiXian_" + name);
        if (Click != null)
        {
            Click.OnClickDelegate = (_, _) => OnChoose();
        }
    }

    private void OnChoose()
    {
        if (view == null || view.SelectMethodIndex == index)
        {
            return;
        }

        UISound.Play(AudioId.Button);
        view.SelectMethodIndex = index;
        view.RefreshMethod();
    }
}
