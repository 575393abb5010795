/*
 * Drives the settings panel and the theme panel of a running main screen through their click
 * handlers and checks what they show, save and signal. The host supplies the model, the saved
 * record, the clock and the debug switch, and a fake video lets a test decide how an advert ends.
 * State that a panel reads when it opens, such as the player's level, is set before the opening,
 * and time is stepped where an opening or closing animation has to finish.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the shared engine
/// state needs.
/// </summary>
[Collection(UI.UICollection.Name)]
public sealed class SettingAndThemePanelTests
{
    /// <summary>
    /// Puts the fake in place of the panel's video before the test opens it, so a restart click
    /// reaches the fake.
    /// </summary>
    private static SettingPanel Settings(MainScreenHost h, FakeVideo video)
    {
        var panel = Assert.IsType<SettingPanel>(h.View.SettingPanel);
        panel.Video = video;
        return panel;
    }

    [Theory]
    [InlineData(false, TextDictType.SettingPanelTitle)]
    [InlineData(true, TextDictType.SettingPanelTitlePlaying)]
    public void The_title_and_the_restart_button_follow_whether_a_stage_is_played(bool playing, TextDictType titleText)
    {
        using var h = new MainScreenHost();
        var title = h.UI.Store.TextDict.GetString(titleText, 1);
        if (playing)
        {
            h.Model.Playing = true;
        }

        var panel = Settings(h, new FakeVideo());
        panel.Open();
        Assert.Equal(playing, panel.Button!.ActiveSelf);
        // The title can consist of several texts, so all of them are compared, inactive ones
        // included.
        Assert.All(panel.Title!.GameObject.GetComponentsInChildren<Text>(true), t => Assert.Equal(title, t.Value));
    }

    [Fact]
    public void The_switches_are_saved_at_the_tap_and_music_off_stays_off_in_a_new_record()
    {
        using var h = new MainScreenHost();
        var panel = Settings(h, new FakeVideo());
        panel.Open();
        var system = h.Record.System;
        var (music, sound, vibrate) = (system.IsMusicOn, system.IsSoundEffectOn, system.IsVibrateOn);
        panel.OnMusicClick();
        panel.OnSoundClick();
        panel.OnVibrateClick();

        // A fresh record for the same role reads back what was stored, which shows that the taps
        // saved without a separate save call.
        var reloaded = new GameRecord { RoleId = 300 }.System;
        Assert.Equal((!music, !sound, !vibrate), (reloaded.IsMusicOn, reloaded.IsSoundEffectOn, reloaded.IsVibrateOn));
        // The sprite follows the new state: if music was on, the tap turned it off and YinYue2
        // shows.
        Assert.EndsWith(music ? "YinYue2" : "YinYue1", panel.Music!.Sprite!.Name);
    }

    public enum Video
    {
        NotReady,
        Failed,
        Succeeded,
        Debug,
    }

    /// <summary>
    /// A video that is not ready or fails leaves the stage alone. A debug build restarts without
    /// any video callback.
    /// </summary>
    [Theory]
    [InlineData(Video.NotReady, false)]
    [InlineData(Video.Failed, false)]
    [InlineData(Video.Succeeded, true)]
    [InlineData(Video.Debug, true)]
    public void Restart_rebuilds_the_stage_only_after_a_watched_video_or_on_a_debug_build(Video video, bool restarts)
    {
        using var h = new MainScreenHost();
        h.Model.Playing = true;
        h.Debug = video == Video.Debug;
        var fake = new FakeVideo { Ready = video != Video.NotReady };
        var panel = Settings(h, fake);
        var resets = new List<bool>();
        h.Signals.MainInitSignal.AddListener(resets.Add);
        var stamp = h.Model.LastShowInterstitalAdTime;
        // Moves the clock on, so a rewritten advert time can be told from the old one.
        h.Now += 60_000;
        panel.Open();
        h.Seconds(0.5f);
        panel.OnRestartClick();
        if (video == Video.Failed)
        {
            fake.Failure!();
        }
        else if (video == Video.Succeeded)
        {
            fake.Success!();
            // A repeated success callback must not restart twice: the list below has to hold a
            // single false.
            fake.Success!();
        }

        Assert.Equal(restarts ? [false] : new List<bool>(), resets);
        Assert.Equal(restarts, panel.IsClosing);
        Assert.Equal(restarts ? h.Now : stamp, h.Model.LastShowInterstitalAdTime);
        Assert.Equal(video == Video.NotReady ? 1 : 0, fake.Loads);
        Assert.True(h.Model.Playing);
    }

    private static ThemePanel Themes(MainScreenHost h)
    {
        var panel = Assert.IsType<ThemePanel>(h.View.ThemePanel);
        panel.Open();
        h.Seconds(0.5f);
        return panel;
    }

    [Fact]
    public void A_new_player_sees_the_first_theme_chosen_and_the_others_locked()
    {
        using var h = new MainScreenHost();
        var panel = Themes(h);
        Assert.Equal(10, panel.items.Count);
        Assert.Equal("Theme1", panel.items[0].ThemeId);
        // The border's number tells the state: 2 is chosen, 3 is locked, and 1 is unlocked but not
        // chosen.
        Assert.EndsWith("ZhuTiKuang2", panel.items[0].Border!.Sprite!.Name);
        foreach (var item in panel.items.Skip(1))
        {
            Assert.True(item.IsLocked);
            Assert.True(UIMaterials.IsGrey(item.Thumb!.Material));
            Assert.True(item.unlock!.GameObject.ActiveSelf);
            Assert.EndsWith("ZhuTiKuang3", item.Border!.Sprite!.Name);
        }

        // A tap on a locked theme changes nothing.
        panel.items[1].OnClick();
        Assert.Equal("Theme1", h.Model.Role.Theme);
    }

    [Fact]
    public void An_unlocked_theme_is_chosen_at_the_tap_and_a_second_opening_keeps_the_same_entries()
    {
        using var h = new MainScreenHost();
        // Level 6 is enough to unlock the second theme and is set before the panel opens.
        h.Model.Role.Level = 6;
        var panel = Themes(h);
        var second = panel.items[1];
        Assert.False(second.IsLocked);
        Assert.Null(second.Thumb!.Material);
        second.OnClick();
        Assert.Equal("Theme2", h.Model.Role.Theme);
        Assert.EndsWith("ZhuTiKuang2", second.Border!.Sprite!.Name);
        Assert.EndsWith("ZhuTiKuang1", panel.items[0].Border!.Sprite!.Name);

        panel.Close();
        h.Seconds(0.5f);
        panel.Open();
        Assert.Equal(10, panel.items.Count);
        // Counts the entries in the hierarchy too, since a second opening could add objects that
        // the list does not show.
        Assert.Equal(10, panel.GetComponentsInChildren<ThemeItem>(true).Length);
    }

    [Fact]
    public void On_a_debug_build_every_theme_can_be_chosen()
    {
        using var h = new MainScreenHost();
        h.Debug = true;
        var panel = Themes(h);
        Assert.All(panel.items, item => Assert.False(item.IsLocked));
        // The last theme is taken with the player's level untouched, so the debug switch alone
        // unlocks it.
        panel.items[^1].OnClick();
        Assert.Equal("Theme10", h.Model.Role.Theme);
    }
}
