using System.Numerics;
using Tarnwick.Desktop.Ads;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Desktop.Tests.Ads;

/// <summary>
/// The ad views' texts hold characters no other text of the start shows: the composed ads have the UI font ask
/// for them before the first frame draws, so a view shown later does not rasterise the font anew on its frame.
/// </summary>
public sealed class AdViewCharactersTests
{
    [Fact]
    public void A_view_title_shown_after_the_first_frame_rasterises_no_face_anew()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        using var sdk = DesktopAds.Compose(host.Engine, AdScript.Default);
        var canvas = new GameObject("Texts", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        AddText(canvas, "Start");
        host.Step();
        var font = UIFonts.ForLanguage();
        Assert.True(font.FaceCount > 0, "the shipped fonts are found");
        var version = font.Version;

        foreach (var title in PlaceholderAdvertCanvas.TextsBeyondAscii)
        {
            AddText(canvas, title);
            host.Step();
        }

        Assert.Equal(version, font.Version);
    }

    private static void AddText(GameObject canvas, string value)
    {
        var node = new GameObject("Text", typeof(RectTransform));
        node.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)node.Transform).SizeDelta = new Vector2(400, 40);
        node.AddComponent<Text>().Value = value;
    }
}
