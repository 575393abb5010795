/*
 * Tests the quiz layout's level select, settlement, role and handbook screens, and the answer
 * mark, by opening them by name and tapping their controls. Host builds the main-screen host with
 * stored role values, and the table helpers replace loaded rows, so a test sets its tables before
 * it opens the screen that reads them. After advancing time, the tests read views, model values,
 * signals and the list of active screens. ScriptedInterstitials stands in for the ad gate, so that
 * a test decides when an ad ends.
 */
using System.Reflection;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Content;
using Tarnwick.Game.Tests.MainLogic;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

/// <summary>A scripted interstitial: ready or not, shown or not, and its callback kept for the test to run.</summary>
public sealed class ScriptedInterstitials(bool ready, bool shows = true) : IInterstitialGate
{
    /// <summary>
    /// Null until Show has been called, so a test that ends the ad with a null check does nothing
    /// when none was shown.
    /// </summary>
    public Action? End { get; private set; }

    public int Shown { get; private set; }

    public bool Ready() => ready;

    /// <summary>
    /// Counts the call and keeps the callback without running it. The count rises even when the
    /// result says that nothing was shown.
    /// </summary>
    public bool Show(Action end)
    {
        Shown++;
        End = end;
        return shows;
    }
}

/// <summary>The quiz layout's screens, opened through the UI request over the shipped UI settings and templates.</summary>
[Collection(UICollection.Name)]
public sealed class QuizScreenTests
{
    /// <summary>Every field a view, widget or element view declares to bind, with its owner, that is still empty.</summary>
    internal static List<string> Unbound(object owner, string where = "")
    {
        // Looks at public instance fields that carry the inject attribute and collects the empty
        // ones. A bound element view or widget is searched in turn with its field name as prefix,
        // so a miss inside the page selector reads like "UICountSelector.IncreaseSmall". An empty
        // field is reported once and not entered. An empty list means that everything declared is
        // bound.
        var missing = new List<string>();
        foreach (var field in owner.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<AutoUIInjectAttribute>() == null)
            {
                continue;
            }

            var value = field.GetValue(owner);
            if (value == null)
            {
                missing.Add(where + field.Name);
            }
            else if (value is IUIElementView or AutoInjectUI)
            {
                missing.AddRange(Unbound(value, where + field.Name + "."));
            }
        }

