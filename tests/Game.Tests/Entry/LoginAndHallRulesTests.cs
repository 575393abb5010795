/*
 * Checks the small rules behind the login screen and the hall's sound buttons without opening a
 * screen. The login rules are called directly with plain values. The sound switches run over a
 * record store, which is restarted so that a new record must read back what the switches saved.
 */
using com.brenmoor.Common;
using SdkPlatform = com.brenmoor.SDK.Platform;
using Tarnwick.Game.Tests.Records;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

[Collection(RecordStoreCollection.Name)]
public sealed class LoginAndHallRulesTests
{
    [Theory]
    [InlineData(SdkPlatform.YYB, true, false)]
    [InlineData(SdkPlatform.NONE, false, true)]
    [InlineData(SdkPlatform.QUICK, false, true)]
    public void The_channel_picks_one_login_panel(SdkPlatform platform, bool yyb, bool guest) =>
        Assert.Equal((yyb, guest), LoginScreenRules.Panels(platform));

    /// <summary>
    /// An id of -1 gives null, the known id 7 is kept, and the unknown id 99 falls back to the
    /// callback that names server 3.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(7, 7)]
    [InlineData(99, 3)]
    public void The_server_line_shows_the_default_the_server_or_the_first_server(int id, int? shown) =>
        Assert.Equal(shown, LoginScreenRules.ServerToShow(id, s => s is 3 or 7, () => 3));

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_debug_login_needs_a_debug_install_of_a_debug_build(bool install, bool build, bool shows) =>
        Assert.Equal(shows, LoginScreenRules.ShowsDebugLogin(install, build));

    [Fact]
    public void The_password_is_shown_masked() => Assert.Equal("******", LoginScreenRules.Masked("s3cret"));

    [Fact]
    public void Each_sound_button_flips_its_own_setting_and_mark_and_both_survive_a_restart()
    {
        using var store = new RecordStore();
        var music = new List<bool>();
        // The callback collects each new music state, so the effect flip in the middle must add
        // nothing: three flips leave just false and true.
        var switches = new HallSoundSwitches(new GameRecord(), music.Add);

        switches.Music();
        // A set mark means the sound is off: the first flip turns the music off and sets the first
        // mark.
        Assert.Equal((true, false), switches.Marks);
        switches.SoundEffect();
        Assert.Equal((true, true), switches.Marks);
        switches.Music();
        Assert.Equal((false, true), switches.Marks);
        Assert.Equal([false, true], music);

        store.Restart();
        var system = new GameRecord().System;
        Assert.Equal((true, false), (system.IsMusicOn, system.IsSoundEffectOn));
    }
}
