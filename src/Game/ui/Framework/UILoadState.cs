namespace com.brenmoor.Common;

/// <summary>One loaded UI: its name, settings row, view and the loader that holds the view's template.</summary>
public sealed class UILoadState
{
    public UIDefine.Name UIName = TypeUtils.GetEnumInvalid<UIDefine.Name>();

    /// <summary>The settings row, shared with the configuration.</summary>
    public UIConfig.UIData? UIData;

    /// <summary>The view component; may be missing or destroyed.</summary>
    public UIView? UIView;

    public AbstractResourceLoader? UIResourceLoader;

    /// <summary>
    /// Destroys the view's UI (its canvas copy, its template loader). When the view is already gone, the template
    /// loader is still given back, so a load state never leaves its template loaded.
    /// </summary>
    public void DoDispose()
    {
        if (UIView != null && !UIView.IsDestroyed)
        {
            UIView.DestroyUI();
            return;
        }

        AbstractResourceLoader.Release(ref UIResourceLoader);
    }

    public override string ToString() => "UILoadState(" + UIName + ")";
}
