/*
 * Builds a list of theme entries from the theme table and keeps one of them marked as chosen.
 * OnCreate makes the entries and wires each one's callback to Chosen, which unmarks the others and
 * hands the theme id to the model. Open refreshes every entry against the player's present level
 * and theme before the list is used.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The theme panel: one entry per row of the theme table, built once; the player chooses among the themes their
/// level has unlocked (every theme on a debug build), and the choice is applied and saved at the tap.
/// </summary>
public sealed class ThemePanel : Panel
{
    public const string EntryTemplate = "MainLogic/Templates/ThemeItem";

    public GameObject? CloseButton;

    public readonly List<ThemeItem> items = new();

    public override void Open()
    {
        if (GameObject.ActiveSelf)
        {
            return;
        }

        base.Open();
        var current = PanelKit.Model.Role.Theme;
        foreach (var item in items)
        {
            item.CheckUnlocked();
            if (item.ThemeId == current)
            {
                // Check also raises the callback, so opening passes the current theme to SetTheme
                // again.
                item.Check();
            }
            else
            {
                item.Uncheck();
            }
        }

        PanelKit.ShowNativeAd();
    }

    public override void Close()
    {
        if (!GameObject.ActiveSelf || IsClosing)
        {
            return;
        }

        PanelKit.Sound(AudioId.Button);
        base.Close();
        PanelKit.EndNativeAd();
    }

    public void OnCloseClick() => Close();

    protected override void OnCreate()
    {
        PanelKit.OnClick(CloseButton, OnCloseClick);
        var content = GameObject.GetComponentInChildren<GridLayoutGroup>(true);
        var template = PanelKit.Template(EntryTemplate);
        if (content == null || template == null)
        {
            LogManager.LogError("ThemePanel: no grid or no entry template ", EntryTemplate);
            return;
        }

        var debug = PanelKit.IsDebug;
        var rows = PanelKit.Themes();
        for (var p = 0; p < rows.Count; p++)
        {
            var entry = SceneObjectHelper.Instantiate(template, content.Transform)?.GetComponent<ThemeItem>();
            if (entry == null)
            {
                continue;
            }

            var chosen = entry;
            // Must be set before Init, which raises it at once for the current theme; this entry
            // is not yet in items then, so only earlier ones are unmarked.
            entry.Checked = () => Chosen(chosen);
            // Titles go by row position: the third row uses FirstTitleTextId + 2, and a skipped
            // entry does not shift later titles.
            entry.Init(PanelKit.Text(TableTemplateTheme.FirstTitleTextId + p), ThemeIds.Of(rows[p].TemplateId), debug ? 1 : rows[p].UnlockLevel);
            items.Add(entry);
        }
    }

    private void Chosen(ThemeItem entry)
    {
        foreach (var other in items)
        {
            if (!ReferenceEquals(other, entry))
            {
                other.Uncheck();
            }
        }

        PanelKit.Model.SetTheme(entry.ThemeId);
    }
}
