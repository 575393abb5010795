namespace Tarnwick.Engine.UI;

/// <summary>An on/off switch: a click flips it; its check graphic shows while on; a group makes it one of several.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while on (hidden while off).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Raised with the new state when it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.UnregisterToggle(this);
            group = value;
            if (group != null && IsActiveAndEnabled)
            {
                group.RegisterToggle(this);
                if (isOn)
                {
                    group.NotifyToggleOn(this);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        // A group that does not allow switching off keeps its last toggle on.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.AnyTogglesOn() && group.ActiveToggles().All(t => t == this))
        {
            return;
        }

        isOn = value;
        if (isOn && group != null && group.IsActiveAndEnabled)
        {
            group.NotifyToggleOn(this, notify);
        }

        UpdateGraphic();
        if (notify)
        {
            OnValueChanged?.Invoke(isOn);
        }
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged?.Invoke(isOn);
        }
    }

    private void UpdateGraphic()
    {
        if (Graphic != null && Graphic.IsAlive)
        {
            Graphic.Enabled = isOn;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.RegisterToggle(this);
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.UnregisterToggle(this);
    }
}

/// <summary>Keeps at most one of its toggles on (with <see cref="AllowSwitchOff"/> off, exactly one once one was turned on).</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t != toggle)
            {
                t.SetFromGroup(false, notify);
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray())
        {
            t.SetFromGroup(false, notify);
        }
    }
}
