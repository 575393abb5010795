/*
 * Checks the main screen's HUD, start panel, score count-up, level bar, debug jump and reaction to
 * new app information. Each test that needs a screen builds a MainScreenHost, often with stored
 * role values, then changes the model or taps a control and steps frames until the view has
 * followed. FakeBoard replaces the game board where a test has to know whether it was reset.
 * Listeners and configuration that are shared between tests are restored in finally blocks.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

[Collection(UI.UICollection.Name)]
public sealed class MainScreenTests
{
    [Fact]
    public void The_level_and_stage_badges_draw_only_the_stored_numbers_their_shades_included()
    {
        using var h = new MainScreenHost(r =>
        {
            r.Stage = 12;
            r.Level = 5;
        });
        var view = h.View;

        foreach (var shown in new[] { view.Stage!, view.CurrentLevel!, view.NextLevel! })
        {
            // The badge is the label's parent and may hold several texts, inactive ones included;
            // a leftover placeholder in any of them would fail here.
            var badge = shown.Transform.Parent!.GameObject;
            Assert.All(badge.GetComponentsInChildren<Text>(true), t => Assert.Equal(shown.Value, t.Value));
            Assert.NotNull(shown.GetComponent<Shadow>());
        }
    }

    [Fact]
    public void The_first_show_releases_the_shell_and_shows_the_stored_progress_at_once()
    {
        using var h = new MainScreenHost(r =>
        {
            r.Stage = 7;
            r.Score = 1234;
            r.Level = 3;
            r.LevelExp = 40;   // level 4 costs 90 in the shipped table
            r.BombTool = 0;
            r.RandomTool = 2;
        });
        var view = h.View;

        // The shell may go once the main screen has been shown; the host set this flag to false,
        // so the show itself must have raised it.
        Assert.True(ContextEntranceUtils.CanShellDestory);
        Assert.True(view.IsFirstShowDone);
        Assert.Empty(h.UI.Errors);
        Assert.Same(MainLogicRoot.Instance!.Transform, view.Transform.Parent!.Parent);
        Assert.EndsWith("1234", view.Score!.Value);
        Assert.Equal("3", view.CurrentLevel!.Value);
        Assert.Equal("4", view.NextLevel!.Value);
        // For 40 of 90 the bar stands at -490 + 260 * 40 / 90, about -374.4.
        Assert.Equal(ScoreCountUp.BarX(40, 90), view.Progress!.LocalPosition.X, 0.01f);
        Assert.Contains("7", view.Stage!.Value);

        // No bombs: the add mark instead of the badge; two colour tools on the badge.
        Assert.False(view.BombText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(view.AddBomb!.GameObject.ActiveSelf);
        Assert.True(view.RandomText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("2", view.RandomText.Value);

        // Tools wait for play; money buttons and debug widgets stay hidden; the start panel shows the stage.
        Assert.False(view.Bomb!.GameObject.ActiveSelf);
        Assert.False(view.Random!.GameObject.ActiveSelf);
        Assert.False(view.Turntable!.GameObject.ActiveSelf);
        Assert.False(view.GetCashClick!.GameObject.ActiveSelf);
        Assert.False(view.PassRedPacket!.GameObject.ActiveSelf);
        Assert.False(view.Daily!.GameObject.ActiveSelf);
        Assert.False(view.GoToLevel!.GameObject.ActiveSelf);
        Assert.True(view.StartPanel!.GameObject.ActiveSelf);
        Assert.Equal("7", view.StartPanel.GetComponentInChildren<Text>(true)!.Value);
    }

    /// <summary>
    /// The bar moves over 260 units, so 45 of 90 gives -490 + 130 = -360. Experience above the cost
    /// or below zero is held at the nearer end, and a cost of zero gives the left end in place of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 90, -490f)]
    [InlineData(45, 90, -360f)]
    [InlineData(90, 90, -230f)]
    [InlineData(500, 90, -230f)]
    [InlineData(-5, 90, -490f)]
    [InlineData(30, 0, -490f)]
    public void The_bar_spans_minus_490_to_minus_230(int levelExp, int cost, float x) =>
        Assert.Equal(x, ScoreCountUp.BarX(levelExp, cost), 0.01f);

    [Fact]
    public void Start_starts_play_once_shows_the_tools_and_closes_the_start_panel()
    {
        using var h = new MainScreenHost();
        var view = h.View;
        var plays = 0;
        Action onPlay = () => plays++;
        h.Signals.PlaySignal.AddListener(onPlay);
        try
        {
            var start = view.StartPanel!.Button!;
            h.UI.Tap((RectTransform)start);
            h.Seconds(0.5f);
            // The second click is called directly once the panel has closed, and must not send the
            // play signal again.
            view.StartPanel.OnClick();

            Assert.True(h.Model.Playing);
            Assert.Equal(1, plays);
            Assert.True(view.Bomb!.GameObject.ActiveSelf);
            Assert.Equal(1f, view.Bomb.LocalScale.X, 0.001f);
            Assert.False(view.StartPanel.GameObject.ActiveSelf);
        }
        finally
        {
            h.Signals.PlaySignal.RemoveListener(onPlay);
        }
    }

    [Fact]
    public void A_credit_during_a_count_up_restarts_it_from_the_score_on_screen()
    {
        using var h = new MainScreenHost();
        var countUp = h.View.CountUp;
        h.Model.AddScoreAndExp(1000, 0);
        h.Seconds(0.4f);
        // The count-up is caught halfway, and the range is wide so that the exact easing does not
        // matter.
        var midway = countUp.ShownScore;
        Assert.InRange(midway, 300UL, 700UL);

        h.Model.AddScoreAndExp(1000, 0);
        // The second credit must not make the number jump: it goes on from the value on screen and
        // heads for the new total of 2000.
        Assert.Equal(midway, countUp.ShownScore);
        h.Seconds(0.4f);
        Assert.InRange(countUp.ShownScore, midway + 1, 1999UL);
        h.Seconds(0.5f);
        Assert.Equal(2000UL, countUp.ShownScore);
        Assert.EndsWith("2000", h.View.Score!.Value);
    }

    [Fact]
    public void A_level_up_moves_the_bar_back_and_shows_the_new_level()
    {
        using var h = new MainScreenHost();
        h.Model.AddScoreAndExp(0, 50);
        h.Seconds(1f);
        var before = h.View.Progress!.LocalPosition.X;
        h.Model.AddScoreAndExp(0, 20);  // 70 of 60: level 2 with 10 toward level 3 (80)
        h.Seconds(1f);
        Assert.Equal("2", h.View.CurrentLevel!.Value);
        Assert.Equal("3", h.View.NextLevel!.Value);
        // The bar falls from about -273.3 (50 of 60) to -457.5 (10 of 80), so it has to move left
        // although experience was gained.
        Assert.True(h.View.Progress.LocalPosition.X < before);
        Assert.Equal(ScoreCountUp.BarX(10, 80), h.View.Progress.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void A_later_show_refreshes_the_hud_and_keeps_the_board()
    {
        using var h = new MainScreenHost(open: false);
        h.OpenMain();
        var view = h.View;
        // The fake is added after the first show, so its count starts at zero and measures what
        // later shows do.
        var board = view.Board!.AddComponent<FakeBoard>()!;
        h.UI.Screen(UIDefine.Name.Hint, UIDefine.OpenType.FullScreen);

        h.UI.Open(UIDefine.Name.Hint);
        h.UI.Host.Step(30);
        // The role is changed directly while the other screen covers the HUD, so no credit signal
        // is sent and the new values can appear through the refresh on return.
        h.Model.Role.Score = 555;
        h.Model.Role.BombTool = 0;
        h.UI.Close(UIDefine.Name.Hint);
        h.UI.Host.Step(60);

        Assert.Same(view, h.View);
        Assert.Equal(0, board.Resets);
        Assert.Equal(555UL, view.CountUp.ShownScore);
        Assert.True(view.AddBomb!.GameObject.ActiveSelf);
        Assert.True(ManagerMediator.TaskQueueManager!.HasGroup(MainUIView.TaskGroup));

        // An explicit init signal does reset the board, which proves that the fake is wired in and
        // that the zero above means something.
        h.Signals.MainInitSignal.Dispatch(false);
        Assert.Equal(1, board.Resets);
    }

    [Fact]
    public void App_information_is_applied_once_on_the_frame_after_it_arrives()
    {
        using var h = new MainScreenHost();
        // The count before the flag is raised is the baseline; after six frames exactly one more
        // line must exist, so the information is not applied again on later frames.
        var warnings = h.UI.Logs.Lines.Count(l => l.Message.Contains("UpdateUpdate"));
        h.Model.isLoadAppInfo = true;
        h.UI.Host.Step();
        Assert.False(h.Model.isLoadAppInfo);
        h.UI.Host.Step(5);
        Assert.Equal(warnings + 1, h.UI.Logs.Lines.Count(l => l.Message.Contains("UpdateUpdate")));

        // Money features show once their screens are part of the build: the prize wheel and the cash-out screen are.
        Assert.True(h.View.Turntable!.GameObject.ActiveSelf);
        Assert.True(h.View.GetCashClick!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stamina_cap_raised_by_new_app_information_shows_at_once()
    {
        using var h = new MainScreenHost();
        // The entry carries the model's own package id, and its cap of 30 is the number the title
        // bar must show.
        var json = "{\"_appMap\":[{\"BundleID\":\"" + MainLogicModel.AppInfoPackageId + "\",\"MaxTiLiCount\":30,\"TiliTime\":60,\"NextVersion\":\"9.9.9\"}]}";
        var old = ConfigManager.AppInfoConfig;
        // The configuration is swapped before the flag is raised, because the flag makes the next
        // frame apply whatever is there.
        ConfigManager.AppInfoConfig = Tarnwick.Engine.Json.JsonFieldMapping.FromJson<AppInfoConfig>(json)!;
        try
        {
            h.Model.isLoadAppInfo = true;
            h.UI.Host.Step(2);
            Assert.Equal("30", h.View.UITitleElementView!.TiLiValue!.Value);
        }
        finally
        {
            ConfigManager.AppInfoConfig = old;
        }
    }

    /// <summary>
    /// Empty text, letters, zero and a negative number leave the stage at 1 and bring up the
    /// prompt; 12 is accepted without one.
    /// </summary>
    [Theory]
    [InlineData("", 1, true)]
    [InlineData("abc", 1, true)]
    [InlineData("0", 1, true)]
    [InlineData("-3", 1, true)]
    [InlineData("12", 12, false)]
    public void The_debug_jump_takes_a_whole_stage_from_one_up(string typed, int stage, bool prompt)
    {
        // Debug is set before OpenMain because the jump button's visibility is settled when the
        // screen is shown.
        using var h = new MainScreenHost(open: false) { Debug = true };
        h.OpenMain();
        var view = h.View;
        Assert.True(view.GoToLevel!.GameObject.ActiveSelf);
        var prompts = new List<string>();
        Action<string> onPrompt = prompts.Add;
        UISignalManager.Instance!.ShowPromptSignal.AddListener(onPrompt);
        try
        {
            view.LevelInputField!.Value = typed;
            view.GoToLevelEvent();
        }
        finally
        {
            UISignalManager.Instance!.ShowPromptSignal.RemoveListener(onPrompt);
        }

        Assert.Equal(stage, h.Model.Role.Stage);
        Assert.Equal(prompt, prompts.Contains(MainUIView.EnterLevelPrompt));
    }

    [Fact]
    public void The_panel_buttons_wait_for_the_first_play_tutorial()
    {
        using var h = new MainScreenHost();
        var view = h.View;
        view.StartPanel!.OnClick();
        h.Seconds(0.5f);
        // A fresh role still has the first-play tutorial ahead of it, so this tap is ignored; the
        // same tap works once the flag is cleared below.
        h.UI.Tap((RectTransform)view.Setting!.Transform);
        Assert.False(view.SettingPanel!.GameObject.ActiveSelf);

        h.Model.Role.BeginnerGuidFirstPlayGame = false;
        h.UI.Tap((RectTransform)view.Setting.Transform);
        Assert.True(view.SettingPanel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Stands in for the board as a component that can be added to the board object. It counts
    /// resets and plays and leaves the theme and tool calls without effect.
    /// </summary>
    public sealed class FakeBoard : Behaviour, IMainBoard
    {
        public int Resets;
        public int Plays;

        public void Reset(Image? bg, Image? shadow, Image? passLevelPanel) => Resets++;

        public void Play() => Plays++;

        public void SetTheme()
        {
        }

        public void OnUseBombToolClicked()
        {
        }

        public void OnUseRandomToolClicked()
        {
        }
    }
}
