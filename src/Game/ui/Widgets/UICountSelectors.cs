/*
 * Two count pickers whose buttons add a signed step to CurrentCount. The setter does the work for
 * both: it forces the new value into range, redraws the text and then runs the caller's callback.
 * Init has to supply the limits and the starting count, which it writes straight to the fields,
 * past the setter's range checks. The pickers differ in how they treat a value that is too low and
 * in what sets the upper limit.
 */
using System.Globalization;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>A count with plus and minus buttons in a small and a big step, clamped to a maximum.</summary>
public class UICountSelector : AutoInjectUI
{
    public delegate void MyonClickDelegate();

    [AutoUIInject("Value")]
    public Text? Value;

    [AutoUIInject("IncreaseSmall")]
    public EventTriggerListener? IncreaseSmall;

    [AutoUIInject("IncreaseBig")]
    public EventTriggerListener? IncreaseBig;

    [AutoUIInject("DecreaseSmall")]
    public EventTriggerListener? DecreaseSmall;

    [AutoUIInject("DecreaseBig")]
    public EventTriggerListener? DecreaseBig;

    [AutoUIInject("IncreaseSmall/Text")]
    public Text? IncreaseSmallText;

    [AutoUIInject("IncreaseBig/Text")]
    public Text? IncreaseBigText;

    [AutoUIInject("DecreaseSmall/Text")]
    public Text? DecreaseSmallText;

    [AutoUIInject("DecreaseBig/Text")]
    public Text? DecreaseBigText;

    public int SmallCount = 1;
    public int BigCount = 10;

    private MyonClickDelegate? _myonClickDelegate;
    private int _maxCount;
    private bool _isShowMaxCoune;
    private int _textChangeColorValue;
    private int _currentCount;
    private int _defaultCount;

    public int CurrentCount
    {
        get => _currentCount;
        set
        {
            // Zero or less falls back to the default count, not to 1: with a default of 5, a count
            // of 8 less 10 gives -2 and so 5. The limit is checked afterwards, so it also applies
            // to the default.
            var count = value <= 0 ? _defaultCount : value;
            if (count > _maxCount)
            {
                // A maximum of 0 or less still gives a count of 1.
                count = Math.Max(1, _maxCount);
            }

            _currentCount = count;
            UpdateValue();
            _myonClickDelegate?.Invoke();
        }
    }

    /// <summary>
    /// Setting the limit only redraws; the count is held to it at its next assignment, and the
    /// callback does not run.
    /// </summary>
    public int MaxCount
    {
        get => _maxCount;
        set
        {
            _maxCount = value;
            UpdateValue();
        }
    }

    protected override void OnStart()
    {
        // The steps are read at each click, so a later change to SmallCount or BigCount takes
        // effect at once, while the button captions keep the steps that Init saw.
        Hook(IncreaseSmall, () => CurrentCount += SmallCount);
        Hook(IncreaseBig, () => CurrentCount += BigCount);
        Hook(DecreaseSmall, () => CurrentCount -= SmallCount);
        Hook(DecreaseBig, () => CurrentCount -= BigCount);
    }

    public void Init(int maxCount, int defaultCount, MyonClickDelegate? myonClickDelegate, bool isShowMaxValue, int textChangeColorValue)
    {
        var texts = DataManager.Current?.TextDict;
        SetLabel(IncreaseSmallText, texts?.GetString(TextDictType.Plus, SmallCount));
        SetLabel(DecreaseSmallText, texts?.GetString(TextDictType.Minus, SmallCount));
        SetLabel(IncreaseBigText, texts?.GetString(TextDictType.Plus, BigCount));
        SetLabel(DecreaseBigText, texts?.GetString(TextDictType.Minus, BigCount));
        _isShowMaxCoune = isShowMaxValue;
        _textChangeColorValue = textChangeColorValue;
        // Writes the field, not the property, because the setter would clamp against the previous
        // maximum and run the previous callback.
        _currentCount = _defaultCount = defaultCount;
        _maxCount = maxCount;
        UpdateValue();
        _myonClickDelegate = myonClickDelegate;
        // Runs once on setup, so the caller can bring its own display in line with the starting
        // count.
        myonClickDelegate?.Invoke();
    }

