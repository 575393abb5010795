using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The tool buttons' rewarded videos: one request at a time (presses meanwhile are ignored), a request unanswered
/// for two minutes is dropped, and each request grants at most once, however late or often its success comes.
/// A debug build grants at once, without a video.
/// </summary>
public sealed class ToolVideoRequests
{
    public const double DropAfterMs = 120_000;

#if DEBUG
    public const bool GrantsWithoutVideo = true;
#else
    public const bool GrantsWithoutVideo = false;
#endif

    private readonly IToolVideo video;
    private readonly Func<double> nowMs;
    private readonly bool grantWithoutVideo;
    private int serial;
    private int pending;
    private double startedMs;

    public ToolVideoRequests(IToolVideo video, Func<double> nowMs, bool grantWithoutVideo)
    {
        this.video = video;
        this.nowMs = nowMs;
        this.grantWithoutVideo = grantWithoutVideo;
    }

    /// <summary>True while a request waits for its answer (and is not yet dropped).</summary>
    public bool Busy => pending != 0 && nowMs() - startedMs < DropAfterMs;

    /// <summary>Asks for a video whose success runs <paramref name="grant"/>; <paramref name="place"/> names it in the log.</summary>
    public void Request(string place, Action grant)
    {
        if (grantWithoutVideo)
        {
            grant();
            return;
        }

        if (Busy)
        {
            return;
        }

        pending = 0;
        if (!video.IsVideoReady())
        {
            video.ReloadVideo();
            return;
        }

        var ticket = ++serial;
        pending = ticket;
        startedMs = nowMs();
        video.ShowVideo(() => Answer(ticket, place, grant), () => Answer(ticket, place, null));
    }

    private void Answer(int ticket, string place, Action? grant)
    {
        if (ticket != pending)
        {
            LogManager.LogInfo("tool video ", place, ": a late or repeated answer grants nothing");
            return;
        }

        var late = nowMs() - startedMs >= DropAfterMs;
        pending = 0;
        if (late)
        {
            LogManager.LogInfo("tool video ", place, ": answered after it was dropped; nothing granted");
        }
        else if (grant == null)
        {
            LogManager.LogInfo("tool video ", place, ": not watched; nothing granted");
        }
        else
        {
            grant();
        }
    }
}
