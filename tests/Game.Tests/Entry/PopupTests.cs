/*
 * Tests the reward popup and the two video offers, for an item and for stamina, over a main-screen
 * host with chosen stored values. A screen is opened by name with its arguments, time is advanced,
 * and then the view's texts and the role's counts are compared. The video tests call the view's
 * success callback directly, twice, to show that a reward is given once.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.MainLogic;
using Tarnwick.Game.Tests.Services;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(UI.UICollection.Name)]
public sealed class PopupTests
{
    [Fact]
    public void The_reward_grants_stamina_at_its_show_and_shows_the_count_as_given()
    {
        // The arguments below are item id 4 and a count of 2.5. The stamina goes from 5 to 7, so
        // the grant drops the fraction while the label keeps it.
        using var h = new MainScreenHost(r => r.TiLi = 5, open: false);
        h.UI.Open(UIDefine.Name.GetSomethingSuccess, [4, 2.5f]);
        h.Seconds(0.2f);

        var view = h.UI.View<GetSomethingSuccessUIView>(UIDefine.Name.GetSomethingSuccess);
        Assert.Equal(7, h.Model.TiLi);
        Assert.Equal("x2.5", view.Value!.Value);
    }

    [Fact]
    public void The_reward_draws_its_amount_once_with_its_shade_built_from_it()
    {
        using var h = new MainScreenHost(open: false);
        h.UI.Open(UIDefine.Name.GetSomethingSuccess, [4, 5f]);
        h.Seconds(0.2f);

        var view = h.UI.View<GetSomethingSuccessUIView>(UIDefine.Name.GetSomethingSuccess);
        // Inactive texts are searched as well, so a hidden second copy of the amount would also
        // fail the test. The shade has to be a Shadow component on the one text.
        var amounts = view.GetComponentsInChildren<Tarnwick.Engine.UI.Text>(true).Where(t => t.Value.StartsWith('x')).ToList();
        Assert.Equal("x5", Assert.Single(amounts).Value);
        Assert.NotNull(view.Value!.GetComponent<Tarnwick.Engine.UI.Shadow>());
    }

    /// <summary>
    /// No reward row matches id 99, so the label keeps the template's "x1" instead of showing the
    /// requested 3, and neither stamina nor bombs change.
    /// </summary>
    [Fact]
    public void A_reward_of_an_unknown_item_grants_nothing_and_keeps_the_template()
    {
        using var h = new MainScreenHost(r => { r.TiLi = 5; r.BombTool = 1; }, open: false);
        h.UI.Open(UIDefine.Name.GetSomethingSuccess, [99, 3f]);
        h.Seconds(0.2f);

        var view = h.UI.View<GetSomethingSuccessUIView>(UIDefine.Name.GetSomethingSuccess);
        Assert.Equal(5, h.Model.TiLi);
        Assert.Equal(1, h.Model.Role.BombTool);
        Assert.Equal("x1", view.Value!.Value);
    }

    [Theory]
    [InlineData(ItemType.RED_PACK_CHIP, 6)]
    [InlineData(ItemType.PHONE_CHIP, 5)]
    [InlineData(ItemType.Bomb, 1)]
    public void An_item_kind_maps_to_its_row_of_the_item_table(ItemType type, int id)
    {
        using var h = new MainScreenHost(open: false);
        Assert.Equal(id, GetSomethingSuccessUIView.ItemIdOf(type));
    }

    [Fact]
    public void A_finished_video_of_the_item_offer_opens_the_reward_and_reports_once()
    {
        using var h = new MainScreenHost(r => r.BombTool = 0, open: false);
        var java = new RecordingJavaHost();
        // The recording host is bound before the offer opens, so that the report sent on success
        // lands in its call list.
        Context.CrossContextBinderOf(h.UI.Host.Engine).Bind<Tarnwick.Platform.Native.IJavaHost>().ToValue(java).CrossContext();
        h.UI.Open(UIDefine.Name.GetItem, [1, 2]);
        h.Seconds(0.2f);
        var offer = h.UI.View<GetItemUIView>(UIDefine.Name.GetItem);
        Assert.Contains("Bomb", offer.Title!.Value, StringComparison.Ordinal);

        // The second call must do nothing: the offer is for 2 of item 1, so the bombs go from 0 to
        // 2, not 4, and one recorded call names the reward place.
        offer.OnVideoSuccess();
        offer.OnVideoSuccess();
        h.Seconds(0.5f);

        Assert.DoesNotContain(UIDefine.Name.GetItem, h.UI.Active);
        Assert.Contains(UIDefine.Name.GetSomethingSuccess, h.UI.Active);
        Assert.Equal(2, h.Model.Role.BombTool);
        Assert.Single(java.Calls, c => c.Args.Any(a => a is string s && s.Contains(GetItemUIView.RewardPlace, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The refill is the cap less the current stamina, never below 1: 29 of 30 gives 1, while 30
    /// and 35 would give 0 and -5 and are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 30)]
    [InlineData(29, 30, 1)]
    [InlineData(30, 30, 1)]
    [InlineData(35, 30, 1)]
    public void The_stamina_video_refills_to_the_cap_and_at_least_one(int tiLi, int max, int granted) =>
        Assert.Equal(granted, GetTiLiUIView.RefillCount(tiLi, max));

    /// <summary>
    /// The title changes once there is any stamina, the content only at the cap: 19 still offers
    /// the video, 20 reports full.
    /// </summary>
    [Theory]
    [InlineData(0, TextDictType.TiLiUseUp, TextDictType.LookVideoGetTiLiHint, false)]
    [InlineData(19, TextDictType.LookVideoGetTiLi, TextDictType.LookVideoGetTiLiHint, false)]
    [InlineData(20, TextDictType.LookVideoGetTiLi, TextDictType.TiLiFull, true)]
    public void The_stamina_offer_shows_the_level_and_greys_its_button_when_full(int tiLi, TextDictType title, TextDictType content, bool full)
    {
        using var h = new MainScreenHost(r => r.TiLi = tiLi, open: false);
        h.UI.Open(UIDefine.Name.GetTiLi);
        h.Seconds(0.2f);

        var view = h.UI.View<GetTiLiUIView>(UIDefine.Name.GetTiLi);
        var texts = h.UI.Store.TextDict;
        Assert.Equal(texts.GetString(title), view.Title!.Value);
        Assert.Equal(texts.GetString(content), view.Content!.Value);
        // The cast keeps this from being an integer division, which would give 0 for 19; the
        // comparison is to three decimals.
        Assert.Equal((float)tiLi / MainLogicModel.MaxTiLiCount, view.TiLiCount!.FillAmount, 3);
        // At full stamina the icon no longer takes raycasts, which is what stops it from being
        // tapped.
        Assert.Equal(!full, view.GetTiLiIcon!.RaycastTarget);
    }

    [Fact]
    public void A_finished_stamina_video_grants_the_refill_once()
    {
        using var h = new MainScreenHost(r => r.TiLi = 4, open: false);
        h.UI.Open(UIDefine.Name.GetTiLi);
        h.Seconds(0.2f);
        var view = h.UI.View<GetTiLiUIView>(UIDefine.Name.GetTiLi);

        view.OnVideoSuccess();
        view.OnVideoSuccess();
        h.Seconds(0.5f);

        // The refill takes 4 up to the cap. Since a refill is at least 1, a second grant would
        // push the stamina past it, so equality proves a single one.
        Assert.Equal(MainLogicModel.MaxTiLiCount, h.Model.TiLi);
        Assert.DoesNotContain(UIDefine.Name.GetTiLi, h.UI.Active);
    }
}
