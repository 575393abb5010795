using System.Collections;

namespace com.brenmoor.Common;

/// <summary>
/// Runs a file job on a thread of its own as a routine of the main thread. The worker writes its latest
/// progress pair into one slot; once a frame the routine hands that pair to the caller's callback on the
/// main thread, and once more after the worker has ended so the last report is never lost. The routine ends
/// one frame after it finds the worker ended; a failure inside the worker is a fault line there.
/// </summary>
public static class FileWorker
{
    public static IEnumerator Run(string name, string inPath, string outPath, ProgressDelegate? progress, Action<FileChangeInfo> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var slot = new ProgressSlot();
        var info = new FileChangeInfo(inPath, outPath, slot.Store);
        var worker = new Thread(() =>
        {
            try
            {
                body(info);
            }
            catch (Exception e)
            {
                LogManager.LogException(name, " worker failed: ", e.GetType().Name, ": ", e.Message);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        worker.Start();
        yield return null;
        while (true)
        {
            slot.HandTo(progress);
            var alive = worker.IsAlive;
            if (!alive)
            {
                worker.Join();
                slot.HandTo(progress);
            }

            yield return null;
            if (!alive)
            {
                yield break;
            }
        }
    }

    /// <summary>The latest (first, second) pair, written by the worker and read whole by the main thread.</summary>
    private sealed class ProgressSlot
    {
        private readonly object _lock = new();
        private long _first;
        private long _second;
        private bool _fresh;

        public void Store(long first, long second)
        {
            lock (_lock)
            {
                (_first, _second, _fresh) = (first, second, true);
            }
        }

        public void HandTo(ProgressDelegate? progress)
        {
            long first, second;
            lock (_lock)
            {
                if (!_fresh)
                {
                    return;
                }

                (first, second, _fresh) = (_first, _second, false);
            }

            progress?.Invoke(first, second);
        }
    }
}
