/*
 * Opens the sign-in screen on a main-screen host and follows one tap from the screen to the
 * activity model and on to the role's stored sign day. The sign-in tables and the activity model
 * are static state, so the test rebuilds them before it starts and clears them in its finally
 * block.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.Activity;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

[Collection(Rows.GameTablesCollection.Name)]
public sealed class DailyScreenTests
{
    [Fact]
    public void The_sign_in_screen_opens_over_the_shipped_table_and_a_tap_signs_day_one_with_its_check_mark()
    {
        using var host = new MainScreenHost(open: false);
        // Cleared first, so the rows run through PostImportData below are not mixed with entries
        // left by an earlier test.
        TableTemplateSevenday.SevenDayTemplats.Clear();
        TableTemplateSevenday.SevenDayRed.Clear();
        foreach (var row in host.UI.Store.GetTable<TableTemplateSevenday>()!.Values)
        {
            ((TableTemplateSevenday)row).PostImportData();
        }

        var model = ActivityModel.Instance!;
        model.ResetRun();
        model.ClockSource = static () => null;
        model.Init();
        ContextUtils.StartContext<ActivityRoot>(null, model);
        try
        {
            host.UI.Open(UIDefine.Name.Daily);
            host.UI.Host.Step(3);
            var view = host.UI.View<DailyUIView>(UIDefine.Name.Daily);
            Assert.Equal(7, view.Signs.Length);
            Assert.All(view.Signs, s => Assert.False(s!.ActiveSelf));

            host.UI.Tap(view.Sign!);
            host.UI.Host.Step(2);

            Assert.Equal(1, model.SignDay);
            Assert.True(view.Signs[0]!.ActiveSelf);
            Assert.False(view.SignRect!.RaycastTarget);
            Assert.Equal(1, host.Model.Role.SignDay);
        }
        finally
        {
            // The root may not exist if the test failed early, hence the check before it is
            // destroyed.
            if (ActivityRoot.Instance is { IsAlive: true } root)
            {
                EngineObject.DestroyImmediate(root.GameObject);
            }

            model.ResetRun();
            TableTemplateSevenday.SevenDayTemplats.Clear();
            TableTemplateSevenday.SevenDayRed.Clear();
        }
    }
}
