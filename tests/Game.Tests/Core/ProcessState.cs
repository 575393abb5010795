using com.brenmoor.Common;

namespace Tarnwick.Game.Tests.Core;

/// <summary>
/// The game's process-wide state that fixtures set or start, and its end. A fixture that runs an engine ends the
/// shared services when it is disposed, so the next test starts with none of them; a fixture that makes a table
/// store current puts back the one it found.
/// </summary>
internal static class ProcessState
{
    /// <summary>
    /// Ends what an engine's test used of the process: the resource loaders' cache, the sprite names a store entered,
    /// the app information a boot read, and the service container with its task queues and its table store. The next
    /// test that asks for the container gets a new, empty one.
    /// </summary>
    public static void EndServices()
    {
        AbstractResourceLoader.ResetAll();
        TableTemplateSprite.SpriteNameIds.Clear();
        ConfigManager.AppInfoConfig = new AppInfoConfig();
        CommonManager.Shutdown();
    }

    /// <summary>
    /// Makes <paramref name="store"/> the current table store until the result is disposed, then sets back the store
    /// that was set before (none when none was: reads fall back to the service container's again).
    /// </summary>
    public static IDisposable UseTables(DataManager? store)
    {
        var previous = DataManager.Assigned;
        DataManager.Current = store;
        return new Restore(() => DataManager.Current = previous);
    }

    /// <summary>Makes the sound service read its audio rows from <paramref name="rows"/> until the result is disposed.</summary>
    public static IDisposable UseAudioRows(Func<int, TableTemplateAudio?> rows)
    {
        var previous = AudioManager.RowSource;
        AudioManager.RowSource = rows;
        return new Restore(() => AudioManager.RowSource = previous);
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        private Action? _restore = restore;

        public void Dispose()
        {
            _restore?.Invoke();
            _restore = null;
        }
    }
}
