using Tarnwick.Engine;
using Tarnwick.Engine.Storage;

namespace com.brenmoor.Common;

/// <summary>
/// "清空本地记录": every key of the persistent store goes (the device settings, account and role records, the
/// red-packet ids and balance, the device id), from memory and disk alike, and the game quits at once. The
/// store is closed to the disk first, so the records the running game still holds in memory never write back.
/// </summary>
internal static class LocalRecordWipe
{
    public static void WipeAndQuit() => WipeAndQuit(PlayerPrefsSystem.Store, Application.Quit);

    public static void WipeAndQuit(KeyValueStore store, Action quit)
    {
        if (store.WipeAndCloseWrites())
        {
            LogManager.LogWarning("清空本地记录: every key removed, quitting");
        }
        else
        {
            LogManager.LogError("清空本地记录: the store could not be written empty; quitting without saving");
        }

        quit();
    }
}
