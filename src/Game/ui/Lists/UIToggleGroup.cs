/*
 * Turns clicks and calls into one selected tab, and lets UIMenu show the matching panel. OnCreate
 * disables the toggles' own input and routes clicks on their Background children to Switch, which
 * applies the range, repeat and veto checks before OnToggle sets the states and reports.
 * ToggleIndex holds the selection, and OnToggle raises a per-tab flag after reporting a tab.
 * UIMenu registers its handler before calling the group's Init, because Init already reports the
 * first selection.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A fixed row of toggles used as tabs: one is selected at a time, a click goes through an optional veto and is
/// reported through <see cref="OnToggleDelegate"/>; the toggles never change their own state.
/// </summary>
public class UIToggleGroup : Behaviour
{
    public const string IndexOutOfRange = "index out rang ,index = ";

    public delegate void ToggleDelegate(GameObject tab, int index);

    public Toggle[] _toggles = Array.Empty<Toggle>();

    [JsonIgnore]
    public EventTriggerListener?[] _togglesEventTriggerListeners = Array.Empty<EventTriggerListener?>();

    public Text[] ToggleNames = Array.Empty<Text>();

    /// <summary>
    /// -1 means that no tab is selected yet.
    /// </summary>
    [JsonIgnore]
    public int ToggleIndex = -1;

    public bool _isNameColorChange;
    public Vector4 _toggleOnNameColor = new(0.87f, 0.88f, 0.878f, 1f);
    public Vector4 _toggleOffNameColor = new(0.14f, 0.14f, 0.14f, 1f);
    public Vector4 _toggleOutlineColor = new(0.32f, 0.37f, 0.41f, 1f);

    /// <summary>
    /// Asked by Switch with the target index; returning false keeps the current tab. Null allows
    /// every switch.
    /// </summary>
    [JsonIgnore]
    private Func<int, bool>? _clickPreFunc;

    [JsonIgnore]
    public ToggleDelegate? OnToggleDelegate;

    /// <summary>
    /// Sized from _toggleCount by InitStateReset, so a changed ToggleCount affects its length only
    /// at the next reset.
    /// </summary>
    [JsonIgnore]
    private bool[] _isIniteds = Array.Empty<bool>();

    [JsonIgnore]
    private int _toggleCount;

    [JsonIgnore]
    public RectTransform? RectTransform { get; private set; }

    public Toggle[] Toggles => _toggles;

    public int ToggleCount
    {
        get => _toggleCount;
        set
        {
            if (_toggles.Length == 0)
            {
                return;
            }

            // A value above the array length is stored as that length, and the selection and the
            // toggles' visibility stay untouched.
            if (value > _toggles.Length)
            {
                _toggleCount = _toggles.Length;
                return;
            }

            _toggleCount = value;
            // When the selected tab falls outside the new count, selection moves to the first:
            // with tab 4 selected and a count of 3, Switch(0) runs, including the veto and the
            // report.
            if (ToggleIndex >= value)
            {
                Switch(0, false);
            }

            for (var i = 0; i < _toggles.Length; i++)
            {
                SceneObjectHelper.SetActiveSilent(_toggles[i].GameObject, i < value);
            }
        }
    }

    protected override void OnCreate()
    {
        RectTransform = Transform as RectTransform;
        if (_toggles.Length == 0)
        {
            return;
        }

        _toggleCount = _toggles.Length;
        InitStateReset();
        _togglesEventTriggerListeners = new EventTriggerListener?[_toggles.Length];
        for (var i = 0; i < _toggles.Length; i++)
        {
            var toggle = _toggles[i];
            // The toggle must not flip itself on a click, or it would bypass the veto; the
            // listener below takes the click instead.
            toggle.Interactable = false;
            // The lambda needs its own copy, since the loop variable is shared and would equal
            // _toggles.Length by the time of a click.
            var index = i;
            var background = toggle.Transform.Find("Background");
            var listener = background != null ? EventTriggerListener.Get(background) : null;
            if (listener != null)
            {
                listener.OnClickDelegate = (_, _) => Switch(index, false);
            }

            _togglesEventTriggerListeners[i] = listener;
            PaintName(i, toggle.IsOn);
            // Adopts the state the toggles start with, without reporting it; if several are on,
            // the last one wins.
            if (toggle.IsOn)
            {
                ToggleIndex = i;
            }
        }
    }

    public void Init(string[] toggleNames, Func<int, bool>? clickPreFunc, int toggleIndex)
    {
        // Set before ToggleCount, whose setter may call Switch and so consult the veto.
        _clickPreFunc = clickPreFunc;
        ToggleCount = toggleNames.Length;
        // Has to follow ToggleCount: the flag array takes its length from it, and a Switch inside
        // the setter may have raised a flag that this clears.
        InitStateReset();
        ToggleIndex = toggleIndex;
        for (var i = 0; i < ToggleNames.Length && i < _toggleCount && i < toggleNames.Length; i++)
        {
            if (ToggleNames[i] != null)
            {
                ToggleNames[i].Value = toggleNames[i];
            }
        }

        Switch(toggleIndex, true);
    }

    public UIToggleGroup Init(Func<int, bool>? clickPreFunc, int toggleIndex, int toggleCount)
    {
        ToggleIndex = toggleIndex;
        _clickPreFunc = clickPreFunc;
        // A count of 0 stands for all toggles. ToggleIndex is already the requested one here, so
        // the setter tests that index and not the previous selection.
        ToggleCount = toggleCount == 0 ? _toggles.Length : toggleCount;
        InitStateReset();
        Switch(toggleIndex, true);
        return this;
    }

    public void SetClickPreFunc(Func<int, bool>? clickPreFunc) => _clickPreFunc = clickPreFunc;

    /// <summary>
    /// isFirst lets the already selected index through, which both Init methods need because they
    /// assign ToggleIndex beforehand. The veto applies either way.
    /// </summary>
    public void Switch(int toggleIndex, bool isFirst)
    {
        if (toggleIndex < 0 || toggleIndex >= _toggles.Length || (toggleIndex == ToggleIndex && !isFirst))
        {
            return;
        }

        if (_clickPreFunc != null && !_clickPreFunc(toggleIndex))
        {
            return;
        }

        ToggleIndex = toggleIndex;
        OnToggle(toggleIndex);
    }

    /// <summary>
    /// Applies the selection without asking the veto; Switch is the checked way in.
    /// </summary>
    public void OnToggle(int toggleIndex)
    {
        for (var i = 0; i < _toggles.Length; i++)
        {
            var toggle = _toggles[i];
            if (i == toggleIndex)
            {
                toggle.IsOn = true;
                ToggleIndex = toggleIndex;
                // The handler runs before the flag is raised, so GetInitState returns false the
                // first time a tab is reported after a reset, and a handler can fill its tab once.
                // It also runs inside the loop: going from tab 2 to 0, toggle 2 is still on at
                // this moment.
                OnToggleDelegate?.Invoke(toggle.GameObject, toggleIndex);
                SetInitState(ToggleIndex, true);
            }
            else
            {
                toggle.IsOn = false;
            }

            PaintName(i, toggle.IsOn);
        }
    }

    public void InitStateReset() => _isIniteds = new bool[Math.Max(_toggleCount, 0)];

    public void SetInitState(int index, bool state)
    {
        if (index < 0 || index >= _isIniteds.Length)
        {
            LogManager.LogError(IndexOutOfRange, index);
            return;
        }

        _isIniteds[index] = state;
    }

    public bool GetInitState(int index)
    {
        if (index < 0 || index >= _isIniteds.Length)
        {
            LogManager.LogError(IndexOutOfRange, index);
            return false;
        }

        return _isIniteds[index];
    }

    public EventTriggerListener? GetEventTriggerListener(int index) =>
        index >= 0 && index < _togglesEventTriggerListeners.Length ? _togglesEventTriggerListeners[index] : null;

    private void PaintName(int index, bool isOn)
    {
        // There may be fewer labels than toggles, and entries may be null; such tabs simply have
        // no name to paint.
        if (!_isNameColorChange || index >= ToggleNames.Length || ToggleNames[index] is not { } label)
        {
            return;
        }

        label.Color = isOn ? _toggleOnNameColor : _toggleOffNameColor;
        if (label.GameObject.GetComponent<Outline>() is { } outline)
        {
            outline.EffectColor = _toggleOutlineColor;
        }
    }
}

/// <summary>A tab group with one panel per tab: the selected tab's panel shows.</summary>
public class UIMenu : AutoInjectUI
{
    public UIToggleGroup? ToggleGroup;

    public GameObject[] Panels = Array.Empty<GameObject>();

    protected override void OnCreate()
    {
        if (ToggleGroup == null)
        {
            return;
        }

        ToggleGroup.OnToggleDelegate = UpdatePanel;
        // Brings the panels in line with the group's present selection; at -1 UpdatePanel leaves
        // them as they are.
        UpdatePanel(GameObject, ToggleGroup.ToggleIndex);
    }

    public void Init(string[] toggleNames, UIToggleGroup.ToggleDelegate? toggleDelegate, int toggleIndex, Func<int, bool>? clickPreFunc = null)
    {
        if (ToggleGroup == null)
        {
            return;
        }

        // Plain assignment drops handlers from an earlier Init, so they do not pile up.
        // UpdatePanel comes first in the chain, so the panel is switched before the caller's
        // delegate runs.
        ToggleGroup.OnToggleDelegate = UpdatePanel;
        ToggleGroup.OnToggleDelegate += toggleDelegate;
        ToggleGroup.Init(toggleNames, clickPreFunc, toggleIndex);
    }

    public void Init(int toggleCount, UIToggleGroup.ToggleDelegate? toggleDelegate, int toggleIndex, Func<int, bool>? clickPreFunc = null)
    {
        if (ToggleGroup == null)
        {
            return;
        }

        ToggleGroup.OnToggleDelegate = UpdatePanel;
        ToggleGroup.OnToggleDelegate += toggleDelegate;
        // Comes last because it reports the initial tab at once, and both handlers must be
        // attached by then.
        ToggleGroup.Init(clickPreFunc, toggleIndex, toggleCount);
    }

    private void UpdatePanel(GameObject node, int index)
    {
        // With fewer than two panels there is nothing to switch between, so a single panel keeps
        // its state.
        if (Panels.Length < 2 || index < 0 || index >= Panels.Length)
        {
            return;
        }

        // Hiding everything before showing one lets the same panel serve several tabs.
        foreach (var panel in Panels)
        {
            if (panel != null)
            {
                SceneObjectHelper.SetActiveSilent(panel, false);
            }
        }

        SceneObjectHelper.SetActiveSilent(Panels[index], true);
    }
}
