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
    private readonly DataManager? _previous = DataManager.Current;

    public void Dispose()
    {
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

        Assert.Equal(new Vector2(240, 110), back.Rect.Size);
    }

    [Fact]
    public void Language_labels_are_filled_once_per_language()
    {
        var data = new DataManager();
        var row = new TableTemplateLanguage(7) { TemplateId = 7 };
        Array.Fill(row.Contents, "Play");
        data.LoadedDatas[typeof(TableTemplateLanguage)] = new SortedList<int, IData> { [7] = row };
        DataManager.Current = data;
        var go = new GameObject("Labels", typeof(RectTransform));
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
        Assert.Equal("changed", label.Value);
    }

    [Fact]
    public void The_screen_blur_keeps_the_shrunk_size_and_softens_an_edge()
    {
        // 8 × 4: left half black, right half white, opaque.
        var rgba = new byte[8 * 4 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var i = (y * 8 + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)(x < 4 ? 0 : 255);
                rgba[i + 3] = 255;
            }
        }

        var blurred = ScreenBlur.Blur(new TexturePixels(8, 4, rgba), 1, 1f, 1);

        Assert.Equal((4, 2), (blurred.Width, blurred.Height));
        var row = Enumerable.Range(0, 4).Select(x => blurred.Rgba[x * 4]).ToArray();
        Assert.True(row[0] < row[1] && row[1] < row[2] && row[2] < row[3], string.Join(",", row));
        Assert.All(Enumerable.Range(0, 8), p => Assert.Equal(255, blurred.Rgba[p * 4 + 3]));
    }
}
