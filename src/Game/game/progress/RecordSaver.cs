using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>
/// Writes the saved records at most once a frame. A change marks them dirty; at the end of the frame (and when the
/// app quits or goes to the background) the three record texts are written and the store is flushed once, synced.
/// A flush the disk refuses is logged once and tried again at the next frame end, the records staying dirty.
/// </summary>
public sealed class RecordSaver
{
    private readonly Func<GameRecord?> _record;
    private readonly Func<bool> _flush;
    private IDisposable? _frameEnd;
    private EngineCore? _engine;
    private bool _failing;

    /// <summary>A saver of <paramref name="record"/>; <paramref name="flush"/> syncs the store (false: refused).</summary>
    public RecordSaver(Func<GameRecord?> record, Func<bool> flush)
    {
        _record = record;
        _flush = flush;
    }

    /// <summary>The records have changes that are not on the disk yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Number of flushes done (successful or not).</summary>
    public int FlushCount { get; private set; }

    /// <summary>Marks the records changed; they are written at the end of the frame.</summary>
    public void MarkDirty() => IsDirty = true;

    /// <summary>Writes the records and flushes the store once when they have changes; false when the flush failed.</summary>
    public bool SaveIfDirty()
    {
        if (!IsDirty)
        {
            return true;
        }

        var record = _record();
        if (record == null)
        {
            return false;
        }

        record.WriteTexts();
        FlushCount++;
        if (!_flush())
        {
            if (!_failing)
            {
                LogManager.LogError("RecordSaver: the records could not be written; trying again at the next frame end");
                _failing = true;
            }

            return false;
        }

        _failing = false;
        IsDirty = false;
        return true;
    }

    /// <summary>Saves at the end of every frame of <paramref name="engine"/> and when the app quits.</summary>
    public void Attach(EngineCore engine)
    {
        Detach();
        _frameEnd = engine.Systems.Add(FramePhase.EndOfFrame, "RecordSaver", OnFrameEnd);
        engine.Quitting += OnQuit;
        _engine = engine;
    }

    /// <summary>Stops the frame-end and quit saves.</summary>
    public void Detach()
    {
        _frameEnd?.Dispose();
        _frameEnd = null;
        if (_engine != null)
        {
            _engine.Quitting -= OnQuit;
            _engine = null;
        }
    }

    /// <summary>The app goes to the background: saves at once.</summary>
    public void OnAppInactive() => SaveIfDirty();

    private void OnFrameEnd() => SaveIfDirty();

    private void OnQuit() => SaveIfDirty();
}
