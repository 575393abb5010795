/*
 * Drives popup panels on a real main screen and checks when they open, close and react to taps.
 * MakePanel hangs a closed CountingPanel under the host's view, and the tests then open or close
 * it, let h.Seconds run the animation and read the active flag, the scales and the counted hooks.
 * The times matter: 0.1 s falls inside an animation, 0.5 s lies past its end. The last test uses
 * the main screen's own start panel instead.
 */
using System.Numerics;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>A panel that counts its opening hook.</summary>
public sealed class CountingPanel : Panel
{
    public int Opened;

    public readonly List<string> Taps = new();

    public override void OnOpen() => Opened++;

    /// <summary>
    /// The name of the hit object is noted before the base handles the tap, so the list also shows
    /// taps that close the panel.
    /// </summary>
    public override void OnTap(PointerEventData eventData)
    {
        Taps.Add(eventData.PointerCurrentRaycast.GameObject?.Name ?? "none");
        base.OnTap(eventData);
    }
}

/// <summary>
/// Classes of one xunit collection run one after another, which keeps these tests apart from the
/// others that use the UI.
/// </summary>
[Collection(UI.UICollection.Name)]
public sealed class PanelTests
{
    /// <summary>A closed full-screen panel on top of the main screen: backdrop image, a 200x200 body with a button, a title.</summary>
    private static CountingPanel MakePanel(MainScreenHost h, bool body = true, bool title = true)
    {
        var go = GameObject.CreateInactive("TestPanel", typeof(RectTransform));
        go.Transform.SetParent(h.View.Transform, false);
        var rect = (RectTransform)go.Transform;
        // Anchors on opposite corners with no extra size stretch the backdrop over its whole
        // parent, leaving room to tap beside the 200x200 body.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        go.AddComponent<Image>()!.RaycastTarget = true;
        var panel = go.AddComponent<CountingPanel>()!;
        if (body)
        {
            var b = new GameObject("Body", typeof(RectTransform));
            b.Transform.SetParent(go.Transform, false);
            ((RectTransform)b.Transform).SizeDelta = new Vector2(200, 200);
            b.AddComponent<Image>()!.RaycastTarget = true;
            // The body is what the panel scales and what its closing animation needs; without it
            // this stays unset.
            panel.Transform = b.Transform;
        }

        if (title)
        {
            var t = new GameObject("Title", typeof(RectTransform));
            t.Transform.SetParent(go.Transform, false);
            panel.Title = t.Transform;
        }

        return panel;
    }

    [Fact]
    public void Opening_pops_the_body_in_and_runs_the_hook_once_even_when_asked_twice()
    {
        using var h = new MainScreenHost();
        var panel = MakePanel(h);
        panel.Open();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.Transform!.LocalScale.X, 0.001f);
        h.Seconds(0.1f);
        // This second call lands 0.1 s into the opening and must not start it again.
        panel.Open();
        h.Seconds(0.4f);

        Assert.Equal(1, panel.Opened);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 0.001f);
        Assert.Equal(Vector3.One, panel.Title!.LocalScale);
        Assert.Equal(Panel.BackdropAlpha, panel.GameObject.GetComponent<Image>()!.Color.W, 0.001f);
    }

    [Fact]
    public void A_close_during_the_opening_stops_it_and_the_hook_never_runs()
    {
        using var h = new MainScreenHost();
        var panel = MakePanel(h);
        panel.Open();
        h.Seconds(0.1f);
        panel.Close();
        Assert.True(panel.GameObject.ActiveSelf);

        panel.Open();   // still closing: nothing
        h.Seconds(0.5f);

        Assert.False(panel.GameObject.ActiveSelf);
        // The hook runs at the end of the opening, so a close after 0.1 s comes before it.
        Assert.Equal(0, panel.Opened);
        Assert.Equal(0f, panel.Transform!.LocalScale.X, 0.001f);

        panel.Close();  // closed: nothing
        panel.Open();
        h.Seconds(0.5f);
        Assert.Equal(1, panel.Opened);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 0.001f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_body_the_panel_closes_at_once_and_without_a_title_it_opens_the_body_only(bool body, bool title)
    {
        using var h = new MainScreenHost();
        var panel = MakePanel(h, body, title);
        panel.Open();
        h.Seconds(0.5f);
        Assert.Equal(1, panel.Opened);

        panel.Close();
        // With a body the object stays active while the body shrinks; without one there is nothing
        // to animate and it is inactive at once.
        Assert.Equal(body, panel.GameObject.ActiveSelf);
        h.Seconds(0.3f);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_backdrop_closes_the_panel_and_a_tap_on_its_body_does_not()
    {
        using var h = new MainScreenHost();
        var panel = MakePanel(h);
        panel.Open();
        h.Seconds(0.5f);

        h.UI.Tap(panel.Transform!);
        h.Seconds(0.5f);
        Assert.Equal(new[] { "Body" }, panel.Taps);
        Assert.True(panel.GameObject.ActiveSelf);

        // A point near the corner misses the centred body and hits the backdrop.
        h.UI.TapAt(new Vector2(20, 20));
        h.Seconds(0.5f);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_start_panel_ignores_backdrop_taps_and_starts_play_only_once()
    {
        using var h = new MainScreenHost();
        var start = h.View.StartPanel!;
        h.UI.TapAt(new Vector2(20, 20));
        h.Seconds(0.5f);
        Assert.True(start.GameObject.ActiveSelf);
        Assert.False(h.Model.Playing);

        var plays = 0;
        Action onPlay = () => plays++;
        h.Signals.PlaySignal.AddListener(onPlay);
        try
        {
            // Two clicks in a row and one after the closing cover both a double tap and a late
            // one; together they may signal once.
            start.OnClick();
            start.OnClick();
            h.Seconds(0.5f);
            start.OnClick();
        }
        finally
        {
            h.Signals.PlaySignal.RemoveListener(onPlay);
        }

        Assert.Equal(1, plays);
        Assert.False(start.GameObject.ActiveSelf);
        Assert.Equal(0f, start.Logo!.LocalScale.X, 0.001f);
    }
}
