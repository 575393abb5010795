/*
 * Checks edge cases of three widgets: a toggle list view on the wrong kind of content, the height
 * of a bubble background and the filling of language labels. Each test gets its own ListHost. The
 * label test replaces the static DataManager.Current, so the previous manager is remembered at
 * construction and restored in Dispose.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Lists;
using Tarnwick.Game.Tests.TextWidgets;
using Xunit;

namespace Tarnwick.Game.Tests.Widgets;

[Collection(ListsCollection.Name)]
public sealed class WidgetEdgeTests : IDisposable
{
    private readonly ListHost _h = new();
    private readonly DataManager? _previous = DataManager.Assigned;

    public void Dispose()
    {
        // The static manager is put back before the host goes, so no later test sees the table
        // made here.
        DataManager.Current = _previous;
        _h.Dispose();
    }

    private sealed class Rows : UIScrollToggleElementView
    {
        public Rows(Transform node)
            : base(node, null)
        {
        }

        public override string GetElementTemplateResourcePath() => ListHost.Row;

        public override int ElementCount() => 4;
    }

    [Fact]
    public void Asking_the_wrong_kind_of_list_content_is_a_logged_error_not_a_cast_failure()
    {
        var plain = _h.Make<UIScrollViewContent>(new Vector2(300, 300));
        // The view expects toggle content but gets the plain kind, so AddUIWrapContent and Init
        // each log one error and create no elements.
        var view = new Rows(plain.Transform);
        view.OnRegister();

        view.AddUIWrapContent(3);
        view.Init(null, true, 0);

        Assert.Equal(2, _h.Errors.Count(e => e.Contains("not UI", StringComparison.Ordinal)));
        Assert.Empty(plain.ActiveElements);
    }

    [Fact]
    public void A_bubble_background_is_twenty_taller_than_its_text()
    {
        var go = new GameObject("Bubble", typeof(RectTransform));
        var bubble = go.AddComponent<QiPao>();
        var text = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        text.MetricsOverride = new FixedMetrics();
        text.FontSize = 30;
        text.RectTransform.SizeDelta = new Vector2(200, 40);
        var back = (RectTransform)new GameObject("Back", typeof(RectTransform)).Transform;
        back.SizeDelta = new Vector2(240, 40);
        bubble._content = text;
        bubble._background = back;
        bubble.SetQiPaoContent("one\ntwo\nthree");

        // Three lines at font size 30 are 90 high, and 20 more make 110; the width of 240 is not
        // touched.
        Assert.Equal(new Vector2(240, 110), back.Rect.Size);
    }

    [Fact]
    public void Language_labels_are_filled_once_per_language()
    {
        var data = new DataManager();
        var row = new TableTemplateLanguage(7) { TemplateId = 7 };
        // Every language gets the same text, so the result does not depend on which one is active.
        Array.Fill(row.Contents, "Play");
        data.LoadedDatas[typeof(TableTemplateLanguage)] = new SortedList<int, IData> { [7] = row };
        DataManager.Current = data;
        var go = new GameObject("Labels", typeof(RectTransform));
        // Labels and ids are paired by position and must both be in place before activation, which
        // triggers the filling.
        go.SetActive(false);
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        var helper = go.AddComponent<LanguageHelper>();
        helper.Labels.Add(label);
        helper.Ids.Add(7);

        go.SetActive(true);
        Assert.Equal("Play", label.Value);
        label.Value = "changed";
        go.SetActive(false);
        go.SetActive(true);
        // The language has not changed since the first filling, so switching the object on again
        // must leave the altered text alone.
        Assert.Equal("changed", label.Value);
    }
}