    public void UpdateValue()
    {
        if (Value == null)
        {
            return;
        }

        var count = _currentCount.ToString(CultureInfo.InvariantCulture);
        // Either the maximum or the colour is shown, not both. Without the maximum, a count that
        // reaches the threshold turns red: with a threshold of 10, 9 is white and 10 is red.
        Value.Value = _isShowMaxCoune
            ? count + "/" + _maxCount.ToString(CultureInfo.InvariantCulture)
            : StringUtils.FormatColor(count, _currentCount < _textChangeColorValue ? "#FFFFFF" : "#FF0000");
    }

    private static void Hook(EventTriggerListener? button, Action change)
    {
        if (button != null)
        {
            button.OnClickDelegate += (_, _) =>
            {
                EngineSDKManager.Existing?.AudioManager?.PlayAudio(AudioId.Button);
                change();
            };
        }
    }

    // A text the table lacks leaves the template's caption.
    private static void SetLabel(Text? label, string? text)
    {
        // Also covers a missing text dictionary, which arrives here as null.
        if (label != null && !string.IsNullOrEmpty(text))
        {
            label.Value = text;
        }
    }
}

/// <summary>A count with steps of one, ten and fifty, limited to a change limit of at most fifty.</summary>
public class UICountSelectorBig : AutoInjectUI
{
    public const int GlobalMaxCount = 50;

    public delegate void MyonClickDelegate();

    [AutoUIInject("Value")]
    public Text? Value;

    [AutoUIInject("IncreaseOne")]
    public EventTriggerListener? IncreaseOne;

    [AutoUIInject("IncreaseTen")]
    public EventTriggerListener? IncreaseTen;

    [AutoUIInject("DecreaseOne")]
    public EventTriggerListener? DecreaseOne;

    [AutoUIInject("DecreaseTen")]
    public EventTriggerListener? DecreaseTen;

    [AutoUIInject("DecreaseFifty")]
    public EventTriggerListener? DecreaseFifty;

    [AutoUIInject("IncreaseFifty")]
    public EventTriggerListener? IncreaseFifty;

    private MyonClickDelegate? _myonClickDelegate;
    /// <summary>
    /// Used only as a switch: 0 turns the upper limit off, while the limit itself is
    /// _maxChangeCount.
    /// </summary>
    private int _maxCount;
    private int _maxChangeCount;
    private int _currentCount;

    public int CurrentCount
    {
        get => _currentCount;
        set
        {
            // The floor is 1, so stepping down by 50 from 20 gives 1.
            var count = Math.Max(value, 1);
            // With a change limit of 50, 45 plus 10 gives 50. The lower bound of 1 holds even when
            // the change limit is 0 or negative.
            if (_maxCount != 0 && count > _maxChangeCount)
            {
                count = Math.Max(1, _maxChangeCount);
            }

            _currentCount = count;
            UpdateValue();
            _myonClickDelegate?.Invoke();
        }
    }

    protected override void OnStart()
    {
        Hook(IncreaseOne, 1);
        Hook(IncreaseTen, 10);
        Hook(IncreaseFifty, 50);
        Hook(DecreaseOne, -1);
        Hook(DecreaseTen, -10);
        Hook(DecreaseFifty, -50);
    }

    public void Init(int maxCount, int maxChangeCount, int defaultCount, MyonClickDelegate? myonClickDelegate)
    {
        _maxCount = maxCount;
        _currentCount = defaultCount;
        // A change limit of 80 becomes 50, while one of 30 stays 30.
        _maxChangeCount = Math.Min(maxChangeCount, GlobalMaxCount);
        UpdateValue();
        _myonClickDelegate = myonClickDelegate;
        myonClickDelegate?.Invoke();
    }

    public void UpdateValue()
    {
        if (Value != null)
        {
            Value.Value = _currentCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Hook(EventTriggerListener? button, int step)
    {
        if (button != null)
        {
            // Goes through the property, so each click is clamped, redrawn and reported to the
            // callback.
            button.OnClickDelegate += (_, _) => CurrentCount += step;
        }
    }
}
