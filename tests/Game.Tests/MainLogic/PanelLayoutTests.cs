using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>A node's rectangle on the screen, in world units (y up), from its four world corners.</summary>
internal readonly record struct ScreenRect(float Left, float Bottom, float Right, float Top)
{
    public static ScreenRect Of(Component node)
    {
        var corners = new Vector3[4];
        ((RectTransform)node.Transform).GetWorldCorners(corners);
        return new ScreenRect(
            corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    public bool Overlaps(ScreenRect o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

    public bool Contains(ScreenRect o) => Left <= o.Left && o.Right <= Right && Bottom <= o.Bottom && o.Top <= Top;

    public override string ToString() => FormattableString.Invariant($"[{Left:0},{Bottom:0} .. {Right:0},{Top:0}]");
}

/// <summary>
/// What the main screen and its panels show stays readable and reachable: the panels that show the
/// medium-rectangle ad keep what a player taps clear of it, and texts over the board carry a shade.
/// </summary>
[Collection(UI.UICollection.Name)]
public sealed class PanelLayoutTests
{
    public static TheoryData<string> AdPanels => new() { nameof(SettingPanel), nameof(ThemePanel) };

    [Theory]
    [MemberData(nameof(AdPanels))]
    public void Every_button_of_a_panel_with_the_medium_rectangle_stands_above_it(string which)
    {
        using var h = new MainScreenHost();
        h.Model.Playing = true; // the settings panel's restart button shows while a stage is played
        Panel panel = which == nameof(SettingPanel) ? h.View.SettingPanel! : h.View.ThemePanel!;
        panel.Open();
        h.Seconds(0.6f);

        // The ad stands at the bottom centre of the screen, whatever the panel asks (the desktop SDK's size).
        var screen = ScreenRect.Of(h.View);
        var unit = (screen.Top - screen.Bottom) / 960f;
        var size = PlaceholderAdvertCanvas.MediumRectangleSize * unit;
        var middle = (screen.Left + screen.Right) / 2;
        var ad = new ScreenRect(middle - size.X / 2, screen.Bottom, middle + size.X / 2, screen.Bottom + size.Y);

        var buttons = panel.GetComponentsInChildren<EventTriggerListener>(false);
        Assert.True(buttons.Length >= (which == nameof(SettingPanel) ? 5 : 11), $"{which}: {buttons.Length} buttons");
        var body = ScreenRect.Of(panel.Transform!);
        foreach (var button in buttons)
        {
            var at = ScreenRect.Of(button);
            Assert.False(at.Overlaps(ad), $"{which}: {button.GameObject.Name} at {at} lies under the ad at {ad}");
            Assert.True(screen.Contains(at), $"{which}: {button.GameObject.Name} at {at} leaves the screen {screen}");
            if (button.GameObject.GetComponent<ThemeItem>() != null)
            {
                Assert.True(body.Contains(at), $"{which}: {button.GameObject.Name} at {at} leaves the panel {body}");
            }
        }
    }

    [Fact]
    public void The_theme_entries_stand_apart_and_a_locked_one_keeps_its_label_on_its_card()
    {
        using var h = new MainScreenHost();
        var panel = Assert.IsType<ThemePanel>(h.View.ThemePanel);
        panel.Open();
        h.Seconds(0.6f);
        var cards = panel.items.Select(i => ScreenRect.Of(i)).ToList();
        for (var i = 0; i < cards.Count; i++)
        {
            for (var j = i + 1; j < cards.Count; j++)
            {
                Assert.False(cards[i].Overlaps(cards[j]), $"themes {i + 1} {cards[i]} and {j + 1} {cards[j]} overlap");
            }
        }

        // "Unlocks at Lv. 16" is wider than a card, and longer in other languages: the label breaks into lines
        // inside its plate, smaller only as far as it must.
        var locked = panel.items[2];
        var label = locked.unlock!;
        var box = ((RectTransform)label.Transform).Rect;
        Assert.True(ScreenRect.Of(locked).Contains(ScreenRect.Of(label)), $"label {ScreenRect.Of(label)} card {ScreenRect.Of(locked)}");
        foreach (var value in new[] { label.Value, "Unlocks at Lv. 16", "Se desbloquea en Nv. 16", "Desbloqueia no Nv. 16", "Mở khóa ở cấp 16" })
        {
            label.Value = value;
            h.UI.Host.Step();
            var laid = label.LastLayout!;
            Assert.True(laid.Extent.X <= box.Width + 0.5f && laid.Extent.Y <= box.Height + 0.5f,
                $"\"{value}\" takes {laid.Extent} in {box.Width}x{box.Height} at size {laid.UsedSize}");
            Assert.True(laid.UsedSize >= 9, $"\"{value}\" at size {laid.UsedSize}");
        }
    }

    [Fact]
    public void The_texts_beside_the_board_carry_a_drop_shade()
    {
        // The side buttons stand over the board's walls and their ornaments (a candy, a lollipop): a caption or an
        // amount without its shade is lost over a pale ornament. The red point's count sits on its own dot.
        using var h = new MainScreenHost();
        var buttons = h.View.Transform.Find("Buttons")!;
        var texts = buttons.GameObject.GetComponentsInChildren<Text>(true)
            .Where(t => t.GameObject.Name != "Value" || t.Transform.Parent?.GameObject.Name != "RedPoint").ToList();
        Assert.True(texts.Count >= 7, $"{texts.Count} texts");
        Assert.All(texts, t => Assert.True(t.GameObject.GetComponent<Shadow>() != null, $"{t.GameObject.Name} under {t.Transform.Parent?.GameObject.Name} has no shade"));
    }

    [Fact]
    public void The_pass_banner_at_its_largest_stays_on_the_screen_with_its_caption_on_it()
    {
        // The banner grows to 1.2 times its size when a level is passed.
        using var h = new MainScreenHost();
        var banner = h.View.Transform.Find("Board/PassLevelPanel/Banner")!;
        banner.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        var screen = ScreenRect.Of(h.View);
        var at = ScreenRect.Of(banner);
        Assert.True(screen.Contains(at), $"the banner {at} leaves the screen {screen}");

        var caption = banner.GameObject.GetComponentsInChildren<Text>(true).Single();
        Assert.False(string.IsNullOrWhiteSpace(caption.Value));
        Assert.True(at.Contains(ScreenRect.Of(caption)));
        Assert.Same(banner.GameObject.GetComponent<Image>(), h.View.PassLevelPanel!.GetComponentsInChildren<Image>(true)[^1]);
    }
}
