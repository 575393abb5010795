using com.brenmoor.SDK;

namespace com.brenmoor.Common;

/// <summary>What the login screen shows for the channel, the server line and the install.</summary>
public static class LoginScreenRules
{
    /// <summary>The QQ/WeChat panel on the YYB channel, the guest panel on every other one.</summary>
    public static (bool YYB, bool Guest) Panels(Platform platform) => platform == Platform.YYB ? (true, false) : (false, true);

    /// <summary>
    /// The server to show: -1 is the default line (no server); an id the list does not show falls back to the
    /// list's first server; an empty list gives the default line too.
    /// </summary>
    public static int? ServerToShow(int serverId, Func<int, bool> shown, Func<int?> first)
    {
        if (serverId == -1)
        {
            return null;
        }

        return shown(serverId) ? serverId : first();
    }

    /// <summary>The debug login only in a debug install of a debug build.</summary>
    public static bool ShowsDebugLogin(bool debugInstall, bool debugBuild) => debugInstall && debugBuild;

    /// <summary>The password field's text: one mark per character, never the password itself.</summary>
    public static string Masked(string? password) => new('*', password?.Length ?? 0);
}

/// <summary>
/// The hall's two sound switches: Music flips the music setting (and starts or stops the music), SoundEffect
/// the sound-effect setting; each off mark follows its own switch. The device record is saved at each flip.
/// </summary>
public sealed class HallSoundSwitches
{
    private readonly GameRecord _records;
    private readonly Action<bool> _music;

    public HallSoundSwitches(GameRecord records, Action<bool> music)
    {
        _records = records;
        _music = music;
    }

    /// <summary>Whether the two off marks show: (MusicClose, SoundEffectClose).</summary>
    public (bool MusicClose, bool SoundEffectClose) Marks => (!_records.System.IsMusicOn, !_records.System.IsSoundEffectOn);

    public void Music()
    {
        _records.System.IsMusicOn = !_records.System.IsMusicOn;
        _records.SaveSystem();
        _music(_records.System.IsMusicOn);
    }

    public void SoundEffect()
    {
        _records.System.IsSoundEffectOn = !_records.System.IsSoundEffectOn;
        _records.SaveSystem();
    }
}
