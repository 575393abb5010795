using System.Collections;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The element of a toggle list: its toggle and the listener that takes its clicks.</summary>
public class UIToggleContentElement : UIContentElement
{
    [AutoUIInject("Toggle")]
    [JsonIgnore]
    public Toggle? Toggle;

    [AutoUIInject("Toggle")]
    [JsonIgnore]
    public EventTriggerListener? ClickToggle;
}

/// <summary>
/// A recycling list whose elements carry a toggle. It leaves the selection rules to its owner: a click is
/// reported through the owner's handler, and <see cref="SetToggle"/> shows the owner's answer.
/// </summary>
public class UIToggleScrollViewContent : UISmartScrollViewContent
{
    public const string NoToggle = "没有找到Toggle组件";

    [JsonIgnore]
    public bool IsSingleToggle;

    [JsonIgnore]
    public bool SingleIsCanAllNoSelect;

    [JsonIgnore]
    public int SingleSelectedIndex = -1;

    [JsonIgnore]
    private Action<int, bool>? _setElementToggle;

    public void Init(bool isSingleToggle, Action<int, bool>? onSetElementToggle, int singleSelectedIndex, bool singleIsCanAllNoSelect)
    {
        IsSingleToggle = isSingleToggle;
        _setElementToggle = onSetElementToggle;
        SingleSelectedIndex = singleSelectedIndex;
        SingleIsCanAllNoSelect = singleIsCanAllNoSelect;
    }

    /// <summary>Single mode: only the element of <paramref name="dataIndex"/> is on; multi mode: that element takes <paramref name="isToggle"/>.</summary>
    public void SetToggle(int dataIndex, bool isToggle)
    {
        foreach (var e in ActiveElements)
        {
            if (e is not UIToggleContentElement { Toggle: { } toggle } element)
            {
                continue;
            }

            if (IsSingleToggle)
            {
                toggle.IsOn = element.DataIndex == dataIndex;
            }
            else if (element.DataIndex == dataIndex)
            {
                toggle.IsOn = isToggle;
            }
        }
    }

    protected override IEnumerator CreateElementAsync(int dataIndex, Action<UIContentElement>? completeAction)
    {
        GameObject? copy = null;
        if (!_dataIndexs.Add(dataIndex))
        {
            yield break;
        }

        yield return SpawnPending(go => copy = go);
        if (copy == null)
        {
            yield break;
        }

        var element = AutoInjectUI.TouchAutoInjectUI<UIToggleContentElement>(copy)!;
        element.WrapContent = this;
        element.DataIndex = dataIndex;
        if (element.ClickToggle != null)
        {
            element.ClickToggle.OnClickDelegate = (_, _) => _setElementToggle?.Invoke(element.DataIndex, element.Toggle is { IsOn: true });
        }

        ActiveElements.Add(element);
        _dataIndexs.Remove(dataIndex);
        completeAction?.Invoke(element);
    }

    protected override void DeleteElement(int elementIndex)
    {
        if (elementIndex < 0 || elementIndex >= ActiveElements.Count)
        {
            return;
        }

        if (ActiveElements[elementIndex] is UIToggleContentElement { Toggle: not null, ClickToggle: { } click })
        {
            click.OnClickDelegate = null;
        }
        else
        {
            LogManager.LogError(this, NoToggle);
        }

        base.DeleteElement(elementIndex);
    }
}
