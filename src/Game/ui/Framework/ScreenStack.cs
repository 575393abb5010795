namespace com.brenmoor.Common;

/// <summary>
/// The UI history: the full screens in the order they were opened (the newest on top) and, for each, the pop-ups
/// opened over it in their order. Commands change it only through these operations.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<UIDefine.Name> _screens = new();
    private readonly Dictionary<UIDefine.Name, List<UIDefine.Name>> _popUps = new();

    /// <summary>The full screens, oldest first.</summary>
    public IReadOnlyList<UIDefine.Name> Screens => _screens;

    /// <summary>The pop-ups of each full screen, in opening order.</summary>
    public IReadOnlyDictionary<UIDefine.Name, List<UIDefine.Name>> PopUps => _popUps;

    public int Count => _screens.Count;

    /// <summary>The newest full screen; false when the history is empty.</summary>
    public bool TryPeek(out UIDefine.Name top)
    {
        top = _screens.Count > 0 ? _screens[^1] : default;
        return _screens.Count > 0;
    }

    public bool Contains(UIDefine.Name screen) => _screens.Contains(screen);

    /// <summary>The pop-ups over <paramref name="screen"/>; empty when it has none or is not in the history.</summary>
    public IReadOnlyList<UIDefine.Name> PopUpsOf(UIDefine.Name screen) =>
        _popUps.TryGetValue(screen, out var list) ? list : Array.Empty<UIDefine.Name>();

    /// <summary>Puts the full screen on top (moving it there when already in the history) with no pop-ups over it.</summary>
    public void Push(UIDefine.Name screen)
    {
        _screens.Remove(screen);
        _screens.Add(screen);
        _popUps[screen] = new List<UIDefine.Name>();
    }

    /// <summary>Adds a pop-up over the newest full screen; with an empty history it is not recorded.</summary>
    public void PushPopUp(UIDefine.Name popUp)
    {
        if (!TryPeek(out var top))
        {
            return;
        }

        if (!_popUps.TryGetValue(top, out var list))
        {
            list = new List<UIDefine.Name>();
            _popUps[top] = list;
        }

        list.Add(popUp);
    }

    /// <summary>Takes a pop-up off the newest full screen.</summary>
    public void RemovePopUp(UIDefine.Name popUp)
    {
        if (TryPeek(out var top) && _popUps.TryGetValue(top, out var list))
        {
            list.Remove(popUp);
        }
    }

    /// <summary>Takes pop-ups off <paramref name="screen"/>.</summary>
    public void RemovePopUps(UIDefine.Name screen, Predicate<UIDefine.Name> which)
    {
        if (_popUps.TryGetValue(screen, out var list))
        {
            list.RemoveAll(which);
        }
    }

    /// <summary>Takes every full screen above <paramref name="screen"/> off, with their pop-ups (all of them when it is not in the history).</summary>
    public void PopTo(UIDefine.Name screen)
    {
        for (var i = _screens.Count - 1; i >= 0 && _screens[i] != screen; i--)
        {
            RemoveAt(i);
        }
    }

    /// <summary>Takes the full screen out of the history with its pop-ups.</summary>
    public void Remove(UIDefine.Name screen)
    {
        _screens.Remove(screen);
        _popUps.Remove(screen);
    }

    /// <summary>Takes the entry at <paramref name="index"/> out with its pop-ups.</summary>
    public void RemoveAt(int index)
    {
        _popUps.Remove(_screens[index]);
        _screens.RemoveAt(index);
    }

    public void Clear()
    {
        _screens.Clear();
        _popUps.Clear();
    }
}
