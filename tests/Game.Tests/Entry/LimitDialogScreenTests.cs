/*
 * Opens the play-limit dialog and the real-name dialog over the shipped data and checks their
 * bound fields, texts and input handling. Start joins an entry fixture, which holds the limits
 * manager and the recording getter, to a UI host; each test then opens a screen by name, steps the
 * host and reads or taps the view.
 */
using com.brenmoor.Common;
using com.brenmoor.Player;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.Time;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(UICollection.Name)]
public sealed class LimitDialogScreenTests
{
    /// <summary>
    /// Binds the fixture's limits manager and the SDK manager across contexts before the player
    /// context starts and the host takes its first step. The caller owns both results and disposes
    /// them; the using order in the tests ends the UI before the fixture.
    /// </summary>
    private static (UIHost Ui, EntryFixture F) Start()
    {
        var f = new EntryFixture();
        var ui = new UIHost(shippedData: true);
        Context.CrossContextBinderOf(ui.Host.Engine).Bind<AntiAddictionManager>().ToValue(f.Limits);
        Context.CrossContextBinderOf(ui.Host.Engine).Bind<EngineSDKManager>().ToValue(EngineSDKManager.Instance!);
        ContextUtils.StartContext<PlayerRoot>(null, PlayerModel.Instance);
        ui.Host.Step();
        return (ui, f);
    }

    [Fact]
    public void The_limit_dialog_binds_its_fields_and_tells_the_end_of_the_break()
    {
        var (ui, f) = Start();
        using var _f = f;
        using var _ui = ui;
        f.Limits.LoadData();
        f.Limits.Start(false);

        ui.Open(UIDefine.Name.AntiAddiction);
        ui.Host.Step();
        var view = ui.View<AntiAddictionUIView>(UIDefine.Name.AntiAddiction);
        Assert.NotNull(view.Sure);
        Assert.Equal(AntiAddictionUIView.TipOf(f.Limits.EndTime), view.Tip!.Value);
        // The check above uses the view's own formatter, so this one pins a literal part of the
        // text that does not depend on it.
        Assert.Contains(":10:00", view.Tip.Value);
        Assert.True(!ui.Errors.Any(), string.Join("\n", ui.Errors));
    }

    [Fact]
    public void The_real_name_dialog_focuses_a_tapped_field_sends_a_valid_pair_and_clears_on_hide()
    {
        var (ui, f) = Start();
        using var _f = f;
        using var _ui = ui;
        ui.Open(UIDefine.Name.RealNameAuthentication);
        ui.Host.Step();
        var view = ui.View<RealNameAuthenticationUIView>(UIDefine.Name.RealNameAuthentication);
        Assert.All(new object?[] { view.Cancel, view.Sure, view.NameInputField, view.IDNumberInputField, view.NameClick, view.NumberClick }, Assert.NotNull);

        ui.Tap(view.NumberClick!);
        Assert.True(view.IDNumberInputField!.IsFocused);
        view.NameInputField!.Value = "张三";
        view.IDNumberInputField.Value = EntryFixture.Number("19900307");
        ui.Host.Step();

        // What the player typed shows in each field.
        Assert.Equal("张三", view.NameInputField.TextComponent?.Value);
        Assert.Equal(view.IDNumberInputField.Value, view.IDNumberInputField.TextComponent?.Value);
        ui.Tap(view.Sure!);
        // One recorded URL shows that the pair was accepted and that a single tap sent a single
        // request.
        Assert.Single(f.Getter.Urls);

        ui.Close(UIDefine.Name.RealNameAuthentication);
        // The view reference taken earlier is still read after the close, to see that neither
        // typed value stays behind in its field.
        Assert.Equal(("", ""), (view.NameInputField.Value, view.IDNumberInputField.Value));
        Assert.True(!ui.Errors.Any(), string.Join("\n", ui.Errors));
    }
}