        return missing;
    }

    /// <summary>The main-game host over the shipped screens and UI effects, no screen open, no level chosen.</summary>
    internal static MainScreenHost Host(Action<RoleSetting> stored)
    {
        var h = new MainScreenHost(stored, open: false);
        // Links the shipped effect templates into the host's own resources folder. Creating a link
        // fails if the path is already taken, so this runs once for each new host.
        Directory.CreateSymbolicLink(Path.Combine(h.UI.Paths.ResourcesPath, "Templates", "UIEffects"), Path.Combine(ContentFiles.Resources, "Templates", "UIEffects"));
        h.Model.SelectLevel = 0;
        return h;
    }

    /// <summary>A table of <paramref name="count"/> rows with ids from 1, each made from its index.</summary>
    internal static void Table<T>(MainScreenHost h, int count, Func<int, T> row)
        where T : TableTemplateBase
    {
        // Keys start at 1 while the row callback gets an index from 0, so a callback has to set
        // TemplateId to the index plus 1 to agree with its key. A count of 0 stores an empty
        // table. The assignment at the end replaces whatever rows of that type were loaded.
        var rows = new SortedList<int, IData>();
        for (var i = 0; i < count; i++)
        {
            rows[i + 1] = row(i);
        }

        h.UI.Store.LoadedDatas[typeof(T)] = rows;
    }

    /// <summary>The stage table: the last level of each stage.</summary>
    internal static void Stages(MainScreenHost h, params int[] lastLevels) =>
        Table(h, lastLevels.Length, i => new TableTemplateQuestionLevel(i) { TemplateId = i + 1, Level = lastLevels[i], Describe = "Stage " + (i + 1) });

    /// <summary>Playable levels: the level index gets that many rows.</summary>
    internal static void PlayableLevels(MainScreenHost h, int count) =>
        Table(h, count, i => new TableTemplateLevelIndexes(i) { TemplateId = i + 1, Level = i + 1 });

    /// <summary>
    /// Each number is the stage at which that role opens. The text "Role n" follows the row's
    /// place, so tests can tell from it which role a screen shows.
    /// </summary>
    internal static void RoleRows(MainScreenHost h, params int[] levels) =>
        Table(h, levels.Length, i => new TableTemplateRole(i) { TemplateId = i + 1, Level = levels[i], Describe = "Role " + (i + 1) });

    /// <summary>Stamina as stored: the recovery end set so that the title bar's recount gives <paramref name="points"/>.</summary>
    internal static void Stamina(RoleSetting role, int points)
    {
        role.TiLi = points;
        role.ExtraTiLi = 0;
        // Each point missing from 20 moves the end 60,000 further on: 5 points give 15 × 60,000 =
        // 900,000 past the base. With 20 points or more the end is 0. Setting the points alone
        // would not do, since the title bar counts them again from this end.
        role.RecoverTiLiEndTime = points >= 20 ? 0 : 1_800_000_000_000 + (20 - points) * 60_000L;
    }

    /// <summary>
    /// Takes active entries only and sorts them by sibling index, so that positions in the result
    /// follow the order in the hierarchy.
    /// </summary>
    internal static List<T> Shown<T>(Component list)
        where T : Component =>
        list.GameObject.GetComponentsInChildren<T>(false).OrderBy(e => e.Transform.GetSiblingIndex()).ToList();

    [Theory]
    [InlineData(UIDefine.Name.HallMain, typeof(HallUIView))]
    [InlineData(UIDefine.Name.LevelSelect, typeof(LevelSelectUIView))]
    [InlineData(UIDefine.Name.Settlement, typeof(SettlementUIView))]
    [InlineData(UIDefine.Name.RoleTuJian, typeof(RoleTuJianUIView))]
    [InlineData(UIDefine.Name.Role, typeof(RoleUIView))]
    public void Each_screen_opens_through_the_UI_request_binds_every_declared_field_and_draws(UIDefine.Name name, Type viewType)
    {
        using var h = Host(r => Stamina(r, 5));
        h.UI.Open(name);
        h.Seconds(0.2f);

        Assert.Contains(name, h.UI.Active);
        var view = UIHost.Model.GetActiveUI(name)!;
        Assert.IsType(viewType, view);
        // Checked after the type, so a failure here lists the paths of the unbound fields of the
        // expected view.
        Assert.Empty(Unbound(view));
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
        Assert.Contains(h.UI.Host.Graphics.Commands, c => c.Kind is "texture" or "rect" or "triangles");
    }

    [Fact]
    public void The_stage_list_shows_the_open_stages_and_one_closed_entry_on_a_single_page_and_a_stage_lists_its_levels()
    {
        using var h = Host(r => { Stamina(r, 5); r.Stage = 12; });
        // Last levels 10, 25 and 40 make the stages 1 to 10, 11 to 25 and 26 to 40; each starts
        // one past the end of the stage before it.
        Stages(h, 10, 25, 40);
        PlayableLevels(h, 30);
        h.UI.Open(UIDefine.Name.LevelSelect);
        h.Seconds(0.3f);
        var view = h.UI.View<LevelSelectUIView>(UIDefine.Name.LevelSelect);

        var entries = Shown<StageElementView>(view.StageView!.Transform);
        Assert.Equal(3, entries.Count);
        // The closed entry has no row, which the fallback turns into 0.
        Assert.Equal([1, 2, 0], entries.Select(e => e.Row?.TemplateId ?? 0));
        Assert.Equal([false, false, true], entries.Select(e => e.NoOpen!.ActiveSelf));
        Assert.Equal(["1 - 10", "11 - 25"], entries.Take(2).Select(e => e.Stage!.Value));
        Assert.Equal(1, view.Pages);
        Assert.Equal(0f, view.StageView.GetScrollbarValue());

        h.UI.Tap(entries[1].Click!);
        h.Seconds(0.2f);
        Assert.False(view.StageView.Transform.GameObject.ActiveSelf);
        var levels = Shown<LevelElementView>(view.LevelView!.Transform);
        // The second argument of Range is a count: 15 numbers from 11 end at 25, the last level of
        // the tapped stage. Both sides are in number order, so the layout order is not tested
        // here.
        Assert.Equal(Enumerable.Range(11, 15), levels.Select(l => l.LevelNumber).Order());
        var passed = levels.Where(l => l.Pass!.ActiveSelf).Select(l => l.LevelNumber);
        // The player stands at 12, so 11 is the one level of this stage that counts as passed; 12
        // itself is not.
        Assert.Equal([11], passed);
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
    }

    [Fact]
    public void The_page_selector_glides_the_stage_list_a_page_at_a_time_and_greys_the_step_past_either_end()
    {
        using var h = Host(r => { Stamina(r, 5); r.Stage = 12; });
        Stages(h, 10, 20, 30, 40, 50, 60);
        PlayableLevels(h, 60);
        h.UI.Open(UIDefine.Name.LevelSelect);
        h.Seconds(0.3f);
        var view = h.UI.View<LevelSelectUIView>(UIDefine.Name.LevelSelect);
        var selector = view.UICountSelector!;
        // A step button is usable when its listener is enabled and its image has no material,
        // because the greyed look is a material set on the image. Checking both catches a button
        // that only looks, or only acts, disabled.
        bool Usable(EventTriggerListener b) => b.Enabled && b.GameObject.GetComponent<Tarnwick.Engine.UI.Image>()!.Material == null;

        // Six stages fill two pages and the list opens on the first, so only the step forward is
        // usable.
        Assert.Equal(2, view.Pages);
        Assert.Equal((false, true), (Usable(selector.DecreaseSmall!), Usable(selector.IncreaseSmall!)));
        Assert.Equal(0f, view.StageView!.GetScrollbarValue());

        h.UI.Tap(selector.IncreaseSmall!);
        // The glide takes time, so the scrollbar is read after the wait and with a tolerance of
        // 0.01. The raycast block must be gone by then, or the tap back would not get through.
        h.Seconds(0.3f);
        Assert.Equal(2, selector.CurrentCount);
        Assert.Equal(1f, view.StageView.GetScrollbarValue(), 0.01f);
        Assert.Equal((true, false), (Usable(selector.DecreaseSmall!), Usable(selector.IncreaseSmall!)));
        Assert.False(UIHost.Model.UIBlockRaycastShow);

        h.UI.Tap(selector.DecreaseSmall!);
        h.Seconds(0.3f);
        Assert.Equal(0f, view.StageView.GetScrollbarValue(), 0.01f);
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
    }

    /// <summary>
    /// Level 20 lies past the player's stage 12, so it prompts and costs nothing. Level 12 without
    /// stamina gives no prompt but opens the stamina offer. With 5 points it costs one, leaves 4
    /// and starts the main screen with level 12 selected.
    /// </summary>
    [Theory]
    [InlineData(20, 5, "未解锁！", 5, false)]
    [InlineData(12, 0, null, 0, false)]
    [InlineData(12, 5, null, 4, true)]
    public void A_level_tap_spends_one_stamina_only_on_an_unlocked_level_with_stamina(int level, int stamina, string? prompt, int staminaAfter, bool started)
    {
        using var h = Host(r => { Stamina(r, stamina); r.Stage = 12; });
        Stages(h, 10, 25, 40);
        PlayableLevels(h, 30);
        var prompts = new List<string>();
        // The signal belongs to a shared manager, so the listener is removed in the finally block
        // even when an assertion fails. Both prompts.Add delegates have the same target and method
        // and therefore compare equal.
        UISignalManager.Instance!.ShowPromptSignal.AddListener(prompts.Add);
        try
        {
            h.UI.Open(UIDefine.Name.LevelSelect);
            h.Seconds(0.2f);
            var view = h.UI.View<LevelSelectUIView>(UIDefine.Name.LevelSelect);
            // Opens the second stage directly, without a tap on the stage list; its range of 11 to
            // 25 holds both tested levels.
            view.ShowLevelView((TableTemplateQuestionLevel)h.UI.Store.LoadedDatas[typeof(TableTemplateQuestionLevel)][2]);
            h.Seconds(0.2f);
            var entry = Shown<LevelElementView>(view.LevelView!.Transform).Single(l => l.LevelNumber == level);
            h.UI.Tap(entry.Click!);
            h.Seconds(0.3f);

            Assert.Equal(prompt == null ? [] : [prompt], prompts);
            Assert.Equal(staminaAfter, h.Model.TiLi);
            Assert.Equal(started, h.UI.Active.Contains(UIDefine.Name.Main));
            Assert.Equal(started ? level : 0, h.Model.SelectLevel);
            Assert.Equal(stamina == 0, h.UI.Active.Contains(UIDefine.Name.GetTiLi));
        }
        finally
        {
            UISignalManager.Instance!.ShowPromptSignal.RemoveListener(prompts.Add);
        }
    }

    /// <summary>
    /// Stage 8 goes straight on even with an ad ready, stage 9 shows it, and stage 9 without a
    /// ready ad goes straight on as well.
    /// </summary>
    [Theory]
    [InlineData(8, true, 0)]
    [InlineData(9, true, 1)]
    [InlineData(9, false, 0)]
    public void The_settlement_continue_waits_for_an_interstitial_only_past_stage_8_and_goes_on_once(int stage, bool ready, int shown)
    {
        using var h = Host(r => { Stamina(r, 5); r.Stage = stage; });
        var inits = new List<bool>();
        h.Signals.MainInitSignal.AddListener(inits.Add);
        try
        {
            h.UI.Open(UIDefine.Name.Settlement);
            h.Seconds(0.2f);
            var view = h.UI.View<SettlementUIView>(UIDefine.Name.Settlement);
            var ads = new ScriptedInterstitials(ready);
            // The gate is replaced on the mediator that the opened screen already carries, so this
            // has to come after the open and before the tap.
            view.GameObject.GetComponent<SettlementUIMediator>()!.Interstitials = ads;

            h.UI.Tap(view.GoOn!);
            Assert.Equal(shown, ads.Shown);
            // While the ad is showing nothing has been spent yet and the stamina is still 5;
            // without an ad the tap itself takes it to 4.
            Assert.Equal(shown == 1 ? 5 : 4, h.Model.TiLi);
            // Ending the ad twice must count once: the stamina stays at 4 and the init signal is
            // sent a single time. In the rows without an ad, End is null and both lines do
            // nothing.
            ads.End?.Invoke();
            ads.End?.Invoke();
            h.Seconds(1.3f);

            Assert.Equal(4, h.Model.TiLi);
            Assert.Equal([true], inits);
            Assert.DoesNotContain(UIDefine.Name.Settlement, h.UI.Active);
            Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
        }
        finally
        {
            h.Signals.MainInitSignal.RemoveListener(inits.Add);
        }
    }

    /// <summary>
    /// Stage 9 and a ready gate would allow an ad, so a count of 0 shows that missing stamina stops
    /// the continue before an ad is tried.
    /// </summary>
    [Fact]
    public void Without_stamina_the_settlement_continue_opens_the_stamina_offer_and_stays()
    {
        using var h = Host(r => { Stamina(r, 0); r.Stage = 9; });
        h.UI.Open(UIDefine.Name.Settlement);
        h.Seconds(0.2f);
        var view = h.UI.View<SettlementUIView>(UIDefine.Name.Settlement);
        var ads = new ScriptedInterstitials(true);
        view.GameObject.GetComponent<SettlementUIMediator>()!.Interstitials = ads;

        h.UI.Tap(view.GoOn!);
        h.Seconds(1.3f);

        Assert.Equal(0, ads.Shown);
        Assert.Equal(0, h.Model.TiLi);
        Assert.Contains(UIDefine.Name.GetTiLi, h.UI.Active);
        Assert.Contains(UIDefine.Name.Settlement, h.UI.Active);
    }

    [Fact]
    public void The_settlement_names_the_next_role_and_how_far_it_is_and_an_empty_role_table_leaves_it_blank()
    {
        // Each half has its own host in its own scope, so the first is disposed before the second
        // one starts.
        using (var h = Host(r => { Stamina(r, 5); r.Stage = 3; }))
        {
            h.UI.Open(UIDefine.Name.Settlement);
            h.Seconds(0.2f);
            var view = h.UI.View<SettlementUIView>(UIDefine.Name.Settlement);
            Assert.Equal("", view.Describe!.Value);
            Assert.False(view.Tip!.GameObject.ActiveSelf);
            Assert.False(view.Head!.GameObject.ActiveSelf);
            Assert.True(view.NextLevel!.ActiveSelf);
            Assert.False(view.RandomLevel!.ActiveSelf);
        }

        using (var h = Host(r => { Stamina(r, 5); r.Stage = 3; }))
        {
            // At stage 3 the next role is the first whose level lies ahead: 1 is behind, so the
            // role at 5 is named, "Role 2".
            RoleRows(h, 1, 5, 9);
            // With the argument true the settlement also opens the role screen, and both screens
            // must name the same role.
            h.UI.Open(UIDefine.Name.Settlement, [true]);
            h.Seconds(0.2f);
            var view = h.UI.View<SettlementUIView>(UIDefine.Name.Settlement);
            Assert.Equal("Role 2", view.Describe!.Value);
            Assert.True(view.Tip!.GameObject.ActiveSelf);
            Assert.Contains("6", view.Tip.Value);
            Assert.Contains(UIDefine.Name.Role, h.UI.Active);
            Assert.Equal("Role 2", h.UI.View<RoleUIView>(UIDefine.Name.Role).Name!.Value);
        }
    }

    /// <summary>
    /// An entry is closed when its level is above the player's stage. At stage 5 the levels 1, 5
    /// and 9 give open, open and closed, so a role at exactly the player's stage is open.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 5, 0)]
    [InlineData(new[] { 1, 5, 9 }, 5, 3)]
    public void The_handbook_lists_no_more_entries_than_role_rows_and_a_role_at_the_players_stage_is_open(int[] roleLevels, int stage, int entries)
    {
        using var h = Host(r => r.Stage = stage);
        RoleRows(h, roleLevels);
        h.UI.Open(UIDefine.Name.RoleTuJian);
        h.Seconds(0.3f);
        var view = h.UI.View<RoleTuJianUIView>(UIDefine.Name.RoleTuJian);

        var shown = Shown<RoleTuJianElementView>(view.LevelView!.Transform);
        Assert.Equal(entries, view.LevelView.Count);
        Assert.Equal(entries, shown.Count);
        Assert.Equal(roleLevels.Select(l => l > stage), shown.Select(e => e.NoUnlock!.ActiveSelf));
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
        // With no role rows there is nothing to tap, so the empty case ends here.
        if (entries == 0)
        {
            return;
        }

        var prompts = new List<string>();
        UISignalManager.Instance!.ShowPromptSignal.AddListener(prompts.Add);
        try
        {
            // The third entry is locked: a tap gives one prompt and opens no role screen. The
            // second is open and leads to its role.
            h.UI.Tap(shown[2].Click!);
            h.Seconds(0.1f);
            Assert.Single(prompts);
            Assert.DoesNotContain(UIDefine.Name.Role, h.UI.Active);
            h.UI.Tap(shown[1].Click!);
            h.Seconds(0.2f);
            var role = h.UI.View<RoleUIView>(UIDefine.Name.Role);
            Assert.Equal("Role 2", role.Name!.Value);
            // Opened from the handbook, the role screen shows its plain role part and hides the
            // upgrade part.
            Assert.False(role.Upgrade!.ActiveSelf);
            Assert.True(role.Role!.ActiveSelf);
        }
        finally
        {
            UISignalManager.Instance!.ShowPromptSignal.RemoveListener(prompts.Add);
        }
    }

    [Theory]
    [InlineData(CheckResultType.Correct, "Correct", true)]
    [InlineData(CheckResultType.Incorrect, "Incorrect", false)]
    public void The_answer_mark_signal_opens_the_mark_over_its_rectangle_through_the_main_game_context(CheckResultType type, string node, bool stays)
    {
        using var h = Host(r => Stamina(r, 5));
        h.UI.Open(UIDefine.Name.HallMain);
        h.Seconds(0.2f);
        // The hall's icon serves just as a rectangle to place the mark over; the signal takes the
        // parent as an argument.
        var parent = h.UI.View<HallUIView>(UIDefine.Name.HallMain).GoToAnswerTiLiIcon!;

        MainLogicSignalManager.Instance!.CommandSignalManager.CheckResultEffectSignal.Dispatch(type, parent);
        h.Seconds(0.1f);
        var group = com.brenmoor.SDK.UI.UIDynamicEffectServices.Manager()!.GetGroup(UIDynamicEffectName.CheckResultEffect)!;
        // Exactly one effect of the group may be active, so a signal handled twice would fail
        // here.
        var mark = Assert.Single(group.Controllers, c => c.Active);
        var effect = mark.View!.GameObject;
        Assert.Same(parent, effect.Transform.Parent);
        Assert.True(effect.Transform.Find(node)!.GameObject.ActiveSelf);

        h.Seconds(0.5f);
        // About 0.6 s after the signal the mark for a correct answer is still active, while the
        // one for an incorrect answer has ended by itself.
        Assert.Equal(stays, mark.Active);
        Assert.True(!h.UI.Errors.Any(), string.Join("\n", h.UI.Errors));
    }
}
