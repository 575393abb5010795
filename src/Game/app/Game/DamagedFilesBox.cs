using System.Collections;
using com.brenmoor.shell;

namespace com.brenmoor.Common;

/// <summary>
/// The start's stop for game files that cannot be read (a truncated or damaged configuration): without them no
/// screen can be made, so instead of leaving the loading view up for good the start's own message box says so.
/// Exit leaves the app; Retry reads the files again and the start goes on once they read whole.
/// </summary>
public static class DamagedFilesBox
{
    public const string Tip = "The game's files are damaged.\nPlease reinstall the game.";

    /// <summary>
    /// Ends at once while <paramref name="isReadable"/> holds; otherwise asks, and on each Retry runs
    /// <paramref name="reread"/> and asks again while the files still do not read. A question the box already
    /// shows (the app information's retry) is answered first.
    /// </summary>
    public static IEnumerator WhileUnreadable(Func<bool> isReadable, Action reread)
    {
        ArgumentNullException.ThrowIfNull(isReadable);
        ArgumentNullException.ThrowIfNull(reread);
        while (!isReadable())
        {
            if (UIManager.Instance?.ShellMessageBoxUiView is not { } box)
            {
                LogManager.LogError("the game's files cannot be read and there is no message box to say so; the start goes on without them");
                yield break;
            }

            LogManager.LogError("the game's files cannot be read: the start waits for the player's answer (exit or retry)");
            while (box.IsShown)
            {
                yield return null;
            }

            var retry = false;
            box.Show(Tip, isConfirm =>
            {
                if (isConfirm)
                {
                    retry = true;
                    box.Hide();
                }
                else
                {
                    DownloadManager.Exit();
                }
            });

            while (!retry)
            {
                yield return null;
            }

            reread();
        }
    }
}
